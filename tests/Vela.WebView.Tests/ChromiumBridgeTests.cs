/*
 * Drives a real Chromium page through the ways it can send a message to the app, and checks what
 * arrives, what the origin gate admits and that the page stays where it was. A page navigates to a
 * registered scheme, the view turns that into a WebViewMessage, the Recorder collects it, and the
 * tests pass it to PageBridgeOriginGate or PageBridge.Dispatch. The fixture's site, host and
 * browser are shared by the whole class, so each test makes its own view and disposes it. Events
 * arrive while frames run, so tests wait with Until or Settle before they look at the lists.
 */
using System.Text.Json.Nodes;
using System.Numerics;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

public sealed class ChromiumBridgeTests(ChromiumFixture f) : IClassFixture<ChromiumFixture>
{
    private sealed class RecordingBrowser : ISystemBrowser
    {
        public List<string> Opened { get; } = [];
        public void Open(string url) => Opened.Add(url);
    }

    private PageBridgeOriginGate Gate() =>
        new(["https://localhost:" + f.Site.Port, f.Site.Url("en.localhost"), f.Site.Url("ja.localhost")], "https://localhost:" + f.Site.Port);

    /// <summary>
    /// Clicks with real pointer input at the element's centre, which the page itself works out. The
    /// position is relative to the viewport and is passed on unscaled, so it relies on the
    /// fixture's scale factor of 1 and on the element being in view. The selector goes inside
    /// single quotes in the script and must not contain any.
    /// </summary>
    private async Task Click(ChromiumWebView view, string selector)
    {
        var r = await ChromiumFixture.EvalAsync(view,
            $"(() => {{ const b = document.querySelector('{selector}').getBoundingClientRect(); return [b.x + b.width / 2, b.y + b.height / 2]; }})()");
        var at = new Vector2((float)r[0].GetDouble(), (float)r[1].GetDouble());
        view.OnPointer(PointerPhase.Move, at, 0);
        view.OnPointer(PointerPhase.Down, at, 0);
        view.OnPointer(PointerPhase.Up, at, 0);
    }

