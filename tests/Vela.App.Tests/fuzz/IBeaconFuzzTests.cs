using CsCheck;
using Vela.Tests.Shared;
using Vela.App.Platform;

namespace Vela.App.Tests.Fuzz;

/// <summary>Anything in the air reaches the iBeacon reader: it finds the frame in an advertisement or none, never throws.</summary>
public sealed class IBeaconFuzzTests
{
    private static readonly byte[] Captured = Convert.FromHexString(
        "020106" + "1AFF4C000215" + "E2C56DB5DFFB48D2B060D0F5A71096E0" + "0102" + "A0B0" + "C5");

    // Legacy advertisements carry at most 31 bytes, extended ones up to 255; a little more shows the bounds.
    private static readonly Gen<byte[]> Advertisements = Gen.OneOf(FuzzInput.Mutated(Captured, maxEdits: 6), Gen.Byte.Array[0, 300]);

    [Fact]
    public void Any_advertisement_gives_a_beacon_or_none_without_throwing()
    {
        Gen.Select(Advertisements, Gen.Int[-127, 20]).Sample((advertisement, rssi) =>
        {
            var beacon = IBeaconAdvertisement.FromAdvertisement(advertisement, rssi);
            if (beacon != null) Assert.Equal((BeaconType.IBeacon, rssi), (beacon.Type, beacon.Rssi));
        }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void Any_manufacturer_data_gives_a_beacon_only_for_an_apple_iBeacon_frame()
    {
        var company = Gen.OneOf(Gen.Const(IBeaconAdvertisement.CompanyId), Gen.UShort);
        Gen.Select(company, Gen.OneOf(FuzzInput.Mutated(Captured[5..], maxEdits: 4), Gen.Byte.Array[0, 40])).Sample((id, data) =>
        {
            var beacon = IBeaconAdvertisement.FromManufacturerData(id, data);
            var isFrame = id == IBeaconAdvertisement.CompanyId && data.Length >= 23 && data[0] == 0x02 && data[1] == 0x15;
            Assert.Equal(isFrame, beacon != null);
        }, iter: FuzzInput.Iterations);
    }

    /// <summary>An iBeacon frame as a beacon sends it: flags, then the manufacturer-specific structure.</summary>
    private static byte[] Frame(Guid uuid, int major, int minor, sbyte power)
    {
        var frame = new List<byte> { 0x1A, 0xFF, 0x4C, 0x00, 0x02, 0x15 };
        frame.AddRange(uuid.ToByteArray(bigEndian: true));
        frame.AddRange([(byte)(major >> 8), (byte)major, (byte)(minor >> 8), (byte)minor, (byte)power]);
        return [.. frame];
    }

    [Fact]
    public void A_beacon_written_as_a_frame_among_other_structures_reads_back()
    {
        // Other AD structures (a type that is not manufacturer data, or another company's) before the frame.
        var other = Gen.Select(Gen.Byte.Where(t => t != 0xFF), Gen.Byte.Array[0, 8], (type, data) => (byte[])[(byte)(data.Length + 1), type, .. data]);
        var otherCompany = Gen.Byte.Array[0, 8].Select(data => (byte[])[(byte)(data.Length + 3), 0xFF, 0x59, 0x00, .. data]);
        var before = Gen.OneOf(other, otherCompany).Array[0, 3].Select(parts => parts.SelectMany(p => p).ToArray());
        Gen.Select(Gen.Select(Gen.Guid, Gen.Int[0, 0xFFFF], Gen.Int[0, 0xFFFF], Gen.SByte), before, Gen.Int[-127, -1]).Sample((beacon, prefix, rssi) =>
        {
            var (uuid, major, minor, power) = beacon;
            var read = IBeaconAdvertisement.FromAdvertisement([.. prefix, .. Frame(uuid, major, minor, power)], rssi);
            Assert.Equal(new Beacon(BeaconType.IBeacon, uuid, major, minor, power, rssi), read);
        }, iter: FuzzInput.Iterations);
    }
}
