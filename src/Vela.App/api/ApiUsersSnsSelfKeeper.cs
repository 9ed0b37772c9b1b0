/*
 * Asks for the session member's link states with a GET request that has no parameters, and exposes
 * the stored numbers as enum values. They reflect the answer once SuccessResponse has read it,
 * which happens before the success callback.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/sns/self": which accounts the member of the session has linked.</summary>
public sealed class ApiUsersSnsSelfKeeper : ApiKeeper<UsersSnsStateInfo>
{
    public const string ApiName = "users/sns/self";

    public LinkedStateTypeEnum mTwitter => (LinkedStateTypeEnum)_resultData.result.twitter;
    public LinkedStateTypeEnum mFacebook => (LinkedStateTypeEnum)_resultData.result.facebook;
    public LinkedStateTypeEnum mGoogle => (LinkedStateTypeEnum)_resultData.result.google;
    public LinkedStateTypeEnum mApple => (LinkedStateTypeEnum)_resultData.result.apple;
    public LinkedStateTypeEnum mEmail => (LinkedStateTypeEnum)_resultData.result.email;

    public void ApiExecute()
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?>());
    }

    /// <summary>
    /// The reset keeper parses its answer with the same method, so a change to
    /// UsersSnsStateInfo.Read affects both.
    /// </summary>
    protected override UsersSnsStateInfo ReadInfo(JsonElement result) => UsersSnsStateInfo.Read(result);

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleC0();
}
