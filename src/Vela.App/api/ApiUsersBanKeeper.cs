/*
 * Asks the backend for a member's ban state and keeps the answer for the properties to read.
 * ApiExecute clears the old result and sends the call; either response method then reads the
 * answer before a callback runs.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/ban": whether the member is banned, and the display id the ban page shows.</summary>
public sealed class ApiUsersBanKeeper : ApiKeeper<ApiUsersBanKeeper.UsersBanInfo>
{
    public const string ApiName = "users/ban";

    public sealed class UsersBanInfo
    {
        public int is_banned { get; set; }
        public string banned_disp_id { get; set; } = "";
    }

    /// <summary>
    /// Any number other than BanUser counts as not banned. Before an answer is in, this reads a
    /// blank result, so it's no verdict until the success callback has run.
    /// </summary>
    public bool mIsBanned => _resultData.result.is_banned == (int)UserBan.BanUser;
    public string mBannedDispId => _resultData.result.banned_disp_id;

    public void ApiExecute(string userId)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["user_id"] = userId });
    }

    protected override UsersBanInfo ReadInfo(JsonElement result) => new()
    {
        is_banned = JsonRead.Int(result, "is_banned"),
        banned_disp_id = JsonRead.String(result, "banned_disp_id"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    /// <summary>
    /// The caller's failure callback takes the place of the dialog; the dialog only opens when that
    /// callback is null.
    /// </summary>
    public override void FailureResponse(WebRequest webRequest) => FailureStyleC();
}
