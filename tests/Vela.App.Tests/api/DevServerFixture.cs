/*
 * Starts one dev server for the whole test collection and prepares each test's client to talk to
 * it. InitializeAsync fills Server and Secrets first; the base constructor then copies them into
 * static app state and builds the harness. Because that state is shared by the process, the test
 * classes sit in one collection, whose tests xUnit runs one after another.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Core;
using Vela.DevServer;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>One dev server over real HTTPS for the backend client's tests, trusted by its pin, with its shared secrets.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _config = new();

    public DevServerHost Server { get; private set; } = null!;

    public ApiSecrets Secrets { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            DataDir = _data.Path,
            ConfigDir = _config.Path,
            FreshDatabase = true,
        });
        // Reads the config folder handed to the server, so the server has to be started first.
        var loaded = ApiSecretsStore.Load(ServerConnectType.Develop, _config.Path, _ => null);
        Secrets = loaded.Secrets ?? throw new InvalidOperationException(loaded.Error);
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, Server.SpkiPin);
    }

    public async Task DisposeAsync()
    {
        // The server goes before the folders it was given to work in.
        await Server.DisposeAsync();
        _data.Dispose();
        _config.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DevServerCollection : ICollectionFixture<DevServerFixture>
{
    public const string Name = "dev server";
}

/// <summary>A test against the dev server: fresh app state, the server's secrets, switches back to their start values.</summary>
public abstract class DevServerTestBase : CoreTestBase
{
    protected DevServerTestBase(DevServerFixture fixture)
    {
        Fixture = fixture;
        // These settings are static, so they are set again for each test in case the previous one
        // changed them.
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        fixture.Server.Control.ResetSwitches();
        App.ApplicationInfo = new ApplicationInfoData();
        Harness = new AppHarness(fixture.Server.ApiBaseUrl);
    }

    protected DevServerFixture Fixture { get; }

    protected AppHarness Harness { get; }

    protected DevServer.Control.DevControl Control => Fixture.Server.Control;

    protected ApiManager Api => Harness.Api;

    protected CallLog Calls { get; } = new();

    public override void Dispose()
    {
        // Clears faults and switches before the next test can meet them.
        Fixture.Server.Control.ResetSwitches();
        Harness.Dispose();
        base.Dispose();
    }
}
