using Vela.App;
using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>
/// The force-update dialog. Its button opens the download page; the app cannot go on with this
/// version, so once the user comes back to the app the dialog shows again.
/// </summary>
public static class ForceUpdateDialog
{
    private static bool _pending;

    /// <summary>True once a forced update was announced in this run.</summary>
    public static bool IsPending => _pending;

    public static void Show()
    {
        _pending = true;
        ApiImplement.OpenErrorWindow(Text("ForceUpdate"), Text("ButtonUpdate"), MoveStore, Text("ForceUpdateTitle"));
    }

    /// <summary>On desktop the download page of the build's settings; elsewhere the store's details page.</summary>
    public static void MoveStore()
    {
        var urls = ApplicationManager.Instance.BrowserUrls;
        var page = !string.IsNullOrEmpty(urls.DesktopDownloadUrl) ? urls.DesktopDownloadUrl : UtilityFunction.Instance.GetStorePageUrl();
        if (!EndpointUrlCheck.IsAcceptableUrl(page, ApplicationManager.Instance.ApplicationInfo.ServerConnectType))
        {
            Log.Warning("force update: no download page is configured for this build");
            return;
        }
        var opening = SystemBrowserAccess.Current.TryOpenAsync(page);
        if (opening.IsCompleted)
        {
            if (!Opened(opening)) ShowOpenFailed(page);
            return;
        }
        // The verdict comes later, off the main thread; the dialog is the main thread's.
        var loop = EngineLoop.Current;
        opening.ContinueWith(t =>
        {
            if (!Opened(t)) loop?.MainThread.Post(() => ShowOpenFailed(page));
        }, TaskScheduler.Default);
    }

    private static bool Opened(Task<bool> opening) => opening.IsCompletedSuccessfully && opening.Result;

    /// <summary>The dialog stays, now with the address to open by hand: without it the app shows nothing it can go on with.</summary>
    private static void ShowOpenFailed(string page)
    {
        var failed = string.Format(Text("SystemBrowserOpenFailed"), page);
        var message = (Text("ForceUpdate") + "\\n" + failed).Replace("\\n", "\n", StringComparison.Ordinal);
        ApiImplement.OpenErrorWindow(message, Text("ButtonUpdate"), MoveStore, Text("ForceUpdateTitle"));
    }

    /// <summary>Forwarded by the connection object: regaining focus after an announced update shows the dialog again.</summary>
    public static void OnApplicationFocus(bool focused)
    {
        if (focused && _pending) Show();
    }

    internal static void ResetForTests() => _pending = false;

    private static string Text(string key) => UtilityFunction.Instance.GetLocalizeText(key);
}
