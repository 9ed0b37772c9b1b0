using Vela.Engine;

namespace Vela.App;

/// <summary>
/// What a web view window shows where its page would be when the platform has no web view component (the
/// browser is not installed): what is missing and the line that installs it, instead of an empty window.
/// </summary>
public static class MissingWebViewNotice
{
    public const string ObjectName = "WebViewMissingMessage";

    private static readonly Color Ink = new(0x1b, 0x23, 0x40);
    private static readonly Color Foam = new(0xee, 0xf4, 0xfb);

    /// <summary>Puts the notice over <paramref name="area"/> (once; a second call keeps the first).</summary>
    public static SceneObject ShowIn(SceneObject area)
    {
        var shown = area.Children.FirstOrDefault(c => c.Name == ObjectName && !c.IsDestroyed);
        if (shown != null) return shown;

        var notice = new SceneObject(ObjectName, area);
        notice.Rect.Stretch();
        notice.AddComponent(new Image { Color = Foam });
        var text = new SceneObject("Text", notice);
        text.Rect.Stretch();
        text.Rect.OffsetMin = new System.Numerics.Vector2(56, 56);
        text.Rect.OffsetMax = new System.Numerics.Vector2(-56, -56);
        text.AddComponent(new Text
        {
            Content = UtilityFunction.Instance.GetLocalizeText("WebViewMissing").Replace("\\n", "\n", StringComparison.Ordinal),
            FontSize = 44, Wrap = true, Color = Ink, RaycastTarget = false,
            Alignment = HorizontalAlign.Left, VerticalAlignment = VerticalAlign.Middle,
        });
        return notice;
    }
}
