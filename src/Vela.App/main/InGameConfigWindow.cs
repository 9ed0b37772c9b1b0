using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The settings window of the main scene, which takes the screen for the footer's Config button. Until its
/// sections are built it is an empty panel; the back key returns to Home as the settings window does.
/// </summary>
public sealed class InGameConfigWindow : GameWindowBase
{
    private IngameManager? _ingameManager;
    private Action? _backHandler;

    public int ResetCount { get; private set; }

    public void Initialize(IngameManager manager)
    {
        _ingameManager = manager;
        SetScreenArea();
    }

    public void Reset() => ResetCount++;

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled) return;
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        _ingameManager?.Footer?.OnHomeButton(true);
    }

    public static InGameConfigWindow Create(SceneObject parent)
    {
        var window = Ui.Stretched("InGameConfigWindow", parent);
        var wrap = Ui.Stretched("Wrap", window);
        Ui.Backdrop(wrap, "Panel", UiPalette.Foam, catchesPresses: false);
        return window.AddComponent(new InGameConfigWindow { WrapTransform = wrap.Rect });
    }
}
