/*
 * Builds the object trees of the settings' account rows and of the unlink popup entirely in code,
 * and supplies the sample states that fill them in the gallery. Each Create method starts with
 * NewRow, stacks parts in its wrap through the slot helpers, attaches a list component holding
 * references to those parts, then registers the localized pictures and, for three of the four
 * rows, the slots that follow them. The Build methods put the same rows on a canvas of their own.
 * A state expects the root its matching Build method returned: it finds the component there,
 * initializes it, and only then resets it with sample data.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The Account section's four rows and the unlink popup. A row is a "Wrap" column of parts with heights of
/// their own (picture slots, the nickname, the description, button slots), measured by the row itself; it is
/// made under the settings window's account container, or on a canvas of its own for the gallery.
/// </summary>
public static class ConfigAccountListTemplates
{
    public const float SideMargin = 40f;
    /// <summary>
    /// Gives 920: the 1080 row less 160. The wrap made by NewRow is inset by only two margins (1000
    /// wide in a 1080 row), so slots of this width keep a further 40 on each side when centred in
    /// it.
    /// </summary>
    public const float InnerWidth = 1080f - 4 * SideMargin;
    public const float ButtonWidth = 720f;
    public const float ButtonHeight = 132f;
    public const float NameHeight = 96f;
    /// <summary>
    /// Sorting order of the popup's canvas. It has to stay higher than that of the settings window,
    /// or the popup would be drawn beneath the window it is meant to cover.
    /// </summary>
    public const int PopupSortOrder = 850;

    private static readonly TextStyle NameStyle = new(48f, UiPalette.Sea, HorizontalAlign.Center, VerticalAlign.Middle, Wrap: false);
    /// <summary>
    /// Shared by the rows and the popup, so a change here alters the description in both.
    /// </summary>
    private static readonly TextStyle DescriptionStyle = TextStyle.Body with { Alignment = HorizontalAlign.Center };

    /// <summary>
    /// Sprite key shared by the linked row, the temporary SNS row and the popup's confirming
    /// button. The temporary mail row uses a different key for its own LinkLiftButton.
    /// </summary>
    public const string SpriteLinkLift = "ButtonLinkLift";

    private const string SampleName = "Tsubasa Minato";

    /// <summary>
    /// The second state passes an empty nickname to show how the row lays itself out without one.
    /// The type argument must be the component that BuildLinked creates, since Row throws when it
    /// finds no such component under the root.
    /// </summary>
    public static readonly TemplateState[] LinkedStates =
    [
        new("mail", o => Row<ConfigAccountLinkedList>(o, r => r.Reset(SampleName, AccountLinkTypeEnum.Mail))),
        new("no nickname", o => Row<ConfigAccountLinkedList>(o, r => r.Reset("", AccountLinkTypeEnum.Facebook))),
    ];

    public static readonly TemplateState[] TemporaryMailStates = [new("pending", o => Row<ConfigAccountLinkTemporaryMailList>(o, r => r.Reset(SampleName)))];

    public static readonly TemplateState[] TemporarySnsStates =
    [
        new("google", o => Row<ConfigAccountLinkTemporarySnsList>(o, r => r.Reset(SampleName, AccountLinkTypeEnum.Google))),
    ];

    public static readonly TemplateState[] NotLinkedStates = [new("buttons", o => Row<ConfigAccountNotLinkedList>(o, r => r.Reset(SampleName)))];

    /// <summary>
    /// These run on the root from BuildPopup, which carries the popup component itself; the rows'
    /// states search the children instead.
    /// </summary>
    public static readonly TemplateState[] PopupStates =
    [
        new("mail", o => Popup(o, AccountLinkTypeEnum.Mail)),
        new("twitter", o => Popup(o, AccountLinkTypeEnum.Twitter)),
    ];

    /// <summary>
    /// Returns the canvas root, not the row, so a caller that needs the list component has to
    /// search below it, as Row does. CreateLinked and its siblings return the component directly.
    /// </summary>
    public static SceneObject BuildLinked(SceneObject? parent) => OnCanvas(parent, p => CreateLinked(p));
    public static SceneObject BuildTemporaryMail(SceneObject? parent) => OnCanvas(parent, p => CreateTemporaryMail(p));
    public static SceneObject BuildTemporarySns(SceneObject? parent) => OnCanvas(parent, p => CreateTemporarySns(p));
    public static SceneObject BuildNotLinked(SceneObject? parent) => OnCanvas(parent, p => CreateNotLinked(p));

    public static ConfigAccountLinkedList CreateLinked(SceneObject parent)
    {
        // Parts are stacked in the order they are created here, so moving one of these calls moves
        // the part on screen.
        var (row, wrap) = NewRow(parent, "ConfigAccountLinkedList");
        var title = PictureSlot(wrap, "AccountNameTitle", 70f);
        var (nameText, nameButton, line) = Name(wrap);
        var description = Ui.StackedText(wrap, "DescriptionText", DescriptionStyle);
        var lift = ButtonSlot(wrap, "LinkLiftButton", ButtonStyle.Secondary(ButtonWidth));
        // An empty object at the end of the column, created without a size or layout element of
        // its own; the list component receives it as AccountNameObj.
        var extra = Ui.Object("AccountNameObj", wrap);
        var list = row.AddComponent(new ConfigAccountLinkedList
        {
            WrapObject = wrap, AccountNameText = nameText, AccountNameButton = nameButton, AccountNameLineImage = line,
            DescriptionText = description, LinkLiftButton = lift.Button, AccountNameObj = extra,
            LocalizeImageList =
            [
                new LocalizeUIClass(ConfigAccountLinkedList.LocalizeUITypeEnum.AccountNameTitle, "AccountNameTitle"),
                new LocalizeUIClass(ConfigAccountLinkedList.LocalizeUITypeEnum.LinkLiftButton, SpriteLinkLift),
            ],
        });
        // Each type named in LocalizeImageList is given its target image here, after the component
        // exists. A new localized picture needs both: the entry with its sprite key and the target
        // it applies to.
        list.SetLocalizeTarget(ConfigAccountLinkedList.LocalizeUITypeEnum.AccountNameTitle, title);
        list.SetLocalizeTarget(ConfigAccountLinkedList.LocalizeUITypeEnum.LinkLiftButton, lift.Image, caption: lift.Label);
        // The title's slot follows its picture with no extra height, whereas the button's slot
        // goes through the other overload, which adds a fixed margin.
        Follow(list, title, 0f);
        Follow(list, lift);
        return list;
    }

    public static ConfigAccountLinkTemporaryMailList CreateTemporaryMail(SceneObject parent)
    {
        var (row, wrap) = NewRow(parent, "ConfigAccountLinkTemporaryMailList");
        var (nameText, nameButton, line) = Name(wrap);
        var description = Ui.StackedText(wrap, "DescriptionText", DescriptionStyle);
        // Resend is created before the unlink button and so sits above it, styled as the primary
        // choice.
        var resend = ButtonSlot(wrap, "ResendButton", ButtonStyle.Primary(ButtonWidth));
        var lift = ButtonSlot(wrap, "LinkLiftButton", ButtonStyle.Secondary(ButtonWidth));
        var extra = Ui.Object("AccountNameObj", wrap);
        var list = row.AddComponent(new ConfigAccountLinkTemporaryMailList
        {
            WrapObject = wrap, AccountNameText = nameText, AccountNameButton = nameButton, AccountNameLineImage = line,
            DescriptionText = description, LinkLiftButton = lift.Button, ResendButton = resend.Button, AccountNameObj = extra,
            LocalizeImageList =
            [
                new LocalizeUIClass(ConfigAccountLinkTemporaryMailList.LocalizeUITypeEnum.LinkLiftButton, "ButtonLinkCancel"),
                new LocalizeUIClass(ConfigAccountLinkTemporaryMailList.LocalizeUITypeEnum.ResendButton, "ButtonResend"),
            ],
        });
        list.SetLocalizeTarget(ConfigAccountLinkTemporaryMailList.LocalizeUITypeEnum.LinkLiftButton, lift.Image, caption: lift.Label);
        list.SetLocalizeTarget(ConfigAccountLinkTemporaryMailList.LocalizeUITypeEnum.ResendButton, resend.Image, caption: resend.Label);
        // Both buttons are followed in one call; a button left out would keep the slot height it
        // was built with instead of following its picture.
        Follow(list, resend, lift);
        return list;
    }

    public static ConfigAccountLinkTemporarySnsList CreateTemporarySns(SceneObject parent)
    {
        var (row, wrap) = NewRow(parent, "ConfigAccountLinkTemporarySnsList");
        var (nameText, nameButton, line) = Name(wrap);
        var description = Ui.StackedText(wrap, "DescriptionText", DescriptionStyle);
        // Takes the place the resend button has in the temporary mail row: the primary button
        // above the secondary unlink button.
        var login = ButtonSlot(wrap, "LoginButton", ButtonStyle.Primary(ButtonWidth));
        var lift = ButtonSlot(wrap, "LinkLiftButton", ButtonStyle.Secondary(ButtonWidth));
        var extra = Ui.Object("AccountNameObj", wrap);
        var list = row.AddComponent(new ConfigAccountLinkTemporarySnsList
        {
            WrapObject = wrap, AccountNameText = nameText, AccountNameButton = nameButton, AccountNameLineImage = line,
            DescriptionText = description, LinkLiftButton = lift.Button, LoginButton = login.Button, AccountNameObj = extra,
            LocalizeImageList =
            [
                new LocalizeUIClass(ConfigAccountLinkTemporarySnsList.LocalizeUITypeEnum.LoginButton, "ButtonSnsLogin"),
                new LocalizeUIClass(ConfigAccountLinkTemporarySnsList.LocalizeUITypeEnum.LinkLiftButton, SpriteLinkLift),
            ],
        });
        list.SetLocalizeTarget(ConfigAccountLinkTemporarySnsList.LocalizeUITypeEnum.LoginButton, login.Image, caption: login.Label);
        list.SetLocalizeTarget(ConfigAccountLinkTemporarySnsList.LocalizeUITypeEnum.LinkLiftButton, lift.Image, caption: lift.Label);
        Follow(list, login, lift);
        return list;
    }

    public static ConfigAccountNotLinkedList CreateNotLinked(SceneObject parent)
    {
        var (row, wrap) = NewRow(parent, "ConfigAccountNotLinkedList");
        // This row shows its description as a localized picture in a fixed slot rather than as
        // text, and it has no nickname part.
        var description = PictureSlot(wrap, "Description", 160f);
        var caution = PictureSlot(wrap, "DescriptionCaution", 80f);
        var apple = ButtonSlot(wrap, "AppleButton", ButtonStyle.Secondary(ButtonWidth));
        var twitter = ButtonSlot(wrap, "TwitterButton", ButtonStyle.Secondary(ButtonWidth));
        var facebook = ButtonSlot(wrap, "FacebookButton", ButtonStyle.Secondary(ButtonWidth));
        var google = ButtonSlot(wrap, "GoogleButton", ButtonStyle.Secondary(ButtonWidth));
        var mail = ButtonSlot(wrap, "MailButton", ButtonStyle.Primary(ButtonWidth));
        var list = row.AddComponent(new ConfigAccountNotLinkedList
        {
            WrapObject = wrap, DescriptionImage = description, DescriptionCautionImage = caution,
            AppleLinkButton = apple.Button, TwitterLinkButton = twitter.Button, FacebookLinkButton = facebook.Button,
            GoogleLinkButton = google.Button, MailLinkButton = mail.Button,
            LocalizeImageList =
            [
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.Description, "AccountNotLinkedDescription"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.DescriptionCaution, "AccountNotLinkedCaution"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.AppleButton, "ButtonLinkApple"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.TwitterButton, "ButtonLinkTwitter"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.FacebookButton, "ButtonLinkFacebook"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.GoogleButton, "ButtonLinkGoogle"),
                new LocalizeUIClass(ConfigAccountNotLinkedList.LocalizeUITypeEnum.MailButton, "ButtonLinkMail"),
            ],
        });
        list.SetLocalizeTarget(ConfigAccountNotLinkedList.LocalizeUITypeEnum.Description, description);
        list.SetLocalizeTarget(ConfigAccountNotLinkedList.LocalizeUITypeEnum.DescriptionCaution, caution);
        // Pairs each type with its own button so that image and label are registered together. A
        // wrong pairing would still compile and put one service's picture on another's button. No
        // slot is set to follow its picture in this method, so the heights given by PictureSlot
        // and ButtonSlot are the ones it leaves in place.
        foreach (var (type, b) in new[]
                 {
                     (ConfigAccountNotLinkedList.LocalizeUITypeEnum.AppleButton, apple), (ConfigAccountNotLinkedList.LocalizeUITypeEnum.TwitterButton, twitter),
                     (ConfigAccountNotLinkedList.LocalizeUITypeEnum.FacebookButton, facebook), (ConfigAccountNotLinkedList.LocalizeUITypeEnum.GoogleButton, google),
                     (ConfigAccountNotLinkedList.LocalizeUITypeEnum.MailButton, mail),
                 })
            list.SetLocalizeTarget(type, b.Image, caption: b.Label);
        return list;
    }

    /// <summary>The unlink popup, on a canvas of its own above the settings.</summary>
    public static SceneObject BuildPopup(SceneObject? parent)
    {
        var root = Ui.Canvas("ConfigAccountLinkPopupWindow", parent, PopupSortOrder);
        // Covers the canvas and catches presses, so controls of the settings underneath cannot be
        // pressed while the popup is up.
        var dim = Ui.Backdrop(root, "Dim", UiPalette.Scrim, catchesPresses: true);
        _ = dim;
        var wrap = Ui.Stretched("Wrap", root);
        var panel = Ui.Image(wrap, "Panel", UiPalette.White, catchesPresses: true).Owner;
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(880f, 400f));
        // The panel's height is fitted to its content, so the 400 set above is only a starting
        // value; the width stays 880, which leaves 784 between the 48 paddings.
        Ui.Column(panel, 28f, Padding.All(48f), fitHeight: true);
        panel.AddComponent(new ShrinkToFit { Margin = 40f });
        // The column places this 88-high row, and the close button is anchored to the row's right
        // edge. Put straight into the column, the button would be positioned by the layout
        // instead.
        var closeRow = Ui.Object("CloseRow", panel);
        closeRow.AddComponent(new LayoutElement { PreferredHeight = 88f });
        var close = Ui.Button(closeRow, "CloseButton", new ButtonStyle(UiPalette.Secondary, new TextStyle(40f, UiPalette.Ink).Centered(), 88f, 88f));
        close.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(88f, 88f));
        // Two 8 by 52 bars, turned 45 degrees each way, form the cross, so no sprite or glyph is
        // needed.
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Ui.Image(close.Owner, "Cross", UiPalette.Ink);
            bar.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(8f, 52f));
            bar.Rect.Rotation = angle;
        }
        var text = Ui.StackedText(panel, "DescriptionText", DescriptionStyle);
        var lift = ButtonSlot(panel, "LiftButton", ButtonStyle.Primary(640f));
        var cancel = ButtonSlot(panel, "CancelButton", ButtonStyle.Secondary(640f));
        // The component sits on the canvas root, where Popup looks for both it and the Canvas.
        var popup = root.AddComponent(new ConfigAccountLinkPopupWindow
        {
            WrapTransform = wrap.Rect,
            DescriptionText = text,
            CloseButton = close.Button,
            LiftButton = lift.Button,
            CancelButton = cancel.Button,
            LocalizeImageList =
            [
                new LocalizeUIClass(ConfigAccountLinkPopupWindow.LocalizeUITypeEnum.LiftButton, SpriteLinkLift),
                new LocalizeUIClass(ConfigAccountLinkPopupWindow.LocalizeUITypeEnum.CancelButton, "ButtonCancel"),
            ],
        });
        popup.SetLocalizeTarget(ConfigAccountLinkPopupWindow.LocalizeUITypeEnum.LiftButton, lift.Image, caption: lift.Label);
        popup.SetLocalizeTarget(ConfigAccountLinkPopupWindow.LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        return root;
    }

    private static SceneObject OnCanvas(SceneObject? parent, Func<SceneObject, ConfigAccountListBase> create)
    {
        // As in the settings: the row in a list that scrolls when the window is lower than the row.
        var root = Ui.Canvas("ConfigAccountListCanvas", parent);
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: false);
        var wrap = Ui.Stretched("Wrap", root);
        var list = Ui.ScrollList(wrap, "List", padding: new Padding(0, 0, 120f, 120f));
        // The created component is dropped here; Row finds it again by its type.
        create(list.Content);
        return root;
    }

    private static (SceneObject Row, SceneObject Wrap) NewRow(SceneObject parent, string name)
    {
        var row = Ui.Object(name, parent);
        row.Rect.SizeDelta = new Vector2(1080f, 400f);
        row.AddComponent(new Image { Color = UiPalette.White });
        // Matches the height set above as a starting value, before the row has measured its parts.
        row.AddComponent(new LayoutElement { PreferredHeight = 400f });
        var wrap = Ui.Object("Wrap", row);
        var rt = wrap.Rect;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The wrap hangs from the row's top edge, lowered by half of AddTemplateHeightLength. If
        // the row is made that full length taller than the wrap, the other half is left below it.
        rt.AnchoredPosition = new Vector2(0, -AddHalf);
        // With the anchors stretched across the row, the negative width is an inset: 1080 less 80
        // gives 1000. The height starts at zero and comes from the fitted column.
        rt.SizeDelta = new Vector2(-2 * SideMargin, 0);
        Ui.Column(wrap, 0f, Padding.None, fitHeight: true);
        return (row, wrap);
    }

    private const float AddHalf = ConfigAccountListBase.AddTemplateHeightLength / 2;

    /// <summary>
    /// Returns the picture, not the slot. The picture must remain a direct child of the slot,
    /// because Follow reaches the slot through the picture's parent. It starts transparent, so the
    /// slot takes up its height without showing anything yet.
    /// </summary>
    private static Image PictureSlot(SceneObject wrap, string name, float height)
    {
        var slot = Ui.Object(name + "Rect", wrap);
        slot.Rect.SizeDelta = new Vector2(InnerWidth, height);
        slot.AddComponent(new LayoutElement { PreferredHeight = height });
        var picture = Ui.Image(slot, name, Color.Clear);
        picture.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(InnerWidth, height));
        return picture;
    }

    private static UiButton ButtonSlot(SceneObject wrap, string name, ButtonStyle style)
    {
        var slot = Ui.Object(name + "Rect", wrap);
        // The slot is 26 higher than the button, which makes the gap between stacked buttons, as
        // the rows' column has no spacing: a style 132 high gets a slot of 158. The rectangle and
        // the layout element must be given the same height.
        slot.Rect.SizeDelta = new Vector2(InnerWidth, style.Height + 26f);
        slot.AddComponent(new LayoutElement { PreferredHeight = style.Height + 26f });
        return Ui.Button(slot, name, style);
    }

    // The nickname: a pressable text with its underline, in a container of its own height.
    private static (Text Name, Button Button, Image Line) Name(SceneObject wrap)
    {
        var container = Ui.Object("AccountName", wrap);
        container.Rect.SizeDelta = new Vector2(InnerWidth, NameHeight);
        container.AddComponent(new LayoutElement { PreferredHeight = NameHeight });
        // A transparent image filling the container takes the presses, so the whole 920 by 96 area
        // responds, not only the letters.
        var hit = Ui.Image(container, "AccountNameButton", Color.Clear, catchesPresses: true);
        hit.Rect.Stretch();
        var button = hit.Owner.AddComponent(new Button { TargetGraphic = hit });
        var name = Ui.Text(hit.Owner, "AccountNameText", NameStyle);
        name.Rect.Stretch();
        var line = Ui.Image(hit.Owner, "AccountNameLine", UiPalette.Sea);
        // Created 3 high but with zero width, so the underline stays invisible until its width is
        // set to suit the nickname.
        line.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12f), new Vector2(0, 3f));
        return (name, button, line);
    }

    private static void Follow(ConfigAccountListBase list, Image picture, float margin) =>
        list.FollowSlot(picture.Owner.Parent!.Rect, picture, margin);

    private static void Follow(ConfigAccountListBase list, params UiButton[] buttons)
    {
        // The slot is the button's parent as built by ButtonSlot. The margin constant belongs to
        // ConfigAccountNotLinkedList but is applied here to the buttons of the other rows.
        foreach (var b in buttons) list.FollowSlot(b.Owner.Parent!.Rect, b.Image, ConfigAccountNotLinkedList.AddLinkHeightLength);
    }

    private static void Row<T>(SceneObject root, Action<T> reset) where T : ConfigAccountListBase
    {
        // Inactive objects are searched too, so a row that is switched off is still found; a root
        // built for another row fails at once with the missing type's name.
        var row = root.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name}");
        row.Initialize(null);
        reset(row);
    }

    private static void Popup(SceneObject root, AccountLinkTypeEnum type)
    {
        var popup = root.GetComponent<ConfigAccountLinkPopupWindow>() ?? throw new InvalidOperationException("no popup");
        popup.Initialize(root.GetComponent<Canvas>());
        // The gallery supplies nulls for the remaining arguments, so only the account type shapes
        // what is shown. Initialize comes first and Open last, once the content is in place.
        popup.Reset(type, null, null, null, null, null);
        popup.Open();
    }
}
