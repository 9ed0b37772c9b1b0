using Microsoft.AspNetCore.Http;
using Vela.DevServer.Data;
using Vela.DevServer.Identity;
using static Vela.DevServer.Pages.PageKit;

namespace Vela.DevServer.Pages;

/// <summary>
/// The fake identity provider's sign-in page (/idp/authorize) and token endpoint (/idp/token). The user picks or
/// names a test identity; the provider redirects back with a signed ID token. Only paths on this host are accepted
/// as redirect targets, except in the code flow of a desktop app (response_type=code): there the answer is a
/// single-use code for a loopback address (127.0.0.1 or [::1]), bound to a PKCE S256 challenge, that the app
/// exchanges at /idp/token.
/// </summary>
public sealed class IdentityProviderPages
{
    private readonly DevBackend _backend;

    public IdentityProviderPages(DevBackend backend) => _backend = backend;

    public static string ProviderName(string sns) => sns switch
    {
        "twitter" => "Twitter", "facebook" => "Facebook", "google" => "Google", "apple" => "Apple", _ => sns,
    };

    /// <summary>
    /// The state comes back unchanged on the callback, after a sign-in as well as a cancel, so the
    /// caller can match the answer to its pending flow. Escaping turns the callback path into
    /// %2Fusers%2Fsns%2Fcallback.
    /// </summary>
    public string AuthorizeUrl(string sns, string state) =>
        $"/idp/authorize?provider={sns}&client_id={Uri.EscapeDataString(_backend.Idp.ClientId)}&redirect_uri={Uri.EscapeDataString("/users/sns/callback")}&state={Uri.EscapeDataString(state)}";

    /// <summary>
    /// Paths are matched exactly and without a leading slash. False means the response is
    /// untouched, so the caller can try another handler.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext http, string path)
    {
        if (path == "idp/authorize") { await AuthorizeAsync(http).ConfigureAwait(false); return true; }
        if (path == "idp/token") { await TokenAsync(http).ConfigureAwait(false); return true; }
        return false;
    }

    private static bool SafeRedirect(string uri) => uri.StartsWith('/') && !uri.StartsWith("//", StringComparison.Ordinal) && !uri.Contains('\\');

    private async Task AuthorizeAsync(HttpContext http)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        string Field(string name) => form is not null ? form[name].ToString() : Q(http, name, 512);
        var provider = Field("provider");
        var clientId = Field("client_id");
        var redirect = Field("redirect_uri");
        var state = Field("state");
        var codeFlow = Field("response_type") == "code";
        var challenge = Field("code_challenge");
        var challengeMethod = Field("code_challenge_method");
        var redirectAccepted = codeFlow
            ? AuthorizationCodes.IsLoopbackRedirect(redirect) && challengeMethod == "S256" && AuthorizationCodes.IsS256Challenge(challenge)
            : SafeRedirect(redirect);
        if (!SnsIdentityStore.Providers.Contains(provider) || clientId != _backend.Idp.ClientId || !redirectAccepted)
        {
            await WriteHtmlAsync(http, Layout(new PageOptions("en", "Sign-in error") { ShowBridgePanel = false },
                "<h1>Sign-in error</h1><div class=\"error\">Unknown provider, client or redirect address.</div>"), 400).ConfigureAwait(false);
            return;
        }
        var join = redirect.Contains('?') ? "&" : "?";
        if (form is not null)
        {
            if (form["action"] == "cancel")
            {
                Redirect(http, $"{redirect}{join}state={Uri.EscapeDataString(state)}&error=access_denied");
                return;
            }
            var subject = form["subject"].ToString().Trim();
            var name = form["name"].ToString().Trim();
            if (subject.Length is 0 or > 64 || name.Length > 40) subject = RandomIds.Hex(8);
            var shownName = name.Length == 0 ? "Test User" : name;
            if (codeFlow)
            {
                var code = _backend.IdpCodes.Issue(new AuthorizationGrant(provider, clientId, redirect, challenge, subject, shownName,
                    DateTimeOffset.UtcNow + AuthorizationCodes.Lifetime));
                Redirect(http, $"{redirect}{join}code={Uri.EscapeDataString(code)}&state={Uri.EscapeDataString(state)}");
                return;
            }
            var token = _backend.Idp.Issue(provider, subject, shownName);
            Redirect(http, $"{redirect}{join}state={Uri.EscapeDataString(state)}&id_token={Uri.EscapeDataString(token)}");
            return;
        }

