/*
 * Runs one benchmark mode per process, picked by the first argument. In the default mode, RunAll
 * starts the frame-cost and idle modes as children through Child.Results, which gathers the lines
 * they print with Program.Result, and then runs StartupBench for start-up and memory. FrameCost
 * and IdleCpu do the measuring inside those children, while Child.TimesToLines times how soon a
 * started program prints given lines. Progress and errors go to stderr, because stdout is what a
 * parent process parses.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vela.Desktop;
using Vela.Desktop.Hosting;
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Bench;

/// <summary>
/// Engine benchmarks, run on demand (scripts/bench.sh). Each measurement runs in its own process, because a
/// process has one raylib window; this one starts them, collects their "result" lines and prints ratios
/// against a bare raylib baseline measured in the same run.
/// </summary>
public static class Program
{
    /// <summary>
    /// The exit code tells a parent process how the run went: Child.Results rejects anything but 0.
    /// An exception in a mode becomes 1 with its text on stderr, and an unknown mode gives 64.
    /// </summary>
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "all";
        try
        {
            return mode switch
            {
                "all" => RunAll(args.Skip(1).ToArray()),
                "frame-cost" => FrameCost.Run(),
                "idle" => IdleCpu.Run(),
                "bare-window" => BareWindow.Run(stay: args.Contains("--stay")),
                "startup" => Print(new StartupBench(SelfDll, AppDll).StartupLines(Runs(args, "--runs", 9))),
                "memory" => Print(new StartupBench(SelfDll, AppDll).MemoryLines(Runs(args, "--runs", 7))),
                _ => Usage(),
            };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench {mode} failed: {e}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Vela.Bench [all [--runs N] [--memory-runs N] | startup [--runs N] | memory [--runs N] | frame-cost | idle | bare-window [--stay]]");
        return 64;
    }

    private static string SelfDll => Path.Combine(AppContext.BaseDirectory, "Vela.Bench.dll");
    // VELA_BENCH_APP measures another build of the app (e.g. a published one) against the same baseline.
    private static string AppDll => Environment.GetEnvironmentVariable("VELA_BENCH_APP") is { Length: > 0 } other
        ? other : Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    /// <summary>
    /// Takes the number after the first occurrence of the name, so "--runs 5" gives 5. A name that
    /// comes last has no value after it and yields the fallback; text that is not an integer
    /// throws, which Main turns into exit code 1.
    /// </summary>
    private static int Runs(string[] args, string name, int fallback)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        return fallback;
    }

    private static int Print(IEnumerable<string> lines)
    {
        foreach (var line in lines) Console.Out.WriteLine(line);
        return 0;
    }

    private static int RunAll(string[] args)
    {
        var runs = Runs(args, "--runs", 9);
        var memoryRuns = Runs(args, "--memory-runs", 7);
        var self = SelfDll;
        var results = new Dictionary<string, double>();
        // These two run one after the other, so they do not compete for the CPU. Their keys land
        // in one dictionary, where a repeated key would overwrite the earlier value, so key names
        // must differ between modes.
        foreach (var mode in new[] { "frame-cost", "idle" })
        {
            Console.Error.WriteLine($"bench: {mode} ...");
            foreach (var (k, v) in Child.Results(self, [mode], TimeSpan.FromMinutes(3))) results[k] = v;
        }

        var bench = new StartupBench(self, AppDll);
        Console.Error.WriteLine($"bench: start-up, {runs} alternated rounds ...");
        var startup = bench.StartupLines(runs);
        Console.Error.WriteLine($"bench: memory and idle CPU after start-up, {memoryRuns} alternated rounds ...");
        var memory = bench.MemoryLines(memoryRuns);

        // A key that no child reported reads as NaN, which carries through the ratios and shows in
        // the output instead of throwing.
        double R(string k) => results.TryGetValue(k, out var v) ? v : double.NaN;
        // Medians of alternated blocks: no per-block ratios, so the ratio is of the medians.
        new BenchRow("frame-cost", $"frame cost of a typical window ({R("elements"):0} elements), vs raw raylib making the same draw calls", "ms",
            double.NaN, R("host-frame-ms"), double.NaN, "raw raylib", R("raw-frame-ms"), double.NaN, R("host-frame-ms") / R("raw-frame-ms"), double.NaN,
            (int)(R("static-frames") / 25), "<= 1.5x").Keep();
        BenchRow.Alone("idle-window", "idle CPU of a still window, the host loop alone (% of a core)", "%", [R("idle-cpu-percent")], "< 5 %").Keep();
        var c = CultureInfo.InvariantCulture;
        Console.Out.WriteLine("Vela engine benchmarks (540x960 window; medians)");
        Console.Out.WriteLine(string.Format(c,
            "frame cost, {0:0} elements, {1:0} draw calls: host {2:0.000} ms, raw raylib {3:0.000} ms, ratio {4:0.00} (target <= 1.5)",
            R("elements"), R("draw-calls"), R("host-frame-ms"), R("raw-frame-ms"), R("host-frame-ms") / R("raw-frame-ms")));
        Console.Out.WriteLine(string.Format(c,
            "  drawing only (before the buffer swap): host {0:0.000} ms, raw raylib {1:0.000} ms, ratio {2:0.00}",
            R("host-draw-ms"), R("raw-draw-ms"), R("host-draw-ms") / R("raw-draw-ms")));
        Console.Out.WriteLine(string.Format(c,
            "  re-laid out every frame: {0:0.000} ms; tree rebuilds over {1:0} still frames: {2:0}",
            R("relayout-frame-ms"), R("static-frames"), R("static-rebuilds")));
        Console.Out.WriteLine(string.Format(c,
            "idle CPU of a still window: {0:0.0} % of one core over {1:0.0} s (target < 5 %); frames drawn {2:0}, polls {3:0}, tree rebuilds {4:0}",
            R("idle-cpu-percent"), R("idle-seconds"), R("idle-frames-drawn"), R("idle-polls"), R("idle-rebuilds")));
        // StartupLines and MemoryLines return their text rather than print it, so the whole report
        // comes out together after the last measurement.
        foreach (var line in startup.Concat(memory)) Console.Out.WriteLine(line);
        Console.Out.WriteLine(string.Format(c, "load average at the end: {0}", File.ReadAllText("/proc/loadavg").Trim()));
        return 0;
    }

    /// <summary>
    /// Sorts a copy, then takes the middle value, or the mean of the two middle ones for an even
    /// count: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and gives (2 + 3) / 2 = 2.5. An empty list gives NaN.
    /// NaN values sort first and would shift the middle, so Spread.Of filters them out before
    /// calling.
    /// </summary>
    internal static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Child.Results accepts a line only if it splits at spaces into exactly three parts, so a key
    /// must not contain a space. Both ends use the invariant culture, which keeps the decimal point
    /// the same under any locale.
    /// </summary>
    internal static void Result(string key, double value) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {key} {value}"));

    /// <summary>A small icon file, so the window draws real textures.</summary>
    internal static string MakeIcon()
    {
        var path = Path.Combine(Path.GetTempPath(), "vela-bench-icon.png");
        var image = Raylib.GenImageGradientLinear(128, 128, 45, new Raylib_cs.Color(255, 140, 0, 255), new Raylib_cs.Color(120, 0, 200, 255));
        Raylib.ExportImage(image, path);
        // The pixels live in raylib's unmanaged memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
        return path;
    }

    /// <summary>Opens the window the in-process measurements share.</summary>
    internal static RaylibRenderer OpenWindow()
    {
        // Set before InitWindow, which otherwise logs its start-up information to stdout, the
        // stream that carries the result lines.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "Vela bench");
        // InitWindow reports no failure to the caller, so readiness is checked before the calls
        // below, which need the graphics context it creates.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window (run under scripts/with-display.sh)");
        Rlgl.DisableBackfaceCulling();
        return new RaylibRenderer(FontLocator.LoadDefault());
    }
}

/// <summary>Per-frame cost of the typical window in the host against bare raylib drawing the same calls.</summary>
internal static class FrameCost
{
    private const int Blocks = 12;
    /// <summary>
    /// RunAll divides static-frames by a literal 25 to get the number of blocks, 12 * 25 = 300
    /// frames and 300 / 25 = 12, so that literal must change together with this constant.
    /// </summary>
    private const int FramesPerBlock = 25;

    public static int Run()
    {
        var renderer = Program.OpenWindow();
        var loop = new EngineLoop();
        loop.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FontLibrary.Of(loop).Default = renderer.Font;
        TypicalWindow.Register(loop, Program.MakeIcon());
        loop.Scenes.Load(TypicalWindow.SceneName);
        loop.Step(1f / 60);
        var root = loop.Scenes.FindObject("BenchCanvas")!;

        // One frame through the recorder: the calls the raw baseline will repeat.
        var replay = new RawReplay(renderer);
        // The recorder stands in for the renderer during this one frame, and replaying what it
        // captured is the raw side of the comparison. The raw figures are therefore only
        // comparable while the window keeps showing the same content.
        loop.MarkLayoutChanged();
        Frame(() => UIDrawer.Draw(loop, replay), out _);

        // The step is a fixed 1/60 s whatever the real frame time, so engine time advances equally
        // on fast and slow machines. Relayout differs from Host only in marking the layout as
        // changed first, which isolates that cost.
        void Host() { loop.Step(1f / 60); UIDrawer.Draw(loop, renderer); }
        void Relayout() { loop.MarkLayoutChanged(); loop.Step(1f / 60); UIDrawer.Draw(loop, renderer); }

        // Untimed warm-up of all three paths, 90 frames in total, so that JIT compilation and
        // first-use work stay out of the samples.
        for (var i = 0; i < 30; i++) { Frame(Host, out _); Frame(replay.Replay, out _); Frame(Relayout, out _); }

        // Read after the warm-up, whose Relayout frames must not count as rebuilds of a still
        // window. For the same reason the difference is taken before the relayout samples start.
        var rebuildsBefore = UIDrawer.RebuildCount(loop);
        List<double> hostFrame = [], hostDraw = [], rawFrame = [], rawDraw = [], relayout = [];
        // Host and raw blocks take turns, so a slow change in machine load or clock speed falls on
        // both series rather than on one.
        for (var b = 0; b < Blocks; b++)
        {
            for (var i = 0; i < FramesPerBlock; i++) { hostFrame.Add(Frame(Host, out var d)); hostDraw.Add(d); }
            for (var i = 0; i < FramesPerBlock; i++) { rawFrame.Add(Frame(replay.Replay, out var d)); rawDraw.Add(d); }
        }
        var staticRebuilds = UIDrawer.RebuildCount(loop) - rebuildsBefore;
        // Half as many samples as the other series: 12 * 25 / 2 = 150 frames.
        for (var i = 0; i < Blocks * FramesPerBlock / 2; i++) relayout.Add(Frame(Relayout, out _));

        // Results are printed only once all timing is over, so console output costs no measured
        // frame.
        Program.Result("elements", TypicalWindow.ElementCount(root));
        Program.Result("draw-calls", replay.Count);
        Program.Result("host-frame-ms", Program.Median(hostFrame));
        Program.Result("raw-frame-ms", Program.Median(rawFrame));
        Program.Result("host-draw-ms", Program.Median(hostDraw));
        Program.Result("raw-draw-ms", Program.Median(rawDraw));
        Program.Result("relayout-frame-ms", Program.Median(relayout));
        Program.Result("static-frames", hostFrame.Count);
        Program.Result("static-rebuilds", staticRebuilds);
        // The renderer goes first, because CloseWindow destroys the graphics context its resources
        // belong to.
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>One whole frame in ms; <paramref name="drawMs"/> is the part before the buffer swap.</summary>
    private static double Frame(Action draw, out double drawMs)
    {
        var t = Stopwatch.StartNew();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        // raylib collects draw calls in a batch and would otherwise submit the rest inside
        // EndDrawing. Flushing here puts that work into drawMs, leaving the buffer swap and
        // raylib's end-of-frame work to the second reading.
        Rlgl.DrawRenderBatchActive();
        drawMs = t.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        return t.Elapsed.TotalMilliseconds;
    }
}

/// <summary>CPU of the real host loop showing the typical window with nothing changing.</summary>
internal static class IdleCpu
{
    private const double WarmUpSeconds = 1;
    private const double MeasureSeconds = 5;

    /// <summary>
    /// The order of events matters: the scene builder uses the icon path that the WindowOpened
    /// handler sets, so the window has to open before the scene is built. The exit code is the one
    /// the host returns after the probe has asked the engine to quit.
    /// </summary>
    public static int Run()
    {
        var loop = new EngineLoop();
        using var host = new DesktopHost(loop, DesktopOptions.Parse([]), UIDrawer.Draw);
        string? icon = null;
        host.WindowOpened += r =>
        {
            FontLibrary.Of(loop).Default = r.Font;
            icon = Program.MakeIcon();
        };
        loop.Scenes.Register(TypicalWindow.SceneName, scene =>
        {
            TypicalWindow.Build(scene, icon!);
            scene.CreateObject("IdleProbe").AddComponent(new IdleProbe(host));
        });
        loop.Scenes.Load(TypicalWindow.SceneName);
        return host.Run();
    }

    private sealed class IdleProbe(DesktopHost host) : Component
    {
        /// <summary>
        /// Starts when the component is constructed during the scene build, so the warm-up does not
        /// include the time the process took to get there.
        /// </summary>
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private TimeSpan _cpu0, _wall0;
        private long _drawn0, _polls0;
        private int _rebuilds0;
        private bool _measuring;

        /// <summary>
        /// Works in two phases. The first update at or after 1 s stores the starting counters, and
        /// the first one at least 5 s after that prints the differences. Updates in between do
        /// nothing but read the clock, to disturb the idle loop as little as possible.
        /// </summary>
        protected override void Update()
        {
            var wall = _wall.Elapsed;
            if (!_measuring && wall.TotalSeconds >= WarmUpSeconds)
            {
                _measuring = true;
                _cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                _wall0 = wall;
                _drawn0 = host.FramesDrawn;
                _polls0 = host.FramesRun;
                _rebuilds0 = UIDrawer.RebuildCount(Engine);
            }
            else if (_measuring && (wall - _wall0).TotalSeconds >= MeasureSeconds)
            {
                // A new Process object is fetched for each reading, because an existing one keeps
                // the times it has already read. The total covers all threads, so the percentage
                // is of one core: 0.1 s of CPU over 5 s gives 2 %.
                var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpu0;
                var span = wall - _wall0;
                Program.Result("idle-cpu-percent", 100 * cpu.TotalSeconds / span.TotalSeconds);
                Program.Result("idle-seconds", span.TotalSeconds);
                Program.Result("idle-frames-drawn", host.FramesDrawn - _drawn0);
                Program.Result("idle-polls", host.FramesRun - _polls0);
                Program.Result("idle-rebuilds", UIDrawer.RebuildCount(Engine) - _rebuilds0);
                Engine.Quit();
                // _measuring stays true, so this branch would match again on a further update and
                // print a second set of results.
                Enabled = false;
            }
        }
    }
}

/// <summary>Child processes of a benchmark run.</summary>
internal static class Child
{
    public static Dictionary<string, double> Results(string dll, string[] args, TimeSpan timeout)
    {
        // Only stdout is redirected; the child's progress and error text goes straight to this
        // process's stderr.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var results = new Dictionary<string, double>();
        // Reads on another thread so that the timeout below still applies to a silent child, and
        // so that a full pipe cannot block the child. Lines of any other shape are skipped, and
        // the last value of a repeated key wins.
        var reading = Task.Run(() =>
        {
            for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                var parts = line.Split(' ');
                if (parts.Length == 3 && parts[0] == "result")
                    results[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
            }
        });
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException($"{string.Join(' ', args)} took too long"); }
        // The process can exit before its last lines have been read, so the reader gets up to 5 s
        // to catch up. A number that failed to parse also surfaces here, as an exception from the
        // task.
        reading.Wait(TimeSpan.FromSeconds(5));
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)} exited with {p.ExitCode}");
        return results;
    }

    /// <summary>
    /// Milliseconds from starting the process to it printing a line that starts with each marker (in any order);
    /// the process is ended once the last one came.
    /// </summary>
    public static double[] TimesToLines(string file, string[] args, string[] markers, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? env)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        // Started before the process, so the cost of creating it is part of every time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // The text is discarded, but stderr must still be read, or a child that writes a lot would
        // block on a full pipe and distort its times.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // NaN means "not seen yet", both for the reader and for the check at the end.
        var times = markers.Select(_ => double.NaN).ToArray();
        var found = Task.Run(() =>
        {
            for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
            {
                // Only the first line that matches a marker sets its time, and one line may
                // satisfy several markers. Times are stored in the order of the markers, not the
                // order of printing.
                for (var i = 0; i < markers.Length; i++)
                    if (double.IsNaN(times[i]) && line.StartsWith(markers[i], StringComparison.Ordinal)) times[i] = clock.Elapsed.TotalMilliseconds;
                if (times.All(t => !double.IsNaN(t))) return;
            }
        });
        // The outcome of the wait is not needed: after a timeout, or when the child ends early, a
        // missing marker is still NaN and is reported below.
        found.Wait(timeout);
        // Ended at once: the app's browser is killed with it (the next round starts clean).
        try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        for (var i = 0; i < markers.Length; i++)
            if (double.IsNaN(times[i])) throw new InvalidOperationException($"{string.Join(' ', args)} never printed '{markers[i]}'");
        return times;
    }
}
