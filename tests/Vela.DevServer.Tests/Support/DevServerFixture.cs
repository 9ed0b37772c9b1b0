using Vela.DevServer;

namespace Vela.DevServer.Tests.Support;

/// <summary>One dev server on a free port with its own data and config folders, for one test class.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vela-devserver-tests", Guid.NewGuid().ToString("N"));
    public DevServerHost Host { get; private set; } = null!;

    public DevServerOptions Options() => new()
    {
        DataDir = Path.Combine(Root, "data"),
        ConfigDir = Path.Combine(Root, "config"),
        EnablePlainHttp = true,
    };

    public async Task InitializeAsync() => Host = await DevServerHost.StartAsync(Options());

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public ApiClient Client() => new(Host);
}
