using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// Frame streaming: the page's screencast decoded into the surface's texture, and the viewport that follows
/// the layout rect.
/// </summary>
public sealed partial class ChromiumWebView
{
    // Written by protocol threads, read by the main thread: guarded by _lock.
    private DecodedFrame? _frame;
    private (int Width, int Height) _viewport;
    private bool _wantFrames;

    // Main thread only.
    private RectTransform? _rect;
    private ITexture? _texture;
    private IRenderer? _renderer;
    private volatile bool _hasNewFrame;
    private int _framePosted;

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

    private Task ApplyViewportAsync(ICDPSession s)
    {
        (int Width, int Height) v;
        lock (_lock) v = _viewport;
        return s.SendAsync("Emulation.setDeviceMetricsOverride",
            new JsonObject { ["width"] = v.Width, ["height"] = v.Height, ["deviceScaleFactor"] = _factory.DeviceScaleFactor, ["mobile"] = true });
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
            await s.SendAsync("Page.startScreencast", new JsonObject
            {
                ["format"] = "jpeg",
                ["quality"] = _factory.FrameQuality,
                ["maxWidth"] = (int)MathF.Ceiling(v.Width * scale),
                ["maxHeight"] = (int)MathF.Ceiling(v.Height * scale),
                ["everyNthFrame"] = 1,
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

    private bool HandleFrameEvent(ICDPSession s, string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                _ = Fire(s.SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = data.GetProperty("sessionId").GetInt32() }));
                Interlocked.Increment(ref FramesReceived);
                Volatile.Write(ref LastFrameReceivedAt, System.Diagnostics.Stopwatch.GetTimestamp());
                _decoder.Submit(data.GetProperty("data").GetString() ?? "");
                break;
            default:
                return false;
        }
        return true;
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
}
