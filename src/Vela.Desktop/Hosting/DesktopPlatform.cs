using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Input;
using Vela.DevServer;
using Vela.DevServer.Hosting;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Hosting;

/// <summary>
/// The platform services of the desktop app: the settings store, the locale, the system browser and
/// clipboard, the Chromium web view, and in the Develop set the embedded dev server that its assets point at.
/// </summary>
public sealed class DesktopPlatform
{
    /// <summary>The port the Develop assets name for the API and site hosts (localhost:47443); another is taken when it is busy.</summary>
    public const int DevServerPort = 47443;

    private static readonly TimeSpan DevServerStartTimeout = TimeSpan.FromSeconds(20);

    private readonly DesktopOptions _options;
    private Task<DevServerHost>? _devServer;
    private ChromiumWebViewFactory? _webViews;
    private ChromiumOptions? _chromiumOptions;

    public DesktopPlatform(DesktopOptions options) => _options = options;

    /// <summary>Builds the services and hangs their shutdown on the host; the dev server starts in the background.</summary>
    public AppPlatform Create(EngineLoop loop, DesktopHost host)
    {
        var dataDir = _options.DataDir;
        if (dataDir != null) ConfigurationAssets.SecretsDirectory = Path.Combine(dataDir, "config");

        if (ConfigurationAssets.BuildServerSet() == ConfigurationAssets.DefaultServerSet) StartDevServer(dataDir, host);

        _chromiumOptions = new ChromiumOptions();
        if (dataDir != null) _chromiumOptions.ProfileDirectory = Path.Combine(dataDir, "webview");
        try { _webViews = new ChromiumWebViewFactory(_chromiumOptions, loop); }
        catch (ChromiumNotFoundException e) { Log.Error($"web view unavailable: {e.Message}"); }

        // Close the browser gracefully first (it saves its cookies), then stop the dev server.
        host.OnQuit.Add(async () =>
        {
            if (_webViews != null) await _webViews.DisposeAsync().ConfigureAwait(false);
            if (_devServer is { IsCompletedSuccessfully: true } server) await server.Result.DisposeAsync().ConfigureAwait(false);
        });

        return new AppPlatform
        {
            SettingsStore = FilePlayerPrefs.Open(dataDir ?? FilePlayerPrefs.DefaultDataDirectory()),
            LocaleSource = new DesktopLocaleSource(_options.Locale),
            WebViewFactory = _webViews,
            SystemBrowser = new XdgSystemBrowser(),
            Clipboard = new RaylibClipboard(),
        };
    }

    private void StartDevServer(string? dataDir, DesktopHost host)
    {
        // The port the Develop assets name when it is free (else another), held until the server starts, so the
        // first scene knows the address without waiting for the server to be up.
        PortReservation port;
        try { port = PortReservation.Reserve(DevServerPort); }
        catch (IOException e)
        {
            Log.Error($"dev server: {e.Message}");
            return;
        }
        var serverOptions = new DevServerOptions
        {
            Port = port.Port,
            DataDir = dataDir != null ? Path.Combine(dataDir, "devserver") : null,
            ConfigDir = ConfigurationAssets.SecretsDirectory,
        };
        // The certificate first (created on a first run): its pin is needed as soon as the first scene loads.
        var pin = Task.Run(() =>
        {
            var dir = DevPaths.DataDir(serverOptions.DataDir);
            DevPaths.EnsurePrivateDir(dir);
            return DevCertificate.SpkiPin(DevCertificate.LoadOrCreate(dir));
        });
        // The server itself is not needed before the splash is over: it starts once the first frame is shown,
        // so its start-up does not compete with the window's.
        var serverStarted = new TaskCompletionSource<DevServerHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        _devServer = serverStarted.Task;
        host.FirstFrameShown += () => Task.Run(async () =>
        {
            try
            {
                await pin.ConfigureAwait(false);
                port.Dispose();
                var server = await DevServerHost.StartAsync(serverOptions).ConfigureAwait(false);
                Log.Info($"dev server: {server.ListeningLine}");
                serverStarted.SetResult(server);
            }
            catch (Exception e)
            {
                port.Dispose();
                Log.Error($"dev server did not start on port {serverOptions.Port}: {e.Message}");
                serverStarted.SetException(e);
            }
        });

        // Trust the dev server's certificate by its pin alone, in the API client and the browser. Runs in the first scene.
        ConfigurationAssets.AfterLoad = assets =>
        {
            if (assets.ServerSet != ConfigurationAssets.DefaultServerSet) return;
            if (serverOptions.Port != DevServerPort) assets.UseDevServerPort(serverOptions.Port);
            try
            {
                if (!pin.Wait(DevServerStartTimeout)) throw new TimeoutException("its certificate was not ready in time");
            }
            catch (Exception e)
            {
                Log.Error($"dev server: {(e as AggregateException)?.InnerException?.Message ?? e.Message}");
                return;
            }
            com.ombel.tarvik.ApiHttpClient.ConfigureTrust(assets.ApplicationInfo.ServerConnectType, pin.Result);
            if (_chromiumOptions != null) _chromiumOptions.TrustedSpkiPin = pin.Result;
        };
    }
}
