using System.Numerics;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// One web view: a page of the shared browser, drawn as a surface of the window. App calls become protocol
/// commands sent in call order by one worker; browser events are turned into page events and posted to the
/// main thread. A page whose process crashed, or whose browser died, is replaced by a fresh one on the next
/// command (a load, most often), so the app never waits on a dead page.
/// </summary>
public sealed class ChromiumWebView : IWebView, ISurface
{
    // UniqueId names one document's script world for good: unlike the numeric id it is never reused.
    private sealed record ContextInfo(string FrameId, string Origin, bool IsDefault, string UniqueId);

    private readonly ChromiumWebViewFactory _factory;
    private readonly ChromiumBrowser _browser;
    private readonly EngineLoop _loop;
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _lock = new();
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    private readonly FrameDecoder _decoder;
    private readonly ChromiumNewWindows _newWindows;

    // Page state, written by protocol threads, read by the main thread: guarded by _lock.
    private IPage? _page;
    private ICDPSession? _session;
    private bool _broken;
    private int _generation;
    private string _mainFrameId = "";
    private readonly Dictionary<int, ContextInfo> _contexts = [];
    private readonly Dictionary<string, string> _documentRequests = [];
    private readonly Dictionary<string, int> _statusByLoader = [];
    private readonly HashSet<string> _reportedLoaders = [];
    private string _currentLoader = "";
    private bool _showingErrorPage;
    private string _url = "";
    private List<(int Id, string Url)> _entries = [];
    private int _index = -1;
    private DecodedFrame? _frame;
    private string? _userAgent;
    private (int Width, int Height) _viewport;
    private bool _wantFrames;

    // Main thread only.
    private bool _visible;
    private RectTransform? _rect;
    private ITexture? _texture;
    private IRenderer? _renderer;
    private int _buttons;
    private volatile bool _hasNewFrame;
    private int _framePosted;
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

    /// <summary>Frames received from the browser and textures uploaded, for measurements.</summary>
    internal long FramesReceived;
    internal long FramesDecoded;
    internal long LastFrameReceivedAt;
    internal long LastFrameDecodedAt;
    internal long TexturesUploaded;

    /// <summary>Raised on the main thread after a new frame reached the texture, with that frame (measurements).</summary>
    internal event Action<DecodedFrame>? TextureUpdated;

    public bool Visible => _visible && !_disposed;

    public int SortOrder { get; set; }

    public bool HasNewFrame => _hasNewFrame;

    public RectF PixelRect
    {
        get
        {
            var rect = CurrentRect();
            UpdateViewport(rect);
            return rect;
        }
    }

    public string UserAgent
    {
        get
        {
            lock (_lock) if (_userAgent != null) return _userAgent;
            return _factory.DefaultUserAgent;
        }
        set
        {
            lock (_lock) _userAgent = value;
            Enqueue(ApplyUserAgentAsync);
        }
    }

    public string Url
    {
        get { lock (_lock) return _url; }
    }

    public bool CanGoBack
    {
        get { lock (_lock) return _index > FirstRealEntry(); }
    }

    public bool CanGoForward
    {
        get { lock (_lock) return _index >= 0 && _index < _entries.Count - 1; }
    }

    public bool BackButtonEnabled { get; set; } = true;
    public bool BackForwardGesturesEnabled { get; set; }
    public bool ZoomEnabled { get; set; }

