/*
 * Drives the identity provider's authorization code flow over HTTP as a desktop app would, with
 * one test that calls AuthorizationCodes directly. CodeAsync posts the sign-in form through
 * AuthorizeAsync and reads the code from the redirect, and ExchangeAsync trades that code for
 * tokens. The calls must agree on client id, redirect address and PKCE pair, so these are shared
 * constants and a test changes just the value it is about. A code can be presented once, so a test
 * that needs a usable code asks for a new one.
 */
using System.Net;
using System.Text.Json;
using System.Web;
using Vela.DevServer.Identity;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The identity provider's code flow for desktop apps: loopback redirects only, PKCE S256, single-use codes.</summary>
public sealed class IdentityCodeFlowTests(DevServerFixture server) : IClassFixture<DevServerFixture>
{
    private const string Client = "vela-dev-google-client";
    private const string Redirect = "http://127.0.0.1:50123/callback";
    /// <summary>
    /// 55 characters long, above the 43 that PKCE requires as a minimum, so a refusal in these
    /// tests is not caused by its length.
    /// </summary>
    private const string Verifier = "a-verifier-of-forty-three-or-more-characters-0123456789";

    /// <summary>
    /// Computed with the server's own S256 method, so these tests show that both ends agree, not
    /// that the hash matches an independent value.
    /// </summary>
    private static readonly string _challenge = AuthorizationCodes.S256(Verifier);

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// Posts the provider page's form as if a button had been pressed, with action naming the
    /// button. An empty challenge falls back to the one that matches Verifier. The subject is
    /// random, so repeated sign-ins on the shared server are different people. The caller disposes
    /// the response.
    /// </summary>
    private async Task<HttpResponseMessage> AuthorizeAsync(ApiClient client, string action, string redirect = Redirect,
        string challenge = "", string method = "S256", string provider = "google") =>
        await client.Http.PostAsync("idp/authorize", Form(("provider", provider), ("client_id", Client), ("redirect_uri", redirect),
            ("state", "st-1"), ("response_type", "code"), ("code_challenge", challenge.Length > 0 ? challenge : _challenge),
            ("code_challenge_method", method), ("action", action), ("subject", "desk-" + Guid.NewGuid().ToString("N")[..8]), ("name", "Desk")));

    /// <summary>
    /// Works only with a client that does not follow redirects, because the code is read from the
    /// Location header of the redirect answer itself.
    /// </summary>
    private async Task<string> CodeAsync(ApiClient client, string provider = "google")
    {
        using var answer = await AuthorizeAsync(client, "signin", provider: provider);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!;
        // GetLeftPart drops the query, so this compares scheme, host, port and path with the
        // address that was sent.
        Assert.Equal(Redirect, location.GetLeftPart(UriPartial.Path));
        var query = HttpUtility.ParseQueryString(location.Query);
        Assert.Equal("st-1", query["state"]);
        return query["code"]!;
    }

