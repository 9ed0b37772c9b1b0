/*
 * Supplies the small UI trees and the fake surface that engine tests build on. Host makes the
 * window and a root canvas; Box places an object by its top-left corner, and Button, Scroll and
 * Field each start from a Box and add their own children or components. Callers give positions in
 * canvas units and use Px to turn them into the window pixels that pointer input needs.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

/// <summary>Builds small UI trees on a 540×960 window (canvas 1080 units wide, so 1 unit = 0.5 px).</summary>
internal static class Ui
{
    public static (HeadlessHost Host, SceneObject Canvas) Host(int sortOrder = 0)
    {
        var host = new HeadlessHost(540, 960);
        return (host, CanvasIn(host, "Canvas", sortOrder));
    }

    public static SceneObject CanvasIn(HeadlessHost host, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name, null);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A box placed by its top-left corner and size in canvas units (y-down from the parent's top-left).</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h, Color? color = null)
    {
        var obj = new SceneObject(name, parent);
        // Anchor and pivot are both the parent's top-left corner, (0, 1) in y-up rect coordinates,
        // so the y-down argument is negated: y = 60 becomes −60.
        obj.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        obj.AddComponent(new Image { Color = color ?? Color.White });
        return obj;
    }

    public static Button Button(string name, SceneObject parent, float x, float y, float w, float h, List<string>? log = null)
    {
        var obj = Box(name, parent, x, y, w, h);
        var b = obj.AddComponent<Button>();
        // Each click adds the button's own name, so one list shared by several buttons shows which
        // were clicked and in what order.
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>A vertical scroll view: "Scroll" with "Viewport" (masked) and "Content" of the given height at the top.</summary>
    public static ScrollRect Scroll(SceneObject parent, float x, float y, float w, float h, float contentHeight, bool horizontal = false, float contentWidth = 0)
    {
        var root = Box("Scroll", parent, x, y, w, h);
        var viewport = new SceneObject("Viewport", root);
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport);
        // A vertical view gives its content the view's own width and ignores contentWidth. A
        // horizontal one uses contentWidth, whose default of 0 would leave the content with no
        // width, so pass it there.
        content.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(horizontal ? contentWidth : w, contentHeight));
        var scroll = root.AddComponent(new ScrollRect { Content = content.Rect, Viewport = viewport.Rect, Vertical = !horizontal, Horizontal = horizontal });
        return scroll;
    }

    public static InputField Field(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Box(name, parent, x, y, w, h);
        var textObj = new SceneObject("Text", obj);
        textObj.Rect.Stretch();
        // Neither this text nor the placeholder is a raycast target, which leaves the box's Image
        // to take the pointer for the whole field.
        var text = textObj.AddComponent(new Text { FontSize = 40, Wrap = false, RaycastTarget = false });
        var phObj = new SceneObject("Placeholder", obj);
        phObj.Rect.Stretch();
        var placeholder = phObj.AddComponent(new Text { Content = "Enter", FontSize = 40, RaycastTarget = false });
        // The input field goes on the box last because it needs references to both finished text
        // components.
        return obj.AddComponent(new InputField { TextComponent = text, Placeholder = placeholder });
    }

    /// <summary>Centre of a box given in canvas units, in window pixels (1 unit = 0.5 px).</summary>
    public static Vector2 Px(float x, float y) => new(x * 0.5f, y * 0.5f);
}

/// <summary>A surface that records what reaches it.</summary>
internal sealed class FakeSurface(RectF rect, int sortOrder) : ISurface
{
    /// <summary>
    /// Calls are kept as short strings in arrival order; pointer positions, buttons, wheel deltas
    /// and key modifiers are not recorded.
    /// </summary>
    public List<string> Received { get; } = [];
    public bool Visible { get; set; } = true;
    public RectF PixelRect { get; set; } = rect;
    public int SortOrder { get; set; } = sortOrder;
    public bool HasNewFrame { get; set; }
    public ITexture? Texture { get; set; } = new FakeTexture(4, 4, "surface");
    /// <summary>
    /// Taking the texture uses up the new frame, so a test must set HasNewFrame again to announce
    /// another. The result is null when Texture is set to null.
    /// </summary>
    public ITexture? AcquireTexture(IRenderer renderer) { HasNewFrame = false; return Texture; }
    public void OnPointer(PointerPhase phase, Vector2 pixel, int button) => Received.Add($"pointer {phase}");
    public void OnWheel(Vector2 pixel, Vector2 delta) => Received.Add("wheel");
    public void OnKey(Key key, bool down, KeyModifiers modifiers) => Received.Add($"key {key} {(down ? "down" : "up")}");
    public void OnText(string text) => Received.Add($"text {text}");
}
