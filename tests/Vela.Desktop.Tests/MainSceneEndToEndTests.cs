using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vela.Tests.Shared;
using AppRun = Vela.Desktop.Tests.SpawnEndToEndTests.AppRun;

namespace Vela.Desktop.Tests;

/// <summary>
/// A returning member in the real window against the embedded dev server, walked with real X input: Home with its
/// footer, a section by a press on the footer, Search, a plain link out of Search and the back key bringing Search's
/// footer back, the back key on a section page going Home, a killed page process and a killed browser each ending on
/// the local timeout page whose retry leads Home again, and the site login's maintenance and ban answers leaving the
/// scene. Where a page's link sits is asked of the page through the developer tools; every press and key is X input.
/// </summary>
[Collection(DevServerAppCollection.Name)]
public sealed partial class MainSceneEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    private const int Width = 540, Height = 960;
    // The footer's rows in window pixels (a 540-wide window draws the 1080-wide canvas at half size).
    private const int SubRowY = 840, MainRowY = 915;
    private static readonly (int X, int Y) HomeTab = (54, MainRowY), SearchTab = (162, MainRowY), RankingChip = (60, SubRowY);

    private readonly XDisplay _display;
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-main-e2e");

    public MainSceneEndToEndTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    /// <summary>Where the walk keeps its pictures: VELA_TEST_ARTIFACTS when set (so they can be looked at), else the data folder.</summary>
    private string Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VELA_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(dir)) return Path.Combine(_dataDir.FullName, name);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [GeneratedRegex("^dev console: https://localhost:([0-9]+)/dev/$")]
    private static partial Regex ConsoleLine();

    [Fact]
    public async Task A_returning_member_walks_the_site_on_the_footer_and_every_exit_ends_on_a_usable_screen()
    {
        using var app = AppRun.Start([
            AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--dev-member", "returning", "--webview-devtools",
        ], _display.Name);
        var walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        var port = int.Parse(ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value, CultureInfo.InvariantCulture);
        var site = $"https://dev-en.localhost:{port}";
        using var console = new DevConsoleClient(port, File.ReadAllText(Path.Combine(_dataDir.FullName, "devserver", "dev-cert.pin")).Trim());

        // Home with its footer, Home selected.
        walk.HomeShown(site);
        var home = walk.Grab(Shot("main-walk-home-en.png"));
        AssertFooterWithSelected(home, HomeTab);
        AssertPageDrawn(home);

        // A section by a press on its footer button.
        walk.Click(RankingChip);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, Ranking", StringComparison.Ordinal)), $"the press on Ranking\n{app.Diagnostics}");
        walk.Finished(site + "/ranking/");
        AssertFooterWithSelected(walk.Grab(Shot("main-walk-ranking-en.png")), RankingChip);

        // Search, then a plain link out of it: the footer leaves Search for Home without a load.
        walk.Click(SearchTab);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Search, None", StringComparison.Ordinal)), $"the press on Search\n{app.Diagnostics}");
        walk.Finished(site + "/search/");
        AssertFooterWithSelected(walk.Grab(Shot("main-walk-search-en.png")), SearchTab);
        await walk.ClickLinkAsync(Profile, site, "a[href='/ranking/']");
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"leaving Search\n{app.Diagnostics}");
        walk.Finished(site + "/ranking/");

        // The back key steps back onto Search, whose footer comes back; on Search (a page the app opens) it goes Home.
        walk.Key("Escape");
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Search, None", StringComparison.Ordinal)), $"back onto Search\n{app.Diagnostics}");
        walk.Finished(site + "/search/");
        walk.Key("Escape");
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, None", StringComparison.Ordinal)), $"back from Search\n{app.Diagnostics}");
        walk.Finished(site + "/");
        AssertFooterWithSelected(walk.Grab(Shot("main-walk-home-again-en.png")), HomeTab);

        // The page's process dies: the local timeout page, whose retry goes through the gate to Home.
        Assert.NotEmpty(KillBrowserProcesses(renderers: true));
        walk.TimeoutPage();
        var timeout = walk.Grab(Shot("main-walk-timeout-en.png"));
        AssertPageDrawn(timeout);
        // The site's login now answers maintenance: the retry ends on the maintenance frame, without the footer.
        await console.PostAsync("switches", ("site_login", "Maintenance"));
        await walk.ClickLinkAsync(Profile, "file://", "#action");
        Assert.True(walk.Next(l => l.Contains("SceneNavigator: Ingame -> Spawn", StringComparison.Ordinal)), $"the retry\n{app.Diagnostics}");
        Assert.True(walk.Next(l => l.Contains("WebFrameWindow: Maintenance/Maintenance", StringComparison.Ordinal)), $"the maintenance frame\n{app.Diagnostics}");
        // The frame says nothing when its page is up: its picture does.
        var maintenance = walk.GrabUntil(Shot("main-walk-maintenance-en.png"), IsPageDrawn);
        AssertPageDrawn(maintenance);
        Assert.False(HasSelectedTab(maintenance, HomeTab), "the footer is still on screen under the maintenance frame");

        // The site's login turns the member away: the ban page leaves for the gate. Then logins work again.
        await console.PostAsync("switches", ("site_login", "Denied"));
        walk.Click((270, 480));
        walk.Key("Escape");
        Assert.True(walk.Next(l => l.Contains("InGameWebviewWindow: page finished", StringComparison.Ordinal) && l.Contains("/access/denied", StringComparison.Ordinal)),
            $"the ban answer\n{app.Diagnostics}");
        Assert.True(walk.Next(l => l.Contains("SceneNavigator: Ingame -> Spawn", StringComparison.Ordinal)), $"the ban exit\n{app.Diagnostics}");
        await console.PostAsync("switches", ("site_login", "Normal"));
        walk.HomeShown(site);

        // The whole browser dies on Home: the timeout page in a new browser, and its retry leads Home.
        Assert.NotEmpty(KillBrowserProcesses(renderers: false));
        walk.TimeoutPage();
        await walk.ClickLinkAsync(Profile, "file://", "#action");
        walk.HomeShown(site);
        AssertFooterWithSelected(walk.Grab(Shot("main-walk-home-last-en.png")), HomeTab);

        app.Dispose();
    }

    [Fact]
    public async Task Every_footer_button_loads_its_page_under_its_selection()
    {
        using var app = AppRun.Start([
            AppPath, "--data-dir", _dataDir.FullName, "--locale", "en_US", "--dev-member", "returning", "--webview-devtools",
        ], _display.Name);
        var walk = new WindowWalk(app, _display.Name);
        Assert.True(walk.Next(l => ConsoleLine().IsMatch(l)), $"no dev console\n{app.Diagnostics}");
        var port = ConsoleLine().Match(app.Lines.First(l => ConsoleLine().IsMatch(l))).Groups[1].Value;
        var site = $"https://dev-en.localhost:{port}";
        walk.HomeShown(site);

        // The section pills as the English pictures place them; About is reached by scrolling the row.
        (int X, int Y, string Footer, string Page)[] presses =
        [
            (163, SubRowY, "Home, Movie", "/movie/"), (257, SubRowY, "Home, News", "/news/"), (358, SubRowY, "Home, Columns", "/news/index.php"),
            (477, SubRowY, "Home, Database", "/database/"), (270, MainRowY, "MyPage, None", "/account/"), (486, MainRowY, "Debug, None", "/check_cookie.php"),
            (HomeTab.X, HomeTab.Y, "Home, None", "/"), (RankingChip.X, RankingChip.Y, "Home, Ranking", "/ranking/"),
        ];
        foreach (var (x, y, footer, page) in presses)
        {
            walk.Click((x, y));
            Assert.True(walk.Next(l => l.EndsWith("InGameFooter: " + footer, StringComparison.Ordinal)), $"the press for {page}\n{app.Diagnostics}");
            walk.Finished(site + page);
            if (page != "/account/") continue;
            // My page signs in to the site again: behind the loading icon, then My page again in a fresh view.
            await walk.ClickLinkAsync(Profile, site + "/account/", "[data-send='getLoginData']");
            Assert.True(walk.Next(l => l.Contains("InGameWebviewWindow: Relogin page handlers", StringComparison.Ordinal)), $"the site's login\n{app.Diagnostics}");
            Assert.True(walk.Next(l => l.Contains("InGameWebviewWindow: Normal page handlers", StringComparison.Ordinal)), $"its end\n{app.Diagnostics}");
            walk.Finished(site + page);
        }
        walk.Drag((500, SubRowY), (40, SubRowY));
        var row = walk.Grab(Shot("main-walk-row-scrolled-en.png"));
        var about = FindPill(row, "About");
        walk.Click(about);
        Assert.True(walk.Next(l => l.EndsWith("InGameFooter: Home, About", StringComparison.Ordinal)), $"the press on About at {about}\n{app.Diagnostics}");
        walk.Finished(site + "/about/");
        AssertFooterWithSelected(walk.Grab(Shot("main-walk-about-en.png")), about);
    }

    // The last pill of the scrolled row: its right end is the rightmost pill edge (grey outline or blue fill).
    private static (int X, int Y) FindPill((int Width, int Height, Color[] Pixels) picture, string name)
    {
        var (w, _, pixels) = picture;
        var right = 0;
        for (var x = 0; x < w; x++)
        {
            var p = pixels[(SubRowY * w) + x];
            if (p.R < 235 || p.B < 235) right = x;
        }
        Assert.True(right > 60, $"no {name} pill on the scrolled row");
        return (right - 45, SubRowY);
    }

    [Fact]
    public void A_returning_member_launched_in_japanese_reaches_home_with_its_footer()
    {
        var png = Shot("main-home-ja.png");
        using var app = AppRun.Start([
            AppPath, "--data-dir", _dataDir.FullName, "--locale", "ja_JP", "--dev-member", "returning",
            "--screenshot", png, "--wait-for", "IngamePageShown", "--timeout", "60",
        ], _display.Name);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the app did not show Home\n{app.Diagnostics}");
        Assert.Contains(app.Lines, l => l.Contains("InGameWebviewWindow: page finished 200 https://dev-ja.localhost:", StringComparison.Ordinal));
        var picture = PngFile.Read(png);
        AssertFooterWithSelected(picture, HomeTab);
        AssertPageDrawn(picture);
    }

    // The selected tab's picture is the blue one; the others are grey on white.
    private static bool IsSelectedBlue(Color p) => p.B > 150 && p.R < 90 && p.G is > 80 and < 140;

    private static bool HasSelectedTab((int Width, int Height, Color[] Pixels) picture, (int X, int Y) at)
    {
        var (w, _, pixels) = picture;
        var blue = 0;
        for (var y = at.Y - 28; y <= at.Y + 28; y++)
            for (var x = at.X - 50; x <= at.X + 50; x++)
                if (x >= 0 && x < w && IsSelectedBlue(pixels[(y * w) + x])) blue++;
        return blue > 60;
    }

    private static void AssertFooterWithSelected((int Width, int Height, Color[] Pixels) picture, (int X, int Y) selected)
    {
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.True(HasSelectedTab(picture, selected), $"the button at {selected} does not show selected");
        foreach (var other in new[] { HomeTab, SearchTab, (378, MainRowY) })
            if (other != selected && !(selected.Y == SubRowY && other == HomeTab))
                Assert.False(HasSelectedTab(picture, other), $"the button at {other} shows selected too");
    }

    // A page, not a white or frozen blank: many colours above the footer.
    private static bool IsPageDrawn((int Width, int Height, Color[] Pixels) picture)
    {
        var (w, _, pixels) = picture;
        var above = pixels.Take(w * 780).ToArray();
        return above.Distinct().Count() > 40 && above.Count(p => p.R > 245 && p.G > 245 && p.B > 245) < above.Length * 0.97;
    }

    private static void AssertPageDrawn((int Width, int Height, Color[] Pixels) picture) => Assert.True(IsPageDrawn(picture), "no page on screen");

    /// <summary>Kills the app browser's page processes, or the browser itself; the ids killed.</summary>
    private List<int> KillBrowserProcesses(bool renderers)
    {
        var killed = new List<int>();
        foreach (var pid in BrowserProcesses.Of(Profile))
        {
            string command;
            try { command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { continue; }
            var match = renderers ? command.Contains("--type=renderer", StringComparison.Ordinal) && !command.Contains("--extension-process", StringComparison.Ordinal)
                : !command.Contains("--type=", StringComparison.Ordinal);
            if (!match) continue;
            try
            {
                Process.GetProcessById(pid).Kill();
                killed.Add(pid);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        return killed;
    }

    public void Dispose()
    {
        BrowserProcesses.KillAll(Profile);
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
