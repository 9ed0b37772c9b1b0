/*
 * Remembers outside sign-in identities by provider and subject, each with an optional link to a
 * member. TouchAsync creates or refreshes the row, and LinkAsync can then set the member on it.
 * Unlinking clears the link columns and keeps the row, so the identity stays known.
 */
namespace Vela.DevServer.Data;

/// <summary>
/// MemberId is null while the identity is known but linked to nobody.
/// </summary>
public sealed record SnsIdentity(string Provider, string Subject, long? MemberId, string Name);

/// <summary>SNS identities known to the backend and the member each is linked to.</summary>
public sealed class SnsIdentityStore
{
    /// <summary>
    /// DevBackend.LinkStates reports one entry for each name here, so a provider added to the list
    /// shows up there too.
    /// </summary>
    public static readonly IReadOnlyList<string> Providers = ["twitter", "facebook", "google", "apple"];
    private readonly DevDatabase _db;

    public SnsIdentityStore(DevDatabase db) => _db = db;

    /// <summary>Records an identity seen at sign-in (name refreshed), keeping its link.</summary>
    public Task<SnsIdentity> TouchAsync(string provider, string subject, string name) => _db.WriteAsync((c, t) =>
    {
        // On a conflict only name is updated, so member_id and linked_at survive another sign-in.
        DevDatabase.Exec(c, t,
            "INSERT INTO sns_identities (provider, subject, name) VALUES ($p, $s, $n) ON CONFLICT(provider, subject) DO UPDATE SET name = excluded.name",
            ("$p", provider), ("$s", subject), ("$n", name));
        return Get(c, t, provider, subject)!;
    });

    public SnsIdentity? Find(string provider, string subject) => _db.Read(c => Get(c, null, provider, subject));

    private static SnsIdentity? Get(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? t, string provider, string subject) =>
        DevDatabase.Single(c, t, "SELECT provider, subject, member_id, name FROM sns_identities WHERE provider = $p AND subject = $s",
            r => new SnsIdentity(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3)),
            ("$p", provider), ("$s", subject));

    /// <summary>Links the identity to a member; a member has at most one identity per provider.</summary>
    public Task LinkAsync(string provider, string subject, long memberId) => _db.WriteAsync((c, t) =>
    {
        // Runs first, so that the member's earlier identity of this provider is released before
        // the new one is set.
        DevDatabase.Exec(c, t, "UPDATE sns_identities SET member_id = NULL, linked_at = NULL WHERE provider = $p AND member_id = $m",
            ("$p", provider), ("$m", memberId));
        // Takes the identity over from whichever member had it. It matches no row unless
        // TouchAsync has recorded the identity before.
        DevDatabase.Exec(c, t, "UPDATE sns_identities SET member_id = $m, linked_at = $n WHERE provider = $p AND subject = $s",
            ("$m", memberId), ("$n", Clock.Now()), ("$p", provider), ("$s", subject));
    });

    /// <summary>
    /// member_id needs no null check here because the filter lets only linked rows through.
    /// </summary>
    public IReadOnlyList<SnsIdentity> OfMember(long memberId) => _db.Read(c => DevDatabase.Query(c, null,
        "SELECT provider, subject, member_id, name FROM sns_identities WHERE member_id = $m ORDER BY provider",
        r => new SnsIdentity(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)), ("$m", memberId)));

    public IReadOnlyList<SnsIdentity> All() => _db.Read(c => DevDatabase.Query(c, null,
        "SELECT provider, subject, member_id, name FROM sns_identities ORDER BY provider, subject",
        r => new SnsIdentity(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3))));

    public Task UnlinkAllAsync(long memberId) => _db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, "UPDATE sns_identities SET member_id = NULL, linked_at = NULL WHERE member_id = $m", ("$m", memberId)));
}
