using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Testing;

/// <summary>
/// The web view component in memory, for tests. With a loop, page events arrive on its main-thread queue
/// (as from a real browser: a frame later); without one they are raised inside the call that caused them.
/// </summary>
public sealed class FakeWebViewFactory : IWebViewFactory
{
    public const string FakeUserAgent = "Mozilla/5.0 (Linux; Android 14) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/156.0.0.0 Mobile Safari/537.36";
    public const string LocalRoot = "file:///vela-data/";

    private readonly Action<Action>? _dispatch;
    private int _documents;

    public FakeWebViewFactory(EngineLoop? loop = null)
    {
        if (loop != null) _dispatch = loop.MainThread.Post;
    }

    public FakeWebViewSite Site { get; } = new();

    public InMemoryCookieStore CookieStore { get; } = new();

    public ICookieStore Cookies => CookieStore;

    /// <summary>Every instance made, in order (disposed ones included).</summary>
    public List<FakeWebView> Created { get; } = [];

    public FakeWebView? Last => Created.Count > 0 ? Created[^1] : null;

    public string DefaultUserAgent { get; set; } = FakeUserAgent;

    public int WarmUpCount { get; private set; }
    public int ShutdownCount { get; private set; }

    public WebViewLogLevel LogLevel { get; set; } = WebViewLogLevel.Warning;
    public bool RemoteDebuggingEnabled { get; set; }
    public bool JavaScriptEnabled { get; set; } = true;
    public bool JavaScriptCanOpenWindows { get; set; }
    public bool InlineMediaPlaybackEnabled { get; set; }

    public IWebView Create(string name)
    {
        var view = new FakeWebView(this, name);
        Created.Add(view);
        return view;
    }

    public Task<string> WarmUpAsync()
    {
        WarmUpCount++;
        return Task.FromResult(DefaultUserAgent);
    }

    public Task ShutdownAsync()
    {
        ShutdownCount++;
        return Task.CompletedTask;
    }

    /// <summary>A document identity no view of this factory has had before.</summary>
    internal string NewDocument() => $"document-{++_documents}";

    internal void Raise(Action action)
    {
        if (_dispatch != null) _dispatch(action);
        else action();
    }
}
