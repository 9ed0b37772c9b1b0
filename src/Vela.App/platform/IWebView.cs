using Vela.Engine;

namespace Vela.App.Platform;

/// <summary>
/// One embedded web view, made per window by <see cref="IWebViewFactory"/>. Every event is raised on
/// the main thread. Instances share the process-wide cookie store; a new instance has no history.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Object name of the instance; windows find their instance by it.</summary>
    string Name { get; }

    bool IsDisposed { get; }

    /// <summary>A page begins to load (main document only): its URL.</summary>
    event Action<IWebView, string>? PageStarted;

    /// <summary>A page finished loading: HTTP status of its main document, then its URL.</summary>
    event Action<IWebView, int, string>? PageFinished;

    /// <summary>A page could not be loaded, or the page's process died: an error code and its message.</summary>
    event Action<IWebView, int, string>? PageError;

    /// <summary>The page navigated to a URL of a registered scheme; nothing was loaded.</summary>
    event Action<IWebView, WebViewMessage>? MessageReceived;

    void LoadUrl(string url);

    /// <summary>Loads a file of the app's read-only data folder, by its path relative to that folder.</summary>
    void LoadLocalFile(string relativePath);

    /// <summary>The URL through which a file of the app's read-only data folder is loaded.</summary>
    string LocalFileUrl(string relativePath);

    /// <summary>Runs a script in the current page without waiting for it; an answer to a page's message uses <see cref="Reply"/>.</summary>
    void EvaluateJs(string script);

    /// <summary>
    /// Runs a script in the document that sent <paramref name="to"/>, without waiting for it. When that
    /// document is gone (the page navigated on) the script is dropped and logged by the message's name.
    /// </summary>
    void Reply(WebViewMessage to, string script);

    /// <summary>Navigations to this scheme arrive as <see cref="MessageReceived"/> and leave the page where it is.</summary>
    void AddUrlScheme(string scheme);

    bool Visible { get; }

    void SetVisibility(bool visible);

    /// <summary>The web view covers this rectangle, following it when the layout changes (null: not placed).</summary>
    void SetLayoutRect(RectTransform? rect);

    /// <summary>The user agent sent with every request of this instance; starts as the component's default.</summary>
    string UserAgent { get; set; }

    /// <summary>The URL of the page shown (empty before the first load).</summary>
    string Url { get; }

    bool CanGoBack { get; }
    bool CanGoForward { get; }
    void GoBack();
    void GoForward();
    void Stop();
    void ClearCache();

    /// <summary>Whether the component steps back by itself on the back key (the windows handle it themselves).</summary>
    bool BackButtonEnabled { get; set; }

    bool BackForwardGesturesEnabled { get; set; }

    bool ZoomEnabled { get; set; }
}
