/*
 * Supplies the enum numbers, setting names, resource paths, page templates and cookie texts that
 * the rest of the app shares, so that each has one spelling. Most entries are compile-time
 * constants with {n} slots for string.Format, which inserts values as they are and does not
 * URL-encode them. Two read-only lists gather the stored keys and the text keys;
 * ApplicationManager.DeleteUserData walks the first. A few static properties are not constant:
 * they ask UtilityFunction or ApplicationManager at each access, so ConfigurationAssets.LoadInto
 * has to run before their values mean anything.
 */
namespace Vela.App;

/// <summary>
/// The app's fixed vocabulary: shared enumerations with their stored or sent numbers, and the
/// text and number constants every subsystem refers to. Holds no state.
/// </summary>
public sealed class DefineManager : SingletonClass<DefineManager>
{
    // ---- numbers ----
    public const float LocalizeTextureRatio = 1.45f;
    public const int AccountLinkMailAddressMaxNumOfString = 60;
    /// <summary>
    /// Upper end of the password length; it has to stay at or above
    /// AccountLinkPasswordMinNumOfString (64 against 8), or no length satisfies both.
    /// </summary>
    public const int AccountLinkPasswordMaxNumOfString = 64;
    public const int AccountLinkPasswordMinNumOfString = 8;
    /// <summary>
    /// An age in years, not an AgeLimit number: 18 here corresponds to AgeLimit.Over18, which is 0,
    /// so the two cannot be cast into each other.
    /// </summary>
    public const int Over18value = 18;
    public const int Over16value = 16;

    // ---- enumerations (numbers are stored, sent or compared: never renumber) ----
    public enum PlatformType { Android = 1, iOS = 2 }

    /// <summary>
    /// Assets spell these by name and StrictEnumConverter rejects numbers, so renaming a member
    /// breaks the JSON files that use it. There is no member for 0, so an unset value matches no
    /// name. ConfigurationAssets.LoadInto switches logging off for Production alone;
    /// AdhocProduction is a different value and keeps it.
    /// </summary>
    public enum ServerConnectType { Develop = 1, Staging = 2, Production = 3, DevStaging = 4, AdhocProduction = 5 }

    /// <summary>
    /// Zero is the starting value in ApplicationManager and means no language has been chosen yet.
    /// BrowserUrlData.LanguageHosts.For sends both other and en to the English host through its
    /// default arm, so a language added here gets English pages until it has an arm there.
    /// </summary>
    public enum LanguageType { other = 0, ja = 1, en = 2, fr = 3, de = 4, es = 5 }

    /// <summary>
    /// The numbers do not line up with LanguageType: DE is 5 while de is 4, and FR is 6 while fr is
    /// 3. Convert by name, never by cast.
    /// </summary>
    public enum RegionType { other = 0, JP = 1, US = 2, GB = 3, CA = 4, DE = 5, FR = 6, ES = 7 }

    public enum AccessRegionTypeEnum { other = 0, jp = 1 }

    /// <summary>
    /// Apart from LoginStart, each member has a WebPageUrl constant of the same name below;
    /// LoginStart has just the suffix WebPageUrlLoginStartLang. A new page takes the next free
    /// number, 18.
    /// </summary>
    public enum WebPageTypeEnum
    {
        Base = 0, Home = 1, News = 2, NewsDetail = 3, Ranking = 4, Movie = 5, Search = 6, Columns = 7,
        Error = 8, Maintenance = 9, MyPage = 10, LoginStart = 11, Login = 12, InGameBan = 13,
        CopyRight = 14, Debug = 15, Database = 16, About = 17,
    }

    public enum AccountLinkTypeEnum { None = 0, Mail = 1, Facebook = 2, Twitter = 3, Google = 4, Apple = 5, MailRegist = 6 }

    public enum RegistMemberWindowSelectModeEnum { None = 0, RegistStart = 1, NotRegist = 2, AlreadyMember = 3 }

