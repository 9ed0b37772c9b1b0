/*
 * Feeds hand-written answers to the API client and checks which callback, dialog or stored value
 * comes out. A test first sets the answer for a path with Server.Envelope, or Server.Answer for a
 * raw body, then calls the Api method and waits for the harness to go idle. Callbacks made by
 * Calls.Of record their label, so Calls.Calls shows which ones ran and in what order. Server.Seen
 * and Server.Last give the requests as they arrived. Some tests also set static App fields, which
 * must be in place before the request because the answer is applied over them.
 */
using com.ombel.tarvik;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>Keeper decisions and tolerant reading on answers the dev server would never give, served byte for byte.</summary>
public sealed class KeeperDecisionTests(CannedServerFixture fixture) : CannedServerTestBase(fixture), IClassFixture<CannedServerFixture>
{
    /// <summary>
    /// The answers carry addresses, host names and the resend key as Base64 of UTF-8 text; the
    /// client decodes them before storing.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Every callback gets its own label, so an exact comparison with one label also proves that
    /// the others stayed silent.
    /// </summary>
    private void SnsRegist()
    {
        Api.ApiRequestUsersSnsRegist("access", "code", AccountLinkTypeEnum.Google, ApiUsersSnsRegistKeeper.AuthTypeEnum.login,
            ApiUsersSnsRegistKeeper.ViewTypeEnum.config, Calls.Of("success"), Calls.Of("failure"), Calls.Of("withdrawal"),
            Calls.Of("ban"), Calls.Of("existed"), Calls.Of("age out"));
        Harness.WaitIdle();
    }

    /// <summary>
    /// Each row sets a flag together with one that ranks lower. With ban 1 and existed 1 only "ban"
    /// runs; with existed 1 and status 910 only "existed" runs; status 909 with token "t" gives
    /// "withdrawal", so a token alone does not mean success.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "t", "ban")]
    [InlineData(0, 1, 910, "", "existed")]
    [InlineData(0, 0, 910, "", "age out")]
    [InlineData(0, 0, 909, "t", "withdrawal")]
    [InlineData(0, 0, 0, "t", "success")]
    public void Sns_registration_decides_in_order_ban_existed_age_out_withdrawal_token(int ban, int existed, int status, string token, string expected)
    {
        // The key must be spelled is_exested, as the client reads it; under another name the flag
        // would count as missing and the "existed" row would fail. In this raw string single
        // braces are literal and double braces insert a value.
        Server.Envelope("users/sns/google/regist", 200, "Success",
            $$"""{"result_status":{{status}},"is_exested":{{existed}},"auth_type":1,"is_ban":{{ban}},"token":"{{token}}"}""");
        SnsRegist();

        Assert.Equal([expected], Calls.Calls);
        Assert.Null(Harness.Dialog);
    }

    [Fact]
    public void Sns_registration_with_an_empty_token_and_nothing_else_shows_the_retry_dialog()
    {
        Server.Envelope("users/sns/google/regist", 200, "Success", """{"result_status":0,"is_exested":0,"is_ban":0,"token":""}""");
        Harness.Navigator.LoadIconShow();
        SnsRegist();

        // Not even the failure callback runs; the keeper answers with its own dialog.
        Assert.Empty(Calls.Calls);
        Assert.Equal(AppHarness.Text("CommonServerError"), Harness.Dialog);
    }

    /// <summary>
    /// All three kinds are given the same "code", but only Apple posts it, as authorization_code.
    /// </summary>
    [Theory]
    [InlineData(AccountLinkTypeEnum.Facebook, "users/sns/facebook/regist", "access_token,auth_type,view_type")]
    [InlineData(AccountLinkTypeEnum.Google, "users/sns/google/regist", "access_token,auth_type,view_type")]
    [InlineData(AccountLinkTypeEnum.Apple, "users/sns/apple/regist", "access_token,authorization_code,auth_type,view_type")]
    public void Sns_registration_posts_the_fields_of_its_account_kind(AccountLinkTypeEnum kind, string path, string fields)
    {
        Server.Envelope(path, 200, "Success", """{"token":"t"}""");
        Api.ApiRequestUsersSnsRegist("access", "code", kind, ApiUsersSnsRegistKeeper.AuthTypeEnum.login,
            ApiUsersSnsRegistKeeper.ViewTypeEnum.config, Calls.Of("success"), null, null, null, null, null);
        Harness.WaitIdle();

        var form = Server.Last(path).Form;
        // Compares the sequence, so the order of the fields counts as well as their names.
        Assert.Equal(fields.Split(','), form.Select(f => f.Key));
        Assert.Equal("login", form.Single(f => f.Key == "auth_type").Value);
        Assert.Equal("config", form.Single(f => f.Key == "view_type").Value);
        Assert.Equal(["success"], Calls.Calls);
    }

