/*
 * Starts the app and the bare window program in turn, round by round, and turns the paired figures
 * into report lines and BenchRow entries. StartupLines times marker lines through
 * Child.TimesToLines. MemoryLines lets Settled run a program for a while, read its memory and CPU
 * through ProcFs and stop it again. During the memory rounds one StandaloneDevServer runs beside
 * the app, which receives its port and pin through environment variables and a copy of its config
 * files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vela.Bench;

/// <summary>
/// Start-up and memory of the real app against the bare program (<see cref="BareWindow"/>), in alternated
/// rounds so the machine's drift and load hit both alike; every figure is reported as the median of the
/// per-round ratios with their spread.
/// </summary>
internal sealed class StartupBench(string self, string app)
{
    /// <summary>
    /// Applies to each wait for a child's marker lines and to the wait for the dev server's pin.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>Both sides are measured this long after their start, when the app's start-up has settled.</summary>
    public static readonly TimeSpan MemoryAt = TimeSpan.FromSeconds(10);

    /// <summary>Idle CPU is measured over this span, starting at <see cref="MemoryAt"/>.</summary>
    public static readonly TimeSpan IdleSpan = TimeSpan.FromSeconds(5);

    // A .dll runs on the shared runtime; anything else is the app's own executable (the Native AOT publish).
    private bool AppIsAssembly => app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// With "Vela.dll" the command becomes "dotnet Vela.dll ..."; an executable is started
    /// directly, without that leading argument.
    /// </summary>
    private string AppFile => AppIsAssembly ? "dotnet" : app;
    private string[] AppArgs => AppIsAssembly ? [app] : [];

    public List<string> StartupLines(int rounds)
    {
        // One data directory serves all rounds, so after the uncounted pair the app finds a
        // directory it has already used. MemoryLines does the opposite and makes a new one per
        // round.
        var data = Directory.CreateTempSubdirectory("vela-bench-data").FullName;
        List<double> bareFrame = [], appFrame = [], appPicture = [];
        try
        {
            // A first, uncounted pair: the disk cache holds both programs afterwards.
            Child.TimesToLines("dotnet", [self, "bare-window"], ["first-picture"], Timeout, null);
            Child.TimesToLines(AppFile, [.. AppArgs, "--print-first-frame", "--data-dir", data], ["first-picture"], Timeout, null);
            for (var i = 0; i < rounds; i++)
            {
                var bare = Child.TimesToLines("dotnet", [self, "bare-window"], ["first-frame"], Timeout, null);
                bareFrame.Add(bare[0]);
                var ours = Child.TimesToLines(AppFile, [.. AppArgs, "--print-first-frame", "--data-dir", data],
                    ["first-frame", "first-picture"], Timeout, null);
                // The indexes follow the marker order passed in above: 0 is first-frame and 1 is
                // first-picture, both from the same run.
                appFrame.Add(ours[0]);
                appPicture.Add(ours[1]);
            }
        }
        finally { Directory.Delete(data, recursive: true); }

        BenchRow.Of("first-frame", "start -> first native frame, vs a bare Raylib program (window, one picture drawn)", "ms",
            appFrame, "bare Raylib", bareFrame, "<= 1.3x").Keep();
        BenchRow.Of("first-picture", "start -> first splash picture, vs the same bare Raylib program", "ms",
            appPicture, "bare Raylib", bareFrame, "<= 1.3x").Keep();
        // The printed ratio is the median of the per-round ratios, so it need not equal the
        // quotient of the two printed medians. App times 100, 300, 200 against 100, 200, 50 give
        // ratios 1, 1.5 and 4, hence 1.5 (1-4), while the medians 200 and 100 would give 2.
        return
        [
            string.Format(C, "start to first frame: app {0:0} ms, bare raylib (window opened, one picture loaded and drawn) {1:0} ms, ratio {2} (target <= 1.3)",
                Spread.Of(appFrame).Median, Spread.Of(bareFrame).Median, Spread.OfRatios(appFrame, bareFrame).Format("")),
            string.Format(C, "start to first splash picture: app {0:0} ms, bare raylib {1:0} ms, ratio {2} (target <= 1.3); {3} alternated rounds",
                Spread.Of(appPicture).Median, Spread.Of(bareFrame).Median, Spread.OfRatios(appPicture, bareFrame).Format(""), rounds),
        ];
    }

    public List<string> MemoryLines(int rounds)
    {
        // One server lives through all rounds and is stopped when the method leaves, also on an
        // exception.
        using var server = StandaloneDevServer.Start(Path.Combine(AppContext.BaseDirectory, "Vela.DevServer.dll"));
        List<double> bareRss = [], appRss = [], browserPss = [], serverRss = [], bareCpu = [], appCpu = [], appOnlyCpu = [];
        for (var i = 0; i < rounds; i++)
        {
            // "--stay" keeps the window open; Settled throws if the program has ended before the
            // moment of measuring.
            var bare = Settled("dotnet", [self, "bare-window", "--stay"], null);
            bareRss.Add(bare.Rss);
            bareCpu.Add(bare.TreeCpuPercent);

            // A new install each round (first run: splash, then the tutorial), sharing the server's secrets.
            var data = Directory.CreateTempSubdirectory("vela-bench-app").FullName;
            try
            {
                // Must happen before the app starts, so that the files are in its config directory
                // from the beginning.
                server.ShareSecretsWith(Path.Combine(data, "config"));
                var ours = Settled(AppFile, [.. AppArgs, "--data-dir", data], server.Environment);
                appRss.Add(ours.Rss);
                browserPss.Add(ours.DescendantsPss);
                appCpu.Add(ours.TreeCpuPercent);
                appOnlyCpu.Add(ours.OwnCpuPercent);
            }
            finally { Directory.Delete(data, recursive: true); }
            // Read once per round after the app has been stopped, so the figure follows the
            // server's growth over the rounds.
            serverRss.Add(ProcFs.RssMb(server.Pid));
        }

        BenchRow.Of("rss", $"app RSS {MemoryAt.TotalSeconds:0} s after start (first run), vs a bare Raylib window", "MB",
            appRss, "bare Raylib window", bareRss, "<= 1.3x").Keep();
        BenchRow.Alone("browser-pss", "  beside it: the app's browser processes, PSS", "MB", browserPss, "").Keep();
        BenchRow.Of("idle-after-start", $"idle CPU {MemoryAt.TotalSeconds:0}-{(MemoryAt + IdleSpan).TotalSeconds:0} s after start, app + browser (% of a core), vs a bare Raylib window",
            "%", appCpu, "bare Raylib window", bareCpu, "< 5 %").Keep();
        return
        [
            string.Format(C,
                "memory after {0:0} s (app's own process, its dev server running apart): app RSS {1:0} MB, bare raylib window {2:0} MB, ratio {3} (target <= 1.3)",
                MemoryAt.TotalSeconds, Spread.Of(appRss).Median, Spread.Of(bareRss).Median, Spread.OfRatios(appRss, bareRss).Format("")),
            string.Format(C, "  beside it: browser processes PSS {0}, stand-alone dev server RSS {1}; {2} alternated rounds",
                Spread.Of(browserPss).Format(" MB"), Spread.Of(serverRss).Format(" MB"), rounds),
            string.Format(C,
                "idle CPU from {0:0} s to {1:0} s: app + browser {2} of one core (app alone {3}), bare raylib window {4} (target < 5 %)",
                MemoryAt.TotalSeconds, (MemoryAt + IdleSpan).TotalSeconds, Spread.Of(appCpu).Format(" %"),
                Spread.Of(appOnlyCpu).Format(" %"), Spread.Of(bareCpu).Format(" %")),
        ];
    }

    /// <summary>
    /// Memory is in MB. The CPU figures are percentages of one core, so a tree busy on several
    /// cores can exceed 100.
    /// </summary>
    private readonly record struct SettledFigures(double Rss, double DescendantsPss, double TreeCpuPercent, double OwnCpuPercent);

    /// <summary>Starts a program, reads its figures once it has run <see cref="MemoryAt"/>, then asks it to quit.</summary>
    private static SettledFigures Settled(string file, string[] args, IReadOnlyDictionary<string, string>? env)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both streams are read and thrown away, because a program blocked on a full pipe would
        // look idle.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Counts from the start of the process: if starting took 0.3 s, the sleep is 9.7 s.
            Thread.Sleep(Remaining(clock, MemoryAt));
            if (p.HasExited) throw new InvalidOperationException($"{string.Join(' ', args)} exited with {p.ExitCode} before {MemoryAt.TotalSeconds} s");
            var rss = ProcFs.RssMb(p.Id);
            // Tree includes the root, which is left out here because its memory is reported as
            // RSS. PSS can be added up over processes, whereas summed RSS would count shared pages
            // several times. A descendant that vanishes before it is read makes the sum NaN, and
            // Spread.Of drops that round.
            var pss = ProcFs.Tree(p.Id).Where(id => id != p.Id).Sum(ProcFs.PssMb);
            var tree0 = ProcFs.TreeCpuSeconds(p.Id);
            var own0 = ProcFs.CpuSeconds(p.Id);
            var t0 = clock.Elapsed;
            Thread.Sleep(IdleSpan);
            // The measured span is used instead of IdleSpan, since a sleep can overrun.
            var span = (clock.Elapsed - t0).TotalSeconds;
            // CPU seconds gained over the elapsed time: from 2.00 s to 2.25 s in 5 s gives 5 %.
            // ProcFs counts in hundredths of a second, so one tick over 5 s is 0.2 %.
            var tree = 100 * (ProcFs.TreeCpuSeconds(p.Id) - tree0) / span;
            var own = 100 * (ProcFs.CpuSeconds(p.Id) - own0) / span;
            return new SettledFigures(rss, pss, tree, own);
        }
        finally { Stop(p); }
    }

    /// <summary>
    /// Escalates in steps: SIGTERM to the process alone, up to 15 s for it to quit by itself, then
    /// a kill of its whole tree and a last bounded wait.
    /// </summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        ProcFs.Terminate(p.Id);
        if (!p.WaitForExit(15000)) p.Kill(entireProcessTree: true);
        p.WaitForExit(5000);
    }

    private static TimeSpan Remaining(Stopwatch clock, TimeSpan at) => at > clock.Elapsed ? at - clock.Elapsed : TimeSpan.Zero;

    /// <summary>The dev server as its own process, so the app's memory is its own.</summary>
    private sealed class StandaloneDevServer : IDisposable
    {
        private readonly Process _process;
        private readonly string _dir;

        private StandaloneDevServer(Process process, string dir, int port, string pin)
        {
            _process = process;
            _dir = dir;
            Environment = new Dictionary<string, string> { ["VELA_DEV_SERVER_PORT"] = port.ToString(C), ["VELA_DEV_SERVER_PIN"] = pin };
        }

        public int Pid => _process.Id;

        public IReadOnlyDictionary<string, string> Environment { get; }

        public static StandaloneDevServer Start(string dll)
        {
            var dir = Directory.CreateTempSubdirectory("vela-bench-server").FullName;
            // Binding to port 0 makes the system pick a free port. The listener is stopped before
            // the server starts, so that the server can bind that port itself.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Both directories lie under the temporary one, so Dispose removes them with it, and
            // ShareSecretsWith finds the config files there.
            foreach (var a in new[] { dll, "--port", port.ToString(C), "--data-dir", Path.Combine(dir, "devserver"), "--config-dir", Path.Combine(dir, "config") })
                info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Yields the text after "pin: ", which is five characters long, or null when the
            // output ends without such a line. Seeing the line is also the sign that the server is
            // up.
            var pin = Task.Run(() =>
            {
                for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
                    if (line.StartsWith("pin: ", StringComparison.Ordinal)) return line[5..].Trim();
                return null;
            });
            if (!pin.Wait(Timeout) || pin.Result == null)
            {
                p.Kill(true);
                throw new InvalidOperationException("the stand-alone dev server did not start");
            }
            // Reading must go on for the server's lifetime, or it would block once the pipe is
            // full. This begins only after the pin task has finished, so the stream has one reader
            // at a time.
            _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
            return new StandaloneDevServer(p, dir, port, pin.Result);
        }

        /// <summary>
        /// Copies only the files directly inside the server's config directory, not subdirectories,
        /// and replaces files of the same name.
        /// </summary>
        public void ShareSecretsWith(string configDir)
        {
            Directory.CreateDirectory(configDir);
            foreach (var f in Directory.GetFiles(Path.Combine(_dir, "config")))
                File.Copy(f, Path.Combine(configDir, Path.GetFileName(f)), overwrite: true);
        }

        /// <summary>
        /// The server is stopped before its directory is deleted, so that it no longer writes
        /// there, and before the Process object is disposed, which Stop still needs.
        /// </summary>
        public void Dispose()
        {
            Stop(_process);
            _process.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }
}
