/*
 * Checks that beacon settings are read strictly from JSON: Parse takes the text itself, Load takes
 * the name of a server set, and input that does not fit is refused with a ConfigurationException.
 */
using Vela.App.Platform;

namespace Vela.App.Tests.Services;

public sealed class BeaconSettingsTests : Vela.App.Tests.Core.CoreTestBase
{
    [Fact]
    public void Regions_receiver_and_location_are_read()
    {
        // The second region gives no Major or Minor and must equal a BeaconRegion built without
        // them. 65535 is the highest number accepted.
        var settings = BeaconSettings.Parse("""
            { "Receiver": "Simulated", "LocationEnabled": true,
              "Regions": [ { "Type": "IBeacon", "Uuid": "e2c56db5-dffb-48d2-b060-d0f5a71096e0", "Major": 7, "Minor": 65535 },
                           { "Type": "IBeacon", "Uuid": "5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60" } ] }
            """);

        Assert.Equal(BeaconReceiverKind.Simulated, settings.Receiver);
        Assert.True(settings.LocationEnabled);
        Assert.Equal(
            [new BeaconRegion(BeaconType.IBeacon, Guid.Parse("e2c56db5-dffb-48d2-b060-d0f5a71096e0"), 7, 65535),
             new BeaconRegion(BeaconType.IBeacon, Guid.Parse("5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60"))],
            settings.Regions);
    }

    /// <summary>
    /// Each row breaks one rule: a malformed UUID, a number just above or below the range 0 to
    /// 65535, an unknown receiver, a region without a UUID, and a misspelt key, which is refused
    /// instead of ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "Regions": [ { "Uuid": "not-a-uuid" } ] }""")]
    [InlineData("""{ "Regions": [ { "Uuid": "e2c56db5-dffb-48d2-b060-d0f5a71096e0", "Major": 65536 } ] }""")]
    [InlineData("""{ "Regions": [ { "Uuid": "e2c56db5-dffb-48d2-b060-d0f5a71096e0", "Minor": -1 } ] }""")]
    [InlineData("""{ "Receiver": "Radio" }""")]
    [InlineData("""{ "Regions": [ {} ] }""")]
    [InlineData("""{ "Region": [] }""")]
    public void A_malformed_setting_is_refused_not_guessed(string text) =>
        Assert.Throws<ConfigurationException>(() => BeaconSettings.Parse(text));

    /// <summary>
    /// Among these sets only Develop simulates its receiver.
    /// </summary>
    [Theory]
    [InlineData("Develop", BeaconReceiverKind.Simulated)]
    [InlineData("Staging", BeaconReceiverKind.BlueZ)]
    [InlineData("DevStaging", BeaconReceiverKind.BlueZ)]
    [InlineData("AdhocProduction", BeaconReceiverKind.BlueZ)]
    [InlineData("Production", BeaconReceiverKind.BlueZ)]
    public void Every_server_set_names_its_receiver_and_a_region(string serverSet, BeaconReceiverKind receiver)
    {
        var settings = BeaconSettings.Load(serverSet);

        Assert.Equal(receiver, settings.Receiver);
        Assert.NotEmpty(settings.Regions);
    }
}
