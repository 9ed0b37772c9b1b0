using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The account link flow's windows: the three mail address windows, the confirmation, finish and banned
/// windows and the web page window. Each native window is a cover background and, in its content area above
/// the main scene's footer, one centred column: picture slots that take their pictures' heights, fields, an
/// error text and the buttons. In the main scene they are children of the scene's canvas, drawn under the
/// footer; on their own (the gallery, the layout check) each is a canvas root.
/// </summary>
public static class AccountLinkWindowTemplates
{
    public const float PanelWidth = 940f;
    public const float Gap = 30f;
    public const float ButtonWidth = 720f;
    public const float ButtonHeight = 132f;
    public const float DescriptionHeight = 160f;

    /// <summary>The content leaves the main scene's footer free: its buttons stay usable over the flow.</summary>
    public const float FooterInset = InGameFooterTemplate.Height;

    /// <summary>The background's own size; cover-scaled over the canvas.</summary>
    public static readonly Vector2 BackgroundSize = new(1080f, 2340f);

    // Picture names of the address link group.
    public const string SpriteCancel = "ButtonCancel";
    public const string SpriteNext = "ButtonNext";

    private static readonly TextStyle ErrorStyle = new(36f, UiPalette.Danger, HorizontalAlign.Center);
    // An address of up to 60 characters should mostly show whole.
    private static readonly TextStyle FieldStyle = new(36f, UiPalette.Ink);

    /// <summary>A window's objects and its column, as the builders below share them.</summary>
    private sealed record Frame(SceneObject Window, SceneObject Wrap, SceneObject Column, Image Background);

    public static readonly TemplateState[] AddressConfirmStates =
    [
        new("empty", o => Prepare<AddressConfirmWindow>(o, (m, w) => w.Reset())),
        new("error", o => Prepare<AddressConfirmWindow>(o, (m, w) => { w.Reset(); w.ErrorText!.Owner.SetActive(true); })),
    ];

    public static readonly TemplateState[] AddressLoginStates =
    [
        new("wrong password", o => Prepare<AddressLoginWindow>(o, (m, w) =>
        {
            m.AddressString = "member.with.a.long.name@example.com";
            w.Reset();
            w.ErrorText!.Content = UtilityFunction.Instance.GetLocalizeText("ConfigAccountLinkAddressLoginErrorPassword");
        })),
    ];

    public static readonly TemplateState[] AddressRegistStates =
    [
        new("address registered", o => Prepare<AddressRegistWindow>(o, (m, w) =>
        {
            m.AddressString = "new.member@example.com";
            w.Reset();
            w.ErrorText!.Content = UtilityFunction.Instance.GetLocalizeText("ConfigAccountLinkAddressRegistErrorAddressRegistered");
        })),
    ];

    public static readonly TemplateState[] LinkConfirmStates = [new("confirm", o => Prepare<AccountLinkConfirmWindow>(o, (m, w) => w.Reset()))];

    public static readonly TemplateState[] LinkFinishStates = [new("finished", o => Prepare<AccountLinkFinishWindow>(o, (m, w) => w.Reset()))];

    public static readonly TemplateState[] LinkErrorBanStates =
    [
        new("mail", o => Prepare<AccountLinkErrorBanWindow>(o, (m, w) => { m.LinkType = DefineManager.AccountLinkTypeEnum.Mail; w.Reset(); })),
        new("sns", o => Prepare<AccountLinkErrorBanWindow>(o, (m, w) => { m.LinkType = DefineManager.AccountLinkTypeEnum.Twitter; w.Reset(); })),
    ];

    public static readonly TemplateState[] WebviewStates =
    [
        new("SnsLink", o => PrepareWebview(o, AccountLinkManager.WebviewTopBarColor)),
        new("Temporary", o => PrepareWebview(o, AccountLinkManager.TemporaryTopBarColor)),
    ];

    public static SceneObject BuildAddressConfirm(SceneObject? parent) => OnCanvas(parent, CreateAddressConfirm);
    public static SceneObject BuildAddressLogin(SceneObject? parent) => OnCanvas(parent, CreateAddressLogin);
    public static SceneObject BuildAddressRegist(SceneObject? parent) => OnCanvas(parent, CreateAddressRegist);
    public static SceneObject BuildLinkConfirm(SceneObject? parent) => OnCanvas(parent, CreateLinkConfirm);
    public static SceneObject BuildLinkFinish(SceneObject? parent) => OnCanvas(parent, CreateLinkFinish);
    public static SceneObject BuildLinkErrorBan(SceneObject? parent) => OnCanvas(parent, CreateLinkErrorBan);
    public static SceneObject BuildWebview(SceneObject? parent) => OnCanvas(parent, CreateWebview);

