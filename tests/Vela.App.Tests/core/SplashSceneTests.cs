/*
 * Plays the scene made by SplashScene.Build instead of a hand-built one, with three web view
 * setups: a working fake, a factory that fails to start, and none. A test registers its factory as
 * a loop service and only then calls Load, since the splash asks for the warm-up as soon as it
 * starts. RunUntil then steps frames until Spawn is built, and the recorded user agent is compared
 * with what that setup should give.
 */
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Tests.Core;

/// <summary>The shipped splash scene end to end: its pictures, the web view's user agent, the fade into Spawn.</summary>
public sealed class SplashSceneTests : CoreTestBase
{
    private readonly HeadlessHost _host = new(deltaTime: 0.05f);
    private int _spawnLoads;

    public SplashSceneTests()
    {
        FadeManager.ResetForTests();
        SceneNavigator.ResetForTests();
        // The language must be set before the scene is built, because it decides which title
        // picture is chosen.
        LocalePlugin.Source = new DesktopLocaleSource("ja_JP");
        LocalePlugin.GetLocale();
        _host.Loop.Scenes.Register("Spawn", _ => _spawnLoads++);
        _host.Loop.Scenes.Register("Splash", scene =>
        {
            // The fade and the navigator come before the splash itself, which relies on both for
            // its scene change.
            FadeManager.Create(scene);
            scene.CreateObject("SceneNavigator").AddComponent(new SceneNavigator { keepAcrossScenes = true });
            SplashScene.Build(scene);
        });
    }

    public override void Dispose()
    {
        // Puts the machine's own locale source back, as the static one would otherwise stay
        // Japanese for later tests.
        LocalePlugin.Source = new DesktopLocaleSource();
        FadeManager.ResetForTests();
        SceneNavigator.ResetForTests();
        base.Dispose();
    }

    /// <summary>A web view component whose warm-up fails; everything else as the fake one.</summary>
    private sealed class FailingFactory : IWebViewFactory
    {
        /// <summary>
        /// Members unrelated to starting up are forwarded here, so only the user agent and the
        /// warm-up differ from the working fake.
        /// </summary>
        private readonly FakeWebViewFactory _inner = new();
        public IWebView Create(string name) => _inner.Create(name);
        public ICookieStore Cookies => _inner.Cookies;
        public string DefaultUserAgent => throw new InvalidOperationException("no browser");
        /// <summary>
        /// Gives back a failed task instead of throwing at the call, so the error appears only to
        /// code that awaits or inspects the task. Reading DefaultUserAgent, by contrast, throws at
        /// once.
        /// </summary>
        public Task<string> WarmUpAsync() => Task.FromException<string>(new InvalidOperationException("no browser"));
        public WebViewLogLevel LogLevel { get => _inner.LogLevel; set => _inner.LogLevel = value; }
        public bool RemoteDebuggingEnabled { get => _inner.RemoteDebuggingEnabled; set => _inner.RemoteDebuggingEnabled = value; }
        public bool JavaScriptEnabled { get => _inner.JavaScriptEnabled; set => _inner.JavaScriptEnabled = value; }
        public bool JavaScriptCanOpenWindows { get => _inner.JavaScriptCanOpenWindows; set => _inner.JavaScriptCanOpenWindows = value; }
        public bool InlineMediaPlaybackEnabled { get => _inner.InlineMediaPlaybackEnabled; set => _inner.InlineMediaPlaybackEnabled = value; }
        public Task ShutdownAsync() => Task.CompletedTask;
    }

    /// <summary>
    /// Returns after one frame, with the first picture showing and the warm-up already requested.
    /// </summary>
    private SplashManager Load()
    {
        _host.Loop.Scenes.Load("Splash");
        _host.Frame();
        return _host.Loop.Scenes.FindFirst<SplashManager>()!;
    }

    [Fact]
    public void The_japanese_splash_plays_both_pictures_then_fades_into_spawn_with_the_web_views_user_agent()
    {
        var factory = new FakeWebViewFactory(_host.Loop) { DefaultUserAgent = "Chromium-Desktop/156" };
        _host.Loop.SetService<IWebViewFactory>(factory);
        var splash = Load();

        Assert.Equal(1, factory.WarmUpCount); // started early, read at the end
        var image = splash.PictureImage!;
        Assert.EndsWith(Path.Combine("Splash", "Logo.png"), image.TexturePath);
        // Each picture takes about 2 s, so 2.1 s lands just inside the second one.
        _host.Advance(2.1f);
        Assert.EndsWith(Path.Combine("Localize", "ja", "Texture", "Splash", "Title.png"), image.TexturePath);
        Assert.Equal(0, _spawnLoads);

        // The limit of 200 frames is 10 s of simulated time, but the run stops in the frame that
        // loads Spawn. The 40 frames below give the uncovering 2 s.
        Assert.True(_host.RunUntil(() => _spawnLoads == 1, maxFrames: 200));
        Assert.Equal("Chromium-Desktop/156", App.WebviewUserAgent);
        Assert.True(_host.RunUntil(() => !FadeManager.Instance!.IsShown, maxFrames: 40));
    }

    [Fact]
    public void A_web_view_that_cannot_start_does_not_hold_the_splash()
    {
        _host.Loop.SetService<IWebViewFactory>(new FailingFactory());
        var splash = Load();
        splash.OnSkipButton();
        // The limit is 30 frames or 1.5 s, less than a single picture lasts. It holds only if the
        // skip works and the failed warm-up adds no long wait.
        Assert.True(_host.RunUntil(() => _spawnLoads == 1, maxFrames: 30));
        Assert.Equal(FixedUserAgentSource.DesktopDefault, App.WebviewUserAgent);
        // The exception's own message has to reach the log, as the fallback user agent alone does
        // not tell why it was used.
        Assert.Contains(LogLines, line => line.Message.Contains("no browser"));
    }

    [Fact]
    public void Without_a_web_view_component_the_desktop_default_is_recorded()
    {
        // No factory is registered at all, so the splash has to manage without the service.
        Load().OnSkipButton();
        Assert.True(_host.RunUntil(() => _spawnLoads == 1, maxFrames: 30));
        Assert.Equal(FixedUserAgentSource.DesktopDefault, App.WebviewUserAgent);
    }
}
