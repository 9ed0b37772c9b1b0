/*
 * Builds and runs a self-contained popup that sends the member to the website's login page. Create
 * returns the live instance or builds one from the registered template and initialises it; the
 * caller then calls Reset with a callback, which shows it. Login, cancel, the cross and the back
 * key all end in Close, and when closing has finished the callback runs and the object is
 * destroyed. The static _instanceObject and the _closing flag together decide which popup counts
 * as live. The template class supplies the object tree and a ready-made open state.
 */
using System.Numerics;
using com.ombel.tarvik;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Tells the member that the account's registration is not complete and offers the website's login page in
/// the system browser. Made on demand; one lives at a time, and it destroys itself once closed.
/// </summary>
public sealed class NotRegistCompletePopup : PopupWindowBase
{
    /// <summary>
    /// CloseButton has no entry in the template's LocalizeImageList, since its cross is drawn from
    /// two bars; the other two buttons do.
    /// </summary>
    public enum LocalizeUITypeEnum { None = 0, LoginButton = 1, CancelButton = 2, CloseButton = 3 }

    /// <summary>
    /// May still point at a popup that is closing, so read it through InstanceObject, which treats
    /// a closing or destroyed popup as none. A Create during the closing animation therefore builds
    /// a new popup and overwrites this field.
    /// </summary>
    private static NotRegistCompletePopup? _instanceObject;

    private Text? _explanationText;
    private Button? _loginButton;
    private Button? _cancelButton;
    private Button? _closeButton;
    private Action? _closeCallback;
    private Action? _backHandler;
    /// <summary>
    /// Set once by Close and not cleared again, so an instance serves for a single opening; a later
    /// one needs a new popup from Create.
    /// </summary>
    private bool _closing;

    /// <summary>The one live popup, or null.</summary>
    public static NotRegistCompletePopup? InstanceObject => _instanceObject is { IsDestroyed: false, _closing: false } p ? p : null;

    public Action? CloseCallback { get => _closeCallback; set => _closeCallback = value; }

    // Parts of the template.
    public Text? ExplanationText { get => _explanationText; set => _explanationText = value; }
    public Button? LoginButton { get => _loginButton; set => _loginButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    /// <summary>Returns the open popup, or builds and initialises one.</summary>
    public static NotRegistCompletePopup? Create()
    {
        // An open popup is returned as it is, without a second Initialize, which would add its
        // listeners twice.
        if (InstanceObject is { } open) return open;
        if (EngineLoop.Current == null)
        {
            Log.Error("NotRegistCompletePopup: no running engine loop");
            return null;
        }
        // The template has to be registered before it can be instantiated by its key.
        AppTemplates.EnsureRegistered();
        var popup = Templates.Instantiate<NotRegistCompletePopup>(AppTemplates.NotRegistCompletePopup);
        _instanceObject = popup;
        popup.Initialize();
        return popup;
    }

    public override void Initialize()
    {
        SetScreenArea();
        base.Initialize();
        if (_explanationText != null) _explanationText.Content = UtilityFunction.Instance.GetLocalizeText("NotRegistCompletePopupExplanation");
        _loginButton?.OnClick.AddListener(OnLoginButton);
        _cancelButton?.OnClick.AddListener(Close);
        _closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>Opens the popup; once it has closed, <paramref name="closeFinishCallback"/> runs and the popup goes.</summary>
    public void Reset(Action? closeFinishCallback)
    {
        _closeCallback = closeFinishCallback;
        // The callback is read from the field when closing ends, so a value set through
        // CloseCallback after this call is the one that runs. It runs before the object is
        // destroyed, but InstanceObject is already null by then because _closing is set, so the
        // callback may create a fresh popup.
        Reset(null, null, null, () =>
        {
            _closeCallback?.Invoke();
            SetActive(false);
            Destroy();
        });
        SetActive(true);
        Open();
    }

    /// <summary>
    /// Closing follows the browser call, so the close callback runs here just as it does after
    /// cancel; it is not told which button was pressed.
    /// </summary>
    public void OnLoginButton()
    {
        SystemBrowserAccess.Current.Open(UtilityFunction.Instance.GetBrowserLoginUrl());
        Close();
    }

    public override void Close()
    {
        // A second press, or the back key during the closing animation, stops here and does not
        // start another close. The flag is set before base.Close, so the guard also holds for
        // calls made while that runs.
        if (_closing) return;
        _closing = true;
        base.Close();
    }

    protected override void Awake()
    {
        base.Awake();
        // Kept in a field because OnDestroy must remove this same delegate from the event. The key
        // is left alone while the popup is inactive or an alert is taking it; HasInstance is asked
        // first so that Instance is read only when there is one.
        _backHandler = () =>
        {
            if (IsActiveAndEnabled && !(AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true })) Close();
        };
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        // The loop may already be gone at this point, in which case there is nothing to
        // unsubscribe from.
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
        base.OnDestroy();
    }

    private void Destroy()
    {
        // Clears the static reference at once instead of waiting for OnDestroy. The identity
        // check, made in both places, keeps an old popup from wiping out a newer one that has
        // taken over the field.
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
        if (!IsDestroyed) SceneObject.Destroy(Owner);
    }
}

/// <summary>The popup's objects: a dim layer over everything, a panel with the explanation and three buttons.</summary>
public static class NotRegistCompletePopupTemplate
{
    /// <summary>Above the scene's windows and the web frame, below the loading overlay (900).</summary>
    public const int CanvasSortOrder = 860;