    public void LoadUrl(string url)
    {
        if (_disposed) return;
        if (!BridgeScript.IsWebScheme(url))
        {
            // Handing an app scheme to the browser would leave the page deaf to input.
            Log.Warning($"web view {Name}: not loading a non-web address");
            return;
        }
        Enqueue(s =>
        {
            var navigate = s.SendAsync("Page.navigate", new { url });
            _ = navigate.ContinueWith(t =>
            {
                if (t.IsFaulted || t.Result is not { } r) return;
                if (r.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
                    ReportError(r.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "", text);
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        }, onFailure: e => Post(() => PageError?.Invoke(this, NetErrorCodes.BrowserExited, e.Message)));
    }

    public void LoadLocalFile(string relativePath) => LoadUrl(LocalFileUrl(relativePath));

    public string LocalFileUrl(string relativePath) => _factory.LocalFileUrl(relativePath);

    public void EvaluateJs(string script)
    {
        if (_disposed) return;
        Enqueue(s =>
        {
            _ = s.SendAsync("Runtime.evaluate", new { expression = script }).ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Warning($"web view {Name}: a script could not run: {t.Exception?.InnerException?.Message}");
                else if (t.Result is { } r && r.TryGetProperty("exceptionDetails", out var ex) && _factory.LogLevel >= WebViewLogLevel.Warning)
                    Log.Warning($"web view {Name}: a script threw: {ExceptionText(ex)}");
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    public void Reply(WebViewMessage to, string script)
    {
        if (_disposed) return;
        var name = $"{to.Scheme}:{Printable(to.Path)}";
        var document = to.Document;
        Enqueue(s =>
        {
            bool live;
            lock (_lock) live = document.Length > 0 && ReferenceEquals(s, _session) && _contexts.Values.Any(c => c.UniqueId == document);
            if (!live)
            {
                Log.Info($"web view {Name}: a reply to {name} was dropped: its page is gone");
                return Task.CompletedTask;
            }
            // The browser finds the document by its unique id or refuses: a page that went away in the meantime
            // never receives a reply meant for the one before it.
            _ = s.SendAsync("Runtime.evaluate", new { expression = script, uniqueContextId = document }).ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Info($"web view {Name}: a reply to {name} was dropped: its page is gone");
                else if (t.Result is { } r && r.TryGetProperty("exceptionDetails", out var ex) && _factory.LogLevel >= WebViewLogLevel.Warning)
                    Log.Warning($"web view {Name}: a reply to {name} threw: {ExceptionText(ex)}");
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    public void AddUrlScheme(string scheme)
    {
        lock (_schemes) _schemes.Add(scheme);
    }

    public void SetVisibility(bool visible)
    {
        if (_disposed || _visible == visible) return;
        _visible = visible;
        lock (_lock) _wantFrames = visible;
        UpdateViewport();
        Enqueue(s => visible ? StartFramesAsync(s) : s.SendAsync("Page.stopScreencast"));
        _loop.MarkLayoutChanged();
    }

    public void SetLayoutRect(RectTransform? rect)
    {
        _rect = rect;
        UpdateViewport();
        _loop.MarkLayoutChanged();
    }

    public void GoBack() => StepHistory(-1);

    public void GoForward() => StepHistory(+1);

    public void Stop() => Enqueue(s => s.SendAsync("Page.stopLoading"));

    public void ClearCache() => Enqueue(s => s.SendAsync("Network.clearBrowserCache"));

    public ITexture? AcquireTexture(IRenderer renderer)
    {
        if (_hasNewFrame)
        {
            DecodedFrame? frame;
            lock (_lock)
            {
                frame = _frame;
                _frame = null;
                _hasNewFrame = false;
            }
            if (frame != null)
            {
                if (_texture == null || _texture.Width != frame.Width || _texture.Height != frame.Height)
                {
                    if (_texture != null) renderer.ReleaseTexture(_texture);
                    _texture = renderer.CreateTexture(frame.Width, frame.Height, Vela.Engine.PixelFormat.Rgba32);
                }
                _renderer = renderer;
                renderer.UpdateTexture(_texture, frame.Rgba);
                Interlocked.Increment(ref TexturesUploaded);
                TextureUpdated?.Invoke(frame);
            }
        }
        return _texture;
    }

    public void OnPointer(PointerPhase phase, Vector2 pixel, int button)
    {
        if (!Visible) return;
        var (x, y) = ToPage(pixel);
        var name = button switch { 1 => "right", 2 => "middle", _ => "left" };
        var bit = button switch { 1 => 2, 2 => 4, _ => 1 };
        string type;
        switch (phase)
        {
            case PointerPhase.Down:
                _buttons |= bit;
                type = "mousePressed";
                break;
            case PointerPhase.Up:
                _buttons &= ~bit;
                type = "mouseReleased";
                break;
            default:
                type = "mouseMoved";
                name = _buttons == 0 ? "none" : name;
                break;
        }
        var buttons = _buttons;
        var clicks = phase == PointerPhase.Move ? 0 : 1;
        Enqueue(s => Fire(s.SendAsync("Input.dispatchMouseEvent", new { type, x, y, button = name, buttons, clickCount = clicks })));
    }

    public void OnWheel(Vector2 pixel, Vector2 delta)
    {
        if (!Visible) return;
        var (x, y) = ToPage(pixel);
        // The host gives wheel notches, up positive; pages scroll about 100 CSS pixels per notch.
        double dx = -delta.X * 100, dy = -delta.Y * 100;
        Enqueue(s => Fire(s.SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = dx, deltaY = dy })));
    }

    public void OnKey(Key key, bool down, KeyModifiers modifiers)
    {
        if (!Visible) return;
        if (key == Key.Back)
        {
            if (down && BackButtonEnabled && CanGoBack) GoBack();
            return;
        }
        var info = CdpKeys.Of(key);
        if (info == null) return;
        var command = CdpKeys.Command(key, modifiers);
        if (CdpKeys.IsLetter(key) && command == null) return;
        // A headless browser has a clipboard of its own; copy and paste go through the app's instead.
        if (command is "paste" or "copy" or "cut")
        {
            if (down) ClipboardCommand(command);
            return;
        }
        var mods = CdpKeys.Modifiers(modifiers);
        object args = down
            ? info.Text != null
                ? new { type = "keyDown", key = info.Key, code = info.Code, windowsVirtualKeyCode = info.VirtualKey, modifiers = mods, text = info.Text }
                : command != null
                    ? new { type = "rawKeyDown", key = info.Key, code = info.Code, windowsVirtualKeyCode = info.VirtualKey, modifiers = mods, commands = new[] { command } }
                    : new { type = "rawKeyDown", key = info.Key, code = info.Code, windowsVirtualKeyCode = info.VirtualKey, modifiers = mods }
            : new { type = "keyUp", key = info.Key, code = info.Code, windowsVirtualKeyCode = info.VirtualKey, modifiers = mods };
        Enqueue(s => Fire(s.SendAsync("Input.dispatchKeyEvent", args)));
    }

    private const string SelectionScript = """
        (() => {
          const e = document.activeElement;
          if (e && typeof e.selectionStart === 'number' && e.selectionStart !== e.selectionEnd)
            return e.value.substring(e.selectionStart, e.selectionEnd);
          return String(getSelection());
        })()
        """;

    private void ClipboardCommand(string command)
    {
        var clipboard = _loop.GetService<IClipboard>();
        if (clipboard == null) return;
        if (command == "paste")
        {
            if (clipboard.GetText() is { Length: > 0 } text) OnText(text);
            return;
        }
        // Not awaited in the command worker: a page busy in a script would hold every later command.
        Enqueue(s =>
        {
            _ = s.SendAsync("Runtime.evaluate", new { expression = SelectionScript, returnByValue = true }).ContinueWith(t =>
            {
                if (t.IsFaulted || t.Result is not { } r || !r.GetProperty("result").TryGetProperty("value", out var v)) return;
                var selected = v.GetString() ?? "";
                if (selected.Length == 0) return;
                Post(() => clipboard.SetText(selected));
                if (command != "cut") return;
                Enqueue(k => Fire(k.SendAsync("Input.dispatchKeyEvent", new { type = "rawKeyDown", key = "Delete", code = "Delete", windowsVirtualKeyCode = 46 })));
                Enqueue(k => Fire(k.SendAsync("Input.dispatchKeyEvent", new { type = "keyUp", key = "Delete", code = "Delete", windowsVirtualKeyCode = 46 })));
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    public void OnText(string text)
    {
        if (!Visible || text.Length == 0) return;
        Enqueue(s => Fire(s.SendAsync("Input.insertText", new { text })));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.Surfaces.Remove(this);
        _decoder.Dispose();
        if (_texture != null) _renderer?.ReleaseTexture(_texture);
        _texture = null;
        _commands.Writer.TryComplete();
        _factory.Forget(this);
    }

    /// <summary>The browser went away: a page that was up reports it; the next command starts a new browser.</summary>
    internal void OnBrowserDied()
    {
        bool had;
        lock (_lock)
        {
            had = _session != null && !_broken;
            _broken = true;
        }
        if (had) Post(() => PageError?.Invoke(this, NetErrorCodes.BrowserExited, "the browser process exited"));
    }

    /// <summary>Test and measurement access to the page's protocol session (created if needed).</summary>
    internal async Task<ICDPSession> SessionForTestsAsync()
    {
        var done = new TaskCompletionSource<ICDPSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(s =>
        {
            done.TrySetResult(s);
            return Task.CompletedTask;
        }, onFailure: e => done.TrySetException(e));
        return await done.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// A page asked for a new window. The event does not say which frame asked, so an app-scheme address
    /// counts as a frame's message; web addresses are left to the new window's own target (<see cref="ChromiumNewWindows"/>).
    /// </summary>
    private void OnWindowOpen(string url)
    {
        if (!BridgeScript.IsWebScheme(url)) OnBridgeUrl(url, null, fromTopSession: false);
    }

    // ---- commands ----

    private void Enqueue(Func<ICDPSession, Task> op, Action<Exception>? onFailure = null)
    {
        if (_disposed) return;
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
        await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            await command().ConfigureAwait(false);
        await CloseTargetAsync().ConfigureAwait(false);
    }

    private static Task Fire(Task<JsonElement?> sent)
    {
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
            _url = "";
            _showingErrorPage = false;
        }
        s.MessageReceived += (_, e) => OnEvent(s, e.MessageID, e.MessageData);
        s.SessionAttached += (_, e) => _ = AttachFrameAsync(e.Session);
        await s.SendAsync("Page.enable").ConfigureAwait(false);
        await s.SendAsync("Runtime.enable").ConfigureAwait(false);
        await s.SendAsync("Network.enable").ConfigureAwait(false);
        await s.SendAsync("Inspector.enable").ConfigureAwait(false);
        await s.SendAsync("Runtime.addBinding", new { name = BridgeScript.BindingName }).ConfigureAwait(false);
        await s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = BridgeScript.Source(_factory.MaxMessageBytes) }).ConfigureAwait(false);
        var self = await s.SendAsync("Target.getTargetInfo").ConfigureAwait(false);
        var targetId = self?.GetProperty("targetInfo").GetProperty("targetId").GetString() ?? "";
        var tree = await s.SendAsync("Page.getFrameTree").ConfigureAwait(false);
        var mainFrame = tree?.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString() ?? "";
        await s.SendAsync("Target.setAutoAttach", new { autoAttach = true, waitForDebuggerOnStart = true, flatten = true }).ConfigureAwait(false);
        // A headless browser renders only its front page unless each page counts as focused: views shown
        // together must all draw, and a focused input must show its caret.
        await s.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = true }).ConfigureAwait(false);
        if (!_factory.JavaScriptEnabled) await s.SendAsync("Emulation.setScriptExecutionDisabled", new { value = true }).ConfigureAwait(false);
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
        await s.SendAsync("Emulation.setUserAgentOverride", new { userAgent = agent }).ConfigureAwait(false);
    }

    private Task ApplyViewportAsync(ICDPSession s)
    {
        (int Width, int Height) v;
        lock (_lock) v = _viewport;
        return s.SendAsync("Emulation.setDeviceMetricsOverride",
            new { width = v.Width, height = v.Height, deviceScaleFactor = _factory.DeviceScaleFactor, mobile = true });
    }

    private Task StartFramesAsync(ICDPSession s) => StartFramesAsync(s, 0);

    private async Task StartFramesAsync(ICDPSession s, int attempt)
    {
        // A new size means a new stream; starting one while one runs is refused.
        try { await s.SendAsync("Page.stopScreencast").ConfigureAwait(false); }
        catch (PuppeteerException) { }
        (int Width, int Height) v;
        lock (_lock) v = _viewport;
        var scale = _factory.DeviceScaleFactor;
        try
        {
            await s.SendAsync("Page.startScreencast", new
            {
                format = "jpeg",
                quality = _factory.FrameQuality,
                maxWidth = (int)MathF.Ceiling(v.Width * scale),
                maxHeight = (int)MathF.Ceiling(v.Height * scale),
                everyNthFrame = 1,
            }).ConfigureAwait(false);
        }
        catch (PuppeteerException e) when (attempt < FrameStartAttempts)
        {
            // While a first document commits the page has no active frame and refuses the stream; a view shown
            // then would stay blank for good, so ask again shortly (on the worker, behind any command queued since).
            if (attempt == 0) Log.Info($"web view {Name}: frames refused for now ({e.Message}); asking again");
            _ = Task.Delay(FrameStartRetryDelay).ContinueWith(_ =>
            {
                bool wanted;
                lock (_lock) wanted = _wantFrames && ReferenceEquals(_session, s);
                if (wanted) Enqueue(k => ReferenceEquals(k, s) ? StartFramesAsync(k, attempt + 1) : Task.CompletedTask);
            }, TaskScheduler.Default);
        }
    }

    private const int FrameStartAttempts = 50;
    private static readonly TimeSpan FrameStartRetryDelay = TimeSpan.FromMilliseconds(100);

    private void StepHistory(int step)
    {
        lock (_lock)
        {
            var target = _index + step;
            if (_index < 0 || target < FirstRealEntry() || target >= _entries.Count) return;
            _index = target;
        }
        // The entry is looked up when the command runs: the cached history may lag a navigation behind.
        Enqueue(async s =>
        {
            var r = await s.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
            if (r is not { } history) return;
            var entries = history.GetProperty("entries");
            var target = history.GetProperty("currentIndex").GetInt32() + step;
            var first = entries.GetArrayLength() > 0 && entries[0].GetProperty("url").GetString() == "about:blank" ? 1 : 0;
            if (target < first || target >= entries.GetArrayLength()) return;
            await Fire(s.SendAsync("Page.navigateToHistoryEntry", new { entryId = entries[target].GetProperty("id").GetInt32() })).ConfigureAwait(false);
        });
    }

    // History entry 0 of a new page is its initial blank document, which is not a page to go back to.
    private int FirstRealEntry() => _entries.Count > 0 && _entries[0].Url == "about:blank" ? 1 : 0;

    // ---- layout ----

    private RectF CurrentRect() => _rect?.WorldBounds ?? new RectF(0, 0, _loop.Screen.Width, _loop.Screen.Height);

    private void UpdateViewport() => UpdateViewport(CurrentRect());

    private void UpdateViewport(RectF rect)
    {
        var scale = _factory.DeviceScaleFactor;
        var v = (Math.Max(1, (int)MathF.Round(rect.Width / scale)), Math.Max(1, (int)MathF.Round(rect.Height / scale)));
        bool frames;
        lock (_lock)
        {
            if (_viewport == v) return;
            _viewport = v;
            frames = _wantFrames;
        }
        Enqueue(async s =>
        {
            await ApplyViewportAsync(s).ConfigureAwait(false);
            if (frames) await StartFramesAsync(s).ConfigureAwait(false);
        });
    }

    private (double X, double Y) ToPage(Vector2 pixel)
    {
        var rect = CurrentRect();
        (int Width, int Height) v;
        lock (_lock) v = _viewport;
        var x = rect.Width > 0 ? (pixel.X - rect.X) * v.Width / rect.Width : 0;
        var y = rect.Height > 0 ? (pixel.Y - rect.Y) * v.Height / rect.Height : 0;
        return (Math.Clamp(x, 0, v.Width), Math.Clamp(y, 0, v.Height));
    }

    // ---- browser events (protocol threads) ----

    private void OnEvent(ICDPSession s, string method, JsonElement data)
    {
        try { HandleEvent(s, method, data); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"web view {Name}: unreadable {method}: {e.Message}");
        }
    }

    private void HandleEvent(ICDPSession s, string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                _ = Fire(s.SendAsync("Page.screencastFrameAck", new { sessionId = data.GetProperty("sessionId").GetInt32() }));
                Interlocked.Increment(ref FramesReceived);
                Volatile.Write(ref LastFrameReceivedAt, System.Diagnostics.Stopwatch.GetTimestamp());
                _decoder.Submit(data.GetProperty("data").GetString() ?? "");
                break;
            case "Runtime.executionContextCreated":
            {
                var c = data.GetProperty("context");
                var aux = c.TryGetProperty("auxData", out var a) ? a : default;
                var info = new ContextInfo(
                    aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("frameId", out var f) ? f.GetString() ?? "" : "",
                    c.TryGetProperty("origin", out var o) ? o.GetString() ?? "" : "",
                    aux.ValueKind == JsonValueKind.Object && aux.TryGetProperty("isDefault", out var d) && d.GetBoolean(),
                    c.TryGetProperty("uniqueId", out var uid) ? uid.GetString() ?? "" : "");
                lock (_lock) _contexts[c.GetProperty("id").GetInt32()] = info;
                break;
            }
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var destroyed))
                    lock (_lock) _contexts.Remove(destroyed.GetInt32());
                break;
            case "Runtime.executionContextsCleared":
                lock (_lock) _contexts.Clear();
                break;
            case "Runtime.bindingCalled" when data.GetProperty("name").GetString() == BridgeScript.BindingName:
            {
                ContextInfo? context;
                lock (_lock) _contexts.TryGetValue(data.GetProperty("executionContextId").GetInt32(), out context);
                OnBridgeUrl(data.GetProperty("payload").GetString() ?? "", context, fromTopSession: true);
                break;
            }
            case "Page.windowOpen":
                OnWindowOpen(data.GetProperty("url").GetString() ?? "");
                break;
            case "Page.frameStartedNavigating":
            {
                if (data.GetProperty("frameId").GetString() != MainFrameId)
                {
                    // A sandboxed frame of no origin has no navigation events for the page script to cancel:
                    // its app-scheme address reaches the browser and is that frame's message.
                    if (data.GetProperty("url").GetString() is { } frameUrl && !BridgeScript.IsWebScheme(frameUrl))
                        OnBridgeUrl(frameUrl, null, fromTopSession: false);
                    break;
                }
                var kind = data.TryGetProperty("navigationType", out var k) ? k.GetString() : "";
                if (kind is "sameDocument" or "historySameDocument") break;
                var url = data.GetProperty("url").GetString() ?? "";
                if (!BridgeScript.IsWebScheme(url)) break;
                if (_factory.LogLevel >= WebViewLogLevel.Verbose) Log.Info($"web view {Name}: started {PathOnly(url)}");
                Post(() => PageStarted?.Invoke(this, url));
                break;
            }
            case "Network.requestWillBeSent":
                if (data.TryGetProperty("type", out var rt) && rt.GetString() == "Document"
                    && data.TryGetProperty("frameId", out var rf) && rf.GetString() == MainFrameId)
                    lock (_lock) _documentRequests[data.GetProperty("requestId").GetString() ?? ""] = data.GetProperty("loaderId").GetString() ?? "";
                break;
            case "Network.responseReceived":
                if (data.TryGetProperty("type", out var st) && st.GetString() == "Document"
                    && data.TryGetProperty("frameId", out var sf) && sf.GetString() == MainFrameId)
                    lock (_lock) _statusByLoader[data.GetProperty("loaderId").GetString() ?? ""] = data.GetProperty("response").GetProperty("status").GetInt32();
                break;
            case "Network.loadingFailed":
            {
                string? loader;
                lock (_lock) _documentRequests.TryGetValue(data.GetProperty("requestId").GetString() ?? "", out loader);
                if (loader != null) ReportError(loader, data.GetProperty("errorText").GetString() ?? "");
                break;
            }
            case "Page.frameNavigated":
            {
                var frame = data.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _)) break;
                var url = frame.GetProperty("url").GetString() ?? "";
                var unreachable = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
                lock (_lock)
                {
                    _mainFrameId = frame.GetProperty("id").GetString() ?? _mainFrameId;
                    _currentLoader = frame.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "";
                    _showingErrorPage = url.StartsWith("chrome-error:", StringComparison.Ordinal);
                    _url = unreachable ?? url;
                }
                _ = RefreshHistory(s);
                break;
            }
            case "Page.navigatedWithinDocument":
                if (data.GetProperty("frameId").GetString() != MainFrameId) break;
                lock (_lock) _url = data.GetProperty("url").GetString() ?? _url;
                _ = RefreshHistory(s);
                break;
            case "Page.loadEventFired":
            {
                int status;
                string url;
                lock (_lock)
                {
                    if (_showingErrorPage) break;
                    url = _url;
                    status = _statusByLoader.TryGetValue(_currentLoader, out var known) ? known : NoResponseStatus(url);
                    // Older navigations can no longer fail or finish; a long session must not keep them all.
                    if (_documentRequests.Count > 64)
                    {
                        _documentRequests.Clear();
                        _statusByLoader.Clear();
                        _reportedLoaders.Clear();
                    }
                }
                if (_factory.LogLevel >= WebViewLogLevel.Verbose) Log.Info($"web view {Name}: finished {status} {PathOnly(url)}");
                // The app asks whether it can go back as soon as a page has finished: have the history ready first.
                _ = RefreshHistory(s).ContinueWith(_ => Post(() => PageFinished?.Invoke(this, status, url)), TaskScheduler.Default);
                break;
            }
            case "Page.javascriptDialogOpening":
            {
                // Nobody can answer a page's dialog in a headless browser, and an open one stops the page:
                // alerts and leave-page questions are accepted, confirm and prompt are declined.
                var type = data.GetProperty("type").GetString() ?? "";
                var accept = type is "alert" or "beforeunload";
                Log.Info($"web view {Name}: a page {type} dialog was {(accept ? "accepted" : "declined")}");
                _ = Fire(s.SendAsync("Page.handleJavaScriptDialog", new { accept }));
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

    // Local files and blank pages have no HTTP response; they loaded fine.
    private static int NoResponseStatus(string url) => url.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? 0 : 200;

    private void ReportError(string loader, string errorText)
    {
        if (NetErrorCodes.IsAbort(errorText)) return;
        lock (_lock)
            if (loader.Length > 0 && !_reportedLoaders.Add(loader)) return;
        var code = NetErrorCodes.Of(errorText);
        if (_factory.LogLevel >= WebViewLogLevel.Warning) Log.Warning($"web view {Name}: load failed: {errorText}");
        Post(() => PageError?.Invoke(this, code, errorText));
    }

    private Task RefreshHistory(ICDPSession s)
    {
        return s.SendAsync("Page.getNavigationHistory").ContinueWith(t =>
        {
            if (t.IsFaulted || t.Result is not { } r) return;
            var list = r.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("url").GetString() ?? "")).ToList();
            lock (_lock)
            {
                _entries = list;
                _index = r.GetProperty("currentIndex").GetInt32();
            }
        }, TaskScheduler.Default);
    }

    private async Task AttachFrameAsync(ICDPSession child)
    {
        // A frame of another site runs in its own process; it gets the same interception, and its
        // messages are never the top-level document's.
        var contexts = new Dictionary<int, ContextInfo>();
        child.MessageReceived += (_, e) =>
        {
            try
            {
                switch (e.MessageID)
                {
                    case "Runtime.executionContextCreated":
                        var c = e.MessageData.GetProperty("context");
                        lock (contexts) contexts[c.GetProperty("id").GetInt32()] = new ContextInfo("", c.TryGetProperty("origin", out var o) ? o.GetString() ?? "" : "", false,
                            c.TryGetProperty("uniqueId", out var uid) ? uid.GetString() ?? "" : "");
                        break;
                    case "Runtime.bindingCalled" when e.MessageData.GetProperty("name").GetString() == BridgeScript.BindingName:
                        ContextInfo? info;
                        lock (contexts) contexts.TryGetValue(e.MessageData.GetProperty("executionContextId").GetInt32(), out info);
                        OnBridgeUrl(e.MessageData.GetProperty("payload").GetString() ?? "", info, fromTopSession: false);
                        break;
                    case "Page.windowOpen":
                        var url = e.MessageData.GetProperty("url").GetString() ?? "";
                        if (!BridgeScript.IsWebScheme(url)) OnBridgeUrl(url, null, fromTopSession: false);
                        break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException)
            {
                Log.Warning($"web view {Name}: unreadable frame event: {ex.Message}");
            }
        };
        child.SessionAttached += (_, e) => _ = AttachFrameAsync(e.Session);
        try
        {
            await child.SendAsync("Runtime.enable").ConfigureAwait(false);
            await child.SendAsync("Page.enable").ConfigureAwait(false);
            await child.SendAsync("Runtime.addBinding", new { name = BridgeScript.BindingName }).ConfigureAwait(false);
            await child.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = BridgeScript.Source(_factory.MaxMessageBytes) }).ConfigureAwait(false);
            await child.SendAsync("Target.setAutoAttach", new { autoAttach = true, waitForDebuggerOnStart = true, flatten = true }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Workers have no page domain; they only need to be let run.
            Log.Info($"web view {Name}: attached target without pages: {e.Message}");
        }
        finally
        {
            try { await child.SendAsync("Runtime.runIfWaitingForDebugger").ConfigureAwait(false); }
            catch (Exception e) { Log.Info($"web view {Name}: attached target gone: {e.Message}"); }
        }
    }

    private void OnBridgeUrl(string url, ContextInfo? context, bool fromTopSession)
    {
        // The page side refuses big messages already; one that got past it is not even parsed.
        var max = _factory.MaxMessageBytes;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(url);
        if (bytes > max)
        {
            Log.Warning($"web view {Name}: a page message of {bytes} bytes was dropped (limit {max})");
            return;
        }
        if (!PageBridgeMessageParser.TryParse(url, out var message)) return;
        bool registered;
        lock (_schemes) registered = _schemes.Contains(message.Scheme);
        if (!registered)
        {
            Log.Info($"web view {Name}: a navigation to the unregistered scheme '{message.Scheme}' was dropped");
            return;
        }
        string mainFrame, current;
        lock (_lock)
        {
            mainFrame = _mainFrameId;
            current = _url;
        }
        var top = fromTopSession && context != null && context.IsDefault && context.FrameId == mainFrame;
        var origin = context?.Origin ?? "";
        var local = top && origin.StartsWith("file:", StringComparison.Ordinal) && current.StartsWith(_factory.LocalRoot, StringComparison.Ordinal);
        var sent = message with { Origin = local ? "" : origin, IsTopFrame = top, IsLocalPage = local, Document = context?.UniqueId ?? "" };
        Post(() => MessageReceived?.Invoke(this, sent));
    }

    private void OnFrameDecoded(DecodedFrame frame)
    {
        if (_disposed) return;
        Interlocked.Increment(ref FramesDecoded);
        Volatile.Write(ref LastFrameDecodedAt, System.Diagnostics.Stopwatch.GetTimestamp());
        lock (_lock) _frame = frame;
        // Posting wakes a sleeping window loop at once, so the frame is drawn without waiting for the next poll.
        if (Interlocked.Exchange(ref _framePosted, 1) == 0) _loop.MainThread.Post(MarkFrameReady);
    }

    private void MarkFrameReady()
    {
        Volatile.Write(ref _framePosted, 0);
        _hasNewFrame = true;
        _loop.Surfaces.Invalidate();
    }

    private void Post(Action raise) => _factory.Dispatch(() =>
    {
        if (!_disposed) raise();
    });

    private static string Printable(string path)
    {
        var cut = path.Length > 64 ? path[..64] + "…" : path;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    private static string PathOnly(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}{u.AbsolutePath}" : "(not a URL)";

    private static string ExceptionText(JsonElement details) =>
        details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d) ? d.GetString() ?? "" : details.GetProperty("text").GetString() ?? "";
}
