using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>The splash scene: opening pictures, the web view's default user agent, then a fade to the spawn scene.</summary>
public static class SplashScene
{
    /// <summary>The pictures of a server set that lists no items; "{0}" is the device language's resource folder.</summary>
    public static readonly IReadOnlyList<string> PicturePaths = ["Splash/Logo", "Localize/{0}/Texture/Splash/Title"];

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("SplashCanvas");
        var canvas = root.AddComponent(new Canvas());

        var background = scene.CreateObject("Background", root);
        background.Rect.Stretch();
        background.AddComponent(new Image { Color = Color.White });

        var picture = scene.CreateObject("Image", root);
        var image = picture.AddComponent(new Image { Color = Color.White.WithAlpha(0f), RaycastTarget = false });
        picture.SetActive(false);

        var video = scene.CreateObject("RawImage", root);
        var rawImage = video.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        video.SetActive(false);

        // The whole screen is the skip button.
        var skip = scene.CreateObject("SkipButton", root);
        skip.Rect.Stretch();
        var skipGraphic = skip.AddComponent(new Image { Color = Color.Clear });
        var skipButton = skip.AddComponent(new Button { TargetGraphic = skipGraphic, Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White) });

        var factory = scene.Loop.GetService<IWebViewFactory>();
        root.AddComponent(new SplashManager
        {
            WebView = factory != null ? new WebViewUserAgentSource(factory) : new FixedUserAgentSource(),
            Canvas = canvas,
            PictureImage = image,
            RawImage = rawImage,
            VideoPlayer = scene.Loop.GetService<IVideoPlayer>(),
            SkipButton = skipButton,
            SplashList = Items(scene.Loop.GetService<IVideoClipSource>()),
        });
    }

    /// <summary>The build's splash items in the device language (the app language is set later, in the spawn scene).</summary>
    public static List<SplashItem?> Items(IVideoClipSource? clips = null)
    {
        var language = UtilityFunction.PathName(UtilityFunction.ParseCode(LocalePlugin.Language, LanguageType.other));
        return SplashItems.Load(ConfigurationAssets.BuildServerSet(), language, clips);
    }
}
