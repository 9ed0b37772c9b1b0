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
            OutSafetyAreaUp = WebviewWindowBase.CreateSafetyAreaBar(window, "OutSafetyAreaUp", top: true),
            OutSafetyAreaBottom = WebviewWindowBase.CreateSafetyAreaBar(window, "OutSafetyAreaBottom", top: false),
            PageShownMarker = marker,
            WebviewTemplate = scene.Loop.GetService<Platform.IWebViewFactory>(),
        });
    }
}
