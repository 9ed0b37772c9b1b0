/*
 * Posts a reset without parameters and reads the link state of each service from the answer. The
 * state properties are computed from the stored result, so they show the answer from the success
 * callback on. A refusal titled BannedUser passes on its own callback; other titles pass null.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/sns/reset": removes the session member's account links and reports what is left.</summary>
public sealed class ApiUsersSnsResetKeeper : ApiKeeper<UsersSnsStateInfo>
{
    public const string ApiName = "users/sns/reset";
    public const string BannedUser = "BannedUser";

    public Action? CallBackFailureResponseBannedUser { get; set; }

    /// <summary>
    /// The cast checks no range: a number without a name in LinkedStateTypeEnum stays that number,
    /// so a switch on these properties needs a default case.
    /// </summary>
    public LinkedStateTypeEnum mTwitter => (LinkedStateTypeEnum)_resultData.result.twitter;
    public LinkedStateTypeEnum mFacebook => (LinkedStateTypeEnum)_resultData.result.facebook;
    public LinkedStateTypeEnum mGoogle => (LinkedStateTypeEnum)_resultData.result.google;
    public LinkedStateTypeEnum mApple => (LinkedStateTypeEnum)_resultData.result.apple;
    public LinkedStateTypeEnum mEmail => (LinkedStateTypeEnum)_resultData.result.email;

    public void ApiExecute() => ApiRequestPost(ApiName, new Dictionary<string, object?>());

    protected override UsersSnsStateInfo ReadInfo(JsonElement result) => UsersSnsStateInfo.Read(result);

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) =>
        FailureStyleB(_apiResponseData.title == BannedUser ? CallBackFailureResponseBannedUser : null);
}
