using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// A gallery web view: a surface over its layout rectangle, shown and hidden like a real view, drawing a
/// blank page with a thin outline and the page's address. A load fetches nothing and is reported finished
/// a frame later, so a window behaves as with a page that loaded; no page ever sends a message or fails.
/// </summary>
public sealed class GalleryWebView : IWebView, ISurface
{
    /// <summary>Sizes in canvas units (a window 1080 wide).</summary>
    public const float LabelSize = 36f;
    public const float OutlineWidth = 4f;

    public static readonly Color PageColor = UiPalette.White;
    public static readonly Color OutlineColor = UiPalette.Line;
    public static readonly Color LabelColor = UiPalette.Muted;

    private const float ReferenceWidth = 1080f;

    private readonly EngineLoop _loop;
    private RectTransform? _rect;
    private bool _visible;
    private bool _disposed;

    public GalleryWebView(EngineLoop loop, string name, string userAgent)
    {
        _loop = loop;
        Name = name;
        UserAgent = userAgent;
        loop.Surfaces.Add(this);
    }

    public string Name { get; }
    public bool IsDisposed => _disposed;

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;

    // Nothing is loaded, so nothing fails and no page sends a message.
    public event Action<IWebView, int, string>? PageError { add { } remove { } }
    public event Action<IWebView, WebViewMessage>? MessageReceived { add { } remove { } }

    public string Url { get; private set; } = "";
    public string UserAgent { get; set; }
    public bool Visible => _visible && !_disposed;
    public int SortOrder => 0;
    public bool HasNewFrame => false;
    public RectF PixelRect => _rect?.WorldBounds ?? new RectF(0, 0, _loop.Screen.Width, _loop.Screen.Height);

    public bool CanGoBack => false;
    public bool CanGoForward => false;
    public bool BackButtonEnabled { get; set; }
    public bool BackForwardGesturesEnabled { get; set; }
    public bool ZoomEnabled { get; set; }

    public void LoadUrl(string url)
    {
        if (_disposed) return;
        Url = url;
        _loop.RequestRedraw();
        _loop.MainThread.Post(() =>
        {
            if (_disposed || Url != url) return;
            PageStarted?.Invoke(this, url);
            PageFinished?.Invoke(this, 200, url);
        });
    }

    public void LoadLocalFile(string relativePath) => LoadUrl(LocalFileUrl(relativePath));

    public string LocalFileUrl(string relativePath) => "file:///" + relativePath.Replace('\\', '/').TrimStart('/');

    public void EvaluateJs(string script) { }

    public void Reply(WebViewMessage to, string script) { }

    public void AddUrlScheme(string scheme) { }

    public void SetVisibility(bool visible)
    {
        if (_disposed || _visible == visible) return;
        _visible = visible;
        _loop.MarkLayoutChanged();
    }

    public void SetLayoutRect(RectTransform? rect)
    {
        _rect = rect;
        _loop.MarkLayoutChanged();
    }

    public void GoBack() { }
    public void GoForward() { }
    public void Stop() { }
    public void ClearCache() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.Surfaces.Remove(this);
    }

    /// <summary>
    /// The page has no frames to upload: it draws itself here, in the surface's place in the draw order, and
    /// gives nothing more to draw.
    /// </summary>
    public ITexture? AcquireTexture(IRenderer renderer)
    {
        var r = PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        var scale = _loop.Screen.Width / ReferenceWidth;
        var line = Math.Max(1f, MathF.Round(OutlineWidth * scale));
        renderer.FillRect(r, OutlineColor);
        renderer.FillRect(new RectF(r.X + line, r.Y + line, Math.Max(0, r.Width - 2 * line), Math.Max(0, r.Height - 2 * line)), PageColor);

        var label = Url.Length > 0 ? Url : Name;
        var font = FontLibrary.Of(_loop).Default;
        var size = LabelSize * scale;
        var measured = font.Measure(label, size);
        var at = new Vector2(r.X + Math.Max(line, (r.Width - measured.X) / 2), r.Y + (r.Height - font.LineHeight(size)) / 2);
        renderer.PushClip(r);
        renderer.DrawText(font, label, at, size, 0, LabelColor);
        renderer.PopClip();
        return null;
    }

    public void OnPointer(PointerPhase phase, Vector2 pixel, int button) { }
    public void OnWheel(Vector2 pixel, Vector2 delta) { }
    public void OnKey(Key key, bool down, KeyModifiers modifiers) { }
    public void OnText(string text) { }
}
