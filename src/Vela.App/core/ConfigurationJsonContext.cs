using System.Text.Json.Serialization;

namespace Vela.App;

/// <summary>
/// Serialisation metadata of the configuration assets, generated when the app is built: with the enum converters
/// named statically (<see cref="StrictEnumConverter{TEnum}"/>), the first read runs precompiled code instead of
/// reflecting and compiling at start-up.
/// </summary>
[JsonSerializable(typeof(ApplicationInfoData))]
[JsonSerializable(typeof(ApiEndpointData))]
[JsonSerializable(typeof(BrowserUrlData))]
[JsonSerializable(typeof(DeviceSignInData))]
internal sealed partial class ConfigurationJsonContext : JsonSerializerContext;

/// <summary>An enum written by name only: a number in an asset is an error, not a silent value.</summary>
internal sealed class StrictEnumConverter<TEnum>() : JsonStringEnumConverter<TEnum>(namingPolicy: null, allowIntegerValues: false)
    where TEnum : struct, Enum;
