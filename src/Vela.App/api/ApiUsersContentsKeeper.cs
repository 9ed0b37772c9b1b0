/*
 * Fetches a member's nickname and holds it until the next request clears it.
 */
using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/contents": the member's nickname.</summary>
public sealed class ApiUsersContentsKeeper : ApiKeeper<ApiUsersContentsKeeper.UsersContentsInfo>
{
    public const string ApiName = "users/contents";

    public sealed class UsersContentsInfo
    {
        public string nick_name { get; set; } = "";
    }

    /// <summary>
    /// Empty after ApiExecute until the answer is read, so a nickname from an earlier member isn't
    /// shown for the new one.
    /// </summary>
    public string mNickName => _resultData.result.nick_name;

    public void ApiExecute(string userId)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["user_id"] = userId });
    }

    protected override UsersContentsInfo ReadInfo(JsonElement result) => new() { nick_name = JsonRead.String(result, "nick_name") };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    /// <summary>
    /// With null for the title's callback, every failure that gets here opens the common error
    /// dialog, whose button restarts; the caller's failure callback isn't run.
    /// </summary>
    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(null);
}
