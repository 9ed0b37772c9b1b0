using System.Collections;
using Vela.Engine;

namespace Vela.App;

/// <summary>The spawn scene: the start-up gate that decides where a launch goes.</summary>
public static class SpawnScene
{
    /// <summary>How long the stand-in keeps the loading overlay up, as the gate's requests would.</summary>
    internal const float PlaceholderWaitSeconds = 2.0f;

    public static void Build(Scene scene)
    {
        // SpawnManager and its web view window go here (the start-up gate); until then a stand-in shows the
        // loading overlay for a moment, as the gate's backend requests will.
        PlaceholderSceneManager.Create(scene, "Spawn", new Color(236, 239, 241), Wait);
    }

    private static IEnumerator Wait(PlaceholderSceneManager controller)
    {
        var navigator = SceneNavigator.Instance;
        navigator?.LoadIconShow();
        yield return new WaitSeconds(PlaceholderWaitSeconds);
        navigator?.LoadIconHide();
        if (VelaApplication.Options.DemoDialog) ShowDemoDialog();
    }

    // Developer switch: the two-button dialog, answered by mouse or by the back key (Escape).
    private static void ShowDemoDialog()
    {
        var alert = AlertManager.Instance;
        if (alert == null) return;
        alert.SelectDialog("Vela", "続けますか？ Continue to the tutorial?", "Tutorial", "Main",
            () => SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Tutorial),
            () => SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Ingame));
    }
}
