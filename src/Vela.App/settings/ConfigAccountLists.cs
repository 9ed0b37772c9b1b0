/*
 * Drives the settings' account rows and the popup that confirms an unlink. A row is made by a
 * template, then Initialize wires its buttons and measures its height, and then Reset fills in the
 * member's data. That order matters, because Initialize blanks the texts and Reset may lower the
 * measured height. The rows that name the member share ResetName, while the row for an account
 * without a link lays itself out. Presses leave through callback properties, so the rows send no
 * requests themselves. The popup works alike: it is initialised once and Reset before it is
 * opened.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// What the four account rows of the settings share: the settings window that made them, their localised
/// pictures of the settings group, and the height they report, measured over the active parts of their "Wrap"
/// when they are initialised.
/// </summary>
public abstract class ConfigAccountListBase : GameWindowBase
{
    /// <summary>Added to the measured height: the row's own margin.</summary>
    public const float AddTemplateHeightLength = 50f;

    protected InGameConfigWindow? _inGameConfigWindow;
    /// <summary>
    /// Holds the template's default until MeasureTemplateHeight replaces it, so the figure is exact
    /// only after Initialize, and after ResetName for the rows with a nickname.
    /// </summary>
    protected float _templateHeightLength;

    protected ConfigAccountListBase(float templateHeight)
    {
        _templateHeightLength = templateHeight;
        LocalizeTexturePath = LocalizeConfigTexturePath;
    }

    /// <summary>The height the settings window reserves for the row.</summary>
    public float TemplateHeightLength => _templateHeightLength;

    /// <summary>
    /// Filled through FollowSlot. A slot added after the pictures were applied keeps its height
    /// until OnLocalizeImagesApplied runs again.
    /// </summary>
    private readonly List<(RectTransform Slot, Image Image, float Margin)> _slots = [];

    /// <summary>The row's measured parts (set by its template).</summary>
    public SceneObject? WrapObject { get; set; }

    /// <summary>A part whose height follows its picture (plus a margin) once the pictures are in.</summary>
    public void FollowSlot(RectTransform slot, Image image, float margin) => _slots.Add((slot, image, margin));

    /// <summary>
    /// Resizes the slots but leaves _templateHeightLength alone, so a slot counts with its new
    /// height only if the row is measured afterwards.
    /// </summary>
    protected override void OnLocalizeImagesApplied()
    {
        foreach (var (slot, image, margin) in _slots)
        {
            // Without a picture there is no height to follow, so the slot keeps the one its
            // template gave it.
            if (image.IsDestroyed || image.TexturePath == null) continue;
            // A picture 120 high with a margin of 20 gives a slot of 140.
            AccountLinkWindowBase.SetLocalizeUIParentHeight(slot, image.Rect.Size.Y + margin);
        }
    }

    public virtual void Initialize(InGameConfigWindow? window)
    {
        _inGameConfigWindow = window;
        // The subclasses measure after this call, so that heights which depend on the pictures can
        // enter the sum.
        ApplyLocalizeImages();
    }

    /// <summary>The active parts of "Wrap" summed, plus the margin; a row without one reports the margin alone.</summary>
    protected void MeasureTemplateHeight()
    {
        // Hidden parts take no room and are skipped. With active parts of 300 and 150 and a hidden
        // one of 80, the row reports 300 + 150 + 50 = 500.
        var sum = 0f;
        if (WrapObject != null)
            foreach (var child in WrapObject.Children)
                if (child.ActiveSelf) sum += HeightOf(child, Rect.Size.X > 0 ? Rect.Size.X : 1080f);
        _templateHeightLength = sum + AddTemplateHeightLength;
        // The layout element gets the same figure the settings window reads, otherwise the row and
        // the space reserved for it would differ.
        if (Owner.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = _templateHeightLength;
    }

    /// <summary>
    /// Takes the first source that applies: an explicit preferred height, then the text wrapped at
    /// the given width, then the current rectangle. The width matters for texts alone.
    /// </summary>
    protected static float HeightOf(SceneObject o, float width)
    {
        // A negative preferred height counts as not set and falls through; zero is a real height
        // and is returned.
        if (o.GetComponent<LayoutElement>() is { Enabled: true, PreferredHeight: >= 0 } le) return le.PreferredHeight;
        if (o.GetComponent<Text>() is { Enabled: true } t) return t.PreferredHeightAt(width);
        return o.Rect.Size.Y;
    }

    /// <summary>The name of a sign-in method in texts; empty for anything else.</summary>
    public static string MethodName(AccountLinkTypeEnum type, bool mailCounts = true) => type switch
    {
        AccountLinkTypeEnum.Mail when mailCounts => Text("ConfigAccountMail"),
        AccountLinkTypeEnum.Facebook => Text("ConfigAccountFacebook"),
        AccountLinkTypeEnum.Twitter => Text("ConfigAccountTwitter"),
        AccountLinkTypeEnum.Google => Text("ConfigAccountGoogle"),
        AccountLinkTypeEnum.Apple => Text("ConfigAccountApple"),
        _ => "",
    };

    protected static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);

    /// <summary>
    /// Puts the value into the localised pattern's placeholder. A translation must keep that
    /// placeholder, or the value disappears from the text.
    /// </summary>
    protected static string Format(string key, string value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(key), value);

    /// <summary>
    /// Clears the old listeners first, so initialising a row twice does not make one press fire
    /// twice. A template may leave a button out.
    /// </summary>
    protected static void Wire(Button? button, Action press)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(press);
    }
}

/// <summary>A row that shows the member's account: the nickname (a press opens My page), a description and the unlink button.</summary>
public abstract class ConfigAccountNamedListBase : ConfigAccountListBase
{
    /// <summary>
    /// The template sets these parts through the properties below. Each may be missing, which is
    /// why the code checks them before use.
    /// </summary>
    protected Text? _accountNameText;
    protected Button? _accountNameButton;
    protected Image? _accountNameLineImage;
    protected Text? _descriptionText;
    protected Button? _linkLiftButton;
    protected SceneObject? _accountNameObj;
    /// <summary>
    /// Kept in fields that the listeners read at the moment of the press, so the settings window
    /// can assign or replace them after Initialize.
    /// </summary>
    private Action? _accountNameButtonCallback;
    private Action? _linkLiftButtonCallback;

    protected ConfigAccountNamedListBase(float templateHeight) : base(templateHeight) { }

    public Action? AccountNameButtonCallback { get => _accountNameButtonCallback; set => _accountNameButtonCallback = value; }
    public Action? LinkLiftButtonCallback { get => _linkLiftButtonCallback; set => _linkLiftButtonCallback = value; }

    // Parts of the template.
    public Text? AccountNameText { get => _accountNameText; set => _accountNameText = value; }
    public Button? AccountNameButton { get => _accountNameButton; set => _accountNameButton = value; }
    public Image? AccountNameLineImage { get => _accountNameLineImage; set => _accountNameLineImage = value; }
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public Button? LinkLiftButton { get => _linkLiftButton; set => _linkLiftButton = value; }
    public SceneObject? AccountNameObj { get => _accountNameObj; set => _accountNameObj = value; }

    /// <summary>The nickname's container (its parent), hidden when there is no nickname.</summary>
    public SceneObject? AccountNameContainer => _accountNameText?.Owner.Parent?.Parent;

    public override void Initialize(InGameConfigWindow? window)
    {
        base.Initialize(window);
        Wire(_accountNameButton, () => _accountNameButtonCallback?.Invoke());
        Wire(_linkLiftButton, () => _linkLiftButtonCallback?.Invoke());
        // Blanked before measuring, so sample text from the template does not count towards the
        // height.
        if (_accountNameText != null) _accountNameText.Content = "";
        if (_descriptionText != null) _descriptionText.Content = "";
        // Has to stay last: the pictures and the emptied texts both affect the sum.
        MeasureTemplateHeight();
    }

    /// <summary>Shows the nickname (its container goes, with its height, when there is none) and the row's description.</summary>
    protected void ResetName(string? name, string description)
    {
        // A null nickname is treated like an empty one, and both hide the container below.
        name ??= "";
        if (_accountNameText != null)
        {
            // The underline takes its width from the text's preferred width, so the content must
            // be set first.
            _accountNameText.Content = name;
            if (_accountNameLineImage != null)
                _accountNameLineImage.Rect.SizeDelta = _accountNameLineImage.Rect.SizeDelta with { X = _accountNameText.PreferredWidth };
        }
        // This is the object two levels above the text. If either level is missing there is
        // nothing to hide and the height stays as measured.
        if (AccountNameContainer is { } container)
        {
            // Shown first, so a container hidden by an earlier call comes back when there is a
            // nickname.
            container.SetActive(true);
            if (name.Length == 0)
            {
                // Takes the container's share off the measured height: 560 with a container of 90
                // becomes 470. The subtraction starts from the current value, so call Reset once
                // per Initialize.
                _templateHeightLength -= HeightOf(container, Rect.Size.X > 0 ? Rect.Size.X : 1080f);
                container.SetActive(false);
                if (Owner.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = _templateHeightLength;
            }
        }
        if (_descriptionText != null) _descriptionText.Content = description;
        // Hidden with or without a nickname, and the height is not changed for it.
        _accountNameObj?.SetActive(false);
    }
}

/// <summary>A linked account: which sign-in method it is linked with.</summary>
public sealed class ConfigAccountLinkedList : ConfigAccountNamedListBase
{
    public enum LocalizeUITypeEnum { None = 0, AccountNameTitle = 1, LinkLiftButton = 2 }

    /// <summary>
    /// The height reported before the row has been measured; Initialize overwrites it.
    /// </summary>
    public const float DefaultTemplateHeight = 560f;

    public ConfigAccountLinkedList() : base(DefaultTemplateHeight) { }

    /// <summary>
    /// Names the sign-in method in the description. Mail counts as a method here, unlike in the row
    /// for an unfinished SNS link.
    /// </summary>
    public void Reset(string? name, AccountLinkTypeEnum linkType) =>
        ResetName(name, Format("ConfigAccountLinkedListDescription", MethodName(linkType)));
}

/// <summary>A mail address whose confirmation is pending: the mail can be sent again.</summary>
public sealed class ConfigAccountLinkTemporaryMailList : ConfigAccountNamedListBase
{
    public enum LocalizeUITypeEnum { None = 0, LinkLiftButton = 1, ResendButton = 2 }

    public const float DefaultTemplateHeight = 800f;

    private Button? _resendButton;
    private Action? _resendButtonCallback;

    public ConfigAccountLinkTemporaryMailList() : base(DefaultTemplateHeight) { }

    public Action? ResendButtonCallback { get => _resendButtonCallback; set => _resendButtonCallback = value; }
    public Button? ResendButton { get => _resendButton; set => _resendButton = value; }

    /// <summary>
    /// Adds the resend button to the two buttons wired by the base class, whose Initialize also
    /// does the measuring.
    /// </summary>
    public override void Initialize(InGameConfigWindow? window)
    {
        Wire(_resendButton, () => _resendButtonCallback?.Invoke());
        base.Initialize(window);
    }

    public void Reset(string? name) => ResetName(name, Text("ConfigAccountLinkTemporaryMailListDescription"));
}

/// <summary>An SNS link that is not finished: logging in with that SNS finishes it.</summary>
public sealed class ConfigAccountLinkTemporarySnsList : ConfigAccountNamedListBase
{
    public enum LocalizeUITypeEnum { None = 0, LoginButton = 1, LinkLiftButton = 2 }

    public const float DefaultTemplateHeight = 760f;

    private Button? _loginButton;
    private Action<AccountLinkTypeEnum>? _loginButtonCallback;
    /// <summary>
    /// Remembered from Reset for the login button, whose press must tell the settings window which
    /// SNS to log in with.
    /// </summary>
    private AccountLinkTypeEnum _linkType = AccountLinkTypeEnum.None;

    public ConfigAccountLinkTemporarySnsList() : base(DefaultTemplateHeight) { }

    public Action<AccountLinkTypeEnum>? LoginButtonCallback { get => _loginButtonCallback; set => _loginButtonCallback = value; }
    public Button? LoginButton { get => _loginButton; set => _loginButton = value; }
    public AccountLinkTypeEnum LinkType => _linkType;

    public override void Initialize(InGameConfigWindow? window)
    {
        // Reads _linkType when pressed, so the type given to the later Reset is the one passed on.
        Wire(_loginButton, () => _loginButtonCallback?.Invoke(_linkType));
        base.Initialize(window);
    }

    public void Reset(string? name, AccountLinkTypeEnum linkType)
    {
        _linkType = linkType;
        // With mailCounts false, Mail would give an empty method name; this row is meant for SNS
        // types.
        ResetName(name, Format("ConfigAccountLinkTemporarySnsListDescription", MethodName(linkType, mailCounts: false)));
    }
}

/// <summary>No link yet: one button per sign-in method.</summary>
public sealed class ConfigAccountNotLinkedList : ConfigAccountListBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, Description = 1, DescriptionCaution = 2, AppleButton = 3, TwitterButton = 4, FacebookButton = 5, GoogleButton = 6,
        MailButton = 7,
    }

    public const float DefaultTemplateHeight = 850f;
    /// <summary>
    /// Space added to each link button's height to get its container's height.
    /// </summary>
    public const float AddLinkHeightLength = 26f;

    private Image? _descriptionImage;
    private Image? _descriptionCautionImage;
    private Button? _mailLinkButton;
    private Button? _facebookLinkButton;
    private Button? _twitterLinkButton;
    private Button? _googleLinkButton;
    private Button? _appleLinkButton;
    private Action<AccountLinkTypeEnum>? _linkButtonCallback;

    public ConfigAccountNotLinkedList() : base(DefaultTemplateHeight) { }

    public Action<AccountLinkTypeEnum>? LinkButtonCallback { get => _linkButtonCallback; set => _linkButtonCallback = value; }

    // Parts of the template.
    public Image? DescriptionImage { get => _descriptionImage; set => _descriptionImage = value; }
    public Image? DescriptionCautionImage { get => _descriptionCautionImage; set => _descriptionCautionImage = value; }
    public Button? MailLinkButton { get => _mailLinkButton; set => _mailLinkButton = value; }
    public Button? FacebookLinkButton { get => _facebookLinkButton; set => _facebookLinkButton = value; }
    public Button? TwitterLinkButton { get => _twitterLinkButton; set => _twitterLinkButton = value; }
    public Button? GoogleLinkButton { get => _googleLinkButton; set => _googleLinkButton = value; }
    public Button? AppleLinkButton { get => _appleLinkButton; set => _appleLinkButton = value; }

    /// <summary>
    /// Unlike the named rows, this one fixes the sizes of its pictures and button containers
    /// itself, and only then measures.
    /// </summary>
    public override void Initialize(InGameConfigWindow? window)
    {
        base.Initialize(window);
        // The descriptions keep to the row's width; each button's container is the button and a margin.
        var width = ConfigAccountListTemplates.InnerWidth;
        foreach (var image in new[] { _descriptionImage, _descriptionCautionImage })
        {
            if (image == null) continue;
            // The width is fitted first because the slot then copies the picture's resulting
            // height.
            AccountLinkWindowBase.SetWidthFitResize(image, width);
            if (image.Owner.Parent is { } slot) AccountLinkWindowBase.SetLocalizeUIParentHeight(slot.Rect, image.Rect.Size.Y);
        }
        // A button 100 high gets a container of 126. Buttons that are missing or have no parent
        // are skipped.
        foreach (var button in new[] { _appleLinkButton, _twitterLinkButton, _facebookLinkButton, _googleLinkButton, _mailLinkButton })
            if (button?.Owner.Parent is { } container)
                AccountLinkWindowBase.SetLocalizeUIParentHeight(container.Rect, button.Rect.Size.Y + AddLinkHeightLength);
        // Each button passes its own method through the one shared callback, so the settings
        // window needs a single handler.
        Wire(_appleLinkButton, () => OnLinkButton(AccountLinkTypeEnum.Apple));
        Wire(_twitterLinkButton, () => OnLinkButton(AccountLinkTypeEnum.Twitter));
        Wire(_facebookLinkButton, () => OnLinkButton(AccountLinkTypeEnum.Facebook));
        Wire(_googleLinkButton, () => OnLinkButton(AccountLinkTypeEnum.Google));
        Wire(_mailLinkButton, () => OnLinkButton(AccountLinkTypeEnum.Mail));
        // Runs after the containers have been resized; measured earlier, the row would report the
        // template's sizes.
        MeasureTemplateHeight();
    }

    /// <summary>The nickname is not shown here; the pictures above the buttons go (the height stays as measured).</summary>
    public void Reset(string? name)
    {
        // Accepted so that this row is filled with the nickname like the others, then discarded.
        _ = name;
        _descriptionImage?.Owner.SetActive(false);
        _descriptionCautionImage?.Owner.SetActive(false);
    }

    public void OnLinkButton(AccountLinkTypeEnum type) => _linkButtonCallback?.Invoke(type);
}

/// <summary>Asks before a link is removed; the settings window closes it once the removal succeeded.</summary>
public sealed class ConfigAccountLinkPopupWindow : PopupWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, CloseButton = 1, LiftButton = 2, CancelButton = 3 }

    private Text? _descriptionText;
    private Button? _closeButton;
    private Button? _liftButton;
    private Button? _cancelButton;
    private Action? _liftButtonCallback;
    /// <summary>
    /// Kept so that OnDestroy can remove exactly the delegate that Awake added.
    /// </summary>
    private Action? _backHandler;

    public ConfigAccountLinkPopupWindow() => LocalizeTexturePath = LocalizeConfigTexturePath;

    // The buttons' slots take their pictures' heights.
    protected override void OnLocalizeImagesApplied()
    {
        // A button without a loaded picture leaves its slot at the template's height.
        foreach (var button in new[] { _liftButton, _cancelButton })
            if (button?.Owner.GetComponent<Image>() is { TexturePath: not null } image && button.Owner.Parent is { } slot)
                AccountLinkWindowBase.SetLocalizeUIParentHeight(slot.Rect, image.Rect.Size.Y);
    }

    // Parts of the template.
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }
    public Button? LiftButton { get => _liftButton; set => _liftButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }

    /// <summary>
    /// Run once per popup, before the first Reset. A null canvas keeps the current target.
    /// </summary>
    public void Initialize(Canvas? canvas)
    {
        if (canvas != null) TargetCanvas = canvas;
        SetScreenArea();
        Initialize();
        if (_descriptionText != null) _descriptionText.Content = "";
        ApplyLocalizeImages();
        // Closing and cancelling both just close, without touching the link.
        Wire(_closeButton, Close);
        Wire(_cancelButton, Close);
        // The popup does not close itself here. The callback sends the request, and the popup
        // stays open until its owner closes it.
        Wire(_liftButton, () => _liftButtonCallback?.Invoke());
    }

    public void Reset(AccountLinkTypeEnum linkType, Action? liftButtonCallback, Action? openStartCallback, Action? openFinishCallback,
        Action? closeStartCallback, Action? closeFinishCallback)
    {
        Reset(openStartCallback, openFinishCallback, closeStartCallback, closeFinishCallback);
        // Stored before the check for a missing text, so the button works even in a template
        // without a description.
        _liftButtonCallback = liftButtonCallback;
        if (_descriptionText == null) return;
        // Mail has a complete sentence of its own, while the SNS types share a pattern that takes
        // the method's name.
        _descriptionText.Content = linkType == AccountLinkTypeEnum.Mail
            ? UtilityFunction.Instance.GetLocalizeText("ConfigAccountLinkedPopupDescriptionEmail")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture,
                UtilityFunction.Instance.GetLocalizeText("ConfigAccountLinkedPopupDescription"),
                ConfigAccountListBase.MethodName(linkType, mailCounts: false));
    }

    protected override void Awake()
    {
        base.Awake();
        _backHandler = () =>
        {
            // The key is left alone while the popup is hidden or an alert on top claims it;
            // otherwise one press would also close the popup beneath the alert.
            if (IsActiveAndEnabled && !(AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true })) Close();
        };
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        // Without this the event would keep a reference to the destroyed popup and go on calling
        // it.
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The rows' helper of the same name is protected in a class this popup does not derive from,
    /// so it has its own.
    /// </summary>
    private static void Wire(Button? button, Action press)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(press);
    }
}
