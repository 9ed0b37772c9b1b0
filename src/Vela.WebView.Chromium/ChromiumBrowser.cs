using System.Globalization;
using PuppeteerSharp;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The app's one browser process: started on first use, started again after it died, closed gracefully
/// (so its cookie store is written out). Also holds the browser-level protocol session.
/// </summary>
internal sealed class ChromiumBrowser : IAsyncDisposable
{
    private readonly ChromiumOptions _options;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private IBrowser? _browser;
    private ICDPSession? _session;
    private string? _defaultUserAgent;
    private int _generation;
    private volatile bool _disposed;

    public ChromiumBrowser(ChromiumOptions options, string executablePath)
    {
        _options = options;
        ExecutablePath = executablePath;
    }

    public string ExecutablePath { get; }

    /// <summary>Raised (on a protocol thread) when a running browser went away without being closed.</summary>
    public event Action? Died;

    public bool RemoteDebugging { get; set; }

    public bool IsRunning => _browser is { IsConnected: true };

    /// <summary>Counts launches; a page made by an earlier browser is gone.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>The process of the running browser, if any (tests end it to see recovery).</summary>
    public System.Diagnostics.Process? Process => _browser?.Process;

    public async Task<IBrowser> GetAsync()
    {
        var b = _browser;
        if (b is { IsConnected: true }) return b;
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_browser is { IsConnected: true }) return _browser;
            // A web view still being made while the app quits must not start a browser nobody will close.
            ObjectDisposedException.ThrowIf(_disposed, this);
            _browser = await LaunchAsync().ConfigureAwait(false);
            Interlocked.Increment(ref _generation);
            return _browser;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A browser that failed a basic call is given up: the next use starts a new one.</summary>
    public void Abandon(IBrowser broken)
    {
        if (!ReferenceEquals(_browser, broken)) return;
        _browser = null;
        try { broken.Process?.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Log.Warning("web view: the browser stopped answering; a new one will be started");
    }

    public async Task<string> GetDefaultUserAgentAsync()
    {
        await GetAsync().ConfigureAwait(false);
        return _defaultUserAgent!;
    }

    public async Task<ICDPSession> GetSessionAsync()
    {
        await GetAsync().ConfigureAwait(false);
        return _session!;
    }

    public async Task CloseAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var b = _browser;
            _browser = null;
            _session = null;
            if (b == null) return;
            try
            {
                await b.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
                CookieJournal.Delete(_options.ProfileDirectory);
            }
            catch (Exception e)
            {
                Log.Warning($"web view: the browser did not close in time ({e.Message}); ending it");
                try { b.Process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            b.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Closes the browser for good: unlike <see cref="CloseAsync"/>, no later use starts another.</summary>
    public ValueTask DisposeAsync()
    {
        _disposed = true;
        return new(CloseAsync());
    }

    private async Task<IBrowser> LaunchAsync()
    {
        Directory.CreateDirectory(_options.ProfileDirectory);
        var scale = _options.DeviceScaleFactor.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", "--disable-blink-features=AutomationControlled",
            $"--force-device-scale-factor={scale}", "--password-store=basic", "--disable-features=Translate,MediaRouter,BackForwardCache",
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        if (!string.IsNullOrEmpty(_options.TrustedSpkiPin)) args.Add($"--ignore-certificate-errors-spki-list={_options.TrustedSpkiPin}");

        var launch = new LaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            UserDataDir = _options.ProfileDirectory,
            DefaultViewport = null,
            Args = args.ToArray(),
            IgnoredDefaultArgs = ["--enable-automation"],
            Timeout = (int)_options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = 30_000,
            // Without a debugging port nothing outside the app can attach to the pages.
            Pipe = !RemoteDebugging,
        };
        StaleBrowser.EndIfOrphaned(_options.ProfileDirectory);
        var browser = await Puppeteer.LaunchAsync(launch).ConfigureAwait(false);
        browser.Disconnected += (_, _) =>
        {
            // One we closed ourselves is no longer the current browser.
            if (!ReferenceEquals(_browser, browser)) return;
            Log.Warning("web view: the browser process went away");
            Died?.Invoke();
        };
        if (RemoteDebugging && !string.IsNullOrEmpty(browser.WebSocketEndpoint))
            Log.Info($"web view: developer tools at {browser.WebSocketEndpoint}");

        var agent = await browser.GetUserAgentAsync().ConfigureAwait(false);
        _defaultUserAgent = DesktopUserAgent(agent);
        _session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
        await CookieJournal.RestoreAsync(_options.ProfileDirectory, _session).ConfigureAwait(false);
        return browser;
    }

    /// <summary>Sites treat a headless browser as a robot; the component presents itself as the desktop browser it is.</summary>
    internal static string DesktopUserAgent(string agent) => agent.Replace("HeadlessChrome/", "Chrome/", StringComparison.Ordinal);
}
