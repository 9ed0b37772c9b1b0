/*
 * Posts one member id as user_id; the base class reads the boolean answer into mResult before
 * invoking the success callback.
 */
namespace Vela.App;

/// <summary>"users/global_consent/post": records the member's global consent.</summary>
public sealed class ApiUsersGlobalConsentPostKeeper : ApiUsersGlobalConsentKeeper
{
    public const string ApiName = "users/global_consent/post";

    public void ApiExecute(string userId)
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["user_id"] = userId });
    }
}
