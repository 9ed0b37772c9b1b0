/*
 * Feeds hand-written byte strings to the IBeaconAdvertisement parser and checks the beacon it
 * returns, or null when the bytes are not a complete frame. Whole advertisements, with their
 * length-prefixed structures, go through FromAdvertisement; FromManufacturerData takes the company
 * id separately and a payload that starts at the type byte. The remaining tests match beacons,
 * parsed or built by hand, against BeaconRegion values, singly and through InRegions.
 */
using Vela.App.Platform;

namespace Vela.App.Tests.Services;

public sealed class IBeaconAdvertisementTests
{
    private static readonly Guid RegionUuid = Guid.Parse("e2c56db5-dffb-48d2-b060-d0f5a71096e0");

    // A captured iBeacon advertisement: flags, then manufacturer data of company 0x004C (little-endian on air),
    // type 0x02, length 0x15, UUID e2c56db5-…-d0f5a71096e0, major 0x0102, minor 0xA0B0, measured power -59 (0xC5).
    private const string Captured = "020106" + "1AFF4C000215" + "E2C56DB5DFFB48D2B060D0F5A71096E0" + "0102" + "A0B0" + "C5";

    private static byte[] Hex(string hex) => Convert.FromHexString(hex);

    /// <summary>
    /// The structure's length byte counts what follows it: 0x1A is 26, for the 0xFF byte, 2 company
    /// bytes, type and length, 16 UUID bytes, 2 + 2 for major and minor, and 1 for power. The short
    /// row announces 0x19, 25, and drops the power byte; the 0x1B row announces 27 while 21 bytes
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(Captured, true)]
    [InlineData("1AFF4C000215E2C56DB5DFFB48D2B060D0F5A71096E00102A0B0C5", true)]      // no flags structure
    [InlineData("020106" + "1AFF59000215E2C56DB5DFFB48D2B060D0F5A71096E00102A0B0C5", false)] // another company (0x0059)
    [InlineData("020106" + "1AFF4C000115E2C56DB5DFFB48D2B060D0F5A71096E00102A0B0C5", false)] // wrong type
    [InlineData("020106" + "1AFF4C000216E2C56DB5DFFB48D2B060D0F5A71096E00102A0B0C5", false)] // wrong length byte
    [InlineData("020106" + "19FF4C000215E2C56DB5DFFB48D2B060D0F5A71096E00102A0B0", false)]   // payload one byte short
    [InlineData("020106" + "1BFF4C000215E2C56DB5DFFB48D2B060D0F5A71096E0", false)]             // structure longer than the packet
    [InlineData("", false)]
    public void Advertisement_is_read_only_when_it_is_a_whole_iBeacon_frame(string hex, bool isBeacon)
    {
        var beacon = IBeaconAdvertisement.FromAdvertisement(Hex(hex), rssi: -70);

        Assert.Equal(isBeacon, beacon != null);
        if (beacon == null) return;
        Assert.Equal(new Beacon(BeaconType.IBeacon, RegionUuid, 0x0102, 0xA0B0, -59, -70), beacon);
    }

    /// <summary>
    /// Power is a signed byte, so 0x80 reads as -128 and 0x7F as 127, while major is unsigned and
    /// 0xFFFF stays 65535. The fourth row ends after minor, at 22 of the 23 bytes needed.
    /// </summary>
    [Theory]
    [InlineData(0x004C, "0215E2C56DB5DFFB48D2B060D0F5A71096E0FFFF000180", true, 0xFFFF, 1, -128)]
    [InlineData(0x004C, "0215E2C56DB5DFFB48D2B060D0F5A71096E0000000007F", true, 0, 0, 127)]
    [InlineData(0x0006, "0215E2C56DB5DFFB48D2B060D0F5A71096E0FFFF000180", false, 0, 0, 0)]
    [InlineData(0x004C, "0215E2C56DB5DFFB48D2B060D0F5A71096E0FFFF0001", false, 0, 0, 0)]
    [InlineData(0x004C, "1005031C1A2B3C", false, 0, 0, 0)] // an Apple frame of another type
    public void Manufacturer_data_as_BlueZ_hands_it_out(int company, string hex, bool isBeacon, int major, int minor, int power)
    {
        var beacon = IBeaconAdvertisement.FromManufacturerData((ushort)company, Hex(hex));

        Assert.Equal(isBeacon, beacon != null);
        if (beacon == null) return;
        Assert.Equal(RegionUuid, beacon.Uuid);
        Assert.Equal((major, minor, power), (beacon.Major, beacon.Minor, beacon.MeasuredPower));
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(0x0102, null, true)]
    [InlineData(0x0102, 0xA0B0, true)]
    [InlineData(0x0103, null, false)]
    [InlineData(0x0102, 0xA0B1, false)]
    [InlineData(null, 0xA0B0, true)]
    public void Region_matches_on_uuid_and_on_major_and_minor_only_when_given(int? major, int? minor, bool matches)
    {
        var beacon = IBeaconAdvertisement.FromAdvertisement(Hex(Captured))!;

        Assert.Equal(matches, new BeaconRegion(BeaconType.IBeacon, RegionUuid, major, minor).Contains(beacon));
        // A fresh UUID fails whatever major and minor say, even in the row where both are null.
        Assert.False(new BeaconRegion(BeaconType.IBeacon, Guid.NewGuid(), major, minor).Contains(beacon));
    }

    [Fact]
    public void Only_beacons_of_some_region_are_kept()
    {
        var inside = new Beacon(BeaconType.IBeacon, RegionUuid, 1, 2, -59, -60);
        var otherMajor = inside with { Major = 9 };
        var otherUuid = inside with { Uuid = Guid.NewGuid() };
        // The first region leaves minor open, so it admits major 1 and rejects major 9; the second
        // has a UUID that none of the beacons carry.
        BeaconRegion[] regions = [new(BeaconType.IBeacon, RegionUuid, 1), new(BeaconType.IBeacon, Guid.NewGuid())];

        Assert.Equal([inside], IBeaconAdvertisement.InRegions([inside, otherMajor, otherUuid], regions));
        // An empty region list keeps nothing, rather than acting as no filter.
        Assert.Empty(IBeaconAdvertisement.InRegions([inside], []));
    }
}
