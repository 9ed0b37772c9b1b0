using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Hosting;
using Vela.Desktop.Input;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Platform;

/// <summary>
/// Everything the desktop app reaches: the settings store, the locale, the system browser, the
/// Chromium web view (closed gracefully at quit so its cookies are written), in the Develop set the embedded
/// dev server with its trust, and, hung on the loop before the app is installed, the push SDK that talks to
/// the push service (its pushes shown as the desktop's notifications), the notification permission setting and
/// the integrity attestation. The consent cookie
/// helpers use the browser's own cookie store. The clipboard is the window's: the host sets it when the window opens.
/// </summary>
public static class DesktopServices
{
    public static AppPlatform Create(DesktopOptions options, EngineLoop loop, DesktopHost host)
    {
        var dataDir = options.DataDir;
        if (dataDir != null) ConfigurationAssets.SecretsDirectory = Path.Combine(dataDir, "config");

        var browser = new ChromiumOptions { DeveloperTools = options.WebViewDevTools };
        if (dataDir != null) browser.ProfileDirectory = Path.Combine(dataDir, "webview");

        IAsyncDisposable? develop = null;
        if (ConfigurationAssets.BuildServerSet() == ConfigurationAssets.DefaultServerSet)
        {
            if (ExternalDevServer.FromEnvironment() is { } external) external.Use(browser);
            else develop = StartDevelop(options, loop, host, dataDir, browser);
            DevDeviceSignIn.TurnOn(options);
        }

        ChromiumWebViewFactory? webViews = null;
        try { webViews = new ChromiumWebViewFactory(browser, loop); }
        catch (ChromiumNotFoundException e)
        {
            // Said on stderr too: production builds log nothing, and the user must learn how to install it.
            Console.Error.WriteLine($"vela: {e.Message}");
            Log.Error($"web view unavailable: {e.Message}");
        }

        // The browser first (it writes its cookies as it closes), then the server it may still be talking to.
        host.OnQuit.Add(async () =>
        {
            if (webViews != null) await webViews.DisposeAsync().ConfigureAwait(false);
            if (develop != null) await develop.DisposeAsync().ConfigureAwait(false);
        });

        Video.DesktopVideo.Install(loop, host);

        var settingsDir = dataDir ?? FilePlayerPrefs.DefaultDataDirectory();
        var permission = new SettingNotificationPermission();
        // The push service lives on the API host the app talks to (the dev server in development).
        var push = new DesktopPushSdk(() => ApplicationManager.Instance.Url, () => ApiHttpClient.Shared, permission, settingsDir);
        loop.SetService<IPushSdk>(push);
        // Pushes become the desktop's notifications; a click brings the window up on its page.
        var notifications = new Push.DesktopNotifications();
        var relay = new Push.PushNotificationRelay(notifications, permission, loop, host.BringToFront);
        push.PushReceived += notice => _ = relay.ShowAsync(notice);
        // Before the dev server stops: a stream cut by its stop would only be opened again.
        host.OnQuit.Insert(0, async () =>
        {
            await push.DisposeAsync().ConfigureAwait(false);
            await notifications.DisposeAsync().ConfigureAwait(false);
        });
        loop.SetService<INotificationPermission>(permission);
        loop.SetService<IIntegrityAttestation>(new ImmediateIntegrityAttestation());
        loop.SetService(Bluetooth.DesktopBeaconScanning.ForThisBuild());
        if (webViews != null) UtilityFunction.Instance.CookieStore = webViews.Cookies;
        DesktopDeviceSignIn.Install(new XdgSystemBrowser());

        return new AppPlatform
        {
            SettingsStore = FilePlayerPrefs.Open(settingsDir),
            LocaleSource = new DesktopLocaleSource(options.Locale),
            WebViewFactory = webViews,
            SystemBrowser = new XdgSystemBrowser(),
        };
    }

#if VELA_AOT
    // This build cannot carry the dev server (ASP.NET): it runs beside the app as its child.
    private static ChildDevServer StartDevelop(DesktopOptions options, EngineLoop loop, DesktopHost host, string? dataDir, ChromiumOptions browser)
    {
        var develop = ChildDevServer.Create(dataDir, ConfigurationAssets.SecretsDirectory, browser, member: ChildDevSwitches.Member(options));
        // As the embedded one: started once the first frame is shown; the gate waits for it.
        host.FirstFrameShown += () => develop.StartServer();
        loop.SetService<IBackendReadiness>(develop);
        ChildDevSwitches.Attach(options, develop, loop, host);
        return develop;
    }
#else
    // Its own method: the embedded dev server's types (and ASP.NET) load only when it is the one used.
    private static DevelopProfile StartDevelop(DesktopOptions options, EngineLoop loop, DesktopHost host, string? dataDir, ChromiumOptions browser)
    {
        var develop = DevelopProfile.Create(dataDir, ConfigurationAssets.SecretsDirectory, browser);
        // Not needed before the splash is over: it starts once the first frame is shown, so its start-up
        // does not compete with the window's; the gate waits for it.
        host.FirstFrameShown += develop.StartServer;
        loop.SetService<IBackendReadiness>(develop);
        DevSwitches.Attach(options, develop, loop, host);
        return develop;
    }
#endif
}
