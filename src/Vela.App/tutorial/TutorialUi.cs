using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The parts the tutorial's templates share: the view frame (backdrop, navy header, scrolling body), the popup
/// frame (dim layer, panel that grows with its parts), cards, centred slots for pictures, picture buttons with
/// their captions as fallback, text links and the tutorial's input fields.
/// </summary>
public static class TutorialUi
{
    public const int ViewSortOrder = 100;
    public const int PopupSortOrder = 200;
    /// <summary>A popup that may come over any window, web frames included (800), below the loading overlay (900) and dialogs (1000).</summary>
    public const int OverAllSortOrder = 850;
    public const float HeaderHeight = 150f;
    public const float Margin = 40f;
    public const float CardPadding = 44f;
    public const float Gap = 44f;
    public const float SmallGap = 22f;
    /// <summary>A full-width button inside a view's card (the canvas less margins and card padding).</summary>
    public const float CardButtonWidth = 1080f - 2 * Margin - 2 * CardPadding;
    public const float PanelWidth = 920f;
    public const float PanelPadding = 44f;
    public const float PanelButtonWidth = 826f;
    /// <summary>The room inside a popup panel, and inside a view's body.</summary>
    public const float PanelInnerWidth = PanelWidth - 2 * PanelPadding;
    public const float BodyInnerWidth = 1080f - 2 * Margin;
    public const float ButtonHeight = 132f;

    public static readonly TextStyle Body = TextStyle.Body;
    public static readonly TextStyle BodyCentered = TextStyle.Body with { Alignment = HorizontalAlign.Center };
    public static readonly TextStyle Caption = TextStyle.Caption;
    public static readonly TextStyle HeadingCentered = new(60f, UiPalette.Ink, HorizontalAlign.Center);
    public static readonly TextStyle HeaderTitleStyle = new TextStyle(60f, UiPalette.White).Centered();
    public static readonly TextStyle LinkStyle = new TextStyle(44f, UiPalette.Sea).Centered();

    public static ButtonStyle Primary(float width) => ButtonStyle.Primary(width);
    public static ButtonStyle Secondary(float width) => ButtonStyle.Secondary(width);
    public static ButtonStyle Outline(float width) => new(UiPalette.White, new TextStyle(44f, UiPalette.Sea).Centered(), width, ButtonHeight);
    public static ButtonStyle Sns(float width) => new(UiPalette.White, new TextStyle(44f, UiPalette.Ink).Centered(), width, ButtonHeight);

    /// <summary>A view's frame: canvas, foam backdrop, content area; with a header when <paramref name="header"/>.</summary>
    public sealed record ViewFrame(SceneObject Root, SceneObject Wrap, SceneObject? Header, Image? HeaderInset, UiScrollList Body);

    /// <summary>A popup's frame: canvas, dim layer, the mask that blocks presses while it animates, content area and panel.</summary>
    public sealed record PopupFrame(SceneObject Root, SceneObject Wrap, SceneObject Mask, SceneObject Panel);

