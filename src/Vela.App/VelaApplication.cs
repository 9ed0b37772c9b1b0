using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>Developer switches of a run; none changes what a build does by default.</summary>
public sealed record VelaOptions
{
    /// <summary>Shows a two-button in-app dialog once the scene chain reaches the spawn scene.</summary>
    public bool DemoDialog { get; init; }
}

/// <summary>
/// The composition root. A host creates its engine loop and platform services, calls <see cref="Install"/>
/// once, then steps the loop: the start scene loads at the first frame and the scene chain runs from there.
/// </summary>
public static class VelaApplication
{
    public static VelaOptions Options { get; private set; } = new();

    public static void Install(EngineLoop loop, AppPlatform platform, VelaOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(platform);
        Options = options ?? new VelaOptions();
        loop.SetService(platform);
        EventSystem.Of(loop);
        if (platform.SettingsStore != null) PlayerPrefs.Store = platform.SettingsStore;
        if (platform.LocaleSource != null) LocalePlugin.Source = platform.LocaleSource;
        if (platform.WebViewFactory != null) loop.SetService(platform.WebViewFactory);
        if (platform.SystemBrowser != null) loop.SetService(platform.SystemBrowser);
        if (platform.Clipboard != null) loop.SetService(platform.Clipboard);

        AppScenes.Register(loop.Scenes);
        loop.Scenes.Load(SceneNavigator.SceneName(SceneNavigator.SceneType.Start));
    }
}
