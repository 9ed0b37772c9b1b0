using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;

namespace Vela.DevServer.Data;

public sealed record MailAccount(string Email, long MemberId);
public sealed record TempRegistration(string Id, long MemberId, string Email, string Code, string ResendKey, int Origin, string Lang, DateTimeOffset ExpiresAt);
public sealed record OutboxMail(long Id, string To, string Subject, string Body, string Code, string Link, DateTimeOffset CreatedAt);
public enum CodeCheck { Accepted, WrongCode, Unknown, Expired, TooManyAttempts }

/// <summary>Mail accounts (hashed passwords), temporary registrations awaiting their code, and the outbox that stands in for sent mail.</summary>
public sealed class MailStore
{
    /// <summary>
    /// The fifth wrong code already yields TooManyAttempts, and from then on ConfirmAsync refuses
    /// even the right code for that row.
    /// </summary>
    public const int MaxCodeAttempts = 5;
    private static readonly TimeSpan _tempLifetime = TimeSpan.FromHours(24);
    private readonly DevDatabase _db;
    private readonly PasswordHasher<object> _hasher = new();
    private static readonly object _user = new();

    public MailStore(DevDatabase db) => _db = db;

    /// <summary>
    /// Account rows and pending rows hold addresses in this form, so a lookup that skipped it would
    /// miss an address typed with capitals or outer spaces.
    /// </summary>
    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    public string Hash(string password) => _hasher.HashPassword(_user, password);

    /// <summary>
    /// SuccessRehashNeeded also counts as a match, so a hash in an older format still signs in.
    /// </summary>
    public bool Verify(string hash, string password) =>
        _hasher.VerifyHashedPassword(_user, hash, password) != PasswordVerificationResult.Failed;

    public MailAccount? Account(string email) => _db.Read(c => DevDatabase.Single(c, null,
        "SELECT email, member_id FROM mail_accounts WHERE email = $e", r => new MailAccount(r.GetString(0), r.GetInt64(1)), ("$e", Normalize(email))));

    public MailAccount? AccountOf(long memberId) => _db.Read(c => DevDatabase.Single(c, null,
        "SELECT email, member_id FROM mail_accounts WHERE member_id = $m", r => new MailAccount(r.GetString(0), r.GetInt64(1)), ("$m", memberId)));

    /// <summary>The stored hash of a linked address, or of a pending registration of it.</summary>
    public (string Hash, bool Complete)? Credentials(string email)
    {
        var normalized = Normalize(email);
        return _db.Read(c =>
        {
            var linked = DevDatabase.Query(c, null, "SELECT password_hash FROM mail_accounts WHERE email = $e", r => r.GetString(0), ("$e", normalized));
            if (linked.Count > 0) return ((string, bool)?)(linked[0], true);
            // Two members can have the same address pending, since StartAsync clears by member and
            // not by address; the newest row supplies the hash.
            var pending = DevDatabase.Query(c, null,
                "SELECT password_hash FROM temp_registrations WHERE email = $e AND expires_at >= $n ORDER BY created_at DESC LIMIT 1",
                r => r.GetString(0), ("$e", normalized), ("$n", Clock.Now()));
            return pending.Count > 0 ? (pending[0], false) : null;
        });
    }

    public TempRegistration? Pending(long memberId) => _db.Read(c => PendingOf(c, null, memberId));

    /// <summary>
    /// Has no expiry filter, unlike Pending, so a row past its time is still returned until it is
    /// deleted.
    /// </summary>
    public TempRegistration? PendingById(string id) => _db.Read(c => DevDatabase.Single(c, null,
        $"SELECT {TempColumns} FROM temp_registrations WHERE id = $i", MapTemp, ("$i", id)));

    /// <summary>
    /// The order must match the ordinals in MapTemp. ConfirmAsync appends two columns and reads
    /// them at 8 and 9, so a column added here shifts those too.
    /// </summary>
    private const string TempColumns = "id, member_id, email, code, resend_key, origin, lang, expires_at";

    private static TempRegistration MapTemp(SqliteDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetInt32(5), r.GetString(6), Clock.FromUnix(r.GetInt64(7)));

    private static TempRegistration? PendingOf(SqliteConnection c, SqliteTransaction? t, long memberId) => DevDatabase.Single(c, t,
        $"SELECT {TempColumns} FROM temp_registrations WHERE member_id = $m AND expires_at >= $n ORDER BY created_at DESC LIMIT 1",
        MapTemp, ("$m", memberId), ("$n", Clock.Now()));

