namespace Vela.App.Platform;

public enum WebViewLogLevel { Off, Error, Warning, Info, Verbose }

/// <summary>
/// The embedded web view component: makes instances and holds the process-wide switches and cookie store.
/// Hung on the engine loop's services.
/// </summary>
public interface IWebViewFactory
{
    /// <summary>A new hidden instance with the given object name, with no history.</summary>
    IWebView Create(string name);

    ICookieStore Cookies { get; }

    /// <summary>The component's own user agent, before any instance changes it; waits for the component if needed.</summary>
    string DefaultUserAgent { get; }

    /// <summary>Starts the component early so the first page and <see cref="DefaultUserAgent"/> come fast; gives the default user agent.</summary>
    Task<string> WarmUpAsync();

    WebViewLogLevel LogLevel { get; set; }

    /// <summary>Whether web contents may be inspected with the browser's developer tools; takes effect when the component starts.</summary>
    bool RemoteDebuggingEnabled { get; set; }

    bool JavaScriptEnabled { get; set; }

    bool JavaScriptCanOpenWindows { get; set; }

    bool InlineMediaPlaybackEnabled { get; set; }

    /// <summary>Closes the component gracefully, so that its cookie store is written out.</summary>
    Task ShutdownAsync();
}
