using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.DevServer;
using Vela.DevServer.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// The Develop set's backend: the embedded dev server. Its port is settled at once (the assets' 47443 when
/// free, else any free one, and the assets are rewritten to it), its certificate's pin too (trusted by the app's
/// HTTP client and the browser, nothing else is); the server itself starts once the first frame is on screen,
/// and the start-up gate waits for <see cref="Ready"/> before its first request.
/// </summary>
public sealed class DevelopProfile : IBackendReadiness, IAsyncDisposable
{
    /// <summary>The port the Develop assets name (localhost:47443).</summary>
    public const int PreferredPort = 47443;

    private static readonly TimeSpan PinTimeout = TimeSpan.FromSeconds(20);

    private readonly DevServerOptions _serverOptions;
    private readonly PortReservation _port;
    private readonly Task<string> _pin;
    private readonly TaskCompletionSource<DevServerHost> _server = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;

    private DevelopProfile(DevServerOptions serverOptions, PortReservation port)
    {
        _serverOptions = serverOptions;
        _port = port;
        // The certificate is created on a first run: done on a worker, it is needed only when the first scene loads.
        _pin = Task.Run(() =>
        {
            var dir = DevPaths.DataDir(serverOptions.DataDir);
            DevPaths.EnsurePrivateDir(dir);
            return DevCertificate.SpkiPin(DevCertificate.LoadOrCreate(dir));
        });
    }

    public int Port => _serverOptions.Port;

    /// <summary>Work on the listening server that the gate must see done: it runs before <see cref="Ready"/> completes.</summary>
    public List<Func<DevServerHost, Task>> BeforeReady { get; } = [];

    public Task Ready => _server.Task;

    /// <summary>The running server, once started.</summary>
    public DevServerHost? Server => _server.Task.IsCompletedSuccessfully ? _server.Task.Result : null;

    /// <param name="dataDir">The app's data folder (the server keeps its own under it); null: the user's dev data folder.</param>
    /// <param name="configDir">The shared secrets' folder; null: the user's configuration folder.</param>
    /// <param name="browser">The browser options that get the pin before the browser starts.</param>
    /// <param name="preferredPort">The port to hold when it is free (the assets' own by default).</param>
    public static DevelopProfile Create(string? dataDir, string? configDir, ChromiumOptions browser, int preferredPort = PreferredPort)
    {
        var port = PortReservation.Take(preferredPort);
        var profile = new DevelopProfile(new DevServerOptions
        {
            Port = port.Port,
            DataDir = dataDir != null ? Path.Combine(dataDir, "devserver") : null,
            ConfigDir = configDir,
            // The held sockets themselves go to the server: the port is never free between hold and bind.
            HeldSocket = port.Claim,
        }, port);
        ConfigurationAssets.AfterLoad = assets => profile.PointAt(assets, browser);
        return profile;
    }

    /// <summary>Starts the server on a worker (once); <see cref="Ready"/> completes when it listens.</summary>
    public void StartServer()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await _pin.ConfigureAwait(false);
                DevServerHost server;
                try { server = await DevServerHost.StartAsync(_serverOptions).ConfigureAwait(false); }
                finally { _port.Dispose(); }
                Log.Info($"dev server: {server.ListeningLine}");
                foreach (var step in BeforeReady) await step(server).ConfigureAwait(false);
                _server.SetResult(server);
            }
            catch (Exception e)
            {
                Log.Error($"dev server did not start on port {Port}: {e.Message}");
                _server.SetException(e);
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        _port.Dispose();
        if (Server is { } server) await server.DisposeAsync().ConfigureAwait(false);
    }

    // Runs in the first scene, on the assets just read: addresses to the server's port, trust to its key.
    private void PointAt(ConfigurationAssets assets, ChromiumOptions browser) =>
        ExternalDevServer.PointAt(assets, browser, Port, () =>
        {
            if (!_pin.Wait(PinTimeout)) throw new TimeoutException("its certificate was not ready in time");
            return _pin.Result;
        });
}