    /// <summary>
    /// Starts a temporary registration, or renews the pending one when <paramref name="resendKey"/> names it
    /// (same resend key, fresh code). A member has at most one pending registration.
    /// </summary>
    public Task<TempRegistration> StartAsync(long memberId, string email, string passwordHash, string lang, int origin, string? resendKey) =>
        _db.WriteAsync((c, t) =>
        {
            var now = Clock.Now();
            // Must be read before the delete below, which removes the row whose id and resend key
            // may be kept.
            var existing = PendingOf(c, t, memberId);
            // An empty or different key, or an expired row, gives false, and the registration gets
            // a new id and resend key.
            var keep = existing is not null && !string.IsNullOrEmpty(resendKey) && existing.ResendKey == resendKey;
            // Clears the member's old row so that the insert can reuse its id, and sweeps every
            // member's expired rows as well.
            DevDatabase.Exec(c, t, "DELETE FROM temp_registrations WHERE member_id = $m OR expires_at < $n", ("$m", memberId), ("$n", now));
            var id = keep ? existing!.Id : RandomIds.UrlSafe(18);
            var key = keep ? existing!.ResendKey : RandomIds.UrlSafe(18);
            var code = RandomIds.Digits(6);
            var expires = now + (long)_tempLifetime.TotalSeconds;
            DevDatabase.Exec(c, t,
                "INSERT INTO temp_registrations (id, member_id, email, password_hash, code, resend_key, origin, lang, created_at, expires_at) " +
                "VALUES ($i, $m, $e, $p, $c, $k, $o, $l, $n, $x)",
                ("$i", id), ("$m", memberId), ("$e", Normalize(email)), ("$p", passwordHash), ("$c", code), ("$k", key),
                ("$o", origin), ("$l", lang), ("$n", now), ("$x", expires));
            return new TempRegistration(id, memberId, Normalize(email), code, key, origin, lang, Clock.FromUnix(expires));
        });

    /// <summary>
    /// Sends the pending registration of the member again: the one named by <paramref name="resendKey"/> gets a fresh
    /// code and lifetime, keeping its address, password, page and key. Null when the member has no such registration.
    /// </summary>
    public Task<TempRegistration?> RenewAsync(long memberId, string resendKey) => _db.WriteAsync((c, t) =>
    {
        var existing = PendingOf(c, t, memberId);
        if (existing is null || string.IsNullOrEmpty(resendKey) || existing.ResendKey != resendKey) return (TempRegistration?)null;
        var now = Clock.Now();
        var code = RandomIds.Digits(6);
        var expires = now + (long)_tempLifetime.TotalSeconds;
        DevDatabase.Exec(c, t, "UPDATE temp_registrations SET code = $c, expires_at = $x, attempts = 0 WHERE id = $i",
            ("$c", code), ("$x", expires), ("$i", existing.Id));
        return existing with { Code = code, ExpiresAt = Clock.FromUnix(expires) };
    });

