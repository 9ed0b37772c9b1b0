using Vela.App.Platform;

namespace Vela.App.Testing;

/// <summary>
/// What the fake web views find at each URL: a status, a load error, the messages the page sends once it
/// has loaded, and messages it sends in answer to a script. Unknown URLs answer 200. A URL rule matches
/// exactly, or as a prefix when it ends with "*".
/// </summary>
public sealed class FakeWebViewSite
{
    public sealed class FakePage
    {
        public int Status { get; set; } = 200;
        public (int Code, string Message)? Error { get; set; }
        public List<string> MessagesOnLoad { get; } = [];
        public List<(string ScriptStart, string Message)> MessagesOnScript { get; } = [];
        /// <summary>The load starts and never ends (a stalled server): no finished page, no error.</summary>
        public bool Hangs { get; set; }
        /// <summary>Where the page sends the view after loading (a redirect by script), if anywhere.</summary>
        public string? RedirectTo { get; set; }
    }

    private readonly List<(string Pattern, FakePage Page)> _pages = [];

    /// <summary>The page rule for a URL pattern, made on first use.</summary>
    public FakePage Page(string pattern)
    {
        foreach (var (p, page) in _pages)
            if (p == pattern) return page;
        var made = new FakePage();
        _pages.Add((pattern, made));
        return made;
    }

    public FakeWebViewSite Status(string pattern, int status)
    {
        Page(pattern).Status = status;
        return this;
    }

    public FakeWebViewSite Error(string pattern, int code, string message)
    {
        Page(pattern).Error = (code, message);
        return this;
    }

    /// <summary>The page navigates to these bridge URLs once it has loaded.</summary>
    public FakeWebViewSite SendsOnLoad(string pattern, params string[] messageUrls)
    {
        Page(pattern).MessagesOnLoad.AddRange(messageUrls);
        return this;
    }

    /// <summary>The page answers a script starting with <paramref name="scriptStart"/> by navigating to <paramref name="messageUrl"/>.</summary>
    public FakeWebViewSite SendsOnScript(string pattern, string scriptStart, string messageUrl)
    {
        Page(pattern).MessagesOnScript.Add((scriptStart, messageUrl));
        return this;
    }

    public FakeWebViewSite Hangs(string pattern)
    {
        Page(pattern).Hangs = true;
        return this;
    }

    public FakeWebViewSite Redirects(string pattern, string url)
    {
        Page(pattern).RedirectTo = url;
        return this;
    }

    internal FakePage? Find(string url)
    {
        FakePage? best = null;
        var bestLength = -1;
        foreach (var (p, page) in _pages)
        {
            if (p == url) return page;
            if (p.EndsWith('*') && url.StartsWith(p[..^1], StringComparison.Ordinal) && p.Length > bestLength)
            {
                best = page;
                bestLength = p.Length;
            }
        }
        return best;
    }
}
