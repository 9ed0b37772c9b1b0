/*
 * Runs the desktop push SDK against a live dev server and checks both what the service then holds
 * and what the SDK keeps on disk. One server is shared by the whole collection, so tests use their
 * own application ids and find a device by its token instead of counting devices. Each test has
 * its own state folder and an empty settings store. SDK calls return before the service has
 * answered, so a test awaits the token event or Idle before it asserts.
 */
using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform;
using Vela.DevServer;
using static Vela.App.DefineManager;

namespace Vela.Desktop.Tests;

/// <summary>One dev server for the push layer's tests, trusted by its pin through the app's HTTP client.</summary>
public sealed class PushServerFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("vela-push-test");

    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 leaves the choice of port to the system, so clients must take the address from
        // Server.ApiBaseUrl and cannot assume one.
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_root.FullName, "data"),
            ConfigDir = Path.Combine(_root.FullName, "config"),
            FreshDatabase = true,
        });
        // The pin exists only once the server has started, and the trust is set on a static
        // client, so it holds for the whole test process.
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, Server.SpkiPin);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since files it still holds open could block the delete; a folder
        // that cannot be removed for an IOException does not fail the run.
        await Server.DisposeAsync();
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The tests that talk to the push service: one server, whose pin the app's one HTTP client trusts.</summary>
[CollectionDefinition(Name)]
public sealed class PushServiceCollection : ICollectionFixture<PushServerFixture>
{
    public const string Name = "Push service";
}

/// <summary>The desktop push layer against the dev server's push service: registration, tags, the token, its reuse.</summary>
[Collection(PushServiceCollection.Name)]
public sealed class SpawnPushSdkTests : IDisposable
{
    /// <summary>
    /// An upper bound for each await, not a delay: a hung SDK fails with a timeout instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly PushServerFixture _fixture;
    private readonly DirectoryInfo _state = Directory.CreateTempSubdirectory("vela-push-state");

    public SpawnPushSdkTests(PushServerFixture fixture)
    {
        _fixture = fixture;
        PlayerPrefs.Store = new MemoryPlayerPrefs();
    }

    /// <summary>
    /// The empty string means this test's own folder, so two SDKs made in one test share stored
    /// state; null is passed through as it is, for an SDK without a folder.
    /// </summary>
    private DesktopPushSdk NewSdk(string? stateDir = "") =>
        new(() => _fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, new SettingNotificationPermission(),
            stateDir == "" ? _state.FullName : stateDir);

    /// <summary>
    /// Single also guards the registration: it throws when no device, or more than one, carries the
    /// token.
    /// </summary>
    private DevServer.Data.PushDevice Device(string token) =>
        _fixture.Server.Control.PushDevices().Single(d => d.DeviceToken == token);

    [Fact]
    public async Task The_device_is_registered_with_its_ids_and_environment_and_its_tags_reach_the_service()
    {
        var sdk = NewSdk();
        var reported = new TaskCompletionSource<string>();
        // Subscribed before Initialize so an early token cannot be missed; TrySetResult tolerates
        // the event being raised again.
        sdk.DeviceTokenReceived += t => reported.TrySetResult(t);

        sdk.Initialize("app-a", "cred-a", PushEnvironment.Production, adInfoEnable: false);
        sdk.SetTag("timezone", "9");
        sdk.SetTag("language", "pt");
        sdk.SetTag("timezone", "-3");
        sdk.RequestDeviceToken();
        var token = await reported.Task.WaitAsync(Wait);

        var device = Device(token);
        Assert.Equal(("app-a", "cred-a", 2), (device.ApplicationId, device.CredentialId, device.Environment));
        // Sent in order: the later value of a tag wins.
        Assert.Equal("-3", device.Tags["timezone"]);
        Assert.Equal("pt", device.Tags["language"]);
        Assert.Equal(token, sdk.GetDeviceToken("none"));
    }