    /// <summary>Every window of the flow under the main scene's canvas, wired to a manager on the same object.</summary>
    public static AccountLinkManager CreateAll(SceneObject parent)
    {
        var holder = Ui.Stretched("AccountLinkManager", parent);
        return holder.AddComponent(new AccountLinkManager
        {
            AccountLinkWebviewWindow = CreateWebview(holder),
            AddressConfirmWindow = CreateAddressConfirm(holder),
            AddressLoginWindow = CreateAddressLogin(holder),
            AddressRegistWindow = CreateAddressRegist(holder),
            AccountLinkConfirmWindow = CreateLinkConfirm(holder),
            AccountLinkFinishWindow = CreateLinkFinish(holder),
            AccountLinkErrorBanWindow = CreateLinkErrorBan(holder),
        });
    }

    public static AddressConfirmWindow CreateAddressConfirm(SceneObject parent)
    {
        var f = NewFrame(parent, "AddressConfirmWindow");
        var (descriptionRect, description) = PictureSlot(f.Column, "Description", DescriptionHeight);
        var input = Field(f.Column, "AddressInputField");
        var placeholder = PlaceholderPicture(input);
        var error = Ui.StackedText(f.Column, "ErrorText", ErrorStyle);
        var next = ButtonSlot(f.Column, "NextButton", ButtonStyle.Primary(ButtonWidth));
        var cancel = ButtonSlot(f.Column, "CancelButton", ButtonStyle.Secondary(ButtonWidth));
        var window = f.Window.AddComponent(new AddressConfirmWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            DescriptionRect = descriptionRect, DescriptionImage = description,
            AddressInputField = input.Field, PlaceholderImage = placeholder,
            NextButton = next.Button, CancelButton = cancel.Button, ErrorText = error,
            LocalizeImageList =
            [
                new LocalizeUIClass(AddressConfirmWindow.LocalizeUITypeEnum.Description, "AddressConfirmDescription"),
                new LocalizeUIClass(AddressConfirmWindow.LocalizeUITypeEnum.Placeholder, "PlaceholderAddress"),
                new LocalizeUIClass(AddressConfirmWindow.LocalizeUITypeEnum.NextButton, SpriteNext),
                new LocalizeUIClass(AddressConfirmWindow.LocalizeUITypeEnum.CancelButton, SpriteCancel),
            ],
        });
        Target(window, AddressConfirmWindow.LocalizeUITypeEnum.Description, description);
        Target(window, AddressConfirmWindow.LocalizeUITypeEnum.Placeholder, placeholder);
        Target(window, AddressConfirmWindow.LocalizeUITypeEnum.NextButton, next);
        Target(window, AddressConfirmWindow.LocalizeUITypeEnum.CancelButton, cancel);
        Follow(window, next, cancel);
        return window;
    }

    public static AddressLoginWindow CreateAddressLogin(SceneObject parent)
    {
        var f = NewFrame(parent, "AddressLoginWindow");
        var (addressRect, addressDescription) = PictureSlot(f.Column, "AddressDescription", DescriptionHeight);
        var address = Field(f.Column, "AddressInputField");
        var (passwordRect, passwordDescription) = PictureSlot(f.Column, "PasswordDescription", 70f);
        var password = Field(f.Column, "PasswordInputField");
        var placeholder = PlaceholderPicture(password);
        var error = Ui.StackedText(f.Column, "ErrorText", ErrorStyle);
        var login = ButtonSlot(f.Column, "LoginButton", ButtonStyle.Primary(ButtonWidth));
        var cancel = ButtonSlot(f.Column, "CancelButton", ButtonStyle.Secondary(ButtonWidth));
        var forget = ButtonSlot(f.Column, "PasswordForgetButton", new ButtonStyle(Color.Clear, TextStyle.Caption.Centered(), ButtonWidth, 88f));
        var window = f.Window.AddComponent(new AddressLoginWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            AddressDescriptionRect = addressRect, AddressDescriptionImage = addressDescription, AddressInputField = address.Field,
            PasswordDescriptionRect = passwordRect, PasswordDescriptionImage = passwordDescription,
            PasswordInputField = password.Field, PasswordPlaceholderImage = placeholder,
            LoginButton = login.Button, CancelButton = cancel.Button, ErrorText = error,
            PasswordForgetButton = forget.Button, PasswordForgetButtonParentRect = forget.Owner.Parent!.Rect,
            LocalizeImageList =
            [
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.AddressDescription, "AddressLoginDescription"),
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.PasswordDescription, "PasswordDescription"),
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.PasswordPlaceholder, "PlaceholderPassword"),
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.LoginButton, "ButtonLogin"),
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.CancelButton, SpriteCancel),
                new LocalizeUIClass(AddressLoginWindow.LocalizeUITypeEnum.PasswordForgetButton, "ButtonPasswordForget"),
            ],
        });
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.AddressDescription, addressDescription);
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.PasswordDescription, passwordDescription);
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.PasswordPlaceholder, placeholder);
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.LoginButton, login);
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.CancelButton, cancel);
        Target(window, AddressLoginWindow.LocalizeUITypeEnum.PasswordForgetButton, forget);
        Follow(window, login, cancel);
        return window;
    }

    public static AddressRegistWindow CreateAddressRegist(SceneObject parent)
    {
        var f = NewFrame(parent, "AddressRegistWindow");
        var (addressRect, addressDescription) = PictureSlot(f.Column, "AddressDescription", 70f);
        var address = Field(f.Column, "AddressInputField");
        var (passwordRect, passwordDescription) = PictureSlot(f.Column, "PasswordDescription", 70f);
        var (caution0Rect, caution0) = PictureSlot(f.Column, "PasswordCaution0", 60f);
        var (caution1Rect, caution1) = PictureSlot(f.Column, "PasswordCaution1", 60f);
        var password = Field(f.Column, "PasswordInputField");
        var placeholder = PlaceholderPicture(password);
        var confirm = Field(f.Column, "PasswordConfirmInputField");
        var confirmPlaceholder = PlaceholderPicture(confirm);
        var error = Ui.StackedText(f.Column, "ErrorText", ErrorStyle);
        var regist = ButtonSlot(f.Column, "RegistButton", ButtonStyle.Primary(ButtonWidth));
        var cancel = ButtonSlot(f.Column, "CancelButton", ButtonStyle.Secondary(ButtonWidth));
        var window = f.Window.AddComponent(new AddressRegistWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            AddressDescriptionRect = addressRect, AddressDescriptionImage = addressDescription, AddressInputField = address.Field,
            PasswordDescriptionRect = passwordRect, PasswordDescriptionImage = passwordDescription,
            PasswordCaution0Rect = caution0Rect, PasswordCaution0Image = caution0,
            PasswordCaution1Rect = caution1Rect, PasswordCaution1Image = caution1,
            PasswordInputField = password.Field, PasswordPlaceholderImage = placeholder,
            PasswordConfirmInputField = confirm.Field, PasswordConfirmPlaceholderImage = confirmPlaceholder,
            RegistButton = regist.Button, CancelButton = cancel.Button, ErrorText = error,
            LocalizeImageList =
            [
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.AddressDescription, "AddressRegistDescription"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.PasswordDescription, "PasswordRegistDescription"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.PasswordPlaceholder, "PlaceholderPassword"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.PasswordConfirmPlaceholder, "PlaceholderPasswordConfirm"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.RegistButton, "ButtonRegist"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.CancelButton, SpriteCancel),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.PasswordCaution0, "PasswordCaution0"),
                new LocalizeUIClass(AddressRegistWindow.LocalizeUITypeEnum.PasswordCaution1, "PasswordCaution1"),
            ],
        });
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.AddressDescription, addressDescription);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.PasswordDescription, passwordDescription);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.PasswordCaution0, caution0);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.PasswordCaution1, caution1);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.PasswordPlaceholder, placeholder);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.PasswordConfirmPlaceholder, confirmPlaceholder);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.RegistButton, regist);
        Target(window, AddressRegistWindow.LocalizeUITypeEnum.CancelButton, cancel);
        Follow(window, regist, cancel);
        return window;
    }

    public static AccountLinkConfirmWindow CreateLinkConfirm(SceneObject parent)
    {
        var f = NewFrame(parent, "AccountLinkConfirmWindow");
        var (_, description) = PictureSlot(f.Column, "Description", DescriptionHeight);
        var (_, warning) = PictureSlot(f.Column, "WarningDescription", DescriptionHeight);
        var (_, caution) = PictureSlot(f.Column, "CautionDescription", DescriptionHeight);
        var link = ButtonSlot(f.Column, "LinkButton", ButtonStyle.Primary(ButtonWidth));
        var cancel = ButtonSlot(f.Column, "CancelButton", ButtonStyle.Secondary(ButtonWidth));
        var window = f.Window.AddComponent(new AccountLinkConfirmWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            DescriptionImage = description, WarningDescriptionImage = warning, CautionDescriptionImage = caution,
            LinkButton = link.Button, CancelButton = cancel.Button,
            LocalizeImageList =
            [
                new LocalizeUIClass(AccountLinkConfirmWindow.LocalizeUITypeEnum.Description, "LinkConfirmDescription"),
                new LocalizeUIClass(AccountLinkConfirmWindow.LocalizeUITypeEnum.WarningDescription, "LinkConfirmWarning"),
                new LocalizeUIClass(AccountLinkConfirmWindow.LocalizeUITypeEnum.CautionDescription, "LinkConfirmCaution"),
                new LocalizeUIClass(AccountLinkConfirmWindow.LocalizeUITypeEnum.LinkButton, "ButtonLink"),
                new LocalizeUIClass(AccountLinkConfirmWindow.LocalizeUITypeEnum.CancelButton, SpriteCancel),
            ],
        });
        Target(window, AccountLinkConfirmWindow.LocalizeUITypeEnum.Description, description);
        Target(window, AccountLinkConfirmWindow.LocalizeUITypeEnum.WarningDescription, warning);
        Target(window, AccountLinkConfirmWindow.LocalizeUITypeEnum.CautionDescription, caution);
        Target(window, AccountLinkConfirmWindow.LocalizeUITypeEnum.LinkButton, link);
        Target(window, AccountLinkConfirmWindow.LocalizeUITypeEnum.CancelButton, cancel);
        Follow(window, link, cancel);
        return window;
    }

    public static AccountLinkFinishWindow CreateLinkFinish(SceneObject parent)
    {
        var f = NewFrame(parent, "AccountLinkFinishWindow");
        var (_, description) = PictureSlot(f.Column, "Description", DescriptionHeight);
        var ok = ButtonSlot(f.Column, "OkButton", ButtonStyle.Primary(ButtonWidth));
        var window = f.Window.AddComponent(new AccountLinkFinishWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            DescriptionImage = description, OkButton = ok.Button,
            LocalizeImageList =
            [
                new LocalizeUIClass(AccountLinkFinishWindow.LocalizeUITypeEnum.Description, "LinkFinishDescription"),
                new LocalizeUIClass(AccountLinkFinishWindow.LocalizeUITypeEnum.OkButton, "ButtonOk"),
            ],
        });
        Target(window, AccountLinkFinishWindow.LocalizeUITypeEnum.Description, description);
        Target(window, AccountLinkFinishWindow.LocalizeUITypeEnum.OkButton, ok);
        Follow(window, ok);
        return window;
    }

    public static AccountLinkErrorBanWindow CreateLinkErrorBan(SceneObject parent)
    {
        var f = NewFrame(parent, "AccountLinkErrorBanWindow");
        var description = Ui.StackedText(f.Column, "DescriptionText", TextStyle.Body with { Alignment = HorizontalAlign.Center });
        var back = ButtonSlot(f.Column, "BackButton", ButtonStyle.Secondary(ButtonWidth));
        var window = f.Window.AddComponent(new AccountLinkErrorBanWindow
        {
            WrapTransform = f.Wrap.Rect, BgRect = f.Background,
            DescriptionText = description, BackButton = back.Button,
            LocalizeImageList = [new LocalizeUIClass(AccountLinkErrorBanWindow.LocalizeUITypeEnum.BackButton, "ButtonBack")],
        });
        Target(window, AccountLinkErrorBanWindow.LocalizeUITypeEnum.BackButton, back);
        Follow(window, back);
        return window;
    }

    public static AccountLinkWebviewWindow CreateWebview(SceneObject parent)
    {
        var window = Ui.Stretched("AccountLinkWebviewWindow", parent);
        var background = Ui.Backdrop(window, "Background", UiPalette.White, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", window);
        var rect = Ui.Stretched("RectWebview", wrap).Rect;
        rect.OffsetMin = new Vector2(0, FooterInset);
        var up = Ui.Bar(window, "OutSafetyAreaUp", Color.White, 0, top: true);
        up.Owner.SetActive(false);
        _ = background;
        return window.AddComponent(new AccountLinkWebviewWindow
        {
            WrapTransform = wrap.Rect,
            RectWebview = rect,
            OutSafetyAreaUp = up,
            WebviewTemplate = EngineLoop.Current?.GetService<IWebViewFactory>(),
        });
    }

    private static SceneObject OnCanvas(SceneObject? parent, Func<SceneObject, Component> create)
    {
        var root = Ui.Canvas("AccountLinkCanvas", parent);
        create(root);
        return root;
    }

    private static Frame NewFrame(SceneObject parent, string name)
    {
        var window = Ui.Stretched(name, parent);
        // The background takes presses: nothing behind the window reacts while it is shown.
        var background = Ui.Image(window, "Background", UiPalette.Foam, catchesPresses: true);
        background.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, BackgroundSize);
        var wrap = Ui.Stretched("Wrap", window);
        var area = Ui.Stretched("Area", wrap);
        area.Rect.OffsetMin = new Vector2(0, FooterInset);
        var column = Ui.Object("Column", area);
        column.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth, 400f));
        Ui.Column(column, Gap, Padding.All(Gap), fitHeight: true);
        column.AddComponent(new ShrinkToFit { Margin = Gap });
        return new Frame(window, wrap, column, background);
    }

    /// <summary>A full-width slot whose height follows the picture centred in it.</summary>
    private static (RectTransform Slot, Image Picture) PictureSlot(SceneObject column, string name, float height)
    {
        var slot = Slot(column, name, height);
        var picture = Ui.Image(slot, name, Color.Clear);
        picture.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth - 2 * Gap, height));
        return (slot.Rect, picture);
    }

    private static UiButton ButtonSlot(SceneObject column, string name, ButtonStyle style)
    {
        return Ui.Button(Slot(column, name, style.Height), name, style);
    }

    // A slot is the column's inner width from the start: pictures fitted before the first layout keep to it.
    private static SceneObject Slot(SceneObject column, string name, float height)
    {
        var slot = Ui.Object(name + "Rect", column);
        slot.Rect.SizeDelta = new Vector2(PanelWidth - 2 * Gap, height);
        slot.AddComponent(new LayoutElement { PreferredHeight = height });
        return slot;
    }

    private static UiInput Field(SceneObject column, string name) => Ui.InputField(column, name, FieldStyle, UiPalette.White);

    /// <summary>The field's placeholder is a picture at its left edge; the kit's placeholder text stays empty.</summary>
    private static Image PlaceholderPicture(UiInput input)
    {
        var picture = Ui.Image(input.Field.Owner, "PlaceholderImage", Color.Clear);
        picture.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22f, 0), new Vector2(400f, 60f));
        input.Field.Placeholder = null;
        input.Placeholder.Owner.SetActive(false);
        return picture;
    }

    private static void Target(GameWindowBase window, Enum type, Image image) => window.SetLocalizeTarget(type, image);

    private static void Target(GameWindowBase window, Enum type, UiButton button) =>
        window.SetLocalizeTarget(type, button.Image, caption: button.Label);

    // The buttons' slots follow their pictures too.
    private static void Follow(AccountLinkWindowBase window, params UiButton[] buttons)
    {
        foreach (var b in buttons) window.FollowButton(b.Owner.Parent!.Rect, b.Image);
    }

    private static void Prepare<T>(SceneObject root, Action<AccountLinkManager, T> dress) where T : AccountLinkWindowBase
    {
        var window = root.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name}");
        var manager = root.GetComponent<AccountLinkManager>() ?? root.AddComponent(new AccountLinkManager());
        window.Initialize(manager, root.GetComponent<Canvas>());
        dress(manager, window);
    }

    private static void PrepareWebview(SceneObject root, Color bar)
    {
        var window = root.GetComponentInChildren<AccountLinkWebviewWindow>(includeInactive: true)
            ?? throw new InvalidOperationException("no account link web view window");
        var manager = root.GetComponent<AccountLinkManager>() ?? root.AddComponent(new AccountLinkManager());
        window.Initialize(manager, root.GetComponent<Canvas>());
        window.InitWebView(false);
        window.Load("about:blank");
        window.SetWebviewVisibility(true);
        window.OutSafetyAreaColor(bar);
    }
}
