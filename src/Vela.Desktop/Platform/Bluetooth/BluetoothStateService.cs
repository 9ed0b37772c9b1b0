using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>The Bluetooth state service over a source: its adapter state, and switching it on.</summary>
public sealed class BluetoothStateService : IBluetoothStateService
{
    private readonly IBluetoothSource _source;

    public BluetoothStateService(IBluetoothSource source)
    {
        _source = source;
        _source.StateChanged += state => StateChanged?.Invoke(state);
    }

    public event Action<BluetoothLowEnergyState>? StateChanged;

    // The current state is reported once the source has been read, even when it did not change.
    public void Init() => _source.StartAsync().ContinueWith(_ => StateChanged?.Invoke(_source.State), TaskScheduler.Default);

    public void EnableBluetooth() => _ = _source.PowerOnAsync();

    public BluetoothLowEnergyState GetBluetoothLowEnergyState() => _source.State;
}
