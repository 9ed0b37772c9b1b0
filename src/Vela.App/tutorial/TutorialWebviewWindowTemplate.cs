using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The tutorial web view window's objects: a white background, the content area the one frame fills, and the
/// two bars over the safe-area insets.
/// </summary>
public static class TutorialWebviewWindowTemplate
{
    /// <summary>Object name of the marker of a shown page (a desktop screenshot can wait for it).</summary>
    public const string PageShownMarkerName = "TutorialPageShown";

    /// <summary>What the fixture state loads: the check needs no page.</summary>
    private const string FixturePage = "about:blank";

    /// <summary>The window as the tutorial opens a page in it: a fresh view, the page shown, white bars over the insets.</summary>
    public static readonly TemplateState[] States =
    [
        new("default", o =>
        {
            var window = o.GetComponentInChildren<TutorialWebviewWindow>(includeInactive: true)
                         ?? throw new InvalidOperationException("the template has no tutorial web view window");
            window.Initialize(null);
            window.InitWebView();
            window.Load(FixturePage);
            window.SetWebviewVisibility(true);
            window.OutSafetyAreaColor(Color.White, Color.White);
        }),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("TutorialWebviewWindow", parent);
        Ui.Backdrop(root, "Background", Color.White, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);
        var rect = Ui.Stretched("RectWebview", wrap);
        var marker = Ui.Object(PageShownMarkerName, root);
        marker.SetActive(false);
        var up = Ui.Bar(root, "OutSafetyAreaUp", Color.White, 0, top: true);
        var down = Ui.Bar(root, "OutSafetyAreaBottom", Color.White, 0, top: false);
        up.Owner.SetActive(false);
        down.Owner.SetActive(false);
        root.AddComponent(new TutorialWebviewWindow
        {
            WrapTransform = wrap.Rect,
            RectWebview = rect.Rect,
            OutSafetyAreaUp = up,
            OutSafetyAreaBottom = down,
            PageShownMarker = marker,
            WebviewTemplate = EngineLoop.Current?.GetService<IWebViewFactory>(),
        });
        return root;
    }
}
