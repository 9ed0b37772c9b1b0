using System.Globalization;
using System.Text.Json;
using Vela.App;
using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>
/// Sends an endpoint's request through the connection object, reads the common envelope of every
/// answer, keeps the server clock, and handles what is common to all endpoints: forced updates,
/// maintenance, unknown users, unreadable or failed answers and network failures. What is left over
/// goes to the endpoint's own <see cref="ApiBase.SuccessResponse"/> and <see cref="ApiBase.FailureResponse"/>.
/// </summary>
public class ApiImplement : ApiBase
{
    public const string Success = "Success";
    public const string BadRequest = "BadRequest";
    public const string AppNeedsUpdated = "AppNeedsUpdated";
    public const string UnknownApi = "UnknownApi";
    public const string UnknownAccessToken = "UnknownAccessToken";
    public const string UnknownAppVersion = "UnknownAppVersion";
    public const string UnknownUser = "UnknownUser";
    public const string InternalError = "InternalError";
    public const string SystemMaintenance = "SystemMaintenance";

    /// <summary>Colour of the bar above the maintenance page (242/255 grey).</summary>
    public static readonly Color MaintenanceTopBarColor = new(242, 242, 242, 255);
    public static readonly Color MaintenanceBottomBarColor = new(0, 0, 0, 255);

    public enum ForceUpdateStatus { Any = 0, Force = 1 }

    /// <summary>The common envelope of every answer; missing fields keep these defaults.</summary>
    public sealed class ApiResponseData
    {
        public string title { get; set; } = "";
        public int status { get; set; }
        public string datetime { get; set; } = "";
        public AppVer app_ver { get; set; } = new();
        public MaintenanceInfo result { get; set; } = new();

        public sealed class AppVer
        {
            public int latest_appver { get; set; }
            public int is_forced_update { get; set; }
        }

        public sealed class MaintenanceInfo
        {
            public string url { get; set; } = "";
        }

        public static ApiResponseData Read(JsonElement root)
        {
            var appVer = JsonRead.Object(root, "app_ver");
            // result is an object in most answers and a text in some error bodies: only an object has a url.
            var result = JsonRead.Object(root, "result");
            return new ApiResponseData
            {
                title = JsonRead.String(root, "title"),
                status = JsonRead.Int(root, "status"),
                datetime = JsonRead.String(root, "datetime"),
                app_ver = new AppVer
                {
                    latest_appver = JsonRead.Int(appVer, "latest_appver"),
                    is_forced_update = JsonRead.Int(appVer, "is_forced_update"),
                },
                result = new MaintenanceInfo { url = JsonRead.String(result, "url") },
            };
        }
    }

    protected ApiResponseData _apiResponseData = new();
    private JsonDocument? _responseDocument;
    private JsonElement _responseBody;

    /// <summary>The envelope of the last answer.</summary>
    public ApiResponseData ResponseData => _apiResponseData;

    /// <summary>The whole body of the last readable answer (undefined before one arrived).</summary>
    protected JsonElement ResponseBody => _responseBody;

    /// <summary>The <c>result</c> member of the last readable answer, of whatever JSON kind it is.</summary>
    protected JsonElement ResponseResult => JsonRead.Member(_responseBody, "result");

    public override void ApiRequestGet(string apiName, IDictionary<string, object?>? table) => Request(apiName, table, post: false);

    public override void ApiRequestPost(string apiName, IDictionary<string, object?>? table) => Request(apiName, table, post: true);

    private void Request(string apiName, IDictionary<string, object?>? table, bool post)
    {
        _connectApiName = apiName;
        _hashtable = table ?? new Dictionary<string, object?>();
        var utility = UtilityFunction.Instance;
        var url = utility.PathCombine(utility.GetUrl(), apiName);

        var connect = WebConnectBase.Instance;
        if (connect == null)
        {
            Log.Error($"api: no connection object for {apiName}");
            OpenErrorWindow(Text("CommunicationError"), Text("ButtonTop"), null, "");
            return;
        }
        connect.ConnectCallBackSuccess = ApiSuccessResponse;
        connect.ConnectCallBackFailureHttpError = ApiFailureResponse;
        connect.ConnectCallBackFailureNetworkError = NetworkFailureResponse;
        connect.ConnectCallBackFailureNotDone = NetworkFailureResponse;
        if (post) connect.HttpRequestPost(url, _hashtable);
        else connect.HttpRequestGet(url, _hashtable);
    }

    public override void ApiSuccessResponse(WebRequest webRequest)
    {
        if (!ReadEnvelope(webRequest))
        {
            // A good status with a body that is no envelope: nothing to go on, so the common recovery.
            Log.Warning($"api: {_connectApiName} answered {webRequest.ResponseCode} without a readable envelope");
            OpenErrorWindow(Text("CommonServerError"), Text("ButtonRetry"), null, "");
            return;
        }
        if (_apiResponseData.app_ver.is_forced_update == (int)ForceUpdateStatus.Force)
        {
            ShowForceUpdate();
            return;
        }
        SuccessResponse(webRequest);
    }

