using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Startup;
using Vela.Engine;
using static Vela.App.SceneNavigator;

namespace Vela.App.Tests;

/// <summary>
/// The app on the headless host, with the fake web view component and a recording browser, in one of two
/// builds. <see cref="AppHarness(string)"/>: only the managers the backend client needs (loading overlay,
/// fade, dialogs, the connection object and the API manager, all kept across scenes) on a "Spawn" scene that
/// counts its loads, so a restart shows as one more load. <see cref="AppHarness(IPlayerPrefs, Action{ConfigurationAssets}, string, string, IIntegrityAttestation?)"/>:
/// the whole app installed through its composition root with a recording push SDK and the Develop
/// configuration pointed at a test server, run from the start scene through the splash to the spawn scene.
/// Disposing puts back every static either build changes.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private AppHarness()
    {
        Host = new HeadlessHost();
        WebViews = new FakeWebViewFactory(Host.Loop);
        Host.Loop.SetService<ISystemBrowser>(Browser);
        ForceUpdateDialog.ResetForTests();
    }

    /// <summary>The managers only, talking to the backend at <paramref name="apiUrl"/>.</summary>
    public AppHarness(string apiUrl) : this()
    {
        EventSystem.Of(Host.Loop);
        Host.Loop.SetService<IWebViewFactory>(WebViews);
        Host.Loop.Scenes.Register("Spawn", scene =>
        {
            SpawnLoads++;
            if (!SceneNavigator.HasInstance) LoadingOverlay.Create(scene);
            if (!FadeManager.HasInstance) FadeManager.Create(scene);
            if (!AlertManager.HasInstance) AlertDialogTemplate.Create(scene);
            if (!WebConnectBase.HasInstance)
                scene.CreateObject("WebConnect").AddComponent(new WebConnectImplement { keepAcrossScenes = true });
            if (!ApiManager.HasInstance) scene.CreateObject("ApiManager").AddComponent(new ApiManager { keepAcrossScenes = true });
        });
        Host.Loop.Scenes.Load("Spawn");
        Host.Frame();
        ApplicationManager.Instance.Url = apiUrl;
        ApplicationManager.Instance.WebviewUserAgent = "TestAgent/1.0";
        UtilityFunction.Instance.SetAppLanguageData("en");
        UtilityFunction.Instance.SetAppWebLanguageData("en");
        UtilityFunction.Instance.SetLocalizeTextData();
    }

    /// <summary>The whole app, its configuration changed by <paramref name="pointAt"/> once loaded.</summary>
    public AppHarness(IPlayerPrefs prefs, Action<ConfigurationAssets> pointAt, string language = "en", string country = "US",
        IIntegrityAttestation? attestation = null) : this()
    {
        Host.Loop.SetService<IPushSdk>(Push);
        if (attestation != null) Host.Loop.SetService<IIntegrityAttestation>(attestation);
        ConfigurationAssets.AfterLoad = pointAt;
        VelaApplication.Install(Host.Loop, new AppPlatform
        {
            SettingsStore = prefs,
            LocaleSource = new FixedLocale(language, country),
            WebViewFactory = WebViews,
            SystemBrowser = Browser,
        });
    }

    public HeadlessHost Host { get; }
    public FakeWebViewFactory WebViews { get; }
    public RecordingBrowser Browser { get; } = new();

    /// <summary>The push SDK of the whole app.</summary>
    public RecordingPushSdk Push { get; } = new();

    /// <summary>Loads of the managers' "Spawn" scene.</summary>
    public int SpawnLoads { get; private set; }

    public string? Scene => Host.Loop.Scenes.CurrentName;

    public ApiManager Api => ApiManager.Instance!;
    public WebConnectBase Connect => WebConnectBase.Instance!;
    public AlertManager Alert => AlertManager.Instance!;
    public SceneNavigator Navigator => SceneNavigator.Instance!;

    public SpawnManager Manager => Host.Loop.Scenes.FindFirst<SpawnManager>() ?? throw new InvalidOperationException("no spawn manager");

    public SpawnWebviewWindow Window => Manager.SpawnWebviewWindow!;

    /// <summary>The spawn window's web view instance (the fake).</summary>
    public FakeWebView Webview => (FakeWebView)Window.Webview!;

    /// <summary>The message of the dialog on screen, or null.</summary>
    public string? Dialog => Alert.IsDialogShown ? Alert.MessageText!.Content : null;

    public string? DialogTitle => Alert.IsDialogShown ? Alert.TitleText!.Content : null;

    public static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);

    /// <summary>Presses the dialog's only (or positive) button, once it has opened.</summary>
    public void PressDialog()
    {
        Assert.True(Alert.IsDialogShown, "a dialog is on screen");
        Host.Advance(0.5f);
        var button = Alert.OnceButton is { Owner.ActiveInHierarchy: true } once ? once : Alert.PositiveButton!;
        Host.Click(button.Rect.WorldBounds.Center);
    }

    /// <summary>Presses the dialog's negative button, once it has opened.</summary>
    public void PressDialogNo()
    {
        Assert.True(Alert.IsDialogShown, "a dialog is on screen");
        Host.Advance(0.5f);
        Host.Click(Alert.NegativeButton!.Rect.WorldBounds.Center);
    }

    /// <summary>
    /// Steps frames on this thread (the app's main thread) until the condition holds, sleeping a little so the
    /// network can answer. Fails the test after the limit.
    /// </summary>
    public void Pump(Func<bool> condition, string what = "the condition", double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"timed out waiting for {what} (scene {Scene}, dialog {(AlertManager.HasInstance ? Dialog : null) ?? "none"})");
            Host.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The same, the limit first.</summary>
    public void Pump(Func<bool> condition, double seconds, string what = "the condition") => Pump(condition, what, seconds);

    /// <summary>Steps frames for a while so that anything still due has happened.</summary>
    public void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the connection object has no request on its way and the answer has been handled.</summary>
    public void WaitIdle(double seconds = 20)
    {
        Pump(() => !Connect.IsBusy, "the request to finish", seconds);
        Host.Frame();
    }

    /// <summary>Waits for the restart: the fade covers the screen, then the spawn scene loads again.</summary>
    public void WaitRestart(int loadsBefore) => Pump(() => SpawnLoads > loadsBefore, "the restart at the spawn scene", 10);

    /// <summary>Runs the start scene and the splash (simulated time) until the spawn scene has started.</summary>
    public AppHarness ReachSpawn()
    {
        SpawnStarted();
        Host.Frame();
        return this;
    }

    private SpawnManager SpawnStarted()
    {
        Assert.True(Host.RunUntil(() => Scene == "Spawn" && Host.Loop.Scenes.FindFirst<SpawnManager>() != null, maxFrames: 60 * 30),
            $"the chain did not reach the spawn scene (at {Scene})");
        return Manager;
    }

    /// <summary>Runs the gate until it left for another scene (which is then loaded) or shows the ban page.</summary>
    public AppHarness RunGate()
    {
        // Taken at once: a gate of one quick request can leave (and its manager go) within the next frame.
        var manager = SpawnStarted();
        Pump(() => manager.State is SpawnManager.SpawnState.Left or SpawnManager.SpawnState.BanPage || Dialog != null, "the gate's decision");
        Host.Frame();
        Host.Frame();
        return this;
    }

    /// <summary>The scene the gate went to; fails when it stayed.</summary>
    public SceneType WentTo()
    {
        Assert.Null(Dialog);
        Assert.True(Scene is "Tutorial" or "Ingame", $"the gate stayed at {Scene}");
        return Enum.Parse<SceneType>(Scene!);
    }

    public void Dispose()
    {
        // The platform's services hang on the loop: a later test must not reach this one's.
        if (EngineLoop.Current == Host.Loop) EngineLoop.Current = null;
        ForceUpdateDialog.ResetForTests();
        ConfigurationAssets.AfterLoad = null;
        IntegrityAttestationWait.Timeout = TimeSpan.FromSeconds(IntegrityAttestationWait.DefaultTimeoutSeconds);
        SpawnWebviewWindow.LoadTimeout = TimeSpan.FromSeconds(SpawnWebviewWindow.DefaultLoadTimeoutSeconds);
    }
}

/// <summary>A browser that only remembers what it was asked to open.</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>A device locale fixed by the test.</summary>
internal sealed class FixedLocale(string language, string country) : ILocaleSource
{
    public (string Language, string Country) GetDefaultLocale() => (language, country);
}

/// <summary>An attestation that reports only when the test says so (or never).</summary>
internal sealed class HeldAttestation : IIntegrityAttestation
{
    private Action<bool>? _reported;

    public int Calls { get; private set; }

    public void Attest(string loginId, Action<bool> reported)
    {
        Calls++;
        _reported = reported;
    }

    /// <summary>Reports from another thread, as a real service may.</summary>
    public void Report(bool ok)
    {
        var reported = _reported;
        var t = new Thread(() => reported?.Invoke(ok));
        t.Start();
        t.Join();
    }
}

/// <summary>Callbacks that write their name into a list, in the order they ran.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = [];

    public Action Of(string name) => () => Calls.Add(name);

    public bool Has(string name) => Calls.Contains(name);
}
