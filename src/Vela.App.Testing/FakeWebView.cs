using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Testing;

/// <summary>
/// One in-memory web view: loads answer from <see cref="FakeWebViewSite"/>, history behaves like a browser's,
/// and what the app did (loads, scripts, visibility, settings) is recorded for tests to read. Every page shown
/// is a document of its own, as in a browser: a reply reaches the document that sent the message, or is dropped
/// when that document was navigated away.
/// </summary>
public sealed class FakeWebView : IWebView
{
    private readonly FakeWebViewFactory _factory;
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _history = [];
    private int _index = -1;
    private string? _userAgent;
    private string _document = "";

    internal FakeWebView(FakeWebViewFactory factory, string name)
    {
        _factory = factory;
        Name = name;
    }

    public string Name { get; }
    public bool IsDisposed { get; private set; }

    public event Action<IWebView, string>? PageStarted;
    public event Action<IWebView, int, string>? PageFinished;
    public event Action<IWebView, int, string>? PageError;
    public event Action<IWebView, WebViewMessage>? MessageReceived;

    /// <summary>Every URL the app asked to load, in order (local files as their file URL).</summary>
    public List<string> Loads { get; } = [];

    /// <summary>Every script run in a page: the URL shown at the time, and the script.</summary>
    public List<(string Url, string Script)> Scripts { get; } = [];

    public IEnumerable<string> ScriptTexts => Scripts.Select(s => s.Script);

    /// <summary>Replies that reached a frame inside the page shown: the page's URL, and the script.</summary>
    public List<(string Url, string Script)> FrameScripts { get; } = [];

    /// <summary>Replies dropped because the document that sent the message was gone: "scheme:path", and the script.</summary>
    public List<(string Message, string Script)> DroppedReplies { get; } = [];

    /// <summary>The document shown (empty before the first page); each page loaded, error page or reload is a new one.</summary>
    public string Document => _document;

    public IReadOnlyCollection<string> Schemes => _schemes;
    public IReadOnlyList<string> History => _history;

    public bool Visible { get; private set; }
    public List<bool> VisibilityChanges { get; } = [];
    public RectTransform? LayoutRect { get; private set; }
    public int StopCount { get; private set; }
    public int CacheClearCount { get; private set; }

    public string UserAgent
    {
        get => _userAgent ?? _factory.DefaultUserAgent;
        set => _userAgent = value;
    }

    public string Url => _index >= 0 ? _history[_index] : "";

    public bool CanGoBack => _index > 0;
    public bool CanGoForward => _index >= 0 && _index < _history.Count - 1;

    public bool BackButtonEnabled { get; set; } = true;
    public bool BackForwardGesturesEnabled { get; set; }
    public bool ZoomEnabled { get; set; }

    public void LoadUrl(string url)
    {
        if (IsDisposed) return;
        Loads.Add(url);
        Navigate(url, fromHistory: false);
    }

    public void LoadLocalFile(string relativePath) => LoadUrl(LocalFileUrl(relativePath));

    public string LocalFileUrl(string relativePath) => FakeWebViewFactory.LocalRoot + relativePath.TrimStart('/');

    public void EvaluateJs(string script)
    {
        if (IsDisposed) return;
        Scripts.Add((Url, script));
        var page = _factory.Site.Find(Url);
        if (page == null) return;
        foreach (var (start, message) in page.MessagesOnScript)
            if (script.StartsWith(start, StringComparison.Ordinal)) SendMessage(message);
    }

    public void Reply(WebViewMessage to, string script)
    {
        if (IsDisposed) return;
        if (_document.Length > 0 && to.Document == _document) EvaluateJs(script);
        else if (_document.Length > 0 && to.Document == FrameDocument) FrameScripts.Add((Url, script));
        else
        {
            DroppedReplies.Add(($"{to.Scheme}:{to.Path}", script));
            Log.Info($"web view {Name}: a reply to {to.Scheme}:{to.Path} was dropped: its page is gone");
        }
    }

    public void AddUrlScheme(string scheme) => _schemes.Add(scheme);

    public void SetVisibility(bool visible)
    {
        Visible = visible;
        VisibilityChanges.Add(visible);
    }

    public void SetLayoutRect(RectTransform? rect) => LayoutRect = rect;

    public void GoBack()
    {
        if (!CanGoBack) return;
        _index--;
        Navigate(_history[_index], fromHistory: true);
    }

    public void GoForward()
    {
        if (!CanGoForward) return;
        _index++;
        Navigate(_history[_index], fromHistory: true);
    }

    public void Stop() => StopCount++;

    public void ClearCache() => CacheClearCount++;

    /// <summary>
    /// The page shown navigates to <paramref name="rawUrl"/>: a registered scheme arrives as a message from the
    /// current page's origin (or the given one), other URLs load like a link.
    /// </summary>
    public void SendMessage(string rawUrl, bool fromTopFrame = true, string? origin = null)
    {
        if (IsDisposed) return;
        if (!PageBridgeMessageParser.TryParse(rawUrl, out var message) || !_schemes.Contains(message.Scheme))
        {
            if (rawUrl.StartsWith("http", StringComparison.OrdinalIgnoreCase)) Navigate(rawUrl, fromHistory: false);
            return;
        }
        var current = Url;
        var local = current.StartsWith(FakeWebViewFactory.LocalRoot, StringComparison.Ordinal) && origin == null;
        var sent = message with
        {
            Origin = origin ?? (local ? "" : PageBridgeOriginGate.NormalizeOrigin(current) ?? ""),
            IsTopFrame = fromTopFrame,
            IsLocalPage = local,
            Document = fromTopFrame ? _document : FrameDocument,
        };
        _factory.Raise(() => MessageReceived?.Invoke(this, sent));
    }

    /// <summary>The page's process dies (or the browser with it): the view reports the error and its page is gone.</summary>
    public void Crash(int code = -1000, string message = "the page's process crashed")
    {
        if (IsDisposed) return;
        _document = "";
        _factory.Raise(() => PageError?.Invoke(this, code, message));
    }

    public void Dispose() => IsDisposed = true;

    // The one frame a fake page has lives and goes with the page's document.
    private string FrameDocument => _document.Length > 0 ? _document + "/frame" : "";

    private void Navigate(string url, bool fromHistory)
    {
        var page = _factory.Site.Find(url);
        _factory.Raise(() => PageStarted?.Invoke(this, url));
        if (page is { Hangs: true }) return;
        // The old document is replaced when the new one commits: a page that never answers leaves it in place.
        _document = _factory.NewDocument();
        if (page?.Error is { } error)
        {
            _factory.Raise(() => PageError?.Invoke(this, error.Code, error.Message));
            return;
        }
        if (!fromHistory)
        {
            if (_index < _history.Count - 1) _history.RemoveRange(_index + 1, _history.Count - _index - 1);
            _history.Add(url);
            _index = _history.Count - 1;
        }
        var status = page?.Status ?? 200;
        _factory.Raise(() => PageFinished?.Invoke(this, status, url));
        if (page == null) return;
        foreach (var m in page.MessagesOnLoad) SendMessage(m);
        if (page.RedirectTo != null) Navigate(page.RedirectTo, fromHistory: false);
    }
}
