using static Vela.App.DefineManager;

namespace Vela.App;

public sealed partial class UtilityFunction
{
    public string GetUrl() => App.Url;

    public string GetDomain() => App.Domain;

    /// <summary>Joins a base and a relative part with one "/"; a part starting with "/" stands alone.</summary>
    public string PathCombine(string? first, string? second)
    {
        first ??= "";
        second ??= "";
        string result;
        if (second.Length == 0) result = first;
        else if (first.Length == 0) result = second;
        else if (second.StartsWith('/')) result = second;
        else if (first.EndsWith('/')) result = first + second;
        else result = first + "/" + second;
        return result.Replace('\\', '/');
    }

    /// <summary>The template of a website page ({0} host label, {1} domain), or empty text for an unknown type.</summary>
    public string GetWebPagePath(WebPageTypeEnum type) => type switch
    {
        WebPageTypeEnum.Base => WebPageUrlBase,
        WebPageTypeEnum.Home => WebPageUrlHome,
        WebPageTypeEnum.News => WebPageUrlNews,
        WebPageTypeEnum.NewsDetail => WebPageUrlNewsDetail,
        WebPageTypeEnum.Ranking => WebPageUrlRanking,
        WebPageTypeEnum.Movie => WebPageUrlMovie,
        WebPageTypeEnum.Search => WebPageUrlSearch,
        WebPageTypeEnum.Columns => WebPageUrlColumns,
        WebPageTypeEnum.Error => WebPageUrlError,
        WebPageTypeEnum.Maintenance => WebPageUrlMaintenance,
        WebPageTypeEnum.MyPage => WebPageUrlMyPage,
        WebPageTypeEnum.LoginStart => PathCombine(WebPageUrlLogin, FormatQuery(WebPageUrlLoginStartLang, GetWebLanguageTypePathName())),
        WebPageTypeEnum.Login => WebPageUrlLogin,
        WebPageTypeEnum.InGameBan => WebPageUrlInGameBan,
        WebPageTypeEnum.CopyRight => WebPageUrlCopyRight,
        WebPageTypeEnum.Debug => WebPageUrlDebug,
        WebPageTypeEnum.Database => WebPageUrlDatabase,
        WebPageTypeEnum.About => WebPageUrlAbout,
        _ => "",
    };

    /// <summary>The host label of a site language, with underscores turned into hyphens.</summary>
    public string GetWebApiLanguage(LanguageType type)
    {
        var label = type switch
        {
            LanguageType.ja => App.DomainLanguageJp,
            LanguageType.fr => App.DomainLanguageFr,
            LanguageType.de => App.DomainLanguageDe,
            LanguageType.es => App.DomainLanguageEs,
            _ => App.DomainLanguageEn,
        };
        return label.Replace('_', '-');
    }

    /// <summary>The full address of a website page; language <c>other</c> means the web language.</summary>
    public string GetWebviewPageUrl(WebPageTypeEnum type, LanguageType languageType)
    {
        var template = GetWebPagePath(type);
        if (languageType == LanguageType.other) languageType = App.WebLanguageType;
        var label = GetWebApiLanguage(languageType);
        var domain = GetDomain();
        if (label.Length == 0) template = template.Replace(".{1}", "{1}");
        return template.Replace("{0}", label).Replace("{1}", domain);
    }

