using System.Text;

namespace com.ombel.tarvik;

/// <summary>
/// Log texts of requests and pages without what identifies or authenticates a member: the values of
/// ids, tokens, nonces, signatures, passwords, mail addresses and keys are replaced by "***".
/// </summary>
public static class RedactedLog
{
    public const string Mask = "***";

    /// <summary>Parameter names whose values never reach the log.</summary>
    public static readonly IReadOnlySet<string> SensitiveKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "login_id", "user_id", "new_user_id", "old_user_id", "loginId", "nonce", "signature", "token",
        "access_token", "authorization_code", "password", "email", "key", "auth_code",
    };

    public static bool IsSensitive(string name) => SensitiveKeys.Contains(name);

    /// <summary>Scheme, host and path of an address, without query, fragment or user information.</summary>
    public static string PathOf(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && !string.IsNullOrEmpty(uri.Host))
            return $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>"name=value, …" with sensitive values masked; "-" for none.</summary>
    public static string Parameters(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(name).Append('=').Append(IsSensitive(name) ? Mask : Shorten(value));
        }
        return text.Length == 0 ? "-" : text.ToString();
    }

    /// <summary>An address with the values of sensitive query parameters masked (for page loads and messages).</summary>
    public static string Url(string url)
    {
        var hash = url.IndexOf('#');
        if (hash >= 0) url = url[..hash];
        var query = url.IndexOf('?');
        if (query < 0) return PathOf(url);
        var pairs = url[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var decoded = Uri.UnescapeDataString(name.Replace('+', ' '));
            return eq < 0 ? name : name + "=" + (IsSensitive(decoded) ? Mask : Shorten(pair[(eq + 1)..]));
        });
        return PathOf(url[..query]) + "?" + string.Join("&", pairs);
    }

    private static string Shorten(string value) => value.Length <= 64 ? value : value[..64] + "…";
}
