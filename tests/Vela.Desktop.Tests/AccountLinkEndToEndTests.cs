/*
 * Walks one member through linking and unlinking a mail address in the running desktop app, and
 * checks the result in the dev server's state and in the app's saved preferences. WindowWalk
 * clicks, types and takes pictures at fixed window points and waits for lines in the app's log;
 * DevConsoleClient reads the mailed code and the mail accounts; DevToolsPage looks into the web
 * view's page. The steps depend on each other and must stay in order, as each waits for the window
 * or page that the next one uses. The data folder is new for each run and is removed in Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;
using static Vela.Desktop.Tests.FirstRunEndToEndTests;

namespace Vela.Desktop.Tests;

/// <summary>
/// A returning member links a mail address from the settings in the real window and unlinks it again, walked
/// with real X input against the embedded dev server: the address typed, a password chosen, the code from the
/// dev console's outbox typed into the site's code page, the finish window, the site logged in again, the unlink
/// popup. Each step is pictured into the artefacts folder.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class AccountLinkEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    /// <summary>
    /// Points in window pixels, tied to the window's size and the present layout: moving a control
    /// means changing its point here. LinkMail holds only after the settings are scrolled, while
    /// Unlink is pressed without scrolling. LinkMail and FinishOk are also sampled for colour, to
    /// see that the button is there.
    /// </summary>
    private static readonly (int X, int Y) SettingsTab = (378, 915), LinkMail = (270, 611), AddressField = (270, 351),
        AddressNext = (270, 441), Password = (270, 379), PasswordAgain = (270, 460), Register = (270, 589), FinishOk = (270, 452),
        HomeTab = (54, 915), Unlink = (270, 684), UnlinkConfirm = (270, 480);

    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-link-e2e");

    public AccountLinkEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    /// <summary>
    /// The web view's browser profile. It leads the DevTools calls to the right browser and tells
    /// Dispose which browser processes to end.
    /// </summary>
    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    /// <summary>
    /// Group 1 captures the port, which is known only once the app has printed this line.
    /// </summary>
    [GeneratedRegex("^dev console: https://localhost:([0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Fact]
    public async Task A_returning_member_links_a_mail_address_from_the_settings_then_unlinks_it()
    {
        // Stopped by hand near the end and again when this scope closes, so AppRun has to bear a
        // second Dispose.
        using var app = AppRun.Start([AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--webview-devtools", "--dev-member", "returning"], _display.Name);
        var walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        var port = int.Parse(ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);
        // The pin is read from the data folder only after the console line has been seen, when the
        // server is up.
        using var console = new DevConsoleClient(port, File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim());
        var site = $"https://dev-en.localhost:{port}";
        walk.HomeShown(site);
        walk.Grab(Shot("link-home-en.png"));

        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings\n{app.Diagnostics}");
        Thread.Sleep(1000);
        walk.Grab(Shot("link-settings-en.png"));
        walk.Drag((270, 750), (270, 250));
        // The picture that ended the wait is tested once more, so a button that never came fails
        // here and not at the click.
        Assert.True(IsBlue(At(walk.GrabUntil(Shot("link-settings-scrolled-en.png"), p => IsBlue(At(p, LinkMail))), LinkMail)), "no mail link button after the scroll");
        walk.Click(LinkMail);
        walk.Expect("AccountLinkManager: view AddressConfirm", "the address window");
        walk.Grab(Shot("link-address-0-en.png"));
        // Eight random hex digits make the address new for this run, so the outbox and account
        // lookups below can match only this link.
        var address = $"rin-{Guid.NewGuid().ToString("N")[..8]}@example.test";
        walk.Click(AddressField);
        walk.Type(address);
        walk.Grab(Shot("link-address-en.png"));
        walk.Click(AddressNext);
        walk.Expect("AccountLinkManager: view AddressRegist", "the password window");
        walk.Click(Password);
        walk.Type("password123");
        walk.Click(PasswordAgain);
        walk.Type("password123");
        walk.Grab(Shot("link-regist-en.png"));
        walk.Click(Register);

        // The code from the outbox, typed into the site's code page in the link web view.
        var codePage = $"https://localhost:{port}/users/email/code";
        walk.Expect("AccountLinkWebviewWindow: page started " + codePage, "the code page");
        // "Page started" comes before the page can be used, so its content is awaited too. The
        // connection is closed before the clicks below use the same profile.
        using (var page = await DevToolsPage.OpenAsync(Profile, codePage))
            Assert.True(await ReadyAsync(page), "the code page did not load");
        var code = await console.MailCodeAsync(address);
        // Clicking the field gives it the focus, so the typed code lands in it.
        await walk.ClickLinkAsync(Profile, codePage, "#code");
        walk.Type(code);
        walk.Grab(Shot("link-code-en.png"));
        await walk.ClickLinkAsync(Profile, codePage, "#confirm");
        walk.Expect("AccountLinkManager: view LinkFinish", "the finish window");
        walk.GrabUntil(Shot("link-finish-en.png"), p => IsBlue(At(p, FinishOk)));
        walk.Click(FinishOk);

        // Home logs the site in again; the settings show the link, and the unlink popup removes it.
        walk.Click(HomeTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"the Home button\n{app.Diagnostics}");
        // The three waits follow the login's order: handlers, completion page, home page. The
        // settings are opened only after the last one.
        walk.Expect("InGameWebviewWindow: Relogin page handlers", "the site's login again");
        walk.Finished(site + "/login/app/complete");
        walk.Finished(site + "/");
        walk.Grab(Shot("link-home-relogged-en.png"));
        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings again\n{app.Diagnostics}");
        Thread.Sleep(1000);
        walk.Grab(Shot("link-settings-linked-en.png"));
        // The member id is kept for the comparison with the app's own saved id at the end.
        var linked = await MailAccountAsync(console, address, present: true);
        Assert.NotNull(linked);
        walk.Click(Unlink);
        // This point is white on the bare settings, so another colour there means the popup has
        // opened over them.
        Assert.False(IsWhite(At(walk.GrabUntil(Shot("link-settings-unlink-en.png"), p => !IsWhite(At(p, (60, 150)))), (60, 150))), "no unlink popup over the settings");
        walk.Click(UnlinkConfirm);
        // Null means the account is gone. If it is still there at the deadline, its member id
        // comes back and the assertion fails.
        Assert.Null(await MailAccountAsync(console, address, present: false));
        walk.Grab(Shot("link-settings-unlinked-en.png"));

        // The address was linked to the returning member itself, not a new one.
        app.Dispose();
        // Read only after the app has been stopped, so it is no longer writing its preferences.
        Assert.Equal(linked, Vela.App.FilePlayerPrefs.Open(_dataDir.FullName).GetString(Vela.App.DefineManager.DisplayIdKey));
    }

    /// <summary>
    /// Asks the page every 200 ms until it has loaded and holds the code field; at the deadline it
    /// gives false and leaves the failure to the caller.
    /// </summary>
    private static async Task<bool> ReadyAsync(DevToolsPage page)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (DateTime.UtcNow < deadline)
        {
            if ((await page.EvaluateAsync("document.readyState === 'complete' && !!document.querySelector('#code')")).GetBoolean()) return true;
            await Task.Delay(200);
        }
        return false;
    }

    /// <summary>The member the address's mail account belongs to, once it is there (or gone) as awaited.</summary>
    private static async Task<string?> MailAccountAsync(DevConsoleClient console, string address, bool present)
    {
        var deadline = DateTime.UtcNow + WindowWalk.Bound;
        while (true)
        {
            using var state = await console.StateAsync();
            var member = state.RootElement.GetProperty("mail_accounts").EnumerateArray()
                .Where(a => a.GetProperty("Email").GetString() == address).Select(a => a.GetProperty("Member").GetString()).FirstOrDefault();
            // With present true it waits for a member, with false for none. After the deadline it
            // returns whatever was last read, so callers must check the value themselves.
            if ((member != null) == present || DateTime.UtcNow > deadline) return member;
            await Task.Delay(200);
        }
    }

    public void Dispose()
    {
        // Browser processes still using the profile would keep its files busy, so they go before
        // the folder is deleted.
        Vela.Tests.Shared.BrowserProcesses.KillAll(Profile);
        // A file that is still held leaves the temporary folder behind but does not fail the test.
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
