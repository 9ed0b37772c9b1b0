using System.Collections;
using Vela.Engine;

namespace Vela.App;

/// <summary>The splash scene: opening pictures, the web view's default user agent, then a fade to the spawn scene.</summary>
public static class SplashScene
{
    /// <summary>How long the stand-in splash stays before it moves on.</summary>
    internal const float PlaceholderSeconds = 1.0f;

    public static void Build(Scene scene)
    {
        // SplashManager (the app core's splash sequence) is built here once it exists; until then a stand-in
        // shows the app's name and moves on to the spawn scene.
        PlaceholderSceneManager.Create(scene, "Vela", Color.White, MoveOn);
    }

    private static IEnumerator MoveOn(PlaceholderSceneManager controller)
    {
        yield return new WaitSeconds(PlaceholderSeconds);
        SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
    }
}
