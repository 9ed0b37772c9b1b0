/*
 * Imitates the device registry of a push service in two tables. RegisterAsync creates the token,
 * SetTagAsync then attaches name/value pairs to it, and Devices joins both tables in memory for
 * listing. No message is sent from here.
 */
namespace Vela.DevServer.Data;

public sealed record PushDevice(string DeviceToken, string ApplicationId, string CredentialId, int Environment,
    IReadOnlyDictionary<string, string> Tags, DateTimeOffset CreatedAt);

/// <summary>The push service: devices registered by application id, credential id and environment, with their name/value tags.</summary>
public sealed class PushStore
{
    private readonly DevDatabase _db;

    public PushStore(DevDatabase db) => _db = db;

    public Task<string> RegisterAsync(string applicationId, string credentialId, int environment) => _db.WriteAsync((c, t) =>
    {
        // Each call makes a new device, with 64 hex characters as its token, even when the three
        // arguments repeat.
        var token = RandomIds.Hex(32);
        DevDatabase.Exec(c, t,
            "INSERT INTO push_devices (device_token, application_id, credential_id, environment, created_at) VALUES ($t, $a, $c, $e, $n)",
            ("$t", token), ("$a", applicationId), ("$c", credentialId), ("$e", environment), ("$n", Clock.Now()));
        return token;
    });

    /// <summary>Sets one tag; false when the device is unknown.</summary>
    public Task<bool> SetTagAsync(string deviceToken, string name, string value) => _db.WriteAsync((c, t) =>
    {
        // Checked inside the write, so that a tag is not stored under a token that was never
        // registered.
        var known = DevDatabase.Query(c, t, "SELECT 1 FROM push_devices WHERE device_token = $t", r => 1, ("$t", deviceToken)).Count > 0;
        if (!known) return false;
        // The conflict clause turns a second value for the same name into an update, so one row
        // per device and name remains.
        DevDatabase.Exec(c, t,
            "INSERT INTO push_tags (device_token, name, value, updated_at) VALUES ($t, $n, $v, $u) " +
            "ON CONFLICT(device_token, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("$t", deviceToken), ("$n", name), ("$v", value), ("$u", Clock.Now()));
        return true;
    });

    public IReadOnlyList<PushDevice> Devices() => _db.Read(c =>
    {
        // Devices without tags get an empty dictionary. ToDictionary would throw on a repeated
        // name; the upsert in SetTagAsync prevents that.
        var tags = DevDatabase.Query(c, null, "SELECT device_token, name, value FROM push_tags ORDER BY name",
            r => (Token: r.GetString(0), Name: r.GetString(1), Value: r.GetString(2)));
        return DevDatabase.Query(c, null,
            "SELECT device_token, application_id, credential_id, environment, created_at FROM push_devices ORDER BY created_at DESC",
            r => new PushDevice(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3),
                tags.Where(x => x.Token == r.GetString(0)).ToDictionary(x => x.Name, x => x.Value), Clock.FromUnix(r.GetInt64(4))));
    });
}
