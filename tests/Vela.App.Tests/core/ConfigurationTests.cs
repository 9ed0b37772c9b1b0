/*
 * Checks how a named server set and the API secrets are loaded, and how failures are reported.
 * ConfigurationTests loads sets by name, mostly into the shared application state, and then reads
 * addresses, logging state and errors. ApiSecretsTests calls the secrets store directly with a
 * temporary folder and a dictionary that plays the environment. Loading is steered by static
 * members such as SecretsDirectory, AfterLoad and AppResources.Root, so a test sets them before
 * the load they are meant to affect.
 */
using System.Text.Json;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class ConfigurationTests : CoreTestBase
{
    [Fact]
    public void The_develop_set_points_at_the_local_dev_server()
    {
        var assets = ConfigurationAssets.LoadInto(App, "Develop");

        Assert.Equal(ServerConnectType.Develop, App.ApplicationInfo.ServerConnectType);
        Assert.Equal("https://localhost:47443", App.Url);
        Assert.Equal("localhost:47443", App.Domain);
        Assert.Equal(["dev_ja", "dev_en", "dev_fr", "dev_de", "dev_es"],
            [App.DomainLanguageJp, App.DomainLanguageEn, App.DomainLanguageFr, App.DomainLanguageDe, App.DomainLanguageEs]);
        // The state keeps the loaded object itself, not a copy.
        Assert.Same(assets.ApiEndpoint, App.ApiEndpoint);
        // The asset spells the language domain dev_fr, while the address has the host label
        // dev-fr, so the asset's text does not appear in the address unchanged.
        Assert.Equal("https://dev-fr.localhost:47443/news/?webview=app", Utility.GetWebviewPageUrl(WebPageTypeEnum.News, LanguageType.fr));
    }

    [Theory]
    [InlineData("Develop", ServerConnectType.Develop)]
    [InlineData("Staging", ServerConnectType.Staging)]
    [InlineData("DevStaging", ServerConnectType.DevStaging)]
    [InlineData("Production", ServerConnectType.Production)]
    [InlineData("AdhocProduction", ServerConnectType.AdhocProduction)]
    public void Every_server_set_has_complete_assets(string set, ServerConnectType environment)
    {
        var assets = ConfigurationAssets.Load(set);
        Assert.Equal(environment, assets.ApplicationInfo.ServerConnectType);
        Assert.StartsWith("https://", assets.ApiEndpoint.Url);
        // Page addresses continue with a slash of their own, as in /terms/, so one at the end of
        // the base could be doubled.
        Assert.False(assets.ApiEndpoint.Url.EndsWith('/'));
        Assert.NotEmpty(assets.ApiEndpoint.Domain);
        // Only the English language domain is required of every set; production leaves the
        // Japanese one empty.
        Assert.NotEmpty(assets.ApiEndpoint.DomainLanguageEn);
        Assert.StartsWith("https://", assets.BrowserUrls.LegalSiteUrl);
        Assert.StartsWith("https://", assets.BrowserUrls.StoreUrl);
        Assert.StartsWith("https://", assets.BrowserUrls.PrivacyPolicyProduction.Ja);
        Assert.StartsWith("https://", assets.BrowserUrls.PrivacyPolicyStaging.Es);
        Assert.NotEmpty(assets.BrowserUrls.TwitterDomainUrl);
        Assert.NotEmpty(assets.ApplicationInfo.GooglePlayId);
    }

    /// <summary>
    /// LogLines must be empty after the load as well as after the two calls, so loading the
    /// production set may not log anything itself before logging is switched off.
    /// </summary>
    [Fact]
    public void A_production_start_writes_no_log_line_at_all()
    {
        ConfigurationAssets.LoadInto(App, "Production");
        Assert.False(Log.Enabled);
        Log.Info("anything");
        Log.Error("anything");
        Assert.Empty(LogLines);
    }

    [Theory]
    [InlineData("Staging")]
    [InlineData("Develop")]
    public void Other_starts_keep_logging(string set)
    {
        ConfigurationAssets.LoadInto(App, set);
        Assert.True(Log.Enabled);
        // The load itself writes this line, naming the set.
        Assert.Contains(LogLines, line => line.Message.Contains("server set " + set));
    }

    [Fact]
    public void Start_reads_the_secrets_and_a_missing_secret_is_a_start_up_error()
    {
        using var folder = new TempFolder();
        // Cleared first, so that a later value can only come from the loads in this test.
        ApiSecrets.Current = null;
        ConfigurationAssets.SecretsDirectory = folder.Path;
        try
        {
            // The folder is empty, and a Staging load does not create secrets: it throws, names
            // the missing file and leaves Current null.
            var error = Assert.Throws<ConfigurationException>(() => ConfigurationAssets.LoadInto(App, "Staging"));
            Assert.Contains(ApiSecretsStore.FileName, error.Message);
            Assert.Null(ApiSecrets.Current);

            ConfigurationAssets.LoadInto(App, "Develop"); // a development machine makes its own
            Assert.NotNull(ApiSecrets.Current);
            Assert.True(File.Exists(Path.Combine(folder.Path, ApiSecretsStore.FileName)));
            // Creating the file may be logged, but the key's value must not be.
            Assert.DoesNotContain(LogLines, line => line.Message.Contains(ApiSecrets.Current!.ApiAesKey));
        }
        finally
        {
            // The property is static and outlives the test, while the folder it points to does
            // not.
            ConfigurationAssets.SecretsDirectory = null;
        }
    }

    [Fact]
    public void A_build_without_a_chosen_set_is_develop() => Assert.Equal("Develop", ConfigurationAssets.BuildServerSet());

    [Fact]
    public void The_dev_server_port_replaces_the_planned_one_everywhere()
    {
        // The hook gets the loaded assets before their values reach the application state, which
        // is why App.Url already carries the new port.
        ConfigurationAssets.AfterLoad = assets => assets.UseDevServerPort(51234);
        ConfigurationAssets.LoadInto(App, "Develop");

        Assert.Equal("https://localhost:51234", App.Url);
        Assert.Equal("localhost:51234", App.Domain);
        Assert.Equal("https://dev-ja.localhost:51234", Utility.GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.ja));
        Assert.Equal("https://dev-en.localhost:51234/privacy.html", Utility.GetPrivacyPolicyUrl(ServerConnectType.Develop, LanguageType.en));
        // The query writes Japanese as jp, although the host label in the other addresses is ja.
        Assert.Equal("https://localhost:51234/terms/?lang=jp", Utility.GetTermsOfServiceUrl(LanguageType.ja));
        Assert.Equal("https://dev-ja.localhost:51234/contact.html", Utility.GetContactUrl(LanguageType.ja));
        // 47443 is the port written in the Develop asset; one address still containing it would
        // mean a place that the replacement missed.
        Assert.DoesNotContain(Utility.GetWebviewUseUrl(), url => url.Contains("47443"));
    }

    /// <summary>
    /// Covers an unknown name, a name with a path step in it and an empty name. Assert.Throws
    /// accepts only the exact type, so a file system exception escaping from the load would fail
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../Develop")]
    [InlineData("")]
    public void An_unknown_set_is_a_clear_error(string set)
    {
        var error = Assert.Throws<ConfigurationException>(() => ConfigurationAssets.Load(set));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    /// <summary>
    /// The cases are cut-off JSON, a number where text belongs and a misspelt property name. The
    /// last must fail too, instead of quietly leaving Url without a value.
    /// </summary>
    [Theory]
    [InlineData("{ \"Url\": ")]
    [InlineData("{ \"Url\": 5 }")]
    [InlineData("{ \"Ulr\": \"https://typo\" }")]
    public void A_malformed_asset_is_a_clear_error_naming_it(string endpointJson)
    {
        using var folder = new TempFolder();
        // Starts from a complete copy of Develop, so the endpoint file written next is the only
        // thing wrong with the set.
        CopyDirectory(Path.Combine(RepositoryResources, "Config", "Develop"), Path.Combine(folder.Path, "Config", "Broken"));
        File.WriteAllText(Path.Combine(folder.Path, "Config", "Broken", "ApiEndpointData.json"), endpointJson);
        AppResources.Root = folder.Path;

        var error = Assert.Throws<ConfigurationException>(() => ConfigurationAssets.Load("Broken"));
        Assert.Contains("ApiEndpointData", error.Message);
    }

    /// <summary>
    /// The constants repeat values that also live in the asset files, so both have to change
    /// together.
    /// </summary>
    [Fact]
    public void The_reference_constants_mirror_the_develop_asset()
    {
        var endpoint = ConfigurationAssets.Load("Develop").ApiEndpoint;
        Assert.Equal(BaseApiEndpointData.UrlDevelop, endpoint.Url);
        Assert.Equal(BaseApiEndpointData.DomainDevelop, endpoint.Domain);
        Assert.Equal(BaseApiEndpointData.DomainLanguageJpDevelop, endpoint.DomainLanguageJp);
        Assert.Equal(BaseApiEndpointData.DomainLanguageEsDevelop, endpoint.DomainLanguageEs);
        var production = ConfigurationAssets.Load("Production").ApiEndpoint;
        Assert.Equal(BaseApiEndpointData.UrlProduction, production.Url);
        Assert.Equal("", production.DomainLanguageJp);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders. CreateDirectory also makes
    /// missing parents such as Config, and File.Copy throws if a target file already exists.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}

public sealed class ApiSecretsTests : CoreTestBase
{
    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, string?> _env = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives null for a name that was never set, as the real environment lookup does. The store
    /// takes this method as a parameter, so no process-wide variable is touched.
    /// </summary>
    private string? Env(string name) => _env.GetValueOrDefault(name);

    private string SecretsFile => Path.Combine(_folder.Path, ApiSecretsStore.FileName);

    [Fact]
    public void Develop_makes_the_secrets_folder_its_owners_alone()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(_folder.Path, "config");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); // 0755, as an older build left it
        // Loading must tighten a folder that already exists, from 0755 down to 0700, and not only
        // set the mode on folders it creates.
        Assert.True(ApiSecretsStore.Load(ServerConnectType.Develop, folder, Env).Ok);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// The first load generates the secrets and writes them; the second must read the same values
    /// back, since new ones would no longer match whatever else shares the file.
    /// </summary>
    [Fact]
    public void Develop_creates_the_file_once_with_private_mode_and_reads_it_back()
    {
        var first = ApiSecretsStore.Load(ServerConnectType.Develop, _folder.Path, Env);
        Assert.True(first.Ok, first.Error);
        Assert.True(first.Created);
        // Validate returns null when it finds nothing to object to.
        Assert.Null(first.Secrets!.Validate());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretsFile));

        var second = ApiSecretsStore.Load(ServerConnectType.Develop, _folder.Path, Env);
        Assert.False(second.Created);
        Assert.Equal(first.Secrets.ApiAesKey, second.Secrets!.ApiAesKey);
        Assert.Equal(first.Secrets.ApiAesIv, second.Secrets.ApiAesIv);
        Assert.Equal(first.Secrets.APISecretKey, second.Secrets.APISecretKey);

        // Reads the raw file to pin the property name under which the key is stored.
        using var json = JsonDocument.Parse(File.ReadAllText(SecretsFile));
        Assert.Equal(first.Secrets.ApiAesKey, json.RootElement.GetProperty("ApiAesKey").GetString());
    }

    [Theory]
    [InlineData(ServerConnectType.Staging)]
    [InlineData(ServerConnectType.Production)]
    [InlineData(ServerConnectType.AdhocProduction)]
    [InlineData(ServerConnectType.DevStaging)]
    public void Other_builds_never_invent_secrets(ServerConnectType environment)
    {
        // The folder is empty, so only a build allowed to create secrets could succeed here. The
        // result reports failure through Ok and Error instead of throwing.
        var result = ApiSecretsStore.Load(environment, _folder.Path, Env);
        Assert.False(result.Ok);
        Assert.Contains(ApiSecretsStore.FileName, result.Error);
        Assert.False(File.Exists(SecretsFile));
    }

    /// <summary>
    /// Each case trips a different rule. In the third the IV has its full 16 characters, so the
    /// length check passes and only the final "!" is at fault.
    /// </summary>
    [Theory]
    [InlineData("{\"ApiAesKey\":\"short\",\"ApiAesIv\":\"iv0123456789ABCD\",\"APISecretKey\":\"secret0123456789secret0123456789\"}", "ApiAesKey must be 32")]
    [InlineData("{\"ApiAesKey\":\"0123456789abcdefghijABCDEFGHIJ01\",\"APISecretKey\":\"secret0123456789secret0123456789\"}", "ApiAesIv is missing")]
    [InlineData("{\"ApiAesKey\":\"0123456789abcdefghijABCDEFGHIJ01\",\"ApiAesIv\":\"iv0123456789ABC!\",\"APISecretKey\":\"secret0123456789secret0123456789\"}", "ASCII letters and digits")]
    [InlineData("{\"ApiAesKey\": 5}", "not text")]
    [InlineData("not json", "not readable JSON")]
    public void A_malformed_file_is_a_clear_error_without_the_values(string content, string expected)
    {
        File.WriteAllText(SecretsFile, content);
        // Develop may create a missing file, but it must refuse a malformed one just as Production
        // does, not replace it.
        foreach (var environment in new[] { ServerConnectType.Production, ServerConnectType.Develop })
        {
            var result = ApiSecretsStore.Load(environment, _folder.Path, Env);
            Assert.False(result.Ok);
            Assert.Contains(expected, result.Error);
            // This fragment begins the key used in the second and third cases, so an error that
            // quoted the key would be caught.
            Assert.DoesNotContain("0123456789abcdefghij", result.Error);
        }
        Assert.Equal(content, File.ReadAllText(SecretsFile)); // never overwritten
    }

    [Fact]
    public void Environment_variables_override_the_file_one_by_one()
    {
        File.WriteAllText(SecretsFile,
            $"{{\"ApiAesKey\":\"{TestAesKey}\",\"ApiAesIv\":\"{TestAesIv}\",\"APISecretKey\":\"{TestSecretKey}\"}}");
        // The text is cut to 16 characters, the length of an AES IV; a longer one would be
        // rejected before the override could be seen.
        _env[ApiSecretsStore.EnvAesIv] = "IVFROMENVIRONMEN";

        var result = ApiSecretsStore.Load(ServerConnectType.Production, _folder.Path, Env);

        Assert.True(result.Ok, result.Error);
        Assert.Equal(TestAesKey, result.Secrets!.ApiAesKey);
        Assert.Equal("IVFROMENVIRONMEN", result.Secrets.ApiAesIv);
        Assert.Equal(TestSecretKey, result.Secrets.APISecretKey);
    }

    /// <summary>
    /// Uses Develop because it is the build that would write a file. With all three values coming
    /// from variables there is nothing to generate.
    /// </summary>
    [Fact]
    public void The_environment_alone_is_enough_and_creates_no_file()
    {
        _env[ApiSecretsStore.EnvAesKey] = TestAesKey;
        _env[ApiSecretsStore.EnvAesIv] = TestAesIv;
        _env[ApiSecretsStore.EnvSecretKey] = TestSecretKey;

        var result = ApiSecretsStore.Load(ServerConnectType.Develop, _folder.Path, Env);

        Assert.True(result.Ok, result.Error);
        Assert.False(File.Exists(SecretsFile));
    }

    /// <summary>
    /// The app's own variable wins and is used as it stands. Next comes XDG_CONFIG_HOME with /vela
    /// added, then HOME with /.config/vela. The third case shows that an empty variable counts as
    /// unset.
    /// </summary>
    [Theory]
    [InlineData("/cfg", null, "/home/u", "/cfg")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/vela")]
    [InlineData("", "", "/home/u", "/home/u/.config/vela")]
    public void The_configuration_folder(string? own, string? xdg, string home, string expected)
    {
        _env[ApiSecretsStore.EnvConfigDir] = own;
        _env["XDG_CONFIG_HOME"] = xdg;
        _env["HOME"] = home;
        Assert.Equal(expected, ApiSecretsStore.ConfigDirectory(Env));
    }

    /// <summary>
    /// Tries both orders: first the app creates the file and the server reads it, then the reverse
    /// in a new folder. Created being false shows that the app took the server's file.
    /// </summary>
    [Fact]
    public void The_app_and_the_dev_server_read_the_same_secrets_whichever_creates_the_file()
    {
        var byApp = ApiSecretsStore.Load(ServerConnectType.Develop, _folder.Path, Env).Secrets!;
        var byServer = Vela.DevServer.Hosting.SharedSecrets.Load(_folder.Path);
        Assert.Equal((byApp.ApiAesKey, byApp.ApiAesIv, byApp.APISecretKey), (byServer.ApiAesKey, byServer.ApiAesIv, byServer.ApiSecretKey));

        using var other = new TempFolder();
        var first = Vela.DevServer.Hosting.SharedSecrets.Load(other.Path);
        var second = ApiSecretsStore.Load(ServerConnectType.Develop, other.Path, Env);
        Assert.False(second.Created);
        Assert.Equal((first.ApiAesKey, first.ApiAesIv, first.ApiSecretKey),
            (second.Secrets!.ApiAesKey, second.Secrets.ApiAesIv, second.Secrets.APISecretKey));
    }

    /// <summary>
    /// An object formatted into a log line or message goes through ToString, so the key must not
    /// appear there.
    /// </summary>
    [Fact]
    public void Secrets_never_show_in_text() =>
        Assert.DoesNotContain(TestAesKey, new ApiSecrets(TestAesKey, TestAesIv, TestSecretKey).ToString());
}