    /// <summary>
    /// The numbers do not follow age: Under16 (1) lies between Over18 (0) and Over16 (2), so test
    /// for equality rather than with less-than or greater-than. An unset value reads as Over18.
    /// </summary>
    public enum AgeLimit { Over18 = 0, Under16 = 1, Over16 = 2 }

    /// <summary>
    /// None is 9, not 0, so a field left at its default equals none of these members and must be
    /// set explicitly.
    /// </summary>
    public enum LinkedStateTypeEnum { Already = 1, Temporary = 2, None = 9 }

    public enum ApiUsersStateFirstResult { NotRegistered = 0, Registered = 1 }

    public enum IDFAStateEnum { Disagree = 0, Agree = 1 }

    public enum EmailSendTempRegist { RegistMember = 1, Config = 2 }

    public enum UserBan { NormalUser = 0, BanUser = 1 }

    /// <summary>
    /// Disagree is 0, so a value nobody has set counts as no consent.
    /// </summary>
    public enum ConsentedResultTypeEnum { Disagree = 0, Agree = 1 }

    // ---- stored settings keys ----
    public const string LoginIdKey = "LoginId";
    /// <summary>
    /// Changing the text of a key cuts the app off from values already saved under the old one. A
    /// new key about the user also belongs in UserDataKeys, otherwise DeleteUserData leaves it
    /// behind.
    /// </summary>
    public const string DisplayIdKey = "DisplayId";
    public const string OldLoginIdKey = "OldLoginId";
    public const string PrepareConsentModuleKey = "PrepareConsentModule";
    public const string PushNotificationPermissionKey = "PushNotificationPermission";
    public const string TutorialFinishUpdateAfterKey = "TutorialFinishUpdateAfter";
    /// <summary>
    /// DeleteUserData removes the stored language only; ApplicationManager.WebLanguageType keeps
    /// its value until something sets it.
    /// </summary>
    public const string WebLanguageKey = "WebLanguage";
    public const string AgeLimitKey = "AgeLimit";
    /// <summary>
    /// The doubled Key is intended: the stored text itself ends in Key, and the constant adds the
    /// usual suffix.
    /// </summary>
    public const string TempRegistMailResendKeyKey = "TempRegistMailResendKey";

    /// <summary>The keys <see cref="ApplicationManager.DeleteUserData"/> removes, in its order.</summary>
    public static readonly IReadOnlyList<string> UserDataKeys =
    [
        LoginIdKey, DisplayIdKey, OldLoginIdKey, TutorialFinishUpdateAfterKey, PrepareConsentModuleKey,
        PushNotificationPermissionKey, WebLanguageKey, AgeLimitKey, TempRegistMailResendKeyKey,
    ];

    // ---- localised resources ----
    public const string LocalizeTextPath = "Localize/{0}/LocalizeText";
    public const string LocalizeTextRootName = "Xml";
    /// <summary>
    /// The last slot takes a picture name without extension, because AppResources.FindImage tries
    /// .png, .jpg and .jpeg in turn before the bare name.
    /// </summary>
    public const string LocalizeTutorialTexturePath = "Localize/{0}/Texture/Tutorial/{1}";
    public const string LocalizeFooterTexturePath = "Localize/{0}/Texture/Footer/{1}";
    public const string LocalizeConfigTexturePath = "Localize/{0}/Texture/Config/{1}";
    public const string LocalizeAddressLinkTexturePath = "Localize/{0}/Texture/AddressLink/{1}";
    public const string LocalizeCommonTexturePath = "Localize/{0}/Texture/Common/{1}";
    public const string LocalizeBeaconTexturePath = "Localize/{0}/Texture/Beacon/{1}";