    public static ViewFrame View(string name, SceneObject? parent, bool header)
    {
        var root = Ui.Canvas(name, parent, ViewSortOrder);
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: true);
        // The header's colour runs on under the status bar; the window sizes it to the inset.
        var inset = header ? Ui.Bar(root, "HeaderInset", UiPalette.Navy, HeaderHeight, top: true) : null;
        var wrap = Ui.Stretched("Wrap", root);
        SceneObject? bar = null;
        var bodyHolder = Ui.Stretched("Body", wrap);
        if (header)
        {
            bar = Ui.Bar(wrap, "Header", UiPalette.Navy, HeaderHeight, top: true, catchesPresses: true).Owner;
            bodyHolder.Rect.OffsetMax = new Vector2(0, -HeaderHeight);
        }
        var body = Ui.ScrollList(bodyHolder, "Scroll", Gap, new Padding(Margin, Margin, Gap, Gap * 1.5f));
        return new ViewFrame(root, wrap, bar, inset, body);
    }

    public static PopupFrame Popup(string name, SceneObject? parent, int sortOrder = PopupSortOrder)
    {
        var root = Ui.Canvas(name, parent, sortOrder);
        Ui.Backdrop(root, "Scrim", UiPalette.Scrim, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);
        var panel = Ui.Image(wrap, "Panel", UiPalette.White, catchesPresses: true).Owner;
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth, 400f));
        // The top padding keeps the close mark clear of the first part.
        Ui.Column(panel, SmallGap * 1.5f, new Padding(PanelPadding, PanelPadding, 120f, PanelPadding), fitHeight: true);
        panel.AddComponent(new ShrinkToFit { Margin = Margin });
        var mask = Ui.Backdrop(root, "Mask", Color.Clear, catchesPresses: true).Owner;
        mask.SetActive(false);
        return new PopupFrame(root, wrap, mask, panel);
    }

    /// <summary>The close mark in a popup panel's top right corner (outside the panel's stack).</summary>
    public static UiButton CloseMark(SceneObject panel)
    {
        var close = Ui.Button(panel, "CloseButton", new ButtonStyle(Color.Clear, new TextStyle(64f, UiPalette.Muted).Centered(), 122f, 122f), "×");
        close.Owner.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-4f, -4f), new Vector2(122f, 122f));
        close.Owner.AddComponent(new LayoutElement { IgnoreLayout = true });
        return close;
    }

    /// <summary>A white card in a column that stacks its own parts.</summary>
    public static SceneObject Card(SceneObject parent, string name, float spacing = SmallGap)
    {
        var card = Ui.Image(parent, name, UiPalette.White).Owner;
        Ui.Column(card, spacing, Padding.All(CardPadding), fitHeight: true);
        return card;
    }

    /// <summary>A stack without a fill (a page, a group of parts).</summary>
    public static SceneObject Stack(SceneObject parent, string name, float spacing)
    {
        var stack = Ui.Object(name, parent);
        Ui.Column(stack, spacing, Padding.None, fitHeight: true);
        return stack;
    }

    /// <summary>A full-width row of a column that centres what it holds at its own size (a picture, a fixed button).</summary>
    public static SceneObject Slot(SceneObject parent, string name, HorizontalAlign align = HorizontalAlign.Center)
    {
        var slot = Ui.Object(name, parent);
        // As wide as its column will make it: a picture put in before the first layout is kept within this width.
        slot.Rect.SizeDelta = new Vector2(InnerWidthOf(parent), 0);
        var row = Ui.Row(slot, 0, Padding.None);
        row.ChildAlignment = align;
        return slot;
    }

    /// <summary>A button of a fixed width in its own slot; its caption shows where its picture is missing.</summary>
    public static UiButton SlotButton(SceneObject parent, string name, ButtonStyle style, string caption)
    {
        var slot = Slot(parent, name + "Slot");
        return Ui.Button(slot, name, style, caption);
    }

    /// <summary>
    /// A picture in its own slot, sized to its picture; until one is put in it shows <paramref name="caption"/> in
    /// a box of <paramref name="fallbackSize"/>.
    /// </summary>
    public static (Image Image, Text Caption) SlotPicture(SceneObject parent, string name, Vector2 fallbackSize, TextStyle style,
        string caption = "", HorizontalAlign align = HorizontalAlign.Center)
    {
        var slot = Slot(parent, name + "Slot", align);
        var image = Ui.Image(slot, name, Color.Clear);
        image.Rect.SizeDelta = fallbackSize;
        var text = Ui.Text(image.Owner, "Caption", style, caption);
        text.Rect.Stretch();
        return (image, text);
    }

    /// <summary>A text link: a clear button with a sea caption.</summary>
    public static UiButton Link(SceneObject parent, string name, string caption, float width)
    {
        var slot = Slot(parent, name + "Slot");
        return Ui.Button(slot, name, new ButtonStyle(Color.Clear, LinkStyle, width, 122f), caption);
    }

    /// <summary>An input field with a line border, whose hint is a picture shown while it is empty.</summary>
    public static (InputField Field, Image Hint, Text FallbackHint, UpdatePlaceholderImage Placeholder) Input(SceneObject parent, string name,
        bool password, string fallbackHint)
    {
        var border = Ui.Image(parent, name + "Border", UiPalette.Line).Owner;
        // Its column's width from the start: the hint picture is kept within the field.
        border.Rect.SizeDelta = new Vector2(InnerWidthOf(parent), ButtonHeight);
        border.AddComponent(new LayoutElement { MinHeight = ButtonHeight, PreferredHeight = ButtonHeight });
        var input = Ui.InputField(border, name, TextStyle.Body, UiPalette.White, fallbackHint);
        input.Field.Owner.Rect.Stretch();
        input.Field.Owner.Rect.OffsetMin = new Vector2(3f);
        input.Field.Owner.Rect.OffsetMax = new Vector2(-3f);
        input.Field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        input.Field.CharacterLimit = password ? DefineManager.AccountLinkPasswordMaxNumOfString : DefineManager.AccountLinkMailAddressMaxNumOfString;
        var hint = Ui.Image(input.Field.Owner, "PlaceholderImage", Color.Clear);
        hint.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22f, 0), new Vector2(600f, 80f));
        var placeholder = input.Field.Owner.AddComponent(new UpdatePlaceholderImage { PlaceholderImage = hint });
        return (input.Field, hint, input.Placeholder, placeholder);
    }

    /// <summary>The header's title picture, centred, with its caption as fallback.</summary>
    public static (Image Image, Text Caption) HeaderTitle(SceneObject header, string caption)
    {
        var image = Ui.Image(header, "TitleImage", Color.Clear);
        image.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620f, 90f));
        var text = Ui.Text(image.Owner, "Caption", HeaderTitleStyle with { FontSize = 52f }, caption);
        text.Rect.Stretch();
        return (image, text);
    }

    /// <summary>The header's back button on its left.</summary>
    public static UiButton HeaderBack(SceneObject header, string caption)
    {
        var back = Ui.Button(header, "BackButton", new ButtonStyle(Color.Clear, new TextStyle(44f, UiPalette.White).Centered(), 220f, 122f), caption);
        back.Owner.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10f, 0), new Vector2(220f, 122f));
        return back;
    }

    // The width a column gives its rows: a popup panel's, a card's, a view body's.
    private static float InnerWidthOf(SceneObject parent)
    {
        for (var o = parent; o != null; o = o.Parent)
        {
            if (o.Name == "Panel") return PanelInnerWidth;
            if (o.Name.EndsWith("Card", StringComparison.Ordinal)) return CardButtonWidth;
            if (o.Name == "Content") return BodyInnerWidth;
        }
        return CardButtonWidth;
    }

    public static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);
}
