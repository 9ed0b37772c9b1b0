using System.Diagnostics;
using System.Net.Security;
using com.ombel.tarvik;
using Vela.App;
using Vela.DevServer;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.Bench.Api;

/// <summary>
/// A keeper round trip (request method, answer, success callback on the main thread of a headless host that
/// sleeps between frames as the desktop host does) against a bare HttpClient GET of the same endpoint on the same dev server, measured side by side in
/// alternating blocks. Prints the time per call of each, their ratio and the allocations per call.
/// </summary>
public static class Program
{

    public static async Task<int> Main(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 41;
        var perRound = args.Length > 1 ? int.Parse(args[1]) : 40;
        // "version" (the default) or "nonce": the keeper of app/version or of app/nonce.
        var nonce = args.Length > 2 && args[2] == "nonce";
        var endpoint = nonce ? ApiAppNonceKeeper.ApiName : ApiAppVersionKeeper.ApiName;
        var root = Directory.CreateTempSubdirectory("vela-bench-api-").FullName;
        try
        {
            await using var server = await DevServerHost.StartAsync(new DevServerOptions
            {
                Port = 0,
                DataDir = Path.Combine(root, "data"),
                ConfigDir = Path.Combine(root, "config"),
                FreshDatabase = true,
            });
            ApiSecrets.Current = ApiSecretsStore.Load(ServerConnectType.Develop, Path.Combine(root, "config"), _ => null).Secrets;
            ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, server.SpkiPin);
            // Production switches the log off; the measurement does the same.
            Log.Enabled = false;

            var app = new HeadlessApp(server.ApiBaseUrl);
            using var bare = BareClient(server);
            var url = server.ApiBaseUrl + "/" + endpoint;

            var keeper = new Series("keeper round trip", nonce ? app.NonceRoundTrip : app.RoundTrip);
            // The connection layer's send alone (no engine, no envelope): shows where the rest of the time goes.
            var transport = new Series("connection send only", () =>
            {
                var r = WebRequest.Get(url);
                new WebConnectImplement().SetWebRequestHeader(r);
                ApiHttpClient.SendAsync(r, TimeSpan.FromSeconds(30), CancellationToken.None).GetAwaiter().GetResult();
            });
            var baseline = new Series("bare HttpClient GET", () => BareGet(bare, url));
            for (var i = 0; i < perRound * 2; i++)
            {
                app.RoundTrip();
                BareGet(bare, url);
            }
            for (var r = 0; r < rounds; r++)
            {
                // Alternate which one goes first, so neither always runs on a warmer connection.
                if (r % 2 == 0) { keeper.Block(perRound); baseline.Block(perRound); transport.Block(perRound); }
                else { baseline.Block(perRound); keeper.Block(perRound); transport.Block(perRound); }
            }

            var frameWatch = Stopwatch.StartNew();
            for (var i = 0; i < 10000; i++) app.IdleFrame();
            var idleFrame = frameWatch.Elapsed.TotalMicroseconds / 10000;
            Console.WriteLine($"endpoint {endpoint}, {rounds} rounds of {perRound} calls each, order alternating; idle frame {idleFrame:F1} us");
            keeper.Print();
            baseline.Print();
            transport.Print();
            var paired = keeper.Blocks.Zip(baseline.Blocks, (k, b) => k / b).Order().ToArray();
            Console.WriteLine($"ratio keeper/bare: per-round ratios min {paired[0]:F3}, median {paired[paired.Length / 2]:F3}, max {paired[^1]:F3}; " +
                              $"of medians {keeper.MedianMicros / baseline.MedianMicros:F3} (target <= 1.1)");
            BenchRow.Of("api", $"API call through its keeper ({endpoint}, engine loop polling every 8 ms), vs a bare HttpClient GET", "us",
                keeper.Blocks, "bare HttpClient", baseline.Blocks, "<= 1.1x").Keep();
            var handling = TimedConnect.Handling.Order().ToArray();
            Console.WriteLine($"answer handling on the main thread (envelope, keeper, callback): median {handling[handling.Length / 2]:F1} us");
            Console.WriteLine($"host loop while waiting: {app.Polls} polls of at most 8 ms, {app.WokenEarly} woken early by posted work");
            Console.WriteLine($"allocations per call: keeper {keeper.BytesPerCall:F0} B, bare {baseline.BytesPerCall:F0} B, difference {keeper.BytesPerCall - baseline.BytesPerCall:F0} B");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static HttpClient BareClient(DevServerHost server)
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate is System.Security.Cryptography.X509Certificates.X509Certificate2 c && server.IsServerCertificate(c),
            },
        };
        var client = new HttpClient(handler);
        // The same identifying headers the app sends, so the server does the same work for both.
        client.DefaultRequestHeaders.TryAddWithoutValidation("x-app-ver", "1");
        client.DefaultRequestHeaders.TryAddWithoutValidation("x-platform", "1");
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Bench/1.0 VelaApp/1.0.0/1");
        return client;
    }

    private static void BareGet(HttpClient client, string url)
    {
        using var response = client.GetAsync(url).GetAwaiter().GetResult();
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode || body.Length == 0) throw new InvalidOperationException($"bare GET answered {(int)response.StatusCode}");
    }

    /// <summary>Blocks of calls of one kind: time per call of each block, and bytes allocated by the process per call.</summary>
    private sealed class Series(string name, Action call)
    {
        private readonly List<double> _blockMicros = [];
        private long _bytes;
        private long _calls;

        public double MedianMicros => Median(_blockMicros);

        public IReadOnlyList<double> Blocks => _blockMicros;

        public double BytesPerCall => _calls == 0 ? 0 : (double)_bytes / _calls;

        public void Block(int count)
        {
            var bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < count; i++) call();
            watch.Stop();
            _bytes += GC.GetTotalAllocatedBytes(precise: true) - bytesBefore;
            _calls += count;
            _blockMicros.Add(watch.Elapsed.TotalMicroseconds / count);
        }

        public void Print()
        {
            var sorted = _blockMicros.Order().ToArray();
            Console.WriteLine($"{name,-22} median {MedianMicros,8:F1} us/call  (min {sorted[0]:F1}, max {sorted[^1]:F1})");
        }

        private static double Median(List<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }

    /// <summary>The app's connection object, timing how long the main thread spends handling each answer.</summary>
    private sealed class TimedConnect : WebConnectImplement
    {
        public static List<double> Handling { get; } = [];

        public override void WebResponseProcess(WebRequest webRequest)
        {
            var start = Stopwatch.GetTimestamp();
            base.WebResponseProcess(webRequest);
            Handling.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
    }

    /// <summary>
    /// The connection object and the API manager on a headless host that runs like the desktop host: it steps a
    /// frame, then sleeps until the next poll (every 8 ms) unless work posted to the main thread wakes it first.
    /// </summary>
    private sealed class HeadlessApp
    {
        private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(8);

        private readonly HeadlessHost _host = new();
        private readonly AutoResetEvent _wake = new(false);
        private bool _done;
        private bool _failed;

        public HeadlessApp(string apiUrl)
        {
            _host.Loop.Scenes.Register("Bench", scene =>
            {
                LoadingOverlay.Create(scene);
                AlertDialogTemplate.Create(scene);
                scene.CreateObject("WebConnect").AddComponent(new TimedConnect());
                scene.CreateObject("ApiManager").AddComponent(new ApiManager());
            });
            _host.Loop.Scenes.Load("Bench");
            _host.Frame();
            _host.Loop.MainThread.Posted += () => _wake.Set();
            ApplicationManager.Instance.Url = apiUrl;
            ApplicationManager.Instance.WebviewUserAgent = "Bench/1.0";
            Api = ApiManager.Instance!;
        }

        private ApiManager Api { get; }

        /// <summary>Polls the host loop ran while waiting for answers, and how many of them a posted answer woke early.</summary>
        public long Polls { get; private set; }

        public long WokenEarly { get; private set; }

        public void IdleFrame() => _host.Frame();

        public void RoundTrip() => Run(() => Api.ApiRequestAppVersion(() => _done = true, () => _failed = true));

        public void NonceRoundTrip() => Run(() => Api.ApiRequestAppNonce(() => _done = true, () => _failed = true));

        private void Run(Action request)
        {
            _done = false;
            request();
            var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (true)
            {
                var iterationStart = Stopwatch.GetTimestamp();
                _host.Frame();
                if (_done) return;
                if (_failed || AlertManager.Instance!.IsDialogShown || Stopwatch.GetTimestamp() > deadline)
                    throw new InvalidOperationException("the keeper call failed");
                Polls++;
                var wait = PollInterval - Stopwatch.GetElapsedTime(iterationStart);
                if (wait > TimeSpan.Zero && _wake.WaitOne(wait)) WokenEarly++;
            }
        }
    }
}
