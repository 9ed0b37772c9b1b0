using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The frame every native window of the account link flow shares: on the main canvas, fitted to the safe area,
/// a background that covers the canvas, localised pictures of the address link group whose containers take
/// their heights, and the back key acting as the window's cancel button.
/// </summary>
public abstract class AccountLinkWindowBase : GameWindowBase
{
    protected AccountLinkManager? _accountLinkManager;
    protected Image? _bgRect;
    private readonly List<(RectTransform Parent, Image Image)> _heightSlots = [];
    private Action? _backHandler;

    public Image? BgRect { get => _bgRect; set => _bgRect = value; }

    public AccountLinkManager? AccountLinkManager => _accountLinkManager;

    public virtual void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        _accountLinkManager = manager;
        if (canvas != null) TargetCanvas = canvas;
        SetScreenArea();
        ApplyLocalizeImages();
    }

    protected AccountLinkWindowBase() => LocalizeTexturePath = DefineManager.LocalizeAddressLinkTexturePath;

    public override void SetScreenArea()
    {
        base.SetScreenArea();
        CoverWithBackground();
    }

    /// <summary>The back key, and the cancel button where the window has one.</summary>
    public abstract void OnCancelButton();

    /// <summary>Shrinks an image wider than <paramref name="fitWidth"/> to it, keeping its aspect ratio.</summary>
    public static void SetWidthFitResize(Image? image, float fitWidth)
    {
        if (image == null) return;
        var size = image.Rect.Size;
        if (fitWidth <= 0 || size.X <= fitWidth) return;
        image.Rect.SizeDelta = size * (fitWidth / size.X);
    }

    /// <summary>A container that wraps a picture takes the picture's height (its column lays it out so).</summary>
    public static void SetLocalizeUIParentHeight(RectTransform? parent, float height)
    {
        if (parent == null) return;
        var element = parent.Owner.GetComponent<LayoutElement>() ?? parent.Owner.AddComponent(new LayoutElement());
        element.PreferredHeight = height;
        parent.SizeDelta = new Vector2(parent.SizeDelta.X, height);
    }

    /// <summary>Names a picture whose container follows its height, after each language's pictures went in.</summary>
    protected void FollowHeight(RectTransform? parent, Image? image)
    {
        if (parent != null && image != null) _heightSlots.Add((parent, image));
    }

    /// <summary>The same for a button's slot (the template's buttons).</summary>
    public void FollowButton(RectTransform parent, Image image) => FollowHeight(parent, image);

    protected override void OnLocalizeImagesApplied()
    {
        foreach (var (parent, image) in _heightSlots)
        {
            if (image.IsDestroyed) continue;
            // Before the first layout the slot has no width yet: the column's inner width holds.
            var width = parent.Size.X > 0 ? parent.Size.X : AccountLinkWindowTemplates.PanelWidth - 2 * AccountLinkWindowTemplates.Gap;
            SetWidthFitResize(image, width);
            SetLocalizeUIParentHeight(parent, image.Rect.Size.Y);
        }
    }

    protected static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);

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
        if (!IsActiveAndEnabled) return;
        // A dialog or a popup on screen takes the key first.
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        if (NotRegistCompletePopup.Current != null) return;
        OnCancelButton();
    }

    private void CoverWithBackground()
    {
        if (_bgRect == null || TargetCanvas is not { } canvas) return;
        var size = _bgRect.Rect.Size;
        var area = canvas.Owner.Rect.Size;
        if (size.X <= 0 || size.Y <= 0 || area.X <= 0 || area.Y <= 0) return;
        var scale = Math.Max(area.X / size.X, area.Y / size.Y);
        _bgRect.Rect.SizeDelta = size * scale;
    }
}
