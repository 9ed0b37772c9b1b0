using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>The splash scene: opening pictures, the web view's default user agent, then a fade to the spawn scene.</summary>
public static class SplashScene
{
    /// <summary>The pictures of a server set that lists no items; "{0}" is the device language's resource folder.</summary>
    public static readonly IReadOnlyList<string> PicturePaths = ["Splash/Logo", "Localize/{0}/Texture/Splash/Title"];

    /// <summary>Builds the splash in the scene being built (through the template registry).</summary>
    public static void Build(Scene scene)
    {
        AppTemplates.EnsureRegistered();
        Templates.Instantiate(AppTemplates.Splash);
    }

    public static SceneObject BuildCanvas(SceneObject? parent)
    {
        var root = Ui.Canvas("SplashCanvas", parent);
        var canvas = root.GetComponent<Canvas>()!;

        Ui.Backdrop(root, "Background", Color.White, catchesPresses: true);

        // SplashManager sizes and shows the picture or the video when it plays them.
        var image = Ui.Image(root, "Image", Color.White.WithAlpha(0f));
        image.Owner.SetActive(false);
        var rawImage = Ui.Image(root, "RawImage", Color.White);
        rawImage.Owner.SetActive(false);

        // The whole screen is the skip button.
        var skipGraphic = Ui.Backdrop(root, "SkipButton", Color.Clear, catchesPresses: true);
        var skipButton = skipGraphic.Owner.AddComponent(new Button { TargetGraphic = skipGraphic, Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White) });

        var loop = root.Loop;
        var factory = loop?.GetService<IWebViewFactory>();
        root.AddComponent(new SplashManager
        {
            WebView = factory != null ? new WebViewUserAgentSource(factory) : new FixedUserAgentSource(),
            Canvas = canvas,
            PictureImage = image,
            RawImage = rawImage,
            VideoPlayer = loop?.GetService<IVideoPlayer>(),
            SkipButton = skipButton,
            SplashList = Items(loop?.GetService<IVideoClipSource>()),
        });
        return root;
    }

    /// <summary>The build's splash items in the device language (the app language is set later, in the spawn scene).</summary>
    public static List<SplashItem?> Items(IVideoClipSource? clips = null)
    {
        var language = UtilityFunction.PathName(UtilityFunction.ParseCode(LocalePlugin.Language, LanguageType.other));
        return SplashItems.Load(ConfigurationAssets.BuildServerSet(), language, clips);
    }
}
