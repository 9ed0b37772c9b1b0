/*
 * Runs the application's own start-up, from VelaApplication.Install through Start and Splash to
 * Spawn and on to Ingame, with only the settings store and the web view replaced. Tests arrange
 * services, configuration hooks or the resource root first and then call Install, because the next
 * frame already runs the start scene. That frame leaves Splash pending and the one after enters
 * it, so most checks are tied to an exact number of frames.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Engine;

public class StartChainTests : CoreTestBase
{
    private readonly HeadlessHost _host = new();
    private readonly FakeWebViewFactory _webViews;

    public StartChainTests()
    {
        // Created here because a field initializer cannot refer to another instance field, and the
        // fake needs this host's loop.
        _webViews = new FakeWebViewFactory(_host.Loop);
    }

    private void Install(VelaOptions? options = null) =>
        VelaApplication.Install(_host.Loop, new AppPlatform { SettingsStore = Prefs, WebViewFactory = _webViews }, options);

    [Fact]
    public void The_start_scene_loads_the_configuration_creates_the_kept_managers_and_moves_to_the_splash()
    {
        Install();
        // Checked before any frame has run: Install itself registers the service, not the start
        // scene.
        Assert.Same(_webViews, _host.Loop.GetService<IWebViewFactory>());
        _host.Frame();
        Assert.Equal("Start", _host.Loop.Scenes.CurrentName);
        Assert.Equal("https://localhost:47443", App.Url);
        Assert.Equal("dev_ja", App.DomainLanguageJp);
        Assert.Equal("Splash", _host.Loop.Scenes.PendingName);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.True(_webViews.InlineMediaPlaybackEnabled);

        // A snapshot of the instances during Start. Comparing it element by element after the
        // change shows that the same objects survived, not that new ones took their place.
        var kept = new Component?[]
        {
            SceneNavigator.Instance, FadeManager.Instance, AlertManager.Instance, WebConnectBase.Instance,
            ApiManager.Instance, PushServiceManager.Instance,
        };
        // The pattern does not match null, so a manager that was never created fails here too.
        Assert.All(kept, m => Assert.True(m is { Owner.KeepAcrossScenes: true }));

        _host.Frame();
        Assert.Equal("Splash", _host.Loop.Scenes.CurrentName);
        Assert.Equal(kept, new Component?[]
        {
            SceneNavigator.Instance, FadeManager.Instance, AlertManager.Instance, WebConnectBase.Instance,
            ApiManager.Instance, PushServiceManager.Instance,
        });
        // The start manager is not among the kept ones and goes away with its scene.
        Assert.Null(_host.Find("StartManager"));
    }

    private sealed class RecordingPreloader : IPicturePreloader
    {
        public List<string> Paths { get; } = [];
        public void Preload(string path) => Paths.Add(path);
    }

    [Fact]
    public void The_start_scene_names_the_splash_pictures_so_the_host_decodes_them_before_the_splash_draws()
    {
        var preloader = new RecordingPreloader();
        _host.Loop.SetService<IPicturePreloader>(preloader);
        Install();
        _host.Frame();
        Assert.Equal("Splash", _host.Loop.Scenes.PendingName);
        // Taken from the same list that the splash plays. The count and the file name below make
        // sure that two empty lists cannot pass as equal.
        var expected = SplashScene.Items().OfType<SplashPicture>().Select(p => p.TexturePath).ToList();
        Assert.Equal(2, expected.Count);
        Assert.EndsWith(Path.Combine("Splash", "Logo.png"), expected[0]);
        // Equality also rules out a path that is named twice or out of order.
        Assert.Equal(expected, preloader.Paths);

        _host.Frame();
        Assert.Equal(expected[0], _host.Loop.Scenes.FindFirst<SplashManager>()!.PictureImage!.TexturePath);
    }

    [Theory]
    [InlineData(ServerConnectType.Develop, true, WebViewLogLevel.Verbose, true)]
    [InlineData(ServerConnectType.Staging, true, WebViewLogLevel.Verbose, true)]
    [InlineData(ServerConnectType.Production, false, WebViewLogLevel.Off, false)]
    public void Logging_follows_the_environment(ServerConnectType environment, bool appLog, WebViewLogLevel webLog,
        bool remoteDebugging)
    {
        // The hook changes the configuration after it is loaded and before the start scene acts on
        // it, so one set of files serves all three environments.
        ConfigurationAssets.AfterLoad = assets => assets.ApplicationInfo.ServerConnectType = environment;
        Install();
        _host.Frame();
        Assert.Equal(appLog, Log.Enabled);
        Assert.Equal(webLog, _webViews.LogLevel);
        Assert.Equal(remoteDebugging, _webViews.RemoteDebuggingEnabled);
        if (!appLog)
        {
            // Lines written before logging was switched off are dropped, so the three frames that
            // follow must be silent by themselves.
            LogLines.Clear();
            _host.Frames(3);
            Assert.Empty(LogLines);
        }
    }

    [Fact]
    public void A_build_without_its_configuration_stays_and_says_so_then_quits()
    {
        // The random name makes sure that the folder does not exist, so the very first
        // configuration file is missing.
        AppResources.Root = Path.Combine(Path.GetTempPath(), $"vela-no-resources-{Guid.NewGuid():N}");
        Install();
        // A normal start is in Splash after two frames. With three, still being in Start shows
        // that the chain really stopped.
        _host.Frames(3);
        Assert.Equal("Start", _host.Loop.Scenes.CurrentName);
        Assert.Null(_host.Loop.Scenes.PendingName);
        var alert = AlertManager.Instance!;
        Assert.True(alert.IsDialogShown);
        Assert.Contains("ApplicationInfoData", alert.MessageText!.Content);
        // The click goes to the button's place on the screen, so it passes through hit testing as
        // a user's would.
        _host.Click(alert.OnceButton!.Rect.WorldBounds.Center);
        Assert.True(_host.Loop.QuitRequested);
    }

    [Fact]
    public void The_chain_reaches_the_spawn_scene_with_the_overlay_spinning_and_the_demo_dialog_answers_the_back_key()
    {
        Install(new VelaOptions { DemoDialog = true });
        // An upper bound of 1200 frames for the whole splash. The run ends as soon as Spawn is
        // current.
        Assert.True(_host.RunUntil(() => _host.Loop.Scenes.CurrentName == "Spawn", maxFrames: 60 * 20));
        var navigator = SceneNavigator.Instance!;
        _host.Frame();
        Assert.True(navigator.IsLoadIconShown);
        _host.Advance(1f);
        // The icon turns in the negative direction, so after one second its angle has to be below
        // -60.
        Assert.True(navigator.LoadIcon!.Rect.Rotation < -60f);

        var alert = AlertManager.Instance!;
        Assert.True(_host.RunUntil(() => alert.IsDialogShown, maxFrames: 60 * 5));
        // The spinning overlay has to give way to the dialog.
        Assert.False(navigator.IsLoadIconShown);
        // The back key answers the dialog, and one frame later the chain has moved on from Spawn
        // to Ingame.
        _host.Key(Key.Back);
        _host.Frame();
        Assert.Equal("Ingame", _host.Loop.Scenes.CurrentName);
    }
}
