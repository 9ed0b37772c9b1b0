/*
 * Writes the age limit and optional region, finds the window under the root, then initialises and
 * resets it against the logging navigator.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>Puts a tutorial window built on its own into a face: set up with the preview controller, shown (and opened).</summary>
public static class TutorialPreview
{
    public static void Show<T>(SceneObject root, AgeLimit ageLimit, Action<T>? then = null, string? region = null) where T : Component
    {
        // Set before Initialize so setup code reading them sees these values; both outlast the
        // call.
        PlayerPrefs.SetInt(AgeLimitKey, (int)ageLimit);
        if (region != null) ApplicationManager.Instance.AccessRegionType = region;
        var window = root.GetComponentInChildren<T>(includeInactive: true)
                     ?? throw new InvalidOperationException($"the template has no {typeof(T).Name}");
        // Only popups need Open after Reset; a component of neither base type goes straight to the
        // callback.
        switch (window)
        {
            case TutorialViewBase view:
                view.Initialize(TutorialPreviewNavigator.Instance);
                view.Reset();
                break;
            case TutorialPopupBase popup:
                popup.Initialize(TutorialPreviewNavigator.Instance);
                popup.Reset();
                popup.Open();
                break;
        }
        then?.Invoke(window);
    }
}
