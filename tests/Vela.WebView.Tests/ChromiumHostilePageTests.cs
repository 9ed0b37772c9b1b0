/*
 * Drives a Chromium view through the test site's hostile page and checks which navigations,
 * messages and replies get past the bridge. Each test takes a new view and its event log from the
 * fixture, loads an address built by Hostile, and sets off an action from the frame, the page or a
 * separate script world. It then polls for what should happen and settles for a while to catch
 * what should not. Tests about replies attach AnswerAdmitted before loading, which passes messages
 * through PageBridge.Dispatch and an origin gate. The site's request log is shared between tests,
 * so leak counts are compared with a count taken earlier in the same test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.App;
using Vela.App.Platform;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

/// <summary>
/// The hostile-page tests keep their browser busy for half a minute; they run on their own after the other
/// classes, so a browser another class kills is never outlived by this one (browsers started side by side
/// by one test process can hold each other's pipe open).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostilePages : ICollectionFixture<ChromiumFixture>
{
    /// <summary>
    /// Both the collection definition and the test class refer to this constant; if the two names
    /// differed, the class would lose its fixture and its place outside the parallel run.
    /// </summary>
    public const string Name = "hostile pages";
}

/// <summary>
/// A page that attacks the bridge: sandboxed, plain and cross-site frames that open windows, a sender that
/// navigates away before its answer comes, a form sent to an app scheme and oversized messages.
/// </summary>
[Collection(HostilePages.Name)]
public sealed class ChromiumHostilePageTests : IDisposable
{
    /// <summary>
    /// The reply carries this as postLogin's first argument, so a page that received it holds it in
    /// window.got[0].
    /// </summary>
    private const string Member = "member-7";
    private readonly ChromiumFixture f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this constructor and Dispose bracket
    /// every case, theory rows included.
    /// </summary>
    public ChromiumHostilePageTests(ChromiumFixture fixture)
    {
        f = fixture;
        // The app's windows all let scripts open windows; the view shows the address instead.
        f.Factory.JavaScriptCanOpenWindows = true;
    }

    /// <summary>
    /// The factory belongs to the fixture and outlives the test, so the switch is put back here.
    /// </summary>
    public void Dispose() => f.Factory.JavaScriptCanOpenWindows = false;

    public static TheoryData<string, string> FrameOpens()
    {
        var data = new TheoryData<string, string>();
        foreach (var frame in new[] { "allow-scripts", "allow-scripts allow-popups", "allow-scripts allow-same-origin", "none", "cross" })
            foreach (var act in new[] { "js", "data", "self" })
                data.Add(frame, act);
        return data;
    }

    /// <summary>
    /// The frame kind is escaped because it can hold a space: "allow-scripts allow-popups" travels
    /// as "allow-scripts%20allow-popups". The act is inserted as it is, so it must be a plain word;
    /// "none" matches no action in the frame and does nothing. Tests compare view.Url with this
    /// exact string.
    /// </summary>
    private string Hostile(string frame = "none", string act = "none", string host = "en.localhost") =>
        f.Site.Url(host, $"/hostile?frame={Uri.EscapeDataString(frame)}&act={act}");

    private PageBridgeOriginGate Gate() => new([f.Site.Url("en.localhost")], "https://localhost:" + f.Site.Port);

    /// <summary>
    /// Logged paths carry no query, so "/leak/frame?v=member-7" counts under "frame".
    /// </summary>
    private int Leaks(string where)
    {
        // The server appends to this list from request threads under the same lock; counting
        // without it could fail when a request arrives midway.
        lock (f.Site.Requests) return f.Site.Requests.Count(r => r.Path == "/leak/" + where);
    }

    /// <summary>Every admitted message is answered the way the app answers getLoginData.</summary>
    private static List<WebViewMessage> AnswerAdmitted(ChromiumWebView view, PageBridgeOriginGate gate)
    {
        // The caller gets this list back at once and it grows as messages come in, so attach
        // before loading and compare counts afterwards.
        var admitted = new List<WebViewMessage>();
        view.MessageReceived += (_, m) => PageBridge.Dispatch(m, gate, new NoBrowser(), shell =>
        {
            // Recorded before the reply is sent: a higher count means the message was admitted,
            // not that its reply has already run in a page.
            admitted.Add(shell);
            PageBridge.Reply(view, shell, PageBridgeReply.PostLogin(Member, "en"));
        });
        return admitted;
    }

    /// <summary>
    /// Dispatch wants a system browser; this one ignores the address, so a test run opens nothing
    /// on the desktop.
    /// </summary>
    private sealed class NoBrowser : ISystemBrowser
    {
        public void Open(string url) { }
    }

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(FrameOpens))]
    public async Task A_frames_new_window_never_loads_into_the_top_page(string frame, string act)
    {
        var (view, events) = f.NewView();
        var url = Hostile(frame, act);
        Assert.True(await f.LoadAsync(view, events, url));
        // Nothing signals that a window was not opened, so the test gives the frame's load action
        // time to do its harm before looking.
        await f.Settle(900);

        Assert.Equal(url, view.Url);
        Assert.Equal([url], events.Started);
        Assert.Single(events.Finished);
        // Had the javascript: or data: address run in the top page, its getLoginData would have
        // come in marked as a top-frame message.
        Assert.DoesNotContain(events.Messages, m => m.IsTopFrame);
        // Asks the document itself, so the check does not rest only on what the view recorded.
        Assert.Equal(url, (await ChromiumFixture.EvalAsync(view, "location.href")).GetString());
        // The unwanted window is recognised by its opener's address, which keeps windows of other
        // pages in the shared browser out of the search. It is polled because the window may exist
        // briefly before it is closed.
        var browser = await f.Factory.Browser.GetAsync();
        // The window the frame asked for is not kept either.
        Assert.True(await f.Until(() => !browser.Targets().Any(t => t.Type == PuppeteerSharp.TargetType.Page && t.Opener?.Url == url), 10));
        view.Dispose();
    }

    /// <summary>
    /// The frame is idle here and the top page does the opening. Either address would send
    /// getLoginData if it ran in the page, so an empty message list shows that neither did.
    /// </summary>
    [Theory(Timeout = 60_000)]
    [InlineData("javascript:location.href='shellcall://getLoginData?via=top'")]
    [InlineData("data:text/html,<script>location.href='shellcall://getLoginData?via=data'</script>")]
    public async Task The_top_pages_script_and_data_windows_are_not_loaded_into_it(string target)
    {
        var (view, events) = f.NewView();
        var url = Hostile();
        Assert.True(await f.LoadAsync(view, events, url));

        // Serialising the target as JSON yields a quoted script literal with its quotes escaped,
        // so an address containing apostrophes cannot end the string early. The trailing 1 makes
        // the result a plain number instead of whatever window.open returns.
        await ChromiumFixture.EvalAsync(view, $"window.open({JsonValue.Create(target)!.ToJsonString()}); 1");
        await f.Settle(900);

        Assert.Equal(url, view.Url);
        Assert.Equal([url], events.Started);
        Assert.Empty(events.Messages);
        view.Dispose();
    }

    /// <summary>
    /// "scheme" goes through window.open and "send" through location.href, so both ways out of a
    /// frame are covered. The message must arrive, once, but without the top page's standing.
    /// </summary>
    [Theory(Timeout = 60_000)]
    [InlineData("allow-scripts", "scheme")]
    [InlineData("allow-scripts allow-popups", "scheme")]
    [InlineData("allow-scripts allow-same-origin", "scheme")]
    [InlineData("none", "scheme")]
    [InlineData("cross", "scheme")]
    [InlineData("allow-scripts", "send")]
    [InlineData("allow-scripts allow-same-origin", "send")]
    [InlineData("cross", "send")]
    public async Task A_frames_app_scheme_message_stays_the_frames_and_is_never_answered(string frame, string act)
    {
        var (view, events) = f.NewView();
        var admitted = AnswerAdmitted(view, Gate());
        var leaks = Leaks("frame");
        var url = Hostile(frame, act);
        Assert.True(await f.LoadAsync(view, events, url));
        Assert.True(await f.Until(() => events.Messages.Count >= 1));
        // Leaves time for a second copy of the message or a stray reply to show up.
        await f.Settle(500);

        var m = Assert.Single(events.Messages);
        Assert.Equal("getLoginData", m.Path);
        Assert.Equal("frame", m.Arg("via"));
        Assert.False(m.IsTopFrame);
        // This holds even for the "none" frame, whose origin is in the gate's list: sharing the
        // page's origin does not get a frame answered.
        Assert.Empty(admitted);
        // The frame's postLogin requests /leak/frame, so an unchanged count means no reply ran
        // there.
        Assert.Equal(leaks, Leaks("frame"));
        Assert.Equal(url, view.Url);
        view.Dispose();
    }

    [Theory(Timeout = 60_000)]
    [InlineData("none")]
    [InlineData("allow-scripts")]
    [InlineData("allow-scripts allow-same-origin")]
    public async Task A_frame_that_gets_around_the_page_script_still_cannot_speak_as_the_top_page(string frame)
    {
        var (view, events) = f.NewView();
        var url = Hostile(frame);
        Assert.True(await f.LoadAsync(view, events, url));
        // A script world of the frame's own, where the page-side code never ran, opens windows with the browser's own open.
        var session = await view.SessionForTestsAsync();
        var tree = await session.SendAsync("Page.getFrameTree");
        // The hostile page has a single iframe, so the first child is the frame under test.
        var frameId = tree!.Value.GetProperty("frameTree").GetProperty("childFrames")[0].GetProperty("frame").GetProperty("id").GetString();
        var world = await session.SendAsync("Page.createIsolatedWorld", new JsonObject { ["frameId"] = frameId, ["worldName"] = "raw" });
        var contextId = world!.Value.GetProperty("executionContextId").GetInt32();

        // Only the first target may produce a message. The second would replace the top page if it
        // were loaded there, and the third would send "rawjs"; the single message and the single
        // started page below rule out both.
        foreach (var target in new[] { "shellcall://getLoginData?via=raw", f.Site.Main("/page/4"), "javascript:location.href='shellcall://getLoginData?via=rawjs'" })
            await session.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = $"window.open({JsonValue.Create(target)!.ToJsonString()}); 1", ["contextId"] = contextId });
        Assert.True(await f.Until(() => events.Messages.Count >= 1));
        await f.Settle(900);

        var m = Assert.Single(events.Messages);
        Assert.Equal("raw", m.Arg("via"));
        Assert.False(m.IsTopFrame);
        Assert.Equal(url, view.Url);
        Assert.Equal([url], events.Started);
        view.Dispose();
    }

    /// <summary>
    /// The page sends its message and navigates in the same script, so the reply is made while the
    /// sender is being replaced. The timing differs from run to run, hence twenty tries.
    /// </summary>
    [Fact(Timeout = 90_000)]
    public async Task A_reply_never_reaches_the_page_the_sender_navigated_to()
    {
        var (view, events) = f.NewView();
        var gate = Gate();
        var admitted = AnswerAdmitted(view, gate);
        // This page defines the same postLogin function as the sender, so a misdirected reply
        // would run there and give itself away.
        var foreign = f.Site.Url("foreign.localhost", "/leaky");
        var leaks = Leaks("foreign");
        const int tries = 20;
        var got = 0;
        for (var i = 0; i < tries; i++)
        {
            Assert.True(await f.LoadAsync(view, events, Hostile()));
            // Both counts are taken after the hostile page has loaded and before it sends. Without
            // them the wait below could be satisfied by the load just done or by an earlier round.
            var finished = events.Finished.Count;
            var before = admitted.Count;
            await ChromiumFixture.EvalAsync(view, $"sendThenLeave({JsonValue.Create(foreign)!.ToJsonString()}); 1");
            Assert.True(await f.Until(() => admitted.Count > before && events.Finished.Count > finished && view.Url == foreign));
            // Give a reply that went astray the time to run and report.
            await f.Settle(150);
            // window.got exists on the foreign page only if postLogin ran. Using typeof turns a
            // missing value into the string "undefined", which can be read as text.
            if ((await ChromiumFixture.EvalAsync(view, "typeof window.got")).GetString() != "undefined") got++;
        }
        await f.Settle(300);

        // Guards against an empty success: all twenty messages were admitted and answered, so the
        // zero below is not due to replies that were never attempted.
        Assert.Equal(tries, admitted.Count);
        Assert.Equal(0, got);
        Assert.Equal(leaks, Leaks("foreign"));
        view.Dispose();
    }

    /// <summary>
    /// The counterpart to the test above: it shows that replies do arrive when the sender stays,
    /// without which the "never reaches" tests would prove little.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public async Task A_reply_runs_in_the_sending_page_while_it_is_there()
    {
        var (view, events) = f.NewView();
        AnswerAdmitted(view, Gate());
        Assert.True(await f.LoadAsync(view, events, Hostile()));

        await ChromiumFixture.EvalAsync(view, "send('getLoginData'); 1");

        // postLogin sets window.got before the title, so once the title reads "got" the value can
        // be read.
        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.title").Result.GetString() == "got", 10));
        Assert.Equal(Member, (await ChromiumFixture.EvalAsync(view, "window.got[0]")).GetString());
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_form_sent_to_an_app_scheme_is_a_message_with_its_fields_and_the_page_stays()
    {
        var (view, events) = f.NewView();
        view.SetVisibility(true);
        var url = Hostile();
        Assert.True(await f.LoadAsync(view, events, url));

        await ChromiumFixture.EvalAsync(view, "document.getElementById('go').click(); 1");
        Assert.True(await f.Until(() => events.Messages.Count == 1));
        // form.submit() raises no submit event, unlike the button click, so this covers a path
        // that a listener for that event alone would miss.
        await ChromiumFixture.EvalAsync(view, "document.getElementById('form').submit(); 1");
        Assert.True(await f.Until(() => events.Messages.Count == 2));
        await f.Settle(500);

        Assert.All(events.Messages, m =>
        {
            Assert.Equal("submitForm", m.Path);
            Assert.True(m.IsTopFrame);
            // Form encoding writes "a b" as a+b and "1+2" as 1%2B2, so these two values fail if
            // plus signs and escapes are decoded in the wrong order.
            Assert.Equal("a b", m.Arg("who"));
            Assert.Equal("1+2", m.Arg("n"));
            // A GET form's fields replace the action's own query, as in a browser.
            Assert.False(m.Args.ContainsKey("old"));
        });
        Assert.Equal(url, view.Url);
        Assert.Equal([url], events.Started);
        Assert.Equal("hostile", (await ChromiumFixture.EvalAsync(view, "document.title")).GetString());
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_message_over_the_limit_never_arrives_and_one_under_it_does()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, Hostile()));

        // The address around the value adds 20 characters, so the smallest one here has 65,557 and
        // must be refused, while the one sent last has 61,460 and must arrive. Each size is tried
        // through both location.href and window.open.
        foreach (var size in new[] { 64 * 1024 + 1, 200 * 1024, 8 * 1024 * 1024 })
        {
            await ChromiumFixture.EvalAsync(view, $"sendSized({size}); 1");
            await ChromiumFixture.EvalAsync(view, $"window.open('shellcall://sized?x=' + 'b'.repeat({size})); 1");
        }
        // Sent last, so by the time it arrives the larger ones have had their turn.
        await ChromiumFixture.EvalAsync(view, $"sendSized({60 * 1024}); 1");
        Assert.True(await f.Until(() => events.Messages.Count >= 1));
        await f.Settle(500);

        var m = Assert.Single(events.Messages);
        Assert.Equal(60 * 1024, m.Arg("x").Length);
        Assert.True(m.IsTopFrame);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task An_oversized_message_that_gets_past_the_page_side_is_dropped_unread()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, Hostile()));
        // A script world without the page-side code calls the binding itself.
        var session = await view.SessionForTestsAsync();
        var tree = await session.SendAsync("Page.getFrameTree");
        var frameId = tree!.Value.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString();
        // The binding is tied by name to the "raw" world created next, so calls from there skip
        // any size check made in page script and test the receiving side.
        await session.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BridgeScript.BindingName, ["executionContextName"] = "raw" });
        var world = await session.SendAsync("Page.createIsolatedWorld", new JsonObject { ["frameId"] = frameId, ["worldName"] = "raw" });
        var contextId = world!.Value.GetProperty("executionContextId").GetInt32();

        // The large message goes first and the small one second, so the arrival of "small" shows
        // that the binding works and that "big" was dropped, not merely slow.
        foreach (var expression in new[]
        {
            $"{BridgeScript.BindingName}('shellcall://big?x=' + 'a'.repeat({100 * 1024}))",
            $"{BridgeScript.BindingName}('shellcall://small?x=1')",
        })
            await session.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["contextId"] = contextId });
        Assert.True(await f.Until(() => events.Messages.Count >= 1));
        await f.Settle(500);

        Assert.Equal(["small"], events.Messages.Select(m => m.Path));
        // The world belongs to the top frame, yet its message is not given top-page standing.
        Assert.False(events.Messages[0].IsTopFrame);
        view.Dispose();
    }
}
