using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Base of every full-screen window: a content area stretched over the canvas whose top and bottom
/// edges are moved in by the device's safe area.
/// </summary>
public abstract class GameWindowBase : Component
{
    protected Canvas? _canvas;
    protected RectTransform? _wrapTransform;
    private ScreenInfo? _fittedScreen;

    /// <summary>The canvas the window lives on; found among the parents when the template leaves it unset.</summary>
    public Canvas? TargetCanvas
    {
        get => _canvas ??= FindCanvas();
        set => _canvas = value;
    }

    /// <summary>The window's content area, stretched over the canvas.</summary>
    public RectTransform? WrapTransform
    {
        get => _wrapTransform;
        set => _wrapTransform = value;
    }

    /// <summary>Fits the content area to the safe area; windows call it from their Initialize.</summary>
    public virtual void SetScreenArea()
    {
        var canvas = TargetCanvas;
        if (_wrapTransform == null || canvas == null)
        {
            Log.Warning($"{GetType().Name}: no content area or canvas to fit on '{Owner.Path}'");
            return;
        }

        var screen = Engine.Screen;
        // A desktop window can be resized: fit again whenever the screen changes once fitted.
        if (_fittedScreen == null)
        {
            _fittedScreen = screen;
            screen.Changed += OnScreenChanged;
        }
        var safe = screen.SafeArea;
        var k = canvas.ReferenceWidth / screen.Width;
        var bottom = k * safe.Y;
        var top = k * (safe.Y - (screen.Height - safe.Height));
        _wrapTransform.OffsetMin = new(_wrapTransform.OffsetMin.X, bottom);
        _wrapTransform.OffsetMax = new(_wrapTransform.OffsetMax.X, top);
    }

    public void SetActive(bool isActive) => Owner.SetActive(isActive);

    protected override void OnDestroy() => StopFollowingScreen();

    private void OnScreenChanged()
    {
        if (IsDestroyed) StopFollowingScreen();
        else SetScreenArea();
    }

    private void StopFollowingScreen()
    {
        if (_fittedScreen != null) _fittedScreen.Changed -= OnScreenChanged;
        _fittedScreen = null;
    }

    private Canvas? FindCanvas()
    {
        for (var o = Owner; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
