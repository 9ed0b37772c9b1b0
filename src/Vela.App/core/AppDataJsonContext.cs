using System.Text.Json.Serialization;

namespace Vela.App;

/// <summary>
/// Serialisation metadata of the app's other data files (splash list, beacon settings, the development
/// secrets file), generated when the app is built: reading them reflects and emits nothing at run time.
/// </summary>
[JsonSerializable(typeof(SplashItems.SplashData))]
[JsonSerializable(typeof(BeaconSettings.Data))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class AppDataJsonContext : JsonSerializerContext;
