/*
 * Stores members in the members table and hands them out as Member records. Single-member lookups
 * go through One and Map, and the setters for single columns go through Update; both helpers build
 * their SQL around a fixed fragment and pass the values as parameters. The internal static methods
 * take a connection and a transaction, so code already inside a write can create or find a member
 * as part of it.
 */
using Microsoft.Data.Sqlite;

namespace Vela.DevServer.Data;

/// <summary>Members: creation by registration, lookups by login or display id, and the state the endpoints change.</summary>
public sealed class MemberStore
{
    /// <summary>
    /// Map reads these by position, 0 to 11, so a column added or moved here needs the same change
    /// there.
    /// </summary>
    private const string Columns =
        "id, login_id, disp_id, age_class, profile_done, nick_name, consent_state, need_consent, global_consent, banned, withdrawn, created_at";
    private readonly DevDatabase _db;

    public MemberStore(DevDatabase db) => _db = db;

    public Task<Member> CreateAsync() => _db.WriteAsync((c, t) => Create(c, t));

    internal static Member Create(SqliteConnection c, SqliteTransaction t)
    {
        while (true)
        {
            var loginId = RandomIds.Hex(16);
            // The leading 1 keeps the id at ten digits with no zero in front.
            var dispId = "1" + RandomIds.Digits(9);
            // A clash on either id makes the loop draw both again.
            var taken = DevDatabase.Query(c, t, "SELECT 1 FROM members WHERE login_id = $l OR disp_id = $d",
                r => 1, ("$l", loginId), ("$d", dispId)).Count > 0;
            if (taken) continue;
            DevDatabase.Exec(c, t, "INSERT INTO members (login_id, disp_id, created_at) VALUES ($l, $d, $n)",
                ("$l", loginId), ("$d", dispId), ("$n", Clock.Now()));
            // Reads the row back to pick up the generated id and the column defaults; it was just
            // inserted in this transaction, so it is there.
            return ByLoginId(c, t, loginId)!;
        }
    }

    public Member? ByLoginId(string loginId) => _db.Read(c => ByLoginId(c, null, loginId));
    public Member? ByDispId(string dispId) => _db.Read(c => One(c, null, "disp_id = $v", dispId));
    public Member? ById(long id) => _db.Read(c => One(c, null, "id = $v", id));

    internal static Member? ByLoginId(SqliteConnection c, SqliteTransaction? t, string loginId) => One(c, t, "login_id = $v", loginId);
    internal static Member? ById(SqliteConnection c, SqliteTransaction? t, long id) => One(c, t, "id = $v", id);

    /// <summary>A member by either id, for the console and the test API.</summary>
    public Member? Find(string loginOrDispId) => ByLoginId(loginOrDispId) ?? ByDispId(loginOrDispId);

    public IReadOnlyList<Member> All() =>
        _db.Read(c => DevDatabase.Query(c, null, $"SELECT {Columns} FROM members ORDER BY id", Map));

    /// <summary>
    /// where becomes part of the SQL text, so it must stay a constant from this class with $v as
    /// its only parameter.
    /// </summary>
    private static Member? One(SqliteConnection c, SqliteTransaction? t, string where, object value) =>
        DevDatabase.Single(c, t, $"SELECT {Columns} FROM members WHERE {where}", Map, ("$v", value));

    private static Member Map(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4) != 0, r.GetString(5),
        r.GetInt32(6), r.GetInt32(7), r.GetInt32(8) != 0, r.GetInt32(9) != 0, r.GetInt32(10) != 0, Clock.FromUnix(r.GetInt64(11)));

    public Task SetAgeClassAsync(long id, int ageClass) => Update(id, "age_class = $x", ageClass);
    public Task SetBannedAsync(long id, bool banned) => Update(id, "banned = $x", banned ? 1 : 0);
    public Task SetWithdrawnAsync(long id, bool withdrawn) => Update(id, "withdrawn = $x", withdrawn ? 1 : 0);
    public Task SetConsentAsync(long id, int state) => Update(id, "consent_state = $x", state);
    public Task SetNeedConsentAsync(long id, int need) => Update(id, "need_consent = $x", need);
    public Task SetGlobalConsentAsync(long id, bool given) => Update(id, "global_consent = $x", given ? 1 : 0);

    public Task SetProfileAsync(long id, string nickName, string profileJson) => _db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, "UPDATE members SET nick_name = $n, profile_json = $p, profile_done = 1 WHERE id = $id",
            ("$n", nickName), ("$p", profileJson), ("$id", id)));

    /// <summary>
    /// set is SQL text too and must name its value $x. An id with no row changes nothing.
    /// </summary>
    private Task Update(long id, string set, object value) => _db.WriteAsync((c, t) =>
        DevDatabase.Exec(c, t, $"UPDATE members SET {set} WHERE id = $id", ("$x", value), ("$id", id)));
}
