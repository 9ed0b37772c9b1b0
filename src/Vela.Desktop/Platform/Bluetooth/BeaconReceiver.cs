/*
 * Joins a Bluetooth source to a RegionReceiver, which gets the source's Beacons method to read
 * from and has its Report run on each BeaconsChanged. Its range changes are passed on as this
 * class's own event, and scanning switches the receiver and the source's discovery together.
 */
using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>The beacon receiver over a source: discovery while scanning, reporting the beacons of the configured regions.</summary>
public sealed class BeaconReceiver : IBeaconReceiver, IDisposable
{
    private readonly IBluetoothSource _source;
    private readonly RegionReceiver _receiver;

    public BeaconReceiver(IBluetoothSource source, IReadOnlyList<BeaconRegion> regions)
    {
        _source = source;
        _receiver = new RegionReceiver(regions, source.Beacons);
        _receiver.RangeChanged += beacons => RangeChanged?.Invoke(beacons);
        _source.BeaconsChanged += _receiver.Report;
    }

    public event Action<Beacon[]>? RangeChanged;

    public void StartScan()
    {
        if (_source.State == BluetoothLowEnergyState.Unsupported)
            throw new InvalidOperationException("no Bluetooth adapter to scan with");
        _receiver.Start();
        _ = _source.StartDiscoveryAsync();
    }

    public void StopScan()
    {
        // Without a running scan, discovery is left alone, so a second stop does nothing.
        if (!_receiver.Scanning) return;
        _receiver.Stop();
        _ = _source.StopDiscoveryAsync();
    }

    public void Dispose() => _receiver.Dispose();
}
