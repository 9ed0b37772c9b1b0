/*
 * Puts a dev server hosted in this process under load from many concurrent clients and reports
 * latency, throughput and errors. Main registers one Worker per client, then calls RunAsync three
 * times on the same workers: a one-second warm-up whose figures are dropped, a baseline phase and
 * a start-up phase. Within a phase each Worker loops until a common stop timestamp and collects
 * into its own lists, so no locking is needed; RunAsync merges them into one Result after all have
 * finished. The two measured Results are printed, kept as BenchRow rows and, on request, written
 * as JSON, and the start-up one decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.DevServer;

namespace Vela.Bench.DevServer;

/// <summary>
/// Bounded load on loopback: N concurrent app-like clients, each repeating the start-up requests (app/version,
/// users/login/app, users/ban, users/state/consent/module) for S seconds, over pinned HTTPS. A baseline phase runs the
/// same clients on app/version alone, so the start-up figures can be read as ratios to it.
/// Usage: Vela.Bench.DevServer [--clients 100] [--seconds 10] [--out FILE]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var clients = Arg(args, "--clients", 100);
        // The length of each measured phase, not of the whole run: the default of 10 means about
        // 20 s of measuring, plus registration and warm-up.
        var seconds = Arg(args, "--seconds", 10);
        var output = ArgText(args, "--out");
        var root = Path.Combine(Path.GetTempPath(), "vela-bench-devserver", Guid.NewGuid().ToString("N"));
        await using var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            DataDir = Path.Combine(root, "data"), ConfigDir = Path.Combine(root, "config"), FreshDatabase = true,
        });
        Console.WriteLine(host.ListeningLine);

        var workers = new List<Worker>();
        // Registration is sequential and finished before any phase starts, so its cost is in none
        // of the figures. A failed registration throws and ends the run.
        for (var i = 0; i < clients; i++) workers.Add(await Worker.RegisterAsync(host));
        Console.WriteLine($"{clients} members registered; warming up");
        // The warm-up runs the start-up mix rather than the baseline, so all four endpoints and
        // each worker's connection have been used before the first measured request.
        await RunAsync(workers, TimeSpan.FromSeconds(1), baseline: false);

        var baseline = await RunAsync(workers, TimeSpan.FromSeconds(seconds), baseline: true);
        var startup = await RunAsync(workers, TimeSpan.FromSeconds(seconds), baseline: false);
        foreach (var w in workers) w.Dispose();

        Report("baseline (app/version only)", baseline);
        Report("start-up mix", startup);
        Console.WriteLine($"ratio start-up/baseline: p50 {startup.P50 / baseline.P50:F2}x, p99 {startup.P99 / baseline.P99:F2}x, rps {startup.Rps / baseline.Rps:F2}x");
        // One long phase each (not rounds): the ratio is of the two phases' p99.
        new BenchRow("devserver-p99", $"dev server, {clients} clients for {seconds} s: p99 of the start-up requests, vs app/version alone",
            "ms", double.NaN, startup.P99, double.NaN, "app/version only", baseline.P99, double.NaN, startup.P99 / baseline.P99, double.NaN, 1,
            "< 50 ms").Keep();
        // The error count is passed as a one-element series, so least, median and greatest are the
        // same number: 3 errors give 3, 3 and 3.
        BenchRow.Alone("devserver-errors", $"  dev server, {clients} clients: failed requests of {startup.Requests}", "", [startup.Errors], "<= 0").Keep();
        // Only the start-up phase is judged, and the limit is strict: a p99 of exactly 50 ms
        // misses the target.
        var pass = startup.Errors == 0 && startup.P99 < 50;
        Console.WriteLine(pass ? "target met: 0 errors, p99 < 50 ms" : "TARGET MISSED (0 errors, p99 < 50 ms)");

        if (output is not null)
        {
            // GetFullPath comes first because a bare file name has an empty directory part;
            // resolved, it yields the current directory, which CreateDirectory accepts.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            var json = new JsonObject
            {
                ["clients"] = clients, ["seconds"] = seconds, ["cores"] = Environment.ProcessorCount,
                ["baseline"] = baseline.ToJson(), ["startup"] = startup.ToJson(), ["target_met"] = pass,
            };
            await File.WriteAllTextAsync(output, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        // The host is disposed only when Main returns, after this clean-up. A folder that cannot
        // be removed must not change the exit code, hence the swallowed IOException.
        try { Directory.Delete(root, true); } catch (IOException) { }
        return pass ? 0 : 1;
    }

    /// <summary>
    /// Takes the argument right after the first occurrence of the name. An absent name, or one with
    /// nothing after it, gives the fallback; a value that is not an integer throws.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Same lookup as Arg, with null for an absent option, which Main takes as "write no JSON".
    /// </summary>
    private static string? ArgText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task<Result> RunAsync(List<Worker> workers, TimeSpan duration, bool baseline)
    {
        // One stop time for all workers. They check it only between passes, so a phase runs over
        // by the requests still in progress; rates therefore use the elapsed time measured below,
        // not the requested duration.
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // Task.Run starts each loop on the thread pool, so the synchronous part of one worker's
        // first request does not hold back the start of the next.
        var runs = await Task.WhenAll(workers.Select(w => Task.Run(() => w.LoopAsync(stopAt, baseline))));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // Sorted ascending because Max and Percentile index the array directly.
        var latencies = runs.SelectMany(r => r.Latencies).Select(l => l.Ms).OrderBy(x => x).ToArray();
        // Errors are not recorded by path, so these inner Results carry zero errors and empty
        // dictionaries; only their counts, rates and latencies have meaning.
        var byPath = runs.SelectMany(r => r.Latencies).GroupBy(l => l.Path)
            .ToDictionary(g => g.Key, g => new Result(g.Count(), 0, elapsed, g.Select(l => l.Ms).OrderBy(x => x).ToArray(), [], []));
        return new Result(latencies.Length, runs.Sum(r => r.Errors), elapsed, latencies,
            runs.SelectMany(r => r.ErrorKinds).GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count()), byPath);
    }

    private static void Report(string name, Result r)
    {
        Console.WriteLine($"{name}: {r.Requests} requests in {r.Seconds:F1} s = {r.Rps:F0} req/s; p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, max {r.Max:F2} ms; errors {r.Errors}" +
                          (r.ErrorKinds.Count == 0 ? "" : " (" + string.Join(", ", r.ErrorKinds.Select(k => $"{k.Key}: {k.Value}")) + ")"));
        // With a single path, as in the baseline phase, the breakdown would only repeat the line
        // above.
        if (r.ByPath.Count > 1)
            foreach (var (path, p) in r.ByPath.OrderBy(p => p.Key, StringComparer.Ordinal))
                Console.WriteLine($"  {path}: p50 {p.P50:F2} ms, p99 {p.P99:F2} ms, max {p.Max:F2} ms");
    }

    /// <summary>
    /// Latencies must be in ascending order. Requests includes the failed ones, so Errors is a
    /// subset of it and Rps counts both.
    /// </summary>
    private sealed record Result(int Requests, int Errors, double Seconds, double[] Latencies, Dictionary<string, int> ErrorKinds,
        Dictionary<string, Result> ByPath)
    {
        public double Rps => Requests / Seconds;
        public double P50 => Percentile(0.50);
        public double P99 => Percentile(0.99);
        public double Max => Latencies.Length == 0 ? 0 : Latencies[^1];
        /// <summary>
        /// Nearest-rank percentile, without interpolation: for 150 latencies p99 is ceil(148.5) - 1
        /// = index 148, the 149th smallest. An empty phase gives 0, and Min keeps the index inside
        /// the array.
        /// </summary>
        private double Percentile(double p) => Latencies.Length == 0 ? 0 : Latencies[Math.Min(Latencies.Length - 1, (int)Math.Ceiling(p * Latencies.Length) - 1)];

        public JsonObject ToJson() => new()
        {
            ["requests"] = Requests, ["errors"] = Errors, ["seconds"] = Math.Round(Seconds, 2), ["rps"] = Math.Round(Rps, 1),
            ["p50_ms"] = Math.Round(P50, 3), ["p99_ms"] = Math.Round(P99, 3), ["max_ms"] = Math.Round(Max, 3),
            ["paths"] = new JsonObject(ByPath.Select(p => new KeyValuePair<string, JsonNode?>(p.Key, new JsonObject
            {
                ["p50_ms"] = Math.Round(p.Value.P50, 3), ["p99_ms"] = Math.Round(p.Value.P99, 3),
            }))),
        };
    }

    /// <summary>
    /// ErrorKinds has one entry per error, and a failed request also has its entry in Latencies.
    /// </summary>
    private sealed record Run(List<(string Path, double Ms)> Latencies, int Errors, List<string> ErrorKinds);

    /// <summary>One app: its own connection and cookie jar, the app's headers, a registered member.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly HttpClient _http;
        private readonly string _loginId;

        private Worker(HttpClient http, string loginId)
        {
            _http = http;
            _loginId = loginId;
        }

        /// <summary>
        /// The nonce has to be fetched first, since the signature is computed over it, and both
        /// calls go through the client the worker keeps, so cookies set here are sent with its
        /// later requests.
        /// </summary>
        public static async Task<Worker> RegisterAsync(DevServerHost host)
        {
            // One connection and one cookie jar per worker keep the clients separate from each
            // other on the server. The callback replaces the usual chain check: only the
            // certificate the host recognises as its own is accepted.
            var handler = new SocketsHttpHandler
            {
                CookieContainer = new CookieContainer(),
                MaxConnectionsPerServer = 1,
                SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => host.IsServerCertificate(cert as X509Certificate2) },
            };
            // The trailing slash matters: without it, a relative address such as app/version would
            // replace the last segment of the base path instead of being appended to it.
            var http = new HttpClient(handler) { BaseAddress = new Uri(host.ApiBaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
            http.DefaultRequestHeaders.Add("x-app-ver", "1");
            http.DefaultRequestHeaders.Add("x-platform", "1");
            http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Mozilla/5.0 (X11; Linux x86_64) VelaApp/1.0.0/1");
            var nonce = (await GetJsonAsync(http, "app/nonce")).GetProperty("result").GetProperty("nonce").GetString()!;
            // Lower-case hex SHA-512 over the UTF-8 text, with the secret taken from the running
            // host, so it fits whatever configuration that host has loaded.
            var signature = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes($"nonce={nonce}&secret={host.Control.ApiSecretKey}")));
            var regist = await GetJsonAsync(http, $"users/regist?nonce={nonce}&signature={signature}");
            return new Worker(http, regist.GetProperty("result").GetProperty("login_id").GetString()!);
        }

        private static async Task<JsonElement> GetJsonAsync(HttpClient http, string url)
        {
            using var response = await http.GetAsync(url);
            response.EnsureSuccessStatusCode();
            // Clone detaches the element from its JsonDocument, so callers can keep reading it
            // without holding the document.
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        public async Task<Run> LoopAsync(long stopAt, bool baseline)
        {
            var latencies = new List<(string Path, double Ms)>(4096);
            var kinds = new List<string>();
            var errors = 0;
            var login = new KeyValuePair<string, string>[] { new("login_id", _loginId) };
            var id = Uri.EscapeDataString(_loginId);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                if (baseline)
                {
                    await TimeAsync("app/version", () => _http.GetAsync("app/version"));
                    continue;
                }
                await TimeAsync("app/version", () => _http.GetAsync("app/version"));
                await TimeAsync("users/login/app", () => _http.PostAsync("users/login/app", new FormUrlEncodedContent(login)));
                await TimeAsync("users/ban", () => _http.GetAsync("users/ban?user_id=" + id));
                await TimeAsync("users/state/consent/module", () => _http.GetAsync("users/state/consent/module?login_id=" + id));
            }
            return new Run(latencies, errors, kinds);

            // Takes a delegate rather than a started task, so the clock runs before the request is
            // even built. It writes to the lists and the counter of the enclosing loop, which
            // awaits each call before the next.
            async Task TimeAsync(string path, Func<Task<HttpResponseMessage>> send)
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await send();
                    // The body is read before the latency is taken, so the figure covers the whole
                    // answer and not just its headers.
                    var body = await response.Content.ReadAsByteArrayAsync();
                    latencies.Add((path, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
                    // Anything but 200 counts as an error, other success codes included. An empty
                    // 200 is an error too and is listed under the kind "200".
                    if (response.StatusCode != HttpStatusCode.OK || body.Length == 0) { errors++; kinds.Add(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture)); }
                }
                catch (HttpRequestException e)
                {
                    // A failed request keeps its time up to the failure, so it still weighs in the
                    // percentiles and the request count.
                    latencies.Add((path, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
                    errors++;
                    kinds.Add(e.HttpRequestError.ToString());
                }
            }
        }

        public void Dispose() => _http.Dispose();
    }
}
