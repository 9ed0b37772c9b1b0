using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using PuppeteerSharp;
using Vela.App;
using static Vela.App.DefineManager;
using static Vela.Desktop.Tests.FirstRunEndToEndTests;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;

namespace Vela.Desktop.Tests;

/// <summary>
/// SNS accounts in the real window against the embedded dev server, walked with real X input: a first run that
/// registers with an SNS through the site's SNS page and the dev server's identity provider in the tutorial web
/// view; a member whose SNS account is on the dev server signing in with it on a fresh install; a returning
/// member linking an SNS account from the settings through the site's SNS link page, then unlinking it. Where a
/// page's button sits is asked of the page through the developer tools; every press and key is X input. Each step
/// is pictured into the artefacts folder.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class SnsEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    // The registration choice, and the SNS buttons of the registration and login views (540×960, English).
    private static readonly (int X, int Y) ChoiceNext = (270, 575), CreateAccount = (270, 476), LogIn = (270, 735);
    private static readonly Dictionary<string, (int X, int Y)> RegistButton = new()
    {
        ["twitter"] = (270, 258), ["facebook"] = (270, 335), ["google"] = (270, 412), ["apple"] = (270, 489),
    };
    private static readonly Dictionary<string, (int X, int Y)> LoginButton = new()
    {
        ["twitter"] = (270, 625), ["facebook"] = (270, 703), ["google"] = (270, 780), ["apple"] = (270, 857),
    };
    // The settings, scrolled to the account section of a member with no link; the finish window; Unlink.
    private static readonly (int X, int Y) SettingsTab = (378, 915), HomeTab = (54, 915), LinkGoogle = (270, 511),
        LinkMail = (270, 611), FinishOk = (270, 452), Unlink = (270, 684), UnlinkConfirm = (270, 480);

    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-sns-e2e");

    public SnsEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    [GeneratedRegex("^dev console: https://localhost:([0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Theory]
    [InlineData("google")]
    [InlineData("twitter")]
    public async Task A_new_member_registers_with_an_sns_through_the_site_page_and_reaches_home_as_that_account(string sns)
    {
        using var app = Launch(out var walk, out var port, out var console);
        using var consoleClient = console;
        var api = $"https://localhost:{port}";
        Birthday(walk);
        walk.ClickUntil(ChoiceNext, Shot($"sns-regist-{sns}-choice-en.png"), p => !IsBlue(At(p, (270, 558))));
        walk.Click(CreateAccount);
        walk.Expect("TutorialManager: view RegistMemberWindow", "the registration window");
        walk.Grab(Shot($"sns-regist-{sns}-window-en.png"));

        // The SNS button hands over to the site's registration page (no device sign-in in this set).
        walk.Click(RegistButton[sns]);
        walk.Expect("(web page)", "the SNS sign-in window's hand-over");
        walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/regist/sns", "the site's SNS registration page");
        walk.GrabUntil(Shot($"sns-regist-{sns}-page-en.png"), IsPageDrawn);
        await walk.ClickLinkAsync(Profile, api + "/users/regist/sns", "#sns-start");
        var subject = await ProviderPageAsync(walk, api, $"sns-regist-{sns}-provider-en.png");
        await walk.ClickLinkAsync(Profile, api + "/idp/authorize", "#idp-signin");
        // The provider's answer page hands the token to the app as it loads.
        walk.Expect("TutorialWebviewWindow: message getSnsTokenData", "the SNS token");

        // A new account: the consent module and the profile, then the description and Home.
        await ConsentAndProfileAsync(walk, Profile, port, "Snsa", $"sns-regist-{sns}");
        Description(walk, skip: true);
        walk.HomeShown($"https://dev-en.localhost:{port}");
        walk.Grab(Shot($"sns-regist-{sns}-home-en.png"));

        // The member the app stored is the one the SNS identity is linked to, with the nickname typed in.
        var dispId = await SnsMemberAsync(console, sns, subject, linked: true);
        Assert.NotNull(dispId);
        using var state = await console.StateAsync();
        var member = state.RootElement.GetProperty("members").EnumerateArray().Single(m => m.GetProperty("disp_id").GetString() == dispId);
        Assert.Equal("Snsa", member.GetProperty("nick_name").GetString());
        app.Dispose();
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        Assert.Equal(dispId, settings.GetString(DisplayIdKey));
        Assert.True(settings.HasKey(TutorialFinishUpdateAfterKey));
    }

    [Theory]
    [InlineData("google", "Google", true)]
    [InlineData("apple", "Apple", false)]
    public async Task A_new_member_registers_with_an_sns_through_the_system_browser_and_reaches_home_as_that_account(string sns, string adapter, bool giveUpFirst)
    {
        if (OperatingSystem.IsWindows()) return;
        var opened = Path.Combine(_dataDir.FullName, "opened.txt");
        using var app = Launch(out var walk, out var port, out var console, StandInOpener(opened), "--dev-device-sign-in");
        using var consoleClient = console;
        var api = $"https://localhost:{port}";
        Assert.Contains(app.Lines, l => l.EndsWith("dev switches: SNS sign-in through the system browser", StringComparison.Ordinal));
        Birthday(walk);
        walk.ClickUntil(ChoiceNext, Shot($"sns-device-{sns}-choice-en.png"), p => !IsBlue(At(p, (270, 558))));
        walk.Click(CreateAccount);
        walk.Expect("TutorialManager: view RegistMemberWindow", "the registration window");

        if (giveUpFirst)
        {
            // The back key while the browser has the page gives the sign-in up: the registration window again.
            walk.Click(RegistButton[sns]);
            walk.Expect($"AccountSnsRegistWindow: {adapter} (device sign-in)", "the SNS sign-in window");
            await OpenedAsync(opened, 1);
            walk.Key("Escape");
            walk.Expect("AccountSnsRegistWindow: the back key gave the sign-in up", "the back key");
            var blank = (30, 300); // the card around the SNS buttons
            var back = walk.GrabUntil(Shot($"sns-device-{sns}-given-up-en.png"), p => IsWhite(At(p, blank)));
            Assert.True(IsWhite(At(back, blank)), "the registration window did not come back");
            var after = app.Lines.SkipWhile(l => !l.Contains("TutorialManager: view RegistMemberWindow", StringComparison.Ordinal));
            Assert.DoesNotContain(after, l => l.Contains("TutorialManager: view RegistSelectWindow", StringComparison.Ordinal));
        }
        walk.Click(RegistButton[sns]);
        walk.Expect($"AccountSnsRegistWindow: {adapter} (device sign-in)", "the SNS sign-in window");
        var authorize = await OpenedAsync(opened, giveUpFirst ? 2 : 1);
        Assert.StartsWith($"{api}/idp/authorize?", authorize);
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", authorize);
        walk.Grab(Shot($"sns-device-{sns}-waiting-en.png"));

        // The provider's page in the browser: sign in, and the browser lands on the app's loopback answer.
        var (subject, finished) = await SignInInSystemBrowserAsync(authorize, "#idp-signin", $"sns-device-{sns}-browser-en.png");
        Assert.Contains("Sign-in finished", finished);
        walk.Expect($"{api}/users/sns/{sns}/regist", "the SNS registration");

        await ConsentAndProfileAsync(walk, Profile, port, "Devsa", $"sns-device-{sns}");
        Description(walk, skip: true);
        walk.HomeShown($"https://dev-en.localhost:{port}");
        walk.Grab(Shot($"sns-device-{sns}-home-en.png"));

        var dispId = await SnsMemberAsync(console, sns, subject, linked: true);
        Assert.NotNull(dispId);
        app.Dispose();
        Assert.Equal(dispId, FilePlayerPrefs.Open(_dataDir.FullName).GetString(DisplayIdKey));
        Assert.Equal(giveUpFirst ? 2 : 1, File.ReadAllLines(opened).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_member_logs_in_with_a_linked_sns_on_a_fresh_install_and_reaches_home_as_that_member(bool systemBrowser)
    {
        if (OperatingSystem.IsWindows()) return;
        // The member and its Google identity are on the dev server before the install.
        var subject = $"back{Guid.NewGuid().ToString("N")[..8]}";
        string dispId;
        await using (var server = await Vela.DevServer.DevServerHost.StartAsync(new Vela.DevServer.DevServerOptions
                     {
                         Port = 0, DataDir = Path.Combine(_dataDir.FullName, "devserver"), ConfigDir = Path.Combine(_dataDir.FullName, "config"),
                     }))
        {
            var member = await server.Control.CreateMemberAsync(Vela.DevServer.Control.MemberPreset.Returning);
            await server.Control.LinkSnsAsync(member.LoginId, "google", subject, "Back Again");
            dispId = member.DispId;
        }

        var shots = systemBrowser ? "sns-login-browser" : "sns-login";
        var opened = Path.Combine(_dataDir.FullName, "opened.txt");
        using var app = systemBrowser
            ? Launch(out var walk, out var port, out var console, StandInOpener(opened), "--dev-device-sign-in")
            : Launch(out walk, out port, out console);
        using var consoleClient = console;
        var api = $"https://localhost:{port}";
        Birthday(walk);
        walk.ClickUntil(ChoiceNext, Shot($"{shots}-choice-en.png"), p => !IsBlue(At(p, (270, 558))));
        walk.Click(LogIn);
        walk.Expect("TutorialManager: view LoginMemberWindow", "the login window");
        walk.Grab(Shot($"{shots}-window-en.png"));
        walk.Click(LoginButton["google"]);
        // The identity the provider already knows, pressed in its list.
        var known = $"form.card:has(input[name='subject'][value='{subject}']) button";
        if (systemBrowser)
        {
            walk.Expect("AccountSnsRegistWindow: Google (device sign-in)", "the SNS sign-in window");
            var finished = await SignInInSystemBrowserAsync(await OpenedAsync(opened, 1), known, $"{shots}-provider-en.png");
            Assert.Contains("Sign-in finished", finished.Text);
            Assert.Equal(subject, finished.Subject);
            walk.Expect($"{api}/users/sns/google/regist", "the SNS registration, which finds the account");
        }
        else
        {
            walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/login/sns", "the site's SNS login page");
            walk.GrabUntil(Shot($"{shots}-page-en.png"), IsPageDrawn);
            await walk.ClickLinkAsync(Profile, api + "/users/login/sns", "#sns-start");
            await ProviderPageAsync(walk, api, $"{shots}-provider-en.png");
            await walk.ClickLinkAsync(Profile, api + "/idp/authorize", known);
            // The provider's answer page hands the token to the app as it loads.
            walk.Expect("TutorialWebviewWindow: message getSnsTokenData", "the SNS token");
        }
        walk.Expect("TutorialManager: view AppDescriptionWindow", "the app description (a member with a profile)");
        Description(walk, skip: true);
        walk.HomeShown($"https://dev-en.localhost:{port}");
        walk.Grab(Shot($"{shots}-home-en.png"));

        app.Dispose();
        Assert.Equal(dispId, FilePlayerPrefs.Open(_dataDir.FullName).GetString(DisplayIdKey));
    }

    [Fact]
    public async Task A_returning_member_links_google_from_the_settings_through_the_site_page_then_unlinks_it()
    {
        using var app = Launch(out var walk, out var port, out var console, "--dev-member", "returning");
        using var consoleClient = console;
        var api = $"https://localhost:{port}";
        var site = $"https://dev-en.localhost:{port}";
        walk.HomeShown(site);
        var dispId = FilePlayerPrefs.Open(_dataDir.FullName).GetString(DisplayIdKey);
        Assert.NotEmpty(dispId);

        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings\n{app.Diagnostics}");
        walk.GrabUntil(Shot("sns-link-settings-en.png"), IsSettingsShown);
        walk.Drag((270, 750), (270, 250));
        Assert.True(IsBlue(At(walk.GrabUntil(Shot("sns-link-account-en.png"), p => IsBlue(At(p, LinkMail))), LinkMail)), "no link buttons after the scroll");
        walk.Click(LinkGoogle);
        walk.Expect("AccountSnsRegistWindow: Google (web page)", "the SNS sign-in window's hand-over");
        walk.Expect("AccountLinkManager: view AccountLinkWebview", "the SNS link page");

        // The site's link page names the SNS once the app has answered it, then sends the member to the provider.
        var top = api + "/users/sns/top";
        walk.Expect("AccountLinkWebviewWindow: page started " + top, "the SNS link page's load");
        using (var page = await DevToolsPage.OpenAsync(Profile, top))
            Assert.True(await UntilAsync(page, "!document.getElementById('sns-start').hidden"), "the link page did not name the SNS");
        walk.GrabUntil(Shot("sns-link-top-en.png"), IsPageDrawn);
        await walk.ClickLinkAsync(Profile, top, "#sns-start");
        using (var page = await DevToolsPage.OpenAsync(Profile, api + "/idp/authorize"))
            Assert.True(await UntilAsync(page, "!!document.getElementById('idp-signin')"), "no provider page");
        var subject = await SubjectAsync(api);
        walk.Grab(Shot("sns-link-provider-en.png"));
        await walk.ClickLinkAsync(Profile, api + "/idp/authorize", "#idp-signin");
        walk.Expect("AccountLinkManager: view LinkFinish", "the finish window");
        walk.GrabUntil(Shot("sns-link-finish-en.png"), p => IsBlue(At(p, FinishOk)));
        Assert.Equal(dispId, await SnsMemberAsync(console, "google", subject, linked: true));
        walk.Click(FinishOk);

        // Home logs the site in again; the settings show the link, and the unlink popup removes it.
        walk.Click(HomeTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"the Home button\n{app.Diagnostics}");
        walk.Finished(site + "/");
        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings again\n{app.Diagnostics}");
        var linked = walk.GrabUntil(Shot("sns-link-settings-linked-en.png"), p => IsSettingsShown(p) && IsLinkedAccountShown(p));
        Assert.True(IsLinkedAccountShown(linked), "the settings show no linked account");
        walk.Click(Unlink);
        Assert.False(IsWhite(At(walk.GrabUntil(Shot("sns-link-unlink-en.png"), p => !IsWhite(At(p, (60, 150)))), (60, 150))), "no unlink popup over the settings");
        walk.Click(UnlinkConfirm);
        Assert.Null(await SnsMemberAsync(console, "google", subject, linked: false));
        var unlinked = walk.GrabUntil(Shot("sns-link-settings-unlinked-en.png"), p => !IsLinkedAccountShown(p));
        Assert.False(IsLinkedAccountShown(unlinked), "the settings still show the linked account");

        // The identity was linked to the returning member itself, which the app still holds.
        app.Dispose();
        Assert.Equal(dispId, FilePlayerPrefs.Open(_dataDir.FullName).GetString(DisplayIdKey));
    }

    private AppRun Launch(out WindowWalk walk, out int port, out DevConsoleClient console, params string[] more) =>
        Launch(out walk, out port, out console, null, more);

    private AppRun Launch(out WindowWalk walk, out int port, out DevConsoleClient console, IReadOnlyDictionary<string, string>? environment, params string[] more)
    {
        var app = AppRun.Start([AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--webview-devtools", .. more], _display.Name, environment);
        walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        port = int.Parse(ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);
        console = new DevConsoleClient(port, File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim());
        return app;
    }

    /// <summary>
    /// The desktop's browser as the app reaches it: an xdg-open of the test's own, first on the PATH, that notes
    /// each page it is given in <paramref name="opened"/>; the test opens them in a headless Chromium.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private Dictionary<string, string> StandInOpener(string opened)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dataDir.FullName, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new Dictionary<string, string> { ["PATH"] = $"{bin}:{Environment.GetEnvironmentVariable("PATH")}" };
    }

    /// <summary>
    /// The provider's page opened in the system browser, pictured, and the button pressed there; the subject it
    /// offered a new identity, and the text of the app's loopback page the browser lands on.
    /// </summary>
    private async Task<(string Subject, string Text)> SignInInSystemBrowserAsync(string authorize, string button, string shot)
    {
        var pin = File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim();
        await using var browser = await SystemBrowserAsync(pin);
        var page = await browser.NewPageAsync();
        await page.GoToAsync(authorize);
        var subject = await page.EvaluateExpressionAsync<string>("document.querySelector(\"#new-identity input[name='subject']\").value");
        await page.ScreenshotAsync(Shot(shot));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync(button));
        // A known identity's button names its subject; the new identity's form gives it.
        var chosen = button == "#idp-signin" ? subject : Regex.Match(button, "value='([^']+)'").Groups[1].Value;
        return (chosen, await page.EvaluateExpressionAsync<string>("document.body.innerText"));
    }

    /// <summary>The <paramref name="count"/>th page the app handed to the system browser.</summary>
    private static async Task<string> OpenedAsync(string file, int count)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(file) && File.ReadAllLines(file) is { } lines && lines.Length >= count) return lines[count - 1];
            await Task.Delay(100);
        }
        throw new TimeoutException($"the app opened no page {count} in the system browser");
    }

    /// <summary>A headless Chromium as the desktop's browser, trusting the dev server's key as a developer's would.</summary>
    private async Task<IBrowser> SystemBrowserAsync(string pin)
    {
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", $"--ignore-certificate-errors-spki-list={pin}",
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        return await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Vela.WebView.Chromium.ChromiumLocator.Find(), Headless = true,
            UserDataDir = SystemBrowserProfile, Args = args.ToArray(), Timeout = 30_000,
            DefaultViewport = new ViewPortOptions { Width = 540, Height = 960 },
        });
    }

    private string SystemBrowserProfile => Path.Combine(_dataDir.FullName, "system-browser");

    /// <summary>The dev server's provider page in the tutorial web view, pictured; the subject it offers a new identity.</summary>
    private async Task<string> ProviderPageAsync(WindowWalk walk, string api, string shot)
    {
        walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/idp/authorize", "the provider's sign-in page");
        walk.GrabUntil(Shot(shot), IsPageDrawn);
        return await SubjectAsync(api);
    }

    private async Task<string> SubjectAsync(string api)
    {
        using var page = await DevToolsPage.OpenAsync(Profile, api + "/idp/authorize");
        var subject = (await page.EvaluateAsync("document.querySelector(\"#new-identity input[name='subject']\").value")).GetString();
        Assert.False(string.IsNullOrEmpty(subject));
        return subject!;
    }

    private static async Task<bool> UntilAsync(DevToolsPage page, string condition)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (DateTime.UtcNow < deadline)
        {
            if ((await page.EvaluateAsync($"document.readyState === 'complete' && ({condition})")).GetBoolean()) return true;
            await Task.Delay(200);
        }
        return false;
    }

    /// <summary>The display id of the member the SNS identity is linked to, once it is linked (or not) as awaited.</summary>
    internal static async Task<string?> SnsMemberAsync(DevConsoleClient console, string provider, string subject, bool linked)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (true)
        {
            using var state = await console.StateAsync();
            var member = state.RootElement.GetProperty("sns").EnumerateArray()
                .Where(i => i.GetProperty("Provider").GetString() == provider && i.GetProperty("Subject").GetString() == subject)
                .Select(i => i.GetProperty("Member")).Select(m => m.ValueKind == JsonValueKind.String ? m.GetString() : null).FirstOrDefault();
            if ((member != null) == linked || DateTime.UtcNow > deadline) return member;
            await Task.Delay(200);
        }
    }

    // The settings' white title bar, where the site has its coloured header.
    private static bool IsSettingsShown((int Width, int Height, Raylib_cs.Color[] Pixels) picture) =>
        IsWhite(At(picture, (100, 10))) && IsWhite(At(picture, (440, 60)));

    // The linked account's nickname and provider under the account section's title (blank above the link buttons).
    private static bool IsLinkedAccountShown((int Width, int Height, Raylib_cs.Color[] Pixels) picture) =>
        Enumerable.Range(560, 45).Any(y => Enumerable.Range(150, 240).Any(x => !IsWhite(At(picture, (x, y)))));

    public void Dispose()
    {
        Vela.Tests.Shared.BrowserProcesses.KillAll(Profile);
        Vela.Tests.Shared.BrowserProcesses.KillAll(SystemBrowserProfile);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
