using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vela.App;
using Vela.DevServer;
using static Vela.App.DefineManager;

namespace Vela.Bench.Spawn;

/// <summary>
/// Start-up gate benchmark for a returning member. The headline is the gate itself: from the app's first backend
/// request (its embedded dev server is up by then) to the spawn scene's decision (the scene switch after its last
/// answer), against a fresh process that sends the same requests with a bare HttpClient to an already-running dev
/// server on the same data. Beside it, labelled as such, the whole launch: process start to decision (window,
/// splash and server start included) against the bare process's start to its last answer. Runs alternate side by
/// side; medians, their ratio and the spread of the per-run ratios are printed. Needs a display
/// (scripts/with-display.sh).
/// </summary>
public static class Program
{
    private const string DecisionLine = "SpawnManager: going to Ingame";
    private const string SpawnLine = "SceneNavigator: Splash -> Spawn";
    private const string RequestLine = "Info: api: ";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    public static async Task<int> Main(string[] args)
    {
        try
        {
            // This branch is the child process started by RunBaseline; the rest of the arguments
            // are passed on in the order Baseline reads them.
            if (args.Length > 0 && args[0] == "baseline") return await Baseline(args[1..]);
            var runs = 5;
            // Stops one short of the end so that a value always follows the name; if --runs is
            // repeated, the last one wins.
            for (var i = 0; i < args.Length - 1; i++)
                if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            return await RunAll(runs);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench spawn failed: {e}");
            return 1;
        }
    }

