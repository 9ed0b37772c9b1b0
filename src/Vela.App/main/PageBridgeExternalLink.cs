namespace Vela.App;

/// <summary>
/// The "ex-mirdoapp" rule: a page asks for an https address to be opened in the device's browser by
/// writing it with this scheme. Only the scheme prefix is replaced, and only an absolute https URL with
/// a host is accepted.
/// </summary>
public static class PageBridgeExternalLink
{
    public static bool TryGetBrowserUrl(string rawUrl, out string url)
    {
        url = "";
        var prefix = DefineManager.WebviewAddUrlSchemeExternalBrowser + ":";
        if (!rawUrl.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var candidate = "https:" + rawUrl[prefix.Length..];
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || u.Host.Length == 0 || !candidate.StartsWith("https://", StringComparison.Ordinal)) return false;
        if (candidate.Any(c => char.IsControl(c) || c == ' ')) return false;
        url = u.AbsoluteUri;
        return true;
    }
}
