using System.Globalization;

namespace Vela.App.Platform;

/// <summary>A cookie given as a Set-Cookie header value, split into its name, value and attributes.</summary>
public sealed record SetCookieText(
    string Name,
    string Value,
    string? Domain,
    string Path,
    DateTimeOffset? Expires,
    bool Secure,
    bool HttpOnly,
    string? SameSite)
{
    /// <summary>True when the cookie's lifetime is already over: setting it removes the stored one.</summary>
    public bool IsExpiredAt(DateTimeOffset now) => Expires is { } e && e <= now;

    /// <summary>Parses "name=value; Attr=…; Flag"; null when there is no name. Max-Age wins over Expires.</summary>
    public static SetCookieText? Parse(string text, DateTimeOffset now)
    {
        var parts = text.Split(';');
        var pair = parts[0];
        var eq = pair.IndexOf('=');
        if (eq <= 0) return null;
        var name = pair[..eq].Trim();
        if (name.Length == 0) return null;
        var value = pair[(eq + 1)..].Trim();

        string? domain = null, sameSite = null;
        var path = "/";
        DateTimeOffset? expires = null, maxAgeExpiry = null;
        bool secure = false, httpOnly = false;
        foreach (var raw in parts.Skip(1))
        {
            var attr = raw.Trim();
            if (attr.Length == 0) continue;
            var aeq = attr.IndexOf('=');
            var key = (aeq < 0 ? attr : attr[..aeq]).Trim().ToLowerInvariant();
            var val = aeq < 0 ? "" : attr[(aeq + 1)..].Trim();
            switch (key)
            {
                case "domain" when val.Length > 0:
                    domain = val.TrimStart('.');
                    break;
                case "path" when val.StartsWith('/'):
                    path = val;
                    break;
                case "expires" when TryParseDate(val, out var e):
                    expires = e;
                    break;
                case "max-age" when long.TryParse(val, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
                    maxAgeExpiry = s <= 0 ? DateTimeOffset.UnixEpoch : now.AddSeconds(Math.Min(s, 400L * 24 * 3600));
                    break;
                case "secure":
                    secure = true;
                    break;
                case "httponly":
                    httpOnly = true;
                    break;
                case "samesite" when val.Length > 0:
                    sameSite = char.ToUpperInvariant(val[0]) + val[1..].ToLowerInvariant();
                    break;
            }
        }

        return new SetCookieText(name, value, domain, path, maxAgeExpiry ?? expires, secure, httpOnly, sameSite);
    }

    private static readonly string[] DateFormats =
    [
        "d MMM yyyy H:m:s 'GMT'", "d-MMM-yyyy H:m:s 'GMT'", "d-MMM-yy H:m:s 'GMT'", "d MMM yyyy H:m:s",
    ];

    // Set-Cookie dates are HTTP dates, often with a one-digit day; like browsers, the weekday is not checked
    // ("Mon, 1 Jan 2020" was a Wednesday).
    private static bool TryParseDate(string text, out DateTimeOffset date)
    {
        var t = text.Trim();
        var comma = t.IndexOf(',');
        if (comma >= 0) t = t[(comma + 1)..].Trim();
        return DateTimeOffset.TryParseExact(t, DateFormats, CultureInfo.InvariantCulture,
                   DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out date)
               || DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out date);
    }
}
