using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// Content drawn by something outside the UI tree (a web view) into a rectangle of the window,
/// interleaved with canvases by sort order: above canvases whose sort order is not greater than its own.
/// </summary>
public interface ISurface
{
    bool Visible { get; }

    /// <summary>Where it is drawn, in window pixels.</summary>
    RectF PixelRect { get; }

    int SortOrder { get; }

    /// <summary>Any thread: a new frame waits to be uploaded, so the window must redraw.</summary>
    bool HasNewFrame { get; }

    /// <summary>Main thread, while drawing: uploads the newest frame if any and returns what to draw (null: nothing yet).</summary>
    ITexture? AcquireTexture(IRenderer renderer);

    void OnPointer(PointerPhase phase, Vector2 pixel, int button);
    void OnWheel(Vector2 pixel, Vector2 delta);
    void OnKey(Key key, bool down, KeyModifiers modifiers);
    void OnText(string text);
}

public sealed class SurfaceRegistry
{
    private readonly List<ISurface> _surfaces = [];
    private readonly EngineLoop _loop;

    internal SurfaceRegistry(EngineLoop loop) => _loop = loop;

    public IReadOnlyList<ISurface> All => _surfaces;

    public void Add(ISurface surface)
    {
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
        _loop.MarkLayoutChanged();
    }

    public void Remove(ISurface surface)
    {
        _surfaces.Remove(surface);
        _loop.MarkLayoutChanged();
    }

    /// <summary>Tells the loop that a surface changed (shown, moved, new frame) from any thread.</summary>
    public void Invalidate() => _loop.RequestRedraw();

    internal bool AnyNewFrame()
    {
        foreach (var s in _surfaces)
            if (s.Visible && s.HasNewFrame) return true;
        return false;
    }
}
