/*
 * Ties a BlueZWatch to a RegionReceiver: the watch's BeaconsChanged runs the receiver's Report,
 * and the receiver's range changes are raised again here. StartScan and StopScan switch the
 * receiver first and then request the matching discovery change without waiting for it.
 */
using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>The beacon receiver over BlueZ: LE discovery while scanning, reporting the beacons of the configured regions.</summary>
public sealed class BlueZBeaconReceiver : IBeaconReceiver, IDisposable
{
    private readonly BlueZWatch _watch;
    private readonly RegionReceiver _receiver;

    public BlueZBeaconReceiver(BlueZWatch watch, IReadOnlyList<BeaconRegion> regions)
    {
        _watch = watch;
        _receiver = new RegionReceiver(regions, watch.Beacons);
        _receiver.RangeChanged += beacons => RangeChanged?.Invoke(beacons);
        _watch.BeaconsChanged += _receiver.Report;
    }

    public event Action<Beacon[]>? RangeChanged;

    public void StartScan()
    {
        // Only Unsupported is refused; an Unknown state passes, because StartDiscoveryAsync waits
        // for the watch to start.
        if (_watch.State == BluetoothLowEnergyState.Unsupported)
            throw new InvalidOperationException("no Bluetooth adapter to scan with");
        _receiver.Start();
        _ = _watch.StartDiscoveryAsync();
    }

    public void StopScan()
    {
        if (!_receiver.Scanning) return;
        _receiver.Stop();
        _ = _watch.StopDiscoveryAsync();
    }

    public void Dispose() => _receiver.Dispose();
}
