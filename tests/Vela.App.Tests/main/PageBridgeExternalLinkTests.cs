/*
 * Checks how a page's external links leave the web view: TryGetBrowserUrl turns the custom scheme
 * into an https address or refuses it, and Dispatch sends each message to the browser, to the
 * shell call handler or nowhere. Dispatch asks the origin gate first, so the second test needs a
 * loaded page whose origin the gate knows.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Bridge;

public sealed class PageBridgeExternalLinkTests : CoreTestBase
{
    /// <summary>
    /// Records the addresses instead of opening a real browser.
    /// </summary>
    private sealed class RecordingBrowser : ISystemBrowser
    {
        public List<string> Opened { get; } = [];
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// The leading scheme alone is swapped, so the same word later in the path or query survives.
    /// The accepted address comes out in normal form: "Example.com" becomes "example.com/". A
    /// missing host, a space in the host and a line break are refused.
    /// </summary>
    [Theory]
    [InlineData("ex-mirdoapp://example.com/a?b=1", "https://example.com/a?b=1")]
    [InlineData("ex-mirdoapp://example.com/ex-mirdoapp/x?u=ex-mirdoapp", "https://example.com/ex-mirdoapp/x?u=ex-mirdoapp")]
    [InlineData("EX-MIRDOAPP://Example.com", "https://example.com/")]
    [InlineData("ex-mirdoapp:/relative/path", null)]
    [InlineData("ex-mirdoapp:javascript:alert(1)", null)]
    [InlineData("ex-mirdoapp://", null)]
    [InlineData("ex-mirdoapp://bad host/x", null)]
    [InlineData("ex-mirdoapp://example.com/a\nb", null)]
    [InlineData("shellcall://example.com", null)]
    [InlineData("http://example.com", null)]
    public void Only_the_scheme_prefix_is_replaced_and_only_https_with_a_host_opens(string raw, string? url)
    {
        Assert.Equal(url != null, PageBridgeExternalLink.TryGetBrowserUrl(raw, out var got));
        if (url != null) Assert.Equal(url, got);
    }

    [Fact]
    public void Dispatch_opens_external_links_hands_shell_calls_on_and_drops_what_the_gate_refuses()
    {
        var factory = new FakeWebViewFactory();
        var view = (FakeWebView)factory.Create("WebViewObject");
        // The view has to know both schemes before the page sends its first message.
        PageBridge.RegisterSchemes(view);
        var gate = new PageBridgeOriginGate(["https://site.example"], "https://api.example");
        var browser = new RecordingBrowser();
        var calls = new List<string>();
        view.MessageReceived += (_, m) => PageBridge.Dispatch(m, gate, browser, c => calls.Add(c.Path));
        view.LoadUrl("https://site.example/page");

        view.SendMessage("ex-mirdoapp://help.example/faq");
        // The origin is allowed here, but no https address can be made of it, so nothing opens.
        view.SendMessage("ex-mirdoapp:javascript:alert(1)");
        view.SendMessage("shellcall://getLangData");
        // Both kinds of message are dropped when they come from a subframe, even on an allowed
        // site.
        view.SendMessage("shellcall://getLoginData", fromTopFrame: false);
        view.SendMessage("ex-mirdoapp://help.example/other", fromTopFrame: false);

        Assert.Equal(["https://help.example/faq"], browser.Opened);
        Assert.Equal(["getLangData"], calls);
        Assert.Equal(["ex-mirdoapp", "shellcall"], view.Schemes.Order());
    }
}
