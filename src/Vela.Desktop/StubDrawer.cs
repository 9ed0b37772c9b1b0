/*
 * Draws each StubLabel under the loaded scenes' roots as white text on a blue band, stacked from
 * the top over a light background. DesktopScenes registers a scene with two such labels on one
 * object; the drawer finds them through the component tree, so the two are linked only by the
 * label type.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop;

/// <summary>Stand-in until the engine's UI drawer is in: draws the demo scene's labels straight through the renderer.</summary>
internal static class StubDrawer
{
    public static void Draw(EngineLoop loop, IRenderer renderer)
    {
        renderer.FillRect(new RectF(0, 0, loop.Screen.Width, loop.Screen.Height), new Color(245, 242, 235));
        var y = 40f;
        foreach (var root in loop.Scenes.Roots)
        foreach (var label in root.GetComponentsInChildren<StubLabel>())
        {
            renderer.FillRect(new RectF(20, y - 8, loop.Screen.Width - 40, 56), new Color(40, 70, 140));
            renderer.DrawText(renderer.DefaultFont, label.Content, new Vector2(32, y), 32, 0, Color.White);
            // Bands are 56 high and start 8 above the text, so a step of 80 leaves a gap of 24: 32
            // to 88, then 112 to 168.
            y += 80;
        }
    }
}

internal sealed class StubLabel : Component
{
    public string Content { get; set; } = "";
}

internal static class DesktopScenes
{
    public const string Demo = "DesktopDemo";

    public static void Register(EngineLoop loop)
    {
        loop.Scenes.Register(Demo, scene =>
        {
            var root = scene.CreateObject("Demo");
            root.AddComponent(new StubLabel { Content = "Vela デスクトップ" });
            root.AddComponent(new StubLabel { Content = "日本語とLatin: あいう アイウ 漢字 éàü" });
        });
    }
}
