using System.Net;
using System.Text.RegularExpressions;
using static Vela.App.DefineManager;

namespace com.ombel.tarvik;

/// <summary>
/// Checks host values that the backend hands out (app/version hosts, the maintenance page address)
/// before the app opens or calls them: absolute https with a host made of plain labels; plain http
/// only for a loopback host outside production.
/// </summary>
public static partial class EndpointUrlCheck
{
    [GeneratedRegex("^[A-Za-z0-9_-]*$")]
    private static partial Regex LabelPattern();

    [GeneratedRegex("^[0-9]{1,5}$")]
    private static partial Regex PortPattern();

    public static bool IsProduction(ServerConnectType type) =>
        type is ServerConnectType.Production or ServerConnectType.AdhocProduction;

    /// <summary>An absolute address the app may call or show.</summary>
    public static bool IsAcceptableUrl(string? url, ServerConnectType serverConnectType)
    {
        if (string.IsNullOrEmpty(url) || url.Any(char.IsWhiteSpace)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return false;
        var loopback = uri.IsLoopback;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!loopback || IsProduction(serverConnectType)) return false;
        }
        else if (uri.Scheme != Uri.UriSchemeHttps) return false;

        if (uri.HostNameType == UriHostNameType.IPv6) return loopback;
        // Plain labels are ASCII: an international name never passes, so it needs no IDN mapping.
        return HasPlainLabels(uri.Host);
    }

    /// <summary>A website domain as the page templates use it: "host" or "host:port", plain labels.</summary>
    public static bool IsAcceptableDomain(string? domain)
    {
        if (string.IsNullOrEmpty(domain)) return false;
        var colon = domain.LastIndexOf(':');
        var host = colon < 0 ? domain : domain[..colon];
        if (colon >= 0 && (!PortPattern().IsMatch(domain[(colon + 1)..]) || int.Parse(domain[(colon + 1)..]) is < 1 or > 65535))
            return false;
        return host.Length > 0 && HasPlainLabels(host);
    }

    /// <summary>A website host label ("" is the bare domain).</summary>
    public static bool IsAcceptableLabel(string? label) => label != null && label.Length <= 63 && LabelPattern().IsMatch(label);

    private static bool HasPlainLabels(string host)
    {
        if (IPAddress.TryParse(host, out _)) return host.Split('.').All(l => l.Length > 0 && LabelPattern().IsMatch(l));
        var labels = host.Split('.');
        return labels.All(l => l.Length is > 0 and <= 63 && LabelPattern().IsMatch(l));
    }
}
