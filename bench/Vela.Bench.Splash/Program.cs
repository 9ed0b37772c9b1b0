/*
 * Launches the app once uncounted and then once per counted run, all on one temporary data folder,
 * and works out every figure from the lines the app writes to its output. Main collects and prints
 * the results, RunApp turns one launch's lines into a Run, and TimeProcess starts the process,
 * stamps the marked lines and waits for its exit. The constants and patterns below must match the
 * app's log wording, since a missing line fails the bench. Launches must stay one after another,
 * because KillLeftBehind ends processes by the data folder they share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vela.App;

namespace Vela.Bench.Splash;

/// <summary>
/// The Develop splash in the real window (logo, opening clip, title), run several times: the clip's pictures shown
/// per second against its frame rate, the main thread's time per shown picture (taking it from the decoder and
/// uploading it), and the splash's time from the first drawn frame to its scene change against the sum of its
/// items' designed durations (each picture 0.5 s in, 1.0 s held, 0.5 s out; the clip its frames at its rate).
/// Medians and the spread over runs are printed. Needs a display (scripts/with-display.sh) and ffmpeg.
/// </summary>
public static partial class Program
{
    private const string FirstFrameLine = "first frame drawn";
    /// <summary>
    /// Stops before the item count on purpose: it marks the end of any splash, and RunApp checks
    /// separately that all three items were played.
    /// </summary>
    private const string SplashEndLine = "splash: to the spawn scene after";
    /// <summary>
    /// Bounds the life of the whole process, not just the splash, as TimeProcess waits for exit.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Matches, for example, "video: playing a.mp4 (640x360, 120 frames at 30 fps": 120 / 30 gives
    /// the clip's designed 4 s. Only frames and fps are read.
    /// </summary>
    [GeneratedRegex(@"video: playing (?<name>\S+) \((?<w>\d+)x(?<h>\d+), (?<frames>\d+) frames at (?<fps>[\d.]+) fps")]
    private static partial Regex PlayingPattern();

    /// <summary>
    /// Matches, for example, "video: a.mp4 ended at frame 120: 118 frames shown in 4.0 s (29.5 fps
    /// of 30), 0.412 ms main-thread". Numbers must use a point as decimal separator, as they are
    /// parsed with the invariant culture.
    /// </summary>
    [GeneratedRegex(@"video: (?<name>\S+) (stopped|ended) at frame (?<frame>\d+): (?<shown>\d+) frames shown in (?<secs>[\d.]+) s \((?<rate>[\d.]+) fps of (?<fps>[\d.]+)\), (?<main>[\d.]+) ms main-thread")]
    private static partial Regex PlaybackPattern();

    /// <summary>
    /// Exits with 0 once the report is printed, 64 without a display, and 1 when a launch or its
    /// parsing throws.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var runs = 5;
        // Stops one short of the end so that args[i + 1] exists; a trailing --runs without a value
        // leaves the default of 5.
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench splash: needs a display; run it under scripts/with-display.sh");
            return 64;
        }
        var root = Directory.CreateTempSubdirectory("vela-bench-splash");
        try
        {
            // Its figures are dropped, but its checks still count: a warm-up that throws ends the
            // bench.
            await RunApp(root.FullName); // warm-up: disk caches, the browser's first start
            var rateRatios = new List<double>();
            var mainMs = new List<double>();
            var splashRatios = new List<double>();
            var splashSeconds = new List<double>();
            var designedSeconds = 0.0;
            var shownAll = new List<double>();
            var rates = new List<double>();
            var clipFps = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var r = await RunApp(root.FullName);
                // Divided within the run, so 29.1 fps of a 30 fps clip gives 0.97; the median is
                // then taken over these ratios.
                rateRatios.Add(r.Rate / r.Fps);
                rates.Add(r.Rate);
                clipFps.Add(r.Fps);
                mainMs.Add(r.MainMs);
                shownAll.Add(r.Shown);
                splashSeconds.Add(r.SplashSeconds);
                designedSeconds = r.DesignedSeconds;
                splashRatios.Add(r.SplashSeconds / r.DesignedSeconds);
                // Progress goes to the error stream, leaving the report alone on standard output.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench splash: run {i + 1}: {r.Shown} pictures at {r.Rate:0.00} fps of {r.Fps:0.##}, {r.MainMs:0.000} ms main thread per picture, splash {r.SplashSeconds:0.000} s of {r.DesignedSeconds:0.000} s designed"));
            }
            // The baselines are the designed figures: the clip's own frame rate, the items' designed durations.
            BenchRow.Of("splash-clip-rate", "splash clip: pictures shown per second, vs the clip's frame rate", "fps",
                rates, "the clip's rate", clipFps, ">= 0.95x").Keep();
            // The designed figure is repeated once per run, so the baseline list is as long as the
            // measured one.
            BenchRow.Of("splash-duration", "splash: first drawn frame -> scene change, vs its items' designed durations", "s",
                splashSeconds, "designed", splashSeconds.Select(_ => designedSeconds).ToList(), "<= 1.05x").Keep();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"splash bench, {runs} runs (medians, spread min..max):"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  clip pictures shown per second / clip frame rate: {Median(rateRatios):0.000}x ({rateRatios.Min():0.000}..{rateRatios.Max():0.000}), target >= 0.95; pictures shown {Median(shownAll):0}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  main-thread time per shown picture (take + texture upload): {Median(mainMs):0.000} ms ({mainMs.Min():0.000}..{mainMs.Max():0.000})"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  splash, first drawn frame to scene change: {Median(splashSeconds):0.000} s for {designedSeconds:0.000} s designed = {Median(splashRatios):0.000}x ({splashRatios.Min():0.000}..{splashRatios.Max():0.000}), target <= 1.05"));
            // The targets are only printed; missing one does not change the exit code.
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench splash failed: {e}");
            return 1;
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// MainMs is per shown picture, and Rate and Fps are the app's own reported figures, whereas
    /// SplashSeconds is measured here from line arrival times.
    /// </summary>
    private sealed record Run(int Shown, double Rate, double Fps, double MainMs, double SplashSeconds, double DesignedSeconds);

    private static async Task<Run> RunApp(string data)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Vela.dll");
        var (lines, marks) = await TimeProcess(["dotnet", app, "--data-dir", data, "--locale", "en_US",
            "--screenshot", Path.Combine(data, "bench.png"), "--wait-for", "TutorialCanvas", "--timeout", "60"],
            SplashEndLine, FirstFrameLine);
        var playing = lines.Select(l => PlayingPattern().Match(l)).FirstOrDefault(m => m.Success)
            ?? throw new InvalidOperationException("the splash played no clip:\n" + string.Join('\n', lines.TakeLast(30)));
        var playback = lines.Select(l => PlaybackPattern().Match(l)).FirstOrDefault(m => m.Success)
            ?? throw new InvalidOperationException("the clip's playback was not reported:\n" + string.Join('\n', lines.TakeLast(30)));
        double D(Match m, string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // A splash cut short would take less time and look better than its design, so such a run
        // is rejected instead of counted.
        if (!lines.Any(l => l.Contains("splash: to the spawn scene after 3 of 3 items", StringComparison.Ordinal))) throw new InvalidOperationException("the splash did not play its three items to the end");
        // Two pictures (fade in, hold, fade out) and the clip's frames at its rate.
        var designed = 2 * (2 * SplashManager.FADE_TIME + SplashManager.WAIT_TIME) + D(playing, "frames") / D(playing, "fps");
        // Both marks come from one clock, so the launch time before the first frame cancels out:
        // 1150 ms and 9350 ms give 8.2 s.
        var splash = (marks[SplashEndLine] - marks[FirstFrameLine]) / 1000;
        return new Run((int)D(playback, "shown"), D(playback, "rate"), D(playback, "fps"), D(playback, "main"), splash, designed);
    }

    /// <summary>Runs the app until it exits; the time (ms since launch) each mark's first line arrived.</summary>
    private static async Task<(List<string> Lines, Dictionary<string, double> Marks)> TimeProcess(string[] command, params string[] marks)
    {
        // The two output streams report on pool threads, possibly at once, hence the concurrent
        // collections.
        var seen = new ConcurrentDictionary<string, double>();
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        info.Environment["VELA_STARTUP_TRACE"] = "1";
        var lines = new ConcurrentQueue<string>();
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = info };
        void OnLine(string? line)
        {
            // A null line signals the end of a stream.
            if (line == null) return;
            lines.Enqueue(line);
            foreach (var mark in marks)
                if (line.Contains(mark, StringComparison.Ordinal)) seen.TryAdd(mark, clock.Elapsed.TotalMilliseconds);
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        // Started before the process, with the handlers already attached, so each stamp counts
        // from launch.
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The timed wait: a process the app left behind may hold its output open long after it exited.
        if (!await Task.Run(() => process.WaitForExit(RunTimeout)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish:\n{string.Join('\n', lines.TakeLast(30))}");
        }
        // The timed wait returns at exit without draining the redirected streams, so final lines
        // may still be on their way.
        await Task.Delay(200); // the last lines
        var left = KillLeftBehind(command);
        if (left > 0) Console.Error.WriteLine($"bench splash: the app left {left} process(es) of its data folder running; ended them");
        // Checked after the delay so late lines count; callers can then index every mark without a
        // test.
        foreach (var mark in marks)
            if (!seen.ContainsKey(mark)) throw new InvalidOperationException($"no '{mark}' line:\n{string.Join('\n', lines.TakeLast(30))}");
        return (lines.ToList(), new Dictionary<string, double>(seen));
    }

    /// <summary>Ends processes still running on this run's data folder (a browser the app did not close), by id; how many.</summary>
    private static int KillLeftBehind(string[] command)
    {
        // The command must hold --data-dir followed by its value.
        var data = command[Array.IndexOf(command, "--data-dir") + 1];
        var count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric folders of /proc are processes; the bench itself is skipped.
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            string cmdline;
            // A process may end between the listing and this read, or may not be readable; either
            // way it is passed over.
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // A substring test also finds the folder inside a longer argument, such as a path
            // below it.
            if (!cmdline.Contains(data, StringComparison.Ordinal)) continue;
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
                // Reached only if Kill did not throw, so a process that had already gone is not
                // counted.
                count++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        return count;
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
