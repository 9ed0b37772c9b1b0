using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vela.Desktop.Tests;

/// <summary>What the tests themselves read as JSON: reflection-based JSON is off here as in the app.</summary>
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class TestJsonContext : JsonSerializerContext;
