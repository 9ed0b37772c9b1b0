using System.Security.Cryptography;
using System.Text;

namespace Vela.DevServer.Data;

public sealed record PushDevice(string DeviceToken, string ApplicationId, string CredentialId, int Environment,
    IReadOnlyDictionary<string, string> Tags, DateTimeOffset CreatedAt);

/// <summary>A device as registration hands it out: its token, by which pushes address it, and the secret that proves it is that device.</summary>
public sealed record PushRegistration(string DeviceToken, string DeviceSecret);

/// <summary>
/// The push service: devices registered by application id, credential id and environment, with their name/value tags.
/// Tokens are shown in the dev console, so a device proves itself with the secret issued at registration, of which
/// only a hash is kept.
/// </summary>
public sealed class PushStore
{
    private readonly DevDatabase _db;

    public PushStore(DevDatabase db) => _db = db;

    public Task<PushRegistration> RegisterAsync(string applicationId, string credentialId, int environment) => _db.WriteAsync((c, t) =>
    {
        var token = RandomIds.Hex(32);
        var secret = RandomIds.UrlSafe(32);
        DevDatabase.Exec(c, t,
            "INSERT INTO push_devices (device_token, application_id, credential_id, environment, created_at) VALUES ($t, $a, $c, $e, $n)",
            ("$t", token), ("$a", applicationId), ("$c", credentialId), ("$e", environment), ("$n", Clock.Now()));
        DevDatabase.Exec(c, t, "INSERT INTO push_device_secrets (device_token, secret_hash) VALUES ($t, $h)", ("$t", token), ("$h", Hash(secret)));
        return new PushRegistration(token, secret);
    });

    /// <summary>Whether the token is a registered device's and the secret the one issued with it.</summary>
    public bool Authenticate(string deviceToken, string deviceSecret) => _db.Read(c => Authentic(c, null, deviceToken, deviceSecret));

    /// <summary>Sets one tag; false when the device is unknown or the secret is not its own.</summary>
    public Task<bool> SetTagAsync(string deviceToken, string deviceSecret, string name, string value) => _db.WriteAsync((c, t) =>
    {
        if (!Authentic(c, t, deviceToken, deviceSecret)) return false;
        DevDatabase.Exec(c, t,
            "INSERT INTO push_tags (device_token, name, value, updated_at) VALUES ($t, $n, $v, $u) " +
            "ON CONFLICT(device_token, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("$t", deviceToken), ("$n", name), ("$v", value), ("$u", Clock.Now()));
        return true;
    });

    /// <summary>The tokens of the devices whose tag <paramref name="name"/> has this value.</summary>
    public IReadOnlyList<string> TokensTagged(string name, string value) => _db.Read(c =>
        DevDatabase.Query(c, null, "SELECT device_token FROM push_tags WHERE name = $n AND value = $v ORDER BY device_token",
            r => r.GetString(0), ("$n", name), ("$v", value)));

    public bool IsRegistered(string deviceToken) => _db.Read(c =>
        DevDatabase.Query(c, null, "SELECT 1 FROM push_devices WHERE device_token = $t", r => 1, ("$t", deviceToken)).Count > 0);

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

    private static bool Authentic(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction? t, string token, string secret)
    {
        if (token.Length == 0 || secret.Length == 0) return false;
        var stored = DevDatabase.Query(c, t, "SELECT secret_hash FROM push_device_secrets WHERE device_token = $t", r => r.GetString(0), ("$t", token));
        // A device from before secrets were issued has none and must register again.
        return stored.Count == 1 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored[0]), Encoding.ASCII.GetBytes(Hash(secret)));
    }

    private static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
