using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The main web view window's objects: the content area with the three frames the web view can follow (above
/// the whole footer, above its main row only, the whole area), the error-page button, the window's loading
/// icon and the bars over the safe-area insets.
/// </summary>
public static class InGameWebviewWindowTemplate
{
    public const float IconSize = 120f;

    /// <summary>Object name of the marker of a shown page (a desktop screenshot can wait for it).</summary>
    public const string PageShownMarkerName = "IngamePageShown";

    public static InGameWebviewWindow Create(SceneObject parent)
    {
        var window = Ui.Stretched("InGameWebviewWindow", parent);
        var wrap = Ui.Stretched("Wrap", window);
        var main = Ui.Stretched("RectMain", wrap);
        main.Rect.OffsetMin = new Vector2(0, InGameFooterTemplate.Height);
        var sub = Ui.Stretched("RectSub", wrap);
        sub.Rect.OffsetMin = new Vector2(0, InGameFooterTemplate.MainRowHeight);
        var all = Ui.Stretched("RectAll", wrap);

        var button = Ui.Button(wrap, "ErrorButton", ButtonStyle.Primary(720f));
        button.Owner.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 88f), new Vector2(720f, 132f));
        button.Owner.SetActive(false);

        var loading = Ui.Stretched("LoadingWrap", wrap);
        var plate = Ui.Image(loading, "LoadingPlate", new Color(0, 0, 0, 120));
        plate.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize * 1.4f));
        var icon = Ui.Image(loading, "LoadingIcon", Color.Clear);
        icon.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize));
        for (var i = 0; i < 8; i++)
        {
            var degrees = 90f + 45f * i;
            var radians = degrees * MathF.PI / 180f;
            var bar = Ui.Image(icon.Owner, $"Bar{i}", Color.White.WithAlpha(1f - 0.11f * i));
            bar.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * IconSize * 0.34f,
                new Vector2(12f, 34f));
            bar.Rect.Rotation = degrees - 90f;
        }
        loading.SetActive(false);

        var marker = Ui.Object(PageShownMarkerName, window);
        marker.SetActive(false);

        var up = Ui.Bar(window, "OutSafetyAreaUp", Color.White, 0, top: true);
        var down = Ui.Bar(window, "OutSafetyAreaBottom", Color.White, 0, top: false);
        down.Owner.SetActive(false);

        return window.AddComponent(new InGameWebviewWindow
        {
            WrapTransform = wrap.Rect,
            RectMain = main.Rect,
            RectSubData = sub.Rect,
            RectAllData = all.Rect,
            ErrorButton = button,
            LoadingWrap = loading,
            LoadingIcon = icon,
            PageShownMarker = marker,
            OutSafetyAreaUp = up,
            OutSafetyAreaBottom = down,
            WebviewTemplate = EngineLoop.Current?.GetService<IWebViewFactory>(),
        });
    }
}
