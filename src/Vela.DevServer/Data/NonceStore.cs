namespace Vela.DevServer.Data;

public enum NonceCheck { Accepted, Unknown, Expired, Replayed }

/// <summary>Nonces of app/nonce: issued once, valid for a short time, accepted once.</summary>
public sealed class NonceStore
{
    private readonly DevDatabase _db;
    private readonly TimeSpan _lifetime;

    public NonceStore(DevDatabase db, TimeSpan lifetime)
    {
        _db = db;
        _lifetime = lifetime;
    }

    public Task<string> IssueAsync() => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        // used or long-dead nonces are kept for a while so that a replay reads as a replay
        DevDatabase.Exec(c, t, "DELETE FROM nonces WHERE expires_at < $old", ("$old", now - 86400));
        var nonce = RandomIds.Hex(20);
        DevDatabase.Exec(c, t, "INSERT INTO nonces (nonce, issued_at, expires_at) VALUES ($v, $n, $e)",
            ("$v", nonce), ("$n", now), ("$e", now + Math.Max(1, (long)_lifetime.TotalSeconds)));
        return nonce;
    });

    /// <summary>Consumes a nonce: any presentation uses it up, so a guessed signature gets one try.</summary>
    public Task<NonceCheck> ConsumeAsync(string nonce) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        var row = DevDatabase.Query(c, t, "SELECT expires_at, used_at FROM nonces WHERE nonce = $v",
            r => (Expires: r.GetInt64(0), Used: r.IsDBNull(1) ? (long?)null : r.GetInt64(1)), ("$v", nonce));
        if (row.Count == 0) return NonceCheck.Unknown;
        if (row[0].Used is not null) return NonceCheck.Replayed;
        DevDatabase.Exec(c, t, "UPDATE nonces SET used_at = $n WHERE nonce = $v", ("$n", now), ("$v", nonce));
        return row[0].Expires < now ? NonceCheck.Expired : NonceCheck.Accepted;
    });

    /// <summary>Ages a nonce so that it reads as expired (test API).</summary>
    public Task ExpireAsync(string nonce) => _db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, "UPDATE nonces SET expires_at = $e WHERE nonce = $v", ("$e", Clock.Now() - 1), ("$v", nonce)));
}
