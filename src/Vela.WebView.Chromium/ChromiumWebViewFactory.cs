using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The web view component on Chromium: one headless browser for the app (started on first use or by
/// <see cref="WarmUpAsync"/>), one page per web view, one cookie store for all of them.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory, IAsyncDisposable
{
    private const string FallbackUserAgent = "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/156.0.0.0 Safari/537.36";

    private readonly ChromiumOptions _options;
    private readonly ChromiumBrowser _browser;
    private readonly ChromiumCookieStore _cookies;
    private readonly Action<Action> _dispatch;
    private readonly EngineLoop _loop;
    private readonly List<ChromiumWebView> _views = [];

    /// <param name="dispatch">Where page events are raised; the loop's main-thread queue by default.</param>
    /// <exception cref="ChromiumNotFoundException">No browser: the message says how to install one.</exception>
    public ChromiumWebViewFactory(ChromiumOptions options, EngineLoop loop, Action<Action>? dispatch = null)
    {
        _options = options;
        _loop = loop;
        _dispatch = dispatch ?? loop.MainThread.Post;
        _browser = new ChromiumBrowser(options, ChromiumLocator.Find(options.ExecutablePath));
        _browser.Died += OnBrowserDied;
        _cookies = new ChromiumCookieStore(_browser, options);
        LocalRoot = new Uri(Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.DataFolder)) + "/").AbsoluteUri;
    }

    public ICookieStore Cookies => _cookies;

    public string DefaultUserAgent
    {
        get
        {
            try
            {
                var task = _browser.GetDefaultUserAgentAsync();
                if (task.Wait(_options.CallTimeout)) return task.Result;
                Log.Warning("web view: the browser did not start in time; using a standard user agent");
            }
            catch (AggregateException e)
            {
                Log.Error($"web view: the browser could not start: {e.InnerException?.Message}");
            }
            return FallbackUserAgent;
        }
    }

    public WebViewLogLevel LogLevel { get; set; } = WebViewLogLevel.Warning;

    /// <summary>Whether this build allows the developer tools; they open only if also asked for (<see cref="ChromiumOptions.DeveloperTools"/>).</summary>
    public bool RemoteDebuggingEnabled
    {
        get => _browser.RemoteDebugging;
        set
        {
            if (!value && _options.DeveloperTools) SayRefused();
            _browser.RemoteDebugging = value;
        }
    }

    public bool JavaScriptEnabled { get; set; } = true;

    public bool JavaScriptCanOpenWindows { get; set; }

    /// <summary>Media always plays inside the page in this browser; kept so the app's switch has a home.</summary>
    public bool InlineMediaPlaybackEnabled { get; set; }

    internal float DeviceScaleFactor => _options.DeviceScaleFactor;
    internal int FrameQuality => _options.FrameQuality;
    internal int MaxMessageBytes => _options.MaxMessageBytes;
    internal string LocalRoot { get; }
    internal ChromiumBrowser Browser => _browser;

    public IWebView Create(string name)
    {
        var view = new ChromiumWebView(this, _browser, _loop, name);
        lock (_views) _views.Add(view);
        return view;
    }

    // On a worker: launching the browser has a synchronous part (tens of ms) that must not hold the caller's frame.
    public Task<string> WarmUpAsync() => Task.Run(_browser.GetDefaultUserAgentAsync);

    public Task ShutdownAsync() => _browser.CloseAsync();

    public async ValueTask DisposeAsync()
    {
        List<ChromiumWebView> views;
        lock (_views) views = _views.ToList();
        foreach (var v in views) _dispatch(v.Dispose);
        await _browser.DisposeAsync().ConfigureAwait(false);
    }

    internal string LocalFileUrl(string relativePath) =>
        new Uri(new Uri(LocalRoot), relativePath.Replace('\\', '/').TrimStart('/')).AbsoluteUri;

    internal void Dispatch(Action action) => _dispatch(action);

    internal void Forget(ChromiumWebView view)
    {
        lock (_views) _views.Remove(view);
    }

    // Production writes no log at all, yet whoever asked for the tools must learn why they stay closed.
    private static void SayRefused()
    {
        const string message = "developer tools were asked for, but this build does not allow them; they stay off";
        if (Log.Enabled) Log.Warning($"web view: {message}");
        else Console.Error.WriteLine($"vela: web view {message}");
    }

    private void OnBrowserDied()
    {
        List<ChromiumWebView> views;
        lock (_views) views = _views.ToList();
        foreach (var v in views) v.OnBrowserDied();
    }
}
