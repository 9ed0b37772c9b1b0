/*
 * Posts a mail address and password and keeps the token and match flag of the answer, which
 * callers read through mToken and mIsMatch from the success callback on. A refusal is sorted by
 * its title, which picks one of two optional callbacks.
 */
using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/login/email": checks a mail address and password and hands out a link token.</summary>
public sealed class ApiUsersLoginEmailKeeper : ApiKeeper<ApiUsersLoginEmailKeeper.UsersLoginEmailInfo>
{
    public const string ApiName = "users/login/email";
    public const string IllegalEmail = "IllegalEmail";
    public const string InvalidEmail = "InvalidEmail";

    public sealed class UsersLoginEmailInfo
    {
        public string token { get; set; } = "";
        public int is_match { get; set; }
    }

    public Action? CallBackFailureResponse_IllegalEmail { get; set; }
    public Action? CallBackFailureResponse_InvalidEmail { get; set; }

    public string mToken => _resultData.result.token;
    /// <summary>
    /// Only the number 1 counts as a match; a missing or non-numeric is_match is read as 0 and
    /// gives false.
    /// </summary>
    public bool mIsMatch => _resultData.result.is_match == 1;

    public void ApiExecute(string email, string password)
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["email"] = email, ["password"] = password });
    }

    protected override UsersLoginEmailInfo ReadInfo(JsonElement result) => new()
    {
        token = JsonRead.String(result, "token"),
        is_match = JsonRead.Int(result, "is_match"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    /// <summary>
    /// A title other than these two selects null, so neither specific callback is handed on.
    /// </summary>
    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(_apiResponseData.title switch
    {
        IllegalEmail => CallBackFailureResponse_IllegalEmail,
        InvalidEmail => CallBackFailureResponse_InvalidEmail,
        _ => null,
    });
}
