using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Vela.WebView.Chromium;

/// <summary>
/// Serialisation metadata of what we hand the browser driver (protocol parameters, built as JSON nodes so each
/// name is written as the protocol spells it) and of the cookie journal, generated at build time: with
/// reflection off, the driver finds these types here.
/// </summary>
[JsonSerializable(typeof(JsonObject))]
[JsonSerializable(typeof(JsonArray))]
[JsonSerializable(typeof(JsonNode))]
internal sealed partial class ChromiumJsonContext : JsonSerializerContext;
