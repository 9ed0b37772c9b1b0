using System.Collections;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The beacon search of the main scene, which takes the screen when a page asks for a beacon nearby: it asks for
/// Bluetooth to be switched on, scans for the configured beacon regions until one is in range or the member
/// cancels, and shows the outcome; finishing it gives the screen back to the page. The page is not told the outcome.
/// The scanning plug-in's events may come on any thread; they reach the window on the main thread.
/// </summary>
public sealed class BeaconSearchWindow : GameWindowBase
{
    public enum SceneViewEnum { None = 0, Searching = 1, SearchComplete = 2, SearchError = 3 }

    /// <summary>The window's localised pictures: its buttons, and the heading of each view.</summary>
    public enum LocalizeUITypeEnum
    {
        None = 0,
        CancelButton = 1,
        FinishButton = 2,
        SearchingTitle = 3,
        SearchCompleteTitle = 4,
        SearchErrorTitle = 5,
    }

    /// <summary>Seconds per full clockwise turn of the searching icon.</summary>
    public const float OnceRotationTime = 3.0f;

    /// <summary>Seconds after a search starts at which the Bluetooth state is looked at.</summary>
    public const float BluetoothStateTime = 3.0f;

    private SceneViewEnum _sceneViewEnum;
    private IngameManager? _ingameManager;
    private SceneObject? _searchingObject;
    private Image? _searchingIcon;
    private Button? _searchingCancelButton;
    private SceneObject? _searchCompleteObject;
    private Button? _searchCompleteCancelButton;
    private SceneObject? _searchErrorObject;
    private Button? _searchErrorCancelButton;
    private Action? _finishCallback;
    private bool _loadIconRotatonFlag;
    private float _elapsedTime;
    private bool _initedBeacon;
    private BluetoothLowEnergyState _bluetoothLowEnergyState = BluetoothLowEnergyState.Unknown;

    private BeaconScanning? _scanning;
    private StepHandle? _rotationStep;
    private StepHandle? _bluetoothCheckStep;
    private Action<BluetoothLowEnergyState>? _stateHandler;
    private Action<Beacon[]>? _rangeHandler;
    private bool _stateSubscribed;
    private bool _rangeSubscribed;
    private Action? _backHandler;

    public SceneObject? SearchingObject { get => _searchingObject; set => _searchingObject = value; }
    public Image? SearchingIcon { get => _searchingIcon; set => _searchingIcon = value; }
    public Button? SearchingCancelButton { get => _searchingCancelButton; set => _searchingCancelButton = value; }
    public SceneObject? SearchCompleteObject { get => _searchCompleteObject; set => _searchCompleteObject = value; }
    public Button? SearchCompleteCancelButton { get => _searchCompleteCancelButton; set => _searchCompleteCancelButton = value; }
    public SceneObject? SearchErrorObject { get => _searchErrorObject; set => _searchErrorObject = value; }
    public Button? SearchErrorCancelButton { get => _searchErrorCancelButton; set => _searchErrorCancelButton = value; }

    public Action? FinishCallback { get => _finishCallback; set => _finishCallback = value; }

    /// <summary>The column rows that take the height of the localised picture they hold.</summary>
    public IReadOnlyList<(LayoutElement Slot, Image Picture)> PictureSlots { get; init; } = [];

    public IngameManager? IngameManager => _ingameManager;
    public SceneViewEnum SceneView => _sceneViewEnum;
    public bool IsSearching => _loadIconRotatonFlag;
    public float ElapsedTime => _elapsedTime;
    public BluetoothLowEnergyState BluetoothLowEnergyState => _bluetoothLowEnergyState;

    /// <summary>Once per main scene: set-up, and the operating system's permissions for scanning asked for.</summary>
    public void Initialize(IngameManager manager)
    {
        SetScreenArea();
        _ingameManager = manager;
        _searchingCancelButton?.OnClick.AddListener(OnSearchingCancelButton);
        _searchCompleteCancelButton?.OnClick.AddListener(OnSearchCompleteFinishButton);
        _searchErrorCancelButton?.OnClick.AddListener(OnSearchErrorFinishButton);
        _initedBeacon = false;
        RequestPermission();
        _sceneViewEnum = SceneViewEnum.Searching;
        StopIcon();
        ChangeView(_sceneViewEnum);
    }

