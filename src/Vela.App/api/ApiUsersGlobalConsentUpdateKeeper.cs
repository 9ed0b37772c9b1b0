namespace Vela.App;

/// <summary>"users/global_consent/update": carries the consent of the old member id over to the new one.</summary>
public sealed class ApiUsersGlobalConsentUpdateKeeper : ApiUsersGlobalConsentKeeper
{
    public const string ApiName = "users/global_consent/update";

    public void ApiExecute(string newUserId, string oldUserId)
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["new_user_id"] = newUserId, ["old_user_id"] = oldUserId });
    }
}
