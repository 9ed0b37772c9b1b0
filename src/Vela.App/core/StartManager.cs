using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Controller of the first scene: loads the build's configuration, copies the endpoint values into the
/// global state, sets logging for the environment, reads the device locale and moves on to the splash.
/// </summary>
public sealed class StartManager : Component
{
    /// <summary>The configuration failure of this start, if any (the app then stays here and says so).</summary>
    internal string? ConfigurationProblem { get; private set; }

    protected override void Awake()
    {
        var app = ApplicationManager.Instance;
        try
        {
            // Both assets into ApplicationManager, then SetApiUrlDomain(ApiEndpoint).
            ConfigurationAssets.LoadInto(app);
        }
        catch (ConfigurationException e)
        {
            ConfigurationProblem = e.Message;
            Log.Error($"StartManager: {e.Message}");
            return;
        }

        // Web contents stay verbose in every environment but production. The developer tools are allowed there
        // too, yet open only when asked for on the command line; production never allows them, not even for a moment.
        var production = app.ApplicationInfo.ServerConnectType == ServerConnectType.Production;
        var webView = Engine.GetService<IWebViewFactory>();
        if (webView != null)
        {
            webView.LogLevel = production ? WebViewLogLevel.Off : WebViewLogLevel.Verbose;
            webView.RemoteDebuggingEnabled = !production;
        }
        if (production) Log.Enabled = false;
    }

    protected override void Start()
    {
        if (ConfigurationProblem != null)
        {
            ReportConfigurationProblem(ConfigurationProblem);
            return;
        }

        LocalePlugin.GetLocale();
        PreloadSplashPictures();
        if (Engine.GetService<IWebViewFactory>() is { } webView) webView.InlineMediaPlaybackEnabled = true;
        var navigator = SceneNavigator.Instance;
        navigator?.LoadIconHide();
        navigator?.TransitionScene(SceneNavigator.SceneType.Splash);
    }

    // The splash comes next: its pictures are decoded while this frame is shown (the host does it on workers).
    private void PreloadSplashPictures()
    {
        if (Engine.GetService<IPicturePreloader>() is not { } pictures) return;
        foreach (var item in SplashScene.Items())
            if (item is SplashPicture picture) pictures.Preload(picture.TexturePath);
    }

    // Without its configuration the app cannot reach anything; it says so and quits rather than running on.
    private void ReportConfigurationProblem(string problem)
    {
        var alert = AlertManager.HasInstance ? AlertManager.Instance : null;
        if (alert == null)
        {
            Engine.Quit();
            return;
        }
        alert.OnceDialog("", problem, "OK", Engine.Quit);
    }
}
