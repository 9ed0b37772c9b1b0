using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using PuppeteerSharp;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// One web view: a page of the shared browser, drawn as a surface of the window. App calls become protocol
/// commands sent in call order by one worker; browser events are turned into page events and posted to the
/// main thread. A page whose process crashed, or whose browser died, is replaced by a fresh one on the next
/// command (a load, most often), so the app never waits on a dead page. This part holds the page's life (its
/// session, the command worker, the events of no one role); navigation and history, frame streaming, input and
/// the bridge's interception are parts of their own, and new windows a class of their own.
/// </summary>
public sealed partial class ChromiumWebView : IWebView, ISurface
{
    private readonly ChromiumWebViewFactory _factory;
    private readonly ChromiumBrowser _browser;
    private readonly EngineLoop _loop;
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _lock = new();
    private readonly FrameDecoder _decoder;
    private readonly ChromiumNewWindows _newWindows;

    // Page state, written by protocol threads, read by the main thread: guarded by _lock.
    private IPage? _page;
    private ICDPSession? _session;
    private bool _broken;
    private int _generation;
    private string _mainFrameId = "";
    private string? _userAgent;

    // Main thread only.
    private bool _visible;
    private volatile bool _disposed;

    internal ChromiumWebView(ChromiumWebViewFactory factory, ChromiumBrowser browser, EngineLoop loop, string name)
    {
        _factory = factory;
        _browser = browser;
        _loop = loop;
        Name = name;
        _decoder = new FrameDecoder(OnFrameDecoded);
        _newWindows = new ChromiumNewWindows(browser, name, () => MainFrameId, url => Post(() =>
        {
            if (_factory.JavaScriptCanOpenWindows) LoadUrl(url);
        }));
        UpdateViewport();
        _ = Task.Run(RunCommandsAsync);
        loop.Surfaces.Add(this);
    }

    public string Name { get; }
    public bool IsDisposed => _disposed;

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;
    public event Action<IWebView, int, string>? PageError;
    public event Action<IWebView, WebViewMessage>? MessageReceived;

    public string UserAgent
    {
        get
        {
            lock (_lock) if (_userAgent != null) return _userAgent;
            return _factory.DefaultUserAgent;
        }
        set
        {
            // Stored before the command is queued, because ApplyUserAgentAsync reads the field
            // when it runs. Two quick changes thus both send the later value, and a replacement
            // page picks it up too.
            lock (_lock) _userAgent = value;
            Enqueue(ApplyUserAgentAsync);
        }
    }

