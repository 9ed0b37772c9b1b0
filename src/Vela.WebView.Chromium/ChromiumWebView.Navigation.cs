using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// Navigation and history: loads, the page events that start, finish or fail one, and the history the back
/// key walks.
/// </summary>
public sealed partial class ChromiumWebView
{
    // Written by protocol threads, read by the main thread: guarded by _lock.
    private readonly Dictionary<string, string> _documentRequests = [];
    private readonly Dictionary<string, int> _statusByLoader = [];
    private readonly HashSet<string> _reportedLoaders = [];
    private string _currentLoader = "";
    private bool _showingErrorPage;
    private string _url = "";
    private List<(int Id, string Url)> _entries = [];
    private int _index = -1;
    // The entry a history step goes to, from the step until it commits: the browser still reports the page being
    // left as current meanwhile, and whoever asks at the step's start must already see where it goes.
    private int _historyTarget = -1;
    // A main-frame navigation started and not yet committed or failed: the page being left may still fire its
    // load event, which is not the end of the new load.
    private bool _navigationPending;

    public string Url
    {
        get { lock (_lock) return _url; }
    }

    public bool CanGoBack
    {
        get { lock (_lock) return _index > FirstRealEntry(); }
    }

    public bool CanGoForward
    {
        get { lock (_lock) return _index >= 0 && _index < _entries.Count - 1; }
    }

    public bool BackButtonEnabled { get; set; } = true;
    public bool BackForwardGesturesEnabled { get; set; }
    public bool ZoomEnabled { get; set; }