    /// <summary>The six origins whose cookies the app manages: the API host, then the site of ja, en, fr, de, es.</summary>
    public List<string> GetWebviewUseUrl() =>
    [
        GetUrl(),
        GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.ja),
        GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.en),
        GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.fr),
        GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.de),
        GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.es),
    ];

    /// <summary>
    /// Fills a template's {n} slots with percent-encoded values, so a value can never add a query
    /// parameter or break the address; the template's own "?", "&amp;" and "=" stay.
    /// </summary>
    public static string FormatQuery(string template, params string?[] values) =>
        string.Format(template, values.Select(v => (object)Uri.EscapeDataString(v ?? "")).ToArray());

    /// <summary>A page on the API host: the API base URL joined with a filled relative template.</summary>
    public string GetApiPageUrl(string template, params string?[] values) => PathCombine(GetUrl(), FormatQuery(template, values));

    public string GetConsentRequestUrl() => GetApiPageUrl(WebPageUrlConsentRequest, GetLanguageTypePathName());

    public string GetTutorialLoginSnsUrl(string sns) => GetApiPageUrl(WebPageUrlTutorialLoginSns, sns, GetLanguageTypePathName());

    public string GetRegistSnsUrl(string loginId, string sns) =>
        GetApiPageUrl(WebPageUrlRegistSns, loginId, sns, GetLanguageTypePathName());

    public string GetLoginSnsUrl() => GetApiPageUrl(WebPageUrlLoginSns, GetLanguageTypePathName());

    public string GetProfileInputUrl(string loginId) => GetApiPageUrl(WebPageUrlProfileInput, loginId, GetLanguageTypePathName());

    public string GetBanAnnounceUrl(string bannedDisplayId) =>
        GetApiPageUrl(WebPageBanAnnouce, GetLanguageTypePathName(), bannedDisplayId);

    public string GetPasswordForgetUrl() => GetApiPageUrl(WebPagePasswordForget, GetLanguageTypePathName());

    /// <summary>The login page for the system browser: formatted onto the API base URL, not joined.</summary>
    public string GetBrowserLoginUrl() =>
        string.Format(BrowserUrlLogin, GetUrl(), Uri.EscapeDataString(GetLanguageTypePathName()));

    /// <summary>Local error page paths in the read-only data folder, for the web language.</summary>
    public string GetLocalErrorPagePath(string languageCode) => FormatQuery(WebPageUrlLocalError, languageCode);

    public string GetSorryErrorPagePath(string languageCode) => FormatQuery(WebPageUrlSorryError, languageCode);

    /// <summary>Appends "lang={code}" with "?" or "&amp;" as the address needs.</summary>
    public static string AddLanguageParam(string url, string languageCode) =>
        url + FormatQuery(url.Contains('?') ? WebPageUrlLoginAndLang : WebPageUrlLoginAddLang, languageCode);

    /// <summary>The privacy page of a language: staging site for development builds, production site for production builds.</summary>
    public string GetPrivacyPolicyUrl(ServerConnectType serverConnectType, LanguageType type)
    {
        var hosts = serverConnectType switch
        {
            ServerConnectType.Develop or ServerConnectType.Staging or ServerConnectType.DevStaging => App.BrowserUrls.PrivacyPolicyStaging,
            ServerConnectType.Production or ServerConnectType.AdhocProduction => App.BrowserUrls.PrivacyPolicyProduction,
            _ => null,
        };
        return hosts == null ? "" : hosts.For(type) + PrivacyPolicyPath;
    }

    public string GetTermsOfServiceUrl(LanguageType type)
    {
        var code = type switch
        {
            LanguageType.ja => "jp",
            LanguageType.fr => "fr",
            LanguageType.de => "de",
            LanguageType.es => "es",
            _ => "en",
        };
        return App.BrowserUrls.LegalSiteUrl + FormatQuery(TermsOfServicePath, code);
    }

    public string GetGlobalConsentUrl(LanguageType type) => App.BrowserUrls.LegalSiteUrl + GlobalConsentPath;

    public string GetInAppAdUrl() => App.BrowserUrls.LegalSiteUrl + InAppAdPath;

    /// <summary>Tracking details: the plain page in Japanese, otherwise suffixed with "_" and the language's member name.</summary>
    public string GetTrackingDetailUrl(LanguageType type) =>
        App.BrowserUrls.LegalSiteUrl + TrackingDetailPath + (type == LanguageType.ja ? "" : "_" + type);

    /// <summary>The Japanese contact page for Japanese, the English one for every other language.</summary>
    public string GetContactUrl(LanguageType type) =>
        (type == LanguageType.ja ? App.BrowserUrls.ContactJpSiteUrl : App.BrowserUrls.ContactSiteUrl) + ContactPath;

    /// <summary>The store's details page of this app.</summary>
    public string GetStorePageUrl() => App.BrowserUrls.StoreUrl + FormatQuery(StorePagePath, App.ApplicationInfo.GooglePlayId);
}
