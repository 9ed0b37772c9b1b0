using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The spawn web view window's scene object: the content area the web view fills, the two bars over the
/// safe-area insets, and the marker that is active while a loaded page is on screen.
/// </summary>
public static class SpawnWebviewWindowTemplate
{
    /// <summary>Object name of the marker of a shown page (a desktop screenshot can wait for it).</summary>
    public const string PageShownMarkerName = "SpawnWebviewPageShown";

    public static SpawnWebviewWindow Create(Scene scene, SceneObject parent)
    {
        var window = scene.CreateObject("SpawnWebviewWindow", parent);
        window.Rect.Stretch();

        var wrap = scene.CreateObject("Wrap", window);
        wrap.Rect.Stretch();
        var rect = scene.CreateObject("RectWebview", wrap);
        rect.Rect.Stretch();

        var marker = scene.CreateObject(PageShownMarkerName, window);
        marker.SetActive(false);

        return window.AddComponent(new SpawnWebviewWindow
        {
            WrapTransform = wrap.Rect,
            RectWebview = rect.Rect,
            OutSafetyAreaUp = Bar(scene, window, "OutSafetyAreaUp", top: true),
            OutSafetyAreaBottom = Bar(scene, window, "OutSafetyAreaBottom", top: false),
            PageShownMarker = marker,
            WebviewTemplate = scene.Loop.GetService<Platform.IWebViewFactory>(),
        });
    }

    private static Image Bar(Scene scene, SceneObject root, string name, bool top)
    {
        var bar = scene.CreateObject(name, root);
        bar.Rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        bar.Rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        bar.Rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        bar.Rect.SizeDelta = Vector2.Zero;
        var image = bar.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        bar.SetActive(false);
        return image;
    }
}
