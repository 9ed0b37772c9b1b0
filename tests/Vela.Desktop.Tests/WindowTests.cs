/*
 * Drives the app in a child process and judges it by the lines it prints, its exit code and, in
 * some tests, its screenshot. A typical test waits for a printed position and the first frame,
 * finds the window, sends input with xdotool, then waits for the line that proves the input
 * arrived and for a clean exit. Each test starts its own child, while the X display is shared
 * through the class fixture. Two tests send no input and check how the app fails.
 */
using Raylib_cs;

namespace Vela.Desktop.Tests;

/// <summary>Window tests run alone: windows of parallel tests would overlap on the one display and take the clicks.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant because attribute arguments need one; test classes that carry this name in their
    /// Collection attribute join the same non-parallel group.
    /// </summary>
    public const string Name = "Desktop windows";
}

/// <summary>
/// Opens the real window in a child process (the app with its DesktopCheck scene), clicks its button with
/// real X mouse events and checks what the window drew. Needs an X display; run-tests.sh provides one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IClassFixture<XDisplay>
{
    /// <summary>
    /// Bounds each single wait or tool run, not a whole test, so a failing test can take longer
    /// than this.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);
    private readonly XDisplay _display;

    public WindowTests(XDisplay display) => _display = display;

    private static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    [Fact]
    public void A_real_mouse_click_on_the_button_runs_its_handler_and_the_screenshot_shows_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("vela-window-test");
        try
        {
            var png = Path.Combine(dir.FullName, "check.png");
            using var app = new ChildProcess("dotnet", [
                AppPath, "--scene", "DesktopCheck", "--print-first-frame",
                "--screenshot", png, "--wait-for", DesktopCheckScene.ResultName, "--timeout", "40",
            ], _display.Name);

            // The line carries the button's position as its second and third words: "button-at 270
            // 480" splits into x "270" and y "480". They stay strings because xdotool takes them
            // as arguments, relative to the window.
            var at = app.WaitForLine("button-at ", StepTimeout);
            Assert.True(at != null, $"the scene did not start\n{app.Diagnostics}");
            Assert.True(app.WaitForLine("first-frame", StepTimeout) != null, $"no frame was drawn\n{app.Diagnostics}");
            var parts = at!.Split(' ');
            var (x, y) = (parts[1], parts[2]);

            // Raylib sees button state per poll: hold the button long enough for a poll to see it down.
            var window = FindWindow(app);
            ChildProcess.Run("xdotool", ["mousemove", "--window", window, x, y, "sleep", "0.1",
                "mousedown", "1", "sleep", "0.15", "mouseup", "1"], _display.Name, StepTimeout);

            Assert.True(app.WaitForLine("clicked", StepTimeout) != null, $"the click handler did not run\n{app.Diagnostics}");
            // The --wait-for object shows up after the click, which lets the app write its picture
            // and quit by itself. Waiting for the exit before reading the file ensures the PNG is
            // complete.
            Assert.True(app.WaitForExit(StepTimeout) == 0, $"the app did not write its screenshot and exit cleanly\n{app.Diagnostics}");

            var (width, height, pixels) = PngFile.Read(png);
            Assert.Equal((540, 960), (width, height));
            // The top left pixel stands for the background, so this relies on the scene drawing
            // nothing in that corner.
            var background = pixels[0];
            var drawn = pixels.Count(p => Distance(p, background) > 40);
            // One twentieth of 540x960 is 25,920 pixels.
            Assert.True(drawn > width * height / 20, $"only {drawn} pixels differ from the background");
            // Text is anti-aliased: its edges give many shades, a blank or flat screen gives a handful.
            Assert.True(pixels.Distinct().Count() > 30, "the screenshot has too few colours to contain text");
            // The result text (green) appears only after the click.
            Assert.Contains(pixels, p => p.G > 90 && p.R < 60 && p.B < 100);
            // The tinted icon texture is drawn (red, above the button).
            var icon = Enumerable.Range(200, 230).SelectMany(y => Enumerable.Range(160, 220).Select(x => pixels[y * width + x]))
                .Count(p => p.R > 150 && p.G < 110 && p.B < 90);
            // Range takes a start and a count, so the box searched is rows 200 to 429 and columns
            // 160 to 379. These numbers follow the scene's layout at 540x960 and must move with
            // the icon.
            Assert.True(icon > 300, $"only {icon} pixels of the icon texture");
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_click_whose_press_and_release_land_in_one_poll_still_runs_the_handler()
    {
        // Without --screenshot and --wait-for the app keeps running after a click, so it can take
        // several and is ended by Escape below.
        using var app = new ChildProcess("dotnet", [AppPath, "--scene", "DesktopCheck", "--print-first-frame"], _display.Name);
        var at = app.WaitForLine("button-at ", StepTimeout);
        Assert.True(at != null, $"the scene did not start\n{app.Diagnostics}");
        Assert.True(app.WaitForLine("first-frame", StepTimeout) != null, $"no frame was drawn\n{app.Diagnostics}");
        var parts = at!.Split(' ');
        // The search waits until a window matches both the child's process id and the exact title,
        // then takes the first id found.
        var window = FindWindow(app);
        // The pointer is placed once and stays there; the clicks below carry no position of their
        // own.
        ChildProcess.Run("xdotool", ["mousemove", "--window", window, parts[1], parts[2], "sleep", "0.2"], _display.Name, StepTimeout);

        // xdotool's click releases 12 ms after the press: most often inside one poll of the window.
        const int clicks = 3;
        for (var i = 1; i <= clicks; i++)
        {
            ChildProcess.Run("xdotool", ["click", "1", "sleep", "0.3"], _display.Name, StepTimeout);
            // Each click must be confirmed before the next is sent, so the message can name the
            // one that was lost. The shorter bound keeps a lost click from costing the full step
            // time.
            Assert.True(app.WaitForExactLine("clicked", TimeSpan.FromSeconds(5)), $"click {i} of {clicks} was lost\n{app.Diagnostics}");
        }

        ChildProcess.Run("xdotool", ["key", "Escape"], _display.Name, StepTimeout);
        Assert.True(app.WaitForExactLine("back", StepTimeout), $"a tapped Escape was not the back key\n{app.Diagnostics}");
        Assert.True(app.WaitForExit(StepTimeout) == 0, $"the app did not exit cleanly\n{app.Diagnostics}");
    }

    [Fact]
    public void Typed_text_and_backspace_reach_the_focused_field_and_escape_quits_through_the_quit_hooks()
    {
        using var app = new ChildProcess("dotnet", [AppPath, "--scene", "DesktopCheck", "--print-first-frame"], _display.Name);
        var at = app.WaitForLine("field-at ", StepTimeout);
        Assert.True(at != null, $"the scene did not start\n{app.Diagnostics}");
        Assert.True(app.WaitForLine("first-frame", StepTimeout) != null, $"no frame was drawn\n{app.Diagnostics}");
        var parts = at!.Split(' ');
        var window = FindWindow(app);

        // The field must be clicked first, as typed keys go to whichever field has the focus.
        ChildProcess.Run("xdotool", ["mousemove", "--window", window, parts[1], parts[2], "sleep", "0.1",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.2"], _display.Name, StepTimeout);
        ChildProcess.Run("xdotool", ["type", "--delay", "40", "Vela1"], _display.Name, StepTimeout);
        Assert.True(app.WaitForExactLine("field Vela1", StepTimeout), $"typed text did not arrive\n{app.Diagnostics}");
        ChildProcess.Run("xdotool", ["key", "BackSpace"], _display.Name, StepTimeout);
        // Needs the exact match: "field Vela" is also the beginning of "field Vela1", which the
        // app has already printed.
        Assert.True(app.WaitForExactLine("field Vela", StepTimeout), $"backspace did not arrive\n{app.Diagnostics}");

        ChildProcess.Run("xdotool", ["key", "Escape"], _display.Name, StepTimeout);
        Assert.True(app.WaitForExactLine("back", StepTimeout), $"escape was not the back key\n{app.Diagnostics}");
        // Escape must pass through three stages, each awaited in turn: the back key, the quit
        // hooks, then exit code 0. A failure therefore shows how far the quit got.
        Assert.True(app.WaitForExactLine("quit-hooks-ran", StepTimeout), $"the quit hooks did not run\n{app.Diagnostics}");
        Assert.True(app.WaitForExit(StepTimeout) == 0, $"the app did not exit cleanly\n{app.Diagnostics}");
    }

    [Fact]
    public void Resizing_the_window_resizes_the_screen_and_the_screenshot_follows()
    {
        // The random name keeps runs apart in the shared temporary directory. Deleting it in the
        // finally block is harmless when no picture was written, since File.Delete ignores a
        // missing file.
        var png = Path.Combine(Path.GetTempPath(), $"vela-resize-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new ChildProcess("dotnet", [
                AppPath, "--scene", "DesktopCheck", "--print-first-frame",
                "--screenshot", png, "--wait-for", DesktopCheckScene.ResultName, "--timeout", "40",
            ], _display.Name);
            Assert.True(app.WaitForLine("first-frame", StepTimeout) != null, $"no frame was drawn\n{app.Diagnostics}");
            var window = FindWindow(app);
            ChildProcess.Run("xdotool", ["windowsize", window, "400", "700"], _display.Name, StepTimeout);
            // The click has to wait for this line, because until the app has taken up the new size
            // its button is still in the old place.
            Assert.True(app.WaitForExactLine("screen 400x700", StepTimeout), $"the screen did not follow the window\n{app.Diagnostics}");

            // The button moved with the layout: click where it is now.
            var (x, y) = ("200", "350");
            // The point (200, 350) is the centre of the 400x700 window, where the button is
            // expected after the new layout.
            ChildProcess.Run("xdotool", ["mousemove", "--window", window, x, y, "sleep", "0.1",
                "mousedown", "1", "sleep", "0.15", "mouseup", "1"], _display.Name, StepTimeout);
            // No "clicked" line is awaited here: the app exits with 0 once the --wait-for object
            // is there, so the exit code already shows that the click landed.
            Assert.True(app.WaitForExit(StepTimeout) == 0, $"the click after the resize did not land\n{app.Diagnostics}");
            var (width, height, _) = PngFile.Read(png);
            Assert.Equal((400, 700), (width, height));
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void A_terminate_signal_quits_through_the_quit_hooks()
    {
        using var app = new ChildProcess("dotnet", [AppPath, "--scene", "DesktopCheck", "--print-first-frame"], _display.Name);
        Assert.True(app.WaitForLine("first-frame", StepTimeout) != null, $"no frame was drawn\n{app.Diagnostics}");
        // Sends SIGTERM to the child's own process id. The hook line and exit code 0 together show
        // that the signal leads to an orderly quit rather than a plain kill.
        ChildProcess.Run("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], _display.Name, StepTimeout);
        Assert.True(app.WaitForExactLine("quit-hooks-ran", StepTimeout), $"the quit hooks did not run\n{app.Diagnostics}");
        Assert.True(app.WaitForExit(StepTimeout) == 0, $"the app did not exit cleanly\n{app.Diagnostics}");
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_fails()
    {
        using var app = new ChildProcess("dotnet", [AppPath, "--scene", "DesktopCheck"], display: "");
        // The code must be exactly 1; a timed-out wait gives null and fails here too.
        Assert.Equal(1, app.WaitForExit(StepTimeout));
        Assert.Contains("no X display", app.Diagnostics);
    }

    [Fact]
    public void A_wait_that_is_never_met_ends_with_an_error_and_no_screenshot()
    {
        // A fresh name, so the final check cannot be misled by a picture left from an earlier run.
        var png = Path.Combine(Path.GetTempPath(), $"vela-timeout-{Guid.NewGuid():N}.png");
        using var app = new ChildProcess("dotnet", [
            AppPath, "--scene", "DesktopCheck", "--screenshot", png, "--wait-for", "NoSuchObject", "--timeout", "1",
        ], _display.Name);
        var code = app.WaitForExit(StepTimeout);
        // Null would mean the app was still running after 40 seconds, although its own limit is 1
        // second; 0 would mean it took the unmet wait for success. Both fail.
        Assert.True(code is not null and not 0, $"expected a failure exit code, got {code}\n{app.Diagnostics}");
        Assert.Contains("NoSuchObject", app.Diagnostics);
        Assert.False(File.Exists(png));
    }

    /// <summary>The app's own window (by process and title), not another test's.</summary>
    private string FindWindow(ChildProcess app) =>
        ChildProcess.Run("xdotool", ["search", "--sync", "--all", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--name", "^Vela$"], _display.Name, StepTimeout)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    /// <summary>
    /// Sums the red, green and blue differences without alpha: 14 in each channel gives 42, just
    /// past the threshold of 40 used for drawn pixels.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
