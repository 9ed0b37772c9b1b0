using System.Buffers.Binary;
using Vela.App.Platform;

namespace Vela.App;

/// <summary>
/// Reads iBeacon frames: the manufacturer-specific data of company 0x004C whose payload starts with type 0x02 and
/// length 0x15, followed by the proximity UUID (16 bytes), major and minor (big-endian) and the measured power (signed).
/// </summary>
public static class IBeaconAdvertisement
{
    public const ushort CompanyId = 0x004C;
    public const byte FrameType = 0x02;
    public const byte FrameLength = 0x15;
    private const byte ManufacturerSpecificType = 0xFF;

    /// <summary>
    /// A beacon from one manufacturer data entry as BlueZ hands it out (company id as the key, the bytes after it
    /// as the value); null for another company, another frame or a short payload.
    /// </summary>
    public static Beacon? FromManufacturerData(ushort company, ReadOnlySpan<byte> data, int rssi = 0)
    {
        if (company != CompanyId || data.Length < 2 + FrameLength) return null;
        if (data[0] != FrameType || data[1] != FrameLength) return null;
        var uuid = new Guid(data.Slice(2, 16), bigEndian: true);
        int major = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(18, 2));
        int minor = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(20, 2));
        int power = unchecked((sbyte)data[22]);
        return new Beacon(BeaconType.IBeacon, uuid, major, minor, power, rssi);
    }

    /// <summary>
    /// A beacon from a raw advertisement (a sequence of length, AD type, data structures, as captured off the air);
    /// null when none of its manufacturer-specific structures is an iBeacon frame. A damaged length ends the walk.
    /// </summary>
    public static Beacon? FromAdvertisement(ReadOnlySpan<byte> advertisement, int rssi = 0)
    {
        var rest = advertisement;
        while (rest.Length >= 2)
        {
            int length = rest[0];
            if (length == 0 || length >= rest.Length) return null;
            var structure = rest.Slice(1, length);
            rest = rest[(1 + length)..];
            if (structure[0] != ManufacturerSpecificType || structure.Length < 3) continue;
            var company = BinaryPrimitives.ReadUInt16LittleEndian(structure.Slice(1, 2));
            if (FromManufacturerData(company, structure[3..], rssi) is { } beacon) return beacon;
        }
        return null;
    }

    /// <summary>The beacons that belong to at least one of the regions.</summary>
    public static Beacon[] InRegions(IEnumerable<Beacon> beacons, IReadOnlyList<BeaconRegion> regions) =>
        beacons.Where(b => regions.Any(r => r.Contains(b))).ToArray();
}
