using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The gallery's web view component: views that load nothing and draw as a blank page where a real view
/// would be, so a web view window is seen as it looks (its bars, buttons and frame) without a browser.
/// </summary>
public sealed class GalleryWebViewFactory : IWebViewFactory
{
    public const string UserAgent = "Mozilla/5.0 (Linux; Android 14) VelaGallery";

    private readonly EngineLoop _loop;

    public GalleryWebViewFactory(EngineLoop loop) => _loop = loop;

    public ICookieStore Cookies { get; } = new NoCookies();

    public string DefaultUserAgent => UserAgent;

    public WebViewLogLevel LogLevel { get; set; } = WebViewLogLevel.Warning;
    public bool RemoteDebuggingEnabled { get; set; }
    public bool JavaScriptEnabled { get; set; } = true;
    public bool JavaScriptCanOpenWindows { get; set; }
    public bool InlineMediaPlaybackEnabled { get; set; }

    public IWebView Create(string name) => new GalleryWebView(_loop, name, UserAgent);

    public Task<string> WarmUpAsync() => Task.FromResult(UserAgent);

    public Task ShutdownAsync() => Task.CompletedTask;

    // No page ever sets one, and the gallery keeps nothing after it closes.
    private sealed class NoCookies : ICookieStore
    {
        public string GetCookie(string url, string name) => "";
        public void SetCookie(string url, string setCookie) { }
        public void DeleteAll() { }
        public void Flush() { }
    }
}