    [Fact]
    public void Twitter_is_no_device_sign_in_and_sends_nothing()
    {
        Api.ApiRequestUsersSnsRegist("access", "", AccountLinkTypeEnum.Twitter, ApiUsersSnsRegistKeeper.AuthTypeEnum.login,
            ApiUsersSnsRegistKeeper.ViewTypeEnum.config, Calls.Of("success"), null, null, null, null, null);
        // No request goes out, so the test lets the harness settle and then checks that the
        // connection was not left busy.
        Harness.Settle();
        Assert.Empty(Server.Seen);
        Assert.False(Harness.Connect.IsBusy);
    }

    [Fact]
    public void Temporary_registration_with_both_flags_runs_the_mail_address_callback_only_and_stores_nothing()
    {
        // The answer holds a decodable address and resend key, so their absence afterwards comes
        // from the flags and not from bad data.
        Server.Envelope("users/email/send/tmpregist", 200, "Success",
            $$"""{"code_input_url":"{{B64("https://x.example/code")}}","resend_key":"{{B64("k")}}","illegal_email":1,"illegal_password":1}""");
        Api.ApiRequestUsersEmailSendTmpRegist("a@b.c", "pw", "n", "en", "", EmailSendTempRegist.Config, Calls.Of("success"), null,
            Calls.Of("illegal email"), Calls.Of("linked"), Calls.Of("illegal password"), null, null);
        Harness.WaitIdle();

        // Both flags are 1, yet "illegal password" is not recorded: the mail address is decided
        // first and ends the handling.
        Assert.Equal(["illegal email"], Calls.Calls);
        Assert.False(PlayerPrefs.HasKey(TempRegistMailResendKeyKey));
        Assert.Equal("", Api.UsersEmailSendTmpRegistKeeper.mDecodeUrl);
        // An empty key is still posted as an empty field, whereas a null key is left out, as the
        // next test shows.
        Assert.Contains(Server.Last("users/email/send/tmpregist").Form, f => f is { Key: "key", Value: "" });
    }

    [Fact]
    public void Temporary_registration_without_a_key_leaves_the_field_out()
    {
        Server.Envelope("users/email/send/tmpregist", 200, "Success",
            $$"""{"code_input_url":"{{B64("https://x.example/code?rid=1")}}","resend_key":"{{B64("resend")}}"}""");
        Api.ApiRequestUsersEmailSendTmpRegist("a@b.c", "pw", "n", "en", null, EmailSendTempRegist.RegistMember, Calls.Of("success"), null,
            null, null, null, null, null);
        Harness.WaitIdle();

        // The exact list proves that no "key" field was sent. RegistMember travels as "1" in the
        // from field.
        Assert.Equal(["email", "password", "nonce", "lang", "from"], Server.Last("users/email/send/tmpregist").Form.Select(f => f.Key));
        Assert.Equal("1", Server.Last("users/email/send/tmpregist").Form.Single(f => f.Key == "from").Value);
        // On success the address is kept decoded in the keeper, and the resend key is stored
        // decoded as well.
        Assert.Equal("https://x.example/code?rid=1", Api.UsersEmailSendTmpRegistKeeper.mDecodeUrl);
        Assert.Equal("resend", Utility.GetStoredTempRegistMailResendKey());
    }