    public void LoadUrl(string url)
    {
        if (_disposed) return;
        if (!BridgeScript.IsWebScheme(url))
        {
            // Handing an app scheme to the browser would leave the page deaf to input.
            Log.Warning($"web view {Name}: not loading a non-web address");
            return;
        }
        Enqueue(s =>
        {
            var navigate = s.SendAsync("Page.navigate", new JsonObject { ["url"] = url });
            _ = navigate.ContinueWith(t =>
            {
                if (t.IsFaulted || t.Result is not { } r) return;
                if (r.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
                {
                    lock (_lock) _navigationPending = false;
                    ReportError(r.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "", text);
                }
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        }, onFailure: e => Post(() => PageError?.Invoke(this, NetErrorCodes.BrowserExited, e.Message)));
    }

    public void LoadLocalFile(string relativePath) => LoadUrl(LocalFileUrl(relativePath));

    public string LocalFileUrl(string relativePath) => _factory.LocalFileUrl(relativePath);

    public void GoBack() => StepHistory(-1);

    public void GoForward() => StepHistory(+1);

    public void Stop() => Enqueue(s => s.SendAsync("Page.stopLoading"));

    private void StepHistory(int step)
    {
        lock (_lock)
        {
            var target = _index + step;
            if (_index < 0 || target < FirstRealEntry() || target >= _entries.Count) return;
            _index = target;
        }
        // The entry is looked up when the command runs: the cached history may lag a navigation behind.
        Enqueue(async s =>
        {
            var r = await s.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
            if (r is not { } history) return;
            var entries = history.GetProperty("entries");
            var target = history.GetProperty("currentIndex").GetInt32() + step;
            var first = entries.GetArrayLength() > 0 && entries[0].GetProperty("url").GetString() == "about:blank" ? 1 : 0;
            if (target < first || target >= entries.GetArrayLength()) return;
            lock (_lock)
            {
                _entries = entries.EnumerateArray().Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("url").GetString() ?? "")).ToList();
                _index = _historyTarget = target;
            }
            await Fire(s.SendAsync("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = entries[target].GetProperty("id").GetInt32() })).ConfigureAwait(false);
        });
    }

    // History entry 0 of a new page is its initial blank document, which is not a page to go back to.
    private int FirstRealEntry() => _entries.Count > 0 && _entries[0].Url == "about:blank" ? 1 : 0;

    private bool HandleNavigationEvent(ICDPSession s, string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.frameStartedNavigating":
            {
                if (data.GetProperty("frameId").GetString() != MainFrameId)
                {
                    // A sandboxed frame of no origin has no navigation events for the page script to cancel:
                    // its app-scheme address reaches the browser and is that frame's message.
                    if (data.GetProperty("url").GetString() is { } frameUrl && !BridgeScript.IsWebScheme(frameUrl))
                        OnBridgeUrl(frameUrl, null, fromTopSession: false);
                    break;
                }
                var kind = data.TryGetProperty("navigationType", out var k) ? k.GetString() : "";
                if (kind is "sameDocument" or "historySameDocument") break;
                var url = data.GetProperty("url").GetString() ?? "";
                if (!BridgeScript.IsWebScheme(url)) break;
                if (_factory.LogLevel >= WebViewLogLevel.Verbose) Log.Info($"web view {Name}: started {PathOnly(url)}");
                lock (_lock) _navigationPending = true;
                Post(() => PageStarted?.Invoke(this, url));
                break;
            }
            case "Network.requestWillBeSent":
                if (data.TryGetProperty("type", out var rt) && rt.GetString() == "Document"
                    && data.TryGetProperty("frameId", out var rf) && rf.GetString() == MainFrameId)
                    lock (_lock) _documentRequests[data.GetProperty("requestId").GetString() ?? ""] = data.GetProperty("loaderId").GetString() ?? "";
                break;
            case "Network.responseReceived":
                if (data.TryGetProperty("type", out var st) && st.GetString() == "Document"
                    && data.TryGetProperty("frameId", out var sf) && sf.GetString() == MainFrameId)
                    lock (_lock) _statusByLoader[data.GetProperty("loaderId").GetString() ?? ""] = data.GetProperty("response").GetProperty("status").GetInt32();
                break;
            case "Network.loadingFailed":
            {
                string? loader;
                lock (_lock)
                    if (_documentRequests.TryGetValue(data.GetProperty("requestId").GetString() ?? "", out loader)) _navigationPending = false;
                if (loader != null) ReportError(loader, data.GetProperty("errorText").GetString() ?? "");
                break;
            }
            case "Page.frameNavigated":
            {
                var frame = data.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _)) break;
                var url = frame.GetProperty("url").GetString() ?? "";
                var unreachable = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
                lock (_lock)
                {
                    _mainFrameId = frame.GetProperty("id").GetString() ?? _mainFrameId;
                    _currentLoader = frame.TryGetProperty("loaderId", out var l) ? l.GetString() ?? "" : "";
                    _showingErrorPage = url.StartsWith("chrome-error:", StringComparison.Ordinal);
                    _url = unreachable ?? url;
                    _navigationPending = false;
                    _historyTarget = -1;
                }
                _ = RefreshHistory(s);
                break;
            }
            case "Page.navigatedWithinDocument":
                if (data.GetProperty("frameId").GetString() != MainFrameId) break;
                lock (_lock) _url = data.GetProperty("url").GetString() ?? _url;
                _ = RefreshHistory(s);
                break;
            case "Page.loadEventFired":
            {
                int status;
                string url;
                lock (_lock)
                {
                    if (_showingErrorPage || _navigationPending) break;
                    url = _url;
                    status = _statusByLoader.TryGetValue(_currentLoader, out var known) ? known : NoResponseStatus(url);
                    // Older navigations can no longer fail or finish; a long session must not keep them all.
                    if (_documentRequests.Count > 64)
                    {
                        _documentRequests.Clear();
                        _statusByLoader.Clear();
                        _reportedLoaders.Clear();
                    }
                }
                if (_factory.LogLevel >= WebViewLogLevel.Verbose) Log.Info($"web view {Name}: finished {status} {PathOnly(url)}");
                // The app asks whether it can go back as soon as a page has finished: have the history ready first.
                _ = RefreshHistory(s).ContinueWith(_ => Post(() => PageFinished?.Invoke(this, status, url)), TaskScheduler.Default);
                break;
            }
            default:
                return false;
        }
        return true;
    }

    // Local files and blank pages have no HTTP response; they loaded fine.
    private static int NoResponseStatus(string url) => url.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? 0 : 200;

    private void ReportError(string loader, string errorText)
    {
        if (NetErrorCodes.IsAbort(errorText)) return;
        lock (_lock)
            if (loader.Length > 0 && !_reportedLoaders.Add(loader)) return;
        var code = NetErrorCodes.Of(errorText);
        if (_factory.LogLevel >= WebViewLogLevel.Warning) Log.Warning($"web view {Name}: load failed: {errorText}");
        Post(() => PageError?.Invoke(this, code, errorText));
    }

    private Task RefreshHistory(ICDPSession s)
    {
        return s.SendAsync("Page.getNavigationHistory").ContinueWith(t =>
        {
            if (t.IsFaulted || t.Result is not { } r) return;
            var list = r.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("url").GetString() ?? "")).ToList();
            lock (_lock)
            {
                _entries = list;
                _index = _historyTarget >= 0 && _historyTarget < list.Count ? _historyTarget : r.GetProperty("currentIndex").GetInt32();
            }
        }, TaskScheduler.Default);
    }

    private static string PathOnly(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}{u.AbsolutePath}" : "(not a URL)";
}
