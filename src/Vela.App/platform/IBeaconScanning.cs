namespace Vela.App.Platform;

/// <summary>Bluetooth states as the beacon scanning plug-in numbers them. Only PoweredOn and IBeaconOnly are usable.</summary>
public enum BluetoothLowEnergyState
{
    Unknown = 0,
    Resetting = 1,
    Unsupported = 2,
    Unauthorized = 3,
    PoweredOff = 4,
    PoweredOn = 5,
    TurningOff = 6,
    TurningOn = 7,
    IBeaconOnly = 255,
}

public static class BluetoothLowEnergyStates
{
    /// <summary>Whether a scan can run in this state.</summary>
    public static bool IsUsable(this BluetoothLowEnergyState state) =>
        state is BluetoothLowEnergyState.PoweredOn or BluetoothLowEnergyState.IBeaconOnly;
}

/// <summary>
/// The Bluetooth state service of the scanning plug-in. Events may come on any thread; a component
/// hands them to the main thread with <c>Schedule</c>.
/// </summary>
public interface IBluetoothStateService
{
    /// <summary>Raised with the new state; after <see cref="Init"/> at least once with the current state.</summary>
    event Action<BluetoothLowEnergyState>? StateChanged;

    /// <summary>Starts watching the adapter; the current state is then reported through <see cref="StateChanged"/>.</summary>
    void Init();

    /// <summary>Asks the system to switch Bluetooth on; returns at once, the outcome arrives as a state change.</summary>
    void EnableBluetooth();

    /// <summary>The last state known, at once (Unknown before anything was learnt).</summary>
    BluetoothLowEnergyState GetBluetoothLowEnergyState();
}

/// <summary>
/// The beacon receiver of the scanning plug-in: scans for the beacon regions of its configuration and reports
/// only beacons that belong to them. <see cref="RangeChanged"/> may come on any thread.
/// </summary>
public interface IBeaconReceiver
{
    /// <summary>The beacons in range now (possibly none), raised while a scan runs.</summary>
    event Action<Beacon[]>? RangeChanged;

    /// <summary>Starts scanning; may throw when the scan cannot start (the caller logs it).</summary>
    void StartScan();

    void StopScan();
}

/// <summary>The device's location service.</summary>
public interface ILocationService
{
    bool IsEnabledByUser();
}

/// <summary>
/// The scanning plug-in as the app reaches it: its state service, its receiver, and the location service. The host
/// hangs it on the engine loop's services; without one, <see cref="Unsupported"/> stands in.
/// </summary>
public sealed record BeaconScanning(IBluetoothStateService State, IBeaconReceiver Receiver, ILocationService Location)
{
    /// <summary>A machine without Bluetooth: the state is Unsupported and nothing is ever found.</summary>
    public static BeaconScanning Unsupported() =>
        new(new FixedBluetoothState(BluetoothLowEnergyState.Unsupported), new SilentBeaconReceiver(), new FixedLocationService(false));
}

/// <summary>A state service whose state never changes; Init reports it once.</summary>
public sealed class FixedBluetoothState(BluetoothLowEnergyState state) : IBluetoothStateService
{
    public event Action<BluetoothLowEnergyState>? StateChanged;
    public void Init() => StateChanged?.Invoke(state);
    public void EnableBluetooth() { }
    public BluetoothLowEnergyState GetBluetoothLowEnergyState() => state;
}

/// <summary>A receiver that never reports a beacon.</summary>
public sealed class SilentBeaconReceiver : IBeaconReceiver
{
    public event Action<Beacon[]>? RangeChanged { add { } remove { } }
    public void StartScan() { }
    public void StopScan() { }
}

public sealed class FixedLocationService(bool enabled) : ILocationService
{
    public bool IsEnabledByUser() => enabled;
}
