namespace Vela.Engine;

/// <summary>The window in pixels and its safe area (y measured from the bottom, as devices report it).</summary>
public sealed class ScreenInfo
{
    private readonly EngineLoop _loop;

    internal ScreenInfo(EngineLoop loop) => _loop = loop;

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>Simulated insets (pixels) of a phone's status bar and home indicator; zero on a plain desktop window.</summary>
    public int TopInset { get; private set; }
    public int BottomInset { get; private set; }

    public RectF SafeArea => new(0, BottomInset, Width, Math.Max(0, Height - TopInset - BottomInset));

    public event Action? Changed;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _loop.MarkLayoutChanged();
        Changed?.Invoke();
    }

    public void SetInsets(int top, int bottom)
    {
        TopInset = Math.Max(0, top);
        BottomInset = Math.Max(0, bottom);
        _loop.MarkLayoutChanged();
        Changed?.Invoke();
    }
}