    /// <summary>
    /// Only a JSON string is taken as the display id. An object, even one with a banned_disp_id
    /// inside, or a number gives an empty id, but the banned callback runs in every case.
    /// </summary>
    [Theory]
    [InlineData("\"D-1234\"", "D-1234")]
    [InlineData("{\"banned_disp_id\":\"D-9\"}", "")]
    [InlineData("42", "")]
    public void A_BannedUser_link_refusal_reads_result_by_its_kind(string result, string expectedDispId)
    {
        Server.Envelope("users/sns/link", 403, "BannedUser", result);
        Api.ApiRequestUsersSnsLink("token", Calls.Of("success"), Calls.Of("failure"), Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();

        Assert.Equal(["banned"], Calls.Calls);
        Assert.Equal(expectedDispId, Api.UsersSnsLinkKeeper.mBannedDispId);
    }

    [Fact]
    public void Mistyped_or_missing_fields_read_as_their_defaults()
    {
        // Only the whole number 1 reads as linked here. The string "1", null, the fraction 2.5 and
        // the missing apple field each become None without failing the rest of the answer.
        Server.Envelope("users/sns/self", 200, "Success", """{"twitter":"1","facebook":1,"google":null,"email":2.5}""");
        Api.ApiRequestUsersSnsSelf(Calls.Of("success"), null);
        Harness.WaitIdle();

        var self = Api.UsersSnsSelfKeeper;
        Assert.Equal(["success"], Calls.Calls);
        Assert.Equal(LinkedStateTypeEnum.None, self.mTwitter);
        Assert.Equal(LinkedStateTypeEnum.Already, self.mFacebook);
        Assert.Equal(LinkedStateTypeEnum.None, self.mGoogle);
        Assert.Equal(LinkedStateTypeEnum.None, self.mApple);
        Assert.Equal(LinkedStateTypeEnum.None, self.mEmail);
    }

    /// <summary>
    /// The title "Success" decides the outcome, so an array, a string or null as the result still
    /// runs the success callback, with the keeper's fields at their defaults.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void A_good_answer_whose_result_is_no_object_still_reaches_the_caller_with_defaults(string result)
    {
        Server.Envelope("users/ban", 200, "Success", result);
        Api.ApiRequestUsersBan("id", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal(["success"], Calls.Calls);
        Assert.False(Api.UsersBanKeeper.mIsBanned);
        Assert.Equal("", Api.UsersBanKeeper.mBannedDispId);
    }

    /// <summary>
    /// The status does not matter here: "[]" is valid JSON and comes with 200, but without an
    /// envelope there is no title to act on. Neither callback runs, and the user is offered a
    /// retry.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>oops</body></html>")]
    [InlineData(200, "[]")]
    [InlineData(200, "")]
    [InlineData(500, "<html>Internal Server Error</html>")]
    [InlineData(502, "")]
    public void A_body_that_is_no_envelope_shows_the_retry_dialog(int status, string body)
    {
        Server.Answer("users/contents", status, body);
        Api.ApiRequestUsersContents("id", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Empty(Calls.Calls);
        Assert.Equal(AppHarness.Text("CommonServerError"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonRetry"), Harness.Alert.OnceText!.Content);
    }

    /// <summary>
    /// The forced-update flag outranks the title. InvalidEmail would otherwise be this endpoint's
    /// own case, but none of the four callbacks runs.
    /// </summary>
    [Fact]
    public void An_endpoint_title_with_a_forced_update_flag_shows_the_force_update_dialog_instead()
    {
        Server.Envelope("users/login/email", 400, "InvalidEmail", forcedUpdate: 1);
        Api.ApiRequestUsersLoginEmail("a@b.c", "pw", Calls.Of("success"), Calls.Of("failure"), Calls.Of("invalid"), Calls.Of("illegal"));
        Harness.WaitIdle();

        Assert.Empty(Calls.Calls);
        Assert.Equal(AppHarness.Text("ForceUpdate"), Harness.Dialog);
    }

    /// <summary>
    /// Even with status 599 the title InvalidSession is handed to the keeper, which runs the
    /// failure callback instead of showing a general error.
    /// </summary>
    [Fact]
    public void An_endpoint_title_reaches_the_keeper_whatever_the_status()
    {
        Server.Envelope("users/sns/self", 599, "InvalidSession");
        Api.ApiRequestUsersSnsSelf(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal(["failure"], Calls.Calls);
    }

    /// <summary>
    /// The clock is set from refused answers as well as good ones, before or regardless of what the
    /// keeper decides.
    /// </summary>
    [Theory]
    [InlineData(200, "Success")]
    [InlineData(400, "InvalidAuthCode")]
    public void The_server_clock_takes_the_datetime_of_every_envelope(int status, string title)
    {
        Server.Envelope("users/contents", status, title, datetime: "2031-02-03 04:05:06");
        Api.ApiRequestUsersContents("id", null, null);
        Harness.WaitIdle();
        Assert.Equal(new DateTime(2031, 2, 3, 4, 5, 6), App.ServerApiRequestTime);

        // An unreadable datetime must leave the clock at the last good value, not reset it.
        Server.Envelope("users/contents", status, title, datetime: "not a time");
        Api.ApiRequestUsersContents("id", null, null);
        Harness.WaitIdle();
        Assert.Equal(new DateTime(2031, 2, 3, 4, 5, 6), App.ServerApiRequestTime);
    }

    [Fact]
    public void Two_calls_in_a_row_each_run_only_their_own_callbacks()
    {
        Server.Envelope("users/contents", 200, "Success", """{"nick_name":"first"}""");
        Api.ApiRequestUsersContents("a", Calls.Of("first"), Calls.Of("first failed"));
        Harness.WaitIdle();
        Server.Envelope("users/contents", 400, "InvalidAuthCode");
        Api.ApiRequestUsersContents("b", Calls.Of("second"), Calls.Of("second failed"));
        Harness.WaitIdle();
        // The refused second call left a dialog open; it is closed before the third request.
        Harness.PressDialog();
        Server.Envelope("users/contents", 200, "Success", """{"nick_name":"third"}""");
        Api.ApiRequestUsersContents("c", Calls.Of("third"), null);
        Harness.WaitIdle();

        // "second failed" is missing because InvalidAuthCode ends in a dialog here. A callback
        // left over from an earlier call would show up as an extra label.
        Assert.Equal(["first", "third"], Calls.Calls);
        Assert.Equal("third", Api.UsersContentsKeeper.mNickName);
        // Exactly three requests, so pressing the dialog's button did not send the second one
        // again.
        Assert.Equal(["?user_id=a", "?user_id=b", "?user_id=c"], Server.Seen.Select(s => s.RawQuery));
    }

    [Fact]
    public void A_request_method_with_no_callbacks_still_sends_and_falls_back_to_the_keepers_own_handling()
    {
        // Without callbacks the refusal must not be lost: the keeper still shows its error dialog.
        Server.Envelope("users/ban", 400, "InvalidAuthCode");
        Api.ApiRequestUsersBan("id", null, null);
        Harness.WaitIdle();
        Assert.Single(Server.Seen);
        Assert.Equal(AppHarness.Text("CommonServerError"), Harness.Dialog);
    }

    [Fact]
    public void App_version_keeps_values_it_is_not_given_and_takes_an_empty_viewer_country()
    {
        App.Url = Server.BaseUrl;
        App.Domain = "keep.example";
        // An empty address, domain or ja label means "not given" and keeps the current value,
        // while the filled labels replace theirs. viewer_country is the exception: its empty value
        // overwrites "jp".
        Server.Envelope("app/version", 200, "Success",
            $$"""{"mirdo_auth_url":"","mirdo_domain":"","mirdo":{"ja":"","en":"{{B64("new_en")}}","fr":"{{B64("new_fr")}}","de":"{{B64("new_de")}}","es":"{{B64("new_es")}}"},"viewer_country":""}""");
        App.DomainLanguageJp = "keep_ja";
        App.AccessRegionType = "jp";
        Api.ApiRequestAppVersion(Calls.Of("success"), null);
        Harness.WaitIdle();

        Assert.Equal(["success"], Calls.Calls);
        Assert.Equal(Server.BaseUrl, App.Url);
        Assert.Equal("keep.example", App.Domain);
        Assert.Equal("keep_ja", App.DomainLanguageJp);
        Assert.Equal(("new_en", "new_fr", "new_de", "new_es"), (App.DomainLanguageEn, App.DomainLanguageFr, App.DomainLanguageDe, App.DomainLanguageEs));
        Assert.Equal("", App.AccessRegionType);
    }

    /// <summary>
    /// Each row spoils all three values in its own way. The addresses have a refused scheme or a
    /// user name; the domains a port above 65535, a space, an empty label between two dots or a
    /// combining accent; the labels a dot, slash, space or question mark, any of which would change
    /// the host they are built into.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example", "evil.example:99999", "a.b")]
    [InlineData("javascript:alert(1)", "bad host", "x/y")]
    [InlineData("https://user@evil.example", "evil..example", "a b")]
    [InlineData("ftp://files.example", "e\u0301vil.example", "a?b")]
    public void App_version_keeps_the_current_hosts_when_the_answer_holds_no_acceptable_one(string url, string domain, string label)
    {
        App.Url = Server.BaseUrl;
        App.Domain = "keep.example";
        App.DomainLanguageEn = "keep_en";
        App.ApplicationInfo = new ApplicationInfoData { ServerConnectType = ServerConnectType.Production };
        // The fr value is not valid Base64, so it cannot be decoded, and DomainLanguageFr ends up
        // empty.
        Server.Envelope("app/version", 200, "Success",
            $$"""{"mirdo_auth_url":"{{B64(url)}}","mirdo_domain":"{{B64(domain)}}","mirdo":{"en":"{{B64(label)}}","fr":"%%%"},"viewer_country":"us"}""");
        Api.ApiRequestAppVersion(Calls.Of("success"), null);
        Harness.WaitIdle();

        // Refused hosts do not fail the call: success still runs and viewer_country is still
        // taken.
        Assert.Equal(["success"], Calls.Calls);
        Assert.Equal(Server.BaseUrl, App.Url);
        Assert.Equal("keep.example", App.Domain);
        Assert.Equal("keep_en", App.DomainLanguageEn);
        Assert.Equal("", App.DomainLanguageFr);
        Assert.Equal("us", App.AccessRegionType);
        Assert.Contains(LogLines, l => l.Message.Contains("keeping the current value", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://api.example.com", ServerConnectType.Production, true)]
    [InlineData("https://api.example.com:8443/base", ServerConnectType.Production, true)]
    [InlineData("http://localhost:5000", ServerConnectType.Develop, true)]
    [InlineData("http://127.0.0.1:5000", ServerConnectType.Staging, true)]
    [InlineData("http://localhost:5000", ServerConnectType.Production, false)]
    [InlineData("http://localhost:5000", ServerConnectType.AdhocProduction, false)]
    [InlineData("http://api.example.com", ServerConnectType.Develop, false)]
    [InlineData("https://", ServerConnectType.Develop, false)]
    [InlineData("https://api.exa mple.com", ServerConnectType.Develop, false)]
    [InlineData("https://[::1]:5000", ServerConnectType.Develop, true)]
    [InlineData("https://dev_en.localhost:1", ServerConnectType.Develop, true)]
    public void Endpoint_addresses_are_accepted_only_in_their_safe_form(string url, ServerConnectType set, bool accepted) =>
        Assert.Equal(accepted, EndpointUrlCheck.IsAcceptableUrl(url, set));

    [Fact]
    public void The_signature_is_lower_hex_sha512_of_the_nonce_and_secret()
    {
        // The hashed text is "nonce=abc&secret=" followed by the secret, in UTF-8. SHA-512 gives
        // 64 bytes, hence 128 hex digits.
        var signature = ApiAppNonceKeeper.GetSignature("abc", "secret0123456789secret0123456789");
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA512.HashData(
            System.Text.Encoding.UTF8.GetBytes("nonce=abc&secret=secret0123456789secret0123456789")));
        Assert.Equal(expected, signature);
        Assert.Matches("^[0-9a-f]{128}$", signature);
        // Changing one letter of the nonce must change the signature, and a keeper that has
        // received no nonce has an empty one, not null.
        Assert.NotEqual(signature, ApiAppNonceKeeper.GetSignature("abd", "secret0123456789secret0123456789"));
        Assert.Equal("", new ApiAppNonceKeeper().mSignature);
    }
}
