using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>
/// Looks over what a built window shows and names what does not fit: a text taller or wider than its box
/// (a button's caption cut), an element reaching outside the canvas, a text or control outside the safe
/// area. Elements that cover the whole canvas (backgrounds, dim layers, cover pictures) are meant to; bars
/// and pictures may run under the status bar and home indicator, texts and controls may not.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Rounding room, pixels.</summary>
    private const float Slack = 0.5f;

    public static List<string> Problems(EngineLoop loop)
    {
        var screen = loop.Screen;
        var canvas = new RectF(0, 0, screen.Width, screen.Height);
        var safe = new RectF(0, screen.TopInset, screen.Width, screen.SafeArea.Height);
        var problems = new List<string>();
        var shown = 0;
        foreach (var root in loop.Scenes.Roots)
            Visit(root, canvas, safe, clipped: false, problems, ref shown);
        // A state that shows nothing checks nothing: its fixture is broken.
        if (shown == 0) problems.Add("nothing is shown");
        return problems;
    }

    // Below a mask (a scroll list's viewport) rows may lie beyond the screen: they scroll into view.
    private static void Visit(SceneObject obj, RectF canvas, RectF safe, bool clipped, List<string> problems, ref int shown)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is { Enabled: true } && IsVisible(graphic))
        {
            shown++;
            var bounds = obj.Rect.WorldBounds;
            var covers = Contains(bounds, canvas);
            if (clipped || covers) { }
            else if (!Contains(canvas, bounds)) problems.Add($"{obj.Path}: {bounds} lies outside the canvas {canvas}");
            else if (NeedsSafeArea(obj) && !Contains(safe, bounds))
                problems.Add($"{obj.Path}: {bounds} lies outside the safe area {safe}");
            if (graphic is Text text) CheckText(text, problems);
        }
        var clips = clipped || obj.GetComponent<RectMask>() is { Enabled: true };
        foreach (var child in obj.Children) Visit(child, canvas, safe, clips, problems, ref shown);
    }

    private static void CheckText(Text text, List<string> problems)
    {
        var box = text.Rect.LocalRect;
        var layout = text.Layout;
        var inButton = text.Owner.Parent?.GetComponent<Selectable>() != null;
        var what = inButton ? "button label" : "text";
        if (layout.Height > box.Height + Slack)
            problems.Add($"{text.Owner.Path}: {what} \"{Short(text.Content)}\" needs {layout.Height:0} high, its box is {box.Height:0}");
        if (layout.Width > box.Width + Slack)
            problems.Add($"{text.Owner.Path}: {what} \"{Short(text.Content)}\" needs {layout.Width:0} wide, its box is {box.Width:0}");
    }

    private static bool IsVisible(Graphic g) => g switch
    {
        Text t => t.Content.Length > 0 && t.Color.A > 0,
        Image i => i.Color.A > 0 || i.Texture != null || i.TexturePath != null,
        _ => g.Color.A > 0,
    };

    // What must be read or pressed: texts and controls. Bars and pictures may lie under the insets.
    private static bool NeedsSafeArea(SceneObject obj) =>
        obj.GetComponent<Text>() != null || obj.GetComponent<Selectable>() != null;

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack &&
        inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
