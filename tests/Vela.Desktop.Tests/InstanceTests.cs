/*
 * Starts the built app as separate processes on a private X display and judges them by their
 * output lines, exit codes and, in one test, a screenshot. The display is shared by the class
 * through its fixture, while xUnit makes a new instance, and so a new temporary root, for each
 * test. Tests wait for a line or an exit before the next step that depends on it, so the order of
 * waits is part of what they prove. Dispose ends leftover processes before it removes the root.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vela.Desktop.Platform;

namespace Vela.Desktop.Tests;

/// <summary>
/// Real apps side by side: one app per data folder (a second one says so in its window and quits, the first
/// goes on), apps on two folders each reach their own dev server, and the start-up faults that used to end
/// in a crash or a broken connection end with a message or a clean exit.
/// </summary>
public sealed partial class InstanceTests : IClassFixture<PrivateXDisplay>, IDisposable
{
    /// <summary>
    /// The bound of a single wait, not of a whole test.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    private readonly PrivateXDisplay _display;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("vela-instances");

    public InstanceTests(PrivateXDisplay display) => _display = display;

    /// <summary>
    /// Gives the absolute path, which the tests later look for word for word in the app's messages.
    /// </summary>
    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;

    [Fact]
    public void A_second_app_on_the_same_data_folder_says_so_and_quits_while_the_first_keeps_working()
    {
        var folder = Folder("shared");
        using var first = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--locale", "en_US", "--print-first-frame");
        // The first app must be up before the others start, or one of them could take the folder
        // instead.
        Assert.True(first.WaitForLine("first-frame", RunTimeout), $"the first app drew nothing\n{first.Diagnostics}");

        // One second app pictured, one answered with its OK button, one left alone to quit by itself.
        var png = Path.Combine(_root.FullName, "in-use.png");
        using var pictured = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--locale", "de_DE",
            "--screenshot", png, "--wait-for", DataFolderInUseScene.MessageName, "--timeout", "30");
        using var answered = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--print-first-frame");
        using var unanswered = AppProcess.StartApp(_display.Name, "--data-dir", folder);
        // Runs from after the last launch until all three have quit. The unanswered app has to
        // stretch that to at least AutoQuitAfter, checked further down.
        var clock = Stopwatch.StartNew();

        Assert.True(answered.WaitForLine("first-frame", RunTimeout), $"the second app showed nothing\n{answered.Diagnostics}");
        // With --sync xdotool waits for a match, and --all requires both the process id and the
        // name to fit, so another app's window of the same name is not taken.
        var window = ChildProcess.Run("xdotool", ["search", "--sync", "--all", "--pid", answered.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--name", "^Vela$"], _display.Name, RunTimeout).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        // Moved off the others' windows, which open at the same place; its OK button sits under the message.
        ChildProcess.Run("xdotool", ["windowmove", window, "700", "0"], _display.Name, RunTimeout);
        // The coordinates are relative to the window, so they hold wherever it was moved.
        ChildProcess.Run("xdotool", ["mousemove", "--window", window, "270", "685", "sleep", "0.1",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1"], _display.Name, RunTimeout);
        // The exit code is the same whether the message is answered or times out; only the check
        // on the unanswered app, next, shows that the click ended this one.
        Assert.Equal(Program.DataFolderInUseExitCode, answered.WaitForExit(RunTimeout));
        // Started with it, the one nobody answers is still showing its message.
        Assert.Null(unanswered.WaitForExit(TimeSpan.Zero, kill: false));

        foreach (var second in new[] { pictured, answered, unanswered })
        {
            Assert.Equal(Program.DataFolderInUseExitCode, second.WaitForExit(RunTimeout));
            Assert.True(second.HasLine($"already running with the data folder {folder}"), second.Diagnostics);
            Assert.False(second.HasLine("dev server: listening"), "a second app started its own dev server");
        }
        Assert.True(clock.Elapsed >= DataFolderInUseScene.AutoQuitAfter, "the message went away before anyone could read it");
        var (_, _, pixels) = PngFile.Read(png);
        // A flat window has few colours, while the soft edges of text add many shades.
        Assert.True(pixels.Distinct().Count() > 30, "no message text in the window");
        // A pixel counts as blue when its blue exceeds its red by more than 60: red 40 with blue
        // 110 counts, red 40 with blue 100 does not.
        Assert.True(pixels.Count(p => p.B > p.R + 60) > 2000, "no OK button in the window");

        // The first app is untouched: it reaches its server and the tutorial, and quits cleanly.
        Assert.True(first.WaitForLine("SceneNavigator: Spawn -> Tutorial", RunTimeout), $"the first app stopped working\n{first.Diagnostics}");
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(RunTimeout));

        // Once it is gone the folder is free again.
        using var next = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--frames", "5");
        // A clean exit after 5 frames shows that the first app's end released the folder, although
        // its files are still there.
        Assert.True(next.WaitForExit(RunTimeout) == 0, next.Diagnostics);
        Assert.False(next.HasLine("already running"), next.Diagnostics);
    }

    [Fact]
    public void The_default_data_folder_is_one_folder_too()
    {
        // XDG_DATA_HOME moves the default folder (no --data-dir) into the test's; this test holds it.
        var dataHome = Folder("xdg-data");
        // Must be the same path the app derives from XDG_DATA_HOME. The lock is declared before
        // the app, so it is released only after the app is disposed.
        using var held = DataFolderLock.TryTake(Path.Combine(dataHome, "vela"));
        Assert.NotNull(held);
        using var app = AppProcess.Start(["dotnet", AppProcess.AppPath, "--locale", "ja_JP",
                "--screenshot", Path.Combine(dataHome, "in-use.png"), "--wait-for", DataFolderInUseScene.MessageName, "--timeout", "30"],
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Name, ["XDG_DATA_HOME"] = dataHome });
        Assert.Equal(Program.DataFolderInUseExitCode, app.WaitForExit(RunTimeout));
        Assert.True(app.HasLine($"already running with the data folder {Path.Combine(dataHome, "vela")}"), app.Diagnostics);
    }

    [Fact]
    public void A_killed_app_leaves_its_data_folder_free_for_the_next()
    {
        var folder = Folder("killed");
        using (var killed = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--print-first-frame"))
        {
            Assert.True(killed.WaitForLine("first-frame", RunTimeout), killed.Diagnostics);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DataFolderLock.FileName)));
            // SIGKILL cannot be caught, so no clean-up code of the app runs: the folder has to
            // come free through the end of the process alone.
            killed.Signal("KILL");
            // The next app may start only once this one is gone; its exit code is not checked,
            // since it was killed.
            killed.WaitForExit(RunTimeout);
        }
        using var next = AppProcess.StartApp(_display.Name, "--data-dir", folder, "--frames", "5");
        Assert.True(next.WaitForExit(RunTimeout) == 0, next.Diagnostics);
        Assert.False(next.HasLine("already running"), next.Diagnostics);
    }

    [Fact]
    public void Two_apps_started_together_on_two_data_folders_each_reach_their_own_server()
    {
        // Three rounds on fresh folders, as a clash between two starts depends on timing and may
        // not show in one.
        for (var pair = 0; pair < 3; pair++)
        {
            using var a = ToTutorial(Folder($"pair{pair}a"));
            // A short stagger, so that the second app starts while the first is likely still
            // starting.
            Thread.Sleep(200);
            using var b = ToTutorial(Folder($"pair{pair}b"));
            var ports = new List<string>();
            foreach (var app in new[] { a, b })
            {
                Assert.True(app.WaitForExit(RunTimeout) == 0, $"pair {pair}: an app did not reach the tutorial\n{app.Diagnostics}");
                // Single throws unless exactly one line matches, so a server that listened twice
                // or a repeated version request fails here too.
                var listening = app.Lines.Select(l => ListeningPort().Match(l)).Single(m => m.Success).Groups[1].Value;
                var asked = app.Lines.Select(l => VersionRequestPort().Match(l)).Single(m => m.Success).Groups[1].Value;
                // The port the app asked must be the one its own server listens on; the check
                // after the loop rules out that both apps shared one.
                Assert.Equal(listening, asked);
                ports.Add(listening);
            }
            Assert.NotEqual(ports[0], ports[1]);
        }
    }

    /// <summary>
    /// Exit code 0 is what the caller takes as proof that the tutorial was reached.
    /// </summary>
    private AppProcess ToTutorial(string folder) => AppProcess.StartApp(_display.Name, "--data-dir", folder, "--locale", "en_US",
        "--screenshot", Path.Combine(folder, "tutorial.png"), "--wait-for", "TutorialCanvas", "--timeout", "50");

    /// <summary>
    /// Group 1 is the port; the space at the end makes the pattern match only where the address
    /// stops after it.
    /// </summary>
    [GeneratedRegex(@"dev server: listening: https://localhost:(\d+) ")]
    private static partial Regex ListeningPort();

    [GeneratedRegex(@"api: GET https://localhost:(\d+)/app/version")]
    private static partial Regex VersionRequestPort();

    [Fact]
    public void A_display_without_a_server_is_named_with_the_fix_instead_of_crashing()
    {
        var display = UnusedDisplay();
        using var app = AppProcess.StartApp(display, "--data-dir", Folder("no-server"), "--frames", "5");
        var code = app.WaitForExit(RunTimeout);
        // A plain 1 is expected; death by a signal would give another code.
        Assert.True(code == 1, $"exit code {code}\n{app.Diagnostics}");
        Assert.True(app.HasLine($"no X server answers on DISPLAY={display}"), app.Diagnostics);
        Assert.True(app.HasLine("scripts/with-display.sh"), app.Diagnostics);
    }

    [Fact]
    public void Ctrl_C_in_a_terminal_quits_the_app_gracefully_under_its_private_display()
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "with-display.sh");
        // DISPLAY is given as null so that the app depends on the display the script provides. The
        // session of its own gives the script and the app a process group apart from the test
        // runner's, which the group signal below would otherwise hit as well.
        using var app = AppProcess.Start([script, "dotnet", AppProcess.AppPath, "--data-dir", Folder("ctrl-c"), "--locale", "en_US", "--print-first-frame"],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, ownSession: true);
        Assert.True(app.WaitForLine("SceneNavigator: Spawn -> Tutorial", RunTimeout), $"the app did not start\n{app.Diagnostics}");
        // What Ctrl+C does: SIGINT to every process of the terminal's foreground group.
        app.Signal("INT", group: true);
        var code = app.WaitForExit(RunTimeout);
        Assert.True(code == 0, $"exit code {code}\n{app.Diagnostics}");
        // Exit code 0 alone is not enough: the output must also be free of a display connection
        // message and of quit hooks that did not finish.
        Assert.False(app.HasLine("X connection"), app.Diagnostics);
        Assert.False(app.HasLine("quit hooks still running"), app.Diagnostics);
    }

    /// <summary>A display number with neither a socket nor a lock file: no X server can answer there.</summary>
    private static string UnusedDisplay()
    {
        // Tries 390 to 489 and returns the first free one, such as :390. Nothing is reserved, so
        // the answer holds only as long as no server starts there.
        for (var n = 390; n < 490; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
        throw new InvalidOperationException("no unused display number");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a parent holds the script; above the file
        // system's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "with-display.sh"))) return dir.FullName;
        throw new InvalidOperationException("the repository's scripts/ folder was not found");
    }

    public void Dispose()
    {
        // Processes go first, since one still writing below the root could make the delete fail. A
        // delete that fails anyway leaves the folder behind without failing the test.
        AppProcess.EndLeftoversUnder(_root.FullName);
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
