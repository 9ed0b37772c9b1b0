/*
 * Checks the scripted web view that stands in for a browser in the app's tests, so that tests
 * relying on it can trust its behaviour. Each test scripts the factory's Site, builds a view
 * through Make, drives it with loads, scripts, history steps or messages, and then compares the
 * recorded events and lists. Without a loop the events are raised inside the call, so a test can
 * assert at once; with a loop they wait for a frame. Views from one factory share its cookie
 * store, but each keeps its own history and document.
 */
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Tests.Bridge;

public sealed class FakeWebViewTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty and its
    /// indexes count from the first event of that test.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// The handlers are attached before the view is handed out, so no load or message can come
    /// before the recording. Registering the schemes is what turns shellcall addresses into
    /// messages.
    /// </summary>
    private FakeWebView Make(FakeWebViewFactory factory, string name = "WebViewObject")
    {
        var view = (FakeWebView)factory.Create(name);
        view.PageStarted += (_, url) => _events.Add($"started {url}");
        view.PageFinished += (_, status, url) => _events.Add($"finished {status} {url}");
        view.PageError += (_, code, message) => _events.Add($"error {code} {message}");
        view.MessageReceived += (_, m) => _events.Add($"message {m.Path} {m.Origin} {m.IsTopFrame} {m.IsLocalPage}");
        PageBridge.RegisterSchemes(view);
        return view;
    }

    [Fact]
    public void Scripted_pages_answer_with_their_status_error_and_messages()
    {
        var factory = new FakeWebViewFactory();
        // A trailing * makes a rule cover longer addresses: the login* rules match login?lang=en,
        // while the 404 rule names one exact address.
        factory.Site.Status("https://site.example/missing", 404)
            .Error("https://down.example/*", -102, "net::ERR_CONNECTION_REFUSED")
            .SendsOnLoad("https://site.example/login*", "shellcall://getLoginData", "tel:123")
            .SendsOnScript("https://site.example/login*", "postLogin(", "https://site.example/done?auth_code=1");
        var view = Make(factory);

        view.LoadUrl("https://site.example/missing");
        view.LoadUrl("https://down.example/x");
        view.LoadUrl("https://site.example/login?lang=en");
        // The script text contains "postLogin(", which sets off the SendsOnScript rule. Its target
        // is an https address, so the page navigates there instead of sending a message.
        view.EvaluateJs(PageBridgeReply.PostLogin("id", "en"));

        // A failed load ends in an error and has no finished event, and a page's messages follow
        // its finished event. The scripted "tel:123" leaves no entry because its scheme is not
        // registered.
        Assert.Equal(
        [
            "started https://site.example/missing", "finished 404 https://site.example/missing",
            "started https://down.example/x", "error -102 net::ERR_CONNECTION_REFUSED",
            "started https://site.example/login?lang=en", "finished 200 https://site.example/login?lang=en",
            "message getLoginData https://site.example True False",
            "started https://site.example/done?auth_code=1", "finished 200 https://site.example/done?auth_code=1",
        ], _events);
        // The script is recorded with the page it ran in, not with the page it led to.
        Assert.Equal([("https://site.example/login?lang=en", "postLogin('id','en')")], view.Scripts);
        Assert.Equal("https://site.example/done?auth_code=1", view.Url);
    }

    [Fact]
    public void A_stalled_page_starts_and_never_ends()
    {
        var factory = new FakeWebViewFactory();
        factory.Site.Hangs("https://slow.example/*");
        var view = Make(factory);

        view.LoadUrl("https://slow.example/login");

        Assert.Equal(["started https://slow.example/login"], _events);
        // The address changes only when a page is shown, so a first load that stalls leaves it
        // empty.
        Assert.Equal("", view.Url);
    }

    [Fact]
    public void History_walks_back_and_forward_and_a_new_load_drops_the_forward_pages()
    {
        var factory = new FakeWebViewFactory();
        var view = Make(factory);
        Assert.False(view.CanGoBack);
        foreach (var p in new[] { "a", "b", "c" }) view.LoadUrl($"https://s.example/{p}");

        // From a, b, c the two steps back reach a and the step forward reaches b. Loading d there
        // cuts off c, which leaves a, b, d.
        view.GoBack();
        view.GoBack();
        Assert.False(view.CanGoBack);
        view.GoForward();
        view.LoadUrl("https://s.example/d");

        Assert.Equal(["https://s.example/a", "https://s.example/b", "https://s.example/d"], view.History);
        Assert.False(view.CanGoForward);
        Assert.True(view.CanGoBack);
        // Three loads give events 0 to 5, the step back to b gives 6 and 7, and the step back to a
        // gives 8 and 9.
        Assert.Equal("finished 200 https://s.example/a", _events[9]);
        Assert.Empty(((FakeWebView)factory.Create("Other")).History);
    }

    [Fact]
    public void Local_pages_and_frames_are_marked_and_unregistered_schemes_are_no_messages()
    {
        var factory = new FakeWebViewFactory();
        var view = Make(factory);
        view.LoadLocalFile("Error/ja/timeout.html");

        view.SendMessage("shellcall://getError");
        view.SendMessage("shellcall://getLoginData", fromTopFrame: false, origin: "https://ads.example");
        view.SendMessage("intent://x");

        Assert.Equal(FakeWebViewFactory.LocalRoot + "Error/ja/timeout.html", view.Url);
        // The local page has an empty origin, hence the two spaces after getError. The frame's
        // message carries its own origin and is not marked local, although the page around it is.
        Assert.Equal(["message getError  True True", "message getLoginData https://ads.example False False"],
            _events.Where(e => e.StartsWith("message", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_a_loop_events_arrive_on_a_later_frame_not_inside_the_call()
    {
        var host = new HeadlessHost();
        var view = Make(new FakeWebViewFactory(host.Loop));

        view.LoadUrl("https://s.example/");
        Assert.Empty(_events);
        host.Frame();

        Assert.Equal(["started https://s.example/", "finished 200 https://s.example/"], _events);
    }

    [Fact]
    public void Instances_share_the_cookie_store_and_record_what_the_app_set()
    {
        var factory = new FakeWebViewFactory();
        var a = Make(factory);
        factory.Cookies.SetCookie("https://s.example", "sid=1; Path=/");
        a.SetVisibility(true);
        a.SetVisibility(false);
        a.UserAgent = "ua VelaApp/1/2";
        a.Dispose();
        // A load after Dispose is ignored and not even recorded, which the empty Loads list below
        // shows.
        a.LoadUrl("https://s.example/");

        // Creating "B" here also supplies Created[1] for the user agent check below. The "is var
        // v" pattern matches any result, so v is simply the cookie as read.
        Assert.Equal("1", factory.Create("B") is { } && factory.Cookies.GetCookie("https://s.example/any", "sid") is var v ? v : "");
        Assert.Equal([true, false], a.VisibilityChanges);
        Assert.Equal("ua VelaApp/1/2", a.UserAgent);
        Assert.Equal(FakeWebViewFactory.FakeUserAgent, factory.Created[1].UserAgent);
        Assert.Empty(a.Loads);
    }

    [Fact]
    public void Each_page_shown_is_a_new_document_and_a_stalled_load_keeps_the_old_one()
    {
        var factory = new FakeWebViewFactory();
        factory.Site.Hangs("https://slow.example/*").Error("https://down.example/*", -102, "net::ERR_CONNECTION_REFUSED");
        var view = Make(factory);
        var seen = new List<string> { view.Document };

        view.LoadUrl("https://s.example/a");
        seen.Add(view.Document);
        view.LoadUrl("https://s.example/a");
        seen.Add(view.Document);
        view.LoadUrl("https://down.example/x");
        seen.Add(view.Document);
        view.GoBack();
        seen.Add(view.Document);
        view.LoadUrl("https://slow.example/x");

        Assert.Equal("", seen[0]);
        // Five values are seen and the first is the empty start. The other four must all differ,
        // so reloading the same address, failing and going back each make a new document.
        Assert.Equal(seen.Count - 1, seen.Skip(1).Distinct().Count());
        Assert.Equal(seen[^1], view.Document);
        Assert.NotEqual(((FakeWebView)factory.Create("Other")).Document, view.Document);
    }

    [Fact]
    public void A_reply_reaches_the_sending_document_its_frame_or_nobody()
    {
        var factory = new FakeWebViewFactory();
        factory.Site.SendsOnScript("https://s.example/a", "postLogin(", "shellcall://thanks");
        var view = Make(factory);
        var messages = new List<WebViewMessage>();
        view.MessageReceived += (_, m) => messages.Add(m);
        view.LoadUrl("https://s.example/a");
        view.SendMessage("shellcall://getLoginData");
        view.SendMessage("shellcall://fromFrame", fromTopFrame: false);
        // Both messages are taken before any reply, because the reply to the first makes the page
        // send "thanks" as messages[2].
        var (top, frame) = (messages[0], messages[1]);

        view.Reply(top, "postLogin('id','en')");
        view.Reply(frame, "frameReply()");
        // Loading another page ends both sending documents, so the two replies after it must land
        // in DroppedReplies and not run in page b.
        view.LoadUrl("https://s.example/b");
        view.Reply(top, "late()");
        view.Reply(frame, "lateFrame()");

        Assert.NotEqual(top.Document, frame.Document);
        Assert.Equal([("https://s.example/a", "postLogin('id','en')")], view.Scripts);
        Assert.Equal("thanks", messages[2].Path);
        Assert.Equal([("https://s.example/a", "frameReply()")], view.FrameScripts);
        Assert.Equal([("shellcall:getLoginData", "late()"), ("shellcall:fromFrame", "lateFrame()")], view.DroppedReplies);
    }
}
