using System.Collections;
using System.Numerics;
using Vela.Engine;
using static Vela.App.SceneNavigator;

namespace Vela.App;

/// <summary>The five scenes of the app's chain, registered under their scene names.</summary>
public static class AppScenes
{
    public static void Register(SceneManager scenes)
    {
        AppTemplates.Register();
        scenes.Register(SceneName(SceneType.Start), StartScene.Build);
        scenes.Register(SceneName(SceneType.Splash), SplashScene.Build);
        scenes.Register(SceneName(SceneType.Spawn), SpawnScene.Build);
        scenes.Register(SceneName(SceneType.Tutorial), TutorialScene.Build);
        scenes.Register(SceneName(SceneType.Ingame), IngameScene.Build);
    }
}

/// <summary>
/// Stands in for a scene's controller until its own is built: shows the scene's name and, if given,
/// runs a step sequence (the chain's next move) once the scene has started.
/// </summary>
public sealed class PlaceholderSceneManager : Component
{
    public Func<PlaceholderSceneManager, IEnumerator>? Steps { get; set; }

    protected override void Start()
    {
        if (Steps != null) StartSteps(Steps(this));
    }

    /// <summary>A canvas with the scene's name in the middle, and the controller on it.</summary>
    public static PlaceholderSceneManager Create(Scene scene, string title, Color background,
        Func<PlaceholderSceneManager, IEnumerator>? steps = null)
    {
        var root = Ui.Canvas($"{scene.Name}Placeholder", null);
        Ui.Backdrop(root, "Background", background, catchesPresses: true);
        var label = Ui.Text(root, "Title", new TextStyle(64f, new Color(40, 40, 40), HorizontalAlign.Center, VerticalAlign.Middle), title);
        label.Rect.Place(new Vector2(0.5f, 0.65f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 200f));
        return root.AddComponent(new PlaceholderSceneManager { Steps = steps });
    }
}
