using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Base of the tutorial's full-screen views: the controller they report to, and the back key, which a view
/// takes only while neither the tutorial web view nor a popup is over it (and no dialog is shown).
/// </summary>
public abstract class TutorialViewBase : GameWindowBase
{
    private Action? _backHandler;

    protected ITutorialNavigator? _manager;
    protected ScrollRect? _scrollRect;
    private Image? _headerInset;

    public ITutorialNavigator? Manager => _manager;

    /// <summary>The view's scrolling body.</summary>
    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }

    /// <summary>The strip that carries the header's colour under the status bar.</summary>
    public Image? HeaderInset { get => _headerInset; set => _headerInset = value; }

    public virtual void Initialize(ITutorialNavigator manager)
    {
        _manager = manager;
        SetScreenArea();
    }

    public override void SetScreenArea()
    {
        base.SetScreenArea();
        if (_headerInset != null && _wrapTransform != null)
            _headerInset.Rect.SizeDelta = new System.Numerics.Vector2(0, TutorialUi.HeaderHeight + Math.Max(0, -_wrapTransform.OffsetMax.Y));
    }

    protected void ScrollToTop()
    {
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Runs each time the controller shows the view.</summary>
    public virtual void Reset() { }

    /// <summary>The back key reached this view.</summary>
    protected abstract void OnBackKeyDown();

    /// <summary>Whether the back key would reach the view now (not under a dialog or a sign-in on the device).</summary>
    public bool TakesBackKey =>
        IsActiveAndEnabled && _manager is { isTutorialWebViewActive: false, isPopupWindowActive: false }
        && !(AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true })
        && !AccountSnsRegistWindow.TakesBackKey(Loop?.Clock.FrameCount ?? -1);

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (TakesBackKey) OnBackKeyDown();
    }
}

/// <summary>
/// Base of the tutorial's popups: the controller they report to, and the back key, which a popup takes
/// whenever it is on screen and no dialog is over it.
/// </summary>
public abstract class TutorialPopupBase : PopupWindowBase
{
    private Action? _backHandler;

    protected ITutorialNavigator? _manager;

    public ITutorialNavigator? Manager => _manager;

    public virtual void Initialize(ITutorialNavigator manager)
    {
        _manager = manager;
        SetScreenArea();
        Initialize();
    }

    /// <summary>Runs each time the controller shows the popup, before it opens.</summary>
    public virtual void Reset() { }

    protected abstract void OnBackKeyDown();

    public bool TakesBackKey =>
        IsActiveAndEnabled && !(AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true });

    /// <summary>A popup's pictures keep a margin inside their parts: one wider than 0.95 of its parent shrinks to that, its shape kept.</summary>
    public const float PictureWidthShare = 0.95f;

    protected override void OnLocalizeImagesApplied()
    {
        foreach (var image in Owner.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.TexturePath == null || image.Rect.Parent is not { } parent || parent.Size.X <= 0) continue;
            var size = image.Rect.SizeDelta;
            var room = parent.Size.X * PictureWidthShare;
            if (size.X > room) image.Rect.SizeDelta = size * (room / size.X);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (TakesBackKey) OnBackKeyDown();
    }
}