    /// <summary>
    /// Follows the same order as normal use: Initialize, as Create does, then Reset to open, here
    /// with no callback.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("open", o =>
        {
            var popup = o.GetComponent<NotRegistCompletePopup>() ?? throw new InvalidOperationException("no popup");
            popup.Initialize();
            popup.Reset(null);
        }),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("NotRegistCompletePopup", parent, CanvasSortOrder);
        var mask = Ui.Backdrop(root, "Mask", UiPalette.Scrim, catchesPresses: true).Owner;
        var wrap = Ui.Stretched("Wrap", root);
        var panel = Ui.Image(wrap, "Panel", UiPalette.White, catchesPresses: true).Owner;
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(880f, 400f));
        // The column fits its height to the content, so the 400 given above is only a starting
        // height. The width stays 880, which leaves 880 - 2 × 48 = 784 inside the padding, enough
        // for the 640 wide buttons.
        Ui.Column(panel, 28f, Padding.All(48f), fitHeight: true);
        panel.AddComponent(new ShrinkToFit { Margin = 40f });
        var closeRow = Ui.Object("CloseRow", panel);
        closeRow.AddComponent(new LayoutElement { PreferredHeight = 88f });
        var close = Ui.Button(closeRow, "CloseButton", new ButtonStyle(UiPalette.Secondary, new TextStyle(40f, UiPalette.Ink).Centered(), 88f, 88f));
        close.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(88f, 88f));
        // A drawn cross: the button carries no text.
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Ui.Image(close.Owner, "Cross", UiPalette.Ink);
            bar.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(8f, 52f));
            bar.Rect.Rotation = angle;
        }
        var text = Ui.StackedText(panel, "ExplanationText", TextStyle.Body with { Alignment = HorizontalAlign.Center });
        var login = Slot(panel, "LoginButton", ButtonStyle.Primary(640f));
        var cancel = Slot(panel, "CancelButton", ButtonStyle.Secondary(640f));
        var popup = root.AddComponent(new NotRegistCompletePopup
        {
            WrapTransform = wrap.Rect,
            MaskObject = mask,
            ExplanationText = text,
            LoginButton = login.Button,
            CancelButton = cancel.Button,
            CloseButton = close.Button,
            LocalizeTexturePath = DefineManager.LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new LocalizeUIClass(NotRegistCompletePopup.LocalizeUITypeEnum.LoginButton, "ButtonLogin"),
                new LocalizeUIClass(NotRegistCompletePopup.LocalizeUITypeEnum.CancelButton, "ButtonCancel"),
            ],
        });
        // The mask only blocks presses while the popup animates; the dim layer below stays.
        mask.SetActive(true);
        popup.MaskObject = null;
        // The enum value is the key that ties each LocalizeImageList entry to its image and label,
        // so both places must use the same one.
        popup.SetLocalizeTarget(NotRegistCompletePopup.LocalizeUITypeEnum.LoginButton, login.Image, caption: login.Label);
        popup.SetLocalizeTarget(NotRegistCompletePopup.LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        return root;
    }

    /// <summary>
    /// Wraps the button in a holder, such as LoginButtonRect around LoginButton. The column lays
    /// out the holder by its preferred height, while the button inside keeps the size from its
    /// style.
    /// </summary>
    private static UiButton Slot(SceneObject panel, string name, ButtonStyle style)
    {
        var slot = Ui.Object(name + "Rect", panel);
        slot.AddComponent(new LayoutElement { PreferredHeight = style.Height });
        return Ui.Button(slot, name, style);
    }
}
