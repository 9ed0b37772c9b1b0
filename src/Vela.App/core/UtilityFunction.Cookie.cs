using System.Globalization;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The site's consent cookies: find the newest consent among the app's origins, read it, write it to
/// every origin with fixed attributes, check its shape, expire single cookies, clear the store.
/// </summary>
public sealed partial class UtilityFunction
{
    private readonly ICookieStore _memoryStore = new InMemoryCookieStore();
    private ICookieStore? _cookieStore;

    /// <summary>
    /// The web view component's cookie store: the one on the running loop, unless one is set here; an
    /// in-memory store when there is no web view component at all.
    /// </summary>
    public ICookieStore CookieStore
    {
        get => _cookieStore ?? EngineLoop.Current?.GetService<IWebViewFactory>()?.Cookies ?? _memoryStore;
        set => _cookieStore = value;
    }

    /// <summary>The value of cookie <paramref name="key"/> for <paramref name="url"/>; empty when there is none.</summary>
    public string GetCookie(string url, string key) => url.Length == 0 ? "" : CookieStore.GetCookie(url, key) ?? "";

    /// <summary>Stores a cookie given in the form of a Set-Cookie header value for <paramref name="url"/>.</summary>
    public void SetCookie(string url, string cookie) => CookieStore.SetCookie(url, cookie);

    /// <summary>The origin, among <paramref name="urls"/>, holding the newest "OptanonAlertBoxClosed"; empty when none does.</summary>
    public string GetWebviewOneTrustNewCookieDataUrl(IReadOnlyList<string> urls)
    {
        if (urls.Count == 0) return "";
        var newest = DateTime.MinValue;
        var result = "";
        foreach (var url in urls)
        {
            var raw = GetCookie(url, OneTrustCookiesKeyOptanonAlertBoxClosed);
            if (raw.Length == 0) continue;
            if (!TryParseAlertBoxClosed(raw, out var time))
            {
                Log.Warning($"cookies: unreadable {OneTrustCookiesKeyOptanonAlertBoxClosed} for {url}");
                continue;
            }
            if (time > newest)
            {
                newest = time;
                result = url;
            }
        }
        return result;
    }

    public string GetWebviewOneTrustCookieData(string url, string key) => GetCookie(url, key);

    /// <summary>Writes a consent cookie to every origin; an empty value, or one that is not made of cookie octets, writes nothing.</summary>
    public void SetWebviewOneTrustCookieData(IReadOnlyList<string> urls, string key, string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        if (!IsCookieValue(value))
        {
            Log.Warning($"cookies: {key} holds characters a cookie value cannot carry; not written");
            return;
        }
        var app = ApplicationManager.Instance;
        var withAttributes = app.ApplicationInfo.ServerConnectType is ServerConnectType.Production or ServerConnectType.AdhocProduction
            ? string.Format(CultureInfo.InvariantCulture, OneTrustCookiesValueFormat, value, app.Domain)
            : string.Format(CultureInfo.InvariantCulture, OneTrustCookiesValueFormatAndroid, value);
        var cookie = string.Format(CultureInfo.InvariantCulture, OneTrustCookiesFormat, key, withAttributes);
        foreach (var url in urls) SetCookie(url, cookie);
    }

    /// <summary>Whether an "OptanonConsent" value has the expected shape.</summary>
    public bool CheckWebviewOneTrustCookieData(string cookie) =>
        cookie.Contains("isIABGlobal", StringComparison.Ordinal)
        && cookie.Contains("datestamp", StringComparison.Ordinal)
        && cookie.Contains("version", StringComparison.Ordinal)
        && cookie.Contains("groups", StringComparison.Ordinal);

    /// <summary>Expires cookie <paramref name="key"/> for every origin.</summary>
    public void RemoveCookies(IReadOnlyList<string> urls, string key)
    {
        var expiry = string.Format(CultureInfo.InvariantCulture, CookiesExpireFormat, key);
        foreach (var url in urls) CookieStore.SetCookie(url, expiry);
    }

    /// <summary>Deletes every cookie, then clears the given web view's cache.</summary>
    public void ClearCookies(IWebView? webView)
    {
        CookieStore.DeleteAll();
        CleanCache(webView);
    }

    public void CleanCache(IWebView? webView) => webView?.ClearCache();

    /// <summary>
    /// Carries the newest consent over to every origin: reads the newest pair, runs <paramref name="beforeWrite"/>
    /// (callers that clear the store do it there), then writes both cookies to every origin. Returns the pair read.
    /// </summary>
    public (string Closed, string Consent) CarryOverOneTrustCookies(IReadOnlyList<string> urls, Action? beforeWrite = null)
    {
        var origin = GetWebviewOneTrustNewCookieDataUrl(urls);
        var closed = GetWebviewOneTrustCookieData(origin, OneTrustCookiesKeyOptanonAlertBoxClosed);
        var consent = GetWebviewOneTrustCookieData(origin, OneTrustCookiesKeyOptanonConsent);
        beforeWrite?.Invoke();
        SetWebviewOneTrustCookieData(urls, OneTrustCookiesKeyOptanonAlertBoxClosed, closed);
        SetWebviewOneTrustCookieData(urls, OneTrustCookiesKeyOptanonConsent, consent);
        return (closed, consent);
    }

    /// <summary>The carry-over over the app's own origins (<see cref="GetWebviewUseUrl"/>).</summary>
    public (string Closed, string Consent) CarryOverOneTrustCookies(Action? beforeWrite = null) =>
        CarryOverOneTrustCookies(GetWebviewUseUrl(), beforeWrite);

    /// <summary>The banner's closing time: URL-decoded ISO 8601, "T" and "Z" dropped, fractional seconds cut.</summary>
    internal static bool TryParseAlertBoxClosed(string raw, out DateTime time)
    {
        string text;
        try { text = Uri.UnescapeDataString(raw); }
        catch (UriFormatException) { text = raw; }
        text = text.Replace("T", " ", StringComparison.Ordinal).Replace("Z", "", StringComparison.Ordinal);
        var dot = text.IndexOf('.');
        if (dot >= 0) text = text[..dot];
        return DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>RFC 6265 cookie-octets: printable ASCII except space, '"', ',', ';' and '\'.</summary>
    internal static bool IsCookieValue(string value)
    {
        foreach (var c in value)
            if (c < 0x21 || c > 0x7e || c is '"' or ',' or ';' or '\\') return false;
        return true;
    }
}