        var known = _backend.Sns.All().Where(i => i.Provider == provider).Take(12).ToList();
        var hidden = $"""
            <input type="hidden" name="provider" value="{H(provider)}"><input type="hidden" name="client_id" value="{H(clientId)}">
            <input type="hidden" name="redirect_uri" value="{H(redirect)}"><input type="hidden" name="state" value="{H(state)}">
            """;
        if (codeFlow)
            hidden += $"""
                <input type="hidden" name="response_type" value="code"><input type="hidden" name="code_challenge" value="{H(challenge)}">
                <input type="hidden" name="code_challenge_method" value="S256">
                """;
        var list = string.Concat(known.Select(i => $"""
            <form method="post" class="card">{hidden}<input type="hidden" name="subject" value="{H(i.Subject)}"><input type="hidden" name="name" value="{H(i.Name)}">
            <button class="secondary" name="action" value="signin">{H(i.Name)} <span class="muted">({H(i.Subject)}{(i.MemberId is null ? "" : ", linked")})</span></button></form>
            """));
        var body = $"""
            <h1>{H(ProviderName(provider))}</h1><p class="muted">Vela test identity provider: choose who signs in.</p>
            {list}
            <form method="post" class="card" id="new-identity">{hidden}
            <label>Name</label><input name="name" value="Test User" maxlength="40">
            <label>Subject</label><input name="subject" value="{RandomIds.Hex(6)}" maxlength="64">
            <button name="action" value="signin" id="idp-signin">Sign in</button>
            <button name="action" value="cancel" class="secondary" id="idp-cancel">Cancel</button></form>
            """;
        await WriteHtmlAsync(http, Layout(new PageOptions("en", ProviderName(provider)) { ShowBridgePanel = false }, body)).ConfigureAwait(false);
    }

    /// <summary>
    /// The code exchange (grant_type=authorization_code with code, client_id, redirect_uri, code_verifier), or for
    /// a test adapter: POST provider, subject, name, client_id → {"id_token": …}.
    /// </summary>
    private async Task TokenAsync(HttpContext http)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        if (form?["grant_type"].ToString() is { Length: > 0 } grantType)
        {
            await ExchangeCodeAsync(http, form, grantType).ConfigureAwait(false);
            return;
        }
        var provider = form?["provider"].ToString() ?? "";
        var subject = form?["subject"].ToString() ?? "";
        var clientId = form?["client_id"].ToString() ?? "";
        http.Response.ContentType = "application/json; charset=utf-8";
        if (!SnsIdentityStore.Providers.Contains(provider) || subject.Length is 0 or > 64 || clientId != _backend.Idp.ClientId)
        {
            http.Response.StatusCode = 400;
            await http.Response.WriteAsync("""{"error":"invalid_request"}""").ConfigureAwait(false);
            return;
        }
        var name = form!["name"].ToString();
        var token = _backend.Idp.Issue(provider, subject, name.Length is 0 or > 40 ? "Test User" : name);
        await http.Response.WriteAsync(new System.Text.Json.Nodes.JsonObject { ["id_token"] = token, ["authorization_code"] = RandomIds.UrlSafe(12) }.ToJsonString()).ConfigureAwait(false);
    }

    private async Task ExchangeCodeAsync(HttpContext http, IFormCollection form, string grantType)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        if (grantType != "authorization_code")
        {
            http.Response.StatusCode = 400;
            await http.Response.WriteAsync("""{"error":"unsupported_grant_type"}""").ConfigureAwait(false);
            return;
        }
        var (problem, grant) = _backend.IdpCodes.Redeem(form["code"].ToString(), form["client_id"].ToString(),
            form["redirect_uri"].ToString(), form["code_verifier"].ToString());
        if (problem != CodeExchangeProblem.None || grant is null)
        {
            http.Response.StatusCode = problem == CodeExchangeProblem.WrongClient ? 401 : 400;
            var error = problem == CodeExchangeProblem.WrongClient ? "invalid_client" : "invalid_grant";
            await http.Response.WriteAsync(new System.Text.Json.Nodes.JsonObject { ["error"] = error, ["error_description"] = problem.ToString() }.ToJsonString())
                .ConfigureAwait(false);
            return;
        }
        var token = _backend.Idp.Issue(grant.Provider, grant.Subject, grant.Name);
        await http.Response.WriteAsync(new System.Text.Json.Nodes.JsonObject
        {
            ["access_token"] = token,
            ["id_token"] = token,
            ["token_type"] = "Bearer",
            ["expires_in"] = 600,
            ["authorization_code"] = RandomIds.UrlSafe(12),
        }.ToJsonString()).ConfigureAwait(false);
    }
}
