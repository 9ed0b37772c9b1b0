using System.Text.Json.Serialization;
using com.ombel.tarvik;

namespace Vela.App.Tests;

/// <summary>What the tests themselves write or read as JSON: reflection-based JSON is off here as in the app.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(ApiImplement.ApiResponseData))]
internal sealed partial class TestJsonContext : JsonSerializerContext;
