using Microsoft.Extensions.Hosting;

namespace Vela.DevServer.Hosting;

/// <summary>
/// The server's lifetime belongs to whoever started it: unlike the console lifetime, this one takes no process
/// signals (Ctrl+C, SIGTERM), which in the app's process are the app's to handle.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
