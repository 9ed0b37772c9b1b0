/*
 * Asks for the consent state of a login id, exposes it through two properties and also copies it
 * to the shared ApplicationManager. That copy is made before the success callback, so code run
 * from there sees the new ConsentedResultType.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/state/consent/module": the member's answer to the site's consent module, and whether it must be asked.</summary>
public sealed class ApiUsersStateConsentModuleKeeper : ApiKeeper<ApiUsersStateConsentModuleKeeper.UsersStateConsentModuleInfo>
{
    public const string ApiName = "users/state/consent/module";

    public enum NeedConsentTypeEnum { None = 0, Unnecessary = 1, Need = 2 }

    public sealed class UsersStateConsentModuleInfo
    {
        public int is_consented { get; set; }
        public int need_consent_flg { get; set; }
    }

    public bool mConsentedType => _resultData.result.is_consented == 1;

    /// <summary>
    /// Numbers without a case fold into None instead of passing through as a cast would let them: 2
    /// gives Need, while 0 or 7 gives None.
    /// </summary>
    public NeedConsentTypeEnum mNeedConsentType => _resultData.result.need_consent_flg switch
    {
        1 => NeedConsentTypeEnum.Unnecessary,
        2 => NeedConsentTypeEnum.Need,
        _ => NeedConsentTypeEnum.None,
    };

    public void ApiExecute(string loginId)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["login_id"] = loginId });
    }

    protected override UsersStateConsentModuleInfo ReadInfo(JsonElement result) => new()
    {
        is_consented = JsonRead.Int(result, "is_consented"),
        need_consent_flg = JsonRead.Int(result, "need_consent_flg"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        // Must follow ReadResult, because mConsentedType looks at the stored result. Only 1
        // becomes Agree; 0, or a missing field read as 0, becomes Disagree.
        ApplicationManager.Instance.ConsentedResultType = mConsentedType ? ConsentedResultTypeEnum.Agree : ConsentedResultTypeEnum.Disagree;
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();
}
