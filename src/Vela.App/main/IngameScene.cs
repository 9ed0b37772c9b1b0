using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>The main scene: the website in the main web view, framed by the footer.</summary>
public static class IngameScene
{
    /// <summary>The background's own size; it is scaled to cover the canvas at scene start.</summary>
    public static readonly Vector2 BackgroundSize = new(1080f, 2340f);

    public static void Build(Scene scene)
    {
        // The consent cookies of the page messages live in the web view component's own store.
        if (scene.Loop.GetService<IWebViewFactory>() is { } webViews) UtilityFunction.Instance.CookieStore = webViews.Cookies;

        var root = Ui.Canvas("IngameCanvas", null);
        var canvas = root.GetComponent<Canvas>()!;
        var background = Ui.Image(root, "Background", Color.White);
        background.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, BackgroundSize);

        var webview = InGameWebviewWindowTemplate.Create(root);
        var config = InGameConfigWindow.Create(root);
        var accountLink = AccountLinkWindowTemplates.CreateAll(root);
        // Drawn after the settings window: the footer stays usable over it.
        var footer = InGameFooterTemplate.Create(root);
        var beacon = BeaconSearchWindow.Create(root);

        root.AddComponent(new IngameManager
        {
            Footer = footer,
            WebviewWindow = webview,
            ConfigWindow = config,
            BeaconSearchWindow = beacon,
            AccountLinkManager = accountLink,
            SceneCanvas = canvas,
            BgRect = background,
        });
    }
}
