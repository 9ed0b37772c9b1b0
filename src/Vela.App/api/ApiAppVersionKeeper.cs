/*
 * Asks the backend which hosts to use and writes the answer into ApplicationManager.
 * SuccessResponse sends the URL, the domain and the five language labels one by one through
 * ChangeApiEndpointData, which decodes each, tests it and falls back to the current value. One
 * refused value therefore does not stop the others from being applied. The success callback runs
 * last, when all of them are stored.
 */
using System.Text;
using System.Text.Json;
using com.ombel.tarvik;
using Vela.Engine;

namespace Vela.App;

/// <summary>"app/version": may replace the API base URL, the site's domain and its host labels, and tells the viewer's country.</summary>
public sealed class ApiAppVersionKeeper : ApiKeeper<ApiAppVersionKeeper.AppVersionInfo>
{
    public const string ApiName = "app/version";

    /// <summary>
    /// Host labels by language, still in Base64 here; they are decoded only when they are applied.
    /// </summary>
    public sealed class MirdoInfo
    {
        public string ja { get; set; } = "";
        public string en { get; set; } = "";
        public string es { get; set; } = "";
        public string fr { get; set; } = "";
        public string de { get; set; } = "";
    }

    public sealed class AppVersionInfo
    {
        public string mirdo_auth_url { get; set; } = "";
        public string mirdo_domain { get; set; } = "";
        public MirdoInfo mirdo { get; set; } = new();
        public string viewer_country { get; set; } = "";
    }

    /// <summary>
    /// The usual Encoding.UTF8 replaces invalid bytes with a substitute character. This one throws,
    /// so damaged input is caught in ChangeApiEndpointData and does not go on as a changed host
    /// name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string mViewerCountry => _resultData.result.viewer_country;

    public void ApiExecute()
    {
        // Done before sending, so that an earlier answer is not taken for this request's result.
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?>());
    }

    protected override AppVersionInfo ReadInfo(JsonElement result)
    {
        var mirdo = JsonRead.Object(result, "mirdo");
        return new AppVersionInfo
        {
            mirdo_auth_url = JsonRead.String(result, "mirdo_auth_url"),
            mirdo_domain = JsonRead.String(result, "mirdo_domain"),
            mirdo = new MirdoInfo
            {
                ja = JsonRead.String(mirdo, "ja"),
                en = JsonRead.String(mirdo, "en"),
                es = JsonRead.String(mirdo, "es"),
                fr = JsonRead.String(mirdo, "fr"),
                de = JsonRead.String(mirdo, "de"),
            },
            viewer_country = JsonRead.String(result, "viewer_country"),
        };
    }

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        var info = _resultData.result;
        var app = ApplicationManager.Instance;
        var set = app.ApplicationInfo.ServerConnectType;
        // The current value goes in as the fallback, so a refused answer just assigns the old
        // value again. Only the URL's test also depends on the server set; the field name serves
        // the log messages.
        app.Url = ChangeApiEndpointData(info.mirdo_auth_url, app.Url, nameof(app.Url), v => EndpointUrlCheck.IsAcceptableUrl(v, set));
        app.Domain = ChangeApiEndpointData(info.mirdo_domain, app.Domain, nameof(app.Domain), EndpointUrlCheck.IsAcceptableDomain);
        app.DomainLanguageJp = ChangeApiEndpointData(info.mirdo.ja, app.DomainLanguageJp, nameof(app.DomainLanguageJp), EndpointUrlCheck.IsAcceptableLabel);
        app.DomainLanguageEn = ChangeApiEndpointData(info.mirdo.en, app.DomainLanguageEn, nameof(app.DomainLanguageEn), EndpointUrlCheck.IsAcceptableLabel);
        app.DomainLanguageFr = ChangeApiEndpointData(info.mirdo.fr, app.DomainLanguageFr, nameof(app.DomainLanguageFr), EndpointUrlCheck.IsAcceptableLabel);
        app.DomainLanguageDe = ChangeApiEndpointData(info.mirdo.de, app.DomainLanguageDe, nameof(app.DomainLanguageDe), EndpointUrlCheck.IsAcceptableLabel);
        app.DomainLanguageEs = ChangeApiEndpointData(info.mirdo.es, app.DomainLanguageEs, nameof(app.DomainLanguageEs), EndpointUrlCheck.IsAcceptableLabel);
        // The country comes as plain text, so it is stored without decoding or a test.
        app.AccessRegionType = info.viewer_country;
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();

    /// <summary>
    /// The decoded host value, or the current one when the answer leaves it empty, it is not Base64
    /// of UTF-8, or it is no host the app may use.
    /// </summary>
    public static string ChangeApiEndpointData(string encoded, string current, string field, Func<string, bool> acceptable)
    {
        if (string.IsNullOrEmpty(encoded)) return current;
        string decoded;
        try
        {
            // "YXBp" decodes to "api" and goes on to the test. "a*b" is not Base64 and raises
            // FormatException; "/w==" is the single byte FF, which is not UTF-8, and raises
            // DecoderFallbackException. Both keep the current value.
            decoded = StrictUtf8.GetString(Convert.FromBase64String(encoded));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Log.Warning($"app/version: {field} is not Base64 of UTF-8; keeping the current value");
            return current;
        }
        // Base64 decoding skips white space, so an input of spaces alone gets here without an
        // exception as an empty text.
        if (decoded.Length == 0) return current;
        if (!acceptable(decoded))
        {
            Log.Warning($"app/version: {field} '{RedactedLog.PathOf(decoded)}' is not an acceptable host; keeping the current value");
            return current;
        }
        return decoded;
    }
}
