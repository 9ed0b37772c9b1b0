namespace Vela.App;

/// <summary>"users/global_consent/need_viewing": whether the member must see the global consent popup.</summary>
public sealed class ApiUsersGlobalConsentNeedViewingKeeper : ApiUsersGlobalConsentKeeper
{
    public const string ApiName = "users/global_consent/need_viewing";

    public void ApiExecute(string userId)
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["user_id"] = userId });
    }
}