    /// <summary>Each time the window is shown: the searching view with the icon still, where it stopped last.</summary>
    public void Reset()
    {
        _sceneViewEnum = SceneViewEnum.Searching;
        StopIcon();
        ChangeView(_sceneViewEnum);
    }

    /// <summary>
    /// Starts a search: Bluetooth asked to switch on, the state service initialised on the first search of the scene
    /// (its scan waits for the state check), a later search scanning at once; the icon turns and the state is
    /// checked after <see cref="BluetoothStateTime"/>.
    /// </summary>
    public void BeaconStart()
    {
        var scanning = Scanning;
        _loadIconRotatonFlag = true;
        SubscribeState(scanning);
        // Between searches no report reaches the window: a later search starts from the state known now, so a
        // Bluetooth switched off since the last search gets the dialog rather than a search that never scans.
        if (_initedBeacon) _bluetoothLowEnergyState = scanning.State.GetBluetoothLowEnergyState();
        scanning.State.EnableBluetooth();
        if (_initedBeacon) BeaconScan();
        else
        {
            scanning.State.Init();
            _initedBeacon = true;
        }
        // A search restarted while one still runs keeps one turn and one check.
        StopSteps(_rotationStep);
        StopSteps(_bluetoothCheckStep);
        _rotationStep = StartSteps(RotateIcon());
        _bluetoothCheckStep = StartSteps(CheckBluetooth());
    }

    /// <summary>The plug-in's state report (on the main thread).</summary>
    public void BluetoothStateChangedEvent(BluetoothLowEnergyState state) => _bluetoothLowEnergyState = state;

    /// <summary>
    /// The plug-in's range report (on the main thread): any beacon means one of the configured regions is in range,
    /// as the receiver reports no other; an empty report leaves the search running.
    /// </summary>
    public void OnBeaconRangeChanged(Beacon[] beacons)
    {
        if (beacons.Length == 0) return;
        Log.Info($"beacon search: {beacons.Length} beacon(s) in range");
        BeaconStopProcess();
        _sceneViewEnum = SceneViewEnum.SearchComplete;
        ChangeView(_sceneViewEnum);
    }

    /// <summary>A cancelled search ends in the error view.</summary>
    public void OnSearchingCancelButton()
    {
        // Once the search has ended (a beacon found under the Bluetooth dialog), its cancel changes nothing.
        if (_sceneViewEnum != SceneViewEnum.Searching) return;
        BeaconStopProcess();
        _sceneViewEnum = SceneViewEnum.SearchError;
        ChangeView(_sceneViewEnum);
    }

    public void OnSearchCompleteFinishButton() => Finish();

    public void OnSearchErrorFinishButton() => Finish();

    /// <summary>Stops the search: the icon, the state check, both subscriptions and the receiver's scan.</summary>
    public void BeaconStopProcess()
    {
        _loadIconRotatonFlag = false;
        StopSteps(_bluetoothCheckStep);
        _bluetoothCheckStep = null;
        var scanning = Scanning;
        if (_stateHandler != null) scanning.State.StateChanged -= _stateHandler;
        _stateSubscribed = false;
        if (_rangeHandler != null) scanning.Receiver.RangeChanged -= _rangeHandler;
        _rangeSubscribed = false;
        scanning.Receiver.StopScan();
    }

    /// <summary>Shows the view of <paramref name="sceneView"/> alone (<see cref="SceneViewEnum.None"/>: none).</summary>
    public void ChangeView(SceneViewEnum sceneView)
    {
        Log.Info($"beacon search: view {sceneView}");
        _searchingObject?.SetActive(false);
        _searchCompleteObject?.SetActive(false);
        _searchErrorObject?.SetActive(false);
        switch (sceneView)
        {
            case SceneViewEnum.Searching: _searchingObject?.SetActive(true); break;
            case SceneViewEnum.SearchComplete: _searchCompleteObject?.SetActive(true); break;
            case SceneViewEnum.SearchError: _searchErrorObject?.SetActive(true); break;
        }
    }

    /// <summary>The window shown in one view on its own, without a search (the gallery and the layout check).</summary>
    internal void ShowView(SceneViewEnum sceneView)
    {
        SetScreenArea();
        _sceneViewEnum = sceneView;
        ChangeView(sceneView);
    }

    public static BeaconSearchWindow Create(SceneObject parent)
    {
        AppTemplates.EnsureRegistered();
        return Templates.Instantiate<BeaconSearchWindow>(AppTemplates.BeaconSearchWindow, parent);
    }

