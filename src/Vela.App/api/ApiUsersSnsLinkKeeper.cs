using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// "users/sns/link": turns a link token into the member it belongs to. The new id replaces the stored
/// one (which moves to "OldLoginId"); a ban carries the banned display id as the error body's text result.
/// </summary>
public sealed class ApiUsersSnsLinkKeeper : ApiKeeper<ApiUsersSnsLinkKeeper.UsersSnsLinkInfo>
{
    public const string ApiName = "users/sns/link";
    public const string InvalidToken = "InvalidToken";
    public const string BannedUser = "BannedUser";
    public const string NotRegistComplete = "NotRegistComplete";

    public sealed class UsersSnsLinkInfo
    {
        public string login_id { get; set; } = "";
        public string disp_id { get; set; } = "";
        public int is_minor { get; set; }
        public int is_consent_request { get; set; }
        public string banned_disp_id { get; set; } = "";
    }

    public sealed class ErrorResultInfo
    {
        public string result { get; set; } = "";
    }

    private ErrorResultInfo _errorResultData = new();

    public ErrorResultInfo ErrorResultData { get => _errorResultData; set => _errorResultData = value; }

    public Action? CallBackFailureResponseBannedUser { get; set; }
    public Action? CallBackFailureResponseNotRegistComplete { get; set; }

    /// <summary>The banned member's display id of a "BannedUser" refusal.</summary>
    public string mBannedDispId => _errorResultData.result;

    public void ApiExecute(string token)
    {
        ResetResult();
        _errorResultData = new ErrorResultInfo();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["token"] = token });
    }

    protected override UsersSnsLinkInfo ReadInfo(JsonElement result) => new()
    {
        login_id = JsonRead.String(result, "login_id"),
        disp_id = JsonRead.String(result, "disp_id"),
        is_minor = JsonRead.Int(result, "is_minor"),
        is_consent_request = JsonRead.Int(result, "is_consent_request"),
        banned_disp_id = JsonRead.String(result, "banned_disp_id"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        var info = _resultData.result;
        PlayerPrefs.SetString(OldLoginIdKey, PlayerPrefs.GetString(LoginIdKey));
        PlayerPrefs.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(info.login_id));
        PlayerPrefs.SetString(DisplayIdKey, info.disp_id);
        PlayerPrefs.SetInt(AgeLimitKey, info.is_minor);
        PlayerPrefs.Save();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest)
    {
        // The error body's result is text here (the banned display id), not the object of a good answer.
        var result = ResponseResult;
        _errorResultData = new ErrorResultInfo
        {
            result = JsonRead.Text(result),
        };
        FailureStyleB(_apiResponseData.title switch
        {
            BannedUser => CallBackFailureResponseBannedUser,
            NotRegistComplete => CallBackFailureResponseNotRegistComplete,
            _ => null,
        });
    }
}
