using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The beacon search window of the main scene. Until the search itself is built it shows an empty panel and
/// finishes as soon as it starts, so the page that asked for it comes back at once.
/// </summary>
public sealed class BeaconSearchWindow : GameWindowBase
{
    private IngameManager? _ingameManager;

    public Action? FinishCallback { get; set; }

    public IngameManager? IngameManager => _ingameManager;

    public void Initialize(IngameManager manager)
    {
        _ingameManager = manager;
        SetScreenArea();
    }

    public void Reset() => FinishCallback = null;

    public void BeaconStart() => Finish();

    public void Finish()
    {
        var callback = FinishCallback;
        FinishCallback = null;
        if (!IsDestroyed) SetActive(false);
        callback?.Invoke();
    }

    public static BeaconSearchWindow Create(SceneObject parent)
    {
        var window = Ui.Stretched("BeaconSearchWindow", parent);
        var wrap = Ui.Stretched("Wrap", window);
        Ui.Backdrop(wrap, "Panel", UiPalette.Foam, catchesPresses: true);
        return window.AddComponent(new BeaconSearchWindow { WrapTransform = wrap.Rect });
    }
}