    public void ClearCache() => Enqueue(s => s.SendAsync("Network.clearBrowserCache"));

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that Enqueue, OnFrameDecoded and events already posted stop having an
        // effect while the rest is torn down.
        _disposed = true;
        _loop.Surfaces.Remove(this);
        _decoder.Dispose();
        if (_texture != null) _renderer?.ReleaseTexture(_texture);
        _texture = null;
        // Completing the writer ends the worker's loop, but only after the commands already queued
        // have run; the worker then closes the page itself.
        _commands.Writer.TryComplete();
        _factory.Forget(this);
    }

    /// <summary>The browser went away: a page that was up reports it; the next command starts a new browser.</summary>
    internal void OnBrowserDied()
    {
        bool had;
        lock (_lock)
        {
            // Read before the flag is set: a page that already crashed has reported its error, and
            // a view without a page has lost nothing, so neither raises a second one.
            had = _session != null && !_broken;
            _broken = true;
        }
        if (had) Post(() => PageError?.Invoke(this, NetErrorCodes.BrowserExited, "the browser process exited"));
    }

    /// <summary>Test and measurement access to the page's protocol session (created if needed).</summary>
    internal async Task<ICDPSession> SessionForTestsAsync()
    {
        var done = new TaskCompletionSource<ICDPSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Goes through the queue like any command, so the session is handed over after everything
        // queued earlier has been sent.
        Enqueue(s =>
        {
            done.TrySetResult(s);
            return Task.CompletedTask;
        }, onFailure: e => done.TrySetException(e));
        return await done.Task.ConfigureAwait(false);
    }

    // ---- commands ----

    private void Enqueue(Func<ICDPSession, Task> op, Action<Exception>? onFailure = null)
    {
        if (_disposed) return;
        // Queues a closure that looks up the session only when it runs, so a command queued before
        // a crash goes to the replacement page. Both steps catch every exception: one that escaped
        // would end the worker's loop and leave all later commands unrun. onFailure covers only a
        // missing page, not a failure of op.
        _commands.Writer.TryWrite(async () =>
        {
            ICDPSession session;
            try { session = await EnsureSessionAsync().ConfigureAwait(false); }
            catch (Exception e)
            {
                Log.Error($"web view {Name}: no page: {e.Message}");
                onFailure?.Invoke(e);
                return;
            }
            try { await op(session).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning($"web view {Name}: command failed: {e.Message}"); }
        });
    }

    private async Task RunCommandsAsync()
    {
        // Each command finishes before the next one starts. An operation that awaits its reply
        // holds the queue, and one that only sends gives it up at once.
        await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            await command().ConfigureAwait(false);
        await CloseTargetAsync().ConfigureAwait(false);
    }

    private static Task Fire(Task<JsonElement?> sent)
    {
        // For commands whose reply does not matter. The send has already happened in queue order;
        // only the reply is left unawaited, so a page busy in a script cannot stall the queue. The
        // continuation observes the fault and logs it.
        _ = sent.ContinueWith(t => Log.Warning($"web view: {t.Exception?.InnerException?.Message}"), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    private async Task<ICDPSession> EnsureSessionAsync()
    {
        lock (_lock)
            if (_session != null && !_broken && _generation == _browser.Generation && _browser.IsRunning) return _session;
        await CloseTargetAsync().ConfigureAwait(false);

        var browser = await _browser.GetAsync().ConfigureAwait(false);
        IPage page;
        try { page = await browser.NewPageAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            // A browser that died a moment ago may not have said so yet.
            _browser.Abandon(browser);
            browser = await _browser.GetAsync().ConfigureAwait(false);
            page = await browser.NewPageAsync().ConfigureAwait(false);
        }
        var generation = _browser.Generation;
        var s = await page.CreateCDPSessionAsync().ConfigureAwait(false);
        lock (_lock)
        {
            _contexts.Clear();
            _documentRequests.Clear();
            _statusByLoader.Clear();
            _reportedLoaders.Clear();
            _entries = [];
            _index = -1;
            _historyTarget = -1;
            _navigationPending = false;
            _url = "";
            _showingErrorPage = false;
        }
        s.MessageReceived += (_, e) => OnEvent(s, e.MessageID, e.MessageData);
        s.SessionAttached += (_, e) => _ = AttachFrameAsync(e.Session);
        await s.SendAsync("Page.enable").ConfigureAwait(false);
        await s.SendAsync("Runtime.enable").ConfigureAwait(false);
        await s.SendAsync("Network.enable").ConfigureAwait(false);
        await s.SendAsync("Inspector.enable").ConfigureAwait(false);
        await s.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BridgeScript.BindingName }).ConfigureAwait(false);
        await s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = BridgeScript.Source(_factory.MaxMessageBytes) }).ConfigureAwait(false);
        var self = await s.SendAsync("Target.getTargetInfo").ConfigureAwait(false);
        var targetId = self?.GetProperty("targetInfo").GetProperty("targetId").GetString() ?? "";
        var tree = await s.SendAsync("Page.getFrameTree").ConfigureAwait(false);
        var mainFrame = tree?.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString() ?? "";
        await s.SendAsync("Target.setAutoAttach", new JsonObject { ["autoAttach"] = true, ["waitForDebuggerOnStart"] = true, ["flatten"] = true }).ConfigureAwait(false);
        // A headless browser renders only its front page unless each page counts as focused: views shown
        // together must all draw, and a focused input must show its caret.
        await s.SendAsync("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false);
        if (!_factory.JavaScriptEnabled) await s.SendAsync("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = true }).ConfigureAwait(false);
        await ApplyUserAgentAsync(s).ConfigureAwait(false);
        await ApplyViewportAsync(s).ConfigureAwait(false);
        bool frames;
        lock (_lock)
        {
            _mainFrameId = mainFrame;
            _page = page;
            _session = s;
            _generation = generation;
            _broken = false;
            frames = _wantFrames;
        }
        _newWindows.Watch(browser, targetId);
        if (frames) await StartFramesAsync(s).ConfigureAwait(false);
        return s;
    }

    private async Task CloseTargetAsync()
    {
        IPage? page;
        lock (_lock)
        {
            page = _page;
            _page = null;
            _session = null;
        }
        _newWindows.Stop();
        if (page == null) return;
        try { await page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception e) { Log.Info($"web view {Name}: old page not closed: {e.Message}"); }
    }

    private async Task ApplyUserAgentAsync(ICDPSession s)
    {
        string? agent;
        lock (_lock) agent = _userAgent;
        agent ??= await _browser.GetDefaultUserAgentAsync().ConfigureAwait(false);
        await s.SendAsync("Emulation.setUserAgentOverride", new JsonObject { ["userAgent"] = agent }).ConfigureAwait(false);
    }

    // ---- browser events (protocol threads) ----

    private void OnEvent(ICDPSession s, string method, JsonElement data)
    {
        // An event without an expected property is logged and dropped, so it does not throw into
        // the protocol client's event handling.
        try { HandleEvent(s, method, data); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"web view {Name}: unreadable {method}: {e.Message}");
        }
    }

    private void HandleEvent(ICDPSession s, string method, JsonElement data)
    {
        if (HandleFrameEvent(s, method, data) || HandleBridgeEvent(s, method, data) || HandleNavigationEvent(s, method, data)) return;
        switch (method)
        {
            case "Page.javascriptDialogOpening":
            {
                // Nobody can answer a page's dialog in a headless browser, and an open one stops the page:
                // alerts and leave-page questions are accepted, confirm and prompt are declined.
                var type = data.GetProperty("type").GetString() ?? "";
                var accept = type is "alert" or "beforeunload";
                Log.Info($"web view {Name}: a page {type} dialog was {(accept ? "accepted" : "declined")}");
                _ = Fire(s.SendAsync("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = accept }));
                break;
            }
            case "Inspector.targetCrashed":
                lock (_lock) _broken = true;
                Log.Warning($"web view {Name}: the page's process crashed");
                Post(() => PageError?.Invoke(this, NetErrorCodes.RendererCrashed, "the page's process crashed"));
                break;
        }
    }

    private string MainFrameId
    {
        get { lock (_lock) return _mainFrameId; }
    }

    /// <summary>
    /// Disposal is checked when the action runs, not when it is posted, so the app gets no event
    /// from a view it disposed of in between.
    /// </summary>
    private void Post(Action raise) => _factory.Dispatch(() =>
    {
        if (!_disposed) raise();
    });
}