    protected override void Awake()
    {
        base.Awake();
        _stateHandler = OnPluginStateChanged;
        _rangeHandler = OnPluginRangeChanged;
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        // The scene went while a search ran: the receiver must not go on scanning for a window that is gone.
        if (_stateSubscribed || _rangeSubscribed) BeaconStopProcess();
        base.OnDestroy();
    }

    protected override void OnLocalizeImagesApplied()
    {
        foreach (var (slot, picture) in PictureSlots)
            if (!picture.IsDestroyed) slot.PreferredHeight = picture.Rect.SizeDelta.Y;
    }

    // The plug-in as the host gave it; a machine without one has no Bluetooth.
    private BeaconScanning Scanning => _scanning ??= Loop?.GetService<BeaconScanning>() ?? BeaconScanning.Unsupported();

    private void RequestPermission()
    {
        if (Loop?.GetService<IBeaconPermission>() is { } permission) permission.RequestPermission();
        else Log.Info("beacon search: this platform asks no permission for scanning");
    }

    private void SubscribeState(BeaconScanning scanning)
    {
        scanning.State.StateChanged -= _stateHandler;
        scanning.State.StateChanged += _stateHandler;
        _stateSubscribed = true;
    }

    // Scans only when Bluetooth is usable or location is on; a scan that cannot start leaves the searching view.
    private void BeaconScan()
    {
        var scanning = Scanning;
        if (!scanning.State.GetBluetoothLowEnergyState().IsUsable() && !scanning.Location.IsEnabledByUser()) return;
        scanning.Receiver.RangeChanged -= _rangeHandler;
        scanning.Receiver.RangeChanged += _rangeHandler;
        _rangeSubscribed = true;
        try { scanning.Receiver.StartScan(); }
        catch (Exception e) { Log.Warning($"beacon search: the scan did not start: {e.Message}"); }
    }

    private void OnPluginStateChanged(BluetoothLowEnergyState state) => Schedule(() => BluetoothStateChangedEvent(state));

    // A report still on its way when the search stopped is dropped: the outcome is already shown.
    private void OnPluginRangeChanged(Beacon[] beacons) => Schedule(() =>
    {
        if (_rangeSubscribed) OnBeaconRangeChanged(beacons);
    });

    private IEnumerator RotateIcon()
    {
        ApplyRotation();
        while (true)
        {
            yield return null;
            if (!_loadIconRotatonFlag) yield break;
            _elapsedTime += Engine.Clock.DeltaTime;
            ApplyRotation();
        }
    }

    // Once per search: a Bluetooth that is not usable by then gets the dialog, whose button ends in the error view.
    private IEnumerator CheckBluetooth()
    {
        if (!_loadIconRotatonFlag) yield break;
        yield return new WaitSeconds(BluetoothStateTime);
        if (!_loadIconRotatonFlag) yield break;
        if (_bluetoothLowEnergyState.IsUsable())
        {
            BeaconScan();
            yield break;
        }
        Log.Info($"beacon search: Bluetooth is {_bluetoothLowEnergyState} after {BluetoothStateTime} s");
        var utility = UtilityFunction.Instance;
        AlertManager.Instance?.OnceDialog("", utility.GetLocalizeText("BluetoothNotAllowed"), utility.GetLocalizeText("ButtonOK"),
            OnSearchingCancelButton);
        _loadIconRotatonFlag = false;
    }

    // From the elapsed time rather than accumulated, so the angle goes on where the last search left it.
    private void ApplyRotation()
    {
        if (_searchingIcon != null) _searchingIcon.Rect.Rotation = _elapsedTime * 360f / -OnceRotationTime;
    }

    private void StopIcon()
    {
        _loadIconRotatonFlag = false;
        StopSteps(_rotationStep);
        _rotationStep = null;
        ApplyRotation();
    }

    private void Finish()
    {
        Log.Info("beacon search: finished");
        if (!IsDestroyed) SetActive(false);
        var callback = _finishCallback;
        _finishCallback = null;
        callback?.Invoke();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled) return;
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        switch (_sceneViewEnum)
        {
            case SceneViewEnum.Searching: OnSearchingCancelButton(); break;
            case SceneViewEnum.SearchComplete: OnSearchCompleteFinishButton(); break;
            case SceneViewEnum.SearchError: OnSearchErrorFinishButton(); break;
        }
    }
}
