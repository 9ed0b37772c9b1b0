/*
 * Requests a registration with a nonce and its signature, then writes the returned ids to
 * PlayerPrefs. The writes and the save come before the success callback, so code run from there
 * already finds the new ids in the preferences.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/regist": registers an anonymous member with a signed nonce and stores its ids.</summary>
public sealed class ApiUsersRegistKeeper : ApiKeeper<ApiUsersRegistKeeper.UsersRegistInfo>
{
    public const string ApiName = "users/regist";

    public sealed class UsersRegistInfo
    {
        public string login_id { get; set; } = "";
        public string disp_id { get; set; } = "";
    }

    public void ApiExecute(string nonce, string signature)
    {
        ResetResult();
        ApiRequestGet(ApiName, new Dictionary<string, object?> { ["nonce"] = nonce, ["signature"] = signature });
    }

    protected override UsersRegistInfo ReadInfo(JsonElement result) => new()
    {
        login_id = JsonRead.String(result, "login_id"),
        disp_id = JsonRead.String(result, "disp_id"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        // Encrypted once and stored under both login id keys, so right after registration the
        // current and the old id hold the same text. The display id is stored as received.
        var stored = UtilityFunction.Instance.Encryption(_resultData.result.login_id);
        PlayerPrefs.SetString(LoginIdKey, stored);
        PlayerPrefs.SetString(DisplayIdKey, _resultData.result.disp_id);
        PlayerPrefs.SetString(OldLoginIdKey, stored);
        PlayerPrefs.Save();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();
}
