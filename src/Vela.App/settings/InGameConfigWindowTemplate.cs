using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;
using Section = Vela.App.InGameConfigWindow.LocalizeUITypeEnum;

namespace Vela.App;

/// <summary>
/// The settings window's objects: a title bar, then one scrolling list above the footer's main row with the
/// language section (five language buttons), the push switch, the My page and Account sections, the six
/// legal and help rows and the three build rows. Section and row titles are the localised settings
/// pictures ("Title…"), each with its text as the fallback; the language buttons are pictures of their own
/// ("Texture/Config/Language{Ja…}" and "…Active").
/// </summary>
public static class InGameConfigWindowTemplate
{
    public const float TitleBarHeight = 150f;
    public const float SectionHeaderHeight = 140f;
    public const float LanguageListHeight = 140f;
    public const float MyPageListHeight = 345f;
    public const float AccountListHeight = 850f;
    public const float SideMargin = 40f;
    public const float CardPadding = 22f;
    public const float ArrowSize = 122f;
    public const float LanguageButtonHeight = 122f;
    public const float BuildRowHeight = 88f;
    public const float SwitchWidth = 200f;
    public const float SwitchTrackHeight = 66f;

    /// <summary>The list ends above the footer, which stays over the settings (its strip too, empty while they are shown).</summary>
    public static float BottomInset => InGameFooterTemplate.Height;

    public const string TitleSprite = "TitleSettings";

    /// <summary>Each language's button: its own name, and its pictures.</summary>
    public static readonly (LanguageType Type, string Name)[] Languages =
    [
        (LanguageType.ja, "日本語"), (LanguageType.en, "English"), (LanguageType.fr, "Français"),
        (LanguageType.de, "Deutsch"), (LanguageType.es, "Español"),
    ];

    /// <summary>Picture name and fallback text key of every titled element.</summary>
    public static readonly IReadOnlyDictionary<Section, (string Sprite, string Key)> Titles = new Dictionary<Section, (string, string)>
    {
        [Section.LanguageTitle] = ("TitleLanguage", "ConfigLanguageTitle"),
        [Section.PushNotificationTitle] = ("TitlePushNotification", "ConfigPushNotificationTitle"),
        [Section.MyPageTitle] = ("TitleMyPage", "ConfigMyPageTitle"),
        [Section.AccountTitle] = ("TitleAccount", "ConfigAccountTitle"),
        [Section.TermsOfServiceTitle] = ("TitleTermsOfService", "ConfigTermsOfServiceTitle"),
        [Section.PrivacyPolicyTitle] = ("TitlePrivacyPolicy", "ConfigPrivacyPolicyTitle"),
        [Section.CopyrightTitle] = ("TitleCopyright", "ConfigCopyrightTitle"),
        [Section.PrivacyOptionsTitle] = ("TitlePrivacyOptions", "ConfigPrivacyOptionsTitle"),
        [Section.InAppAdsTitle] = ("TitleInAppAds", "ConfigInAppAdsTitle"),
        [Section.ContactTitle] = ("TitleContact", "ConfigContactTitle"),
    };

    private static readonly TextStyle HeaderCaption = TextStyle.Header with { VerticalAlignment = VerticalAlign.Middle, Wrap = false };
    private static readonly TextStyle RowCaption = TextStyle.Body with { VerticalAlignment = VerticalAlign.Middle, Wrap = false };

    /// <summary>The window in the faces that matter: every age class, and its sections opened.</summary>
    public static readonly TemplateState[] States =
    [
        new("over18", o => Show(o, AgeLimit.Over18)),
        new("language-open", o => Show(o, AgeLimit.Over18, w => w.OnLanguageListButton())),
        new("sections-open", o => Show(o, AgeLimit.Over18, w =>
        {
            w.OnLanguageListButton();
            w.OnMyPageListButton();
            w.OnAccountListButton();
        })),
        new("over16", o => Show(o, AgeLimit.Over16)),
        new("under16", o => Show(o, AgeLimit.Under16)),
    ];

