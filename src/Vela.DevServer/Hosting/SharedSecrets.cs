/*
 * Provides the three secret values that requests between app and backend depend on. Load makes
 * sure the folder and file exist, parses the JSON, then passes each value through Pick, which
 * prefers the environment and checks length and characters. The constructor is private, so an
 * instance holds only values that passed those checks. The file must be a JSON object even when
 * all three variables are set.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vela.DevServer.Hosting;

/// <summary>
/// The secrets the app and the backend share: read from <c>secrets.json</c> in the configuration folder
/// (created with random values when missing), each value overridable by its environment variable.
/// Values are never logged.
/// </summary>
public sealed class SharedSecrets
{
    public const string FileName = "secrets.json";
    /// <summary>
    /// Must stay within ASCII letters and digits, or Pick would reject freshly generated values.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string ApiAesKey { get; }
    public string ApiAesIv { get; }
    public string ApiSecretKey { get; }

    private SharedSecrets(string aesKey, string aesIv, string secretKey)
    {
        ApiAesKey = aesKey;
        ApiAesIv = aesIv;
        ApiSecretKey = secretKey;
    }

    /// <summary>
    /// Keeps the values out of logs and messages that format the object.
    /// </summary>
    public override string ToString() => "SharedSecrets(redacted)";

    public static SharedSecrets Load(string configDir)
    {
        DevPaths.EnsurePrivateDir(configDir);
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path))
        {
            // The lengths must match those passed to Pick below.
            var fresh = new JsonObject
            {
                ["ApiAesKey"] = RandomText(32),
                ["ApiAesIv"] = RandomText(16),
                ["APISecretKey"] = RandomText(32),
            };
            // CreateNew: when the app wrote the file a moment earlier, its values win.
            DevPaths.TryCreatePrivateFile(path, Encoding.UTF8.GetBytes(fresh.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }

        JsonObject stored;
        try
        {
            // Valid JSON such as [] or null fails here too, since the cast gives null.
            stored = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}");
        }

        return new SharedSecrets(
            Pick(stored, "ApiAesKey", "VELA_API_AES_KEY", 32, path),
            Pick(stored, "ApiAesIv", "VELA_API_AES_IV", 16, path),
            Pick(stored, "APISecretKey", "VELA_API_SECRET_KEY", 32, path));
    }

    private static string Pick(JsonObject stored, string key, string envName, int length, string path)
    {
        var value = Environment.GetEnvironmentVariable(envName);
        // An empty variable counts as unset. One of the wrong length is rejected below, without
        // falling back to the file.
        if (string.IsNullOrEmpty(value))
            value = stored[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        // The message names the key and its sources but not the value.
        if (value is null || value.Length != length || !value.All(char.IsAsciiLetterOrDigit))
            throw new InvalidDataException($"{key} in {path} (or {envName}) must be {length} ASCII letters or digits");
        return value;
    }

    private static string RandomText(int length) => RandomNumberGenerator.GetString(Alphabet, length);
}
