using System.Text.Json;

namespace com.ombel.tarvik;

/// <summary>
/// Tolerant reading of answer bodies: a field that is missing or of another JSON kind reads as its
/// default, so one odd field never makes a whole answer unreadable.
/// </summary>
public static class JsonRead
{
    /// <summary>
    /// The parsed body when it is a JSON object, or null when it is empty or anything else. The caller owns
    /// the document (its elements are valid until it is disposed).
    /// </summary>
    public static JsonDocument? ParseObject(ReadOnlyMemory<byte> body)
    {
        if (body.IsEmpty) return null;
        JsonDocument? document = null;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { AllowTrailingCommas = true });
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
            return null;
        }
        catch (JsonException)
        {
            document?.Dispose();
            return null;
        }
    }

    /// <summary>The member of an object, or an undefined element.</summary>
    public static JsonElement Member(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) ? value : default;

    /// <summary>A member that is an object, or an undefined element.</summary>
    public static JsonElement Object(JsonElement obj, string name)
    {
        var value = Member(obj, name);
        return value.ValueKind == JsonValueKind.Object ? value : default;
    }

    public static string String(JsonElement obj, string name, string fallback = "") => Text(Member(obj, name), fallback);

    /// <summary>
    /// The value when it is a JSON string that is whole UTF-16 text, else the fallback: an escaped lone surrogate
    /// ("\ud800") is valid JSON, yet no .NET string can be read from it.
    /// </summary>
    public static string Text(JsonElement value, string fallback = "")
    {
        if (value.ValueKind != JsonValueKind.String) return fallback;
        try { return value.GetString() ?? fallback; }
        catch (InvalidOperationException) { return fallback; }
    }

    public static int Int(JsonElement obj, string name, int fallback = 0)
    {
        var value = Member(obj, name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : fallback;
    }

    public static bool Bool(JsonElement obj, string name, bool fallback = false) =>
        Member(obj, name).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => fallback,
        };
}