    /// <summary>The window on a canvas of its own (the gallery and the layout check).</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("InGameConfigCanvas", parent);
        Create(root);
        return root;
    }

    /// <summary>The window over the whole of <paramref name="parent"/> (the main scene's canvas).</summary>
    public static InGameConfigWindow Create(SceneObject parent)
    {
        var windowObject = Ui.Stretched("InGameConfigWindow", parent);
        // The background takes every press: nothing reaches the hidden page beneath.
        Ui.Backdrop(windowObject, "Background", UiPalette.Foam, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", windowObject);
        var window = windowObject.AddComponent(new InGameConfigWindow
        {
            WrapTransform = wrap.Rect,
            LocalizeTexturePath = LocalizeConfigTexturePath,
            LocalizeImageList = Titles.Select(t => new LocalizeUIClass(t.Key, t.Value.Sprite)).ToList(),
        });

        var bar = Ui.Bar(wrap, "TitleBar", UiPalette.White, TitleBarHeight, top: true).Owner;
        Ui.Bar(bar, "Line", UiPalette.Line, 3f, top: false);
        var title = Ui.Image(bar, "Title", Color.Clear);
        title.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 96f));
        UtilityFunction.Instance.SetUIConfigImage(title, TitleSprite);
        if (title.TexturePath != null)
        {
            title.Color = Color.White;
            UtilityFunction.Instance.SetLocalizeUISize(title);
        }
        else
        {
            var caption = Ui.Text(title.Owner, "Text", TextStyle.Title.Centered(), UtilityFunction.Instance.GetLocalizeText("FooterConfig"));
            caption.Rect.Stretch();
        }

        var body = Ui.Stretched("Body", wrap);
        body.Rect.OffsetMax = new Vector2(0, -TitleBarHeight);
        body.Rect.OffsetMin = new Vector2(0, BottomInset);
        var list = Ui.ScrollList(body, "List", spacing: 22f, padding: new Padding(SideMargin, SideMargin, 44f, 66f));
        window.ListScroll = list.Scroll;
        var content = list.Content;

        // Language: the five languages on one row.
        var language = AccordionSection(window, content, "Language", Section.LanguageTitle, LanguageListHeight, out var languageList);
        window.LanguageSection = language;
        var buttons = Ui.Object("Buttons", languageList);
        buttons.Rect.Stretch();
        Ui.Row(buttons, 16f, new Padding(CardPadding, CardPadding, 0, CardPadding));
        foreach (var (type, name) in Languages)
        {
            var b = Ui.Button(buttons, $"Language_{type}", new ButtonStyle(UiPalette.Secondary, new TextStyle(34f, UiPalette.Ink).Centered(), 0, LanguageButtonHeight), name);
            b.Owner.Rect.SizeDelta = new Vector2(0, LanguageButtonHeight);
            var code = char.ToUpperInvariant(type.ToString()[0]) + type.ToString()[1..];
            window.LanguageButtonClassList.Add(new LanguageButtonClass
            {
                type = type,
                button = b,
                normalSprite = $"Texture/Config/Language{code}",
                activeSprite = $"Texture/Config/Language{code}Active",
            });
        }

        // Push notifications: the switch on the header's right.
        var push = Card(content, "PushNotification", SectionHeaderHeight);
        window.PushParentObject = push;
        TitlePicture(window, push, Section.PushNotificationTitle, HeaderCaption);
        (window.PushNotificationSlider, window.PushNotificationPointerHelper) = Switch(push);

        // My page and Account: their rows come with the member's account state.
        window.MyPageSection = AccordionSection(window, content, "MyPage", Section.MyPageTitle, MyPageListHeight, out var myPageList);
        window.MyPageParentObject = window.MyPageSection.Transform.Owner;
        window.MyPageListParent = Rows(myPageList, "MyPageList");
        window.AccountSection = AccordionSection(window, content, "Account", Section.AccountTitle, AccountListHeight, out var accountList);
        window.AccountParentObject = window.AccountSection.Transform.Owner;
        window.ConfigAccountParent = Rows(accountList, "ConfigAccountParent");

        // Legal and help: one card of rows, each a whole-width button titled by its picture.
        var links = Ui.Object("Links", content);
        links.AddComponent(new Image { Color = UiPalette.White });
        Ui.Column(links, 0f, Padding.None, fitHeight: true);
        (window.TermsOfServiceParentObject, window.TermsOfServiceTitleButton) = LinkRow(window, links, "TermsOfService", Section.TermsOfServiceTitle);
        (window.PrivacyPolicyParentObject, window.PrivacyPolicyTitleButton) = LinkRow(window, links, "PrivacyPolicy", Section.PrivacyPolicyTitle);
        (window.CopyrightParentObject, window.CopyrightTitleButton) = LinkRow(window, links, "Copyright", Section.CopyrightTitle);
        (window.ConsentUsePersonalInformationParentObject, window.ConsentUsePersonalInformationTitleButton) =
            LinkRow(window, links, "ConsentUsePersonalInformation", Section.PrivacyOptionsTitle);
        (window.InAppAdsParentObject, window.InAppAdsTitleButton) = LinkRow(window, links, "InAppAds", Section.InAppAdsTitle);
        (window.ContactParentObject, window.ContactTitleButton) = LinkRow(window, links, "Contact", Section.ContactTitle);

        // What build this is, outside Production.
        (window.AppVersionParentObject, window.AppVersionText) = BuildRow(content, "AppVersion", "ConfigAppVersion");
        (window.VersionParentObject, window.VersionText) = BuildRow(content, "Version", "ConfigBuildVersion");
        (window.ServerParentObject, window.ServerText) = BuildRow(content, "Server", "ConfigServer");

        FitLinkRows(window);
        return window;
    }

    /// <summary>A language button's face: its picture for the state, or its fill and caption when the picture is missing.</summary>
    public static void ShowLanguageButton(UiButton button, LanguageButtonClass entry, bool active)
    {
        var file = AppResources.FindImage(active ? entry.activeSprite : entry.normalSprite);
        button.Image.Texture = null;
        button.Image.TexturePath = file;
        button.Image.Color = file != null ? Color.White : active ? UiPalette.Sea : UiPalette.Secondary;
        button.Label.Color = active ? UiPalette.White : UiPalette.Ink;
        button.Label.Owner.SetActive(file == null);
    }

    /// <summary>The widest a title may be: its bar less the margins and the arrow or switch on the right.</summary>
    public const float TitleMaxWidth = 1080f - 2 * SideMargin - 2 * CardPadding - 22f - ArrowSize;

    /// <summary>
    /// Each title takes its picture's size (at most <see cref="TitleMaxWidth"/> wide), or keeps the text's box when
    /// the picture is missing; each link row is as high as its title and the margin.
    /// </summary>
    public static void FitLinkRows(InGameConfigWindow window)
    {
        foreach (var picture in window.TitlePictures)
        {
            if (picture.IsDestroyed) continue;
            if (picture.TexturePath == null || UtilityFunction.GetImagePixelSize(picture) is not { } pixels)
            {
                var caption = picture.Owner.GetComponentInChildren<Text>(includeInactive: true);
                picture.Rect.SizeDelta = new Vector2(TitleMaxWidth, (caption?.FontSize ?? RowCaption.FontSize) * 1.5f);
                continue;
            }
            var size = new Vector2(pixels.Width, pixels.Height) * LocalizeTextureRatio;
            if (size.X > TitleMaxWidth) size *= TitleMaxWidth / size.X;
            picture.Rect.SizeDelta = size;
        }
        foreach (var button in new[]
                 {
                     window.TermsOfServiceTitleButton, window.PrivacyPolicyTitleButton, window.CopyrightTitleButton,
                     window.ConsentUsePersonalInformationTitleButton, window.InAppAdsTitleButton, window.ContactTitleButton,
                 })
        {
            if (button?.Button.Owner.GetComponent<LayoutElement>() is not { } row) continue;
            var title = button.Image.Rect.Size.Y;
            row.PreferredHeight = Math.Max(title, RowCaption.FontSize * 1.5f) + InGameConfigWindow.LocalizeTextParentHeightMargin;
        }
    }

    // A section that opens: a white header bar that grows into the section's card, and a masked list below it.
    private static ConfigAccordion AccordionSection(InGameConfigWindow window, SceneObject parent, string name, Section titleType,
        float listHeight, out SceneObject list)
    {
        var section = Ui.Object(name, parent);
        var element = section.AddComponent(new LayoutElement());

        var headerBg = Ui.Image(section, "HeaderBg", UiPalette.White);
        var bg = headerBg.Rect;
        bg.AnchorMin = new Vector2(0, 1);
        bg.AnchorMax = new Vector2(1, 1);
        bg.Pivot = new Vector2(0.5f, 1);
        bg.OffsetMax = Vector2.Zero;
        bg.OffsetMin = new Vector2(0, -SectionHeaderHeight);

        var mask = Ui.Stretched("ListMask", section);
        mask.Rect.OffsetMax = new Vector2(0, -SectionHeaderHeight);
        mask.AddComponent(new Image { Color = Color.Clear });
        mask.AddComponent<RectMask>();
        list = Ui.Object("ListMaskWrap", mask);
        var wrap = list.Rect;
        wrap.AnchorMin = new Vector2(0, 1);
        wrap.AnchorMax = new Vector2(1, 1);
        wrap.Pivot = new Vector2(0.5f, 1);
        wrap.AnchoredPosition = Vector2.Zero;
        wrap.SizeDelta = new Vector2(0, listHeight);
        // A line between the header and the list, seen once the section opens.
        Ui.Bar(list, "Line", UiPalette.Line, 3f, top: true);

        var header = Ui.Object("Header", section);
        var h = header.Rect;
        h.AnchorMin = new Vector2(0, 1);
        h.AnchorMax = new Vector2(1, 1);
        h.Pivot = new Vector2(0.5f, 1);
        h.AnchoredPosition = Vector2.Zero;
        h.SizeDelta = new Vector2(0, SectionHeaderHeight);
        TitlePicture(window, header, titleType, HeaderCaption);

        var arrow = Ui.Button(header, "ListButton", new ButtonStyle(Color.Clear, new TextStyle(40f, UiPalette.Sea).Centered(), ArrowSize, ArrowSize),
            ConfigAccordion.ClosedMark);
        arrow.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-CardPadding, 0), new Vector2(ArrowSize));

        return new ConfigAccordion(arrow.Button, arrow.Label, element, bg, wrap, SectionHeaderHeight, listHeight);
    }

    // A white card of a fixed height in the list.
    private static SceneObject Card(SceneObject parent, string name, float height)
    {
        var card = Ui.Object(name, parent);
        card.AddComponent(new Image { Color = UiPalette.White });
        card.AddComponent(new LayoutElement { PreferredHeight = height });
        return card;
    }

    // The container a section's rows stack in, under the line at the top of its list.
    private static SceneObject Rows(SceneObject list, string name)
    {
        var rows = Ui.Object(name, list);
        var rt = rows.Rect;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -3f);
        rt.SizeDelta = Vector2.Zero;
        Ui.Column(rows, 0f, Padding.None, fitHeight: true);
        return rows;
    }

    // A title on the left of its bar, vertically centred: the localised picture, or its text.
    private static Image TitlePicture(InGameConfigWindow window, SceneObject parent, Section type, TextStyle captionStyle)
    {
        var (_, key) = Titles[type];
        var picture = Ui.Image(parent, "Title", Color.Clear);
        picture.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(CardPadding + 22f, 0),
            new Vector2(TitleMaxWidth, captionStyle.FontSize * 1.5f));
        window.TitlePictures.Add(picture);
        var caption = Ui.Text(picture.Owner, "Text", captionStyle, UtilityFunction.Instance.GetLocalizeText(key));
        caption.Rect.Stretch();
        // Sized by the window once the picture is in (the layout has not given the bars their widths yet).
        window.SetLocalizeTarget(type, picture, fitSize: false, caption: caption);
        return picture;
    }

    private static (SceneObject Row, UiButton Button) LinkRow(InGameConfigWindow window, SceneObject parent, string name, Section type)
    {
        var row = Ui.Object($"{name}Row", parent);
        var fill = row.AddComponent(new Image { Color = UiPalette.White });
        var button = row.AddComponent(new Button { TargetGraphic = fill });
        row.AddComponent(new LayoutElement { PreferredHeight = RowCaption.FontSize * 1.5f + InGameConfigWindow.LocalizeTextParentHeightMargin });
        Ui.Bar(row, "Line", UiPalette.Line, 3f, top: false);
        var picture = TitlePicture(window, row, type, RowCaption);
        var caption = picture.Owner.GetComponentInChildren<Text>(includeInactive: true)!;
        var mark = Ui.Text(row, "Mark", new TextStyle(66f, UiPalette.Muted).Centered(), "›");
        mark.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-CardPadding - 22f, 0), new Vector2(66f, 99f));
        return (row, new UiButton(button, picture, caption));
    }

    private static (SceneObject Row, Text Value) BuildRow(SceneObject parent, string name, string key)
    {
        var row = Ui.Object($"{name}Row", parent);
        row.AddComponent(new LayoutElement { PreferredHeight = BuildRowHeight });
        var style = TextStyle.Caption with { VerticalAlignment = VerticalAlign.Middle, Wrap = false };
        var label = Ui.Text(row, "Label", style, UtilityFunction.Instance.GetLocalizeText(key));
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(CardPadding, 0);
        var value = Ui.Text(row, "Value", style with { Alignment = HorizontalAlign.Right, Color = UiPalette.Ink });
        value.Rect.Stretch();
        value.Rect.OffsetMax = new Vector2(-CardPadding, 0);
        return (row, value);
    }

    // An on/off switch: a slider of the values 0 and 1 on the right of its bar, with the pointer relay on it.
    private static (Slider, PointerHelper) Switch(SceneObject parent)
    {
        var obj = Ui.Object("PushNotificationSlider", parent);
        obj.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-CardPadding - 22f, 0), new Vector2(SwitchWidth, ArrowSize));
        // The whole control's height takes presses, not the thin track alone.
        var hit = obj.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        var track = Ui.Image(obj, "Track", UiPalette.Line);
        track.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(SwitchWidth - SwitchTrackHeight, SwitchTrackHeight));
        var fill = Ui.Image(track.Owner, "Fill", UiPalette.Sea);
        fill.Rect.Stretch();
        var handle = Ui.Image(track.Owner, "Handle", UiPalette.Muted);
        handle.Rect.SizeDelta = new Vector2(SwitchTrackHeight, 0);
        var knob = Ui.Image(handle.Owner, "Knob", UiPalette.White);
        knob.Rect.Stretch();
        knob.Rect.OffsetMin = new Vector2(4f);
        knob.Rect.OffsetMax = new Vector2(-4f);
        var slider = obj.AddComponent(new Slider
        {
            TargetGraphic = hit,
            FillRect = fill.Rect,
            HandleRect = handle.Rect,
            MinValue = 0,
            MaxValue = 1,
            WholeNumbers = true,
        });
        var relay = obj.AddComponent(new PointerHelper());
        return (slider, relay);
    }

    private static void Show(SceneObject root, AgeLimit age, Action<InGameConfigWindow>? then = null)
    {
        var window = root.GetComponentInChildren<InGameConfigWindow>(includeInactive: true)
                     ?? throw new InvalidOperationException("the template has no settings window");
        PlayerPrefs.SetInt(AgeLimitKey, (int)age);
        // As the start-up gate leaves it: the web language is the device's until the member chooses.
        var app = ApplicationManager.Instance;
        if (app.WebLanguageType == LanguageType.other) app.WebLanguageType = app.LanguageType == LanguageType.other ? LanguageType.en : app.LanguageType;
        window.Initialize(null);
        window.Reset();
        then?.Invoke(window);
    }
}
