/*
 * Looks up a mail address and reports whether it is in use. A free address is a normal, successful
 * answer, told apart by mIsExist and not by the failure path.
 */
using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>"users/email": whether a mail address belongs to a member, and the address as the backend spells it.</summary>
public sealed class ApiUsersEmailKeeper : ApiKeeper<ApiUsersEmailKeeper.UsersEmailInfo>
{
    public const string ApiName = "users/email";

    public sealed class UsersEmailInfo
    {
        public string email { get; set; } = "";
        public int is_exist { get; set; }
    }

    public string mEmail => _resultData.result.email;
    public bool mIsExist => _resultData.result.is_exist == 1;

    /// <summary>
    /// The result isn't reset here, so the properties keep the previous answer until this call is
    /// answered; read them from the callback.
    /// </summary>
    public void ApiExecute(string email) => ApiRequestPost(ApiName, new Dictionary<string, object?> { ["email"] = email });

    protected override UsersEmailInfo ReadInfo(JsonElement result) => new()
    {
        email = JsonRead.String(result, "email"),
        is_exist = JsonRead.Int(result, "is_exist"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    /// <summary>
    /// An IllegalEmail title leads to a dialog that only closes, with no callback; other failures
    /// offer a button that runs the caller's failure callback.
    /// </summary>
    public override void FailureResponse(WebRequest webRequest) => FailureStyleD();
}
