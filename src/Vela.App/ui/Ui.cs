using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>A button as the kit builds it: the control, its fill (where a localised picture goes) and its caption.</summary>
public sealed record UiButton(Button Button, Image Image, Text Label)
{
    public SceneObject Owner => Button.Owner;
}

/// <summary>A text field as the kit builds it: the control, the shown value and the placeholder.</summary>
public sealed record UiInput(InputField Field, Text Value, Text Placeholder);

/// <summary>A vertical scroll list: the scroll view, and the content that stacks its rows and grows with them.</summary>
public sealed record UiScrollList(ScrollRect Scroll, SceneObject Content);

/// <summary>
/// The building helpers every window template uses: objects, texts, images, buttons, bars, fields, toggles,
/// sliders, scroll lists, pickers, and the layout that stacks them. Each makes its object under the parent
/// given (a root when none) in the loop that is running, so a template is only a function of its parent.
/// </summary>
public static class Ui
{
    /// <summary>An empty object: the one way a template makes its objects.</summary>
    public static SceneObject Object(string name, SceneObject? parent) => new(name, parent);

    /// <summary>A window root: its own canvas drawing at <paramref name="sortOrder"/> (a root when no parent is given).</summary>
    public static SceneObject Canvas(string name, SceneObject? parent, int sortOrder = 0)
    {
        var root = Object(name, parent);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        return root;
    }

