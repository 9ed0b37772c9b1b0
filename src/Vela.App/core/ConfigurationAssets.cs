using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The configuration assets of one server set, as data under "Config/&lt;set&gt;/" in the resources:
/// ApplicationInfoData.json, ApiEndpointData.json, BrowserUrlData.json and DeviceSignInData.json.
/// </summary>
public sealed class ConfigurationAssets
{
    public const string DefaultServerSet = "Develop";
    public const string ServerSetMetadataKey = "VelaServerSet";
    public const string ApplicationInfoPath = "Config/{0}/ApplicationInfoData";
    public const string ApiEndpointPath = "Config/{0}/ApiEndpointData";
    public const string BrowserUrlPath = "Config/{0}/BrowserUrlData";
    public const string DeviceSignInPath = "Config/{0}/DeviceSignInData";

    /// <summary>The authority of the dev server in the Develop set, before the real port is known.</summary>
    public const string DevelopAuthority = "localhost:47443";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new StrictEnumConverter<DefineManager.PlatformType>(), new StrictEnumConverter<DefineManager.ServerConnectType>() },
        // Generated at build time: the first read needs no reflection (tens of ms at start-up).
        TypeInfoResolver = ConfigurationJsonContext.Default,
    };

    public required string ServerSet { get; init; }
    public required ApplicationInfoData ApplicationInfo { get; init; }
    public required ApiEndpointData ApiEndpoint { get; init; }
    public required BrowserUrlData BrowserUrls { get; init; }
    public DeviceSignInData DeviceSignIn { get; init; } = new();

    /// <summary>
    /// Runs on the assets right after they are read and before they reach the global state:
    /// the desktop host uses it to point the Develop set at the embedded dev server's real port.
    /// </summary>
    public static Action<ConfigurationAssets>? AfterLoad { get; set; }

    /// <summary>
    /// The server set this build was made for: the "VelaServerSet" assembly metadata of the program
    /// (set at build time with -p:VelaServerSet=Staging), else Develop.
    /// </summary>
    public static string BuildServerSet()
    {
        foreach (var assembly in new[] { Assembly.GetEntryAssembly(), typeof(ConfigurationAssets).Assembly })
        {
            var value = assembly?.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == ServerSetMetadataKey)?.Value;
            if (!string.IsNullOrWhiteSpace(value)) return value.Trim();
        }
        return DefaultServerSet;
    }

    /// <summary>Reads the three assets of a server set; a missing or malformed asset is a clear error.</summary>
    public static ConfigurationAssets Load(string serverSet)
    {
        if (serverSet.Length == 0 || !serverSet.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ConfigurationException($"\"{serverSet}\" is not a server set name");
        var assets = new ConfigurationAssets
        {
            ServerSet = serverSet,
            ApplicationInfo = Read<ApplicationInfoData>(string.Format(ApplicationInfoPath, serverSet)),
            ApiEndpoint = Read<ApiEndpointData>(string.Format(ApiEndpointPath, serverSet)),
            BrowserUrls = Read<BrowserUrlData>(string.Format(BrowserUrlPath, serverSet)),
            DeviceSignIn = Read<DeviceSignInData>(string.Format(DeviceSignInPath, serverSet)),
        };
        AfterLoad?.Invoke(assets);
        return assets;
    }

    /// <summary>The folder of the shared secrets file; null: the user's configuration folder (or $VELA_CONFIG_DIR).</summary>
    public static string? SecretsDirectory { get; set; }

    /// <summary>
    /// Everything start-up needs from the configuration: this build's assets into the global state
    /// (with the endpoint values copied), logging switched off at once in production, and the
    /// shared secrets read (created on a development machine) unless they are already set.
    /// A missing or malformed asset or secret is a <see cref="ConfigurationException"/>.
    /// </summary>
    public static ConfigurationAssets LoadInto(ApplicationManager app, string? serverSet = null)
    {
        var assets = Load(serverSet ?? BuildServerSet());
        var environment = assets.ApplicationInfo.ServerConnectType;
        // Production writes no log lines at all, not even this load's.
        if (environment == DefineManager.ServerConnectType.Production) Log.Enabled = false;

        app.ApplicationInfo = assets.ApplicationInfo;
        app.ApiEndpoint = assets.ApiEndpoint;
        app.BrowserUrls = assets.BrowserUrls;
        app.DeviceSignIn = assets.DeviceSignIn;
        app.SetApiUrlDomain(app.ApiEndpoint);

        if (ApiSecrets.Current == null)
        {
            var secrets = ApiSecretsStore.Load(environment, SecretsDirectory);
            if (!secrets.Ok) throw new ConfigurationException(secrets.Error!);
            ApiSecrets.Current = secrets.Secrets;
            if (secrets.Created) Log.Info($"config: created development secrets in {secrets.FilePath}");
        }

        Log.Info($"config: server set {assets.ServerSet} ({environment}), API {assets.ApiEndpoint.Url}");
        return assets;
    }

    /// <summary>Replaces the Develop authority (localhost:47443) by localhost:<paramref name="port"/> in every address.</summary>
    public void UseDevServerPort(int port)
    {
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        var authority = $"localhost:{port}";
        string Swap(string value) => value.Replace(DevelopAuthority, authority, StringComparison.Ordinal);

        ApiEndpoint.Url = Swap(ApiEndpoint.Url);
        ApiEndpoint.Domain = Swap(ApiEndpoint.Domain);
        BrowserUrls.LegalSiteUrl = Swap(BrowserUrls.LegalSiteUrl);
        BrowserUrls.ContactJpSiteUrl = Swap(BrowserUrls.ContactJpSiteUrl);
        BrowserUrls.ContactSiteUrl = Swap(BrowserUrls.ContactSiteUrl);
        BrowserUrls.StoreUrl = Swap(BrowserUrls.StoreUrl);
        BrowserUrls.DesktopDownloadUrl = Swap(BrowserUrls.DesktopDownloadUrl);
        foreach (var provider in new[] { DeviceSignIn.Facebook, DeviceSignIn.Google, DeviceSignIn.Apple })
        {
            provider.AuthorizationEndpoint = Swap(provider.AuthorizationEndpoint);
            provider.TokenEndpoint = Swap(provider.TokenEndpoint);
        }
        foreach (var hosts in new[] { BrowserUrls.PrivacyPolicyStaging, BrowserUrls.PrivacyPolicyProduction })
        {
            hosts.Ja = Swap(hosts.Ja);
            hosts.En = Swap(hosts.En);
            hosts.Fr = Swap(hosts.Fr);
            hosts.De = Swap(hosts.De);
            hosts.Es = Swap(hosts.Es);
        }
    }

    private static T Read<T>(string path) where T : class
    {
        var text = AppResources.ReadText(path) ??
            throw new ConfigurationException($"configuration asset {path} is missing under {AppResources.Root}");
        try
        {
            return JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T))) ??
                throw new ConfigurationException($"configuration asset {path} is empty");
        }
        catch (JsonException e)
        {
            throw new ConfigurationException($"configuration asset {path} is malformed: {e.Message}");
        }
    }
}

/// <summary>The build's configuration cannot be used; start-up reports it instead of running on.</summary>
public sealed class ConfigurationException(string message) : Exception(message);