    /// <summary>
    /// Returns the status without judging it, so refusals can be checked too. Clone detaches the
    /// element from its JsonDocument, which lets it outlive this method.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> ExchangeAsync(ApiClient client, string code, string verifier = Verifier,
        string redirect = Redirect)
    {
        using var answer = await client.Http.PostAsync("idp/token", Form(("grant_type", "authorization_code"), ("code", code),
            ("client_id", Client), ("redirect_uri", redirect), ("code_verifier", verifier)));
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Theory]
    [InlineData("google")]
    [InlineData("apple")]
    public async Task A_code_exchanged_with_its_verifier_gives_a_token_the_backend_accepts_once(string provider)
    {
        using var client = server.Client();
        // The provider calls need no member session, but the regist call further down does.
        await client.RegisterAndLoginAsync();
        var code = await CodeAsync(client, provider);

        var (status, body) = await ExchangeAsync(client, code);
        Assert.Equal(HttpStatusCode.OK, status);
        var idToken = body.GetProperty("id_token").GetString()!;
        var fields = new List<(string, string)> { ("access_token", idToken), ("auth_type", "login"), ("view_type", "config") };
        // Apple's regist call takes the authorization code as a second proof beside the id token,
        // so it is passed on from the token answer.
        if (provider == "apple") fields.Add(("authorization_code", body.GetProperty("authorization_code").GetString()!));
        var regist = await client.PostAsync($"users/sns/{provider}/regist", fields.ToArray());
        Assert.Equal(HttpStatusCode.OK, regist.Status);

        // Same code, same correct verifier: the refusal can only come from the code having been
        // used.
        var (again, error) = await ExchangeAsync(client, code);
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), (again, error.GetProperty("error").GetString()));
    }

    [Fact]
    public async Task A_wrong_pkce_verifier_is_refused_and_burns_the_code()
    {
        using var client = server.Client();
        var code = await CodeAsync(client);

        // One added character keeps the verifier's length legal but changes its hash, so it no
        // longer matches the challenge.
        var (status, body) = await ExchangeAsync(client, code, verifier: Verifier + "x");
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), (status, body.GetProperty("error").GetString()));
        Assert.False(body.TryGetProperty("id_token", out _));

        // The retry uses the correct verifier and still fails, which shows that the failed attempt
        // consumed the code.
        var (retry, _) = await ExchangeAsync(client, code);
        Assert.Equal(HttpStatusCode.BadRequest, retry);
    }

    [Fact]
    public async Task A_code_is_bound_to_its_redirect_address()
    {
        using var client = server.Client();
        var code = await CodeAsync(client);
        // Only the port differs, 50124 instead of 50123, so matching host and path is not enough.
        var (status, _) = await ExchangeAsync(client, code, redirect: "http://127.0.0.1:50124/callback");
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task Cancel_on_the_provider_page_goes_back_with_access_denied_and_no_code()
    {
        using var client = server.Client();
        using var answer = await AuthorizeAsync(client, "cancel");
        var query = HttpUtility.ParseQueryString(answer.Headers.Location!.Query);
        // The state comes back on cancel as well, so the app can tie the answer to its request.
        Assert.Equal(("access_denied", "st-1", null), (query["error"], query["state"], query["code"]));
    }

    /// <summary>
    /// Each row breaks one rule: a host name instead of the address, https, another address in the
    /// loopback range, no explicit port, a foreign host, user info in front of the host, a relative
    /// path, and finally a good redirect with the plain challenge method.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:50123/callback", "S256")]
    [InlineData("https://127.0.0.1:50123/callback", "S256")]
    [InlineData("http://127.0.0.2:50123/callback", "S256")]
    [InlineData("http://127.0.0.1/callback", "S256")]
    [InlineData("http://evil.example:50123/callback", "S256")]
    [InlineData("http://user@127.0.0.1:50123/callback", "S256")]
    [InlineData("/users/sns/callback", "S256")]
    [InlineData("http://127.0.0.1:50123/callback", "plain")]
    public async Task Only_loopback_redirects_with_an_s256_challenge_are_accepted(string redirect, string method)
    {
        using var client = server.Client();
        using var answer = await AuthorizeAsync(client, "signin", redirect, method: method);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // A refused redirect address must not be used to deliver the error either, so the answer
        // carries no Location.
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task The_ipv6_loopback_is_accepted_and_a_page_is_shown_before_anyone_signs_in()
    {
        using var client = server.Client();
        // The redirect is escaped because its colons, slashes and brackets sit inside another
        // query string.
        using var page = await client.Http.GetAsync($"idp/authorize?provider=facebook&client_id={Client}&redirect_uri={Uri.EscapeDataString("http://[::1]:50123/cb")}" +
            $"&state=s&response_type=code&code_challenge={_challenge}&code_challenge_method=S256");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The page carries the challenge in a named field, so that posting the form hands it on to
        // the step that issues the code.
        Assert.Contains("name=\"code_challenge\"", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public void An_expired_code_is_refused()
    {
        var codes = new AuthorizationCodes();
        // The expiry is part of the grant, so a time one second in the past tests expiry without
        // waiting.
        var code = codes.Issue(new AuthorizationGrant("google", Client, Redirect, _challenge, "s", "n", DateTimeOffset.UtcNow.AddSeconds(-1)));
        Assert.Equal(CodeExchangeProblem.Expired, codes.Redeem(code, Client, Redirect, Verifier).Problem);
        // A grant with 60 seconds left rules out expiry, so the next result comes from the client
        // id alone.
        var fresh = codes.Issue(new AuthorizationGrant("google", Client, Redirect, _challenge, "s", "n", DateTimeOffset.UtcNow.AddSeconds(60)));
        Assert.Equal(CodeExchangeProblem.WrongClient, codes.Redeem(fresh, "other", Redirect, Verifier).Problem);
    }
}
