using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>The Bluetooth state service over BlueZ: the adapter's state, and switching it on by powering it.</summary>
public sealed class BlueZBluetoothState : IBluetoothStateService
{
    private readonly BlueZWatch _watch;

    public BlueZBluetoothState(BlueZWatch watch)
    {
        _watch = watch;
        _watch.StateChanged += state => StateChanged?.Invoke(state);
    }

    public event Action<BluetoothLowEnergyState>? StateChanged;

    // The current state is reported once the adapter has been read, even when it did not change.
    public void Init() => _watch.StartAsync().ContinueWith(_ => StateChanged?.Invoke(_watch.State), TaskScheduler.Default);

    public void EnableBluetooth() => _ = _watch.PowerOnAsync();

    public BluetoothLowEnergyState GetBluetoothLowEnergyState() => _watch.State;
}
