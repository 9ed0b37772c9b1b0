using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Base of every popup: a short zoom for opening and closing, a mask that blocks presses while it runs,
/// and four notification points around the two animations.
/// </summary>
public abstract class PopupWindowBase : GameWindowBase
{
    public const float MinScale = 0.01f;
    public const float MaxScale = 1.0f;
    public const float AnimationTime = 0.1f;

    protected SceneObject? _maskObject;
    private Action? _onOpenStartCallback;
    private Action? _onOpenFinishCallback;
    private Action? _onCloseStartCallback;
    private Action? _onCloseFinishCallback;
    private TweenSequence? _sequence;

    public SceneObject? MaskObject { get => _maskObject; set => _maskObject = value; }

    public Action? OnOpenStartCallback { get => _onOpenStartCallback; set => _onOpenStartCallback = value; }
    public Action? OnOpenFinishCallback { get => _onOpenFinishCallback; set => _onOpenFinishCallback = value; }
    public Action? OnCloseStartCallback { get => _onCloseStartCallback; set => _onCloseStartCallback = value; }
    public Action? OnCloseFinishCallback { get => _onCloseFinishCallback; set => _onCloseFinishCallback = value; }

    /// <summary>What the animations scale: the content area, or the popup itself when it has none.</summary>
    public RectTransform Content => _wrapTransform ?? Rect;

    public virtual void Initialize() => SetContentScale(MinScale);

    public virtual void Reset(Action? openStartCallback, Action? openFinishCallback, Action? closeStartCallback,
        Action? closeFinishCallback)
    {
        _onOpenStartCallback = openStartCallback;
        _onOpenFinishCallback = openFinishCallback;
        _onCloseStartCallback = closeStartCallback;
        _onCloseFinishCallback = closeFinishCallback;
        SetContentScale(MinScale);
    }

    public virtual void Open() => Animate(MinScale, MaxScale, EaseType.OutBack,
        () => _onOpenStartCallback?.Invoke(), () => _onOpenFinishCallback?.Invoke());

    public virtual void Close() => Animate(MaxScale, MinScale, EaseType.OutExpo,
        () => _onCloseStartCallback?.Invoke(), () => _onCloseFinishCallback?.Invoke());

    protected override void OnDestroy()
    {
        _sequence?.Kill();
        base.OnDestroy();
    }

    private void Animate(float from, float to, EaseType ease, Action onStart, Action onFinish)
    {
        // Open and Close restart from their fixed scale in any state; a sequence still running would
        // otherwise land on its own end scale after the new one has begun.
        _sequence?.Kill();
        _maskObject?.SetActive(true);
        SetContentScale(from);
        var content = Content;
        _sequence = Engine.Tweens.Play(new TweenSequence()
            .Append(Engine.Tweens.Scale(content, to, AnimationTime, ease))
            .OnStart(onStart)
            .OnComplete(() =>
            {
                _sequence = null;
                _maskObject?.SetActive(false);
                SetContentScale(to);
                onFinish();
            }));
    }

    private void SetContentScale(float scale) => Content.Scale = new(scale, scale);
}
