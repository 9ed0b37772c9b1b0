/*
 * Cancels a pending mail registration and moves the stored login id on to the one in the answer.
 * The stored values change only in SuccessResponse, so a failed call leaves them as they were.
 */
using System.Text.Json;
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"users/email/cancel": drops a pending mail registration; the member id it answers becomes the stored one.</summary>
public sealed class ApiUsersEmailCancelKeeper : ApiKeeper<ApiUsersEmailCancelKeeper.UsersEmailCancelInfo>
{
    public const string ApiName = "users/email/cancel";

    public sealed class UsersEmailCancelInfo
    {
        public string login_id { get; set; } = "";
        public int result { get; set; }
        public string deleted_tmp_email { get; set; } = "";
    }

    public void ApiExecute()
    {
        ResetResult();
        ApiRequestPost(ApiName, new Dictionary<string, object?>());
    }

    /// <summary>
    /// The answer's result object has a field that is itself called result: on the left stands the
    /// property, on the right the parameter.
    /// </summary>
    protected override UsersEmailCancelInfo ReadInfo(JsonElement result) => new()
    {
        login_id = JsonRead.String(result, "login_id"),
        result = JsonRead.Int(result, "result"),
        deleted_tmp_email = JsonRead.String(result, "deleted_tmp_email"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        // Must come before the next line, or both keys would end up with the new id. The old value
        // is copied in its stored form, so it isn't encrypted a second time.
        PlayerPrefs.SetString(OldLoginIdKey, PlayerPrefs.GetString(LoginIdKey));
        PlayerPrefs.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(_resultData.result.login_id));
        PlayerPrefs.DeleteKey(TempRegistMailResendKeyKey);
        PlayerPrefs.Save();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();
}
