using Vela.App;
using static Vela.App.SceneNavigator;

namespace Vela.Desktop.Hosting;

/// <summary>
/// The object names worth waiting for with --wait-for: the windows, dialogs and scene roots the app and the
/// desktop check build. Any object's name works; these are the ones that mark a screen being up.
/// </summary>
public static class WaitTargets
{
    public static readonly IReadOnlyList<(string Name, string What)> All =
    [
        ("SplashCanvas", "the splash scene"),
        ("SkipButton", "the splash scene's skip button"),
        ("SpawnCanvas", "the spawn scene (the start-up gate)"),
        (SpawnWebviewWindow.WebviewObjectName, "the spawn scene's web view"),
        (SpawnWebviewWindowTemplate.PageShownMarkerName, "the spawn scene's page, once it is drawn"),
        (Placeholder(SceneType.Spawn), "the spawn scene's stand-in (with --demo-dialog)"),
        (TutorialScene.CanvasName, "the tutorial scene"),
        (AppTemplates.BirthDayInputPopup, "the tutorial's birthday popup"),
        (AppTemplates.RegistSelectWindow, "the tutorial's registration choice"),
        (AppTemplates.AppDescriptionWindow, "the tutorial's app description"),
        (TutorialWebviewWindow.WebviewObjectName, "the tutorial's web view (a site page)"),
        (TutorialWebviewWindowTemplate.PageShownMarkerName, "the tutorial's site page, once it is drawn"),
        ("IngameCanvas", "the main scene"),
        (InGameWebviewWindowTemplate.PageShownMarkerName, "the main scene's page with its footer, once it is drawn"),
        (WebFrameWindow.WebviewObjectName, "the in-game web frame's web view"),
        ("Dialog", "the in-app dialog (title, message, buttons)"),
        ("LoadWrap", "the loading overlay"),
        (WindowGallery.ShownMarkerName, "--window: the window, once built and in its state"),
        (DesktopCheckScene.ButtonName, "--scene DesktopCheck: its button"),
        (DesktopCheckScene.ResultName, "--scene DesktopCheck: the result shown after a click"),
    ];

    // The stand-in controller names its root after the scene (PlaceholderSceneManager.Create).
    private static string Placeholder(SceneType type) => $"{SceneName(type)}Placeholder";
}
