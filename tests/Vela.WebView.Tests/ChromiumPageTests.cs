/*
 * Checks what a Chromium view reports about ordinary page life: status codes, network errors,
 * history, user agent, viewport, local files, dialogs and a crash. Each test takes a new view and
 * its event log from the class fixture, loads a page, mostly from the test site, and compares the
 * Started, Finished and Errors lists. LoadAsync also returns true for a load that ended in an
 * error, so success and failure are told apart by those lists and not by its result. Steps that do
 * not go through LoadAsync are awaited by polling with Until.
 */
using System.Net;
using System.Net.Sockets;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

public sealed class ChromiumPageTests(ChromiumFixture f) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// An error status still counts as a finished page: 404 and 500 land in Finished with their
    /// code, and Errors stays empty.
    /// </summary>
    [Theory(Timeout = 60_000)]
    [InlineData("/", 200)]
    [InlineData("/status/404", 404)]
    [InlineData("/status/500", 500)]
    public async Task A_finished_page_reports_the_status_of_its_document(string path, int status)
    {
        var (view, events) = f.NewView();
        var url = f.Site.Main(path);

        Assert.True(await f.LoadAsync(view, events, url));

        Assert.Equal([(status, url)], events.Finished);
        Assert.Equal([url], events.Started);
        Assert.Empty(events.Errors);
        Assert.Equal(url, view.Url);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_refused_connection_is_a_page_error_with_its_code_and_no_finished_page()
    {
        // Port 0 makes the system pick a free port. Stopping the listener leaves a port number
        // that nothing answers on, so the connection is refused at once instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (view, events) = f.NewView();

        Assert.True(await f.LoadAsync(view, events, $"https://en.localhost:{port}/"));
        // Leaves time for a finished event that might wrongly follow the error.
        await f.Settle();

        var error = Assert.Single(events.Errors);
        Assert.Equal(-102, error.Code);
        Assert.Contains("ERR_CONNECTION_REFUSED", error.Message);
        Assert.Empty(events.Finished);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_host_that_does_not_resolve_is_a_page_error()
    {
        var (view, events) = f.NewView();

        // The .invalid top-level domain is reserved and never resolves, so the result does not
        // depend on the network's name server.
        Assert.True(await f.LoadAsync(view, events, "https://no-such-host.invalid/"));

        var error = Assert.Single(events.Errors);
        // Chromium's code for a name that could not be resolved.
        Assert.Equal(-105, error.Code);
        Assert.Empty(events.Finished);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_certificate_other_than_the_pinned_one_is_refused()
    {
        // A second site makes its own key, so its certificate has a different pin although its
        // host names are the same as the fixture's.
        await using var other = await TestSite.StartAsync();
        var (view, events) = f.NewView();

        Assert.True(await f.LoadAsync(view, events, other.Main("/")));

        var error = Assert.Single(events.Errors);
        Assert.Equal(-202, error.Code);
        Assert.Contains("ERR_CERT_AUTHORITY_INVALID", error.Message);
        Assert.Empty(events.Finished);
        view.Dispose();
    }

    /// <summary>
    /// Loads pages 1, 2 and 3, then walks 3, 2, 1, 2 and checks at the ends that the matching
    /// direction is closed.
    /// </summary>
    [Fact(Timeout = 90_000)]
    public async Task Back_and_forward_walk_the_history_and_a_new_view_has_none()
    {
        var (view, events) = f.NewView();
        Assert.False(view.CanGoBack);
        foreach (var n in new[] { 1, 2, 3 }) Assert.True(await f.LoadAsync(view, events, f.Site.Main($"/page/{n}")));
        Assert.True(await f.Until(() => view.CanGoBack));
        Assert.False(view.CanGoForward);

        // The count is taken before the move, so only a new finished event satisfies the wait; the
        // address check makes sure it belongs to the expected page.
        async Task Step(Action move, int expected)
        {
            var count = events.Finished.Count;
            move();
            Assert.True(await f.Until(() => events.Finished.Count > count && view.Url == f.Site.Main($"/page/{expected}")));
        }

        await Step(view.GoBack, 2);
        await Step(view.GoBack, 1);
        Assert.True(await f.Until(() => !view.CanGoBack));
        Assert.True(view.CanGoForward);
        await Step(view.GoForward, 2);
        Assert.True(view.CanGoBack);
        view.Dispose();

        // The second view comes from the same fixture after the first has built up a history,
        // which shows that history belongs to the view.
        var (fresh, _) = f.NewView();
        Assert.False(fresh.CanGoBack);
        Assert.False(fresh.CanGoForward);
        fresh.Dispose();
    }

    /// <summary>
    /// The first page's picture takes 600 ms and the second page's answer 2,500 ms, so the old
    /// document completes well before the new one begins. That completion must not be reported as
    /// the new page's end.
    /// </summary>
    [Fact(Timeout = 90_000)]
    public async Task The_page_being_left_finishing_late_is_not_the_end_of_the_next_load()
    {
        var (view, events) = f.NewView();
        var late = f.Site.Main("/late-picture");
        view.LoadUrl(late);
        // Waits only until the first page is the current one, not until it has finished, so the
        // second load starts while the picture is still pending.
        Assert.True(await f.Until(() => view.Url == late));
        // Its picture arrives while the next page is still on its way.
        var slow = f.Site.Main("/slow-answer");
        view.LoadUrl(slow);
        Assert.True(await f.Until(() => events.Finished.Count > 0, 30));

        // The wait ended at the first finished event, so an early report would show here as the
        // late-picture address.
        Assert.Equal([(200, slow)], events.Finished);
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task The_default_user_agent_is_the_desktop_browser_and_a_set_one_reaches_the_page()
    {
        Assert.Contains("Chrome/", f.DefaultUserAgent);
        Assert.DoesNotContain("Headless", f.DefaultUserAgent);
        var (view, events) = f.NewView();
        Assert.Equal(f.DefaultUserAgent, view.UserAgent);

        var agent = f.DefaultUserAgent + " VelaApp/7/12";
        // Set before the load, so that the page sees the new value from its first script on.
        view.UserAgent = agent;
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/")));

        Assert.Equal(agent, view.UserAgent);
        Assert.Equal(agent, (await ChromiumFixture.EvalAsync(view, "navigator.userAgent")).GetString());
        // Browsers under automation normally report true here, which pages can use to treat them
        // differently.
        Assert.False((await ChromiumFixture.EvalAsync(view, "navigator.webdriver")).GetBoolean());
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task The_viewport_is_the_layout_rectangle_in_page_pixels()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/")));

        // These are CSS pixels, and the page's viewport tag asks for the device width, so they
        // show the size the page is laid out in.
        var size = await ChromiumFixture.EvalAsync(view, "[innerWidth, innerHeight]");
        Assert.Equal(540, size[0].GetInt32());
        Assert.Equal(960, size[1].GetInt32());
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_local_page_loads_from_the_data_folder_and_its_messages_are_marked_local()
    {
        var (view, events) = f.NewView();
        var url = view.LocalFileUrl("Error/ja/timeout.html");
        Assert.StartsWith("file:///", url);

        view.LoadLocalFile("Error/ja/timeout.html");
        Assert.True(await f.Until(() => events.Finished.Count > 0));
        // A file has no HTTP status of its own; a successful local load is reported as 200, like a
        // page from a server.
        Assert.Equal((200, url), events.Finished[0]);

        await ChromiumFixture.EvalAsync(view, "send('getError')");
        Assert.True(await f.Until(() => events.Messages.Count == 1));
        var m = events.Messages[0];
        Assert.True(m.IsLocalPage);
        Assert.True(m.IsTopFrame);
        Assert.Equal("getError", m.Path);
        view.Dispose();
    }

    /// <summary>
    /// The page's ask() calls alert, confirm and prompt in turn and writes the title only after all
    /// three return. "answered false null" therefore means that confirm and prompt were both
    /// answered as cancelled.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public async Task Page_dialogs_do_not_stop_the_page()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/dialogs")));

        // Started without waiting for a result, because the script blocks while a dialog is open;
        // the title is polled instead.
        view.EvaluateJs("ask()");

        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.title").Result.GetString() == "answered false null", 15));
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/page/1")));
        view.Dispose();
    }

    [Fact(Timeout = 90_000)]
    public async Task A_crashed_page_reports_an_error_and_the_next_load_works()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/")));
        var session = await view.SessionForTestsAsync();

        // Not awaited, since the renderer that would answer the command is the one it kills; the
        // error event is what the test waits for.
        _ = session.SendAsync("Page.crash").ContinueWith(_ => { }, TaskScheduler.Default);
        Assert.True(await f.Until(() => events.Errors.Count > 0));
        Assert.Equal(NetErrorCodes.RendererCrashed, events.Errors[0].Code);

        // Uses the same view on purpose: a crash must not leave it unable to load.
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/page/1")));
        Assert.Equal((200, f.Site.Main("/page/1")), events.Finished[^1]);
        view.Dispose();
    }
}
