using Vela.App;
using Vela.App.Platform;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>
/// The part of a beacon receiver common to every source: while a scan runs it reports the source's beacons that
/// belong to the configured regions, at once when they change and once a second besides (as the scanning plug-in
/// does, so a listener that missed a report hears it again).
/// </summary>
public sealed class RegionReceiver : IDisposable
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly IReadOnlyList<BeaconRegion> _regions;
    private readonly Func<IReadOnlyCollection<Beacon>> _beacons;
    private readonly object _gate = new();
    private Timer? _timer;

    public RegionReceiver(IReadOnlyList<BeaconRegion> regions, Func<IReadOnlyCollection<Beacon>> beacons)
    {
        _regions = regions;
        _beacons = beacons;
    }

    public event Action<Beacon[]>? RangeChanged;

    public bool Scanning
    {
        get { lock (_gate) return _timer != null; }
    }

    public void Start()
    {
        lock (_gate) _timer ??= new Timer(_ => Report(), null, Period, Period);
    }

    public void Stop()
    {
        Timer? timer;
        lock (_gate)
        {
            timer = _timer;
            _timer = null;
        }
        timer?.Dispose();
    }

    /// <summary>Reports the beacons in range now, if a scan runs.</summary>
    public void Report()
    {
        if (!Scanning) return;
        RangeChanged?.Invoke(IBeaconAdvertisement.InRegions(_beacons(), _regions));
    }

    public void Dispose() => Stop();
}
