using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The spawn scene's canvas with its web view window: a white background, the content area the web view
/// fills, the two bars over the safe-area insets, and the marker that is active while a loaded page is on
/// screen.
/// </summary>
public static class SpawnWebviewWindowTemplate
{
    /// <summary>Object name of the marker of a shown page (a desktop screenshot can wait for it).</summary>
    public const string PageShownMarkerName = "SpawnWebviewPageShown";

    /// <summary>What the fixture state loads: the check needs no page.</summary>
    private const string FixturePage = "about:blank";

    /// <summary>The window as the ban page shows it: set up, its page loaded and shown, white bars over the insets.</summary>
    public static readonly TemplateState[] States =
    [
        new("default", o =>
        {
            var window = o.GetComponentInChildren<SpawnWebviewWindow>(includeInactive: true)
                         ?? throw new InvalidOperationException("the template has no spawn web view window");
            window.Initialize(null);
            window.Load(FixturePage);
            window.SetWebviewVisibility(true);
            window.OutSafetyAreaColor(Color.White, Color.White);
        }),
    ];

    /// <summary>Builds the canvas and its window through the template registry, as a new root of the scene being built.</summary>
    public static SpawnWebviewWindow Create()
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<SpawnWebviewWindow>(AppTemplates.SpawnWebviewWindow);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("SpawnCanvas", parent);
        Ui.Backdrop(root, "Background", Color.White, catchesPresses: true);

        var window = Ui.Stretched("SpawnWebviewWindow", root);
        var wrap = Ui.Stretched("Wrap", window);
        var rect = Ui.Stretched("RectWebview", wrap);

        var marker = Ui.Object(PageShownMarkerName, window);
        marker.SetActive(false);

        var up = Ui.Bar(window, "OutSafetyAreaUp", Color.Clear, 0, top: true);
        var down = Ui.Bar(window, "OutSafetyAreaBottom", Color.Clear, 0, top: false);
        up.Owner.SetActive(false);
        down.Owner.SetActive(false);

        window.AddComponent(new SpawnWebviewWindow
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
