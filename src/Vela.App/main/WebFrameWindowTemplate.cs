using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The web frame window's scene object: its own canvas above the scene's web views, the content area with
/// the three frame rectangles, the bottom bar with the reload button of the maintenance layout, and the
/// two bars over the safe-area insets.
/// </summary>
public static class WebFrameWindowTemplate
{
    /// <summary>Above the main scene's windows, below the loading overlay (900) and the dialogs (1000).</summary>
    public const int CanvasSortOrder = 800;

    /// <summary>The Config frame leaves the main scene's footer free.</summary>
    public const float ConfigBottomInset = 150f;

    /// <summary>The captioned fallback's size; the localised picture brings its own.</summary>
    public const float ReloadButtonWidth = 880f;
    public const float ReloadButtonHeight = 132f;

    /// <summary>Space above and below the reload button on its bar (the grid's 22 units).</summary>
    public const float ReloadBarMargin = 22f;

    /// <summary>The least space left and right of the reload button.</summary>
    public const float ReloadBarSideMargin = 40f;

    /// <summary>Image name of the reload button in the common localised images.</summary>
    public const string ReloadButtonSprite = "ButtonReload";

    private static readonly Color BottomBarColor = new(0, 0, 0);
    private static readonly Color ButtonColor = new(33, 118, 210);

    public static WebFrameWindow Create(EngineLoop loop)
    {
        var root = new SceneObject("WebFrameWindow", null);
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });

        var wrap = new SceneObject("Wrap", root);
        wrap.Rect.Stretch();

        var config = Frame(wrap, "RectWebview");
        config.OffsetMin = new Vector2(0, ConfigBottomInset);
        var full = Frame(wrap, "RectWebviewFull");
        var maintenance = Frame(wrap, "RectWebviewMaintenance");

        var bottom = new SceneObject("ParentBottom", wrap);
        bottom.Rect.AnchorMin = Vector2.Zero;
        bottom.Rect.AnchorMax = new Vector2(1, 0);
        bottom.Rect.Pivot = new Vector2(0.5f, 0);
        bottom.Rect.SizeDelta = new Vector2(0, ReloadButtonHeight + 2 * ReloadBarMargin);
        bottom.AddComponent(new Image { Color = BottomBarColor });

        var buttonObject = new SceneObject("BottomButton", bottom);
        buttonObject.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, ReloadBarMargin),
            new Vector2(ReloadButtonWidth, ReloadButtonHeight));
        buttonObject.AddComponent(new Image { Color = ButtonColor });
        var button = buttonObject.AddComponent<Button>();
        var label = new SceneObject("Text", buttonObject);
        label.Rect.Stretch();
        label.AddComponent(new Text
        {
            FontSize = 44f,
            Color = Color.White,
            Alignment = HorizontalAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            RaycastTarget = false,
        });
        bottom.SetActive(false);

        var up = WebviewWindowBase.CreateSafetyAreaBar(root, "OutSafetyAreaUp", top: true);
        var down = WebviewWindowBase.CreateSafetyAreaBar(root, "OutSafetyAreaBottom", top: false);

        return root.AddComponent(new WebFrameWindow
        {
            WrapTransform = wrap.Rect,
            RectWebview = config,
            RectWebviewFull = full,
            RectWebviewMaintenance = maintenance,
            ParentBottomObject = bottom,
            BottomButton = button,
            OutSafetyAreaUp = up,
            OutSafetyAreaBottom = down,
            WebviewTemplate = loop.GetService<Platform.IWebViewFactory>(),
            LocalizeUiList = [new WebFrameWindow.LocalizeUIClass(WebFrameWindow.LocalizeUITypeEnum.BottomReloadButtom, ReloadButtonSprite)],
        });
    }

    private static RectTransform Frame(SceneObject wrap, string name)
    {
        var frame = new SceneObject(name, wrap);
        frame.Rect.Stretch();
        return frame.Rect;
    }
}
