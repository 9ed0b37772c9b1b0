using System.Text.Json.Nodes;
using Vela.DevServer.Data;

namespace Vela.DevServer.Api;

/// <summary>Mail address sign-in and the temporary registration that the code page completes.</summary>
public sealed class MailEndpoints
{
    private readonly DevBackend _backend;

    public MailEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        api.Post("users/login/email", call => LoginEmailAsync(call));
        api.Post("users/email", call =>
        {
            call.RequireSessionMember();
            var email = LegalEmail(call);
            return Task.FromResult<JsonNode>(new JsonObject
            {
                ["email"] = MailStore.Normalize(email),
                ["is_exist"] = _backend.Mail.Account(email) is not null ? 1 : 0,
            });
        });
        // Unlike users/login/email, an unknown address isn't refused here: it gives is_match 0 and
        // an empty token, just like a wrong password.
        api.Post("users/email/password", async call =>
        {
            call.RequireSessionMember();
            var email = LegalEmail(call);
            var (match, token) = await MatchAsync(email, call.Required("password", 256)).ConfigureAwait(false);
            return new JsonObject { ["is_match"] = match ? 1 : 0, ["token"] = token };
        });
        api.Post("users/email/send/tmpregist", SendTempRegistAsync);
        api.Post("users/email/cancel", CancelAsync);
    }

    /// <summary>
    /// TryCreate also accepts a display name followed by an address in angle brackets; comparing
    /// the parsed address with the input rejects that form. The host needs a dot, so localhost
    /// fails, and whitespace fails even at the ends, where Trim alone would forgive it.
    /// </summary>
    public static bool IsLegalEmail(string email) =>
        email.Length <= 254 && System.Net.Mail.MailAddress.TryCreate(email, out var parsed) && parsed.Address == email.Trim()
        && parsed.Host.Contains('.') && !email.Any(char.IsWhiteSpace);

    /// <summary>8 to 64 printable ASCII characters with at least one letter and one digit.</summary>
    public static bool IsLegalPassword(string password) =>
        password.Length is >= 8 and <= 64 && password.All(c => c is > ' ' and <= '~')
        && password.Any(char.IsAsciiLetter) && password.Any(char.IsAsciiDigit);

    /// <summary>
    /// Refuses with IllegalEmail. SendTempRegistAsync calls IsLegalEmail itself, because it reports
    /// a bad address as a flag in a successful answer.
    /// </summary>
    private static string LegalEmail(ApiCall call)
    {
        var email = call.Required("email", 320);
        if (!IsLegalEmail(email)) throw new ApiRefusal(Titles.IllegalEmail, 400);
        return email;
    }

    private async Task<JsonNode> LoginEmailAsync(ApiCall call)
    {
        var email = LegalEmail(call);
        var password = call.Required("password", 256);
        // An address without credentials is refused, whereas a known address with a wrong password
        // is a success with is_match 0.
        if (_backend.Mail.Credentials(email) is null) throw new ApiRefusal(Titles.InvalidEmail, 400);
        var (match, token) = await MatchAsync(email, password).ConfigureAwait(false);
        return new JsonObject { ["token"] = token, ["is_match"] = match ? 1 : 0 };
    }

    private async Task<(bool Match, string Token)> MatchAsync(string email, string password)
    {
        var credentials = _backend.Mail.Credentials(email);
        if (credentials is not { } found || !_backend.Mail.Verify(found.Hash, password)) return (false, "");
        // An unconfirmed registration still gets a token, so that LinkAsync can answer
        // NotRegistComplete when it is redeemed.
        var kind = found.Complete ? LinkKinds.Mail : LinkKinds.MailPending;
        // The subject is the normalised address, which LinkAsync passes to Mail.Account.
        return (true, await _backend.LinkTokens.IssueAsync(kind, "email", MailStore.Normalize(email)).ConfigureAwait(false));
    }

    private async Task<JsonNode> SendTempRegistAsync(ApiCall call)
    {
        var member = call.RequireSessionMember();
        var email = call.Optional("email") ?? "";
        var password = call.Optional("password") ?? "";
        var nonce = call.Required("nonce", 128);
        var lang = Hosting.SiteHosts.NormalizeLanguage(call.Required("lang", 16));
        var origin = call.RequiredInt("from", 1, 2);
        var key = call.Optional("key");
        if (email.Length > 320 || password.Length > 256 || key?.Length > 128) throw new ApiRefusal(Titles.BadRequest, 400, reason: "too long");
        if (await _backend.Nonces.ConsumeAsync(nonce).ConfigureAwait(false) != NonceCheck.Accepted)
            throw new ApiRefusal(Titles.InvalidNonce, 400);

        var refused = new JsonObject { ["code_input_url"] = "", ["resend_key"] = "", ["illegal_email"] = 0, ["illegal_password"] = 0 };
        TempRegistration registration;
        if (email.Length == 0 && password.Length == 0 && !string.IsNullOrEmpty(key))
        {
            // The settings' resend: the pending registration of that key, sent again with a fresh code.
            if (await _backend.Mail.RenewAsync(member.Id, key).ConfigureAwait(false) is not { } renewed)
            {
                if (_backend.Mail.AccountOf(member.Id) is not null) throw new ApiRefusal(Titles.LinkedEmail, 409);
                refused["illegal_email"] = 1;
                return refused;
            }
            registration = renewed;
        }
        else
        {
            if (!IsLegalEmail(email)) { refused["illegal_email"] = 1; return refused; }
            if (!IsLegalPassword(password)) { refused["illegal_password"] = 1; return refused; }
            if (_backend.Mail.Account(email) is not null) throw new ApiRefusal(Titles.LinkedEmail, 409);
            registration = await _backend.Mail.StartAsync(member.Id, email, _backend.Mail.Hash(password), lang, origin, key).ConfigureAwait(false);
        }

        var url = $"{_backend.Hosts.ApiBaseUrl}/users/email/code?rid={Uri.EscapeDataString(registration.Id)}&lang={registration.Lang}";
        await _backend.Mail.SendAsync(registration.Email, "Vela: your confirmation code",
            $"Your confirmation code is {registration.Code}. Enter it on the page the app opened, or open {url}\n" +
            $"確認コード: {registration.Code}", registration.Code, url).ConfigureAwait(false);
        return new JsonObject
        {
            ["code_input_url"] = AppEndpoints.B64(url),
            ["resend_key"] = AppEndpoints.B64(registration.ResendKey),
            ["illegal_email"] = 0,
            ["illegal_password"] = 0,
        };
    }

    private async Task<JsonNode> CancelAsync(ApiCall call)
    {
        var member = call.RequireSessionMember();
        // Null means there was no temporary registration to cancel, answered as result 0 with an
        // empty address, not as a refusal.
        var deleted = await _backend.Mail.CancelAsync(member.Id).ConfigureAwait(false);
        return new JsonObject { ["login_id"] = member.LoginId, ["result"] = deleted is null ? 0 : 1, ["deleted_tmp_email"] = deleted ?? "" };
    }
}
