/*
 * Checks that a reply script runs only in the page whose message it answers. AskingWindow
 * registers one message that is answered inside its handler and one that is only recorded, while
 * ReplyLater replies from outside any handler. The tests open the window on the Asking page, send
 * messages through the fake view and run frames, since a message is handled on a later frame and
 * not when it is sent. The view then tells the outcome: Scripts pairs a page with the script that
 * ran in it, DroppedReplies pairs a message with the script that did not run.
 */
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Bridge;

/// <summary>A web view window answers the document that asked, never whatever page the view shows by then.</summary>
public sealed class ReplyRoutingTests : CoreTestBase
{
    private const string Api = "https://api.test";
    private const string Asking = "https://en.site.test/ask";
    /// <summary>
    /// Shares its origin with Asking, so a reply kept from it shows that replies are tied to the
    /// page that asked and not to its origin.
    /// </summary>
    private const string Other = "https://en.site.test/other";
    private const string Foreign = "https://foreign.test/page";
    private readonly AppHarness _harness = new(Api);

    public override void Dispose()
    {
        _harness.Dispose();
        base.Dispose();
    }

    /// <summary>A window that answers "ask" at once with "answer()", and "wait" not at all.</summary>
    private sealed class AskingWindow : WebviewWindowBase
    {
        public List<string> Handled { get; } = [];

        public AskingWindow()
        {
            Messages.Add("ask", m => { Handled.Add(m.Path); Reply("answer()"); });
            Messages.Add("wait", m => Handled.Add(m.Path));
        }

        public override void BackClose() { }

        public FakeWebView Show(string url)
        {
            var view = (FakeWebView)CreateWebview("WebViewObject")!;
            // Set before the load, so the gate is in place when the page sends its first message.
            // Foreign is not among the origins given here.
            _gate = new PageBridgeOriginGate(["https://en.site.test"], Api);
            view.LoadUrl(url);
            return view;
        }

        /// <summary>
        /// Gives the tests a way to reply when no handler is running, as a slow answer would.
        /// </summary>
        public void ReplyLater(string script) => Reply(script);
    }

    private (AskingWindow Window, FakeWebView View) Open()
    {
        var window = new SceneObject("AskingWindow", null).AddComponent(new AskingWindow());
        var view = window.Show(Asking);
        Frames();
        return (window, view);
    }

    private void Frames()
    {
        // The tests rely on three frames being enough for a load or a sent message to be dealt
        // with.
        for (var i = 0; i < 3; i++) _harness.Host.Frame();
    }

    [Fact]
    public void A_reply_runs_in_the_page_that_asked()
    {
        var (window, view) = Open();

        view.SendMessage("shellcall://ask");
        Frames();

        Assert.Equal(["ask"], window.Handled);
        Assert.Equal([(Asking, "answer()")], view.Scripts);
        Assert.Empty(view.DroppedReplies);
    }

    [Theory]
    [InlineData(Other)]
    [InlineData(Foreign)]
    public void A_page_that_asks_and_navigates_away_at_once_gets_no_reply_and_neither_does_the_next_page(string next)
    {
        var (window, view) = Open();

        // The message is handled on the next frame, after the page has already moved on.
        view.SendMessage("shellcall://ask");
        view.LoadUrl(next);
        Frames();

        // The handler runs even when the view is already on the foreign page, so a message is
        // admitted by the page that sent it; only its reply is lost.
        Assert.Equal(["ask"], window.Handled);
        Assert.Equal(next, view.Url);
        Assert.Empty(view.Scripts);
        Assert.Equal([("shellcall:ask", "answer()")], view.DroppedReplies);
        Assert.Contains(LogLines, l => l.Message.Contains("reply to shellcall:ask was dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_reply_answers_the_last_admitted_message_and_no_page_that_came_after()
    {
        var (window, view) = Open();
        view.SendMessage("shellcall://wait");
        Frames();
        window.ReplyLater("first()");

        view.LoadUrl(Foreign);
        Frames();
        // The foreign page is not admitted, so it does not become the one answered.
        view.SendMessage("shellcall://wait");
        Frames();
        window.ReplyLater("second()");

        Assert.Equal(["wait"], window.Handled);
        // The first reply finds its page still shown. The second still belongs to the first
        // "wait", because the foreign one was not admitted, and that page has gone, so it is
        // dropped.
        Assert.Equal([(Asking, "first()")], view.Scripts);
        Assert.Equal([("shellcall:wait", "second()")], view.DroppedReplies);
    }

    [Fact]
    public void A_reply_before_any_message_is_dropped()
    {
        var (window, view) = Open();

        // No message has been admitted yet, so the reply has no page to go to; it ends in a
        // warning and not in an exception.
        window.ReplyLater("unasked()");

        Assert.Empty(view.Scripts);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("no message to answer", StringComparison.Ordinal));
    }
}
