using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Puts the gallery's window into its state once every component of the window has started (a window's own
/// start hides what a state shows, e.g. the loading overlay), then marks the window as shown.
/// </summary>
public sealed class GalleryStage : Component
{
    private readonly SceneObject _window;
    private readonly TemplateState? _state;
    private readonly SceneObject _shownMarker;
    private bool _applied;

    public GalleryStage(SceneObject window, TemplateState? state, SceneObject shownMarker)
    {
        _window = window;
        _state = state;
        _shownMarker = shownMarker;
    }

    // Updates run after the starts of the frame the window was built in.
    protected override void Update()
    {
        if (_applied) return;
        _applied = true;
        _state?.Apply(_window);
        _shownMarker.SetActive(true);
    }
}
