using System.Globalization;
using PuppeteerSharp;
using Vela.App;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The app's one browser process: started on first use, started again after it died, closed gracefully
/// (so its cookie store is written out). Also holds the browser-level protocol session.
/// </summary>
internal sealed class ChromiumBrowser : IAsyncDisposable
{
    private const string DevToolsPortFile = "DevToolsActivePort";

    private readonly ChromiumOptions _options;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private IBrowser? _browser;
    private ICDPSession? _session;
    private string? _defaultUserAgent;
    private int _generation;
    private Launcher? _launching;
    private volatile bool _ended;

    // The driver reads this once, at its first message: it must be in place before any browser starts.
    static ChromiumBrowser() => Puppeteer.ExtraJsonSerializerContext = ChromiumJsonContext.Default;

    public ChromiumBrowser(ChromiumOptions options, string executablePath)
    {
        _options = options;
        ExecutablePath = executablePath;
    }

    public string ExecutablePath { get; }

    /// <summary>Raised (on a protocol thread) when a running browser went away without being closed.</summary>
    public event Action? Died;

    /// <summary>Whether this build lets the developer tools be opened; they open only when also asked for.</summary>
    public bool RemoteDebugging { get; set; }

    /// <summary>Whether the next launch opens the developer tools (a loopback port beside the app's pipe).</summary>
    public bool DeveloperToolsOn => RemoteDebugging && _options.DeveloperTools;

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
            // After the app's quit nothing may start a browser that would outlive it.
            ObjectDisposedException.ThrowIf(_ended, this);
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

    /// <summary>
    /// The end for good (the app quits): a launch under way is ended with what it started, the running browser
    /// is closed, and no later call starts another.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _ended = true;
        if (Volatile.Read(ref _launching)?.Process is { HasExited: false } starting)
        {
            Log.Info("web view: ending the browser still starting as the app quits");
            try { await starting.KillAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is InvalidOperationException or PuppeteerException)
            {
                // Gone already.
            }
        }
        await CloseAsync().ConfigureAwait(false);
    }

    private async Task<IBrowser> LaunchAsync()
    {
        PrivateFile.EnsureFolder(_options.ProfileDirectory);
        var devTools = DeveloperToolsOn;
        var launch = new LaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            UserDataDir = _options.ProfileDirectory,
            DefaultViewport = null,
            Args = LaunchArguments(_options, devTools, Environment.IsPrivilegedProcess).ToArray(),
            IgnoredDefaultArgs = ["--enable-automation"],
            Timeout = (int)_options.LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = 30_000,
            // Driven over a pipe always: nothing outside the app can attach to the pages, and the browser ends
            // when the pipe closes, that is when the app ends however it ends (a kill, a lost display).
            Pipe = true,
        };
        StaleBrowser.EndIfOrphaned(_options.ProfileDirectory);
        // One left by an earlier run with the tools on names a port that is no longer the browser's.
        var portFile = Path.Combine(_options.ProfileDirectory, DevToolsPortFile);
        File.Delete(portFile);
        var launcher = new Launcher();
        Volatile.Write(ref _launching, launcher);
        IBrowser browser;
        try { browser = await launcher.LaunchAsync(launch).ConfigureAwait(false); }
        finally { Volatile.Write(ref _launching, null); }
        if (_ended)
        {
            // The app quit while this one started: it must not be left behind.
            try { browser.Process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            browser.Dispose();
            throw new ObjectDisposedException(nameof(ChromiumBrowser));
        }
        browser.Disconnected += (_, _) =>
        {
            // One we closed ourselves is no longer the current browser.
            if (!ReferenceEquals(_browser, browser)) return;
            Log.Warning("web view: the browser process went away");
            Died?.Invoke();
        };
        if (devTools)
        {
            // Anyone who can read the address can drive the pages: it is kept in the owner-only profile, never logged.
            // The browser writes it once its port is bound, which may come just after the pipe answers.
            for (var i = 0; i < 40 && !File.Exists(portFile); i++) await Task.Delay(25).ConfigureAwait(false);
            PrivateFile.Restrict(portFile);
            Log.Info("web view: developer tools are on (loopback only); their port is in DevToolsActivePort in the profile");
        }

        var agent = await browser.GetUserAgentAsync().ConfigureAwait(false);
        _defaultUserAgent = DesktopUserAgent(agent);
        _session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
        await CookieJournal.RestoreAsync(_options.ProfileDirectory, _session).ConfigureAwait(false);
        return browser;
    }

    internal static List<string> LaunchArguments(ChromiumOptions options, bool developerTools, bool privileged)
    {
        var scale = options.DeviceScaleFactor.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", "--disable-blink-features=AutomationControlled",
            $"--force-device-scale-factor={scale}", "--password-store=basic", "--disable-features=Translate,MediaRouter,BackForwardCache",
        };
        if (privileged) args.Add("--no-sandbox");
        if (!string.IsNullOrEmpty(options.TrustedSpkiPin)) args.Add($"--ignore-certificate-errors-spki-list={options.TrustedSpkiPin}");
        if (developerTools)
        {
            // The app keeps its pipe; the tools get a port of their own, on loopback, chosen by the system.
            args.Add("--remote-debugging-pipe");
            args.Add("--remote-debugging-address=127.0.0.1");
            args.Add("--remote-debugging-port=0");
        }
        return args;
    }

    /// <summary>Sites treat a headless browser as a robot; the component presents itself as the desktop browser it is.</summary>
    internal static string DesktopUserAgent(string agent) => agent.Replace("HeadlessChrome/", "Chrome/", StringComparison.Ordinal);
}
