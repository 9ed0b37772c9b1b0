namespace Vela.App.Platform;

/// <summary>Beacon formats a region can name.</summary>
public enum BeaconType { IBeacon = 0 }

/// <summary>One beacon heard: its identity and readings (RSSI in dBm, measured power at 1 m, estimated metres).</summary>
public sealed record Beacon(BeaconType Type, Guid Uuid, int Major, int Minor, int MeasuredPower, int Rssi)
{
    /// <summary>The usual log-distance estimate from the measured power; -1 when there is no RSSI.</summary>
    public double Accuracy => Rssi == 0 || MeasuredPower == 0 ? -1 : Math.Pow(10, (MeasuredPower - Rssi) / 20.0);
}

/// <summary>A region the receiver scans for: a beacon type and UUID, optionally narrowed by major and minor.</summary>
public sealed record BeaconRegion(BeaconType Type, Guid Uuid, int? Major = null, int? Minor = null)
{
    public bool Contains(Beacon beacon) =>
        beacon.Type == Type && beacon.Uuid == Uuid
        && (Major is not { } major || major == beacon.Major)
        && (Minor is not { } minor || minor == beacon.Minor);
}
