using System.Collections;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>The spawn scene: the start-up gate that decides where a launch goes.</summary>
public static class SpawnScene
{
    /// <summary>How long the developer stand-in (the demo dialog switch) keeps the loading overlay up.</summary>
    internal const float PlaceholderWaitSeconds = 2.0f;

    public static void Build(Scene scene)
    {
        if (VelaApplication.Options.DemoDialog)
        {
            // Developer switch: the stand-in with the two-button dialog instead of the gate.
            PlaceholderSceneManager.Create(scene, "Spawn", new Color(236, 239, 241), Wait);
            return;
        }

        // The consent carry-over reads and writes the web view component's own store.
        if (scene.Loop.GetService<IWebViewFactory>() is { } webViews) UtilityFunction.Instance.CookieStore = webViews.Cookies;

        var window = SpawnWebviewWindowTemplate.Create();
        window.Owner.Root.AddComponent(new SpawnManager { SpawnWebviewWindow = window });
    }

    private static IEnumerator Wait(PlaceholderSceneManager controller)
    {
        var navigator = SceneNavigator.Instance;
        navigator?.LoadIconShow();
        yield return new WaitSeconds(PlaceholderWaitSeconds);
        navigator?.LoadIconHide();
        ShowDemoDialog();
    }

    // The two-button dialog, answered by mouse or by the back key (Escape).
    private static void ShowDemoDialog()
    {
        var alert = AlertManager.Instance;
        if (alert == null) return;
        alert.SelectDialog("Vela", "続けますか？ Continue to the tutorial?", "Tutorial", "Main",
            () => SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Tutorial),
            () => SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Ingame));
    }
}
