/*
 * Requests the code mail for a temporary registration and unpacks the answer. A successful answer
 * can still refuse the address or password through flags, so SuccessResponse checks those first,
 * then decodes the page address and resend key from Base64, and stores both before the success
 * callback runs. Error answers are sorted by title in FailureResponse. Both routes end in
 * ErrorProcess, which opens the common dialog when no callback is set.
 */
using System.Text;
using System.Text.Json;
using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// "users/email/send/tmpregist": sends the code mail of a temporary address registration. The answer
/// names the page where the code is entered and a key for sending the mail again.
/// </summary>
public sealed class ApiUsersEmailSendTmpRegistKeeper : ApiKeeper<ApiUsersEmailSendTmpRegistKeeper.UsersEmailSendTmpRegistInfo>
{
    public const string ApiName = "users/email/send/tmpregist";
    public const string InvalidSession = "InvalidSession";
    public const string InvalidNonce = "InvalidNonce";
    public const string LinkedEmail = "LinkedEmail";

    public sealed class UsersEmailSendTmpRegistInfo
    {
        public string code_input_url { get; set; } = "";
        public string resend_key { get; set; } = "";
        public int illegal_email { get; set; }
        public int illegal_password { get; set; }
    }

    /// <summary>
    /// Set only after a fully usable answer. ResetResult doesn't clear it, so after a refused or
    /// unreadable answer it still holds the address from the last success.
    /// </summary>
    private string _decodeUrl = "";

    public Action? CallBackFailureResponseIllegalEmail { get; set; }
    public Action? CallBackFailureResponseIllegalPassword { get; set; }
    public Action? CallBackFailureResponseLinkedEmail { get; set; }
    public Action? CallBackFailureResponse_InvalidSession { get; set; }
    public Action? CallBackFailureResponse_InvalidNonce { get; set; }

    /// <summary>Address of the page where the member enters the code from the mail.</summary>
    public string mDecodeUrl => _decodeUrl;

    /// <param name="key">sent only when not null; an empty text is sent as an empty field</param>
    public void ApiExecute(string email, string password, string nonce, string lang, string? key, EmailSendTempRegist from)
    {
        ResetResult();
        var table = new Dictionary<string, object?>
        {
            ["email"] = email,
            ["password"] = password,
            ["nonce"] = nonce,
            ["lang"] = lang,
        };
        if (key != null) table["key"] = key;
        // The cast sends the enum's number, so renumbering EmailSendTempRegist would change what
        // the backend receives.
        table["from"] = (int)from;
        ApiRequestPost(ApiName, table);
    }

    protected override UsersEmailSendTmpRegistInfo ReadInfo(JsonElement result) => new()
    {
        code_input_url = JsonRead.String(result, "code_input_url"),
        resend_key = JsonRead.String(result, "resend_key"),
        illegal_email = JsonRead.Int(result, "illegal_email"),
        illegal_password = JsonRead.Int(result, "illegal_password"),
    };

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        var info = _resultData.result;
        // The address is checked before the password: if both flags are 1, only the address
        // callback runs and the password problem shows up on the next try.
        if (info.illegal_email == 1)
        {
            ErrorProcess(CallBackFailureResponseIllegalEmail);
            return;
        }
        if (info.illegal_password == 1)
        {
            ErrorProcess(CallBackFailureResponseIllegalPassword);
            return;
        }
        // Both values are decoded before either is stored, so one bad value can't leave a new page
        // address beside an old resend key.
        var url = DecodeBase64(info.code_input_url);
        var resendKey = DecodeBase64(info.resend_key);
        if (url == null || resendKey == null)
        {
            Log.Warning("users/email/send/tmpregist: the code page address or the resend key is not Base64 of UTF-8");
            ErrorProcess(null);
            return;
        }
        _decodeUrl = url;
        // Kept in the same protected form as the member id.
        UtilityFunction.Instance.SetStoredTempRegistMailResendKey(resendKey);
        _apiCallBackSuccess?.Invoke();
    }

    /// <summary>
    /// A title that isn't listed, or one whose callback is null, ends in the common error dialog.
    /// The illegal address and password callbacks are missing here because they come from the flags
    /// in SuccessResponse.
    /// </summary>
    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(_apiResponseData.title switch
    {
        InvalidSession => CallBackFailureResponse_InvalidSession,
        InvalidNonce => CallBackFailureResponse_InvalidNonce,
        LinkedEmail => CallBackFailureResponseLinkedEmail,
        _ => null,
    });

    /// <summary>
    /// Returns null for text that isn't Base64 or whose bytes aren't UTF-8: "aGk=" gives "hi",
    /// while "/w==" is the single byte 0xFF and gives null. Empty input gives an empty text, which
    /// the caller accepts.
    /// </summary>
    private static string? DecodeBase64(string encoded)
    {
        try
        {
            // The second argument makes the decoder throw on invalid bytes; without it they would
            // turn into replacement characters and a damaged address would pass as good.
            return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(encoded));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return null;
        }
    }
}
