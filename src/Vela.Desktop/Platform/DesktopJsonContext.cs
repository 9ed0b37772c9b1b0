using System.Text.Json.Serialization;

namespace Vela.Desktop.Platform;

/// <summary>Serialisation metadata of the desktop host's own files, generated at build time (no reflection at run time).</summary>
[JsonSerializable(typeof(DesktopPushSdk.DeviceState))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class DesktopJsonContext : JsonSerializerContext;
