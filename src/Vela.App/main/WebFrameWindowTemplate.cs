using System.Numerics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The web frame window: its own canvas above the scene's web views, the content area with the three frame
/// rectangles, the bottom bar with the reload button of the maintenance layout, and the two bars over the
/// safe-area insets. Nothing stacks here: the frames fill the content area and the maintenance layout sizes
/// the bar from its button.
/// </summary>
public static class WebFrameWindowTemplate
{
    /// <summary>Above the main scene's windows, below the loading overlay (900) and the dialogs (1000).</summary>
    public const int CanvasSortOrder = 800;

    /// <summary>The Config frame leaves the main scene's footer free.</summary>
    public const float ConfigBottomInset = 150f;

    /// <summary>The captioned fallback's size: the shape of the reload picture, a bar as wide as the canvas.</summary>
    public const float ReloadButtonWidth = 1080f;
    public const float ReloadButtonHeight = 150f;

    /// <summary>Image name of the reload button in the common localised images.</summary>
    public const string ReloadButtonSprite = "ButtonReload";

    /// <summary>What the fixture states load: the check needs no page.</summary>
    private const string FixturePage = "about:blank";

    /// <summary>The bar's colour, that of the reload picture, so the captioned fallback looks the same.</summary>
    private static readonly Color BottomBarColor = UiPalette.Navy;
    private static readonly ButtonStyle ReloadStyle = new(BottomBarColor,
        new TextStyle(44f, UiPalette.White).Centered(), ReloadButtonWidth, ReloadButtonHeight);

    /// <summary>The window in each of its frame sizes, dressed as the frame's users dress it.</summary>
    public static readonly TemplateState[] States =
    [
        // The copyright page: a black top bar, no bottom bar (the main scene's footer is below).
        new("Config", o => Open(o, WebFrameWindow.FrameSizeTypeEnum.Config, WebFrameWindow.LayoutTypeEnum.None,
            w => { w.OutSafetyAreaColor(Color.Black, Color.Clear); w.OutSafetyAreaActive(true, false); })),
        // The site's error pages during the first login.
        new("Full", o => Open(o, WebFrameWindow.FrameSizeTypeEnum.Full, WebFrameWindow.LayoutTypeEnum.None,
            w => w.OutSafetyAreaColor(Color.White, Color.White))),
        new("Maintenance", o => Open(o, WebFrameWindow.FrameSizeTypeEnum.Maintenance, WebFrameWindow.LayoutTypeEnum.Maintenance,
            w => w.OutSafetyAreaColor(ApiImplement.MaintenanceTopBarColor, ApiImplement.MaintenanceBottomBarColor))),
    ];

    /// <summary>Builds the window through the template registry, as a new root.</summary>
    public static WebFrameWindow Create()
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<WebFrameWindow>(AppTemplates.WebFrameWindow);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("WebFrameWindow", parent, CanvasSortOrder);
        var wrap = Ui.Stretched("Wrap", root);

        var config = Ui.Stretched("RectWebview", wrap).Rect;
        config.OffsetMin = new Vector2(0, ConfigBottomInset);
        var full = Ui.Stretched("RectWebviewFull", wrap).Rect;
        var maintenance = Ui.Stretched("RectWebviewMaintenance", wrap).Rect;

        // The bar takes presses so a press beside the button does not reach what lies under the frame.
        var bottom = Ui.Bar(wrap, "ParentBottom", BottomBarColor, ReloadButtonHeight, top: false, catchesPresses: true).Owner;
        // Scaled about its bottom centre, the button keeps standing on the bar's lower edge.
        var reload = Ui.Button(bottom, "BottomButton", ReloadStyle);
        reload.Owner.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero,
            new Vector2(ReloadButtonWidth, ReloadButtonHeight));
        bottom.SetActive(false);

        var up = Ui.Bar(root, "OutSafetyAreaUp", Color.Clear, 0, top: true);
        var down = Ui.Bar(root, "OutSafetyAreaBottom", Color.Clear, 0, top: false);
        up.Owner.SetActive(false);
        down.Owner.SetActive(false);

        var window = root.AddComponent(new WebFrameWindow
        {
            WrapTransform = wrap.Rect,
            RectWebview = config,
            RectWebviewFull = full,
            RectWebviewMaintenance = maintenance,
            ParentBottomObject = bottom,
            BottomButton = reload.Button,
            OutSafetyAreaUp = up,
            OutSafetyAreaBottom = down,
            WebviewTemplate = EngineLoop.Current?.GetService<IWebViewFactory>(),
            LocalizeImageList = [new LocalizeUIClass(WebFrameWindow.LocalizeUITypeEnum.BottomReloadButtom, ReloadButtonSprite)],
            LocalizeTexturePath = DefineManager.LocalizeCommonTexturePath,
        });
        // The maintenance layout sizes the button itself once the picture is in.
        window.SetLocalizeTarget(WebFrameWindow.LocalizeUITypeEnum.BottomReloadButtom, reload.Image, fitSize: false, caption: reload.Label);
        return root;
    }

    private static void Open(SceneObject root, WebFrameWindow.FrameSizeTypeEnum size, WebFrameWindow.LayoutTypeEnum layout,
        Action<WebFrameWindow> dress)
    {
        var window = root.GetComponent<WebFrameWindow>() ?? throw new InvalidOperationException("the template has no web frame window");
        window.Initialize(FixturePage, null, null, size, layout, WebFrameWindow.ConsentModuleCallTypeEnum.Tutorial);
        dress(window);
    }
}
