using Vela.App.Platform;

namespace Vela.App;

/// <summary>
/// Splits a bridge URL "scheme://path?key=value&amp;…" into its message fields. Keys and values are
/// percent-decoded ("+" stays a plus, so raw tokens survive); of repeated keys the first wins; a key
/// without "=" has an empty value.
/// </summary>
public static class PageBridgeMessageParser
{
    public static bool TryParse(string rawUrl, out WebViewMessage message)
    {
        message = null!;
        var colon = rawUrl.IndexOf(':');
        if (colon <= 0 || !IsScheme(rawUrl.AsSpan(0, colon))) return false;
        var scheme = rawUrl[..colon].ToLowerInvariant();
        var rest = rawUrl[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?');
        var path = q < 0 ? rest : rest[..q];
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&'))
            {
                if (pair.Length == 0) continue;
                var eq = pair.IndexOf('=');
                var key = Decode(eq < 0 ? pair : pair[..eq]);
                var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
                args.TryAdd(key, value);
            }
        }
        message = new WebViewMessage(rawUrl, scheme, Decode(path), args);
        return true;
    }

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    private static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }
}
