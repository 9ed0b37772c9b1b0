/*
 * Checks a mail address with its password and keeps the verdict and token of the last answer. A
 * mismatch is part of the result, so the success callback runs for it too.
 */
using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/email/password": checks a member's mail address and password and hands out a link token.</summary>
public sealed class ApiUsersEmailPasswordKeeper : ApiKeeper<ApiUsersEmailPasswordKeeper.UsersEmailPasswordInfo>
{
    public const string ApiName = "users/email/password";

    public sealed class UsersEmailPasswordInfo
    {
        public int is_match { get; set; }
        public string token { get; set; } = "";
    }

    /// <summary>
    /// Only exactly 1 is a match. The blank result set by ApiExecute holds 0, so an earlier match
    /// can't pass for the outcome of a call still in flight.
    /// </summary>
    public bool mIsMatch => _resultData.result.is_match == 1;
    /// <summary>
    /// Of use only when mIsMatch is true; it is empty while a call is in flight.
    /// </summary>
    public string mToken => _resultData.result.token;

    public void ApiExecute(string email, string password)
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["email"] = email, ["password"] = password });
    }

    protected override UsersEmailPasswordInfo ReadInfo(JsonElement result) => new()
    {
        is_match = JsonRead.Int(result, "is_match"),
        token = JsonRead.String(result, "token"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleD();
}
