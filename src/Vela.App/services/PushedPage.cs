using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The page a push names, as the main web view may open it: an address on one of the site's own hosts, or a path
/// on the site of the current web language. Anything else (another host, another scheme, a user name in the address)
/// is refused and logged by its origin only.
/// </summary>
public static class PushedPage
{
    private static readonly LanguageType[] SiteLanguages = [LanguageType.ja, LanguageType.en, LanguageType.fr, LanguageType.de, LanguageType.es];

    /// <summary>The absolute address to open, or null when the page is not the site's.</summary>
    public static string? Resolve(string url)
    {
        url = url.Trim();
        if (url.Length == 0) return null;
        var utility = UtilityFunction.Instance;
        Uri? target;
        if (url[0] == '/' && !url.StartsWith("//", StringComparison.Ordinal) && !url.StartsWith("/\\", StringComparison.Ordinal))
        {
            var site = utility.GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.other);
            target = Uri.TryCreate(site, UriKind.Absolute, out var siteUri) && Uri.TryCreate(siteUri, url, out var joined) ? joined : null;
        }
        else if (!Uri.TryCreate(url, UriKind.Absolute, out target)) target = null;
        if (target == null || target.UserInfo.Length > 0) return null;
        var origin = PageBridgeOriginGate.NormalizeOrigin(target.AbsoluteUri);
        if (origin == null) return null;
        foreach (var language in SiteLanguages)
            if (PageBridgeOriginGate.NormalizeOrigin(utility.GetWebviewPageUrl(WebPageTypeEnum.Base, language)) == origin) return target.AbsoluteUri;
        return null;
    }

    /// <summary>Opens the page in the main scene's web view; false when it is refused or the main scene is not up.</summary>
    public static bool Open(EngineLoop loop, string url)
    {
        if (loop.Scenes.FindFirst<IngameManager>() is not { } manager)
        {
            Log.Info("push: the main scene is not shown; the pushed page is not opened");
            return false;
        }
        return manager.OpenPushedPage(url);
    }

    /// <summary>What a log line may say about a refused address: its origin, never its path or query.</summary>
    internal static string Describe(string url) => PageBridgeOriginGate.NormalizeOrigin(url.Trim()) ?? "(not an http(s) address)";
}
