using System.Collections;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The full-screen colour fade that covers every scene change: <see cref="ShowFade"/> covers the
/// screen, the caller switches the scene in its callback, <see cref="HideFade"/> uncovers it.
/// A new fade cancels the running one without running its callback.
/// </summary>
public sealed class FadeManager : SingletonComponent<FadeManager>
{
    /// <summary>Above web views, the loading overlay and dialogs: a fade hides everything.</summary>
    public const int CanvasSortOrder = 2000;

    private Image? _image;
    private Color _color = Color.Black;
    private float _fadeTime;
    private Action? _callback;
    private StepHandle? _fadeOutStep;
    private StepHandle? _fadeInStep;
    private Func<bool>? _isAnimating;

    /// <summary>The full-screen overlay; its object is hidden while no fade is shown.</summary>
    public Image? FadeImage { get => _image; set => _image = value; }

    public bool IsShown => _image is { Owner.ActiveSelf: true };

    public bool IsFading => _fadeOutStep is { IsRunning: true } || _fadeInStep is { IsRunning: true };

    /// <summary>Builds the fade's canvas and overlay in a scene, kept across scenes.</summary>
    public static FadeManager Create(Scene scene)
    {
        var root = scene.CreateObject("FadeManager");
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        var overlay = scene.CreateObject("FadeImage", root);
        overlay.Rect.Stretch();
        // The overlay also catches presses, so nothing behind a fade can be pressed.
        var image = overlay.AddComponent(new Image { Color = Color.Black.WithAlpha(0f) });
        return root.AddComponent(new FadeManager { FadeImage = image, keepAcrossScenes = true });
    }

    protected override void OnSingletonAwake()
    {
        _image?.Owner.SetActive(false);
        // The fade runs as a step sequence, not a tween: say so to whoever waits for the screen to settle.
        _isAnimating = () => IsShown || IsFading;
        Engine.Animations.Add(_isAnimating);
    }

    protected override void OnDestroy()
    {
        if (_isAnimating != null) Loop?.Animations.Remove(_isAnimating);
        _isAnimating = null;
        base.OnDestroy();
    }

    /// <summary>Covers the screen with <paramref name="color"/> (its alpha is not used) in <paramref name="time"/> seconds, then runs the callback.</summary>
    public void ShowFade(Action? callback, Color color, float time)
    {
        StopFades();
        _color = color;
        _fadeTime = time;
        _callback = callback;
        SetAlpha(0f);
        _image?.Owner.SetActive(true);
        _fadeOutStep = StartSteps(Cover(time));
    }

    /// <summary>Uncovers the screen in the time of the last <see cref="ShowFade"/>, hides the overlay, then runs the callback.</summary>
    public void HideFade(Action? callback)
    {
        StopFades();
        _callback = callback;
        SetAlpha(1f);
        _fadeInStep = StartSteps(Uncover(_fadeTime));
    }

    private void StopFades()
    {
        StopSteps(_fadeOutStep);
        StopSteps(_fadeInStep);
        _fadeOutStep = null;
        _fadeInStep = null;
    }

    // The callback runs on the frame after the overlay became opaque, or at once for a time of 0 or less.
    private IEnumerator Cover(float time)
    {
        var t = 0f;
        if (time <= 0f) SetAlpha(1f);
        while (true)
        {
            if (t >= time)
            {
                _fadeOutStep = null;
                RunCallback();
                yield break;
            }
            t = Math.Min(t + Engine.Clock.DeltaTime, time);
            SetAlpha(t / time);
            yield return null;
        }
    }

    private IEnumerator Uncover(float time)
    {
        var t = 0f;
        if (time <= 0f) SetAlpha(0f);
        while (t < time)
        {
            t = Math.Min(t + Engine.Clock.DeltaTime, time);
            SetAlpha(1f - t / time);
            yield return null;
        }
        _image?.Owner.SetActive(false);
        _fadeInStep = null;
        RunCallback();
    }

    private void RunCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        if (_image != null) _image.Color = _color.WithAlpha(alpha);
    }
}
