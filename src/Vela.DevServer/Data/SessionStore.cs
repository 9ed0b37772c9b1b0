/*
 * Opens login sessions and finds them again by id. OpenAsync writes a row with a fixed expiry, and
 * Find and Live return only rows whose expiry has not passed, so an old row may stay in the table
 * without being usable. Nothing here extends a session.
 */
namespace Vela.DevServer.Data;

public sealed record SessionInfo(string Id, long MemberId, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

/// <summary>Sessions that users/login/app opens; the id travels in an HttpOnly cookie.</summary>
public sealed class SessionStore
{
    public const string CookieName = "vela_session";
    private readonly DevDatabase _db;
    private readonly TimeSpan _lifetime;
    /// <summary>
    /// Counts logins since this object was made. OpenAsync sweeps when the low eight bits equal 1:
    /// on logins 1, 257, 513 and so on.
    /// </summary>
    private int _opened;

    public SessionStore(DevDatabase db, TimeSpan lifetime)
    {
        _db = db;
        _lifetime = lifetime;
    }

    public TimeSpan Lifetime => _lifetime;

    public Task<SessionInfo> OpenAsync(long memberId) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        // sweeping dead sessions on every login would double the writes under load
        if ((Interlocked.Increment(ref _opened) & 255) == 1)
            DevDatabase.Exec(c, t, "DELETE FROM sessions WHERE expires_at < $n", ("$n", now));
        // 24 random bytes become 32 characters, within the 64 that Find accepts.
        var session = new SessionInfo(RandomIds.UrlSafe(24), memberId, Clock.FromUnix(now), Clock.FromUnix(now + (long)_lifetime.TotalSeconds));
        DevDatabase.Exec(c, t, "INSERT INTO sessions (id, member_id, created_at, expires_at) VALUES ($i, $m, $c, $e)",
            ("$i", session.Id), ("$m", memberId), ("$c", now), ("$e", session.ExpiresAt.ToUnixTimeSeconds()));
        return session;
    });

    /// <summary>The live session of that id, or null (unknown or expired).</summary>
    public SessionInfo? Find(string? id)
    {
        // A missing or overlong id is turned away without a database read.
        if (string.IsNullOrEmpty(id) || id.Length > 64) return null;
        return _db.Read(c => DevDatabase.Single(c, null,
            "SELECT id, member_id, created_at, expires_at FROM sessions WHERE id = $i AND expires_at >= $n",
            r => new SessionInfo(r.GetString(0), r.GetInt64(1), Clock.FromUnix(r.GetInt64(2)), Clock.FromUnix(r.GetInt64(3))),
            ("$i", id), ("$n", Clock.Now())));
    }

    /// <summary>
    /// Uses the same expiry test as Find and stops at the newest 500.
    /// </summary>
    public IReadOnlyList<SessionInfo> Live() => _db.Read(c => DevDatabase.Query(c, null,
        "SELECT id, member_id, created_at, expires_at FROM sessions WHERE expires_at >= $n ORDER BY created_at DESC LIMIT 500",
        r => new SessionInfo(r.GetString(0), r.GetInt64(1), Clock.FromUnix(r.GetInt64(2)), Clock.FromUnix(r.GetInt64(3))),
        ("$n", Clock.Now())));
}
