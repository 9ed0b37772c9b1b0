/*
 * Sends API requests through the client to the fixture's server and checks what they leave behind.
 * Both tests share one rhythm: issue a request through Api, block on Harness.WaitIdle until it has
 * finished, then read the recorded callbacks, the dialog, the keepers or the log lines. In the log
 * test the order of calls matters, because later requests use the nonce, login id and token that
 * earlier ones stored. The trust setting is static and outlives a test, so the first test has to
 * put the develop pin back.
 */
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>The dev server's certificate is trusted by its pin only in the Develop set; secrets never reach the log.</summary>
[Collection(DevServerCollection.Name)]
public sealed class DevServerTrustAndLogTests(DevServerFixture fixture) : DevServerTestBase(fixture)
{
    [Theory]
    [InlineData(ServerConnectType.Develop, "pin", true)]
    [InlineData(ServerConnectType.Develop, "wrong", false)]
    [InlineData(ServerConnectType.Develop, "none", false)]
    [InlineData(ServerConnectType.Staging, "pin", false)]
    [InlineData(ServerConnectType.Production, "pin", false)]
    public void The_self_signed_dev_certificate_is_accepted_by_its_pin_in_the_develop_set_only(ServerConnectType set, string pin, bool accepted)
    {
        // The wrong pin is still valid Base64, so that case turns on a pin that does not match and
        // not on one that cannot be decoded. "none" falls through to null, meaning no pin at all.
        var given = pin switch
        {
            "pin" => Fixture.Server.SpkiPin,
            "wrong" => Convert.ToBase64String(new byte[32]),
            _ => null,
        };
        try
        {
            ApiHttpClient.ConfigureTrust(set, given);
            // A fresh connection: the pool may hold one that was trusted before.
            Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
            Harness.WaitIdle();
            // A refused certificate runs neither callback, not even failure; the only sign is the
            // communication error dialog.
            if (accepted) Assert.Equal(["success"], Calls.Calls);
            else
            {
                Assert.Empty(Calls.Calls);
                Assert.Equal(AppHarness.Text("CommunicationError"), Harness.Dialog);
            }
        }
        finally
        {
            // Runs even when an assertion throws, because the tests that follow need the server
            // trusted again.
            ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, Fixture.Server.SpkiPin);
        }
    }

    [Fact]
    public async Task No_log_line_holds_a_member_id_token_password_address_nonce_or_signature()
    {
        var address = $"log{Guid.NewGuid():N}@example.com";
        const string password = "logpassword123";

        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        // Copied now because the second nonce request below writes the same keeper, while the
        // first pair is needed again for the refused registration.
        var (nonce, signature) = (Api.AppNonceKeeper.mNonce, Api.AppNonceKeeper.mSignature);
        Api.ApiRequestUsersRegist(nonce, signature, null, null);
        Harness.WaitIdle();
        var loginId = Utility.GetStoredLoginId();
        Api.ApiRequestUsersLoginApp(loginId, null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersBan(loginId, null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersGlobalConsentUpdate(loginId, loginId, null, null);
        Harness.WaitIdle();
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        var mailNonce = Api.AppNonceKeeper.mNonce;
        Api.ApiRequestUsersEmailSendTmpRegist(address, password, mailNonce, "en", "", EmailSendTempRegist.Config, null, null, null, null, null, null, null);
        Harness.WaitIdle();
        var resendKey = Utility.GetStoredTempRegistMailResendKey();
        Api.ApiRequestUsersLoginEmail(address, password, null, null, null, null);
        Harness.WaitIdle();
        var token = Api.UsersLoginEmailKeeper.mToken;
        Api.ApiRequestUsersSnsLink(token, null, null, null, null);
        Harness.WaitIdle();
        // An error answer, and a refused nonce that the server names in its refusal.
        Api.ApiRequestUsersRegist(nonce, signature, null, null);
        Harness.WaitIdle();
        var idToken = Control.IssueIdToken("google", "log-" + Guid.NewGuid().ToString("N"));
        Api.ApiRequestUsersSnsRegist(idToken, "authcode-secret", AccountLinkTypeEnum.Apple, ApiUsersSnsRegistKeeper.AuthTypeEnum.login,
            ApiUsersSnsRegistKeeper.ViewTypeEnum.config, null, null, null, null, null, null);
        Harness.WaitIdle();
        await Task.Yield();

        // The login id is searched for in both its plain and its encrypted form.
        string[] secrets = [loginId, Utility.Encryption(loginId), nonce, signature, mailNonce, address, password, resendKey, token, idToken,
            "authcode-secret", Fixture.Secrets.APISecretKey];
        // Contains is true for an empty string on every line, so an empty entry would fail the
        // search below for the wrong reason. It also proves that each step above produced its
        // value.
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
        Assert.NotEmpty(LogLines);
        // Shows that the registration really was logged with its nonce masked, so the search
        // cannot pass merely because nothing was written.
        Assert.Contains(LogLines, l => l.Message.Contains("users/regist", StringComparison.Ordinal) && l.Message.Contains("nonce=***", StringComparison.Ordinal));
        foreach (var (_, line) in LogLines)
        foreach (var secret in secrets)
            Assert.False(line.Contains(secret, StringComparison.Ordinal), $"log line holds a secret: {line}");
    }
}
