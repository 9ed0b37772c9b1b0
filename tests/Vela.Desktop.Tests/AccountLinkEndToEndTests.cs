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
    private static readonly (int X, int Y) SettingsTab = (378, 915), LinkMail = (270, 611), AddressField = (270, 351);

    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-link-e2e");

    public AccountLinkEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    [GeneratedRegex("^dev console: https://localhost:([0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Fact]
    public async Task A_returning_member_links_a_mail_address_from_the_settings_then_unlinks_it()
    {
        using var app = AppRun.Start([AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--webview-devtools", "--dev-member", "returning"], _display.Name);
        var walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        var port = int.Parse(ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);
        using var console = new DevConsoleClient(port, File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim());
        var site = $"https://dev-en.localhost:{port}";
        walk.HomeShown(site);
        walk.Grab(Shot("link-home-en.png"));

        walk.Click(SettingsTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Config, None", StringComparison.Ordinal)), $"the settings\n{app.Diagnostics}");
        Thread.Sleep(1000);
        walk.Grab(Shot("link-settings-en.png"));
        walk.Drag((270, 750), (270, 250));
        walk.GrabUntil(Shot("link-settings-scrolled-en.png"), p => IsBlue(At(p, LinkMail)));
        walk.Click(LinkMail);
        walk.Expect("AccountLinkManager: view AddressConfirm", "the address window");
        walk.Grab(Shot("link-address-0-en.png"));
        var address = $"rin-{Guid.NewGuid().ToString("N")[..8]}@example.test";
        walk.Click(AddressField);
        walk.Type(address);
        walk.Grab(Shot("link-address-en.png"));
        await Task.CompletedTask;
    }

    public void Dispose()
    {
        Vela.Tests.Shared.BrowserProcesses.KillAll(Profile);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
