/*
 * Runs the API client's requests on their success path against the dev server and checks three
 * things: the callback labels in Calls, the values each keeper decoded, and what was written to
 * PlayerPrefs. Most tests begin with RegisterAndLogIn, which stores a member id and opens the
 * session that later requests depend on. Requests run one at a time, with Harness.WaitIdle after
 * each, because the next one often needs a nonce, token or id from the last. Where possible the
 * result is also compared with the server's own record through Control.
 */
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>Every request method once on its success path against the dev server: what was sent, what was stored, which callback ran.</summary>
[Collection(DevServerCollection.Name)]
public sealed class DevServerFlowTests(DevServerFixture fixture) : DevServerTestBase(fixture)
{
    /// <summary>Registers a member through the app (nonce, signature, regist) and logs it in; its plain id.</summary>
    private string RegisterAndLogIn()
    {
        Api.ApiRequestAppNonce(Calls.Of("nonce"), Calls.Of("nonce failed"));
        Harness.WaitIdle();
        var nonceKeeper = Api.AppNonceKeeper;
        Api.ApiRequestUsersRegist(nonceKeeper.mNonce, nonceKeeper.mSignature, Calls.Of("regist"), Calls.Of("regist failed"));
        Harness.WaitIdle();
        // Read from the store after the registration has finished, which also shows that the id
        // can be decrypted again.
        var loginId = Utility.GetStoredLoginId();
        Api.ApiRequestUsersLoginApp(loginId, Calls.Of("login"), Calls.Of("login failed"));
        Harness.WaitIdle();
        Assert.Equal(["nonce", "regist", "login"], Calls.Calls);
        // The setup labels have been checked and are dropped, so a test compares its own labels
        // alone.
        Calls.Calls.Clear();
        return loginId;
    }

    [Fact]
    public void App_version_replaces_the_hosts_with_the_decoded_values_and_records_the_viewer_country()
    {
        // Planted old values, so that finding the server's ones below proves they were replaced.
        App.Domain = "old.example";
        App.DomainLanguageEn = "old_en";
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal(["success"], Calls.Calls);
        Assert.Equal(Fixture.Server.ApiBaseUrl, App.Url);
        Assert.Equal(Fixture.Server.Domain, App.Domain);
        Assert.Equal("dev_en", App.DomainLanguageEn);
        Assert.Equal("dev_ja", App.DomainLanguageJp);
        Assert.Equal("jp", App.AccessRegionType);
        Assert.Equal("jp", Api.AppVersionKeeper.mViewerCountry);
        Assert.Null(Harness.Dialog);
    }

    [Fact]
    public void Nonce_signature_and_registration_store_the_new_member_and_the_server_knows_it()
    {
        Api.ApiRequestAppNonce(Calls.Of("nonce"), null);
        Harness.WaitIdle();
        var keeper = Api.AppNonceKeeper;
        Assert.NotEmpty(keeper.mNonce);
        // Computes the signature again from the nonce and the shared secret; the pattern below
        // then fixes its form at 128 lower-case hex digits.
        Assert.Equal(ApiAppNonceKeeper.GetSignature(keeper.mNonce, Fixture.Secrets.APISecretKey), keeper.mSignature);
        Assert.Matches("^[0-9a-f]{128}$", keeper.mSignature);

        Api.ApiRequestUsersRegist(keeper.mNonce, keeper.mSignature, Calls.Of("regist"), null);
        Harness.WaitIdle();

        Assert.Equal(["nonce", "regist"], Calls.Calls);
        var stored = PlayerPrefs.GetString(LoginIdKey);
        var loginId = Utility.Decryption(stored);
        var member = Control.FindMember(loginId);
        Assert.NotNull(member);
        Assert.Equal(member.DispId, PlayerPrefs.GetString(DisplayIdKey));
        // A first registration writes the same encrypted id under both keys. They part ways when a
        // later link replaces the current id.
        Assert.Equal(stored, PlayerPrefs.GetString(OldLoginIdKey));
        // Encrypting the same id again gives the same text. Other tests rely on this when they
        // compare stored values without decrypting them.
        Assert.Equal(Utility.Encryption(loginId), stored);
    }

    /// <summary>
    /// The request takes callbacks and no member id, so its success shows that the cookie from the
    /// login was sent along and named the member.
    /// </summary>
    [Fact]
    public void The_session_cookie_of_login_app_reaches_the_calls_that_carry_no_member_id()
    {
        RegisterAndLogIn();
        Api.ApiRequestUsersSnsSelf(Calls.Of("self"), Calls.Of("self failed"));
        Harness.WaitIdle();

        Assert.Equal(["self"], Calls.Calls);
        var self = Api.UsersSnsSelfKeeper;
        Assert.Equal(LinkedStateTypeEnum.None, self.mTwitter);
        Assert.Equal(LinkedStateTypeEnum.None, self.mEmail);
        Assert.Equal(LinkedStateTypeEnum.None, self.mGoogle);
    }

