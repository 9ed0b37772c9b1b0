namespace Vela.DevServer.Data;

/// <summary>What a link token stands for: a proven SNS identity (kind "sns") or a proven mail address (kind "mail", provider "email").</summary>
public sealed record LinkToken(string Token, string Kind, string Provider, string Subject);

/// <summary>Single-use tokens that the sign-in steps hand out and users/sns/link redeems.</summary>
public sealed class LinkTokenStore
{
    private readonly DevDatabase _db;
    private readonly TimeSpan _lifetime;

    public LinkTokenStore(DevDatabase db, TimeSpan lifetime)
    {
        _db = db;
        _lifetime = lifetime;
    }

    public Task<string> IssueAsync(string kind, string provider, string subject) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        DevDatabase.Exec(c, t, "DELETE FROM link_tokens WHERE expires_at < $old", ("$old", now - 86400));
        var token = RandomIds.UrlSafe(24);
        DevDatabase.Exec(c, t,
            "INSERT INTO link_tokens (token, kind, provider, subject, issued_at, expires_at) VALUES ($t, $k, $p, $s, $n, $e)",
            ("$t", token), ("$k", kind), ("$p", provider), ("$s", subject), ("$n", now), ("$e", now + (long)_lifetime.TotalSeconds));
        return token;
    });

    /// <summary>Redeems a token once; null when unknown, used or expired.</summary>
    public Task<LinkToken?> RedeemAsync(string token) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        var found = DevDatabase.Single(c, t,
            "SELECT token, kind, provider, subject FROM link_tokens WHERE token = $t AND used_at IS NULL AND expires_at >= $n",
            r => new LinkToken(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)), ("$t", token), ("$n", now));
        if (found is not null)
            DevDatabase.Exec(c, t, "UPDATE link_tokens SET used_at = $n WHERE token = $t", ("$n", now), ("$t", token));
        return found;
    });
}
