/*
 * Fetches a nonce with a GET request and derives the request signature from it. After a good
 * answer SuccessResponse reads the result, computes the signature with the loaded secret and only
 * then runs the caller's success callback, so that callback is the point from which mNonce and
 * mSignature belong together.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>"app/nonce": a fresh server nonce and the request signature over it and the shared secret.</summary>
public sealed class ApiAppNonceKeeper : ApiKeeper<ApiAppNonceKeeper.AppNonceInfo>
{
    public const string ApiName = "app/nonce";

    public sealed class AppNonceInfo
    {
        public string nonce { get; set; } = "";
    }

    /// <summary>
    /// Set only by SuccessResponse, so it is empty before the first good answer and stays unchanged
    /// when a later request fails.
    /// </summary>
    private string _signature = "";

    public string mNonce => _resultData.result.nonce;

    public string mSignature => _signature;

    public void ApiExecute() => ApiRequestGet(ApiName, new Dictionary<string, object?>());

    protected override AppNonceInfo ReadInfo(JsonElement result) => new() { nonce = JsonRead.String(result, "nonce") };

    public override void SuccessResponse(WebRequest webRequest)
    {
        // Has to come first, because mNonce below takes its value from the result read here.
        ReadResult();
        var secret = ApiSecrets.Current?.APISecretKey;
        if (string.IsNullOrEmpty(secret)) Log.Error("app/nonce: the API secret is not loaded; the signature will be refused");
        _signature = GetSignature(mNonce, secret ?? "");
        _apiCallBackSuccess?.Invoke();
    }

    public override void FailureResponse(WebRequest webRequest) => FailureStyleA();

    /// <summary>Lower-case hex SHA-512 of "nonce={nonce}&amp;secret={secret}" in UTF-8: 128 characters.</summary>
    public static string GetSignature(string nonce, string secret)
    {
        var text = string.Format(APISignatureParam, nonce, secret);
        var digest = SHA512.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(digest);
    }
}
