/*
 * Exercises the member API of a running dev server over HTTPS: each test opens a client, calls
 * endpoints by relative path and checks the status, title and result fields of the parsed answer.
 * Tests that need a member call RegisterAndLoginAsync, which yields a login id and a display id,
 * and pass these to later calls. States such as an expired nonce, a ban or a profile name are set
 * through Host.Control and then observed over HTTP. xUnit shares one fixture, and so one server,
 * between the tests of the class, so a test should rely on ids it made itself and not on totals.
 */
using System.Net;
using System.Text;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>app/*, users/regist, users/login/app and the member state endpoints, over real HTTPS.</summary>
public sealed class MemberContractTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public MemberContractTests(DevServerFixture server) => _server = server;

    [Fact]
    public async Task Every_answer_carries_the_envelope()
    {
        using var client = _server.Client();
        // The second request names an unknown member and is refused, so the envelope is checked on
        // a refusal as well as on a success.
        foreach (var answer in new[] { await client.GetAsync("app/version"), await client.GetAsync("users/ban", ("user_id", "nobody")) })
        {
            Assert.True(DateTime.TryParse(answer.Body.GetProperty("datetime").GetString(), out _));
            Assert.Equal(1, answer.Body.GetProperty("app_ver").GetProperty("latest_appver").GetInt32());
            Assert.Equal(0, answer.Body.GetProperty("app_ver").GetProperty("is_forced_update").GetInt32());
            // The body repeats the HTTP status. Comparing the two with each other, not with 200,
            // lets the same check serve the refused request.
            Assert.Equal((int)answer.Status, answer.Body.GetProperty("status").GetInt32());
            // Even a refusal must carry an object here, because GetProperty throws on any other
            // JSON kind.
            Assert.Equal(System.Text.Json.JsonValueKind.Object, answer.Result.ValueKind);
        }
    }

    [Fact]
    public async Task App_version_hands_out_this_servers_hosts_in_base64()
    {
        using var client = _server.Client();
        var answer = await client.GetAsync("app/version");
        string Decode(string b64) => Encoding.UTF8.GetString(Convert.FromBase64String(b64));
        Assert.Equal(_server.Host.ApiBaseUrl, Decode(answer.Text("mirdo_auth_url")));
        Assert.Equal(_server.Host.Domain, Decode(answer.Text("mirdo_domain")));
        // The decoded names use an underscore, so "ja" must give dev_ja, while the site host names
        // use a hyphen, as in dev-en.localhost.
        foreach (var lang in new[] { "ja", "en", "fr", "de", "es" })
            Assert.Equal($"dev_{lang}", Decode(answer.Result.GetProperty("mirdo").GetProperty(lang).GetString()!));
        Assert.Equal("jp", answer.Text("viewer_country"));
    }

    [Fact]
    public async Task Registration_with_a_signed_nonce_gives_a_member_that_can_log_in()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        // The two ids differ in form: 32 lowercase hex digits against ten decimal digits.
        // FindMember is given the display id below and the login id in other tests, and must find
        // the member by either.
        Assert.Matches("^[0-9a-f]{32}$", loginId);
        Assert.Matches("^[0-9]{10}$", dispId);
        // GetCookies returns just the cookies that apply to the given address, and Single fails if
        // the session cookie is missing or present twice.
        var cookie = client.Cookies.GetCookies(new Uri(_server.Host.ApiBaseUrl)).Single(c => c.Name == "vela_session");
        Assert.True(cookie.HttpOnly);
        Assert.True(cookie.Secure);
        Assert.Equal(loginId, _server.Host.Control.FindMember(dispId)!.LoginId);
    }

    [Fact]
    public async Task Session_cookie_says_SameSite_Lax()
    {
        using var client = _server.Client();
        var nonce = await client.NonceAsync();
        var regist = await client.GetAsync("users/regist", ("nonce", nonce), ("signature", ApiClient.Signature(nonce, _server.Host.Control.ApiSecretKey)));
        // Logs in through the raw HttpClient because the test needs the Set-Cookie header itself:
        // System.Net.Cookie has no SameSite property, so the cookie container could not show it.
        using var response = await client.Http.PostAsync("users/login/app", new FormUrlEncodedContent([new("login_id", regist.Text("login_id"))]));
        // GetValues throws when the header is absent, and Single fails on a second cookie. The
        // text is lowercased below because attribute names are case-insensitive.
        var setCookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.Contains("samesite=lax", setCookie.ToLowerInvariant());
        Assert.Contains("httponly", setCookie.ToLowerInvariant());
        Assert.Contains("secure", setCookie.ToLowerInvariant());
    }

    [Fact]
    public async Task A_nonce_is_accepted_once()
    {
        using var client = _server.Client();
        var nonce = await client.NonceAsync();
        var signature = ApiClient.Signature(nonce, _server.Host.Control.ApiSecretKey);
        // The first use has to succeed, or the refusal of the second would prove nothing. Both
        // requests are identical, so the earlier use is the one thing that can cause the refusal.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("users/regist", ("nonce", nonce), ("signature", signature))).Status);
        var replay = await client.GetAsync("users/regist", ("nonce", nonce), ("signature", signature));
        Assert.True(replay.IsRefusal);
        Assert.Equal("InvalidNonce", replay.Title);
    }

    [Fact]
    public async Task Unknown_and_expired_nonces_are_InvalidNonce()
    {
        using var client = _server.Client();
        var secret = _server.Host.Control.ApiSecretKey;
        // This nonce was never issued but is signed correctly, so the refusal must come from the
        // nonce and not from the signature.
        var unknown = await client.GetAsync("users/regist", ("nonce", "feedface"), ("signature", ApiClient.Signature("feedface", secret)));
        Assert.Equal(("InvalidNonce", true), (unknown.Title, unknown.IsRefusal));

        var nonce = await client.NonceAsync();
        // Forces the expiry, so the test need not wait for the nonce to age. An expired nonce
        // gives the same title as an unknown one.
        await _server.Host.Control.ExpireNonceAsync(nonce);
        var expired = await client.GetAsync("users/regist", ("nonce", nonce), ("signature", ApiClient.Signature(nonce, secret)));
        Assert.Equal(("InvalidNonce", true), (expired.Title, expired.IsRefusal));
    }

    [Theory]
    [InlineData("wrong-secret-wrong-secret-wrong!")]
    [InlineData("UPPER")]
    [InlineData("")]
    public async Task A_bad_signature_is_InvalidSignature_and_uses_the_nonce_up(string variant)
    {
        using var client = _server.Client();
        var secret = _server.Host.Control.ApiSecretKey;
        var nonce = await client.NonceAsync();
        // The variant picks the way the signature goes wrong. "UPPER" sends the right signature in
        // capitals, so the server's comparison must be case-sensitive; "" uses the right secret on
        // a different text, nonce + "x"; any other string is itself used as the secret.
        var signature = variant switch
        {
            "UPPER" => ApiClient.Signature(nonce, secret).ToUpperInvariant(),
            "" => ApiClient.Signature(nonce + "x", secret),
            _ => ApiClient.Signature(nonce, variant),
        };
        var answer = await client.GetAsync("users/regist", ("nonce", nonce), ("signature", signature));
        Assert.Equal(("InvalidSignature", true), (answer.Title, answer.IsRefusal));
        // This request is correctly signed, so InvalidNonce shows that the failed attempt already
        // spent the nonce. A caller must fetch a new nonce after a bad signature, not just sign
        // again.
        var retry = await client.GetAsync("users/regist", ("nonce", nonce), ("signature", ApiClient.Signature(nonce, secret)));
        Assert.Equal("InvalidNonce", retry.Title);
    }

    [Fact]
    public async Task State_endpoints_follow_the_member()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();

        // A member who has merely registered and logged in still reads is_registered 0. It reads 1
        // further down, after the Control calls, so the flag does not say whether the member
        // exists.
        Assert.Equal(0, (await client.GetAsync("users/state/first", ("login_id", loginId))).Int("is_registered"));
        var consent = await client.GetAsync("users/state/consent/module", ("login_id", loginId));
        // The two flags don't share a scale: an untouched member gives (0, 2), and after
        // SetConsentModuleAsync(loginId, 1) the pair is (1, 1).
        Assert.Equal((0, 2), (consent.Int("is_consented"), consent.Int("need_consent_flg")));
        var ban = await client.GetAsync("users/ban", ("user_id", loginId));
        Assert.Equal((0, ""), (ban.Int("is_banned"), ban.Text("banned_disp_id")));
        Assert.Equal("", (await client.GetAsync("users/contents", ("user_id", loginId))).Text("nick_name"));
        // The value 2 stored here is checked at the end as AgeClass, so the consent, profile and
        // ban changes in between must leave it alone.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("users/regist/generation", ("login_id", loginId), ("generation", "2"))).Status);

        await _server.Host.Control.SetConsentModuleAsync(loginId, 1);
        await _server.Host.Control.SetProfileAsync(loginId, "Rin");
        // The ban goes by display id and the unban below by login id; both must reach the same
        // member.
        await _server.Host.Control.BanAsync(dispId);
        consent = await client.GetAsync("users/state/consent/module", ("login_id", loginId));
        Assert.Equal((1, 1), (consent.Int("is_consented"), consent.Int("need_consent_flg")));
        Assert.Equal(1, (await client.GetAsync("users/state/first", ("login_id", loginId))).Int("is_registered"));
        Assert.Equal("Rin", (await client.GetAsync("users/contents", ("user_id", loginId))).Text("nick_name"));
        ban = await client.GetAsync("users/ban", ("user_id", loginId));
        // The query uses the login id, but banned_disp_id returns the display id. It is an empty
        // string while the member is not banned.
        Assert.Equal((1, dispId), (ban.Int("is_banned"), ban.Text("banned_disp_id")));
        Assert.Equal(2, _server.Host.Control.FindMember(loginId)!.AgeClass);

        await _server.Host.Control.UnbanAsync(loginId);
        Assert.Equal(0, (await client.GetAsync("users/ban", ("user_id", loginId))).Int("is_banned"));
    }

    /// <summary>
    /// Endpoints answer the same mistake with different titles, so each row pins one endpoint's own
    /// wording, together with its method and the name of its id parameter.
    /// </summary>
    [Theory]
    [InlineData("GET", "users/state/first", "login_id", "InvalidAuthCode")]
    [InlineData("GET", "users/contents", "user_id", "InvalidAuthCode")]
    [InlineData("GET", "users/ban", "user_id", "UnknownUser")]
    [InlineData("GET", "users/state/consent/module", "login_id", "UnknownUser")]
    [InlineData("POST", "users/login/app", "login_id", "UnknownUser")]
    [InlineData("POST", "users/global_consent/need_viewing", "user_id", "UnknownUser")]
    [InlineData("POST", "users/global_consent/post", "user_id", "UnknownUser")]
    public async Task An_unknown_member_id_gets_the_endpoints_title(string method, string path, string key, string title)
    {
        using var client = _server.Client();
        // The id has the right form, 32 hex digits, so it is refused for being unknown and not for
        // its shape.
        var answer = method == "GET" ? await client.GetAsync(path, (key, "0123456789abcdef0123456789abcdef")) : await client.PostAsync(path, (key, "0123456789abcdef0123456789abcdef"));
        Assert.Equal((title, true), (answer.Title, answer.IsRefusal));
    }

    [Fact]
    public async Task Generation_of_an_unknown_member_is_InvaliedAuthCode_and_a_bad_value_is_BadRequest()
    {
        using var client = _server.Client();
        var unknown = await client.GetAsync("users/regist/generation", ("login_id", "nobody"), ("generation", "0"));
        // InvaliedAuthCode is a different string from the InvalidAuthCode of the state endpoints.
        // The comparison is exact, so the two spellings can't be swapped.
        Assert.Equal("InvaliedAuthCode", unknown.Title);
        var (loginId, _) = await client.RegisterAndLoginAsync();
        // The member is real here, so the value alone can cause the refusal: too large, not a
        // number, not whole, or empty. Accepted values include 2, in the state test, and -1 below.
        foreach (var bad in new[] { "3", "x", "1.5", "" })
        {
            var answer = await client.GetAsync("users/regist/generation", ("login_id", loginId), ("generation", bad));
            Assert.Equal(("BadRequest", HttpStatusCode.BadRequest), (answer.Title, answer.Status));
        }
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("users/regist/generation", ("login_id", loginId), ("generation", "-1"))).Status);
    }

    [Fact]
    public async Task Global_consent_is_asked_once_in_japan_and_carries_over_to_a_new_id()
    {
        using var client = _server.Client();
        var (oldId, _) = await client.RegisterAndLoginAsync();
        var (newId, _) = await client.RegisterAndLoginAsync();
        Assert.True((await client.PostAsync("users/global_consent/need_viewing", ("user_id", oldId))).Result.GetProperty("result").GetBoolean());
        Assert.True((await client.PostAsync("users/global_consent/post", ("user_id", oldId))).Result.GetProperty("result").GetBoolean());
        Assert.False((await client.PostAsync("users/global_consent/need_viewing", ("user_id", oldId))).Result.GetProperty("result").GetBoolean());

        Assert.True((await client.PostAsync("users/global_consent/update", ("new_user_id", newId), ("old_user_id", oldId))).Result.GetProperty("result").GetBoolean());
        // newId never posted a consent of its own, so False here shows that the update carried
        // over the one given by oldId.
        Assert.False((await client.PostAsync("users/global_consent/need_viewing", ("user_id", newId))).Result.GetProperty("result").GetBoolean());
        // An empty old id counts as nothing to carry over and succeeds, while a non-empty id that
        // matches no member gives false.
        Assert.True((await client.PostAsync("users/global_consent/update", ("new_user_id", newId), ("old_user_id", ""))).Result.GetProperty("result").GetBoolean());
        Assert.False((await client.PostAsync("users/global_consent/update", ("new_user_id", newId), ("old_user_id", "nobody"))).Result.GetProperty("result").GetBoolean());
    }

    [Fact]
    public async Task Concurrent_registrations_and_logins_each_get_their_own_member_and_session()
    {
        // ToList matters: Select is lazy, so without it each enumeration would create new clients,
        // and the finally block would dispose different ones from those used.
        var clients = Enumerable.Range(0, 40).Select(_ => _server.Client()).ToList();
        try
        {
            var members = await Task.WhenAll(clients.Select(c => c.RegisterAndLoginAsync()));
            Assert.Equal(40, members.Select(m => m.LoginId).Distinct().Count());
            Assert.Equal(40, members.Select(m => m.DispId).Distinct().Count());
            // The server is shared with other tests and may hold further sessions, so the check is
            // that each new member is among them, not that there are 40.
            var sessions = _server.Host.Control.Sessions().Select(s => s.MemberId).ToHashSet();
            Assert.All(members, m => Assert.Contains(_server.Host.Control.FindMember(m.LoginId)!.Id, sessions));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }
}
