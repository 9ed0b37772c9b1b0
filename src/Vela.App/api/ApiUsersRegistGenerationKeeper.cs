/*
 * Sends a login id and a generation number as a GET request and reports only success or failure,
 * since nothing is taken from the answer's result.
 */
using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/regist/generation": records the member's age class.</summary>
public sealed class ApiUsersRegistGenerationKeeper : ApiKeeper<ApiUsersRegistGenerationKeeper.UsersRegistGenerationInfo>
{
    public const string ApiName = "users/regist/generation";

    public sealed class UsersRegistGenerationInfo;

    public void ApiExecute(string loginId, int generation)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["login_id"] = loginId, ["generation"] = generation });
    }

    /// <summary>
    /// The info type has no fields, so the element is ignored and every result gives the same empty
    /// object.
    /// </summary>
    protected override UsersRegistGenerationInfo ReadInfo(JsonElement result) => new();

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(null);
}
