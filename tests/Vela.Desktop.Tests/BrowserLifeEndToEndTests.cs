/*
 * Starts the built app as a separate process under an X display, ends it in different ways and
 * inspects what remains. The nested App class starts it, collects its output and sends it signals;
 * PrivateXvfb supplies a display that a test may kill. Tests wait for a log line or for browser
 * processes to know how far the app has come, then act. The browser is recognised by its profile
 * folder, which lies in a data folder made for each test, so processes of other tests do not
 * count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.Versioning;
using Vela.Tests.Shared;

namespace Vela.Desktop.Tests;

/// <summary>
/// The real app and its real browser: however the app ends (killed, its display gone, a quit while the browser is
/// still starting, a quit of its own), no browser process of its profile is left 5 s later; in a normal run the
/// browser listens on no port and everything the app wrote is its owner's alone.
/// </summary>
[SupportedOSPlatform("linux")]
[Collection(DevServerAppCollection.Name)]
public sealed class BrowserLifeEndToEndTests : IClassFixture<XDisplay>, IDisposable
{
    /// <summary>
    /// Limit for the app or browser to come up; waits return as soon as the awaited thing is seen.
    /// </summary>
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan GoneBound = TimeSpan.FromSeconds(5);
    private readonly XDisplay _display;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each ending starts with an
    /// empty data folder.
    /// </summary>
    private readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("vela-browser-life");
    private PrivateXvfb? _ownDisplay;

    public BrowserLifeEndToEndTests(XDisplay display) => _display = display;

    /// <summary>
    /// Both the place where the browser's files are checked and the key by which BrowserProcesses
    /// finds its processes.
    /// </summary>
    private string Profile => Path.Combine(_dataDir.FullName, "webview");

    public enum Ending { Kill, Terminate, TerminateDuringLaunch, TerminateAtSplashEnd, DisplayGone, OwnQuit }

    [Theory]
    [InlineData(Ending.Kill)]
    [InlineData(Ending.Terminate)]
    [InlineData(Ending.TerminateDuringLaunch)]
    [InlineData(Ending.TerminateAtSplashEnd)]
    [InlineData(Ending.DisplayGone)]
    [InlineData(Ending.OwnQuit)]
    public void No_browser_outlives_the_app_however_it_ends(Ending ending)
    {
        string display;
        // Killing the fixture's display would take it from the other tests of the class, so this
        // ending gets its own.
        if (ending == Ending.DisplayGone)
        {
            _ownDisplay = new PrivateXvfb();
            display = _ownDisplay.Name;
        }
        else display = _display.Name;
        List<string> args = ["--data-dir", _dataDir.FullName, "--locale", "en_US"];
        // The app quits by itself after a number of frames, through its quit hooks, with its browser up or starting.
        if (ending == Ending.OwnQuit) args.AddRange(["--frames", "300"]);
        // Disposed when the method ends, thus before the class's Dispose clears remaining browsers
        // and deletes the folder.
        using var app = new App(args, display);

        switch (ending)
        {
            case Ending.TerminateDuringLaunch:
                // Waits for 1 process where the other cases wait for 3, so that the signal arrives
                // while the browser is still coming up.
                Assert.True(BrowserProcesses.WaitFor(Profile, 1, StartBound), $"the browser never started\n{app.Diagnostics}");
                app.Signal("TERM");
                break;
            case Ending.TerminateAtSplashEnd:
                // Signals right at the scene change, without checking whether the browser is up.
                Assert.True(app.WaitForLine("SceneNavigator: Splash -> Spawn", StartBound), $"the splash never ended\n{app.Diagnostics}");
                app.Signal("TERM");
                break;
            case Ending.OwnQuit:
                break;
            // Kill, Terminate and DisplayGone need an app in full run: past the splash and with
            // its browser processes present.
            default:
                Assert.True(app.WaitForLine("SceneNavigator: Splash -> Spawn", StartBound), $"the splash never ended\n{app.Diagnostics}");
                Assert.True(BrowserProcesses.WaitFor(Profile, 3, StartBound), "the browser is not running");
                if (ending == Ending.Kill) app.Signal("KILL");
                else if (ending == Ending.Terminate) app.Signal("TERM");
                else _ownDisplay!.Kill();
                break;
        }

        // Null means that the app was still running after 30 s, which is reported apart from a
        // wrong exit code.
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code != null, $"the app did not end\n{app.Diagnostics}");
        // Kill and DisplayGone are left out: there the app is cut off from outside, and its exit
        // code is not part of what is checked.
        if (ending is Ending.Terminate or Ending.TerminateDuringLaunch or Ending.TerminateAtSplashEnd or Ending.OwnQuit)
            Assert.True(code == 0, $"exit code {code}\n{app.Diagnostics}");
        Assert.Empty(BrowserProcesses.LeftAfter(Profile, GoneBound));
        // Such a line would give away the address of the browser's debugging endpoint to whoever
        // reads the log.
        Assert.DoesNotContain(app.Lines, l => l.Contains("ws://", StringComparison.Ordinal) || l.Contains("devtools/browser", StringComparison.Ordinal));
    }

    [Fact]
    public void A_normal_run_opens_no_browser_port_and_writes_only_owner_only_files_and_folders()
    {
        // The block ends the app before the checks below, which look at the files as they stand
        // after shutdown.
        using (var app = new App(["--data-dir", _dataDir.FullName, "--locale", "en_US"], _display.Name))
        {
            Assert.True(app.WaitForLine("SceneNavigator: Splash -> Spawn", StartBound), $"the splash never ended\n{app.Diagnostics}");
            Assert.True(BrowserProcesses.WaitFor(Profile, 3, StartBound), "the browser is not running");
            Assert.Empty(BrowserProcesses.ListeningPorts(BrowserProcesses.Of(Profile)));
            // Chromium writes this file into the profile when remote debugging listens on a port,
            // so its absence backs up the port check.
            Assert.False(File.Exists(Path.Combine(Profile, "DevToolsActivePort")));
            // Checked while running and again after the exit, since files can appear or vanish in
            // between.
            AssertOwnerOnly(_dataDir.FullName);
            app.Signal("TERM");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain(app.Lines, l => l.Contains("ws://", StringComparison.Ordinal) || l.Contains("devtools/browser", StringComparison.Ordinal));
        }
        // The settings, the secrets, the dev server's database and certificate, the browser's profile.
        Assert.True(File.Exists(Path.Combine(_dataDir.FullName, "settings.json")));
        Assert.True(Directory.Exists(Path.Combine(_dataDir.FullName, "devserver")));
        AssertOwnerOnly(_dataDir.FullName);
    }

    [Fact]
    public void Developer_tools_asked_for_listen_on_loopback_only_with_a_private_port_file_and_no_address_in_the_log()
    {
        using var app = new App(["--data-dir", _dataDir.FullName, "--locale", "en_US", "--webview-devtools"], _display.Name);
        Assert.True(app.WaitForLine("SceneNavigator: Splash -> Spawn", StartBound), $"the splash never ended\n{app.Diagnostics}");
        Assert.True(BrowserProcesses.WaitFor(Profile, 3, StartBound), "the browser is not running");
        var ports = BrowserProcesses.ListeningPorts(BrowserProcesses.Of(Profile));
        // Without this, the loopback check below would pass on an empty list.
        Assert.NotEmpty(ports);
        Assert.All(ports, p => Assert.StartsWith("127.0.0.1:", p));
        // Compared for equality, so the mode must be exactly 600: an added execute bit fails as
        // well as access for others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Profile, "DevToolsActivePort")));
        app.Signal("TERM");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(app.Lines, l => l.Contains("developer tools are on", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Lines, l => l.Contains("ws://", StringComparison.Ordinal) || l.Contains("devtools/browser", StringComparison.Ordinal));
        Assert.Empty(BrowserProcesses.LeftAfter(Profile, GoneBound));
    }

    // No other local user may enter a folder or read a file of the app's (links and sockets carry no data).
    private static void AssertOwnerOnly(string root)
    {
        // The nine minus three bits that are not the owner's, octal 077. A file with mode 644
        // leaves 044 after the mask and is listed as "644" with its path; one with 600 leaves 0
        // and passes.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var open = new List<string>();
        // AttributesToSkip is 0 because the default skips hidden entries, which on Unix are the
        // names with a leading dot. The root is put in front since the enumeration yields just
        // what lies below it.
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true })
                     .Prepend(new DirectoryInfo(root)))
        {
            if (entry.LinkTarget != null) continue;
            UnixFileMode mode;
            try { mode = entry.UnixFileMode; }
            catch (IOException) { continue; } // gone meanwhile
            if ((mode & others) != 0) open.Add($"{Convert.ToString((int)mode, 8)} {Path.GetRelativePath(root, entry.FullName)}");
        }
        // Lists up to 30 offenders at once instead of stopping at the first, which keeps the
        // message readable.
        Assert.True(open.Count == 0, "open to others:\n" + string.Join('\n', open.Take(30)));
    }

    public void Dispose()
    {
        // Runs after a failed test too: a browser left behind must be gone before its folder is
        // deleted, or it could go on writing there.
        BrowserProcesses.KillAll(Profile);
        _ownDisplay?.Dispose();
        try { _dataDir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The app with every line it wrote (its log is on the error stream); killed if a test leaves it running.</summary>
    private sealed class App : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Keeps all output for Diagnostics and the checks on Lines, while _incoming holds the
        /// lines that WaitForLine has yet to take. Both are concurrent because the output and error
        /// handlers may run on different threads.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly BlockingCollection<string> _incoming = new();

        public App(IEnumerable<string> args, string display)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vela.dll"));
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display;
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public IReadOnlyCollection<string> Lines => _lines;

        public string Diagnostics => string.Join('\n', _lines.TakeLast(60));

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is no output.
            if (line == null) return;
            _lines.Enqueue(line);
            if (!_incoming.IsAddingCompleted) _incoming.Add(line);
        }

        /// <summary>
        /// Takes lines out of the queue as it looks, so a line passed over is not seen by a later
        /// call. Several waits on one app must therefore follow the order of the log.
        /// </summary>
        public bool WaitForLine(string part, TimeSpan bound)
        {
            var deadline = DateTime.UtcNow + bound;
            while (DateTime.UtcNow < deadline)
            {
                if (_incoming.TryTake(out var line, TimeSpan.FromMilliseconds(100)) && line.Contains(part, StringComparison.Ordinal)) return true;
                // Ends the wait early once the app has exited and its queued lines are used up,
                // instead of sitting out the bound.
                if (_process.HasExited && _incoming.Count == 0) return false;
            }
            return false;
        }

        /// <summary>
        /// Uses the kill command because Process.Kill cannot send TERM, which the app can handle to
        /// quit in order. Waits for the command to finish, not for the app.
        /// </summary>
        public void Signal(string name)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            kill.WaitForExit();
        }

        public int? WaitForExit(TimeSpan bound)
        {
            // Bounded only: a browser left behind would hold the app's output open and a drain would never end.
            return _process.WaitForExit(bound) ? _process.ExitCode : null;
        }

        public void Dispose()
        {
            // Takes the whole process tree, so a browser started by the app goes too. If the
            // process ends between the check and the call, the exception is ignored.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.Dispose();
            _incoming.CompleteAdding();
        }
    }

    /// <summary>An X display of this test's own, so it can be taken away under the app.</summary>
    private sealed class PrivateXvfb : IDisposable
    {
        private readonly Process _xvfb;

        public PrivateXvfb()
        {
            // Starts at a number from 300 to 599 that depends on the process id, so parallel test
            // runs tend not to collide: id 12345 gives 300 + 45 = 345.
            for (var n = 300 + Environment.ProcessId % 300; ; n++)
            {
                // A lock file or a socket shows that the number is taken, even if its server is
                // still starting.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
                {
                    RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
                })!;
                // The socket is the sign that Xvfb accepts clients; the wait also ends if Xvfb
                // exits or 10 s pass.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
                // Both are needed: if another server took the number in the meantime, the socket
                // exists but this Xvfb has exited.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited)
                {
                    _xvfb = xvfb;
                    Name = $":{n}";
                    return;
                }
                if (!xvfb.HasExited) xvfb.Kill();
                xvfb.Dispose();
                if (n > 1000) throw new InvalidOperationException("no free display for a private Xvfb");
            }
        }

        public string Name { get; }

        public void Kill()
        {
            // Waits for the exit, so that the display is gone when the caller goes on.
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }

        public void Dispose()
        {
            // A test may have killed the display already, in which case just the process handle is
            // released.
            if (!_xvfb.HasExited) Kill();
            _xvfb.Dispose();
        }
    }
}
