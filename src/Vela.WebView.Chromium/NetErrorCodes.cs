/*
 * Turns the browser's textual load errors into numbers through a fixed table. Text is reduced to
 * its bare error name before the lookup, and an unlisted name yields a general failure code
 * instead of an exception. Two further codes, for process deaths, lie far below the table's lowest
 * value, -337, so no lookup returns them.
 */
namespace Vela.WebView.Chromium;

/// <summary>The browser reports load errors by name ("net::ERR_CONNECTION_REFUSED"); the app wants a number too.</summary>
public static class NetErrorCodes
{
    /// <summary>The page's process died (not a network error).</summary>
    public const int RendererCrashed = -1000;

    /// <summary>The whole browser went away.</summary>
    public const int BrowserExited = -1001;

    /// <summary>
    /// Same number as ERR_FAILED in the table, so a result of -2 does not tell an unlisted name
    /// from a reported ERR_FAILED.
    /// </summary>
    public const int Failed = -2;

    /// <summary>
    /// Keys are matched case-sensitively and carry no "net::", because Of strips it first. A
    /// repeated key would silently overwrite the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, int> Codes = new(StringComparer.Ordinal)
    {
        ["ERR_FAILED"] = -2,
        ["ERR_ABORTED"] = -3,
        ["ERR_FILE_NOT_FOUND"] = -6,
        ["ERR_TIMED_OUT"] = -7,
        ["ERR_ACCESS_DENIED"] = -10,
        ["ERR_BLOCKED_BY_CLIENT"] = -20,
        ["ERR_NETWORK_CHANGED"] = -21,
        ["ERR_BLOCKED_BY_RESPONSE"] = -27,
        ["ERR_CONNECTION_CLOSED"] = -100,
        ["ERR_CONNECTION_RESET"] = -101,
        ["ERR_CONNECTION_REFUSED"] = -102,
        ["ERR_CONNECTION_ABORTED"] = -103,
        ["ERR_CONNECTION_FAILED"] = -104,
        ["ERR_NAME_NOT_RESOLVED"] = -105,
        ["ERR_INTERNET_DISCONNECTED"] = -106,
        ["ERR_SSL_PROTOCOL_ERROR"] = -107,
        ["ERR_ADDRESS_INVALID"] = -108,
        ["ERR_ADDRESS_UNREACHABLE"] = -109,
        ["ERR_SSL_VERSION_OR_CIPHER_MISMATCH"] = -113,
        ["ERR_CONNECTION_TIMED_OUT"] = -118,
        ["ERR_NAME_RESOLUTION_FAILED"] = -137,
        ["ERR_CERT_COMMON_NAME_INVALID"] = -200,
        ["ERR_CERT_DATE_INVALID"] = -201,
        ["ERR_CERT_AUTHORITY_INVALID"] = -202,
        ["ERR_CERT_INVALID"] = -207,
        ["ERR_CERT_REVOKED"] = -206,
        ["ERR_INVALID_URL"] = -300,
        ["ERR_DISALLOWED_URL_SCHEME"] = -301,
        ["ERR_UNKNOWN_URL_SCHEME"] = -302,
        ["ERR_TOO_MANY_REDIRECTS"] = -310,
        ["ERR_UNSAFE_PORT"] = -312,
        ["ERR_INVALID_RESPONSE"] = -320,
        ["ERR_EMPTY_RESPONSE"] = -324,
        ["ERR_HTTP2_PROTOCOL_ERROR"] = -337,
    };

    /// <summary>The code of "net::ERR_NAME"; <see cref="Failed"/> for names not listed.</summary>
    public static int Of(string errorText)
    {
        var name = errorText.StartsWith("net::", StringComparison.Ordinal) ? errorText[5..] : errorText;
        // Drops whatever follows the name: "net::ERR_TIMED_OUT at page" becomes "ERR_TIMED_OUT",
        // which gives -7.
        var space = name.IndexOf(' ');
        if (space >= 0) name = name[..space];
        return Codes.TryGetValue(name, out var code) ? code : Failed;
    }

    /// <summary>
    /// Unlike Of, this needs the "net::" prefix; trailing text after the name still matches.
    /// </summary>
    public static bool IsAbort(string errorText) => errorText.StartsWith("net::ERR_ABORTED", StringComparison.Ordinal);
}