    /// <summary>Every key the app looks up in the text table; each language's file defines exactly these.</summary>
    public static readonly IReadOnlyList<string> LocalizeTextKeys =
    [
        "ApplicationClose",
        "BluetoothNotAllowed",
        "ButtonNo",
        "ButtonOK",
        "ButtonRetry",
        "ButtonTop",
        "ButtonUpdate",
        "ButtonYes",
        "CommonServerError",
        "CommunicationError",
        "ConfigAccountApple",
        "ConfigAccountFacebook",
        "ConfigAccountGoogle",
        "ConfigAccountLinkAddressConfirmError",
        "ConfigAccountLinkAddressLoginErrorPassword",
        "ConfigAccountLinkAddressLoginPasswordError",
        "ConfigAccountLinkAddressRegistErrorAddressRegistered",
        "ConfigAccountLinkAddressRegistErrorPasswordMatch",
        "ConfigAccountLinkErrorBanDescriptionMailAddress",
        "ConfigAccountLinkErrorBanDescriptionSns",
        "ConfigAccountLinkTemporaryMailListDescription",
        "ConfigAccountLinkTemporarySnsListDescription",
        "ConfigAccountLinkeStateCautionDescription",
        "ConfigAccountLinkeStateNotLink",
        "ConfigAccountLinkedListDescription",
        "ConfigAccountLinkedPopupDescription",
        "ConfigAccountLinkedPopupDescriptionEmail",
        "ConfigAccountMail",
        "ConfigAccountTwitter",
        "ConfigPushNotificationAlert",
        "ForceUpdate",
        "ForceUpdateTitle",
        "IllegalEmailAdressError",
        "IllegalPasswordError",
        "NotRegistCompletePopupExplanation",
        "TutorialAddConsentAddGlobalConsentExplanation",
        "TutorialAddConsentExplanation",
        "TutorialAppDescriptionNotificationDescriptionText",
        "TutorialBirthDayDay",
        "TutorialBirthDayMonth",
        "TutorialBirthDayYear",
        "TutorialGuestRegistCautionPopupExplanation0",
        "TutorialGuestRegistCautionPopupExplanation1",
        "TutorialInductionLoginText",
        "TutorialLoginErrorText",
        "TutorialLoginPasswordErrorButton",
        "TutorialLoginPasswordErrorText",
        "TutorialRegistSelectWindowDescriptionText0",
        "TutorialRegistSelectWindowDescriptionText1",
        "TutorialRegistSelectUnder16Text",
        "TutorialRegistWindowPasswordMissMatch",
        "WebviewCopyrightTitle",
        "WebviewError",
        "SettingsLostExplanation",
        "DataFolderInUse",
        "WebViewMissing",
        "SystemBrowserOpenFailed",
        "SnsSignInInBrowser",
        // footer captions, shown where a footer picture is missing
        "FooterHome",
        "FooterSearch",
        "FooterMyPage",
        "FooterConfig",
        "FooterDebug",
        "FooterRanking",
        "FooterMovie",
        "FooterNews",
        "FooterColumns",
        "FooterDatabase",
        "FooterAbout",
        // the settings window: section and row titles where their pictures are missing, build rows
        "ConfigLanguageTitle",
        "ConfigPushNotificationTitle",
        "ConfigMyPageTitle",
        "ConfigAccountTitle",
        "ConfigTermsOfServiceTitle",
        "ConfigPrivacyPolicyTitle",
        "ConfigCopyrightTitle",
        "ConfigPrivacyOptionsTitle",
        "ConfigInAppAdsTitle",
        "ConfigContactTitle",
        "ConfigAppVersion",
        "ConfigBuildVersion",
        "ConfigServer",
    ];

