using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Testing;
using Vela.App.Tests.Api;
using Vela.Engine;
using static Vela.App.SceneNavigator;

namespace Vela.App.Tests.Startup;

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

/// <summary>
/// The whole app on the headless host, installed through its composition root with the fake web view
/// component, a recording push SDK and browser, and the Develop configuration pointed at a test server.
/// It runs from the start scene through the splash to the spawn scene and on to the gate's decision.
/// </summary>
internal sealed class SpawnApp : IDisposable
{
    public SpawnApp(IPlayerPrefs prefs, Action<ConfigurationAssets> pointAt, string language = "en", string country = "US",
        IIntegrityAttestation? attestation = null)
    {
        Host = new HeadlessHost();
        WebViews = new FakeWebViewFactory(Host.Loop);
        Host.Loop.SetService<IPushSdk>(Push);
        Host.Loop.SetService<ISystemBrowser>(Browser);
        if (attestation != null) Host.Loop.SetService<IIntegrityAttestation>(attestation);
        ForceUpdateDialog.ResetForTests();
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
    public RecordingPushSdk Push { get; } = new();
    public RecordingBrowser Browser { get; } = new();

    public string? Scene => Host.Loop.Scenes.CurrentName;

    public SpawnManager Manager => Host.Loop.Scenes.FindFirst<SpawnManager>() ?? throw new InvalidOperationException("no spawn manager");

    public SpawnWebviewWindow Window => Manager.SpawnWebviewWindow!;

    /// <summary>The spawn window's web view instance (the fake).</summary>
    public FakeWebView Webview => (FakeWebView)Window.Webview!;

    public AlertManager Alert => AlertManager.Instance!;

    public string? Dialog => Alert.IsDialogShown ? Alert.MessageText!.Content : null;

    /// <summary>Presses the dialog's only (or positive) button.</summary>
    public void PressDialog()
    {
        Assert.True(Alert.IsDialogShown, "a dialog is on screen");
        Host.Advance(0.5f);
        var button = Alert.OnceButton is { Owner.ActiveInHierarchy: true } once ? once : Alert.PositiveButton!;
        Host.Click(button.Rect.WorldBounds.Center);
    }

    /// <summary>Presses the dialog's negative button.</summary>
    public void PressDialogNo()
    {
        Assert.True(Alert.IsDialogShown, "a dialog is on screen");
        Host.Advance(0.5f);
        Host.Click(Alert.NegativeButton!.Rect.WorldBounds.Center);
    }

    /// <summary>Runs the start scene and the splash (simulated time) until the spawn scene has started.</summary>
    public SpawnApp ReachSpawn()
    {
        Assert.True(Host.RunUntil(() => Scene == "Spawn" && Host.Loop.Scenes.FindFirst<SpawnManager>() != null, maxFrames: 60 * 30),
            $"the chain did not reach the spawn scene (at {Scene})");
        Host.Frame();
        return this;
    }

    /// <summary>Steps frames on this thread, sleeping a little so the network can answer, until the condition holds.</summary>
    public void Pump(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what} (scene {Scene}, dialog {Dialog ?? "none"})");
            Host.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs the gate until it left for another scene (which is then loaded) or shows the ban page.</summary>
    public SpawnApp RunGate()
    {
        ReachSpawn();
        var manager = Manager;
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
        ForceUpdateDialog.ResetForTests();
        ConfigurationAssets.AfterLoad = null;
        IntegrityAttestationWait.Timeout = TimeSpan.FromSeconds(IntegrityAttestationWait.DefaultTimeoutSeconds);
        SpawnWebviewWindow.LoadTimeout = TimeSpan.FromSeconds(SpawnWebviewWindow.DefaultLoadTimeoutSeconds);
    }
}
