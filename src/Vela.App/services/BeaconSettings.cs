using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>Which receiver stands behind the scanning plug-in.</summary>
public enum BeaconReceiverKind
{
    /// <summary>The machine's Bluetooth adapter through BlueZ.</summary>
    BlueZ,
    /// <summary>A receiver driven from the dev server's console, for machines without Bluetooth.</summary>
    Simulated,
}

/// <summary>
/// The beacon settings of one server set ("Config/&lt;set&gt;/BeaconData"): the receiver, whether the user has
/// location enabled, and the regions the receiver reports beacons of.
/// </summary>
public sealed class BeaconSettings
{
    public const string DataPath = "Config/{0}/BeaconData";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new StrictEnumConverter<BeaconReceiverKind>(), new StrictEnumConverter<BeaconType>() },
        TypeInfoResolver = AppDataJsonContext.Default,
    };

    private static readonly JsonTypeInfo<Data> DataInfo = (JsonTypeInfo<Data>)JsonOptions.GetTypeInfo(typeof(Data));

    public BeaconReceiverKind Receiver { get; init; } = BeaconReceiverKind.BlueZ;
    public bool LocationEnabled { get; init; }
    public IReadOnlyList<BeaconRegion> Regions { get; init; } = [];

    /// <summary>The settings of a server set; a set without the asset scans for nothing (said in the log).</summary>
    public static BeaconSettings Load(string serverSet)
    {
        var path = string.Format(DataPath, serverSet);
        var text = AppResources.ReadText(path);
        if (text == null)
        {
            Log.Warning($"beacon: no {path}; no beacon region is configured");
            return new BeaconSettings();
        }
        return Parse(text, path);
    }

    /// <summary>Reads the settings text; a malformed one is a <see cref="ConfigurationException"/>.</summary>
    public static BeaconSettings Parse(string text, string source = "beacon settings")
    {
        try
        {
            var data = JsonSerializer.Deserialize(text, DataInfo)
                ?? throw new ConfigurationException($"{source} is empty");
            return new BeaconSettings
            {
                Receiver = data.Receiver,
                LocationEnabled = data.LocationEnabled,
                Regions = (data.Regions ?? []).Select(r => new BeaconRegion(r.Type, Guid.Parse(r.Uuid), Check(r.Major), Check(r.Minor))).ToArray(),
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            throw new ConfigurationException($"{source} is malformed: {e.Message}");
        }
    }

    private static int? Check(int? value) =>
        value is < 0 or > ushort.MaxValue ? throw new ArgumentException($"{value} is not a 16-bit major or minor") : value;

    internal sealed class Data
    {
        public BeaconReceiverKind Receiver { get; set; } = BeaconReceiverKind.BlueZ;
        public bool LocationEnabled { get; set; }
        public List<RegionData>? Regions { get; set; }
    }

    internal sealed class RegionData
    {
        public BeaconType Type { get; set; } = BeaconType.IBeacon;
        public required string Uuid { get; set; }
        public int? Major { get; set; }
        public int? Minor { get; set; }
    }
}