    /// <summary>Checks a code; on success the address becomes the member's linked mail account.</summary>
    public Task<(CodeCheck Check, TempRegistration? Registration)> ConfirmAsync(string id, string code) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        // Expiry is checked in code and not in the query, so an old row that still exists reads as
        // Expired and not as Unknown.
        var row = DevDatabase.Query(c, t,
            $"SELECT {TempColumns}, attempts, password_hash FROM temp_registrations WHERE id = $i",
            r => (Reg: MapTemp(r), Attempts: r.GetInt32(8), Hash: r.GetString(9)), ("$i", id));
        if (row.Count == 0) return (CodeCheck.Unknown, (TempRegistration?)null);
        var (reg, attempts, hash) = row[0];
        // Same boundary as PendingOf: with expiry 1,000 the code still works at 1,000 and fails at
        // 1,001.
        if (reg.ExpiresAt.ToUnixTimeSeconds() < now) return (CodeCheck.Expired, reg);
        if (attempts >= MaxCodeAttempts) return (CodeCheck.TooManyAttempts, reg);
        // A code of another length simply fails the comparison. Trim forgives spaces around a
        // pasted code.
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(reg.Code), System.Text.Encoding.ASCII.GetBytes(code.Trim())))
        {
            DevDatabase.Exec(c, t, "UPDATE temp_registrations SET attempts = attempts + 1 WHERE id = $i", ("$i", id));
            // attempts was read before the update, so this try is added here: a stored 3 gives
            // WrongCode, a stored 4 gives TooManyAttempts.
            return (attempts + 1 >= MaxCodeAttempts ? CodeCheck.TooManyAttempts : CodeCheck.WrongCode, reg);
        }
        // Removes the member's former address and any other member's hold on this one, so one
        // account per member and per address remains after the insert.
        DevDatabase.Exec(c, t, "DELETE FROM mail_accounts WHERE member_id = $m OR email = $e", ("$m", reg.MemberId), ("$e", reg.Email));
        DevDatabase.Exec(c, t, "INSERT INTO mail_accounts (email, member_id, password_hash, linked_at) VALUES ($e, $m, $p, $n)",
            ("$e", reg.Email), ("$m", reg.MemberId), ("$p", hash), ("$n", now));
        // Other members' pending rows for the address go too, and their codes then read as
        // Unknown.
        DevDatabase.Exec(c, t, "DELETE FROM temp_registrations WHERE id = $i OR email = $e", ("$i", id), ("$e", reg.Email));
        return (CodeCheck.Accepted, reg);
    });

    /// <summary>Drops the member's pending registration; returns its address, or null when there was none.</summary>
    public Task<string?> CancelAsync(long memberId) => _db.WriteAsync((c, t) =>
    {
        // Read first because the delete loses the address. An expired row is deleted as well but
        // reported as null.
        var pending = PendingOf(c, t, memberId);
        DevDatabase.Exec(c, t, "DELETE FROM temp_registrations WHERE member_id = $m", ("$m", memberId));
        return pending?.Email;
    });

    /// <summary>Makes <paramref name="email"/> the member's linked address directly, as a finished registration would.</summary>
    public Task LinkAsync(long memberId, string email, string passwordHash) => _db.WriteAsync((c, t) =>
    {
        var address = Normalize(email);
        DevDatabase.Exec(c, t, "DELETE FROM mail_accounts WHERE member_id = $m OR email = $e", ("$m", memberId), ("$e", address));
        DevDatabase.Exec(c, t, "INSERT INTO mail_accounts (email, member_id, password_hash, linked_at) VALUES ($e, $m, $p, $n)",
            ("$e", address), ("$m", memberId), ("$p", passwordHash), ("$n", Clock.Now()));
    });

    public Task UnlinkAsync(long memberId) => _db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, "DELETE FROM mail_accounts WHERE member_id = $m", ("$m", memberId)));

    public Task<OutboxMail> SendAsync(string to, string subject, string body, string code, string link) => _db.WriteAsync((c, t) =>
    {
        var now = Clock.Now();
        DevDatabase.Exec(c, t, "INSERT INTO outbox (to_address, subject, body, code, link, created_at) VALUES ($t, $s, $b, $c, $l, $n)",
            ("$t", to), ("$s", subject), ("$b", body), ("$c", code), ("$l", link), ("$n", now));
        // last_insert_rowid belongs to the connection, so this has to run on c before another
        // insert does.
        var id = DevDatabase.Query(c, t, "SELECT last_insert_rowid()", r => r.GetInt64(0))[0];
        return new OutboxMail(id, to, subject, body, code, link, Clock.FromUnix(now));
    });

    public IReadOnlyList<OutboxMail> Outbox() => _db.Read(c => DevDatabase.Query(c, null,
        "SELECT id, to_address, subject, body, code, link, created_at FROM outbox ORDER BY id DESC LIMIT 200",
        r => new OutboxMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), Clock.FromUnix(r.GetInt64(6)))));

    public IReadOnlyList<MailAccount> Accounts() => _db.Read(c => DevDatabase.Query(c, null,
        "SELECT email, member_id FROM mail_accounts ORDER BY email", r => new MailAccount(r.GetString(0), r.GetInt64(1))));
}

/// <summary>Password changes from the reset page.</summary>
public static class MailPasswordReset
{
    /// <summary>
    /// Expects a hash already made by MailStore.Hash. False means that no linked account has this
    /// address; a pending registration keeps its own hash.
    /// </summary>
    public static Task<bool> SetPasswordAsync(this MailStore store, DevDatabase db, string email, string hash) => db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, "UPDATE mail_accounts SET password_hash = $h WHERE email = $e", ("$h", hash), ("$e", MailStore.Normalize(email))) > 0);
}
