using System.Security.Cryptography;
using System.Text.Json;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The three secrets the app shares with its backend: the AES key and IV of the stored member id
/// and the request signature secret. They are settings of the user's machine, never part of the
/// repository, and never written to the log.
/// </summary>
public sealed class ApiSecrets
{
    public const int AesKeyLength = 32;
    public const int AesIvLength = 16;
    public const int SecretKeyLength = 32;

    public ApiSecrets(string apiAesKey, string apiAesIv, string apiSecretKey)
    {
        ApiAesKey = apiAesKey;
        ApiAesIv = apiAesIv;
        APISecretKey = apiSecretKey;
    }

    public string ApiAesKey { get; }
    public string ApiAesIv { get; }
    public string APISecretKey { get; }

    /// <summary>The secrets of this run, set at start once they have been read and checked.</summary>
    public static ApiSecrets? Current { get; set; }

    /// <summary>The first problem with the three values, or null when all have their form.</summary>
    public string? Validate() =>
        Check(nameof(ApiAesKey), ApiAesKey, AesKeyLength) ??
        Check(nameof(ApiAesIv), ApiAesIv, AesIvLength) ??
        Check(nameof(APISecretKey), APISecretKey, SecretKeyLength);

    private static string? Check(string name, string value, int length)
    {
        if (string.IsNullOrEmpty(value)) return $"{name} is missing";
        if (value.Length != length) return $"{name} must be {length} characters, not {value.Length}";
        if (!value.All(char.IsAsciiLetterOrDigit)) return $"{name} may hold ASCII letters and digits only";
        return null;
    }

    /// <summary>Fresh random values of the right form (for a development machine).</summary>
    public static ApiSecrets CreateRandom() => new(
        RandomText(AesKeyLength), RandomText(AesIvLength), RandomText(SecretKeyLength));

    private static string RandomText(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);

    public override string ToString() => "ApiSecrets(hidden)";
}

/// <summary>What reading the secrets gave: the secrets, or a sentence saying what is wrong.</summary>
public sealed record ApiSecretsLoadResult(ApiSecrets? Secrets, string? Error, bool Created, string FilePath)
{
    public bool Ok => Secrets != null;
}

/// <summary>
/// Reads the shared secrets file ("secrets.json" in the configuration folder) and the environment
/// variables that override it value by value. A development build creates the file with random
/// values when it is missing, exactly as the dev server does.
/// </summary>
public static class ApiSecretsStore
{
    public const string FileName = "secrets.json";
    public const string EnvConfigDir = "VELA_CONFIG_DIR";
    public const string EnvAesKey = "VELA_API_AES_KEY";
    public const string EnvAesIv = "VELA_API_AES_IV";
    public const string EnvSecretKey = "VELA_API_SECRET_KEY";

    /// <summary>$VELA_CONFIG_DIR, else $XDG_CONFIG_HOME/vela, else ~/.config/vela.</summary>
    public static string ConfigDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var own = environment(EnvConfigDir);
        if (!string.IsNullOrEmpty(own)) return own;
        var xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "vela");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "vela");
    }

    public static ApiSecretsLoadResult Load(ServerConnectType serverConnectType, string? configDirectory = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var directory = configDirectory ?? ConfigDirectory(environment);
        var path = Path.Combine(directory, FileName);
        var created = false;

        string? key = null, iv = null, secret = null;
        if (File.Exists(path))
        {
            var read = ReadFile(path, out key, out iv, out secret);
            if (read != null && !AllFromEnvironment(environment)) return Fail(read, path);
        }
        else if (serverConnectType == ServerConnectType.Develop && !AllFromEnvironment(environment))
        {
            var made = CreateFile(path);
            if (made.Error != null) return Fail(made.Error, path);
            (key, iv, secret, created) = (made.Secrets!.ApiAesKey, made.Secrets.ApiAesIv, made.Secrets.APISecretKey, made.Created);
        }

        key = Override(environment(EnvAesKey), key);
        iv = Override(environment(EnvAesIv), iv);
        secret = Override(environment(EnvSecretKey), secret);

        if (key == null && iv == null && secret == null)
            return Fail($"no secrets: create {path} (form: {{\"ApiAesKey\": 32, \"ApiAesIv\": 16, \"APISecretKey\": 32 " +
                        $"letters or digits}}) or set {EnvAesKey}, {EnvAesIv} and {EnvSecretKey}", path);

        var secrets = new ApiSecrets(key ?? "", iv ?? "", secret ?? "");
        var problem = secrets.Validate();
        return problem == null
            ? new ApiSecretsLoadResult(secrets, null, created, path)
            : Fail($"{problem} (from {path} or the environment)", path);
    }

    private static bool AllFromEnvironment(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment(EnvAesKey)) && !string.IsNullOrEmpty(environment(EnvAesIv)) &&
        !string.IsNullOrEmpty(environment(EnvSecretKey));

    private static string? Override(string? fromEnvironment, string? fromFile) =>
        string.IsNullOrEmpty(fromEnvironment) ? fromFile : fromEnvironment;

    private static ApiSecretsLoadResult Fail(string error, string path) => new(null, "secrets: " + error, false, path);

    private static string? ReadFile(string path, out string? key, out string? iv, out string? secret)
    {
        key = iv = secret = null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return $"{path} is not a JSON object";
            key = ReadString(document.RootElement, "ApiAesKey");
            iv = ReadString(document.RootElement, "ApiAesIv");
            secret = ReadString(document.RootElement, "APISecretKey");
            return null;
        }
        catch (JsonException)
        {
            return $"{path} is not readable JSON";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be read ({e.GetType().Name})";
        }
        catch (InvalidOperationException)
        {
            return $"{path} holds a value that is not text";
        }
    }

    private static string? ReadString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value.GetString() : null;

    /// <summary>
    /// Writes fresh random secrets with mode 0600. If another process (the dev server) creates the
    /// file at the same moment, its values win and are read back.
    /// </summary>
    private static ApiSecretsLoadResult CreateFile(string path)
    {
        var temp = $"{path}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            PrivateFile.EnsureFolder(Path.GetDirectoryName(path)!);
            var fresh = ApiSecrets.CreateRandom();
            var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
            {
                ["ApiAesKey"] = fresh.ApiAesKey,
                ["ApiAesIv"] = fresh.ApiAesIv,
                ["APISecretKey"] = fresh.APISecretKey,
            }, AppDataJsonContext.Default.DictionaryStringString);
            PrivateFile.WriteNew(temp, json);

            try
            {
                File.Move(temp, path, overwrite: false);
                return new ApiSecretsLoadResult(fresh, null, true, path);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp);
                var read = ReadFile(path, out var key, out var iv, out var secret);
                return read != null
                    ? Fail(read, path)
                    : new ApiSecretsLoadResult(new ApiSecrets(key ?? "", iv ?? "", secret ?? ""), null, false, path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException) { }
            return Fail($"cannot create {path} ({e.GetType().Name})", path);
        }
    }
}
