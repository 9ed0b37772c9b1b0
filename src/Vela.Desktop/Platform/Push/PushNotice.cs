using System.Text.Json;

namespace Vela.Desktop.Platform.Push;

/// <summary>One push as the push service delivers it: its id, title, text and the page a click opens (may be empty).</summary>
public sealed record PushNotice(long Id, string Title, string Body, string Url)
{
    /// <summary>The data of a "push" event (one line of JSON); null for anything else. Missing texts read as empty.</summary>
    public static PushNotice? Parse(string data)
    {
        try
        {
            using var json = JsonDocument.Parse(data);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out var n) ? n : 0;
            return new PushNotice(id, Text(root, "title"), Text(root, "body"), Text(root, "url"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