    [Fact(Timeout = 90_000)]
    public async Task Every_way_a_page_reaches_a_scheme_arrives_once_with_decoded_arguments_and_the_page_stays()
    {
        var (view, events) = f.NewView();
        view.SetVisibility(true);
        var url = f.Site.Main("/bridge");
        Assert.True(await f.LoadAsync(view, events, url));

        await ChromiumFixture.EvalAsync(view, "viaHref()");
        // Each route is waited for before the next is tried, so the order of the list is known and
        // a route that sends nothing is caught here.
        Assert.True(await f.Until(() => events.Messages.Count == 1));
        await Click(view, "#link");
        Assert.True(await f.Until(() => events.Messages.Count == 2));
        await ChromiumFixture.EvalAsync(view, "viaOpen()");
        Assert.True(await f.Until(() => events.Messages.Count == 3));
        await Click(view, "#blank");
        Assert.True(await f.Until(() => events.Messages.Count == 4));
        // A second copy of a message might come late, so frames run on for a while before the list
        // is compared with exactly four entries.
        await f.Settle(700);

        Assert.Equal(["viaHref", "getLoginData", "viaOpen", "blankLink"], events.Messages.Select(m => m.Path));
        Assert.All(events.Messages, m =>
        {
            Assert.Equal("shellcall", m.Scheme);
            Assert.True(m.IsTopFrame);
            Assert.Equal(f.Site.Url("en.localhost").TrimEnd('/'), m.Origin);
        });
        var link = events.Messages[1];
        Assert.Equal("a b", link.Args["name"]);
        Assert.Equal("1+2", link.Args["plus"]);
        Assert.Equal("日本", link.Args["jp"]);
        Assert.Equal("1", events.Messages[0].Args["k"]);
        Assert.Equal("2", events.Messages[2].Args["k"]);

        // The page is where it was, and still takes input.
        Assert.Equal(url, view.Url);
        // The one finished load is the first one; a scheme link that really navigated or reloaded
        // the page would add another.
        Assert.Single(events.Finished);
        await Click(view, "#btn");
        // Until takes a synchronous condition, so the evaluation is unwrapped with Result.
        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "window.clicks").Result.GetInt32() == 1, 10));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task An_external_browser_link_opens_its_https_address_and_the_page_stays()
    {
        var (view, events) = f.NewView();
        view.SetVisibility(true);
        var url = f.Site.Main("/bridge");
        Assert.True(await f.LoadAsync(view, events, url));
        var browser = new RecordingBrowser();
        // Added beside the Recorder's handler, so the message is both recorded and dispatched. The
        // gate has to admit it before the browser is asked to open anything.
        view.MessageReceived += (_, m) => PageBridge.Dispatch(m, Gate(), browser, _ => { });

        await Click(view, "#ext");
        Assert.True(await f.Until(() => browser.Opened.Count == 1));

        Assert.Equal("https://example.com/path?q=1", browser.Opened[0]);
        Assert.Equal(url, view.Url);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_message_from_a_same_origin_frame_arrives_as_not_top_level_and_the_gate_drops_it()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/frames")));

        // The outer page can call into this frame only because both share an origin. That origin
        // is on the gate's list, so the refusal below rests on IsTopFrame alone.
        await ChromiumFixture.EvalAsync(view, "document.getElementById('same').contentWindow.send('fromSame')");
        Assert.True(await f.Until(() => events.Messages.Count == 1));

        var m = events.Messages[0];
        Assert.Equal("fromSame", m.Path);
        Assert.False(m.IsTopFrame);
        Assert.False(Gate().Admits(m));
        Assert.Equal(f.Site.Main("/frames"), view.Url);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_message_from_another_sites_frame_arrives_as_not_top_level()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/frames")));
        // Ask the cross-site frame to send, from inside its own process.
        var crossFrame = await FindCrossFrameAsync(view);
        Assert.NotNull(crossFrame);
        // Returns once the command has been handed over, not when the script has run, so the
        // message itself is waited for.
        await crossFrame!("send('fromCross')");
        Assert.True(await f.Until(() => events.Messages.Any(m => m.Path == "fromCross")));

        var m = events.Messages.Single(x => x.Path == "fromCross");
        Assert.False(m.IsTopFrame);
        Assert.False(Gate().Admits(m));
        view.Dispose();
    }

    /// <summary>
    /// Both messages have the same path and come from a top-level page, so only their origins can
    /// make the gate treat them differently.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public async Task A_foreign_top_level_origin_is_dropped_and_an_allowed_one_admitted()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Url("foreign.localhost", "/inner")));
        await ChromiumFixture.EvalAsync(view, "send('getLoginData')");
        Assert.True(await f.Until(() => events.Messages.Count == 1));
        Assert.True(await f.LoadAsync(view, events, f.Site.Url("ja.localhost", "/inner")));
        await ChromiumFixture.EvalAsync(view, "send('getLoginData')");
        Assert.True(await f.Until(() => events.Messages.Count == 2));

        var gate = Gate();
        Assert.True(events.Messages[0].IsTopFrame);
        Assert.Equal($"https://foreign.localhost:{f.Site.Port}", events.Messages[0].Origin);
        Assert.False(gate.Admits(events.Messages[0]));
        Assert.True(gate.Admits(events.Messages[1]));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_reply_script_delivers_quotes_line_breaks_and_script_ends_intact()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/bridge")));
        // Each part could break a script that pastes the value in unescaped: quotes and the
        // backslash, the line break, the closing script tag, and U+2028, which older JavaScript
        // treats as a line end inside a string.
        const string value = "l'ami \"cité\"\r\nligne 2 </script> \\ \u2028 日本語";

        view.EvaluateJs(PageBridgeReply.PostLogin(value, "fr"));
        // The title turning to "got" is the page's sign that the reply has arrived; window.got may
        // be read only after that.
        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.title").Result.GetString() == "got", 10));

        var got = await ChromiumFixture.EvalAsync(view, "window.got");
        Assert.Equal(value, got[0].GetString());
        Assert.Equal("fr", got[1].GetString());
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_scheme_that_was_not_registered_is_not_a_message_and_the_page_stays()
    {
        // Created straight from the factory, because NewView would register the scheme the test
        // needs to be unknown.
        var view = f.Factory.Create("Unregistered");
        var events = new Recorder(view);
        var url = f.Site.Main("/bridge");
        Assert.True(await f.LoadAsync(view, events, url));

        await ChromiumFixture.EvalAsync((Vela.WebView.Chromium.ChromiumWebView)view, "viaHref()");
        // Nothing will arrive to wait for, so time is given for a wrong message or navigation to
        // show.
        await f.Settle();

        Assert.Empty(events.Messages);
        Assert.Equal(url, view.Url);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_new_window_to_a_web_address_opens_in_the_view_itself_when_scripts_may_open_windows()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/bridge")));
        var target = f.Site.Main("/page/2");
        // The setting belongs to the factory the whole class shares, so it is put back in the
        // finally block even when the test fails.
        f.Factory.JavaScriptCanOpenWindows = true;
        try
        {
            // The closing 1 makes the script's result a plain number; the window object that open
            // returns can't be passed back by value.
            await ChromiumFixture.EvalAsync(view, $"window.open('{target}'); 1");
            // Two finished loads are expected in this one view: the bridge page and then the
            // target.
            Assert.True(await f.Until(() => view.Url == target && events.Finished.Count == 2));
        }
        finally
        {
            f.Factory.JavaScriptCanOpenWindows = false;
        }
        var browser = await f.Factory.Browser.GetAsync();
        // The window the page asked for was not kept: only the view itself shows the address.
        Assert.True(await f.Until(() => browser.Targets().Count(t => t.Type == PuppeteerSharp.TargetType.Page && t.Url == target) == 1, 10));
        view.Dispose();
    }

    /// <summary>An evaluator inside the cross-site frame, through the page's attached frame session.</summary>
    private async Task<Func<string, Task>?> FindCrossFrameAsync(Vela.WebView.Chromium.ChromiumWebView view)
    {
        var session = await view.SessionForTestsAsync();
        var targets = await session.SendAsync("Target.getTargets");
        foreach (var t in targets!.Value.GetProperty("targetInfos").EnumerateArray())
        {
            // A frame is listed as a target of its own only when it runs in a separate process, as
            // the cross-site one does. The slash after the port keeps a longer port number with
            // the same first digits from matching.
            if (t.GetProperty("type").GetString() != "iframe" || t.GetProperty("url").GetString()?.StartsWith($"https://127.0.0.1:{f.Site.Port}/") != true) continue;
            var id = t.GetProperty("targetId").GetString();
            var browserSession = await f.Factory.Browser.GetSessionAsync();
            // With flatten off, commands for the frame are not sent on a session of their own but
            // travel as text inside sendMessageToTarget. The session id belongs to the browser
            // session that attached, so the same one has to send.
            var attached = await browserSession.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = id, ["flatten"] = false });
            var sid = attached!.Value.GetProperty("sessionId").GetString();
            return async expression =>
            {
                // The id can stay 1 on every call because the frame's reply is never read or
                // matched to a request.
                var message = new JsonObject { ["id"] = 1, ["method"] = "Runtime.evaluate", ["params"] = new JsonObject { ["expression"] = expression } }.ToJsonString();
                await browserSession.SendAsync("Target.sendMessageToTarget", new JsonObject { ["sessionId"] = sid, ["message"] = message });
            };
        }
        // No matching frame was found, for instance because it has not been moved to its own
        // process; the caller asserts on this.
        return null;
    }
}
