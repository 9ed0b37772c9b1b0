/*
 * Starts the app as a child process and checks its window gallery from outside, through exit
 * codes, printed lines and PNG files. The main test takes the window names from the app's own
 * list, then runs the app once per name and lets Blankness judge each picture. Another test looks
 * for the navy bar in one layout, and the last covers refused arguments. Pixel checks go through
 * Distance, and files go to a temporary directory that is deleted even on failure.
 */
using Raylib_cs;
using Vela.App;

namespace Vela.Desktop.Tests;

/// <summary>
/// The gallery from the real process: <c>--window list</c> names what the registry holds, a wrong name is
/// refused with the list, and every window in every state gives a picture that shows it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowGalleryTests : IClassFixture<XDisplay>
{
    /// <summary>
    /// Twice the 20 seconds passed as --timeout, so the app's own limit runs out first and it can
    /// still report why.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(40);

    /// <summary>The gallery's plain background (the site's foam).</summary>
    private static readonly Color Background = new(0xee, 0xf4, 0xfb, 0xff);

    private readonly XDisplay _display;

    public WindowGalleryTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    [Fact]
    public void Every_registered_window_in_every_state_writes_a_picture_that_shows_it()
    {
        using var list = new ChildProcess("dotnet", [AppPath, "--window", "list"], display: "");
        Assert.Equal(0, list.WaitForExit(Timeout));
        var listed = list.Output.ToList();
        // The comparison includes order, so the app must print its entries in the sequence
        // Entries() gives them.
        Assert.Equal(WindowGallery.Entries().Select(e => e.Argument), listed);

        var dir = Directory.CreateTempSubdirectory("vela-gallery-test");
        // Failures are gathered and asserted after the loop, so one run reports every bad window.
        var problems = new List<string>();
        try
        {
            foreach (var window in listed)
            {
                var png = Path.Combine(dir.FullName, window.Replace(':', '_') + ".png");
                // The child is disposed at the end of each pass, so these windows open one after
                // another. They share one data directory, so what one run stores there is present
                // for the next.
                using var app = new ChildProcess("dotnet", [
                    AppPath, "--window", window, "--screenshot", png, "--locale", "de_DE", "--timeout", "20",
                    "--data-dir", Path.Combine(dir.FullName, "data"),
                ], _display.Name);
                var code = app.WaitForExit(Timeout);
                // A null code means the wait timed out; it also differs from 0 and lands here.
                if (code != 0 || !File.Exists(png))
                {
                    problems.Add($"{window}: exit {code?.ToString() ?? "(timed out)"}, no picture\n{app.Diagnostics}");
                    continue;
                }
                var problem = Blankness(png);
                if (problem != null) problems.Add($"{window}: {problem}");
            }
        }
        finally { dir.Delete(recursive: true); }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The maintenance layout's reload bar and picture.</summary>
    private static readonly Color Navy = new(0x1f, 0x3f, 0x7a, 0xff);

    [Theory]
    [InlineData("en_US")]
    [InlineData("ja_JP")]
    public void The_maintenance_frame_shows_its_reload_bar_across_the_bottom_under_a_page(string locale)
    {
        var dir = Directory.CreateTempSubdirectory("vela-gallery-test");
        try
        {
            var png = Path.Combine(dir.FullName, "maintenance.png");
            using var app = new ChildProcess("dotnet", [
                AppPath, "--window", "WebFrameWindow:maintenance", "--screenshot", png, "--locale", locale, "--timeout", "20",
                "--data-dir", Path.Combine(dir.FullName, "data"),
            ], _display.Name);
            Assert.True(app.WaitForExit(Timeout) == 0 && File.Exists(png), $"no picture\n{app.Diagnostics}");
            var (width, height, pixels) = PngFile.Read(png);
            Assert.Equal((540, 960), (width, height));

            // Rows whose both edges and most of whose width are navy, counted up from the bottom.
            bool NavyRow(int y)
            {
                var row = pixels.AsSpan(y * width, width).ToArray();
                return Distance(row[0], Navy) < 12 && Distance(row[^1], Navy) < 12 && row.Count(p => Distance(p, Navy) < 12) > width / 2;
            }
            var bar = 0;
            while (bar < height && NavyRow(height - 1 - bar)) bar++;
            // The count stops at the first row that is not navy. Text in the middle of a row is
            // tolerated, since over 270 of its 540 pixels and both ends suffice.
            Assert.InRange(bar, 65, 85);
            // Above the bar the page: light, and not the missing-browser notice's plain background.
            var above = pixels.AsSpan((height - bar - 40) * width, width).ToArray();
            // Background is (238, 244, 251) and would pass this brightness test, hence the
            // separate check for that exact colour.
            Assert.All(above, p => Assert.True(p.R > 200 && p.G > 200 && p.B > 200, $"{p} above the bar"));
            Assert.DoesNotContain(Background, above);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>What makes a picture blank: nothing over the background, or one flat colour.</summary>
    private static string? Blankness(string png)
    {
        var (width, height, pixels) = PngFile.Read(png);
        if ((width, height) != (540, 960)) return $"the picture is {width}x{height}";
        var covered = pixels.Count(p => Distance(p, Background) > 6);
        // At 540x960 there are 518,400 pixels, so at least 10,368 must differ.
        if (covered < pixels.Length / 50) return $"only {covered} pixels differ from the plain background";
        var common = pixels.GroupBy(p => p).MaxBy(g => g.Count())!.Key;
        // Catches a flat screen in another colour, which passes the check above. White is only 32
        // away from Background, so a plain white panel on it does not count as content either;
        // 2,592 pixels must stand out.
        var shown = pixels.Count(p => Distance(p, common) > 60);
        return shown < pixels.Length / 200 ? $"only {shown} pixels stand out of its main colour {common}" : null;
    }

    /// <summary>
    /// Sums the channel differences, from 0 to 765, and ignores alpha.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [InlineData(new[] { "--window", "Nope" }, "vela: no window named 'Nope'; the windows are:")]
    [InlineData(new[] { "--window", "AlertDialog:three-buttons" }, "vela: AlertDialog has no state 'three-buttons'; its states: ")]
    [InlineData(new[] { "--window", "Splash", "--scene", "DesktopCheck" }, "vela: --window and --scene each show something of their own")]
    public void A_window_it_cannot_show_exits_64_with_the_reason_and_the_list(string[] args, string message)
    {
        using var app = new ChildProcess("dotnet", [AppPath, .. args], display: "");
        Assert.Equal(64, app.WaitForExit(Timeout));
        Assert.StartsWith(message, app.Errors.First());
        // Only the two-argument cases expect the window list after the reason; the clash of
        // --window and --scene has four arguments and skips this.
        if (args.Length == 2) Assert.Equal(WindowGallery.Entries().Select(e => $"  {e.Argument}"), app.Errors.Skip(1));
        Assert.Empty(app.Output);
    }
}
