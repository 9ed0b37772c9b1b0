using System.Text.RegularExpressions;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>One registered window and the state it is shown in (none: the face it is built with).</summary>
public sealed record GalleryEntry(string Template, TemplateState? State)
{
    /// <summary>How the command line names it: the template, and after a colon the state's short name.</summary>
    public string Argument => State == null ? Template : $"{Template}:{WindowGallery.ShortName(State.Name)}";
}

/// <summary>
/// Shows one registered window or popup on its own over a plain background, in one of its named states, so
/// every window can be looked at (and pictured) without walking the scene chain to it. The app's configuration
/// and the texts of the device language are loaded as at start-up; no other scene, server or browser runs:
/// web view windows get the gallery's blank pages (<see cref="GalleryWebViewFactory"/>).
/// </summary>
public static partial class WindowGallery
{
    public const string SceneName = "Gallery";

    /// <summary>Active once the window is built and in its state; what a screenshot waits for by default.</summary>
    public const string ShownMarkerName = "GalleryWindowShown";

    /// <summary>Below every window's canvas.</summary>
    public const int BackgroundSortOrder = -1000;

    /// <summary>
    /// Every window the app registers, once per state (in registration order of the states); parts a window's
    /// template registers for itself when built (a picker's entry) are no windows.
    /// </summary>
    public static IReadOnlyList<GalleryEntry> Entries()
    {
        var entries = new List<GalleryEntry>();
        foreach (var name in AppTemplates.Names)
        {
            var states = Templates.StatesOf(name);
            if (states.Count == 0) entries.Add(new GalleryEntry(name, null));
            entries.AddRange(states.Select(s => new GalleryEntry(name, s)));
        }
        return entries;
    }

    /// <summary>A state's name as one word for the command line: "titled, one button" is titled-one-button.</summary>
    public static string ShortName(string stateName) => NotWordChars().Replace(stateName.ToLowerInvariant(), "-").Trim('-');

    /// <summary>
    /// The entry NAME or NAME:STATE names (STATE in its short or full name; a window with states and none named
    /// shows its first), or null with what is wrong.
    /// </summary>
    public static GalleryEntry? Resolve(string argument, out string? problem)
    {
        AppTemplates.EnsureRegistered();
        var colon = argument.IndexOf(':');
        var name = colon < 0 ? argument : argument[..colon];
        var stateName = colon < 0 ? null : argument[(colon + 1)..];
        if (!Templates.IsRegistered(name))
        {
            problem = $"no window named '{name}'";
            return null;
        }
        var states = Templates.StatesOf(name);
        problem = null;
        if (stateName == null) return new GalleryEntry(name, states.Count > 0 ? states[0] : null);
        var state = states.FirstOrDefault(s => s.Name == stateName || ShortName(s.Name) == ShortName(stateName));
        if (state != null) return new GalleryEntry(name, state);
        problem = states.Count == 0
            ? $"{name} has no states; open it as --window {name}"
            : $"{name} has no state '{stateName}'; its states: {string.Join(", ", states.Select(s => ShortName(s.Name)))}";
        return null;
    }

    /// <summary>
    /// Hangs the platform and the gallery's web views (unless the loop has a web view component) on the loop,
    /// reads the configuration and the device language's texts, and loads the gallery scene showing
    /// <paramref name="entry"/>. A configuration that cannot be read is reported and the
    /// window still shown: its texts do not depend on it.
    /// </summary>
    public static void Install(EngineLoop loop, AppPlatform platform, GalleryEntry entry, Action<string>? report = null)
    {
        loop.SetService(platform);
        // Without a view the windows would show the missing-browser notice over their page and their bars.
        if (loop.GetService<IWebViewFactory>() == null) loop.SetService<IWebViewFactory>(new GalleryWebViewFactory(loop));
        EventSystem.Of(loop);
        if (platform.SettingsStore != null) PlayerPrefs.Store = platform.SettingsStore;
        if (platform.LocaleSource != null) LocalePlugin.Source = platform.LocaleSource;

        try { ConfigurationAssets.LoadInto(ApplicationManager.Instance); }
        catch (ConfigurationException e) { report?.Invoke(e.Message); }

        LocalePlugin.GetLocale();
        var utility = UtilityFunction.Instance;
        utility.SetAppLanguageData(LocalePlugin.Language);
        utility.SetLocalizeTextData();
        utility.SetAppRegionData(LocalePlugin.Region);

        loop.Scenes.Register(SceneName, _ => Build(entry));
        loop.Scenes.Load(SceneName);
    }

    private static void Build(GalleryEntry entry)
    {
        var root = Ui.Canvas(SceneName, null, BackgroundSortOrder);
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: false);
        var marker = Ui.Object(ShownMarkerName, root);
        marker.SetActive(false);
        var window = Templates.Instantiate(entry.Template);
        root.AddComponent(new GalleryStage(window, entry.State, marker));
    }

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NotWordChars();
}
