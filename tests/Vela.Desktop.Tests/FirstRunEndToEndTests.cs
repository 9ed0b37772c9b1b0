using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vela.App;
using static Vela.App.DefineManager;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;

namespace Vela.Desktop.Tests;

/// <summary>
/// A fresh install in the real window against the embedded dev server, walked with real X input: the birthday
/// popup, the registration choice, the site's consent module and profile page in the tutorial web view, the app
/// description, Home; then, as a guest, the settings' push switch and site language (Home again in French); and,
/// by mail, the code read from the dev console's outbox typed into the site's code page; and a member whose
/// mail account is on the dev server logging in by mail on the fresh install. Where a page's field sits
/// is asked of the page through the developer tools; every press and key is X input. Each step is pictured into
/// the artefacts folder (VELA_TEST_ARTIFACTS, else TestResults/e2e beside the tests).
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class FirstRunEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    // Where the tutorial's buttons sit in a 540×960 window (the English pictures).
    internal static readonly (int X, int Y) AgreeBox = (125, 699), GetStarted = (270, 799), ChoiceNext = (270, 575),
        CreateAccount = (270, 476), ContinueAsGuest = (270, 558), CautionContinue = (270, 514), DescriptionNext = (270, 845),
        MailAddress = (270, 678), MailPassword = (270, 755), MailConfirm = (270, 832), MailSignUp = (270, 950),
        LogIn = (270, 735), LoginAddress = (270, 210), LoginPassword = (270, 287), LoginButton = (270, 364);
    // The description's page dots, the first to the push page's.
    internal static readonly int[] DotX = [237, 259, 281, 303];
    internal const int DotY = 798;
    // The settings window: the site language arrow, the French button once the list is open, the push switch.
    private static readonly (int X, int Y) SettingsTab = (378, 915), LanguageArrow = (478, 130), FrenchButton = (270, 197),
        PushSwitch = (455, 213), PushSwitchWithList = (455, 283);

    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-first-run-e2e");

    public FirstRunEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    /// <summary>The artefacts folder the walks picture into: VELA_TEST_ARTIFACTS, else TestResults/e2e beside the tests.</summary>
    internal static string Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "e2e");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [GeneratedRegex("^dev console: https://localhost:([0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Fact]
    public async Task A_guest_goes_through_the_tutorial_to_home_then_turns_push_off_and_the_site_to_french_in_the_settings()
    {
        using var app = Launch(out var walk, out var port, out var console);
        using var consoleClient = console;
        var site = $"https://dev-en.localhost:{port}";
        Birthday(walk);

        // The choice: its first step, then without an account, past the caution popup.
        walk.ClickUntil(ChoiceNext, Shot("first-run-choice-en.png"), p => !IsBlue(At(p, ContinueAsGuest)));
        walk.Click(ContinueAsGuest);
        walk.Expect("TutorialManager: popup GuestRegistCautionPopup", "the guest caution");
        walk.GrabUntil(Shot("first-run-guest-caution-en.png"), p => IsBlue(At(p, (100, CautionContinue.Y)))); // beside the caption: its middle is a glyph
        walk.Click(CautionContinue);

        await ConsentAndProfileAsync(walk, port, "Rin");
        Description(walk, skip: false);
        walk.HomeShown(site);
        walk.Grab(Shot("first-run-guest-home-en.png"));

        // Settings: the push switch (on since the description's choice) off, then the site in French.
        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings\n{app.Diagnostics}");
        walk.GrabUntil(Shot("first-run-settings-en.png"), p => IsBlue(At(p, (PushSwitch.X - 25, PushSwitch.Y))));
        walk.Click(PushSwitch);
        walk.Expect("settings: push notifications off", "the push switch");
        Assert.Equal("false", await PushTagAsync(console, "active", "false"));
        walk.Click(LanguageArrow);
        walk.GrabUntil(Shot("first-run-settings-language-en.png"), p => IsBlue(At(p, (172, FrenchButton.Y))));
        Assert.False(IsBlue(At(walk.Grab(Shot("first-run-settings-push-off-en.png")), (PushSwitchWithList.X - 25, PushSwitchWithList.Y))),
            "the push switch shows on after it was turned off");
        walk.Click(FrenchButton);
        walk.Expect("settings: web language fr", "the French button");
        walk.Grab(Shot("first-run-settings-fr.png"));

        // The back key leaves the settings for Home, now the French site.
        walk.Key("Escape");
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"back to Home\n{app.Diagnostics}");
        walk.Finished($"https://dev-fr.localhost:{port}/");
        var home = walk.GrabUntil(Shot("first-run-guest-home-fr.png"), IsPageDrawn);
        Assert.True(IsPageDrawn(home), "no French page on screen");

        app.Dispose();
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        Assert.Equal(("fr", 0, (int)AgeLimit.Over18), (settings.GetString(WebLanguageKey), settings.GetInt(PushNotificationPermissionKey, -1), settings.GetInt(AgeLimitKey, -1)));
        Assert.True(settings.HasKey(TutorialFinishUpdateAfterKey));
    }

    [Fact]
    public async Task A_new_member_registers_by_mail_with_the_code_from_the_outbox_and_reaches_home()
    {
        using var app = Launch(out var walk, out var port, out var console);
        using var consoleClient = console;
        Birthday(walk);
        walk.ClickUntil(ChoiceNext, Shot("first-run-choice-en.png"), p => !IsBlue(At(p, ContinueAsGuest)));
        walk.Click(CreateAccount);
        walk.Expect("TutorialManager: view RegistMemberWindow", "the registration window");

        var address = $"rin-{Guid.NewGuid().ToString("N")[..8]}@example.test";
        walk.Click(MailAddress);
        walk.Type(address);
        walk.Click(MailPassword);
        walk.Type("password123");
        walk.Click(MailConfirm);
        walk.Type("password123");
        walk.Grab(Shot("first-run-mail-form-en.png"));
        walk.Click(MailSignUp);
        walk.Expect("TutorialManager: page https://localhost:" + port + "/users/email/code", "the code page");
        walk.Expect("TutorialWebviewWindow: page finished 200 https://localhost:" + port + "/users/email/code", "the code page's load");

        // The code from the outbox, typed into the site's page.
        var code = await console.MailCodeAsync(address);
        Assert.Matches("^[0-9]{6}$", code);
        await walk.ClickLinkAsync(Profile, $"https://localhost:{port}/users/email/code", "#code");
        walk.Type(code);
        walk.Grab(Shot("first-run-mail-code-en.png"));
        await walk.ClickLinkAsync(Profile, $"https://localhost:{port}/users/email/code", "#confirm");
        walk.Expect("TutorialWebviewWindow: message emailRegistered", "the registered answer");

        await ConsentAndProfileAsync(walk, port, "Mailer");
        Description(walk, skip: true);
        walk.HomeShown($"https://dev-en.localhost:{port}");
        walk.Grab(Shot("first-run-mail-home-en.png"));

        // The member the app stored is the address's account, with the nickname typed in.
        using var state = await console.StateAsync();
        var account = state.RootElement.GetProperty("mail_accounts").EnumerateArray().Single(a => a.GetProperty("Email").GetString() == address);
        var dispId = account.GetProperty("Member").GetString();
        var member = state.RootElement.GetProperty("members").EnumerateArray().Single(m => m.GetProperty("disp_id").GetString() == dispId);
        Assert.Equal("Mailer", member.GetProperty("nick_name").GetString());
        app.Dispose();
        var settings = FilePlayerPrefs.Open(_dataDir.FullName);
        Assert.True(settings.HasKey(LoginIdKey));
        Assert.Equal(dispId, settings.GetString(DisplayIdKey));
    }

    [Fact]
    public async Task A_member_logs_in_by_mail_on_a_fresh_install_and_reaches_home_as_that_member()
    {
        // The member and its mail account are on the dev server before the install.
        var address = $"back-{Guid.NewGuid().ToString("N")[..8]}@example.test";
        string dispId;
        await using (var server = await Vela.DevServer.DevServerHost.StartAsync(new Vela.DevServer.DevServerOptions
                     {
                         Port = 0, DataDir = Path.Combine(_dataDir.FullName, "devserver"), ConfigDir = Path.Combine(_dataDir.FullName, "config"),
                     }))
        {
            var member = await server.Control.CreateMemberAsync(Vela.DevServer.Control.MemberPreset.Returning);
            await server.Control.LinkMailAsync(member.LoginId, address, "password123");
            dispId = member.DispId;
        }

        using var app = Launch(out var walk, out var port, out var console);
        using var consoleClient = console;
        Birthday(walk);
        walk.ClickUntil(ChoiceNext, Shot("first-run-choice-en.png"), p => !IsBlue(At(p, ContinueAsGuest)));
        walk.Click(LogIn);
        walk.Expect("TutorialManager: view LoginMemberWindow", "the login window");
        walk.Click(LoginAddress);
        walk.Type(address);
        walk.Click(LoginPassword);
        walk.Type("password123");
        walk.Grab(Shot("first-run-mail-login-en.png"));
        walk.Click(LoginButton);
        walk.Expect("TutorialManager: view AppDescriptionWindow", "the app description");
        Description(walk, skip: true);
        walk.HomeShown($"https://dev-en.localhost:{port}");
        walk.Grab(Shot("first-run-mail-login-home-en.png"));

        app.Dispose();
        Assert.Equal(dispId, FilePlayerPrefs.Open(_dataDir.FullName).GetString(DisplayIdKey));
    }

    private AppRun Launch(out WindowWalk walk, out int port, out DevConsoleClient console)
    {
        var app = AppRun.Start([AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--webview-devtools"], _display.Name);
        walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        port = int.Parse(ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);
        console = new DevConsoleClient(port, File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim());
        return app;
    }

    /// <summary>The birthday popup of a first run: the default year (over 18), the box ticked, Get started.</summary>
    private static void Birthday(WindowWalk walk)
    {
        walk.Expect("TutorialManager: first run", "the tutorial");
        walk.Expect("TutorialManager: popup BirthDayInputPopup", "the birthday popup");
        walk.GrabUntil(Shot("first-run-birthday-en.png"), p => IsWhite(At(p, (60, 150))));
        var agreed = walk.ClickUntil(AgreeBox, Shot("first-run-birthday-agreed-en.png"), p => IsBlue(At(p, (100, GetStarted.Y))));
        Assert.True(IsBlue(At(agreed, (100, GetStarted.Y))), "Get started did not come on with the box ticked");
        walk.Click(GetStarted);
        walk.Expect("TutorialManager: view RegistSelectWindow", "the registration choice");
    }

    /// <summary>The site's consent module agreed to, and the profile page saved with a nickname typed in.</summary>
    private async Task ConsentAndProfileAsync(WindowWalk walk, int port, string nickname)
    {
        var api = $"https://localhost:{port}";
        walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/consent/view", "the consent module");
        walk.GrabUntil(Shot("first-run-consent-en.png"), IsPageDrawn);
        await walk.ClickLinkAsync(Profile, api + "/users/consent/view", "#agree");
        walk.Expect($"TutorialWebviewWindow: page finished 200 {api}/users/regist/data", "the profile page");
        await walk.ClickLinkAsync(Profile, api + "/users/regist/data", "input[name='nick_name']");
        walk.Type(nickname);
        walk.Grab(Shot("first-run-profile-en.png"));
        await walk.ClickLinkAsync(Profile, api + "/users/regist/data", "#save");
        walk.Expect("TutorialWebviewWindow: message addedProfile", "the saved profile");
        walk.Expect("TutorialManager: view AppDescriptionWindow", "the app description");
    }

    /// <summary>The app description's pages, each awaited by its dot; the push page's choice, or Skip on the first.</summary>
    private static void Description(WindowWalk walk, bool skip)
    {
        walk.GrabUntil(Shot("first-run-description-1-en.png"), p => IsBlue(At(p, (DotX[0], DotY))));
        if (skip)
        {
            walk.Click((DescriptionNext.X, DescriptionNext.Y + 68));
        }
        else
        {
            for (var page = 1; page < DotX.Length; page++)
            {
                walk.Click(DescriptionNext);
                var shown = walk.GrabUntil(Shot($"first-run-description-{page + 1}-en.png"), p => IsBlue(At(p, (DotX[page], DotY))));
                Assert.True(IsBlue(At(shown, (DotX[page], DotY))), $"the description's page {page + 1} did not come");
            }
            walk.Click(DescriptionNext);
        }
        walk.Expect("TutorialManager: the tutorial is over; to the main scene", "the tutorial's end");
    }

    /// <summary>A tag of the app's device at the push service, once it has the value awaited (or when the bound ran out).</summary>
    private static async Task<string?> PushTagAsync(DevConsoleClient console, string tag, string awaited)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (true)
        {
            using var state = await console.StateAsync();
            var value = state.RootElement.GetProperty("push").EnumerateArray()
                .Select(d => d.GetProperty("Tags").TryGetProperty(tag, out var v) ? v.GetString() : null).FirstOrDefault();
            if (value == awaited || DateTime.UtcNow > deadline) return value;
            await Task.Delay(200);
        }
    }

    internal static Color At((int Width, int Height, Color[] Pixels) picture, (int X, int Y) at) => picture.Pixels[(at.Y * picture.Width) + at.X];

    // The primary buttons' and selected items' blue.
    internal static bool IsBlue(Color p) => p.B > 150 && p.R < 90 && p.G is > 80 and < 140;

    internal static bool IsWhite(Color p) => p.R > 245 && p.G > 245 && p.B > 245;

    // A page, not a white or frozen blank: many colours above the footer's place.
    private static bool IsPageDrawn((int Width, int Height, Color[] Pixels) picture)
    {
        var above = picture.Pixels.Take(picture.Width * 780).ToArray();
        return above.Distinct().Count() > 40 && above.Count(p => p.R > 245 && p.G > 245 && p.B > 245) < above.Length * 0.97;
    }

    public void Dispose()
    {
        Vela.Tests.Shared.BrowserProcesses.KillAll(Profile);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
