using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The alert manager's scene object: a canvas above the web views and the loading overlay holding the
/// in-app dialog (a dimmed full-screen layer that catches presses, a panel with title, message and buttons).
/// </summary>
public static class AlertDialogTemplate
{
    /// <summary>Above the loading overlay's canvas (900).</summary>
    public const int CanvasSortOrder = 1000;

    private const float PanelWidth = 860f;
    private const float Padding = 56f;
    private const float Gap = 28f;
    private const float ButtonHeight = 112f;
    private const float ButtonGap = 24f;
    /// <summary>Room kept above and below a panel that had to shrink to fit a low (landscape) window.</summary>
    private const float ScreenMargin = 40f;

    private static readonly Color PanelColor = new(250, 250, 250);
    private static readonly Color TextColor = new(33, 33, 33);
    private static readonly Color PositiveColor = new(33, 118, 210);
    private static readonly Color NegativeColor = new(224, 224, 224);

    public static AlertManager Create(Scene scene)
    {
        var root = scene.CreateObject("AlertManager");
        var canvas = root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });

        var dialog = scene.CreateObject("Dialog", root);
        dialog.Rect.Stretch();
        dialog.AddComponent(new Image { Color = new Color(0, 0, 0, 140) });

        var panel = scene.CreateObject("Panel", dialog);
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth, 400f));
        panel.AddComponent(new Image { Color = PanelColor });

        var title = AddText(scene, panel, "Title", 44f);
        var message = AddText(scene, panel, "Message", 36f);

        var inner = PanelWidth - 2 * Padding;
        var half = (inner - ButtonGap) / 2;
        var (once, onceText) = AddButton(scene, panel, "OnceButton", inner, 0f, PositiveColor, Color.White);
        var (negative, negativeText) = AddButton(scene, panel, "NegativeButton", half, -(half + ButtonGap) / 2,
            NegativeColor, TextColor);
        var (positive, positiveText) = AddButton(scene, panel, "PositiveButton", half, (half + ButtonGap) / 2,
            PositiveColor, Color.White);

        var manager = root.AddComponent(new AlertManager
        {
            keepAcrossScenes = true,
            EditorObject = dialog,
            TitleText = title,
            MessageText = message,
            OnceButton = once,
            OnceText = onceText,
            PositiveButton = positive,
            PositiveText = positiveText,
            NegativeButton = negative,
            NegativeText = negativeText,
        });
        manager.Relayout = () => Layout(panel.Rect, title, message, canvas.CanvasSize.Y);
        return manager;
    }

    // The panel grows with its texts: padding, title (when shown), message, buttons, padding.
    // The canvas is a fixed number of units wide, so in a landscape window a long dialog can be taller than the
    // window: then it shrinks as a whole to fit, its texts still wrapped at the same width.
    private static void Layout(RectTransform panel, Text title, Text message, float canvasHeight)
    {
        var y = Padding;
        if (title.Owner.ActiveSelf)
        {
            var h = Math.Max(title.PreferredHeight, title.FontSize);
            title.Rect.AnchoredPosition = new Vector2(0, -y);
            title.Rect.SizeDelta = new Vector2(title.Rect.SizeDelta.X, h);
            y += h + Gap;
        }
        var mh = Math.Max(message.PreferredHeight, message.FontSize);
        message.Rect.AnchoredPosition = new Vector2(0, -y);
        message.Rect.SizeDelta = new Vector2(message.Rect.SizeDelta.X, mh);
        y += mh + Gap * 1.5f + ButtonHeight + Padding * 0.75f;
        panel.SizeDelta = new Vector2(PanelWidth, y);
        var room = canvasHeight - 2 * ScreenMargin;
        var scale = y > room && room > 0 ? room / y : 1f;
        panel.Scale = new Vector2(scale, scale);
    }

    private static Text AddText(Scene scene, SceneObject panel, string name, float size)
    {
        var obj = scene.CreateObject(name, panel);
        obj.Rect.AnchorMin = new Vector2(0, 1);
        obj.Rect.AnchorMax = new Vector2(1, 1);
        obj.Rect.Pivot = new Vector2(0.5f, 1);
        obj.Rect.SizeDelta = new Vector2(-2 * Padding, size * 1.4f);
        obj.Rect.AnchoredPosition = new Vector2(0, -Padding);
        return obj.AddComponent(new Text
        {
            FontSize = size,
            Color = TextColor,
            Alignment = HorizontalAlign.Center,
            Wrap = true,
            RaycastTarget = false,
        });
    }

    private static (Button Button, Text Label) AddButton(Scene scene, SceneObject panel, string name, float width,
        float x, Color fill, Color textColor)
    {
        var obj = scene.CreateObject(name, panel);
        obj.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, Padding * 0.75f),
            new Vector2(width, ButtonHeight));
        obj.AddComponent(new Image { Color = fill });
        var button = obj.AddComponent<Button>();

        var label = scene.CreateObject("Text", obj);
        label.Rect.Stretch();
        var text = label.AddComponent(new Text
        {
            FontSize = 38f,
            Color = textColor,
            Alignment = HorizontalAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            RaycastTarget = false,
        });
        return (button, text);
    }
}
