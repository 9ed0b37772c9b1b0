using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/login/app": logs the member in; the answer's session cookie serves the calls that carry no id.</summary>
public sealed class ApiUsersLoginAppKeeper : ApiKeeper<ApiUsersLoginAppKeeper.UsersLoginAppInfo>
{
    public const string ApiName = "users/login/app";

    public sealed class UsersLoginAppInfo;

    public void ApiExecute(string loginId) =>
        ApiRequestPost(ApiName, new Dictionary<string, object?> { ["login_id"] = loginId });

    protected override UsersLoginAppInfo ReadInfo(JsonElement result) => new();

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();
}
