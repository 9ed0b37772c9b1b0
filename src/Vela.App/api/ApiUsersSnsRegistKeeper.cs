/*
 * Sends a Facebook, Google or Apple sign-in to that provider's path and sorts the answer into
 * callbacks. ApiExecute picks the path and parameters from the account type; SuccessResponse reads
 * the answer and tests its flags in a fixed order, because a request that succeeds can still carry
 * a refusal. The success callback is reached only with a non-empty token, which the caller then
 * takes from mToken.
 */
using System.Text.Json;
using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// "users/sns/{facebook,google,apple}/regist": hands a device sign-in to the backend, which answers with
/// a link token or says why not (ban, account already registered, age, withdrawn member).
/// </summary>
public sealed class ApiUsersSnsRegistKeeper : ApiKeeper<ApiUsersSnsRegistKeeper.UsersSnsRegistInfo>
{
    public const string ApiNameFacebook = "users/sns/facebook/regist";
    public const string ApiNameGoogle = "users/sns/google/regist";
    public const string ApiNameApple = "users/sns/apple/regist";
    public const int ResultStatusWithdrawal = 909;
    public const int ResultStatusAgeOut = 910;

    public enum AuthTypeEnum { regist = 0, login = 1 }

    public enum ViewTypeEnum { config = 0, first = 1 }

    public sealed class UsersSnsRegistInfo
    {
        public int result_status { get; set; }
        public int is_exested { get; set; }
        public int auth_type { get; set; }
        public int is_ban { get; set; }
        public string token { get; set; } = "";
    }

    public Action? CallBackFailedWithdrawalResponse { get; set; }
    public Action? CallBackFailedBanResponse { get; set; }
    public Action? CallBackExistedResponse { get; set; }
    public Action? CallBackFailedAgeOutResponse { get; set; }

    public string mToken => _resultData.result.token;

    /// <summary>
    /// For sign-ins without an authorization code; the empty string passed on enters the request
    /// only when the account type is Apple.
    /// </summary>
    public void ApiExecute(string accessToken, AccountLinkTypeEnum accountType, AuthTypeEnum authType, ViewTypeEnum viewType) =>
        ApiExecute(accessToken, "", accountType, authType, viewType);

    public void ApiExecute(string accessToken, string authCode, AccountLinkTypeEnum accountType, AuthTypeEnum authType, ViewTypeEnum viewType)
    {
        var table = new Dictionary<string, object?> { ["access_token"] = accessToken };
        string path;
        switch (accountType)
        {
            case AccountLinkTypeEnum.Facebook:
                path = ApiNameFacebook;
                break;
            case AccountLinkTypeEnum.Google:
                path = ApiNameGoogle;
                break;
            case AccountLinkTypeEnum.Apple:
                path = ApiNameApple;
                table["authorization_code"] = authCode;
                break;
            default:
                // Twitter signs in through a web page; nothing to send for it here.
                Log.Warning($"users/sns/regist: no device sign-in for {accountType}; nothing sent");
                return;
        }
        // Both go in as enum values, not as numbers, so the code that writes out the table decides
        // their form; adding a cast here could change what is sent.
        table["auth_type"] = authType;
        table["view_type"] = viewType;
        ApiRequestPost(path, table);
    }

    /// <summary>
    /// Absent fields or fields of another kind read as 0 or "", so an answer with none of them
    /// passes the flag tests and ends at the empty-token error.
    /// </summary>
    protected override UsersSnsRegistInfo ReadInfo(JsonElement result) => new()
    {
        result_status = JsonRead.Int(result, "result_status"),
        is_exested = JsonRead.Int(result, "is_exested"),
        auth_type = JsonRead.Int(result, "auth_type"),
        is_ban = JsonRead.Int(result, "is_ban"),
        token = JsonRead.String(result, "token"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        var info = _resultData.result;
        // The first match wins, so a ban hides every other reason. With is_ban 0, is_exested 0,
        // result_status 910 and no token, the age-out callback is used; testing the token earlier
        // would turn that into the general error. An existing account invokes its callback
        // directly, without ErrorProcess.
        if (info.is_ban == 1) ErrorProcess(CallBackFailedBanResponse);
        else if (info.is_exested == 1) CallBackExistedResponse?.Invoke();
        else if (info.result_status == ResultStatusAgeOut) ErrorProcess(CallBackFailedAgeOutResponse);
        else if (info.result_status == ResultStatusWithdrawal) ErrorProcess(CallBackFailedWithdrawalResponse);
        else if (info.token.Length == 0) ErrorProcess(null);
        else _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(null);
}
