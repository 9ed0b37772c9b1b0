using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Hosting;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// Everything the desktop app reaches: the platform of <see cref="DesktopPlatform"/> (settings store, locale,
/// browser, clipboard, Chromium web view, the Develop set's dev server and its trust), plus the push SDK that
/// talks to the push service, the notification permission setting and the integrity attestation, hung on the
/// loop before the app is installed. The consent cookie helpers use the web view's own cookie store.
/// </summary>
public static class DesktopServices
{
    public static AppPlatform Create(DesktopOptions options, EngineLoop loop, DesktopHost host)
    {
        var platform = new DesktopPlatform(options).Create(loop, host);
        var permission = new SettingNotificationPermission();
        var dataDir = options.DataDir ?? FilePlayerPrefs.DefaultDataDirectory();
        // The push service lives on the API host the app talks to (the dev server in development).
        loop.SetService<IPushSdk>(new DesktopPushSdk(() => ApplicationManager.Instance.Url, () => ApiHttpClient.Shared, permission, dataDir));
        loop.SetService<INotificationPermission>(permission);
        loop.SetService<IIntegrityAttestation>(new ImmediateIntegrityAttestation());
        if (platform.WebViewFactory != null) UtilityFunction.Instance.CookieStore = platform.WebViewFactory.Cookies;
        return platform;
    }
}
