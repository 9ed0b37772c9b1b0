/*
 * Signs in against a running dev server: DeviceSignInFlow opens a loopback listener and hands the
 * authorize address to a fake system browser, which loads it in headless Chromium and may press a
 * button; the provider page then redirects to the listener, and the flow fetches tokens through
 * _http. Two tests go through the SDK adapters, whose callbacks need frames, so OutcomeAsync keeps
 * stepping the host; the third calls the flow directly. Server, browser and HTTP client are
 * rebuilt for each test case, while Log.Sink and the adapters' Instance objects are static and
 * outlast it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Web;
using PuppeteerSharp;
using Vela.App;
using Vela.App.Platform;
using Vela.DevServer;
using Vela.Desktop.Platform;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Tests;

/// <summary>
/// The desktop device sign-in against the dev server's identity provider, with a headless Chromium playing the
/// system browser: the adapters' callbacks, the loopback listener's life, the log.
/// </summary>
[Collection(LogSinkCollection.Name)]
public sealed class DeviceSignInEndToEndTests : IAsyncLifetime
{
    private const string ClientId = "vela-dev-google-client";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vela-device-signin-tests", Guid.NewGuid().ToString("N"));
    private DevServerHost _server = null!;
    private IBrowser _browser = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // The server has to come first: the HTTP handler checks against its certificate, and the
        // Chromium arguments carry its key pin.
        _server = await DevServerHost.StartAsync(new DevServerOptions
        {
            DataDir = Path.Combine(_root, "data"), ConfigDir = Path.Combine(_root, "config"),
        });
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => _server.IsServerCertificate(cert as X509Certificate2) },
        };
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // Chromium accepts the dev server's certificate through the pin of its key, and honours
        // that switch only when a user data directory is given, as it is below.
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", $"--ignore-certificate-errors-spki-list={_server.SpkiPin}",
        };
        // Chromium does not start as root on Linux with its sandbox on.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        _browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumLocator.Find(),
            Headless = true,
            UserDataDir = Path.Combine(_root, "chromium"),
            Args = args.ToArray(),
            Timeout = 30_000,
        });
    }

    public async Task DisposeAsync()
    {
        // Closed before the folder is deleted, because its profile lies under _root; a failure
        // here must not keep the rest from being cleaned up.
        try { await _browser.CloseAsync(); } catch (Exception) { /* already gone */ }
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The three providers share one token endpoint and client id and differ only in the provider
    /// value of the authorize address.
    /// </summary>
    private DeviceSignInData Settings(int timeoutSeconds = 30, string? tokenEndpoint = null)
    {
        SignInProviderData Provider(string name) => new()
        {
            AuthorizationEndpoint = $"{_server.ApiBaseUrl}/idp/authorize?provider={name}",
            TokenEndpoint = tokenEndpoint ?? $"{_server.ApiBaseUrl}/idp/token",
            ClientId = ClientId,
        };
        return new DeviceSignInData
        {
            DesktopDeviceSignIn = true, TimeoutSeconds = timeoutSeconds,
            Facebook = Provider("facebook"), Google = Provider("google"), Apple = Provider("apple"),
        };
    }

    /// <summary>The system browser's part: opens the page in Chromium and, when told, presses a button there.</summary>
    private sealed class ChromiumSystemBrowser(IBrowser browser, string? button, Func<string, string>? rewrite = null) : ISystemBrowser
    {
        public List<string> Opened { get; } = [];
        /// <summary>
        /// Completes when the page has loaded and, with a button, when the text after the click has
        /// been read; a failure in the page surfaces where a test awaits it.
        /// </summary>
        public Task Driving { get; private set; } = Task.CompletedTask;
        public string FinalPageText { get; private set; } = "";

        public void Open(string url) => _ = TryOpenAsync(url);

        public Task<bool> TryOpenAsync(string url)
        {
            Opened.Add(url);
            Driving = DriveAsync(rewrite?.Invoke(url) ?? url);
            return Task.FromResult(true);
        }

        private async Task DriveAsync(string url)
        {
            var page = await browser.NewPageAsync();
            await page.GoToAsync(url);
            // No button stands for a user who walks away: the page stays open and nothing is sent
            // to the listener.
            if (button == null) return;
            // The wait is started before the click, since a quick navigation could be over before
            // a later wait began.
            await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync(button));
            FinalPageText = await page.EvaluateExpressionAsync<string>("document.body.innerText");
            await page.CloseAsync();
        }
    }

    private sealed class Owner : Component { }

    private static int PortOf(string authorizeUrl) =>
        new Uri(HttpUtility.ParseQueryString(new Uri(authorizeUrl).Query)["redirect_uri"]!).Port;

    private static async Task<bool> AcceptsConnectionsAsync(int port)
    {
        using var probe = new TcpClient();
        try
        {
            await probe.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // True on the thread that is stepping a frame, while it does: the engine's main thread at work.
    [ThreadStatic] private static bool _inFrame;

    /// <summary>
    /// The flag is per thread and cleared in the finally block, so a callback reads true only when
    /// it runs on this thread inside host.Frame().
    /// </summary>
    private static void Frame(HeadlessHost host)
    {
        _inFrame = true;
        try { host.Frame(); }
        finally { _inFrame = false; }
    }

    /// <summary>
    /// Callbacks need frames, so waiting means stepping one about every 20 ms. Running out of time
    /// gives "none", which equals no expected outcome and so shows up as a plain mismatch.
    /// </summary>
    private static async Task<string> OutcomeAsync(HeadlessHost host, Func<string?> outcome, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (outcome() == null && watch.Elapsed < limit)
        {
            Frame(host);
            await Task.Delay(20);
        }
        return outcome() ?? "none";
    }

    private sealed class LogCapture : IDisposable
    {
        private readonly Action<LogLevel, string> _previous = Log.Sink;
        public List<string> Lines { get; } = [];
        public LogCapture() => Log.Sink = (_, message) => { lock (Lines) Lines.Add(message); };
        public void Dispose() => Log.Sink = _previous;
    }

    /// <summary>
    /// In the third row "forged" goes in front of the real state, so "abc" comes back as
    /// "forgedabc"; the button is the same as in the first row, and the flow itself must refuse the
    /// answer.
    /// </summary>
    public static TheoryData<string, string, string> GoogleRuns => new()
    {
        // button on the provider page, state rewritten, expected outcome
        { "#idp-signin", "", "success" },
        { "#idp-cancel", "", "cancel" },
        { "#idp-signin", "forged", "failed" },
    };

    [Theory]
    [MemberData(nameof(GoogleRuns))]
    public async Task Google_signs_in_through_the_system_browser_and_the_listener_closes(string button, string forgedState, string expected)
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        var owner = new SceneObject("SignInWindow").AddComponent<Owner>();
        host.Frame();
        var browser = new ChromiumSystemBrowser(_browser, button,
            forgedState.Length == 0 ? null : url => url.Replace("&state=", $"&state={forgedState}", StringComparison.Ordinal));
        var settings = Settings();
        var flow = new DeviceSignInFlow(browser, () => _http, () => settings);
        var adapter = GoogleSignInSDKManager.Instance;
        adapter.Sdk = new DesktopGoogleSignInSdk(flow);
        // The adapter is a shared instance that may still hold a token from an earlier case, so
        // the test compares with this value and not with an empty one.
        var before = adapter.IdToken;
        string? outcome = null;
        var onMainThread = new List<bool>();
        // Keeps the first outcome but records each call, so a second callback shows up as an extra
        // entry in onMainThread.
        Action End(string name) => () => { outcome ??= name; onMainThread.Add(_inFrame); };

        adapter.Initialize(ClientId);
        adapter.Login(End("success"), End("failed"), End("cancel"), owner);

        Assert.Equal(expected, await OutcomeAsync(host, () => outcome, TimeSpan.FromSeconds(30)));
        // The callback can come before the browser has read its last page, and FinalPageText is
        // set only near the end of Driving.
        await browser.Driving;
        // Extra frames give a late second callback the chance to run; a list of just true then
        // means one call, made inside a frame.
        for (var i = 0; i < 3; i++) Frame(host);
        Assert.Equal([true], onMainThread);
        Assert.Contains("Sign-in finished", browser.FinalPageText);
        Assert.False(await AcceptsConnectionsAsync(PortOf(browser.Opened.Single())));
        var authorize = HttpUtility.ParseQueryString(new Uri(browser.Opened[0]).Query);
        Assert.Equal(("code", "S256", ClientId), (authorize["response_type"], authorize["code_challenge_method"], authorize["client_id"]));
        if (expected == "success")
        {
            Assert.NotEqual(before, adapter.IdToken);
            Assert.NotEmpty(adapter.UserId);
            Assert.Equal(Vela.DevServer.Identity.IdTokenProblem.None, _server.Control.VerifyIdToken(adapter.IdToken, "google"));
            lock (log.Lines) Assert.DoesNotContain(log.Lines, l => l.Contains(adapter.IdToken, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(before, adapter.IdToken);
        }
        lock (log.Lines) Assert.Contains(log.Lines, l => l.StartsWith("sign-in google:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_abandoned_sign_in_ends_in_cancel_after_the_time_limit_and_closes_the_listener()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("SignInWindow").AddComponent<Owner>();
        var browser = new ChromiumSystemBrowser(_browser, button: null);
        var settings = Settings(timeoutSeconds: 1);
        var flow = new DeviceSignInFlow(browser, () => _http, () => settings);
        var facebook = FacebookSDKManager.Instance;
        facebook.Sdk = new DesktopFacebookSdk(flow);
        string? outcome = null;

        var watch = Stopwatch.StartNew();
        facebook.Login(() => outcome ??= "success", () => outcome ??= "failed", () => outcome ??= "cancel", owner);
        await browser.Driving;
        // The listener must be open while the page waits unanswered; without this check the closed
        // port at the end would prove little.
        Assert.True(await AcceptsConnectionsAsync(PortOf(browser.Opened.Single())));

        Assert.Equal("cancel", await OutcomeAsync(host, () => outcome, TimeSpan.FromSeconds(20)));
        // The lower bound lies just under the one-second limit: an earlier end would mean that
        // something other than the limit cancelled the sign-in.
        Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(20));
        Assert.Equal("", facebook.Token);
        Assert.False(await AcceptsConnectionsAsync(PortOf(browser.Opened.Single())));
    }

    [Fact]
    public async Task A_second_sign_in_replaces_the_first_whose_listener_closes()
    {
        var first = new ChromiumSystemBrowser(_browser, button: null);
        var second = new ChromiumSystemBrowser(_browser, "#idp-signin");
        var settings = Settings();
        // The relay looks up current on each call, so both runs share one flow but get different
        // browsers; the swap must come after the first run has opened its page.
        ISystemBrowser current = first;
        var relay = new RelayBrowser(() => current);
        var flow = new DeviceSignInFlow(relay, () => _http, () => settings);

        // Not awaited yet, because nobody answers its page: it ends when the second run on the
        // same flow takes its place.
        var abandoned = flow.RunAsync("apple", settings.Apple, ClientId);
        await first.Driving;
        current = second;
        var finished = await flow.RunAsync("apple", settings.Apple, ClientId);

        Assert.Equal(DeviceSignInOutcome.Superseded, (await abandoned).Outcome);
        Assert.Equal(DeviceSignInOutcome.Success, finished.Outcome);
        Assert.NotEmpty(finished.IdToken);
        Assert.NotEmpty(finished.AuthorizationCode);
        Assert.False(await AcceptsConnectionsAsync(PortOf(first.Opened.Single())));
        Assert.False(await AcceptsConnectionsAsync(PortOf(second.Opened.Single())));
    }

    private sealed class RelayBrowser(Func<ISystemBrowser> target) : ISystemBrowser
    {
        public void Open(string url) => target().Open(url);
        public Task<bool> TryOpenAsync(string url) => target().TryOpenAsync(url);
    }
}