    private static async Task<int> RunAll(int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench spawn: needs a display; run it under scripts/with-display.sh");
            return 64;
        }
        var root = Directory.CreateTempSubdirectory("vela-bench-spawn");
        try
        {
            var appData = root.FullName;
            var serverData = Path.Combine(appData, "devserver");
            var config = Path.Combine(appData, "config");
            var baselineData = Path.Combine(root.FullName, "baseline-devserver");

            // A returning member: tutorial completed, consent agreed and not due, global consent given.
            string loginId;
            await using (var seed = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = serverData, ConfigDir = config }))
            {
                var member = await seed.Control.CreateMemberAsync(ageClass: 0);
                await seed.Control.SetConsentModuleAsync(member.LoginId, consented: 1, need: 1);
                await seed.Control.SetGlobalConsentAsync(member.LoginId, given: true);
                loginId = member.LoginId;
                var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, config, _ => null);
                ApiSecrets.Current = secrets.Secrets ?? throw new InvalidOperationException(secrets.Error);
                var settings = FilePlayerPrefs.Open(appData);
                settings.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(loginId));
                settings.SetString(TutorialFinishUpdateAfterKey, "");
                settings.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
                settings.SetString(WebLanguageKey, "en");
                settings.Save();
            }
            CopyDirectory(serverData, baselineData);

            // The baseline's server runs all along: only the client's process start and requests are measured.
            await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = baselineData, ConfigDir = config });

            // One run of each first (disk caches, the browser's first start), not counted.
            var appRequests = await RunApp(appData);
            await RunBaseline(server, loginId, appRequests.Paths);
            Console.Out.WriteLine($"requests of one decision: {string.Join(", ", appRequests.Paths)}");

            var app = new List<double>();
            var gate = new List<double>();
            var serverWait = new List<double>();
            var baseline = new List<double>();
            var requests = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Alternate which side goes first, so neither always runs on the warmer machine.
                if (i % 2 == 1) await Baseline();
                var a = await RunApp(appData);
                app.Add(a.Milliseconds);
                gate.Add(a.GateMilliseconds);
                serverWait.Add(a.ServerWaitMilliseconds);
                if (i % 2 == 0) await Baseline();
            }
            Report("spawn-gate", "gate: first request to decision, against the same requests from a fresh process to a running server",
                gate, requests);
            Report("whole-launch", "whole launch: process start to decision (window, splash, server start), against the bare process's start to its last answer",
                app, baseline);
            BenchRow.Of("spawn-gate", "start-up gate, returning member: first request -> decision, vs the same requests on a bare HttpClient",
                "ms", gate, "bare HttpClient", requests, "").Keep();
            BenchRow.Of("whole-launch", "  whole launch: process start -> decision, vs a bare process's start -> its last answer",
                "ms", app, "bare process", baseline, "").Keep();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  spawn scene start to first request (the gate waiting for its embedded server): median {Median(serverWait):0} ms"));
            return 0;

            async Task Baseline()
            {
                var b = await RunBaseline(server, loginId, appRequests.Paths);
                baseline.Add(b.Milliseconds);
                requests.Add(b.RequestMilliseconds);
            }
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The app from process start until it switched away from the spawn scene; of that, the time from its first
    /// request and the time the spawn scene waited before it; the requests it logged.
    /// </summary>
    private static async Task<(double Milliseconds, double GateMilliseconds, double ServerWaitMilliseconds, List<string> Paths)> RunApp(string appData)
    {
        var appPath = Path.Combine(AppContext.BaseDirectory, "Vela.dll");
        var png = Path.Combine(appData, "bench.png");
        var (ms, lines, marks) = await TimeProcess(["dotnet", appPath, "--data-dir", appData, "--locale", "en_US",
            "--screenshot", png, "--wait-for", "IngameCanvas", "--timeout", "60"], DecisionLine, SpawnLine, RequestLine);
        var paths = lines.Where(l => l.Contains("Info: api: ", StringComparison.Ordinal))
            .Select(l => new Uri(l.Split(' ').First(w => w.StartsWith("https://", StringComparison.Ordinal))).AbsolutePath.TrimStart('/'))
            .ToList();
        return (ms, ms - marks[RequestLine], marks[RequestLine] - marks[SpawnLine], paths);
    }

    private static async Task<(double Milliseconds, double RequestMilliseconds)> RunBaseline(DevServerHost server, string loginId, IReadOnlyList<string> paths)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Vela.Bench.Spawn.dll");
        var (ms, lines, _) = await TimeProcess(["dotnet", self, "baseline", server.ApiBaseUrl, server.SpkiPin, loginId, .. paths], "done");
        // Cuts the prefix off, so requests-ms=12.5 yields 12.5. The child writes this line before
        // "done" on the same stream, so it is already queued when the wait ends.
        var requests = lines.First(l => l.StartsWith("requests-ms=", StringComparison.Ordinal))["requests-ms=".Length..];
        return (ms, double.Parse(requests, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Milliseconds from starting a process until it writes a line containing <paramref name="until"/> (and until
    /// each of the <paramref name="marks"/> first appeared); then the process ends by itself or is ended.
    /// </summary>
    private static async Task<(double Milliseconds, List<string> Lines, Dictionary<string, double> Marks)> TimeProcess(string[] command, string until,
        params string[] marks)
    {
        // Standard output and standard error are read independently and their handlers may run at
        // the same time, hence the concurrent collections.
        var seen = new ConcurrentDictionary<string, double>();
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        // Asynchronous continuations keep the code after the await from running inside OnLine,
        // where its wait for the process to exit would block the thread that reads the output.
        var reached = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = info };
        // Called for both streams; null marks the end of one. TryAdd and TrySetResult keep the
        // first sighting, so a repeated line does not move a time.
        void OnLine(string? line)
        {
            if (line == null) return;
            lines.Enqueue(line);
            foreach (var mark in marks)
                if (line.Contains(mark, StringComparison.Ordinal)) seen.TryAdd(mark, clock.Elapsed.TotalMilliseconds);
            if (line.Contains(until, StringComparison.Ordinal)) reached.TrySetResult(clock.Elapsed.TotalMilliseconds);
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        // Started before the process, so the cost of creating it is part of the result.
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The delay bounds the wait for the line. On a timeout the whole process tree is killed
        // and the last 30 lines go into the exception to show how far it got.
        var finished = await Task.WhenAny(reached.Task, Task.Delay(RunTimeout));
        if (finished != reached.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(command[1])} never wrote '{until}':\n{string.Join('\n', lines.TakeLast(30))}");
        }
        // The time is already fixed, so this wait does not affect it. A process still alive after
        // 30 seconds is killed together with its children.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
        return (reached.Task.Result, lines.ToList(), new Dictionary<string, double>(seen));
    }

    /// <summary>The child: the same requests one after another with a bare HttpClient trusting the dev server's pin.</summary>
    private static async Task<int> Baseline(string[] args)
    {
        // The positions mirror the command built in RunBaseline: base address, pin, login id, then
        // the paths.
        var (apiBase, pin, loginId) = (args[0], args[1], args[2]);
        // The callback's answer decides trust: the Base64 SHA-256 of the certificate's public key
        // info must equal the pin given by the parent.
        using var handler = new SocketsHttpHandler
        {
            UseCookies = true,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate is X509Certificate2 c
                    && Convert.ToBase64String(SHA256.HashData(c.PublicKey.ExportSubjectPublicKeyInfo())) == pin,
            },
        };
        using var http = new HttpClient(handler);
        http.DefaultRequestHeaders.Add("x-app-ver", "1");
        http.DefaultRequestHeaders.Add("x-platform", "1");
        // Starts after the client is built, so the figure leaves out the runtime's start but
        // includes connecting and the TLS handshake of the first request.
        var clock = Stopwatch.StartNew();
        foreach (var path in args[3..])
        {
            // Supplies the method and member parameter each path needs. A path not listed is sent
            // as a plain GET, so an endpoint that needs a form or an id must get its own case when
            // the app starts calling it.
            using var response = path switch
            {
                "users/login/app" => await http.PostAsync($"{apiBase}/{path}", Form("login_id", loginId)),
                "users/global_consent/need_viewing" => await http.PostAsync($"{apiBase}/{path}", Form("user_id", loginId)),
                "users/ban" => await http.GetAsync($"{apiBase}/{path}?user_id={Uri.EscapeDataString(loginId)}"),
                "users/state/consent/module" => await http.GetAsync($"{apiBase}/{path}?login_id={Uri.EscapeDataString(loginId)}"),
                _ => await http.GetAsync($"{apiBase}/{path}"),
            };
            await response.Content.ReadAsStringAsync();
            if ((int)response.StatusCode >= 400) throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode}");
        }
        // Must precede "done", the line at which the parent stops its clock. The invariant culture
        // matches the parent's parsing.
        Console.Out.WriteLine($"requests-ms={clock.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.Out.WriteLine("done");
        return 0;
    }

    private static void Report(string name, string what, List<double> app, List<double> baseline)
    {
        var appMedian = Median(app);
        var baseMedian = Median(baseline);
        var perRun = app.Zip(baseline, (a, b) => a / b).Order().ToList();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {name} app_median_ms={appMedian:0} baseline_median_ms={baseMedian:0} ratio={appMedian / baseMedian:0.00} " +
            $"per_run_ratio_min={perRun[0]:0.00} median={Median(perRun):0.00} max={perRun[^1]:0.00} runs={app.Count}"));
        Console.Out.WriteLine($"  ({what})");
        Console.Out.WriteLine($"  app (ms): {string.Join(" ", app.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
        Console.Out.WriteLine($"  baseline (ms): {string.Join(" ", baseline.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
    }

    private static FormUrlEncodedContent Form(string key, string value) => new([new KeyValuePair<string, string>(key, value)]);

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 1, 3, 5, 9 gives 4.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Recursive copy into a new directory: File.Copy throws if a target file exists. The target
    /// must not lie inside the source, or the copy would descend into itself.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