    // ---- website page templates ({0} host label, {1} domain) ----
    public const string WebPageUrlBase = "https://{0}.{1}";
    /// <summary>
    /// The query is already open here, so a further parameter has to be joined with an ampersand,
    /// as in WebPageUrlLoginAndLang.
    /// </summary>
    public const string WebPageUrlHome = "https://{0}.{1}/?webview=app";
    public const string WebPageUrlNews = "https://{0}.{1}/news/?webview=app";
    public const string WebPageUrlNewsDetail = "https://{0}.{1}/news/detail/?webview=app";
    public const string WebPageUrlRanking = "https://{0}.{1}/ranking/?webview=app";
    public const string WebPageUrlMovie = "https://{0}.{1}/movie/?webview=app";
    public const string WebPageUrlSearch = "https://{0}.{1}/search/?webview=app";
    /// <summary>
    /// Columns is the news index with a filter, so its path also begins with /news/; code that
    /// recognises pages by path must test for Columns and NewsDetail before News.
    /// </summary>
    public const string WebPageUrlColumns = "https://{0}.{1}/news/index.php?subcategory=COLUMNS&webview=app";
    public const string WebPageUrlError = "https://{0}.{1}/common/sorry.php";
    public const string WebPageUrlMaintenance = "https://{0}.{1}/common/maintenance.html";
    public const string WebPageUrlMyPage = "https://{0}.{1}/account/?webview=app";
    public const string WebPageUrlLogin = "https://{0}.{1}/login/app";
    /// <summary>
    /// Starts with a question mark, so it fits only an address without a query, such as
    /// WebPageUrlLogin.
    /// </summary>
    public const string WebPageUrlLoginStartLang = "?lang={0}";
    public const string WebPageUrlInGameBan = "https://{0}.{1}/access/denied";
    public const string WebPageUrlCopyRight = "https://{0}.{1}/copyright/app/?webview=app";
    public const string WebPageUrlDebug = "https://{0}.{1}/check_cookie.php";
    public const string WebPageUrlDatabase = "https://{0}.{1}/database/?webview=app";
    public const string WebPageUrlAbout = "https://{0}.{1}/about/?webview=app";

    /// <summary>Marks a page request from the app.</summary>
    public const string FooterAddParam = "webview=app";

    // ---- pages on the API host (relative to Url) ----
    public const string WebPageUrlConsentRequest = "users/consent/request?lang={0}";
    public const string WebPageUrlTutorialLoginSns = "users/login/sns?sns={0}&lang={1}";
    /// <summary>
    /// The slot for the language moves between these templates: {2} here, {1} in
    /// WebPageUrlTutorialLoginSns, {0} in WebPageBanAnnouce. Swapped arguments still compile and
    /// give a wrong address.
    /// </summary>
    public const string WebPageUrlRegistSns = "users/regist/sns?login_id={0}&sns={1}&lang={2}";
    public const string WebPageUrlLoginSns = "users/sns/top?lang={0}";
    public const string WebPageUrlProfileInput = "users/regist/data?login_id={0}&lang={1}";
    public const string WebPageBanAnnouce = "common/ban?lang={0}&banned_disp_id={1}";
    public const string WebPagePasswordForget = "email/password/forget?lang={0}";
    /// <summary>
    /// Unlike its neighbours this is not relative to Url: {0} takes a whole origin, scheme
    /// included, without a trailing slash.
    /// </summary>
    public const string BrowserUrlLogin = "{0}/login?lang={1}";
    public const string WebPageUrlUserLogin = "users/login";
    public const string Maintenance = "common/maintenance";

    // ---- local pages in the app's read-only data folder ({0} language code) ----
    public const string WebPageUrlLocalError = "Error/{0}/timeout.html";
    public const string WebPageUrlSorryError = "Error/{0}/sorry_app.html";
    public const string WebPageUrlLoginAddLang = "?lang={0}";
    /// <summary>
    /// The counterpart of WebPageUrlLoginAddLang for addresses that already carry a query.
    /// </summary>
    public const string WebPageUrlLoginAndLang = "&lang={0}";

