/*
 * Serves the account-link requests, each acting for the member of the current session. Linking
 * takes two calls: a regist call verifies the provider's access token and answers with a link
 * token, and users/sns/link redeems that token, which names the owning member or gives a free
 * identity to the session member. Reset removes the member's links and self reports them. Refusals
 * are thrown as ApiRefusal, while the regist calls report a ban, withdrawal or age stop inside a
 * normal answer.
 */
using System.Text.Json.Nodes;
using Vela.DevServer.Data;
using Vela.DevServer.Identity;

namespace Vela.DevServer.Api;

/// <summary>Account links: the link states, unlinking, SNS sign-in registration and redeeming a link token.</summary>
public sealed class LinkEndpoints
{
    /// <summary>
    /// Sent as result_status in a regist answer when the member owning the identity has withdrawn;
    /// no token comes with it.
    /// </summary>
    public const int StatusWithdrawn = 909;
    /// <summary>
    /// Sent as result_status when the age class of the owner, or of the session member if there is
    /// no owner, is 1.
    /// </summary>
    public const int StatusAgeOut = 910;
    private readonly DevBackend _backend;

    public LinkEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        api.Get("users/sns/self", call => Task.FromResult<JsonNode>(States(call.RequireSessionMember().Id)));
        api.Post("users/sns/reset", ResetAsync);
        api.Post("users/sns/link", LinkAsync);
        api.Post("users/sns/facebook/regist", call => SnsRegistAsync(call, "facebook"));
        api.Post("users/sns/google/regist", call => SnsRegistAsync(call, "google"));
        api.Post("users/sns/apple/regist", call => SnsRegistAsync(call, "apple"));
    }

    private JsonObject States(long memberId)
    {
        var result = new JsonObject();
        foreach (var (kind, state) in _backend.LinkStates(memberId)) result[kind] = state;
        return result;
    }

    private async Task<JsonNode> ResetAsync(ApiCall call)
    {
        var member = call.RequireSessionMember();
        // Checked before anything is removed, so a banned member's links stay as they are.
        if (member.Banned) throw new ApiRefusal(Titles.BannedUser, 403, new JsonObject { ["banned_disp_id"] = member.DispId });
        await _backend.Sns.UnlinkAllAsync(member.Id).ConfigureAwait(false);
        // Pending entries are keyed by member and provider, so the member's entries are removed
        // one by one.
        foreach (var key in _backend.PendingSns.Keys.Where(k => k.Member == member.Id)) _backend.PendingSns.TryRemove(key, out _);
        await _backend.Mail.UnlinkAsync(member.Id).ConfigureAwait(false);
        // Read again after the removals, so the answer shows the resulting states.
        return States(member.Id);
    }

    private async Task<JsonNode> LinkAsync(ApiCall call)
    {
        var member = call.RequireSessionMember();
        var text = call.Optional("token");
        // Checked by hand because call.Required would answer BadRequest where this endpoint
        // answers InvalidToken.
        if (string.IsNullOrEmpty(text) || text.Length > 128) throw new ApiRefusal(Titles.InvalidToken, 400);
        var token = await _backend.LinkTokens.RedeemAsync(text).ConfigureAwait(false) ?? throw new ApiRefusal(Titles.InvalidToken, 400);

        Member? owner;
        // Must come before the branches below, since every kind other than Mail is looked up as a
        // provider identity.
        if (token.Kind == LinkKinds.MailPending) throw new ApiRefusal(Titles.NotRegistComplete, 400);
        if (token.Kind == LinkKinds.Mail)
        {
            var account = _backend.Mail.Account(token.Subject) ?? throw new ApiRefusal(Titles.InvalidToken, 400);
            owner = _backend.Members.ById(account.MemberId);
        }
        else
        {
            var identity = _backend.Sns.Find(token.Provider, token.Subject) ?? throw new ApiRefusal(Titles.InvalidToken, 400);
            owner = identity.MemberId is { } ownerId ? _backend.Members.ById(ownerId) : null;
            // An identity counts as free when it has no member, its member is not found, or that
            // member has withdrawn.
            if (owner is null || owner.Withdrawn)
            {
                // a free identity joins the member who signed in with it
                await _backend.Sns.LinkAsync(token.Provider, token.Subject, member.Id).ConfigureAwait(false);
                _backend.PendingSns.TryRemove((member.Id, token.Provider), out _);
                owner = member;
            }
        }
        // Only the mail branch can arrive here without an owner; the other one falls back to the
        // session member.
        if (owner is null) throw new ApiRefusal(Titles.InvalidToken, 400);
        // the error body carries the banned display id as a plain string
        if (owner.Banned) throw new ApiRefusal(Titles.BannedUser, 403, JsonValue.Create(owner.DispId));

        // These figures describe the owner, who may differ from the session member. A negative age
        // class is sent as 0, and consent is requested unless ConsentState is 1.
        return new JsonObject
        {
            ["login_id"] = owner.LoginId,
            ["disp_id"] = owner.DispId,
            ["is_minor"] = Math.Max(0, owner.AgeClass),
            ["is_consent_request"] = owner.ConsentState == 1 ? 0 : 1,
            ["banned_disp_id"] = "",
        };
    }

    /// <summary>
    /// Example: A is signed in and presents an identity owned by B, who is neither banned,
    /// withdrawn nor of age class 1. The answer has is_exested 1, status 0 and a token, and
    /// redeeming that token returns B's ids. Without an owner, is_exested is 0 and redeeming links
    /// the identity to A.
    /// </summary>
    private async Task<JsonNode> SnsRegistAsync(ApiCall call, string provider)
    {
        var member = call.RequireSessionMember();
        var accessToken = call.Required("access_token", 8192);
        var authType = call.RequiredWord("auth_type", "regist", "login");
        // Called only for its check; the value does not affect the answer.
        call.RequiredWord("view_type", "config", "first");
        if (provider == "apple") call.Required("authorization_code", 2048);

        // Verification comes first, so a refused token never reaches TouchAsync.
        var (problem, claims) = _backend.Idp.Verify(accessToken, provider);
        if (problem != IdTokenProblem.None || claims is null) throw new ApiRefusal(Titles.InvalidToken, 401, reason: problem.ToString());

        var identity = await _backend.Sns.TouchAsync(provider, claims.Subject, claims.Name).ConfigureAwait(false);
        var owner = identity.MemberId is { } ownerId ? _backend.Members.ById(ownerId) : null;
        var target = owner ?? member;
        var isBan = owner?.Banned == true;
        // Withdrawal outranks age: a withdrawn owner of age class 1 gives 909, not 910.
        var status = owner?.Withdrawn == true ? StatusWithdrawn : target.AgeClass == 1 ? StatusAgeOut : 0;
        // A ban or a nonzero status leaves the token empty, so the caller has nothing to redeem.
        var token = isBan || status != 0 ? "" : await _backend.LinkTokens.IssueAsync(LinkKinds.Sns, provider, claims.Subject).ConfigureAwait(false);
        return new JsonObject
        {
            ["result_status"] = status,
            ["is_exested"] = owner is not null && owner.Id != member.Id && !owner.Withdrawn ? 1 : 0,
            ["auth_type"] = authType == "regist" ? 0 : 1,
            ["is_ban"] = isBan ? 1 : 0,
            ["token"] = token,
        };
    }
}

/// <summary>Kinds of link token.</summary>
public static class LinkKinds
{
    /// <summary>
    /// Carries a provider and a subject, which together find the identity when the token is
    /// redeemed.
    /// </summary>
    public const string Sns = "sns";
    /// <summary>
    /// The subject alone finds the mail account.
    /// </summary>
    public const string Mail = "mail";
    /// <summary>A mail address whose registration still waits for its code.</summary>
    public const string MailPending = "mail-pending";
}
