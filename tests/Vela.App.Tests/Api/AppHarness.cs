using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Testing;
using Vela.Engine;

namespace Vela.App.Tests.Api;

/// <summary>A browser that only remembers what it was asked to open.</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// A headless app with the managers the backend client needs (loading overlay, fade, dialogs, the connection
/// object and the API manager, all kept across scenes), a fake web view component and a recording browser.
/// Its "Spawn" scene counts its loads, so a restart shows as one more load.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(string apiUrl)
    {
        Host = new HeadlessHost();
        EventSystem.Of(Host.Loop);
        WebViews = new FakeWebViewFactory(Host.Loop);
        Host.Loop.SetService<IWebViewFactory>(WebViews);
        Host.Loop.SetService<ISystemBrowser>(Browser);
        ForceUpdateDialog.ResetForTests();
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

    public HeadlessHost Host { get; }
    public FakeWebViewFactory WebViews { get; }
    public RecordingBrowser Browser { get; } = new();
    public int SpawnLoads { get; private set; }

    public ApiManager Api => ApiManager.Instance!;
    public WebConnectBase Connect => WebConnectBase.Instance!;
    public AlertManager Alert => AlertManager.Instance!;
    public SceneNavigator Navigator => SceneNavigator.Instance!;

    /// <summary>The message of the dialog on screen, or null.</summary>
    public string? Dialog => Alert.IsDialogShown ? Alert.MessageText!.Content : null;

    public string? DialogTitle => Alert.IsDialogShown ? Alert.TitleText!.Content : null;

    public static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);

    /// <summary>Presses the dialog's only (or positive) button.</summary>
    public void PressDialog()
    {
        Assert.True(Alert.IsDialogShown, "a dialog is on screen");
        var button = Alert.OnceButton is { Owner.ActiveInHierarchy: true } once ? once : Alert.PositiveButton!;
        Host.Click(button.Rect.WorldBounds.Center);
    }

    /// <summary>
    /// Steps frames on this thread (the app's main thread) until the condition holds, sleeping a little so the
    /// network can answer. Fails the test after the limit.
    /// </summary>
    public void Pump(Func<bool> condition, double seconds = 20, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what}");
            Host.Frame();
            Thread.Sleep(2);
        }
    }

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
        Pump(() => !Connect.IsBusy, seconds, "the request to finish");
        Host.Frame();
    }

    /// <summary>Waits for the restart: the fade covers the screen, then the spawn scene loads again.</summary>
    public void WaitRestart(int loadsBefore) => Pump(() => SpawnLoads > loadsBefore, 10, "the restart at the spawn scene");

    public void Dispose()
    {
        ForceUpdateDialog.ResetForTests();
        SystemBrowserAccess.Override = null;
    }
}

/// <summary>Callbacks that write their name into a list, in the order they ran.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = [];

    public Action Of(string name) => () => Calls.Add(name);

    public bool Has(string name) => Calls.Contains(name);
}
