using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Decides whether a page message may be handled: only the top-level document of an allowed origin speaks
/// to the app. The app's own local pages may only ask for the error text, close or log in again; member
/// changes are accepted from the API host alone. Dropped messages are logged without their arguments.
/// </summary>
public sealed class PageBridgeOriginGate
{
    private static readonly HashSet<string> LocalPageMessages = ["getError", "closeProcess", "relogin"];
    private static readonly HashSet<string> ApiHostMessages = ["emailRegistered", "sendTempRegistCallback"];

    private readonly HashSet<string> _origins = new(StringComparer.Ordinal);
    private readonly string _apiOrigin;

    /// <param name="siteOrigins">The origins the app shows its site under (API host and the site hosts).</param>
    /// <param name="apiUrl">The API host; the only origin allowed to change the stored member.</param>
    public PageBridgeOriginGate(IEnumerable<string> siteOrigins, string apiUrl)
    {
        foreach (var o in siteOrigins)
            if (NormalizeOrigin(o) is { } n) _origins.Add(n);
        _apiOrigin = NormalizeOrigin(apiUrl) ?? "";
        if (_apiOrigin.Length > 0) _origins.Add(_apiOrigin);
    }

    /// <summary>The gate for the app's origins of the moment: its six cookie origins, the API host first.</summary>
    public static PageBridgeOriginGate ForApp()
    {
        var utility = UtilityFunction.Instance;
        return new PageBridgeOriginGate(utility.GetWebviewUseUrl(), utility.GetUrl());
    }

    /// <summary>Admits one more origin for this window only (the host of a maintenance page it shows).</summary>
    public void AllowOrigin(string url)
    {
        if (NormalizeOrigin(url) is { } n) _origins.Add(n);
    }

    /// <summary>The app's rule for who may send a "shellcall" message of this name.</summary>
    public static PageBridgeSenders SendersOf(string name) =>
        LocalPageMessages.Contains(name) ? PageBridgeSenders.SiteOrLocalPage
        : ApiHostMessages.Contains(name) ? PageBridgeSenders.ApiHost
        : PageBridgeSenders.Site;

    /// <summary>Judges a message by the app's rule for its name; an external link is for the site's pages only.</summary>
    public bool Admits(WebViewMessage message) =>
        Admits(message, message.Scheme == DefineManager.WebviewAddUrlScheme ? SendersOf(message.Path) : PageBridgeSenders.Site);

    /// <summary>Judges a message by the senders its window registered it with.</summary>
    public bool Admits(WebViewMessage message, PageBridgeSenders senders)
    {
        var name = $"{message.Scheme}:{Printable(message.Path)}";
        var origin = NormalizeOrigin(message.Origin) ?? "";
        string? reason = null;
        if (!message.IsTopFrame) reason = "not the top-level document";
        else if (message.IsLocalPage)
        {
            if (message.Scheme != DefineManager.WebviewAddUrlScheme || senders != PageBridgeSenders.SiteOrLocalPage)
                reason = "not allowed from a local page";
        }
        else if (origin.Length == 0) reason = "unknown origin";
        else if (senders == PageBridgeSenders.ApiHost)
        {
            if (origin != _apiOrigin) reason = "allowed from the API host only";
        }
        else if (!_origins.Contains(origin)) reason = "origin not allowed";

        if (reason == null) return true;
        var from = message.IsLocalPage ? "a local page" : origin.Length > 0 ? origin : "(unknown)";
        Log.Warning($"page bridge: dropped {name} from {from}: {reason}");
        return false;
    }

    /// <summary>"scheme://host[:port]" in lower case without a default port; null for anything that is not an absolute http(s) URL.</summary>
    public static string? NormalizeOrigin(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return null;
        if (u.Host.Length == 0) return null;
        var host = u.HostNameType == UriHostNameType.IPv6 ? $"[{u.IdnHost.Trim('[', ']')}]" : u.IdnHost.ToLowerInvariant();
        return u.IsDefaultPort ? $"{u.Scheme}://{host}" : $"{u.Scheme}://{host}:{u.Port}";
    }

    /// <summary>A page-supplied name cut short and without control characters, fit for a log line.</summary>
    internal static string Printable(string s)
    {
        var cut = s.Length > 64 ? s[..64] + "…" : s;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
