/*
 * Asks for the registration state of a login id and offers the number from the answer as
 * mIsRegistered, which is filled in before the success callback runs.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/state/first": whether the member has entered a profile.</summary>
public sealed class ApiUsersStateFirstKeeper : ApiKeeper<ApiUsersStateFirstKeeper.UsersStateFirstInfo>
{
    public const string ApiName = "users/state/first";

    public sealed class UsersStateFirstInfo
    {
        public int is_registered { get; set; }
    }

    /// <summary>
    /// The cast checks no range, so the enum's numbers must stay equal to those the backend sends.
    /// </summary>
    public ApiUsersStateFirstResult mIsRegistered => (ApiUsersStateFirstResult)_resultData.result.is_registered;

    public void ApiExecute(string loginId)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["login_id"] = loginId });
    }

    /// <summary>
    /// A missing or non-numeric field gives 0, so callers then see the enum value 0.
    /// </summary>
    protected override UsersStateFirstInfo ReadInfo(JsonElement result) => new() { is_registered = JsonRead.Int(result, "is_registered") };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(null);
}
