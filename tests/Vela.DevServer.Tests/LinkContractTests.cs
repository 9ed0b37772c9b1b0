/*
 * Checks the account endpoints that work on the signed-in member's session, by calling them over
 * HTTP and arranging state through the host's Control object. Sign-in with a provider or a mail
 * password yields a token, and users/sns/link spends that token to answer with the account it
 * belongs to. Mail registration goes through a pending stage that ends when the mailed code is
 * confirmed. Throughout, users/sns/self reports a link as 9 for none, 2 for pending and 1 for
 * linked. The tests share one server and its database, so most of them use random subjects and
 * addresses to stay apart.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>Session-bound account endpoints: SNS sign-in, link tokens, mail registration, unlinking.</summary>
public sealed partial class LinkContractTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public LinkContractTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// The token field is sent on the POST rows whether the endpoint reads it or not; the session
    /// check has to answer before any complaint about fields.
    /// </summary>
    [Theory]
    [InlineData("GET", "users/sns/self")]
    [InlineData("POST", "users/sns/reset")]
    [InlineData("POST", "users/sns/link")]
    [InlineData("POST", "users/sns/google/regist")]
    [InlineData("POST", "users/email")]
    [InlineData("POST", "users/email/password")]
    [InlineData("POST", "users/email/send/tmpregist")]
    [InlineData("POST", "users/email/cancel")]
    public async Task Session_calls_without_a_session_are_InvalidSession(string method, string path)
    {
        using var client = _server.Client();
        var answer = method == "GET" ? await client.GetAsync(path) : await client.PostAsync(path, ("token", "x"));
        Assert.Equal(("InvalidSession", true), (answer.Title, answer.IsRefusal));

        // A cookie with an unknown id must give the same title as no cookie at all. It is added to
        // the client's own cookie container, so the repeated request carries it.
        client.Cookies.Add(new Uri(_server.Host.ApiBaseUrl), new Cookie("vela_session", "forged-session-id"));
        answer = method == "GET" ? await client.GetAsync(path) : await client.PostAsync(path, ("token", "x"));
        Assert.Equal("InvalidSession", answer.Title);
    }

    [Fact]
    public async Task A_fresh_member_has_no_links()
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        var self = await client.GetAsync("users/sns/self");
        // A value of 9 means that no link of this kind exists, pending or complete.
        foreach (var kind in new[] { "twitter", "facebook", "google", "apple", "email" }) Assert.Equal(9, self.Int(kind));
    }

    /// <summary>
    /// Apple's variant adds an authorization code, without which its endpoint answers BadRequest.
    /// The value sent here did not come from the provider, and these tests still expect success
    /// with it.
    /// </summary>
    private async Task<ApiAnswer> SnsRegistAsync(ApiClient client, string provider, string token) => provider == "apple"
        ? await client.PostAsync("users/sns/apple/regist", ("access_token", token), ("authorization_code", "code-1"), ("auth_type", "login"), ("view_type", "config"))
        : await client.PostAsync($"users/sns/{provider}/regist", ("access_token", token), ("auth_type", "login"), ("view_type", "config"));

    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    [InlineData("apple")]
    public async Task A_verified_sns_sign_in_gives_a_token_that_links_the_account(string provider)
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        // A random subject belongs to no member yet, which the expected is_exested of 0 depends
        // on.
        var subject = Guid.NewGuid().ToString("N");
        var regist = await SnsRegistAsync(client, provider, _server.Host.Control.IssueIdToken(provider, subject));
        Assert.Equal(HttpStatusCode.OK, regist.Status);
        // In order: not banned, no existing owner, no special result, and 1 as the number for the
        // auth_type word "login".
        Assert.Equal((0, 0, 0, 1), (regist.Int("is_ban"), regist.Int("is_exested"), regist.Int("result_status"), regist.Int("auth_type")));
        var token = regist.Text("token");
        Assert.NotEmpty(token);

        var link = await client.PostAsync("users/sns/link", ("token", token));
        Assert.Equal(HttpStatusCode.OK, link.Status);
        // The subject had no owner, so the link goes to the caller's own account and its ids come
        // back. The banned id is an empty string, not null.
        Assert.Equal((loginId, dispId, ""), (link.Text("login_id"), link.Text("disp_id"), link.Text("banned_disp_id")));
        Assert.Equal(1, (await client.GetAsync("users/sns/self")).Int(provider));

        // The link token is spent by the first call, so the same value is refused even though the
        // session is unchanged.
        var again = await client.PostAsync("users/sns/link", ("token", token));
        Assert.Equal(("InvalidToken", true), (again.Title, again.IsRefusal));
    }

    [Theory]
    [InlineData("audience")]
    [InlineData("issuer")]
    [InlineData("expired")]
    [InlineData("signature")]
    [InlineData("provider")]
    [InlineData("garbage")]
    public async Task An_sns_token_that_fails_verification_is_InvalidToken(string fault)
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        var control = _server.Host.Control;
        // Each fault leaves the rest of the token as issued, so one check at a time is tested. The
        // lifetime of minus five minutes gives a token that has already expired, and the
        // "provider" case sends a good Facebook token to the Google endpoint.
        var token = fault switch
        {
            "audience" => control.IssueIdToken("google", "s1", audience: "someone-else"),
            "issuer" => control.IssueIdToken("google", "s1", issuer: "https://evil.example"),
            "expired" => control.IssueIdToken("google", "s1", lifetime: TimeSpan.FromMinutes(-5)),
            "signature" => Tamper(control.IssueIdToken("google", "s1")),
            "provider" => control.IssueIdToken("facebook", "s1"),
            _ => "not.a.token",
        };
        var answer = await SnsRegistAsync(client, "google", token);
        Assert.Equal(("InvalidToken", true), (answer.Title, answer.IsRefusal));
    }

    /// <summary>
    /// Changes the subject from s1 to s2 but keeps the old header and signature, so the token stays
    /// well formed and only the signature check can catch it. It relies on the payload holding the
    /// sub claim without spaces; otherwise nothing would change and the token would still verify.
    /// </summary>
    private static string Tamper(string jwt)
    {
        var parts = jwt.Split('.');
        // JWT parts use the URL alphabet without padding, which Convert does not read, so both are
        // restored first.
        var payload = Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))));
        var changed = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload.Replace("\"sub\":\"s1\"", "\"sub\":\"s2\""))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return parts[0] + "." + changed + "." + parts[2];
        // Fills up to a multiple of four: length 10 gives (4 - 2) % 4 = 2 signs, and length 12
        // gives (4 - 0) % 4 = 0. The outer remainder prevents four signs in the second case.
        static string Pad(string s) => s + new string('=', (4 - s.Length % 4) % 4);
    }

    /// <summary>
    /// One owner is taken through its states in sequence while a second member signs in with the
    /// owner's subject. The order matters: the ban is lifted before the age step, and withdrawal
    /// comes last.
    /// </summary>
    [Fact]
    public async Task Sns_regist_reports_existing_banned_withdrawn_and_under16_owners()
    {
        var control = _server.Host.Control;
        using var owner = _server.Client();
        var (ownerId, ownerDisp) = await owner.RegisterAndLoginAsync();
        await control.LinkSnsAsync(ownerId, "google", "owned");

        using var other = _server.Client();
        await other.RegisterAndLoginAsync();
        var existed = await SnsRegistAsync(other, "google", control.IssueIdToken("google", "owned"));
        Assert.Equal((1, 0), (existed.Int("is_exested"), existed.Int("is_ban")));
        // Linking with a subject that already has an owner answers with the owner's login id, not
        // with that of the member who called.
        var link = await other.PostAsync("users/sns/link", ("token", existed.Text("token")));
        Assert.Equal(ownerId, link.Text("login_id"));

        await control.BanAsync(ownerDisp);
        var banned = await SnsRegistAsync(other, "google", control.IssueIdToken("google", "owned"));
        // A banned owner is reported in a normal answer with an empty token, so there is nothing
        // to link with.
        Assert.Equal((1, ""), (banned.Int("is_ban"), banned.Text("token")));
        // Without this the ban would still be in force and the next result could not be put down
        // to the age class alone.
        await control.UnbanAsync(ownerDisp);

        await control.SetAgeClassAsync(ownerId, 1);
        // Age class 1 is reported as result_status 910.
        Assert.Equal(910, (await SnsRegistAsync(other, "google", control.IssueIdToken("google", "owned"))).Int("result_status"));

        await control.WithdrawAsync(ownerId);
        var withdrawn = await SnsRegistAsync(other, "google", control.IssueIdToken("google", "owned"));
        // A withdrawn owner gives 909 and, as with a ban, an empty token.
        Assert.Equal((909, ""), (withdrawn.Int("result_status"), withdrawn.Text("token")));
    }

    [Fact]
    public async Task Linking_a_banned_members_account_is_BannedUser_with_the_display_id_as_a_string()
    {
        var control = _server.Host.Control;
        using var owner = _server.Client();
        var (ownerId, ownerDisp) = await owner.RegisterAndLoginAsync();
        await control.LinkSnsAsync(ownerId, "facebook", "fb-banned");
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        // The token has to be fetched before the ban, since regist hands out an empty one for a
        // banned owner. This reaches the check that link makes for itself.
        var token = (await SnsRegistAsync(client, "facebook", control.IssueIdToken("facebook", "fb-banned"))).Text("token");
        await control.BanAsync(ownerId);

        var answer = await client.PostAsync("users/sns/link", ("token", token));
        Assert.Equal(("BannedUser", true), (answer.Title, answer.IsRefusal));
        // The result is a bare JSON string here, not an object with fields, so a client has to
        // read it differently from a successful link.
        Assert.Equal(JsonValueKind.String, answer.Result.ValueKind);
        Assert.Equal(ownerDisp, answer.Result.GetString());
    }

    [Fact]
    public async Task Sns_link_reports_the_age_class_as_is_minor()
    {
        using var client = _server.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        // Records generation 2 before linking; the link answer is expected to return the same 2 as
        // is_minor.
        await client.GetAsync("users/regist/generation", ("login_id", loginId), ("generation", "2"));
        var token = (await SnsRegistAsync(client, "google", _server.Host.Control.IssueIdToken("google", Guid.NewGuid().ToString()))).Text("token");
        var link = await client.PostAsync("users/sns/link", ("token", token));
        Assert.Equal((2, 1), (link.Int("is_minor"), link.Int("is_consent_request")));
    }

    /// <summary>
    /// One row has a word outside the accepted set and the other an empty one; both count as
    /// malformed requests.
    /// </summary>
    [Theory]
    [InlineData("auth_type", "other")]
    [InlineData("view_type", "")]
    public async Task Sns_regist_with_a_bad_word_is_BadRequest(string key, string value)
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        var fields = new Dictionary<string, string> { ["access_token"] = _server.Host.Control.IssueIdToken("google", "w"), ["auth_type"] = "login", ["view_type"] = "config" };
        // Overwrites one entry of an otherwise valid form, so the refusal comes from that field.
        fields[key] = value;
        var answer = await client.PostAsync("users/sns/google/regist", fields.Select(p => (p.Key, p.Value)).ToArray());
        // BadRequest comes with HTTP status 400, and the test checks both the title and the
        // status.
        Assert.Equal(("BadRequest", HttpStatusCode.BadRequest), (answer.Title, answer.Status));
    }

    [Fact]
    public async Task Apple_needs_its_authorization_code()
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        // The id token is valid for Apple, and the authorization code is the only thing left out.
        var answer = await client.PostAsync("users/sns/apple/regist", ("access_token", _server.Host.Control.IssueIdToken("apple", "a")), ("auth_type", "login"), ("view_type", "config"));
        Assert.Equal("BadRequest", answer.Title);
    }

    [Fact]
    public async Task Reset_removes_every_link_and_a_banned_member_cannot_reset()
    {
        using var client = _server.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await _server.Host.Control.LinkSnsAsync(loginId, "twitter", Guid.NewGuid().ToString());
        Assert.Equal(1, (await client.GetAsync("users/sns/self")).Int("twitter"));
        var reset = await client.PostAsync("users/sns/reset");
        // The reset answer already holds the new link state, so no second call to users/sns/self
        // is needed to see the 9.
        Assert.Equal((HttpStatusCode.OK, 9), (reset.Status, reset.Int("twitter")));

        // The ban falls on a member who is already signed in, so the check has to happen on the
        // call and not just at login.
        await _server.Host.Control.BanAsync(loginId);
        Assert.Equal("BannedUser", (await client.PostAsync("users/sns/reset")).Title);
    }

    // ---- mail ----

    private async Task<ApiAnswer> TmpRegistAsync(ApiClient client, string email, string password = "passw0rd!", string? key = null, string from = "1")
    {
        // Fetches a new nonce for each call because the server accepts a nonce once. The from
        // value selects which message the final page sends: "1" ends in emailRegistered and "2" in
        // sendTempRegistCallback.
        var fields = new List<(string, string)> { ("email", email), ("password", password), ("nonce", await client.NonceAsync()), ("lang", "en"), ("from", from) };
        // A null key leaves the field out, while an empty string sends it empty; the tests use
        // both for a first registration.
        if (key is not null) fields.Add(("key", key));
        return await client.PostAsync("users/email/send/tmpregist", fields.ToArray());
    }

    /// <summary>
    /// The URL and resend key arrive as Base64 of UTF-8 text and have to be decoded before use or
    /// comparison.
    /// </summary>
    private static string Decode(string b64) => Encoding.UTF8.GetString(Convert.FromBase64String(b64));

    /// <summary>
    /// Finds the app message inside the HTML page. The match stops at a quote, an angle bracket or
    /// white space, and so ends where the surrounding attribute or script string ends.
    /// </summary>
    [GeneratedRegex("""shellcall://(emailRegistered|sendTempRegistCallback)\?[^"'<\s]+""")]
    private static partial Regex BridgeMessage();

    /// <summary>
    /// Submits the code page's form and returns the page whatever the status was. Callers tell
    /// success from failure by whether the page contains a bridge message.
    /// </summary>
    private async Task<string> ConfirmCodeAsync(ApiClient client, string codeUrl, string code)
    {
        // The rid in the URL's query names the pending registration, so it has to be posted along
        // with the code.
        var rid = System.Web.HttpUtility.ParseQueryString(new Uri(codeUrl).Query)["rid"]!;
        using var response = await client.Http.PostAsync("users/email/code", new FormUrlEncodedContent([new("rid", rid), new("code", code), new("lang", "en")]));
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Mail_registration_sends_a_code_that_links_the_address()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        var email = $"{Guid.NewGuid():N}@example.test";
        // The address is new, so it is reported as not existing; the same call is made again after
        // linking and gives 1.
        Assert.Equal(0, (await client.PostAsync("users/email", ("email", email))).Int("is_exist"));

        var sent = await TmpRegistAsync(client, email);
        Assert.Equal((HttpStatusCode.OK, 0, 0), (sent.Status, sent.Int("illegal_email"), sent.Int("illegal_password")));
        var codeUrl = Decode(sent.Text("code_input_url"));
        Assert.StartsWith(_server.Host.ApiBaseUrl + "/users/email/code?", codeUrl);
        Assert.NotEmpty(Decode(sent.Text("resend_key")));
        // Sending the mail alone makes the address pending, which is 2.
        Assert.Equal(2, (await client.GetAsync("users/sns/self")).Int("email"));

        var mail = _server.Host.Control.LatestMailTo(email)!;
        Assert.Matches("^[0-9]{6}$", mail.Code);
        // Picks a code that is sure to be wrong: normally 000000, but 111111 if 000000 happens to
        // be the one that was mailed.
        var wrong = await ConfirmCodeAsync(client, codeUrl, mail.Code == "000000" ? "111111" : "000000");
        Assert.DoesNotMatch(BridgeMessage(), wrong);

        // The right code still works after the wrong one, so a single failed attempt does not end
        // the registration.
        var page = await ConfirmCodeAsync(client, codeUrl, mail.Code);
        var message = BridgeMessage().Match(page).Value;
        // The message carries both ids and matches as a whole, so the order of parameters and the
        // plain ampersand are part of the contract.
        Assert.Equal($"shellcall://emailRegistered?loginId={loginId}&dispId={dispId}", message);
        Assert.Equal(1, (await client.GetAsync("users/sns/self")).Int("email"));

        // The address was made in lower case and is sent in upper case. The lookup has to ignore
        // case, and the answer gives back the lower-case form.
        var exists = await client.PostAsync("users/email", ("email", email.ToUpperInvariant()));
        Assert.Equal((email, 1), (exists.Text("email"), exists.Int("is_exist")));
        var linked = await TmpRegistAsync(client, email);
        Assert.Equal(("LinkedEmail", true), (linked.Title, linked.IsRefusal));

        using var second = _server.Client();
        await second.RegisterAndLoginAsync();
        var match = await second.PostAsync("users/email/password", ("email", email), ("password", "passw0rd!"));
        Assert.Equal(1, match.Int("is_match"));
        // The token from a password match signs in to the account that owns the address, so the
        // second member receives the first member's login id.
        var login = await second.PostAsync("users/sns/link", ("token", match.Text("token")));
        Assert.Equal(loginId, login.Text("login_id"));
        var miss = await second.PostAsync("users/email/password", ("email", email), ("password", "wrong-pass1"));
        // A wrong password is a normal answer with is_match 0 and an empty token, not a refusal.
        Assert.Equal((0, ""), (miss.Int("is_match"), miss.Text("token")));
    }

    [Fact]
    public async Task Account_link_origin_ends_with_sendTempRegistCallback_and_resend_keeps_the_key()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        var email = $"{Guid.NewGuid():N}@example.test";
        // The empty key marks a first send, and from "2" selects the account link origin checked
        // at the end.
        var first = await TmpRegistAsync(client, email, key: "", from: "2");
        var key = Decode(first.Text("resend_key"));
        var firstCode = _server.Host.Control.LatestMailTo(email)!.Code;
        var resent = await TmpRegistAsync(client, email, key: key, from: "2");
        Assert.Equal(key, Decode(resent.Text("resend_key")));
        // Both sends must reach the outbox. The count is filtered by address because other tests
        // on the same server send mail too.
        Assert.Equal(2, _server.Host.Control.Outbox().Count(m => m.To == email));

        var codeUrl = Decode(resent.Text("code_input_url"));
        var newCode = _server.Host.Control.LatestMailTo(email)!.Code;
        // A resend replaces the earlier code. Codes are random and could come out equal, in which
        // case the old one is rightly accepted, so the check is skipped.
        if (newCode != firstCode) Assert.DoesNotMatch(BridgeMessage(), await ConfirmCodeAsync(client, codeUrl, firstCode));
        var page = await ConfirmCodeAsync(client, codeUrl, newCode);
        Assert.Equal($"shellcall://sendTempRegistCallback?status=1&loginId={loginId}&dispId={dispId}", BridgeMessage().Match(page).Value);
    }

    [Fact]
    public async Task The_settings_resend_by_key_alone_renews_the_pending_registration()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        var email = $"{Guid.NewGuid():N}@example.test";
        var first = await TmpRegistAsync(client, email, key: "", from: "2");
        var key = Decode(first.Text("resend_key"));

        // Email and password are empty here, so the key alone has to identify the registration. An
        // unknown key is flagged as an illegal address with status 200 and is not a refusal.
        var unknown = await TmpRegistAsync(client, "", "", key: "not-the-key", from: "2");
        Assert.Equal((HttpStatusCode.OK, 1), (unknown.Status, unknown.Int("illegal_email")));
        // With the right key the server takes the address from the pending registration, sends a
        // second mail to it and keeps both the key and the code page URL.
        var resent = await TmpRegistAsync(client, "", "", key: key, from: "2");
        Assert.Equal((0, key, Decode(first.Text("code_input_url"))),
            (resent.Int("illegal_email"), Decode(resent.Text("resend_key")), Decode(resent.Text("code_input_url"))));
        Assert.Equal(2, _server.Host.Control.Outbox().Count(m => m.To == email));

        var page = await ConfirmCodeAsync(client, Decode(resent.Text("code_input_url")), _server.Host.Control.LatestMailTo(email)!.Code);
        Assert.Equal($"shellcall://sendTempRegistCallback?status=1&loginId={loginId}&dispId={dispId}", BridgeMessage().Match(page).Value);
        // Linked meanwhile: the key has nothing left to send.
        var after = await TmpRegistAsync(client, "", "", key: key, from: "2");
        Assert.Equal(("LinkedEmail", true), (after.Title, after.IsRefusal));
    }

    [Fact]
    public async Task An_sns_link_marked_pending_is_temporary_until_linked_or_reset()
    {
        using var client = _server.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        // Control sets the pending state directly, so no provider sign-in is needed to reach it.
        _server.Host.Control.SetSnsPending(loginId, "google", true);
        Assert.Equal(2, (await client.GetAsync("users/sns/self")).Int("google"));
        // Reset also removes a link that was never completed; the call after it confirms that the
        // change was stored and not just reported.
        Assert.Equal(9, (await client.PostAsync("users/sns/reset")).Int("google"));
        Assert.Equal(9, (await client.GetAsync("users/sns/self")).Int("google"));
    }

    [Fact]
    public async Task Tmpregist_flags_illegal_values_and_refuses_a_reused_nonce()
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        var illegal = await TmpRegistAsync(client, "not-an-address", "alsobad");
        // Illegal values are flagged in a normal answer, and the empty code_input_url shows that
        // no code page was opened.
        Assert.Equal((HttpStatusCode.OK, 1, ""), (illegal.Status, illegal.Int("illegal_email"), illegal.Text("code_input_url")));
        var weak = await TmpRegistAsync(client, $"{Guid.NewGuid():N}@example.test", "short");
        // With a valid address and a short password only the password flag is set, so the two are
        // judged separately.
        Assert.Equal((0, 1), (weak.Int("illegal_email"), weak.Int("illegal_password")));

        // The form is built by hand because TmpRegistAsync fetches a new nonce on each call, and
        // this test has to send the same one twice.
        var nonce = await client.NonceAsync();
        (string, string)[] fields = [("email", "a@example.test"), ("password", "passw0rd!"), ("nonce", nonce), ("lang", "en"), ("from", "1")];
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("users/email/send/tmpregist", fields)).Status);
        var replay = await client.PostAsync("users/email/send/tmpregist", fields);
        // The first send succeeded with exactly these fields, so the refusal is due to the nonce
        // having been used.
        Assert.Equal(("InvalidNonce", true), (replay.Title, replay.IsRefusal));
    }

    [Fact]
    public async Task A_pending_address_signs_in_but_does_not_link_and_cancel_drops_it()
    {
        using var client = _server.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        var email = $"{Guid.NewGuid():N}@example.test";
        await TmpRegistAsync(client, email);

        var login = await client.PostAsync("users/login/email", ("email", email), ("password", "passw0rd!"));
        // The password already matches while the address is pending, so this step succeeds and the
        // token it gives is turned down later, at link.
        Assert.Equal(1, login.Int("is_match"));
        var link = await client.PostAsync("users/sns/link", ("token", login.Text("token")));
        Assert.Equal(("NotRegistComplete", true), (link.Title, link.IsRefusal));

        var cancel = await client.PostAsync("users/email/cancel");
        // Cancel names the address it dropped and returns 1.
        Assert.Equal((loginId, 1, email), (cancel.Text("login_id"), cancel.Int("result"), cancel.Text("deleted_tmp_email")));
        Assert.Equal(9, (await client.GetAsync("users/sns/self")).Int("email"));
        // With nothing pending any more, a second cancel is a normal answer with result 0.
        Assert.Equal(0, (await client.PostAsync("users/email/cancel")).Int("result"));
    }

    /// <summary>
    /// A malformed address is IllegalEmail on all three paths, whereas a well-formed address that
    /// no one has registered is InvalidEmail at login.
    /// </summary>
    [Theory]
    [InlineData("users/login/email", "bad address", "IllegalEmail")]
    [InlineData("users/login/email", "nobody@example.test", "InvalidEmail")]
    [InlineData("users/email", "bad address", "IllegalEmail")]
    [InlineData("users/email/password", "no-at-sign", "IllegalEmail")]
    public async Task Mail_calls_refuse_bad_addresses_with_their_titles(string path, string email, string title)
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        // The password is sent to all the paths, including users/email, which needs only the
        // address.
        var answer = await client.PostAsync(path, ("email", email), ("password", "passw0rd!"));
        Assert.Equal((title, true), (answer.Title, answer.IsRefusal));
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_hashes()
    {
        using var client = _server.Client();
        await client.RegisterAndLoginAsync();
        var email = $"{Guid.NewGuid():N}@example.test";
        // Two members register with the same password, so equal hashes would reveal a missing or
        // shared salt.
        await TmpRegistAsync(client, email, "SamePassw0rd");
        using var other = _server.Client();
        await other.RegisterAndLoginAsync();
        await TmpRegistAsync(other, $"{Guid.NewGuid():N}@example.test", "SamePassw0rd");

        // Reads the server's database file directly, since no endpoint used here returns the hash.
        // The read-only mode keeps the test from changing data under the running server.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_server.Host.DataDir, "devserver.db")};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        // The newest two rows are the ones just made, because xUnit runs the tests of one class
        // one after another and this class has its own fixture.
        command.CommandText = "SELECT password_hash FROM temp_registrations ORDER BY created_at DESC LIMIT 2";
        var hashes = new List<string>();
        using (var reader = command.ExecuteReader()) while (reader.Read()) hashes.Add(reader.GetString(0));
        Assert.Equal(2, hashes.Count);
        // Rules out the password appearing in readable form, while the inequality below shows that
        // the salt differs per row.
        Assert.All(hashes, h => Assert.DoesNotContain("SamePassw0rd", h));
        Assert.NotEqual(hashes[0], hashes[1]);
    }
}
