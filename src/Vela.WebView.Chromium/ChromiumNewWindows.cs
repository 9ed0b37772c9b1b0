using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// The windows one page opens: never kept (the app has one view per window). A window's address is shown in
/// the view instead only when the page's top-level document opened it and it is an http(s) address; the
/// browser's record of the opening frame decides, never the page, so a frame (sandboxed or not) cannot move
/// the top page, and script, data, file or blob windows are never loaded.
/// </summary>
internal sealed class ChromiumNewWindows
{
    private const int AddressPolls = 100;
    private static readonly TimeSpan AddressPoll = TimeSpan.FromMilliseconds(50);

    private readonly ChromiumBrowser _browser;
    private readonly string _viewName;
    private readonly Func<string> _mainFrameId;
    private readonly Action<string> _show;
    private readonly object _lock = new();
    private IBrowser? _source;
    private string _pageTargetId = "";

    /// <param name="mainFrameId">The page's main frame now.</param>
    /// <param name="show">Called with the address of a window the top-level document opened.</param>
    public ChromiumNewWindows(ChromiumBrowser browser, string viewName, Func<string> mainFrameId, Action<string> show)
    {
        _browser = browser;
        _viewName = viewName;
        _mainFrameId = mainFrameId;
        _show = show;
    }

    /// <summary>Watches the windows opened by the page of <paramref name="pageTargetId"/> (the one before is let go).</summary>
    public void Watch(IBrowser source, string pageTargetId)
    {
        Stop();
        lock (_lock)
        {
            _source = source;
            _pageTargetId = pageTargetId;
        }
        source.TargetDiscovered += OnTargetDiscovered;
    }

    public void Stop()
    {
        IBrowser? source;
        lock (_lock)
        {
            source = _source;
            _source = null;
            _pageTargetId = "";
        }
        if (source != null) source.TargetDiscovered -= OnTargetDiscovered;
    }

    private void OnTargetDiscovered(object? sender, TargetChangedArgs e)
    {
        string page;
        lock (_lock) page = _pageTargetId;
        if (e.TargetInfo is { Type: TargetType.Page } info && page.Length > 0 && info.OpenerId == page) _ = HandleAsync(info.TargetId);
    }

    private async Task HandleAsync(string targetId)
    {
        try
        {
            var browser = await _browser.GetSessionAsync().ConfigureAwait(false);
            var info = await InfoAsync(browser, targetId).ConfigureAwait(false);
            var fromTop = info.TryGetProperty("openerFrameId", out var f) && f.GetString() is { Length: > 0 } frame && frame == _mainFrameId();
            var url = "";
            // A new window learns its address a moment after it is made; a script or blank one never does.
            for (var i = 0; fromTop && i < AddressPolls; i++)
            {
                url = info.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "";
                if (url.Length > 0 && url != "about:blank") break;
                await Task.Delay(AddressPoll).ConfigureAwait(false);
                info = await InfoAsync(browser, targetId).ConfigureAwait(false);
            }
            await browser.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = targetId }).ConfigureAwait(false);
            if (!fromTop) Log.Info($"web view {_viewName}: a new window opened by a frame was not shown");
            else if (IsHttp(url)) _show(url);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Info($"web view {_viewName}: a new window went before it was handled: {e.Message}");
        }
    }

    private static async Task<JsonElement> InfoAsync(ICDPSession browser, string targetId)
    {
        var r = await browser.SendAsync("Target.getTargetInfo", new JsonObject { ["targetId"] = targetId }).ConfigureAwait(false);
        return r?.GetProperty("targetInfo").Clone() ?? throw new InvalidOperationException("no target info");
    }

    private static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