    // ---- paths and queries of pages outside the app's servers (hosts are server-set settings) ----
    public const string PrivacyPolicyPath = "/privacy.html";
    /// <summary>
    /// These paths begin with a slash, unlike the API pages above, so an origin put in front must
    /// not end with one. The global consent, ads and tracking paths have no language slot.
    /// </summary>
    public const string TermsOfServicePath = "/terms/?lang={0}";
    public const string GlobalConsentPath = "/privacy/global_cnsnt";
    public const string InAppAdPath = "/privacy/adww/";
    public const string TrackingDetailPath = "/privacy/Trackingdetail";
    public const string ContactPath = "/contact.html";
    public const string StorePagePath = "/store/apps/details?id={0}";

    // Settings of the build's server set (resources/Config/<set>/BrowserUrlData.json).
    public static string BrowserUrlInAppAd => UtilityFunction.Instance.GetInAppAdUrl();
    /// <summary>
    /// Japanese has its own contact site; BrowserUrlContact asks with en and stands for all other
    /// languages.
    /// </summary>
    public static string BrowserUrlContactJp => UtilityFunction.Instance.GetContactUrl(LanguageType.ja);
    public static string BrowserUrlContact => UtilityFunction.Instance.GetContactUrl(LanguageType.en);
    public static string TwitterDomainUrl => ApplicationManager.Instance.BrowserUrls.TwitterDomainUrl;

    // ---- cookies ----
    public const string OneTrustCookiesKeyOptanonAlertBoxClosed = "OptanonAlertBoxClosed";
    public const string OneTrustCookiesKeyOptanonConsent = "OptanonConsent";
    public const string OneTrustCookiesFormat = "{0}={1}";
    /// <summary>
    /// {0} is a finished name=value pair from OneTrustCookiesFormat: OptanonConsent and v give
    /// OptanonConsent=v, to which the attributes are added. Max-Age is in seconds, 365 × 86,400 =
    /// 31,536,000, one year.
    /// </summary>
    public const string OneTrustCookiesValueFormat = "{0}; Domain={1}; Path=/; SameSite=Lax; Max-Age=31536000";
    /// <summary>
    /// Without a Domain attribute the cookie belongs to the exact host that sets it and is not
    /// shared with subdomains.
    /// </summary>
    public const string OneTrustCookiesValueFormatAndroid = "{0}; Path=/; SameSite=Lax; Max-Age=31536000";
    /// <summary>
    /// An expiry in the past makes the cookie store drop the cookie named in {0}.
    /// </summary>
    public const string CookiesExpireFormat = "{0}=;Expires=Mon, 1 Jan 2020 01:01:01 GMT;";
    public const string PopupCookiesKeyOpen = "is_open_modal";

    // ---- web view bridge schemes ----
    public const string WebviewAddUrlScheme = "shellcall";
    /// <summary>
    /// Only the scheme name, without a colon or slashes. Keep it lower case, since Uri.Scheme
    /// returns lower case.
    /// </summary>
    public const string WebviewAddUrlSchemeExternalBrowser = "ex-mirdoapp";

    // ---- request headers, user agent, signature ----
    public const string HeaderXAppVer = "x-app-ver";
    public const string HeaderXPlatform = "x-platform";
    public const string HeaderUserAgent = "User-Agent";
    public const string UserAgentFormat = "{0} VelaApp/{1}/{2}";
    /// <summary>
    /// Names, order and ampersand are all part of the resulting text, so altering any of them
    /// changes a signature computed over it. The filled text contains the secret and must stay out
    /// of logs.
    /// </summary>
    public const string APISignatureParam = "nonce={0}&secret={1}";

    // ---- age gate ----
    public const string BirthdayFormat = "{0, 0:D2}{1, 0:D2}{2, 0:D4}";
    /// <summary>
    /// Has the eight-digit shape of BirthdayFormat, two digits, two digits, then four: 7, 3 and
    /// 1990 give 07031990. The zero padding works for integers only; a string argument ignores D2
    /// and would shorten the result.
    /// </summary>
    public const string BirthdayDefault = "01011984";
}
