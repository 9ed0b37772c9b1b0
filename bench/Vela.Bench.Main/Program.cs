/*
 * Times the app, launched as a child process, against bare clients that repeat its backend
 * requests and page loads. RunAll seeds a returning member, copies the server data for a baseline
 * server in this process, makes one uncounted launch and then alternates RunApp with RunBaseline.
 * RunApp drives the window through xdotool and learns of events only from output lines, which
 * LineProcess stamps on arrival; RunBaseline uses its own stopwatch. The uncounted launch must
 * come first, because the request paths it logged are what the baselines replay. Each round adds
 * one value to each list, so Report and BenchRow can pair app and baseline by index.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using PuppeteerSharp;
using Vela.App;
using Vela.DevServer;
using Vela.Engine;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.Bench.Main;

/// <summary>
/// Main scene benchmark for a returning member, the real app in its window against its embedded dev server:
/// <list type="bullet">
/// <item>splash end to Home finished and shown under its footer, against the same backend requests on a bare
/// HttpClient plus a bare protocol client loading the same Home page in a Chromium already running;</item>
/// <item>a press on a section's footer button (X input) to that page finished and shown, against the same navigation
/// on the bare protocol client;</item>
/// <item>CPU of the app and its browser while Home stands still.</item>
/// </list>
/// App launches and baseline rounds alternate which goes first; medians, and the least, median and greatest of the
/// per-round ratios are printed. Needs a display (scripts/with-display.sh), xdotool and Chromium.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// This and RequestLine must match the app's log wording: without this text the wait for the
    /// splash end times out, and without RequestLine's no requests are found to replay.
    /// </summary>
    private const string SplashEnd = "SceneNavigator: Splash -> Spawn";
    private const string RequestLine = "Info: api: ";
    /// <summary>
    /// With two entries in Presses, four presses visit each page twice, alternating, so each press
    /// leads to a different page from the one shown.
    /// </summary>
    private const int PressesPerRound = 4;
    /// <summary>
    /// The limit for a single wait, both for an app output line and for a page load of the
    /// baseline.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan IdleTime = TimeSpan.FromSeconds(5);
    // Section buttons of the footer in a 540x960 window (Ranking, News) and the pages they open.
    private static readonly (int X, int Y, string Path)[] Presses = [(60, 840, "/ranking/"), (256, 840, "/news/")];

    /// <summary>
    /// Group 1 is the path, at most one lower-case segment, and must end the line: a port followed
    /// by /news/ gives "/news/", by a lone slash "/". Deeper paths, query strings and statuses
    /// other than 200 do not match.
    /// </summary>
    [GeneratedRegex(@"InGameWebviewWindow: page finished 200 https://dev-en\.localhost:[0-9]+(/[a-z]*/?)$")]
    private static partial Regex FinishedLine();

    /// <summary>
    /// Exit codes: 64 without a display, 1 on an exception, otherwise 0. A missed target is printed
    /// but does not change the code.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Log.Enabled = false;
        var rounds = 5;
        // Stops one short of the end because the value follows the name. When --runs is given more
        // than once, the last one wins.
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench main: needs a display; run it under scripts/with-display.sh");
            return 64;
        }
        var root = Directory.CreateTempSubdirectory("vela-bench-main");
        try
        {
            return await RunAll(root.FullName, rounds);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench main failed: {e}");
            return 1;
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<int> RunAll(string root, int rounds)
    {
        var appData = Path.Combine(root, "app");
        var serverData = Path.Combine(appData, "devserver");
        var config = Path.Combine(appData, "config");
        // The seeding server is disposed before this returns, so the copy below is taken from
        // files that server no longer has open.
        var loginId = await SeedReturningMember(appData, serverData, config);
        var baselineData = Path.Combine(root, "baseline-devserver");
        // App and baseline begin with the same member but write to separate data folders. The
        // configuration folder is not copied: both use the same one.
        CopyDirectory(serverData, baselineData);

        // The baseline's server and browser run all along: only the requests and the page loads are timed.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = baselineData, ConfigDir = config });
        var loop = new EngineLoop();
        await using var chromium = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileDirectory = Path.Combine(root, "baseline-profile"), TrustedSpkiPin = server.SpkiPin,
        }, loop);
        // The browser is started and fetched before any round, so no baseline includes its
        // start-up time.
        await chromium.WarmUpAsync();
        var browser = await chromium.Browser.GetAsync();
        var site = $"https://dev-en.localhost:{server.Port}";

        // One of each first (disk caches, the first browser start), not counted.
        var warm = await RunApp(appData);
        Console.WriteLine($"requests of one launch: {string.Join(", ", warm.Paths)}; Chromium running when the splash ended: {warm.BrowserAtSplashEnd}");
        await RunBaseline(browser, server, loginId, warm.Paths, site);

        var appHome = new List<double>();
        var baseHome = new List<double>();
        var appPress = new List<double>();
        var basePress = new List<double>();
        var idle = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Even rounds run the app first, odd rounds the baseline: with 5 rounds the app leads
            // in 0, 2 and 4. Either way one value goes into each list per round, which keeps the
            // per-round ratios paired.
            if (round % 2 == 1) await Baseline();
            var run = await RunApp(appData);
            appHome.Add(run.HomeMs);
            // A round's four presses collapse to their median, so one slow press does not
            // dominate: 100, 120, 110 and 400 ms count as 115.
            appPress.Add(Median(run.PressMs));
            idle.Add(run.IdlePercent);
            // Such a round is still counted; the note tells that its Home time includes some of
            // the browser's start.
            if (!run.BrowserAtSplashEnd) Console.WriteLine($"  round {round}: Chromium was not running yet when the splash ended");
            if (round % 2 == 0) await Baseline();
        }

        Console.WriteLine($"main scene benchmark ({rounds} rounds; ratio = app / baseline; per-round ratios min / median / max)");
        Report("splash end -> Home finished and shown (footer on)", "same requests on a bare HttpClient + bare CDP loading Home", appHome, baseHome, "<= 1.25x");
        Report("footer press -> section finished and shown", "bare CDP navigation to the same page", appPress, basePress, "<= 1.2x");
        BenchRow.Of("splash-home", "after splash -> Home finished (returning member), vs the same requests on a bare HttpClient + bare CDP loading Home in a running Chromium",
            "ms", appHome, "bare HttpClient + CDP", baseHome, "<= 1.25x").Keep();
        BenchRow.Of("footer-press", "footer press (X input) -> section page finished, vs bare CDP navigation to it", "ms",
            appPress, "bare CDP", basePress, "<= 1.2x").Keep();
        BenchRow.Alone("idle-home", "idle CPU on Home standing still, app + browser (% of a core)", "%", idle, "< 5 %").Keep();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle on Home: app + its browser CPU, median {Median(idle):0.0} % of a core (min {idle.Min():0.0}, max {idle.Max():0.0}) over {IdleTime.TotalSeconds:0} s per round; target < 5 %"));
        return 0;

        async Task Baseline()
        {
            var b = await RunBaseline(browser, server, loginId, warm.Paths, site);
            baseHome.Add(b.HomeMs);
            basePress.Add(Median(b.PressMs));
        }
    }

    // ---- the app ----

    private sealed record AppRound(double HomeMs, List<double> PressMs, double IdlePercent, bool BrowserAtSplashEnd, List<string> Paths);

    /// <summary>One launch: splash end to Home, then the presses on the footer, then Home standing still; ended by SIGTERM.</summary>
    private static async Task<AppRound> RunApp(string appData)
    {
        // VELA_BENCH_APP names another build to measure; unset or empty, the Vela.dll beside this
        // program is launched.
        var appPath = Environment.GetEnvironmentVariable("VELA_BENCH_APP") is { Length: > 0 } p ? p : Path.Combine(AppContext.BaseDirectory, "Vela.dll");
        var profile = Path.Combine(appData, "webview");
        using var app = new LineProcess(["dotnet", appPath, "--data-dir", appData, "--locale", "en_US"]);
        // The waits in this method must follow the order of the app's log, because each one
        // consumes the lines up to its match.
        var splashEnd = await app.WaitAsync(l => l.Contains(SplashEnd, StringComparison.Ordinal));
        // Looked up as soon as the line is seen, to tell whether the browser was already running
        // when the measured span began.
        var browserAtSplashEnd = BrowserPids(profile).Count > 0;
        var home = await app.WaitAsync(l => FinishedLine().Match(l) is { Success: true } m && m.Groups[1].Value == "/");
        await Task.Delay(1000);

        // With --sync, xdotool waits until a window of that name exists. It prints one window id
        // per line, and the first is used.
        var window = Run("xdotool", "search", "--sync", "--name", "^Vela$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        var presses = new List<double>();
        for (var i = 0; i < PressesPerRound; i++)
        {
            var (x, y, path) = Presses[i % Presses.Length];
            // The pointer is moved and left to settle before the clock is read, so the press time
            // holds only the click and what follows it.
            Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            await Task.Delay(200);
            // Read before xdotool is started, so launching that process is part of the press time.
            var pressed = app.Elapsed;
            Run("xdotool", "click", "1");
            // Returns the line's arrival stamp on the same clock as app.Elapsed, so the polling
            // delay inside WaitAsync does not enter the difference.
            var finished = await app.WaitAsync(l => FinishedLine().Match(l) is { Success: true } m && m.Groups[1].Value == path);
            presses.Add(finished - pressed);
            await Task.Delay(700);
        }

        // Back Home, then nothing moves.
        Run("xdotool", "mousemove", "--window", window, "54", "915", "click", "1");
        await app.WaitAsync(l => FinishedLine().Match(l) is { Success: true } m && m.Groups[1].Value == "/");
        await Task.Delay(3000);
        // The process list is taken once and used for both readings, since the difference only
        // makes sense over the same set of processes.
        var pids = BrowserPids(profile).Append(app.Id).ToList();
        var cpu0 = CpuSeconds(pids);
        var clock = Stopwatch.StartNew();
        await Task.Delay(IdleTime);
        // Share of one core: 0.2 CPU seconds over 5 s is 4 %. Work on several cores adds up, so
        // the figure can exceed 100.
        var idle = (CpuSeconds(pids) - cpu0) / clock.Elapsed.TotalSeconds * 100;

        // Keeps log order and duplicates, and drops the host, the query and the leading slash: a
        // logged address ending in /users/ban?user_id=1 becomes "users/ban", the form that Request
        // switches on.
        var paths = app.Lines.Where(l => l.Contains(RequestLine, StringComparison.Ordinal))
            .Select(l => new Uri(l.Split(' ').First(w => w.StartsWith("https://", StringComparison.Ordinal))).AbsolutePath.TrimStart('/'))
            .ToList();
        // The app is ended before the round returns, so it does not compete with the baseline that
        // may follow, and the next launch can use the same data folder.
        await app.EndAsync();
        return new AppRound(home - splashEnd, presses, idle, browserAtSplashEnd, paths);
    }

    // ---- the baseline ----

    /// <summary>The app's backend requests on a bare HttpClient, then Home in a new page of the running browser; then the same page switches.</summary>
    private static async Task<(double HomeMs, List<double> PressMs)> RunBaseline(IBrowser browser, DevServerHost server, string loginId, List<string> paths, string site)
    {
        var page = await browser.NewPageAsync();
        var session = await page.CreateCDPSessionAsync();
        // Holds the navigation being waited for. The handler reads the variable at each event, so
        // it completes whichever source Navigate installed last and ignores events that come
        // before the first one.
        TaskCompletionSource? load = null;
        session.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Page.loadEventFired") load?.TrySetResult();
        };
        // The protocol sends Page events, the load event included, only after this command.
        await session.SendAsync("Page.enable");
        await session.SendAsync("Emulation.setDeviceMetricsOverride", new { width = 540, height = 808, deviceScaleFactor = 1, mobile = true });
        async Task Navigate(string url)
        {
            // Installed before the command is sent, or a quick load event could be missed.
            // Asynchronous continuations keep the code after the wait from running inside the
            // message handler.
            load = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The reply is not awaited: the load event alone ends the navigation, and a page that
            // never fires it runs into Bound.
            _ = session.SendAsync("Page.navigate", new { url });
            await load.Task.WaitAsync(Bound);
        }

        // A new client per baseline means an empty cookie jar, so no login carries over from an
        // earlier round.
        using var http = BareClient(server.SpkiPin);
        // The app opens its connection during the splash: so does the baseline, before the clock.
        using (await http.GetAsync(server.ApiBaseUrl + "/")) { }
        var clock = Stopwatch.StartNew();
        // Sent one after another in the order the app logged them, over the same cookie jar.
        foreach (var path in paths) await Request(http, server.ApiBaseUrl, path, loginId);
        await Navigate(site + "/?webview=app");
        var home = clock.Elapsed.TotalMilliseconds;
        await Task.Delay(1000);

        var presses = new List<double>();
        for (var i = 0; i < PressesPerRound; i++)
        {
            var url = site + Presses[i % Presses.Length].Path + "?webview=app";
            await Task.Delay(200);
            // Restarted after the pause, so only the navigation is timed. The pauses mirror those
            // between the app's presses.
            clock.Restart();
            await Navigate(url);
            presses.Add(clock.Elapsed.TotalMilliseconds);
            await Task.Delay(700);
        }
        await page.CloseAsync();
        return (home, presses);
    }

    /// <summary>
    /// The pin is the Base64 SHA-256 of the certificate's public key info. The comparison decides
    /// alone, in place of the usual chain check, so a self-signed certificate passes if its key
    /// matches; a missing one is refused.
    /// </summary>
    private static HttpClient BareClient(string pin)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = true,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate is X509Certificate2 c
                    && Convert.ToBase64String(SHA256.HashData(c.PublicKey.ExportSubjectPublicKeyInfo())) == pin,
            },
        };
        var http = new HttpClient(handler);
        http.DefaultRequestHeaders.Add("x-app-ver", "1");
        http.DefaultRequestHeaders.Add("x-platform", "1");
        return http;
    }

    /// <summary>
    /// The listed paths need the member's id, as a form field or in the query; any other path is
    /// sent as a plain GET. If the app starts calling another endpoint that needs parameters, it
    /// needs a case here.
    /// </summary>
    private static async Task Request(HttpClient http, string apiBase, string path, string loginId)
    {
        using var response = path switch
        {
            "users/login/app" => await http.PostAsync($"{apiBase}/{path}", Form("login_id", loginId)),
            "users/global_consent/need_viewing" => await http.PostAsync($"{apiBase}/{path}", Form("user_id", loginId)),
            "users/ban" => await http.GetAsync($"{apiBase}/{path}?user_id={Uri.EscapeDataString(loginId)}"),
            "users/state/consent/module" => await http.GetAsync($"{apiBase}/{path}?login_id={Uri.EscapeDataString(loginId)}"),
            _ => await http.GetAsync($"{apiBase}/{path}"),
        };
        // The body is read to the end so that the baseline's time covers the full answer.
        await response.Content.ReadAsStringAsync();
        // Stops the benchmark rather than timing a baseline whose requests were refused.
        if ((int)response.StatusCode >= 400) throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode}");
    }

    private static FormUrlEncodedContent Form(string key, string value) => new([new KeyValuePair<string, string>(key, value)]);

    // ---- set-up and helpers ----

    /// <summary>A returning member (tutorial done, consents given and not due) stored on the device as the tutorial leaves it.</summary>
    private static async Task<string> SeedReturningMember(string appData, string serverData, string config)
    {
        await using var seed = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = serverData, ConfigDir = config });
        var member = await seed.Control.CreateMemberAsync(ageClass: 0);
        await seed.Control.SetConsentModuleAsync(member.LoginId, consented: 1, need: 1);
        await seed.Control.SetGlobalConsentAsync(member.LoginId, given: true);
        // Load reports failure through a null Secrets and a text in Error, which is turned into an
        // exception here, before any setting is stored.
        var secrets = ApiSecretsStore.Load(ServerConnectType.Develop, config, _ => null);
        ApiSecrets.Current = secrets.Secrets ?? throw new InvalidOperationException(secrets.Error);
        var settings = FilePlayerPrefs.Open(appData);
        settings.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(member.LoginId));
        settings.SetString(TutorialFinishUpdateAfterKey, "");
        settings.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        settings.SetString(WebLanguageKey, "en");
        // Saved last, once all values are set, and before RunAll launches the app on this folder.
        settings.Save();
        return member.LoginId;
    }

    /// <summary>
    /// Prints two kinds of ratio, which can differ. App 100, 300, 200 against bare 100, 100, 200
    /// gives 2.00x for the medians (200 / 100), while the per-round ratios 1, 3, 1 have a median of
    /// 1.00.
    /// </summary>
    private static void Report(string name, string baseline, List<double> app, List<double> bare, string target)
    {
        var ratios = app.Zip(bare, (a, b) => a / b).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: app median {Median(app):0} ms, baseline median {Median(bare):0} ms, ratio {Median(app) / Median(bare):0.00}x; " +
            $"per round {ratios[0]:0.00} / {Median(ratios):0.00} / {ratios[^1]:0.00}; target {target}"));
        Console.WriteLine($"  baseline: {baseline}");
        Console.WriteLine($"  app (ms): {string.Join(" ", app.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  baseline (ms): {string.Join(" ", bare.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
    }

    /// <summary>
    /// Averages the two middle values of an even count: 4, 1, 3, 2 gives 2.5. The input need not be
    /// sorted but must hold at least one value, or the indexing throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Output is drained before waiting for the exit; the other way round, a child that fills
        // the pipe would block and neither side would go on.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>The processes of the browser that uses this profile (the profile folder is on each command line).</summary>
    private static List<int> BrowserPids(string profile)
    {
        var marker = $"--user-data-dir={profile}";
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the directories with an all-digit name under /proc are processes.
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            // A process can end between the listing and the read, or be unreadable to this user;
            // it is then left out.
            try
            {
                // The kernel separates the arguments with NUL characters, which become spaces
                // before the search.
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Contains(marker, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>User and system CPU seconds of these processes (those that ended meanwhile count as they were last read).</summary>
    private static double CpuSeconds(IEnumerable<int> pids)
    {
        double total = 0;
        foreach (var pid in pids)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // The process name stands in parentheses and may itself hold spaces or a closing
                // one, so splitting starts after the last ")". Index 0 is then the state, and 11
                // and 12 are the user and system times.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // The times are in clock ticks, taken as 100 a second: 150 user and 50 system
                // ticks make 2.0 s.
                total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { }
        }
        return total;
    }

    /// <summary>
    /// Recursive. File.Copy does not overwrite, so the target must not already hold files of the
    /// same names.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>A process whose output lines are timed as they arrive, on a clock started with it.</summary>
    private sealed class LineProcess : IDisposable
    {
        private readonly Process _process;
        private readonly Stopwatch _clock = new();
        /// <summary>
        /// Filled from the callbacks of both output streams while WaitAsync reads, hence the
        /// concurrent queue. Nothing is ever dequeued, which keeps _read valid as an index and lets
        /// Lines return the whole output.
        /// </summary>
        private readonly ConcurrentQueue<(double At, string Line)> _lines = new();
        /// <summary>
        /// Index of the first line WaitAsync has not examined yet; only that method moves it.
        /// </summary>
        private int _read;

        public LineProcess(string[] command)
        {
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command[1..]) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            // Started just before the process, so each stamp counts from the launch.
            _clock.Start();
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public double Elapsed => _clock.Elapsed.TotalMilliseconds;

        public IEnumerable<string> Lines => _lines.Select(l => l.Line);

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line != null) _lines.Enqueue((_clock.Elapsed.TotalMilliseconds, line));
        }

        /// <summary>When the next matching line (after the ones read before) arrived.</summary>
        public async Task<double> WaitAsync(Func<string, bool> match)
        {
            var deadline = DateTime.UtcNow + Bound;
            while (DateTime.UtcNow < deadline)
            {
                // The scan works on a snapshot; lines that arrive meanwhile are picked up on the
                // next turn, 5 ms later, with their own arrival stamps.
                var lines = _lines.ToArray();
                for (; _read < lines.Length; _read++)
                    if (match(lines[_read].Line))
                        return lines[_read++].At;
                // The increment in the return above also consumes the matching line, so the next
                // wait begins after it. The exit check follows the scan, so lines already queued
                // when the process ends are still examined.
                if (_process.HasExited) break;
                await Task.Delay(5);
            }
            // Reached on timeout or early exit; the last 30 lines go into the message to show what
            // the app was doing.
            throw new TimeoutException("the awaited line never came:\n" + string.Join('\n', _lines.TakeLast(30).Select(l => l.Line)));
        }

        public async Task EndAsync()
        {
            // Process.Kill would end the app at once, so the kill command sends SIGTERM instead
            // and leaves it the chance to shut down by itself. After 30 s the whole process tree
            // is killed.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
                await kill.WaitForExitAsync();
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await _process.WaitForExitAsync(bound.Token); }
            catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
        }

        public void Dispose()
        {
            // Matters when RunApp throws before EndAsync: the app and its child processes are then
            // killed here. After a normal end the process has exited and is only released.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