    [Fact]
    public async Task Member_state_endpoints_answer_for_a_registered_member()
    {
        var loginId = RegisterAndLogIn();
        // Profile and consent state are set on the server first, so the answers below can be told
        // from default values.
        await Control.SetProfileAsync(loginId, "Nick");
        await Control.SetConsentModuleAsync(loginId, consented: 1, need: 1);

        Api.ApiRequestUsersRegistGeneration(loginId, (int)AgeLimit.Over16, Calls.Of("generation"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersStateFirst(loginId, Calls.Of("first"), null);
        Harness.WaitIdle();
        Api.ApiRequestUserStateConsentModule(loginId, Calls.Of("consent"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersContents(loginId, Calls.Of("contents"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersBan(loginId, Calls.Of("ban"), null);
        Harness.WaitIdle();

        Assert.Equal(["generation", "first", "consent", "contents", "ban"], Calls.Calls);
        // The age limit sent as Over16 arrives at the server as age class 2.
        Assert.Equal(2, Control.FindMember(loginId)!.AgeClass);
        Assert.Equal(ApiUsersStateFirstResult.Registered, Api.UsersStateFirstKeeper.mIsRegistered);
        Assert.True(Api.UsersStateConsentModuleKeeper.mConsentedType);
        // The server was given consented 1 and need 1. The first reads as true, while a need of 1
        // reads as Unnecessary, so the number must not be taken for a yes.
        Assert.Equal(ApiUsersStateConsentModuleKeeper.NeedConsentTypeEnum.Unnecessary, Api.UsersStateConsentModuleKeeper.mNeedConsentType);
        Assert.Equal(ConsentedResultTypeEnum.Agree, App.ConsentedResultType);
        Assert.Equal("Nick", Api.UsersContentsKeeper.mNickName);
        Assert.False(Api.UsersBanKeeper.mIsBanned);
    }

    /// <summary>
    /// Being banned is a regular answer to this request, not an error: the success callback runs
    /// and the keeper carries the flag and the display id. The link reset treats a ban as a refusal
    /// instead.
    /// </summary>
    [Fact]
    public async Task A_banned_member_is_reported_with_the_display_id_the_ban_page_shows()
    {
        var loginId = RegisterAndLogIn();
        await Control.BanAsync(loginId);
        Api.ApiRequestUsersBan(loginId, Calls.Of("ban"), null);
        Harness.WaitIdle();

        Assert.Equal(["ban"], Calls.Calls);
        Assert.True(Api.UsersBanKeeper.mIsBanned);
        Assert.Equal(Control.FindMember(loginId)!.DispId, Api.UsersBanKeeper.mBannedDispId);
    }

    [Fact]
    public void Global_consent_endpoints_answer_their_boolean()
    {
        var loginId = RegisterAndLogIn();
        Api.ApiRequestUsersGlobalConsentNeedViewing(loginId, Calls.Of("need"), null);
        Harness.WaitIdle();
        // Kept in a local because the last request asks the same question and its answer is read
        // through the same property: true before the consent is given, false after it.
        var needed = Api.UsersGlobalConsentNeedViewingKeeper.mResult;
        Api.ApiRequestUsersGlobalConsentPost(loginId, Calls.Of("post"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersGlobalConsentUpdate(loginId, "", Calls.Of("update"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersGlobalConsentNeedViewing(loginId, Calls.Of("need again"), null);
        Harness.WaitIdle();

        Assert.Equal(["need", "post", "update", "need again"], Calls.Calls);
        Assert.True(needed);
        Assert.True(Api.UsersGlobalConsentPostKeeper.mResult);
        Assert.True(Api.UsersGlobalConsentUpdateKeeper.mResult);
        Assert.False(Api.UsersGlobalConsentNeedViewingKeeper.mResult);
    }

    [Fact]
    public void An_sns_sign_in_gives_a_token_that_links_the_account_and_moves_the_stored_id()
    {
        RegisterAndLogIn();
        // The id from before the link, which is expected under OldLoginIdKey afterwards.
        var before = PlayerPrefs.GetString(LoginIdKey);
        // The random subject belongs to no account, so the sign-in ends in the plain success
        // callback and not in "existed".
        var idToken = Control.IssueIdToken("google", "subject-" + Guid.NewGuid().ToString("N"));

        Api.ApiRequestUsersSnsRegist(idToken, "", AccountLinkTypeEnum.Google, ApiUsersSnsRegistKeeper.AuthTypeEnum.login,
            ApiUsersSnsRegistKeeper.ViewTypeEnum.config, Calls.Of("regist"), null, Calls.Of("withdrawal"), Calls.Of("ban"),
            Calls.Of("existed"), Calls.Of("age out"));
        Harness.WaitIdle();
        Assert.Equal(["regist"], Calls.Calls);
        var token = Api.UsersSnsRegistKeeper.mToken;
        Assert.NotEmpty(token);

        Api.ApiRequestUsersSnsLink(token, Calls.Of("link"), null, Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();

        Assert.Equal(["regist", "link"], Calls.Calls);
        var linked = Api.UsersSnsLinkKeeper.ResultData.result;
        Assert.Equal(before, PlayerPrefs.GetString(OldLoginIdKey));
        Assert.Equal(Utility.Encryption(linked.login_id), PlayerPrefs.GetString(LoginIdKey));
        Assert.Equal(linked.disp_id, PlayerPrefs.GetString(DisplayIdKey));
        // The default of -1 tells a key that was not written from a stored 0.
        Assert.Equal(linked.is_minor, PlayerPrefs.GetInt(AgeLimitKey, -1));

        // The link has changed the stored id, so the app logs in again under the new one before
        // asking for link states, which go by the session.
        Api.ApiRequestUsersLoginApp(Utility.GetStoredLoginId(), Calls.Of("login"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersSnsSelf(Calls.Of("self"), null);
        Harness.WaitIdle();
        Assert.Equal(LinkedStateTypeEnum.Already, Api.UsersSnsSelfKeeper.mGoogle);

        Api.ApiRequestUsersSnsReset(Calls.Of("reset"), null, Calls.Of("reset banned"));
        Harness.WaitIdle();
        Assert.Equal(["regist", "link", "login", "self", "reset"], Calls.Calls);
        // The reset answers with the new link states itself, so no further query is needed to see
        // that Google is gone.
        Assert.Equal(LinkedStateTypeEnum.None, Api.UsersSnsResetKeeper.mGoogle);
    }

    /// <summary>
    /// Follows a mail registration up to the sent code and then cancels it. The resend key exists
    /// in between: the send request stores it encrypted, and the cancel removes it.
    /// </summary>
    [Fact]
    public void Mail_registration_sends_the_code_mail_and_stores_the_resend_key_protected()
    {
        RegisterAndLogIn();
        var address = $"m{Guid.NewGuid():N}@example.com";
        Api.ApiRequestUsersEmail(address, Calls.Of("email"), null);
        Harness.WaitIdle();
        // A new random address is unknown to the server, so the lookup succeeds and answers false.
        Assert.False(Api.UsersEmailKeeper.mIsExist);
        Assert.Equal(address, Api.UsersEmailKeeper.mEmail);

        Api.ApiRequestAppNonce(Calls.Of("nonce"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersEmailSendTmpRegist(address, "password123", Api.AppNonceKeeper.mNonce, "en", null,
            EmailSendTempRegist.RegistMember, Calls.Of("sent"), null, Calls.Of("illegal email"), Calls.Of("linked"),
            Calls.Of("illegal password"), Calls.Of("session"), Calls.Of("bad nonce"));
        Harness.WaitIdle();

        Assert.Equal(["email", "nonce", "sent"], Calls.Calls);
        var page = Api.UsersEmailSendTmpRegistKeeper.mDecodeUrl;
        Assert.StartsWith(Fixture.Server.ApiBaseUrl, page);
        var stored = PlayerPrefs.GetString(TempRegistMailResendKeyKey);
        Assert.NotEmpty(stored);
        var resendKey = Utility.GetStoredTempRegistMailResendKey();
        // The stored text differs from the key it decrypts to, which shows that the plain key is
        // not what was written.
        Assert.NotEqual(resendKey, stored);
        Assert.NotEmpty(resendKey);

        Api.ApiRequestUsersEmailCancel(Calls.Of("cancel"), null);
        Harness.WaitIdle();
        Assert.Equal("cancel", Calls.Calls[^1]);
        Assert.False(PlayerPrefs.HasKey(TempRegistMailResendKeyKey));
        // The cancel answer brings a login id, and the app stores it encrypted as the current
        // member.
        Assert.Equal(Utility.Encryption(Api.UsersEmailCancelKeeper.ResultData.result.login_id), PlayerPrefs.GetString(LoginIdKey));
    }
}
