using Vela.App.Platform;

namespace Vela.App.Testing;

/// <summary>
/// An in-memory scanning plug-in for tests: the test sets the state and reports beacons; what the app asked
/// (inits, switch-on requests, scan starts and stops) is counted. Nothing is reported unless the test says so,
/// except that Init reports the current state, as the plug-in does (unless told not to).
/// </summary>
public sealed class FakeBeaconScanning : IBluetoothStateService, IBeaconReceiver, ILocationService
{
    private BluetoothLowEnergyState _state;

    public FakeBeaconScanning(BluetoothLowEnergyState state = BluetoothLowEnergyState.PoweredOn) => _state = state;

    public event Action<BluetoothLowEnergyState>? StateChanged;
    public event Action<Beacon[]>? RangeChanged;

    public int Inits { get; private set; }
    public int SwitchOnRequests { get; private set; }
    public int ScanStarts { get; private set; }
    public int ScanStops { get; private set; }
    public bool Scanning { get; private set; }
    public bool LocationEnabled { get; set; }

    /// <summary>When set, StartScan throws it (a scan that cannot start).</summary>
    public Exception? ScanStartFailure { get; set; }

    /// <summary>Whether Init reports the current state (a plug-in that stays silent leaves the app at Unknown).</summary>
    public bool ReportsOnInit { get; set; } = true;

    /// <summary>Whether the switch-on request turns a powered-off adapter on (reported at once).</summary>
    public bool AcceptSwitchOn { get; set; }

    /// <summary>How many handlers listen to each event now (the window must subscribe exactly once).</summary>
    public int StateListeners => StateChanged?.GetInvocationList().Length ?? 0;
    public int RangeListeners => RangeChanged?.GetInvocationList().Length ?? 0;

    public BeaconScanning AsScanning() => new(this, this, this);

    /// <summary>Changes the state and reports it.</summary>
    public void SetState(BluetoothLowEnergyState state)
    {
        _state = state;
        StateChanged?.Invoke(state);
    }

    /// <summary>Reports beacons in range (an empty array included).</summary>
    public void Report(params Beacon[] beacons) => RangeChanged?.Invoke(beacons);

    public void Init()
    {
        Inits++;
        if (ReportsOnInit) StateChanged?.Invoke(_state);
    }

    public void EnableBluetooth()
    {
        SwitchOnRequests++;
        if (AcceptSwitchOn && _state == BluetoothLowEnergyState.PoweredOff) SetState(BluetoothLowEnergyState.PoweredOn);
    }

    public BluetoothLowEnergyState GetBluetoothLowEnergyState() => _state;

    public void StartScan()
    {
        if (ScanStartFailure is { } failure) throw failure;
        ScanStarts++;
        Scanning = true;
    }

    public void StopScan()
    {
        ScanStops++;
        Scanning = false;
    }

    public bool IsEnabledByUser() => LocationEnabled;
}
