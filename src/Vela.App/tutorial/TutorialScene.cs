using Vela.Engine;

namespace Vela.App;

/// <summary>The first-run tutorial scene.</summary>
public static class TutorialScene
{
    public static void Build(Scene scene)
    {
        // TutorialManager and the tutorial's windows and popups go here.
        PlaceholderSceneManager.Create(scene, "Tutorial", new Color(232, 245, 233));
    }
}
