/*
 * Builds the object trees of the tutorial's guest, refusal, incomplete-registration and consent
 * popups and wires their parts to the popup components. A build method creates the frame, adds the
 * panel's parts in order, attaches a component holding references to them, binds images and
 * captions with SetLocalizeTarget and returns the root. The state arrays open a built tree for
 * previewing. Both consent popups take their links and check row from ConsentParts, complete the
 * returned box with Start and Close, then copy it into the popup's own Consent. The birthday popup
 * also registers the drum entry template that its three drums refer to by name.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.TutorialUi;

namespace Vela.App;

/// <summary>The guest caution popup: the two explanations, Next and Cancel.</summary>
public static class GuestRegistCautionPopupTemplate
{
    /// <summary>
    /// The age limit is an argument of the preview alone. Build takes nothing but the parent, so
    /// the tree is the same whatever limit the popup is later shown with.
    /// </summary>
    public static readonly TemplateState[] States = [new("open", o => TutorialPreview.Show<GuestRegistCautionPopup>(o, AgeLimit.Over18))];

    /// <summary>
    /// The two explanation texts are laid out here without content; only the buttons get wording
    /// during the build. The returned root carries the popup component, which is what the preview
    /// state looks for by type.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var f = Popup(AppTemplates.GuestRegistCautionPopup, parent);
        var close = CloseMark(f.Panel);
        var text0 = Ui.StackedText(f.Panel, "ExplanationText0", BodyCentered);
        var text1 = Ui.StackedText(f.Panel, "ExplanationText1", Caption with { Alignment = HorizontalAlign.Center });
        var next = SlotButton(f.Panel, "NextButton", Primary(PanelButtonWidth), Text("ButtonOK"));
        var cancel = SlotButton(f.Panel, "CancelButton", Secondary(PanelButtonWidth), Text("ButtonNo"));
        // The initializer runs before AddComponent, so the popup already holds its parts at the
        // moment it is attached. The SetLocalizeTarget calls have to come later because they need
        // the popup instance. Keep that order when adding a part.
        var popup = f.Root.AddComponent(new GuestRegistCautionPopup
        {
            WrapTransform = f.Wrap.Rect,
            MaskObject = f.Mask,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(GuestRegistCautionPopup.LocalizeUITypeEnum.NextButton, "PopupGuestNext"),
                new(GuestRegistCautionPopup.LocalizeUITypeEnum.CancelButton, "PopupCancel"),
            ],
            ExplanationText0 = text0,
            ExplanationText1 = text1,
            NextButton = next.Button,
            CancelButton = cancel.Button,
            CloseButton = close.Button,
        });
        // Ties the enum value to the button's image and label. The same value keys the picture
        // name in LocalizeImageList, so a new localized button needs both the list entry and this
        // call.
        popup.SetLocalizeTarget(GuestRegistCautionPopup.LocalizeUITypeEnum.NextButton, next.Image, caption: next.Label);
        popup.SetLocalizeTarget(GuestRegistCautionPopup.LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        // The close mark is bound as a target too, but LocalizeImageList above names no picture
        // for it.
        popup.SetLocalizeTarget(GuestRegistCautionPopup.LocalizeUITypeEnum.CloseButton, close.Image, caption: close.Label);
        return f.Root;
    }
}

/// <summary>The registration-refused popup: the explanation picture, OK and Cancel.</summary>
public static class RegistNgPopupTemplate
{
    public static readonly TemplateState[] States = [new("open", o => TutorialPreview.Show<RegistNgPopup>(o, AgeLimit.Under16))];

    /// <summary>
    /// The explanation here is a picture with a caption, not a plain text as in the guest popup, so
    /// it takes part in the same picture localization as the buttons.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var f = Popup(AppTemplates.RegistNgPopup, parent);
        var close = CloseMark(f.Panel);
        // SlotPicture returns the image and the caption belonging to it. Both are needed below,
        // when the explanation is bound as a localize target.
        var (explanation, explanationCaption) = SlotPicture(f.Panel, "ExplanationText", new Vector2(PanelButtonWidth, 160f), BodyCentered);
        var ok = SlotButton(f.Panel, "OkButton", Primary(PanelButtonWidth), Text("ButtonOK"));
        var cancel = SlotButton(f.Panel, "CancelButton", Secondary(PanelButtonWidth), Text("ButtonNo"));
        var popup = f.Root.AddComponent(new RegistNgPopup
        {
            WrapTransform = f.Wrap.Rect,
            MaskObject = f.Mask,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(RegistNgPopup.LocalizeUITypeEnum.ExplanationText, "RegistNgExplanation"),
                new(RegistNgPopup.LocalizeUITypeEnum.OkButton, "PopupOk"),
                new(RegistNgPopup.LocalizeUITypeEnum.CancelButton, "PopupCancel"),
            ],
            OkButton = ok.Button,
            CancelButton = cancel.Button,
            CloseButton = close.Button,
        });
        // The popup has no property for the explanation in the initializer above; this call is the
        // one place where its image and caption are handed over.
        popup.SetLocalizeTarget(RegistNgPopup.LocalizeUITypeEnum.ExplanationText, explanation, caption: explanationCaption);
        popup.SetLocalizeTarget(RegistNgPopup.LocalizeUITypeEnum.OkButton, ok.Image, caption: ok.Label);
        popup.SetLocalizeTarget(RegistNgPopup.LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        popup.SetLocalizeTarget(RegistNgPopup.LocalizeUITypeEnum.CloseButton, close.Image, caption: close.Label);
        return f.Root;
    }
}

/// <summary>The registration-not-complete popup: the explanation, the login page button and Cancel.</summary>
public static class NotRegistCompletePopupTemplate
{
    /// <summary>
    /// This state drives the popup directly instead of going through TutorialPreview.Show, so it
    /// passes no age limit or region.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("open", o =>
        {
            // Relies on the object being the root returned by Build, since that is where the
            // component sits. The popup is initialized first, then reset, and opened last; Reset
            // gets null here.
            var popup = o.GetComponent<NotRegistCompletePopup>()!;
            popup.Initialize();
            popup.Reset(null);
            popup.Open();
        }),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        // Made on demand over whatever is on screen, a web view included.
        var f = Popup(AppTemplates.NotRegistCompletePopup, parent, OverAllSortOrder);
        var close = CloseMark(f.Panel);
        var explanation = Ui.StackedText(f.Panel, "ExplanationText", BodyCentered);
        var login = SlotButton(f.Panel, "LoginButton", Primary(PanelButtonWidth), Text("ButtonOK"));
        var cancel = SlotButton(f.Panel, "CancelButton", Secondary(PanelButtonWidth), Text("ButtonNo"));
        // The Login button is built with the ButtonOK text as its label, while its picture entry
        // is PopupOpenLogin. Changing what the button says therefore means looking at both places.
        var popup = f.Root.AddComponent(new NotRegistCompletePopup
        {
            WrapTransform = f.Wrap.Rect,
            MaskObject = f.Mask,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(NotRegistCompletePopup.LocalizeUITypeEnum.LoginButton, "PopupOpenLogin"),
                new(NotRegistCompletePopup.LocalizeUITypeEnum.CancelButton, "PopupCancel"),
            ],
            ExplanationText = explanation,
            LoginButton = login.Button,
            CancelButton = cancel.Button,
            CloseButton = close.Button,
        });
        popup.SetLocalizeTarget(NotRegistCompletePopup.LocalizeUITypeEnum.LoginButton, login.Image, caption: login.Label);
        popup.SetLocalizeTarget(NotRegistCompletePopup.LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        popup.SetLocalizeTarget(NotRegistCompletePopup.LocalizeUITypeEnum.CloseButton, close.Image, caption: close.Label);
        return f.Root;
    }
}

/// <summary>
/// The two consent popups: the birthday popup (title picture, the three drum-roll pickers, the links, the box
/// and Start) and the add-consent popup (explanation, links, box, Start).
/// </summary>
public static class ConsentPopupTemplates
{
    /// <summary>
    /// The name links two places: BuildBirthDay registers the entry builder under it, and Drum
    /// gives it to DrumrollHelper as the entry template. They must stay the same string.
    /// </summary>
    public const string DrumrollEntry = "TutorialDrumrollEntry";
    /// <summary>The drum-roll helper centres the chosen entry in a view two entries high.</summary>
    public const float DrumEntryHeight = 150f;
    /// <summary>
    /// With entries 150 high this makes a drum view of 2 × 150 = 300. The chosen entry fills the
    /// middle 150, leaving 75 above and 75 below, so half of each neighbour shows.
    /// </summary>
    public const int DrumVisibleEntries = 2;
    /// <summary>
    /// Side of the square check box. The white face is inset by 4 on each side, so it measures 88 −
    /// 8 = 80.
    /// </summary>
    public const float BoxSize = 88f;
    public const float AgreeWidth = 682f;

    public const string YearKey = "TutorialBirthDayYear";
    public const string MonthKey = "TutorialBirthDayMonth";
    public const string DayKey = "TutorialBirthDayDay";

    /// <summary>
    /// The region is given when the popup is shown, not when it is built. BuildBirthDay creates all
    /// three links and the check row in every case, so any difference between regions has to come
    /// from the popup itself.
    /// </summary>
    public static readonly TemplateState[] BirthDayStates =
    [
        new("outside Japan", o => TutorialPreview.Show<BirthDayInputPopup>(o, AgeLimit.Over18, region: "us")),
        new("Japan", o => TutorialPreview.Show<BirthDayInputPopup>(o, AgeLimit.Over18, region: "jp")),
        // Opening unticks the box: ticked once it is open.
        new("Japan, ticked", o => TutorialPreview.Show<BirthDayInputPopup>(o, AgeLimit.Over18,
            w => w.OnOpenFinishCallback = () => w.Consent.SetCheck(true), region: "jp")),
    ];

    public static readonly TemplateState[] AddConsentStates =
    [
        new("Japan", o => TutorialPreview.Show<AddConsentPopup>(o, AgeLimit.Over18, region: "jp")),
        new("outside Japan", o => TutorialPreview.Show<AddConsentPopup>(o, AgeLimit.Over18, region: "us")),
    ];

    /// <summary>One entry of a drum: a number centred in a row.</summary>
    public static SceneObject BuildDrumrollEntry(SceneObject? parent)
    {
        var entry = Ui.Object("Entry", parent);
        // The height is the same constant that sizes the band and the view in Drum. Changing it in
        // one place only would put the numbers out of step with the band.
        entry.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200f, DrumEntryHeight));
        var text = Ui.Text(entry, "Text", new TextStyle(52f, UiPalette.Ink).Centered());
        // The text fills the whole 200 by 150 entry, so the centred style puts the number in the
        // middle of the row.
        text.Rect.Stretch();
        return entry;
    }

    /// <summary>
    /// Must register the entry template before the drums are of use, as they know their entries by
    /// name only. The check makes it possible to build the popup repeatedly while registering the
    /// template once.
    /// </summary>
    public static SceneObject BuildBirthDay(SceneObject? parent)
    {
        // The drums make their entries from this part; it is no window of its own, so the gallery does not list it.
        if (!Templates.IsRegistered(DrumrollEntry)) Templates.Register(DrumrollEntry, BuildDrumrollEntry);
        var f = Popup(AppTemplates.BirthDayInputPopup, parent);
        var close = CloseMark(f.Panel);
        var (title, titleCaption) = SlotPicture(f.Panel, "ExplanationText", new Vector2(PanelButtonWidth, 90f), HeadingCentered);

        // Year, month and day side by side, their names above them.
        var labels = Ui.Object("PickerLabels", f.Panel);
        // Labels and pickers are separate rows, so nothing but matching settings keeps a label
        // above its drum. Both rows use the same gap and padding, and Drum gives the label and the
        // view the same weight.
        Ui.Row(labels, SmallGap, Padding.None);
        var pickers = Ui.Object("Pickers", f.Panel);
        Ui.Row(pickers, SmallGap, Padding.None);
        // The weights share out the width left after the gaps: 1.4 + 1 + 1 = 3.4. With 680 to
        // share, the year gets 280 and the month and day 200 each.
        var year = Drum(labels, pickers, "Year", Text(YearKey), 1.4f);
        var month = Drum(labels, pickers, "Month", Text(MonthKey), 1f);
        var day = Drum(labels, pickers, "Day", Text(DayKey), 1f);

        // The box comes back without its Start and Close buttons. Start is created afterwards so
        // that it follows the check row in the panel, and both are filled in before CopyInto runs.
        var box = ConsentParts(f.Panel, out var agree, out var agreeCaption);
        var start = SlotButton(f.Panel, "StartButton", Primary(PanelButtonWidth), Text("ButtonOK"));
        box.StartButton = start.Button;
        box.CloseButton = close.Button;

        // ExplanationText1 is the title picture here, whereas in the add-consent popup the
        // property of that name takes a stacked text. The text beside the box goes in as
        // ExplanationText2 with its caption; AgreeTerms and AgreeTermsGlobal are listed for it,
        // but no SetLocalizeTarget call below binds it.
        var popup = f.Root.AddComponent(new BirthDayInputPopup
        {
            WrapTransform = f.Wrap.Rect,
            MaskObject = f.Mask,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(BirthDayInputPopup.LocalizeUITypeEnum.ExplanationText, "BirthDayTitle"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.ExplanationText2, "AgreeTerms"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.GlobalConsentExpanationText, "AgreeTermsGlobal"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.TermOfServiceButton, "LinkTerms"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.PrivacyPolicyButton, "LinkPrivacy"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.GlobalConsentButton, "LinkGlobalConsent"),
                new(BirthDayInputPopup.LocalizeUITypeEnum.StartButton, "PopupStart"),
            ],
            YearDropdown = year,
            MonthDropdown = month,
            DayDropdown = day,
            ExplanationText1 = title,
            ExplanationText2 = agree,
            ExplanationCaption2 = agreeCaption,
        });
        // Copies references once. A button assigned to box after this line would not reach the
        // popup, which works with its own Consent object.
        CopyInto(popup.Consent, box);
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.ExplanationText, title, caption: titleCaption);
        // ConsentParts has set the three link buttons, so they are not null here. The lookup also
        // depends on Link putting the Image on the same object as the Button.
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.TermOfServiceButton, box.TermOfServiceButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.TermOfServiceButton));
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.PrivacyPolicyButton, box.PrivacyPolicyButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.PrivacyPolicyButton));
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.GlobalConsentButton, box.GlobalConsentButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.GlobalConsentButton));
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.StartButton, start.Image, caption: start.Label);
        popup.SetLocalizeTarget(BirthDayInputPopup.LocalizeUITypeEnum.CloseButton, close.Image, caption: close.Label);
        return f.Root;
    }

    /// <summary>
    /// Follows the same sequence as BuildBirthDay but has no drums, so it does not register the
    /// entry template.
    /// </summary>
    public static SceneObject BuildAddConsent(SceneObject? parent)
    {
        var f = Popup(AppTemplates.AddConsentPopup, parent);
        var close = CloseMark(f.Panel);
        var explanation = Ui.StackedText(f.Panel, "ExplanationText", BodyCentered);
        var box = ConsentParts(f.Panel, out var agree, out var agreeCaption);
        var start = SlotButton(f.Panel, "StartButton", Primary(PanelButtonWidth), Text("ButtonOK"));
        box.StartButton = start.Button;
        box.CloseButton = close.Button;

        // The enum values are used differently from the birthday popup: AgreeTerms is listed under
        // ExplanationText, although the image beside the box is passed as ExplanationText2. Don't
        // copy list entries between the two popups by name.
        var popup = f.Root.AddComponent(new AddConsentPopup
        {
            WrapTransform = f.Wrap.Rect,
            MaskObject = f.Mask,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(AddConsentPopup.LocalizeUITypeEnum.ExplanationText, "AgreeTerms"),
                new(AddConsentPopup.LocalizeUITypeEnum.GlobalConsentExpanationText, "AgreeTermsGlobal"),
                new(AddConsentPopup.LocalizeUITypeEnum.TermOfServiceButton, "LinkTerms"),
                new(AddConsentPopup.LocalizeUITypeEnum.PrivacyPolicyButton, "LinkPrivacy"),
                new(AddConsentPopup.LocalizeUITypeEnum.GlobalConsentButton, "LinkGlobalConsent"),
                new(AddConsentPopup.LocalizeUITypeEnum.StartButton, "PopupAgree"),
            ],
            ExplanationText1 = explanation,
            ExplanationText2 = agree,
            ExplanationCaption2 = agreeCaption,
        });
        // Start and Close were set on box above, so this copy carries the complete set.
        CopyInto(popup.Consent, box);
        popup.SetLocalizeTarget(AddConsentPopup.LocalizeUITypeEnum.TermOfServiceButton, box.TermOfServiceButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.TermOfServiceButton));
        popup.SetLocalizeTarget(AddConsentPopup.LocalizeUITypeEnum.PrivacyPolicyButton, box.PrivacyPolicyButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.PrivacyPolicyButton));
        popup.SetLocalizeTarget(AddConsentPopup.LocalizeUITypeEnum.GlobalConsentButton, box.GlobalConsentButton!.Owner.GetComponent<Image>()!, caption: LabelOf(box.GlobalConsentButton));
        popup.SetLocalizeTarget(AddConsentPopup.LocalizeUITypeEnum.StartButton, start.Image, caption: start.Label);
        popup.SetLocalizeTarget(AddConsentPopup.LocalizeUITypeEnum.CloseButton, close.Image, caption: close.Label);
        return f.Root;
    }

    // The links (terms, privacy policy, global consent) and the box with the text beside it.
    private static ConsentBox ConsentParts(SceneObject panel, out Image agree, out Text agreeCaption)
    {
        var links = Stack(panel, "Links", 0);
        var terms = Link(links, "TermOfServiceButton", "", PanelButtonWidth);
        var privacy = Link(links, "PrivacyPolicyButton", "", PanelButtonWidth);
        var global = Link(links, "GlobalConsentButton", "", PanelButtonWidth);

        // The whole row is the box's button: as wide as the box and its text plus 20, as high as the taller plus 20.
        var slot = Slot(panel, "CheckSlot");
        var check = Ui.Object("CheckButton", slot);
        // The height is left at 0 because the ContentSizeFitter below sets it. The agree part is
        // 160 high and the box 88, so with 10 of padding at top and bottom the row becomes 180.
        check.Rect.SizeDelta = new Vector2(PanelInnerWidth, 0);
        // Draws nothing, but as a raycast target it lets the whole row take the tap, not just the
        // small box.
        check.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        var checkButton = check.AddComponent<Button>();
        Ui.Row(check, SmallGap, Padding.All(10f));
        // Its slot gives it its width; it takes the height of the taller part.
        check.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });

        var boxImage = Ui.Image(check, "CheckBox", UiPalette.Line);
        boxImage.Rect.SizeDelta = new Vector2(BoxSize);
        var off = Ui.Image(boxImage.Owner, "CheckOff", UiPalette.White);
        off.Rect.Stretch();
        // Pulls the white face in by 4 on each side, so the line-coloured image behind it remains
        // visible as a border.
        off.Rect.OffsetMin = new Vector2(4f);
        off.Rect.OffsetMax = new Vector2(-4f);
        var on = Ui.Image(boxImage.Owner, "CheckOn", UiPalette.Sea);
        on.Rect.Stretch();
        var mark = Ui.Text(on.Owner, "Mark", new TextStyle(64f, UiPalette.White).Centered(), "✓");
        mark.Rect.Stretch();
        // The box starts unticked: the ticked layer is hidden and CheckOff stays active. The mark
        // is a child of CheckOn and so appears and disappears with it.
        on.Owner.SetActive(false);

        // The image is transparent at first and its stretched caption carries the wording. Both
        // are handed out because the caller passes them to the popup, not to the box.
        agree = Ui.Image(check, "ExplanationText2", Color.Clear);
        agree.Rect.SizeDelta = new Vector2(AgreeWidth, 160f);
        agreeCaption = Ui.Text(agree.Owner, "Caption", TextStyle.Body);
        agreeCaption.Rect.Stretch();

        return new ConsentBox
        {
            CheckButton = checkButton,
            CheckButtonImage = boxImage,
            CheckOnImage = on.Owner,
            CheckOffImage = off.Owner,
            TermOfServiceButton = terms.Button,
            PrivacyPolicyButton = privacy.Button,
            GlobalConsentButton = global.Button,
        };
    }

    /// <summary>
    /// Copies field by field, so a part newly added to ConsentBox must be added here as well, or it
    /// will be missing from both popups without any error at this point.
    /// </summary>
    private static void CopyInto(ConsentBox target, ConsentBox source)
    {
        target.CheckButton = source.CheckButton;
        target.CheckButtonImage = source.CheckButtonImage;
        target.CheckOnImage = source.CheckOnImage;
        target.CheckOffImage = source.CheckOffImage;
        target.StartButton = source.StartButton;
        target.TermOfServiceButton = source.TermOfServiceButton;
        target.PrivacyPolicyButton = source.PrivacyPolicyButton;
        target.GlobalConsentButton = source.GlobalConsentButton;
        target.CloseButton = source.CloseButton;
    }

    /// <summary>
    /// Gives null when the button has no child named Text or that child has no Text component. The
    /// callers pass the result on as the caption without checking it.
    /// </summary>
    private static Text? LabelOf(Button button) => button.Owner.Find("Text")?.GetComponent<Text>();

    // A drum: a clipped view three entries high with a band over the middle entry, and its label above.
    private static DrumrollHelper Drum(SceneObject labels, SceneObject pickers, string name, string label, float weight)
    {
        var caption = Ui.Text(labels, name + "Label", new TextStyle(40f, UiPalette.Muted).Centered());
        caption.Content = label;
        caption.Owner.Rect.SizeDelta = new Vector2(0, 52f);
        // A preferred width of 0 leaves the flexible weight alone to decide the column's width, so
        // a long label cannot push its column wider than the drum below.
        caption.Owner.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = weight });

        var view = Ui.Object(name + "Picker", pickers);
        view.Rect.SizeDelta = new Vector2(0, DrumEntryHeight * DrumVisibleEntries);
        view.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = weight });
        // Gives the drum its background and lets the full view area receive touches, including the
        // space between numbers.
        view.AddComponent(new Image { Color = UiPalette.Foam, RaycastTarget = true });
        var band = Ui.Image(view, "Band", UiPalette.Secondary);
        band.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, DrumEntryHeight));
        // Replaces the centre point given to Place with anchors at the left and right edges. The
        // width of 0 then means exactly as wide as the view, while the height stays one entry,
        // centred.
        band.Rect.AnchorMin = new Vector2(0, 0.5f);
        band.Rect.AnchorMax = new Vector2(1, 0.5f);
        var viewport = Ui.Stretched("Viewport", view);
        viewport.AddComponent(new Image { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var content = Ui.Object("Content", viewport);
        // The content hangs from the top edge of the viewport and, with the anchors below, spans
        // its width. It starts with no height, as no entries exist at this stage.
        content.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        // The wheel is attached before the drum exists, so its Drum reference is filled in at the
        // end. The drum in turn needs the ScrollRect, which is why that is created between them.
        var wheel = view.AddComponent(new DrumrollWheel());
        var scroll = view.AddComponent(new ScrollRect { Content = content.Rect, Viewport = viewport.Rect, Vertical = true, Horizontal = false });
        var drum = view.AddComponent(new DrumrollHelper { ScrollRect = scroll, DrumrollTextTemplate = DrumrollEntry });
        wheel.Drum = drum;
        return drum;
    }
}
