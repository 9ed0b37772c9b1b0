using com.ombel.tarvik;
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Api;

/// <summary>A plain-http canned server shared by the cases of one test class.</summary>
public sealed class CannedServerFixture : IAsyncLifetime
{
    public CannedApiServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await CannedApiServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>A test against the canned server: fresh app state, a headless app pointed at it.</summary>
public abstract class CannedServerTestBase : CoreTestBase
{
    protected CannedServerTestBase(CannedServerFixture fixture)
    {
        Server = fixture.Server;
        Server.ClearSeen();
        App.ApplicationInfo = new ApplicationInfoData();
        Harness = new AppHarness(Server.BaseUrl);
    }

    protected CannedApiServer Server { get; }

    protected AppHarness Harness { get; }

    protected ApiManager Api => Harness.Api;

    protected CallLog Calls { get; } = new();

    public override void Dispose()
    {
        Harness.Dispose();
        base.Dispose();
    }
}
