using System.Text.Json;
using com.ombel.tarvik;

namespace Vela.App;

/// <summary>The one boolean the global consent endpoints answer.</summary>
public sealed class GlobalConsentInfo
{
    public bool result { get; set; }

    /// <summary>The answer's <c>result.result</c>; a bare boolean <c>result</c> is read the same way.</summary>
    public static GlobalConsentInfo Read(JsonElement result) => new()
    {
        result = result.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => JsonRead.Bool(result, "result"),
        },
    };
}

/// <summary>The common part of the three global consent keepers (Japanese access region only): a boolean answer, style B.</summary>
public abstract class ApiUsersGlobalConsentKeeper : ApiKeeper<GlobalConsentInfo>
{
    public bool mResult
    {
        get => _resultData.result.result;
        set => _resultData.result.result = value;
    }

    protected override GlobalConsentInfo ReadInfo(JsonElement result) => GlobalConsentInfo.Read(result);

    public override void SuccessResponse(WebRequest webRequest)
    {
        ReadResult();
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleB(null);
}
