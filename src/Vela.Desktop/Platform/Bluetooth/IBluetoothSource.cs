using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>
/// Where the desktop's Bluetooth comes from (BlueZ, or the dev console's simulation): an adapter state and the
/// beacons heard. Events may come on any thread; the async calls never fault.
/// </summary>
public interface IBluetoothSource
{
    event Action<BluetoothLowEnergyState>? StateChanged;

    /// <summary>The beacons heard changed.</summary>
    event Action? BeaconsChanged;

    BluetoothLowEnergyState State { get; }

    /// <summary>Starts watching; later calls return the same task, complete once the first state is known.</summary>
    Task StartAsync();

    Beacon[] Beacons();

    Task PowerOnAsync();

    Task StartDiscoveryAsync();

    Task StopDiscoveryAsync();
}