    /// <summary>An empty object stretched over its parent (a window's content area, a layer).</summary>
    public static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = Object(name, parent);
        obj.Rect.Stretch();
        return obj;
    }

    /// <summary>An empty object of a fixed size centred on a point of its parent (y-up fractions).</summary>
    public static SceneObject Placed(string name, SceneObject parent, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var obj = Object(name, parent);
        var at = anchor ?? new Vector2(0.5f);
        obj.Rect.Place(at, new Vector2(0.5f), position, size);
        return obj;
    }

    /// <summary>A text; it catches no presses.</summary>
    public static Text Text(SceneObject parent, string name, TextStyle style, string content = "")
    {
        var obj = Object(name, parent);
        return obj.AddComponent(new Text
        {
            Content = content,
            FontId = style.FontId,
            FontSize = style.FontSize,
            Color = style.Color,
            Alignment = style.Alignment,
            VerticalAlignment = style.VerticalAlignment,
            Wrap = style.Wrap,
            LineSpacing = style.LineSpacing,
            RaycastTarget = false,
        });
    }

    /// <summary>
    /// A text in a layout group: the group gives it its width and it takes the height of its wrapped lines,
    /// at least one line even when empty.
    /// </summary>
    public static Text StackedText(SceneObject parent, string name, TextStyle style, string content = "")
    {
        var text = Text(parent, name, style, content);
        text.Owner.AddComponent(new LayoutElement { MinHeight = style.FontSize });
        return text;
    }

    /// <summary>A coloured or pictured image; only a backdrop that must swallow presses catches them.</summary>
    public static Image Image(SceneObject parent, string name, Color color, bool catchesPresses = false)
    {
        var obj = Object(name, parent);
        return obj.AddComponent(new Image { Color = color, RaycastTarget = catchesPresses });
    }

    /// <summary>An image stretched over its parent: a background, or a dim layer that catches every press below a popup.</summary>
    public static Image Backdrop(SceneObject parent, string name, Color color, bool catchesPresses)
    {
        var image = Image(parent, name, color, catchesPresses);
        image.Rect.Stretch();
        return image;
    }

    /// <summary>
    /// A button: a filled image that takes presses and a centred caption over it. Its localised picture, when the
    /// window has one, goes on <see cref="UiButton.Image"/> (see <see cref="GameWindowBase.SetLocalizeTarget"/>).
    /// A style width of 0 leaves the width to the row it is in, shared with the other such buttons.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, ButtonStyle style, string caption = "")
    {
        var obj = Object(name, parent);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(style.Width, style.Height));
        var image = obj.AddComponent(new Image { Color = style.Fill });
        var button = obj.AddComponent<Button>();
        if (style.Width <= 0) obj.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = 1 });
        var label = Text(obj, "Text", style.Label, caption);
        label.Rect.Stretch();
        return new UiButton(button, image, label);
    }

    /// <summary>A full-width bar along the top or bottom edge of its parent (a header, a footer, a safe-area strip).</summary>
    public static Image Bar(SceneObject parent, string name, Color color, float height, bool top, bool catchesPresses = false)
    {
        var image = Image(parent, name, color, catchesPresses);
        var rt = image.Rect;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, height);
        return image;
    }

    /// <summary>A one-line text field with a border-coloured fill, its value and a muted placeholder.</summary>
    public static UiInput InputField(SceneObject parent, string name, TextStyle style, Color fill, string placeholder = "",
        float width = 0f, float height = 132f)
    {
        var obj = Object(name, parent);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var background = obj.AddComponent(new Image { Color = fill });
        if (width <= 0) obj.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = 1 });
        var line = style with { VerticalAlignment = VerticalAlign.Middle, Wrap = false };
        var hint = Text(obj, "Placeholder", line with { Color = UiPalette.Muted }, placeholder);
        var value = Text(obj, "Text", line);
        foreach (var t in new[] { hint, value })
        {
            t.Rect.Stretch();
            t.Rect.OffsetMin = new Vector2(22f, 0);
            t.Rect.OffsetMax = new Vector2(-22f, 0);
        }
        var field = obj.AddComponent(new InputField { TargetGraphic = background, TextComponent = value, Placeholder = hint });
        return new UiInput(field, value, hint);
    }

    /// <summary>An on/off box with a check mark shown while on.</summary>
    public static Toggle Toggle(SceneObject parent, string name, Color box, Color mark, float size = 122f, bool isOn = false)
    {
        var obj = Object(name, parent);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size));
        var background = obj.AddComponent(new Image { Color = box });
        var check = Image(obj, "Checkmark", mark);
        check.Rect.Stretch();
        check.Rect.OffsetMin = new Vector2(size * 0.2f);
        check.Rect.OffsetMax = new Vector2(-size * 0.2f);
        var toggle = obj.AddComponent(new Toggle { TargetGraphic = background, Graphic = check });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill up to the value and a handle.</summary>
    public static Slider Slider(SceneObject parent, string name, Color track, Color fill, float width, float height = 44f)
    {
        var obj = Object(name, parent);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        obj.AddComponent(new Image { Color = track });
        var fillImage = Image(obj, "Fill", fill);
        fillImage.Rect.Stretch();
        // The slider anchors the handle over the track's height at the value; it stands out half a track each side.
        var handle = Image(obj, "Handle", UiPalette.White);
        handle.Rect.SizeDelta = new Vector2(height * 2, height);
        return obj.AddComponent(new Slider { TargetGraphic = handle, FillRect = fillImage.Rect, HandleRect = handle.Rect });
    }

    /// <summary>
    /// A vertical scroll list over its parent: a clipping viewport and a content that stacks its rows top down
    /// with the given spacing and grows to their summed height.
    /// </summary>
    public static UiScrollList ScrollList(SceneObject parent, string name, float spacing = 22f, Padding? padding = null)
    {
        var obj = Stretched(name, parent);
        var viewport = Stretched("Viewport", obj);
        viewport.AddComponent(new Image { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var content = Object("Content", viewport);
        var rt = content.Rect;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        Column(content, spacing, padding ?? Padding.None, fitHeight: true);
        var scroll = obj.AddComponent(new ScrollRect { Content = content.Rect, Viewport = viewport.Rect, Vertical = true, Horizontal = false });
        return new UiScrollList(scroll, content);
    }

    /// <summary>A drop-down picker of texts, its caption showing the chosen one.</summary>
    public static Dropdown Picker(SceneObject parent, string name, TextStyle style, Color fill, IEnumerable<string> options,
        float width = 0f, float height = 132f)
    {
        var obj = Object(name, parent);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        var background = obj.AddComponent(new Image { Color = fill });
        if (width <= 0) obj.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = 1 });
        var caption = Text(obj, "Label", style with { VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        caption.Rect.Stretch();
        caption.Rect.OffsetMin = new Vector2(22f, 0);
        caption.Rect.OffsetMax = new Vector2(-22f, 0);
        var dropdown = obj.AddComponent(new Dropdown
        {
            TargetGraphic = background,
            CaptionText = caption,
            ItemFontSize = style.FontSize,
            ItemFontId = style.FontId,
            ItemTextColor = style.Color,
        });
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// Stacks the object's children top down at its full inner width, each at its preferred height (a text's
    /// wrapped lines); with <paramref name="fitHeight"/> the object takes the height of the stack.
    /// </summary>
    public static VerticalLayoutGroup Column(SceneObject obj, float spacing, Padding padding, bool fitHeight,
        HorizontalAlign align = HorizontalAlign.Center)
    {
        var group = obj.AddComponent(new VerticalLayoutGroup
        {
            Padding = padding,
            Spacing = spacing,
            ChildAlignment = align,
            ChildControlWidth = true,
            ChildControlHeight = true,
        });
        if (fitHeight) obj.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return group;
    }

    /// <summary>
    /// Lines the object's children up left to right; children without a width of their own (kit buttons of
    /// width 0) share the room left. Heights stay the children's own, aligned as asked.
    /// </summary>
    public static HorizontalLayoutGroup Row(SceneObject obj, float spacing, Padding padding,
        VerticalAlign align = VerticalAlign.Middle)
    {
        return obj.AddComponent(new HorizontalLayoutGroup
        {
            Padding = padding,
            Spacing = spacing,
            ChildVerticalAlignment = align,
            ChildControlWidth = true,
            ChildControlHeight = false,
        });
    }
}
