/*
 * Registers new members, opens their sessions and answers questions about their state. A new app
 * takes a nonce from app/nonce, signs it for RegistAsync and receives a login id; LoginAppAsync
 * exchanges that id for a session cookie. The state routes only read, and find the member by the
 * id parameter instead of the session.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Data;

namespace Vela.DevServer.Api;

/// <summary>Registration, login and the member state the start-up gate reads.</summary>
public sealed class MemberEndpoints
{
    private readonly DevBackend _backend;

    public MemberEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        // A GET although it creates a member, so nonce and signature are read from the query
        // string.
        api.Get("users/regist", RegistAsync);
        api.Post("users/login/app", LoginAppAsync);
        api.Get("users/regist/generation", GenerationAsync);
        api.Get("users/state/first", call =>
        {
            var member = call.RequireMember("login_id", Titles.InvalidAuthCode);
            return Task.FromResult<JsonNode>(new JsonObject { ["is_registered"] = member.ProfileDone ? 1 : 0 });
        });
        // Only state 1 counts as consented: 0 (never asked) and 2 (disagreed) both give 0. The
        // separate flag is passed on unchanged.
        api.Get("users/state/consent/module", call =>
        {
            var member = call.RequireMember("login_id", Titles.UnknownUser);
            return Task.FromResult<JsonNode>(new JsonObject
            {
                ["is_consented"] = member.ConsentState == 1 ? 1 : 0,
                ["need_consent_flg"] = member.NeedConsentFlag,
            });
        });
        api.Get("users/contents", call =>
        {
            var member = call.RequireMember("user_id", Titles.InvalidAuthCode);
            return Task.FromResult<JsonNode>(new JsonObject { ["nick_name"] = member.NickName });
        });
        api.Get("users/ban", call =>
        {
            var member = call.RequireMember("user_id", Titles.UnknownUser);
            return Task.FromResult<JsonNode>(new JsonObject
            {
                ["is_banned"] = member.Banned ? 1 : 0,
                ["banned_disp_id"] = member.Banned ? member.DispId : "",
            });
        });
    }

    /// <summary>The signature the app sends: lower-case hex SHA-512 of "nonce={nonce}&amp;secret={secret}".</summary>
    public static string Signature(string nonce, string secret) =>
        Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes($"nonce={nonce}&secret={secret}")));

    private async Task<JsonNode> RegistAsync(ApiCall call)
    {
        var nonce = call.Required("nonce", 128);
        var signature = call.Required("signature", 256);
        // The nonce is consumed before the signature is compared, so an attempt with a wrong
        // signature uses it up too.
        if (await _backend.Nonces.ConsumeAsync(nonce).ConfigureAwait(false) != NonceCheck.Accepted)
            throw new ApiRefusal(Titles.InvalidNonce, 400);
        var expected = Encoding.ASCII.GetBytes(Signature(nonce, _backend.Secrets.ApiSecretKey));
        // The comparison time doesn't depend on where the bytes differ, and unequal lengths give
        // false without throwing. The expected value is 128 lower-case hex characters, so the same
        // digest in upper case is refused.
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(signature)))
            throw new ApiRefusal(Titles.InvalidSignature, 401);
        var member = await _backend.Members.CreateAsync().ConfigureAwait(false);
        return new JsonObject { ["login_id"] = member.LoginId, ["disp_id"] = member.DispId };
    }

    private async Task<JsonNode> LoginAppAsync(ApiCall call)
    {
        var member = call.RequireMember("login_id", Titles.UnknownUser);
        var session = await _backend.Sessions.OpenAsync(member.Id).ConfigureAwait(false);
        // Secure follows the request's scheme, because browsers don't send a Secure cookie back
        // over plain HTTP and the login would be lost there. MaxAge takes the session store's
        // lifetime, so both sides share one setting.
        call.Http.Response.Cookies.Append(SessionStore.CookieName, session.Id, new CookieOptions
        {
            HttpOnly = true,
            Secure = call.Http.Request.IsHttps,
            SameSite = SameSiteMode.Lax,
            Path = "/",
            MaxAge = _backend.Sessions.Lifetime,
        });
        return new JsonObject();
    }

    private async Task<JsonNode> GenerationAsync(ApiCall call)
    {
        var member = call.RequireMember("login_id", Titles.InvaliedAuthCode);
        // Only these four values are accepted. The stored class matters later: 1 makes
        // SnsRegistAsync answer StatusAgeOut, and LinkAsync reports -1 as 0.
        var generation = call.RequiredInt("generation", -1, 0, 1, 2);
        await _backend.Members.SetAgeClassAsync(member.Id, generation).ConfigureAwait(false);
        return new JsonObject();
    }
}