    public override void ApiFailureResponse(WebRequest webRequest, WebConnectBase.ConnectErrorType requestErrorType)
    {
        if (!ReadEnvelope(webRequest))
        {
            Log.Warning($"api: {_connectApiName} answered {webRequest.ResponseCode} without a readable envelope");
            OpenErrorWindow(Text("CommonServerError"), Text("ButtonRetry"), null, "");
            return;
        }
        var title = _apiResponseData.title;
        if (Log.Enabled) Log.Info($"api: {_connectApiName} answered {webRequest.ResponseCode} {title}");
        switch (title)
        {
            case BadRequest:
            case UnknownApi:
            case UnknownAccessToken:
            case UnknownAppVersion:
            case InternalError:
                OpenErrorWindow(Text("CommonServerError"), Text("ButtonRetry"), null, "");
                break;
            case AppNeedsUpdated:
                ShowForceUpdate();
                break;
            case UnknownUser:
                ApplicationManager.Instance.DeleteUserData();
                SceneNavigator.Instance?.LoadIconHide();
                Restart();
                break;
            case SystemMaintenance:
                SceneNavigator.Instance?.LoadIconHide();
                OpenMaintenance(_apiResponseData.result.url);
                break;
            default:
                if (_apiResponseData.app_ver.is_forced_update == (int)ForceUpdateStatus.Force) ShowForceUpdate();
                else FailureResponse(webRequest);
                break;
        }
    }

    public override void NetworkFailureResponse(WebRequest webRequest, WebConnectBase.ConnectErrorType requestErrorType)
    {
        Log.Warning($"api: {_connectApiName} failed without an answer ({requestErrorType}: {webRequest.Error})");
        OpenErrorWindow(Text("CommunicationError"), Text("ButtonTop"), null, "");
    }

    public override void SuccessResponse(WebRequest webRequest) => _apiCallBackSuccess?.Invoke();

    public override void FailureResponse(WebRequest webRequest) => _apiCallBackFailure?.Invoke();

    /// <summary>The common one-button dialog; without a callback its button restarts at the spawn scene.</summary>
    public static void OpenErrorWindow(string message, string ButtonText, Action? callback, string title)
    {
        SceneNavigator.Instance?.LoadIconHide();
        var alert = AlertManager.Instance;
        if (alert == null)
        {
            Log.Error("api: no dialog manager to show an error on; restarting");
            (callback ?? Restart)();
            return;
        }
        alert.OnceDialog(title, message, ButtonText, callback ?? Restart);
    }

    /// <summary>Opens the download page of the app (the store page where there is a store).</summary>
    public static void MoveStore() => ForceUpdateDialog.MoveStore();

    /// <summary>The universal recovery: a white fade of 0.2 s, the spawn scene again, then uncover.</summary>
    public static void Restart()
    {
        var fade = FadeManager.Instance;
        if (fade == null)
        {
            SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
            return;
        }
        fade.ShowFade(() =>
        {
            SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
            FadeManager.Instance?.HideFade(null);
        }, new Color(255, 255, 255, 255), 0.2f);
    }

    /// <summary>Reads the body as the envelope and moves the server clock; false when it is no JSON object.</summary>
    protected bool ReadEnvelope(WebRequest webRequest)
    {
        var document = JsonRead.ParseObject(webRequest.Data);
        if (document == null) return false;
        // The keepers read the last answer until the next one arrives; the one before is done with.
        _responseDocument?.Dispose();
        _responseDocument = document;
        _responseBody = document.RootElement;
        _apiResponseData = ApiResponseData.Read(_responseBody);
        SetResponseData(_apiResponseData);
        return true;
    }

    /// <summary>The server clock follows every envelope's datetime, read as local time; an unreadable one changes nothing.</summary>
    protected static void SetResponseData(ApiResponseData data)
    {
        if (DateTime.TryParse(data.datetime, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var time))
            ApplicationManager.Instance.ServerApiRequestTime = time;
    }

    private static void ShowForceUpdate()
    {
        SceneNavigator.Instance?.LoadIconHide();
        ForceUpdateDialog.Show();
    }

    private static void OpenMaintenance(string url)
    {
        var app = ApplicationManager.Instance;
        if (!EndpointUrlCheck.IsAcceptableUrl(url, app.ApplicationInfo.ServerConnectType))
        {
            // An address the app will not open: show the site's own maintenance page instead.
            Log.Warning($"api: maintenance address refused ({RedactedLog.PathOf(url ?? "")}); showing the site's page");
            url = UtilityFunction.Instance.GetWebviewPageUrl(DefineManager.WebPageTypeEnum.Maintenance, DefineManager.LanguageType.other);
        }
        var address = UtilityFunction.AddLanguageParam(url, UtilityFunction.Instance.GetLanguageTypePathName());
        var frame = WebFrameWindow.Create(address, Restart, Restart, WebFrameWindow.FrameSizeTypeEnum.Maintenance,
            WebFrameWindow.LayoutTypeEnum.Maintenance, gesture: true);
        frame?.OutSafetyAreaColor(MaintenanceTopBarColor, MaintenanceBottomBarColor);
    }

    protected static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);
}
