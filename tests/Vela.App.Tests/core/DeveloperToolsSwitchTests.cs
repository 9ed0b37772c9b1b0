/*
 * Starts the application on a headless loop and watches how it sets remote debugging for web
 * views. The test forces an environment through the configuration hook, installs the application
 * with a recording factory and runs one frame. The factory passes its work on to the fake one but
 * keeps the history of the switch, so a brief change to true is caught even if the final value is
 * false.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Engine;

/// <summary>The start scene's developer-tools switch: allowed outside production, never on in production, not even for a moment.</summary>
public sealed class DeveloperToolsSwitchTests : CoreTestBase
{
    /// <summary>
    /// Initialisers of a derived class run before the base constructor, so this host exists before
    /// CoreTestBase resets the shared state.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Theory]
    [InlineData(ServerConnectType.Develop, true)]
    [InlineData(ServerConnectType.Staging, true)]
    [InlineData(ServerConnectType.Production, false)]
    public void The_switch_follows_the_environment_and_production_never_turns_it_on(ServerConnectType environment, bool allowed)
    {
        var factory = new RecordingFactory(new FakeWebViewFactory(_host.Loop));
        // Must be set before Install, so that the environment is already replaced when the
        // application reads its configuration. CoreTestBase clears the hook on dispose.
        ConfigurationAssets.AfterLoad = assets => assets.ApplicationInfo.ServerConnectType = environment;
        VelaApplication.Install(_host.Loop, new AppPlatform { SettingsStore = Prefs, WebViewFactory = factory });
        _host.Frame();

        // Without this, a start that never touched the switch could pass the production case,
        // because an empty history contains no true.
        Assert.NotEmpty(factory.Sets);
        Assert.Equal(allowed, factory.RemoteDebuggingEnabled);
        // A browser started at that moment would open its tools in production.
        if (!allowed) Assert.DoesNotContain(true, factory.Sets);
    }

    /// <summary>The fake component, noting each value the switch is set to.</summary>
    private sealed class RecordingFactory(FakeWebViewFactory inner) : IWebViewFactory
    {
        public List<bool> Sets { get; } = [];
        public IWebView Create(string name) => inner.Create(name);
        public ICookieStore Cookies => inner.Cookies;
        public string DefaultUserAgent => inner.DefaultUserAgent;
        public Task<string> WarmUpAsync() => inner.WarmUpAsync();
        public WebViewLogLevel LogLevel { get => inner.LogLevel; set => inner.LogLevel = value; }
        public bool RemoteDebuggingEnabled
        {
            get => inner.RemoteDebuggingEnabled;
            set
            {
                // Noted before it is passed on, in order and with repeats; the getter alone would
                // show only the latest state.
                Sets.Add(value);
                inner.RemoteDebuggingEnabled = value;
            }
        }
        public bool JavaScriptEnabled { get => inner.JavaScriptEnabled; set => inner.JavaScriptEnabled = value; }
        public bool JavaScriptCanOpenWindows { get => inner.JavaScriptCanOpenWindows; set => inner.JavaScriptCanOpenWindows = value; }
        public bool InlineMediaPlaybackEnabled { get => inner.InlineMediaPlaybackEnabled; set => inner.InlineMediaPlaybackEnabled = value; }
        public Task ShutdownAsync() => inner.ShutdownAsync();
    }
}
