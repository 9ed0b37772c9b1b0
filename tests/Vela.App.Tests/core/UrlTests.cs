/*
 * Pins down the exact web addresses that Utility, UtilityFunction and the DefineManager constants
 * build from the endpoint and browser settings held on App. The constructor fills those settings
 * with made-up hosts before each test, and a test then sets a language or id on App where the
 * address depends on one. Page addresses are composed from a language label, a domain and a path
 * chosen by page type; the other tests cover path joining, query encoding, and the legal, contact
 * and store pages. Expected values are whole strings, so a changed slash, separator or parameter
 * order fails a test.
 */
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class UrlTests : CoreTestBase
{
    /// <summary>
    /// Runs before every test case, since xUnit makes a new instance for each, so a test may
    /// overwrite App settings without refilling them for the next.
    /// </summary>
    public UrlTests()
    {
        // The labels cover the cases of host building: an empty label gives the bare domain
        // (site.example.test), and underscores turn into hyphens, so a_b_en becomes
        // a-b-en.site.example.test.
        App.SetApiUrlDomain(new ApiEndpointData
        {
            Url = "https://api.example.test",
            Domain = "site.example.test",
            DomainLanguageJp = "",
            DomainLanguageEn = "a_b_en",
            DomainLanguageFr = "fr",
            DomainLanguageDe = "de_x",
            DomainLanguageEs = "es",
        });
        // Each language and environment has its own host, so a wrong pick shows in the result: s-
        // marks staging and p- production.
        App.BrowserUrls = new BrowserUrlData
        {
            LegalSiteUrl = "https://legal.example.test",
            PrivacyPolicyStaging = new() { Ja = "https://s-ja", En = "https://s-en", Fr = "https://s-fr", De = "https://s-de", Es = "https://s-es" },
            PrivacyPolicyProduction = new() { Ja = "https://p-ja", En = "https://p-en", Fr = "https://p-fr", De = "https://p-de", Es = "https://p-es" },
            ContactJpSiteUrl = "https://contact-ja",
            ContactSiteUrl = "https://contact-en",
            StoreUrl = "https://store.example.test",
        };
    }

    /// <summary>
    /// The type selects the path and the language selects the host. Base is the origin with no
    /// trailing slash, and Columns already has a query, so webview=app is joined with &amp; there.
    /// Error, Maintenance, Login, InGameBan and Debug carry no webview=app. A type outside the
    /// handled values, here 99, gives an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData(WebPageTypeEnum.Base, LanguageType.en, "https://a-b-en.site.example.test")]
    [InlineData(WebPageTypeEnum.News, LanguageType.en, "https://a-b-en.site.example.test/news/?webview=app")]
    [InlineData(WebPageTypeEnum.Home, LanguageType.ja, "https://site.example.test/?webview=app")]
    [InlineData(WebPageTypeEnum.Base, LanguageType.ja, "https://site.example.test")]
    [InlineData(WebPageTypeEnum.Columns, LanguageType.fr, "https://fr.site.example.test/news/index.php?subcategory=COLUMNS&webview=app")]
    [InlineData(WebPageTypeEnum.MyPage, LanguageType.de, "https://de-x.site.example.test/account/?webview=app")]
    [InlineData(WebPageTypeEnum.Error, LanguageType.es, "https://es.site.example.test/common/sorry.php")]
    [InlineData(WebPageTypeEnum.Maintenance, LanguageType.es, "https://es.site.example.test/common/maintenance.html")]
    [InlineData(WebPageTypeEnum.Login, LanguageType.fr, "https://fr.site.example.test/login/app")]
    [InlineData(WebPageTypeEnum.InGameBan, LanguageType.en, "https://a-b-en.site.example.test/access/denied")]
    [InlineData(WebPageTypeEnum.CopyRight, LanguageType.ja, "https://site.example.test/copyright/app/?webview=app")]
    [InlineData(WebPageTypeEnum.Debug, LanguageType.de, "https://de-x.site.example.test/check_cookie.php")]
    [InlineData(WebPageTypeEnum.Database, LanguageType.fr, "https://fr.site.example.test/database/?webview=app")]
    [InlineData(WebPageTypeEnum.About, LanguageType.es, "https://es.site.example.test/about/?webview=app")]
    [InlineData(WebPageTypeEnum.NewsDetail, LanguageType.en, "https://a-b-en.site.example.test/news/detail/?webview=app")]
    [InlineData(WebPageTypeEnum.Ranking, LanguageType.ja, "https://site.example.test/ranking/?webview=app")]
    [InlineData(WebPageTypeEnum.Movie, LanguageType.de, "https://de-x.site.example.test/movie/?webview=app")]
    [InlineData(WebPageTypeEnum.Search, LanguageType.fr, "https://fr.site.example.test/search/?webview=app")]
    [InlineData((WebPageTypeEnum)99, LanguageType.en, "")]
    public void Page_addresses_by_type_and_language(WebPageTypeEnum type, LanguageType language, string expected) =>
        Assert.Equal(expected, Utility.GetWebviewPageUrl(type, language));

    /// <summary>
    /// Passing other hands the choice to App.WebLanguageType. If that is other as well, the English
    /// host is used, so the lookup still ends on a real host.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.fr, "https://fr.site.example.test/?webview=app")]
    [InlineData(LanguageType.other, "https://a-b-en.site.example.test/?webview=app")]
    public void Language_other_means_the_web_language(LanguageType webLanguage, string expected)
    {
        App.WebLanguageType = webLanguage;
        Assert.Equal(expected, Utility.GetWebviewPageUrl(WebPageTypeEnum.Home, LanguageType.other));
    }

    [Fact]
    public void Login_start_joins_the_language_query_with_a_slash()
    {
        // Must be set before the calls: GetWebPagePath takes no language, so the lang=fr in its
        // result has to come from App.
        App.WebLanguageType = LanguageType.fr;
        // The path is still a format template here: {0} is the language label and {1} the domain.
        // GetWebviewPageUrl returns it with both filled in.
        Assert.Equal("https://{0}.{1}/login/app/?lang=fr", Utility.GetWebPagePath(WebPageTypeEnum.LoginStart));
        Assert.Equal("https://fr.site.example.test/login/app/?lang=fr", Utility.GetWebviewPageUrl(WebPageTypeEnum.LoginStart, LanguageType.fr));
    }

    [Theory]
    [InlineData("https://api/", "app/version", "https://api/app/version")]
    [InlineData("https://api", "app/version", "https://api/app/version")]
    [InlineData("https://api", "", "https://api")]
    [InlineData("", "app/version", "app/version")]
    [InlineData("https://api", "/abs", "/abs")]
    [InlineData("https://api", "?lang=ja", "https://api/?lang=ja")]
    [InlineData("C:\\base", "a\\b", "C:/base/a/b")]
    [InlineData(null, null, "")]
    public void Path_combine(string? first, string? second, string expected) =>
        Assert.Equal(expected, Utility.PathCombine(first, second));

    [Fact]
    public void The_six_managed_origins_in_order()
    {
        // The comparison is by position: the API origin comes first, then the Japanese, English,
        // French, German and Spanish sites. Each is a bare origin with no path or trailing slash.
        Assert.Equal(
            ["https://api.example.test", "https://site.example.test", "https://a-b-en.site.example.test",
             "https://fr.site.example.test", "https://de-x.site.example.test", "https://es.site.example.test"],
            Utility.GetWebviewUseUrl());
    }

    [Fact]
    public void Query_values_are_percent_encoded_but_the_template_is_kept()
    {
        // Supplies the lang=ja at the end or start of the queries below; these methods take no
        // language argument.
        App.LanguageType = LanguageType.ja;
        // Without encoding, the & and = in the login id would split it into a second parameter
        // named admin. A space becomes %20, not a plus sign.
        Assert.Equal("https://api.example.test/users/regist/sns?login_id=a%26admin%3D1%20x&sns=tw%3F&lang=ja",
            Utility.GetRegistSnsUrl("a&admin=1 x", "tw?"));
        // A raw # would cut the rest off as a fragment. Dots are unreserved characters and stay as
        // they are.
        Assert.Equal("https://api.example.test/common/ban?lang=ja&banned_disp_id=%23%2F..",
            Utility.GetBanAnnounceUrl("#/.."));
        // Non-ASCII text is encoded as its UTF-8 bytes, three for each of these two characters.
        Assert.Equal("https://api.example.test/users/regist/data?login_id=%E4%BC%9A%E5%93%A1&lang=ja",
            Utility.GetProfileInputUrl("会員"));
        // Today's values come out as they were.
        Assert.Equal("https://api.example.test/users/login/sns?sns=twitter&lang=ja", Utility.GetTutorialLoginSnsUrl("twitter"));
        // These four take no value from the caller, so the language is their only parameter.
        Assert.Equal("https://api.example.test/users/consent/request?lang=ja", Utility.GetConsentRequestUrl());
        Assert.Equal("https://api.example.test/users/sns/top?lang=ja", Utility.GetLoginSnsUrl());
        Assert.Equal("https://api.example.test/email/password/forget?lang=ja", Utility.GetPasswordForgetUrl());
        Assert.Equal("https://api.example.test/login?lang=ja", Utility.GetBrowserLoginUrl());
    }

    /// <summary>
    /// The separator depends on whether the address already has a query: a question mark starts
    /// one, an ampersand extends it. The existing x=1 stays in front.
    /// </summary>
    [Theory]
    [InlineData("https://m.test/maint", "https://m.test/maint?lang=fr")]
    [InlineData("https://m.test/maint?x=1", "https://m.test/maint?x=1&lang=fr")]
    public void The_language_parameter_is_added_with_the_right_separator(string url, string expected) =>
        Assert.Equal(expected, UtilityFunction.AddLanguageParam(url, "fr"));

    /// <summary>
    /// Develop, Staging and DevStaging read the staging set; Production and AdhocProduction read
    /// the production set. Language other falls back to English within the chosen set. The
    /// environment values 0 and 6 belong to neither set and give an empty string, even with a valid
    /// language.
    /// </summary>
    [Theory]
    [InlineData(ServerConnectType.Develop, LanguageType.ja, "https://s-ja/privacy.html")]
    [InlineData(ServerConnectType.Staging, LanguageType.fr, "https://s-fr/privacy.html")]
    [InlineData(ServerConnectType.DevStaging, LanguageType.other, "https://s-en/privacy.html")]
    [InlineData(ServerConnectType.Production, LanguageType.other, "https://p-en/privacy.html")]
    [InlineData(ServerConnectType.Production, LanguageType.de, "https://p-de/privacy.html")]
    [InlineData(ServerConnectType.AdhocProduction, LanguageType.es, "https://p-es/privacy.html")]
    [InlineData((ServerConnectType)0, LanguageType.ja, "")]
    [InlineData((ServerConnectType)6, LanguageType.ja, "")]
    public void Privacy_pages_by_environment_and_language(ServerConnectType environment, LanguageType language, string expected) =>
        Assert.Equal(expected, Utility.GetPrivacyPolicyUrl(environment, language));

    /// <summary>
    /// Japanese is sent as jp here, not as the ja used in the lang parameter of the API addresses,
    /// so the two codes can't be swapped. Language other is sent as en.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.ja, "https://legal.example.test/terms/?lang=jp")]
    [InlineData(LanguageType.en, "https://legal.example.test/terms/?lang=en")]
    [InlineData(LanguageType.fr, "https://legal.example.test/terms/?lang=fr")]
    [InlineData(LanguageType.de, "https://legal.example.test/terms/?lang=de")]
    [InlineData(LanguageType.es, "https://legal.example.test/terms/?lang=es")]
    [InlineData(LanguageType.other, "https://legal.example.test/terms/?lang=en")]
    public void Terms_of_service_by_language(LanguageType language, string expected) =>
        Assert.Equal(expected, Utility.GetTermsOfServiceUrl(language));

    [Theory]
    [InlineData(LanguageType.ja, "https://legal.example.test/privacy/Trackingdetail", "https://contact-ja/contact.html")]
    [InlineData(LanguageType.en, "https://legal.example.test/privacy/Trackingdetail_en", "https://contact-en/contact.html")]
    [InlineData(LanguageType.other, "https://legal.example.test/privacy/Trackingdetail_other", "https://contact-en/contact.html")]
    public void Tracking_details_and_contact_pages(LanguageType language, string tracking, string contact)
    {
        // Japanese has no suffix; the others append an underscore and the language's name. There
        // is no English fallback here, so other yields Trackingdetail_other.
        Assert.Equal(tracking, Utility.GetTrackingDetailUrl(language));
        // Only two contact sites exist in the settings: Japanese has its own, and both English and
        // other go to the shared one.
        Assert.Equal(contact, Utility.GetContactUrl(language));
    }

    [Fact]
    public void Fixed_legal_and_store_pages()
    {
        // Set first, because the store address takes its id parameter from this value.
        App.ApplicationInfo.GooglePlayId = "jp.vela.app";
        // French is passed, yet the address carries no language part.
        Assert.Equal("https://legal.example.test/privacy/global_cnsnt", Utility.GetGlobalConsentUrl(LanguageType.fr));
        Assert.Equal("https://legal.example.test/privacy/adww/", BrowserUrlInAppAd);
        Assert.Equal("https://contact-ja/contact.html", BrowserUrlContactJp);
        Assert.Equal("https://contact-en/contact.html", BrowserUrlContact);
        Assert.Equal("https://store.example.test/store/apps/details?id=jp.vela.app", Utility.GetStorePageUrl());
    }

    [Fact]
    public void Later_addresses_follow_a_changed_endpoint()
    {
        // Changes one label directly, without another SetApiUrlDomain call. The next address must
        // use it, so addresses can't be cached when the endpoint is set, and the underscore still
        // has to become a hyphen.
        App.DomainLanguageFr = "new_fr";
        Assert.Equal("https://new-fr.site.example.test", Utility.GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.fr));
    }
}
