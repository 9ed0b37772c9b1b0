using Vela.Engine;

namespace Vela.App;

/// <summary>The main scene: the website in the main web view, framed by the footer.</summary>
public static class IngameScene
{
    public static void Build(Scene scene)
    {
        // IngameManager, the main web view window and the footer go here.
        PlaceholderSceneManager.Create(scene, "Ingame", new Color(227, 242, 253));
    }
}