    [Fact]
    public async Task The_stored_device_token_is_readable_by_its_owner_only_even_in_a_folder_an_older_build_left_open()
    {
        if (OperatingSystem.IsWindows()) return;
        // The folder starts out open to group and others, so the last assertion passes only if the
        // SDK itself narrows it from 0755 to 0700.
        File.SetUnixFileMode(_state.FullName, (UnixFileMode)0b111_101_101); // 0755
        var sdk = NewSdk();
        sdk.Initialize("app-m", "cred-m", PushEnvironment.Development, false);
        await sdk.Idle.WaitAsync(Wait);
        Assert.NotNull(sdk.DeviceToken);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_state.FullName, DesktopPushSdk.StateFileName)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_state.FullName));
    }

    [Fact]
    public async Task The_next_run_reuses_the_stored_device_and_a_new_identity_registers_a_new_one()
    {
        var first = NewSdk();
        first.Initialize("app-b", "cred-b", PushEnvironment.Development, false);
        await first.Idle.WaitAsync(Wait);
        var token = first.DeviceToken!;

        // A second instance over the same folder plays the part of the next run of the app.
        var second = NewSdk();
        second.Initialize("app-b", "cred-b", PushEnvironment.Development, false);
        second.SetTag("active", "true");
        await second.Idle.WaitAsync(Wait);
        Assert.Equal(token, second.DeviceToken);
        Assert.Equal("true", Device(token).Tags["active"]);

        // Application and credential stay the same here, so the environment alone must be enough
        // to make a new identity.
        var other = NewSdk();
        other.Initialize("app-b", "cred-b", PushEnvironment.Production, false);
        await other.Idle.WaitAsync(Wait);
        Assert.NotEqual(token, other.DeviceToken);
    }

    [Fact]
    public async Task A_device_the_service_forgot_is_registered_again_and_the_tag_sent_once_more()
    {
        // The stored ids match the Initialize call below, so the SDK has reason to reuse the
        // token, yet no test registered that token with the service.
        File.WriteAllText(Path.Combine(_state.FullName, DesktopPushSdk.StateFileName),
            $$"""{"ServiceUrl":"{{_fixture.Server.ApiBaseUrl}}","ApplicationId":"app-c","CredentialId":"cred-c","Environment":1,"DeviceToken":"forgotten"}""");
        var sdk = NewSdk();
        sdk.Initialize("app-c", "cred-c", PushEnvironment.Development, false);
        sdk.SetTag("country", "JP");
        await sdk.Idle.WaitAsync(Wait);

        Assert.NotEqual("forgotten", sdk.DeviceToken);
        Assert.Equal("JP", Device(sdk.DeviceToken!).Tags["country"]);
    }

    [Fact]
    public async Task Without_a_reachable_service_calls_return_and_nothing_is_reported()
    {
        var sdk = new DesktopPushSdk(() => "https://127.0.0.1:9", () => ApiHttpClient.Shared, new SettingNotificationPermission(), null);
        var reported = false;
        sdk.DeviceTokenReceived += _ => reported = true;
        sdk.Initialize("app-d", "cred-d", PushEnvironment.Development, false);
        sdk.SetTag("language", "en");
        sdk.RequestDeviceToken();
        // Idle has to complete after failed calls too; only then does the unset flag prove that no
        // token was reported.
        await sdk.Idle.WaitAsync(Wait);
        Assert.False(reported);
        Assert.Equal("fallback", sdk.GetDeviceToken("fallback"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Notifications_are_allowed_unless_the_setting_forbids_them(int? setting, bool allowed)
    {
        // The null case leaves the key unset, which tests the default: allowed.
        if (setting is { } value) PlayerPrefs.SetInt(SettingNotificationPermission.SettingKey, value);
        Assert.Equal(allowed, new SettingNotificationPermission().GetDevicePushNotificationSettings());
        Assert.Equal(allowed, NewSdk(null).EnableNotification());
    }

    public void Dispose()
    {
        // The store is static, so a value written by a test would otherwise stay visible to
        // whatever runs next in the process.
        PlayerPrefs.Store = new MemoryPlayerPrefs();
        try { _state.Delete(recursive: true); }
        catch (IOException) { }
    }
}
