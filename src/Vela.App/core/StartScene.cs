using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The first scene: creates the scene-bound managers that every later scene reaches (kept across scenes)
/// and the start controller, which moves on to the splash.
/// </summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        // Managers first: the controller's hooks use them. A manager that already lives on (kept) is not built again.
        if (!SceneNavigator.HasInstance) LoadingOverlay.Create(scene);
        if (!FadeManager.HasInstance) FadeManager.Create(scene);
        if (!AlertManager.HasInstance) AlertDialogTemplate.Create(scene);
        if (!WebConnectBase.HasInstance)
            scene.CreateObject("WebConnect").AddComponent(new WebConnectImplement { keepAcrossScenes = true });
        if (!ApiManager.HasInstance) scene.CreateObject("ApiManager").AddComponent(new ApiManager { keepAcrossScenes = true });
        if (!PushServiceManager.HasInstance)
        {
            var push = scene.CreateObject("PushServiceManager").AddComponent(new PushServiceManager { keepAcrossScenes = true });
            if (scene.Loop.GetService<IPushSdk>() is { } sdk) push.Sdk = sdk;
        }

        scene.CreateObject("StartManager").AddComponent<StartManager>();
    }
}
