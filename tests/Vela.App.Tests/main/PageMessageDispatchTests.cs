/*
 * Runs small test windows derived from WebviewWindowBase on the app harness, to follow a message
 * from the fake view through the origin gate and the message table to a handler and back as a
 * reply script. Open builds a window and loads its page, Send delivers a message, and both run
 * frames so that the events are handled before a test looks at the result. The load timeout is a
 * static setting shared by all windows, so it is put back after each test.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Bridge;

/// <summary>
/// A web view window's page messages through its table: the handler of a registered name runs, a sender the
/// message is not registered for never reaches it, an unknown name is dropped, and the replies every window
/// gives come from the base; the base also gives up on a page that does not load in time.
/// </summary>
public sealed class PageMessageDispatchTests : CoreTestBase
{
    /// <summary>
    /// A host apart from the site, so that messages kept to the API host can be told from those the
    /// site may send.
    /// </summary>
    private const string Api = "https://api.test";
    private const string Site = "https://en.site.test/page";
    /// <summary>
    /// A path within the app and not an address. Open compares with this value to choose how the
    /// page is loaded.
    /// </summary>
    private const string LocalPage = "Error/ja/timeout.html";
    private readonly AppHarness _harness = new(Api);

    public PageMessageDispatchTests()
    {
        // The two languages differ on purpose, so that a reply shows which one it used:
        // getLangData answers with fr and getLoginData with de.
        App.LanguageType = LanguageType.fr;
        App.WebLanguageType = LanguageType.de;
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        UtilityFunction.Instance.SetLocalizeTextData();
    }

    public override void Dispose()
    {
        // Being static, a short timeout set by one test would otherwise still hold in the tests
        // after it.
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(WebviewWindowBase.DefaultLoadTimeoutSeconds);
        _harness.Dispose();
        base.Dispose();
    }

    /// <summary>A window with nothing of its own in its table.</summary>
    private class BareWindow : WebviewWindowBase
    {
        public List<int> LoadErrors { get; } = [];

        public override void BackClose() { }

        public FakeWebView Show(string url, bool withTimeout = false)
        {
            var view = (FakeWebView)CreateWebview("WebViewObject")!;
            // Set before the page loads, so that its messages are judged by this gate. The list
            // has just the site; the API host comes in through the second argument.
            _gate = new PageBridgeOriginGate(["https://en.site.test"], Api);
            if (withTimeout) LoadUrlWithTimeout(url);
            else view.LoadUrl(url);
            return view;
        }

        /// <summary>Ends the view and shows the page in a new one, as a window that renews its view does.</summary>
        public FakeWebView Renew(string url)
        {
            DisposeWebview();
            var view = (FakeWebView)CreateWebview("WebViewObject")!;
            // Loaded without a timeout, so an error or a stop seen after this can come only from
            // the timeout of the view before.
            view.LoadUrl(url);
            return view;
        }

        /// <summary>
        /// Lets a test reply outside a handler, as a window does when its answer is ready later.
        /// </summary>
        public void ReplyLater(string script) => Reply(script);

        /// <summary>
        /// Records the code and does not call the base, so the load error has no other effect on
        /// the window.
        /// </summary>
        protected override void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage) => LoadErrors.Add(errorCode);
    }

    /// <summary>One message of each kind of sender, and one that answers.</summary>
    private sealed class TableWindow : BareWindow
    {
        public List<string> Handled { get; } = [];

        public TableWindow()
        {
            // A missing argument reads as empty, so a ping without n is recorded as "ping " with
            // the space at its end.
            Messages.Add("ping", m => { Handled.Add("ping " + m.Arg("n")); Reply("pong()"); });
            // Names its senders, which opens it to local pages; ping names none and stays with the
            // site.
            Messages.Add("leave", () => Handled.Add("leave"), PageBridgeSenders.SiteOrLocalPage);
            // No senders given: the app's rule for this name keeps it to the API host.
            Messages.Add("emailRegistered", () => Handled.Add("emailRegistered"));
        }
    }

    /// <summary>
    /// A window for the local page first shows the site, which creates the view and sets the gate,
    /// and then moves on to the local file. In that case withTimeout has no effect.
    /// </summary>
    private T Open<T>(string url, out FakeWebView view, bool withTimeout = false) where T : BareWindow, new()
    {
        var window = new SceneObject(typeof(T).Name, null).AddComponent(new T());
        view = url == LocalPage ? window.Show(Site) : window.Show(url, withTimeout);
        if (url == LocalPage) view.LoadLocalFile(LocalPage);
        Frames();
        return window;
    }

    private void Frames(int count = 3)
    {
        // Events are delivered a frame or more after their cause, so a few frames let a load or a
        // message run to its end.
        for (var i = 0; i < count; i++) _harness.Host.Frame();
    }

    private void Send(FakeWebView view, string message, string? origin = null, bool top = true)
    {
        // Without an origin given, the message counts as sent by the page the view is showing.
        view.SendMessage(message, fromTopFrame: top, origin: origin);
        Frames();
    }

    [Fact]
    public void A_registered_handler_runs_with_the_message_and_its_reply_goes_to_the_page()
    {
        var window = Open<TableWindow>(Site, out var view);

        Send(view, "shellcall://ping?n=7");

        Assert.Equal(["ping 7"], window.Handled);
        // Each script is recorded with the address it ran on, so this also shows that the reply
        // went to the page that asked.
        Assert.Equal([(Site, "pong()")], view.Scripts);
    }

    /// <summary>
    /// ping takes the site's top frame alone, and leave takes a local page as well. emailRegistered
    /// is refused from the site and from a local page but runs when the page is on the API host.
    /// </summary>
    [Theory]
    [InlineData(Site, "shellcall://ping", null, true, "ping ")]
    [InlineData(Site, "shellcall://ping", "https://evil.test", true, null)]
    [InlineData(Site, "shellcall://ping", null, false, null)]
    [InlineData(LocalPage, "shellcall://ping", null, true, null)]
    [InlineData(LocalPage, "shellcall://leave", null, true, "leave")]
    [InlineData(LocalPage, "shellcall://leave", null, false, null)]
    [InlineData(Site, "shellcall://leave", "https://evil.test", true, null)]
    [InlineData(Site, "shellcall://emailRegistered", null, true, null)]
    [InlineData(Api + "/users/regist", "shellcall://emailRegistered", null, true, "emailRegistered")]
    [InlineData(LocalPage, "shellcall://emailRegistered", null, true, null)]
    public void A_handler_hears_only_the_senders_its_message_is_registered_for(string page, string message, string? origin, bool top, string? handled)
    {
        var window = Open<TableWindow>(page, out var view);

        Send(view, message, origin, top);

        Assert.Equal(handled == null ? [] : [handled], window.Handled);
        // A refusal has to leave a warning, so that a silent page can be explained from the log.
        if (handled == null) Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("page bridge: dropped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("shellcall://noSuchMessage?loginId=SECRET-ID", "noSuchMessage")]
    [InlineData("shellcall://PING", "PING")]
    [InlineData("shellcall://getCopyrightTitle", "getCopyrightTitle")]
    public void An_unknown_message_is_logged_by_name_and_dropped(string message, string name)
    {
        var window = Open<TableWindow>(Site, out var view);
        // Gives the window a message it has answered, so that a later reply has something to
        // belong to.
        Send(view, "shellcall://ping");
        view.Scripts.Clear();
        // Moves on, so that the page which sent the ping is gone.
        view.LoadUrl(Site + "/next");
        Frames();

        Send(view, message);
        // If the unknown message had become the one being answered, this reply would reach the
        // present page, which sent it.
        window.ReplyLater("late()");

        Assert.Equal(["ping "], window.Handled);
        var line = Assert.Single(LogLines, l => l.Message.Contains("unknown page message", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(nameof(TableWindow), line.Message);
        // The name is logged as it was sent, without its arguments. The PING row also shows that
        // names are matched by case.
        Assert.EndsWith(" " + name, line.Message);
        Assert.DoesNotContain("SECRET", line.Message);
        // A later reply still answers the ping (whose page is gone); the dropped message never becomes the one answered.
        Assert.Empty(view.Scripts);
        // The reply still belongs to the ping, whose page is no longer shown, so it is dropped and
        // recorded under that name.
        Assert.Equal([("shellcall:ping", "late()")], view.DroppedReplies);
    }

    [Theory]
    [InlineData("getLoginData", "postLogin('member-1','de')")]
    [InlineData("getLangData", "postLang('fr')")]
    [InlineData("getError", "setError('','{WebviewError}')")]
    public void The_shared_replies_reach_every_window_without_a_registration_of_its_own(string message, string expected)
    {
        // Attribute values must be constants, so the localised text is put in here. Literal adds
        // its own quotes, and [1..^1] takes them off because the expected call already has them.
        var reply = expected.Replace("{WebviewError}", PageBridgeReply.Literal(AppHarness.Text("WebviewError"))[1..^1]);
        var bare = Open<BareWindow>(Site, out var bareView);
        var table = Open<TableWindow>(Site, out var tableView);

        Send(bareView, "shellcall://" + message);
        Send(tableView, "shellcall://" + message);

        Assert.Equal([reply], bareView.ScriptTexts);
        Assert.Equal([reply], tableView.ScriptTexts);
        // The replies came from the base: the table window's own handlers recorded nothing.
        Assert.Empty(table.Handled);
        Assert.NotNull(bare);
    }

    [Fact]
    public void The_shared_error_text_is_answered_to_the_apps_local_pages_too()
    {
        Open<BareWindow>(LocalPage, out var view);

        Send(view, "shellcall://getError");
        // Sent as a counterexample: a local page may not ask for the language, so the single
        // script below is the answer to getError.
        Send(view, "shellcall://getLangData");

        Assert.Equal([PageBridgeReply.SetError("", AppHarness.Text("WebviewError"))], view.ScriptTexts);
    }

    [Fact]
    public void The_table_refuses_a_second_handler_for_a_name_and_replaces_or_removes_one_on_request()
    {
        var table = new PageBridgeMessageTable();
        var ran = new List<string>();
        table.Add("getError", () => ran.Add("first"));

        // A second Add throws instead of quietly taking over; changing a handler has to be asked
        // for with Replace.
        Assert.Throws<ArgumentException>(() => table.Add("getError", () => ran.Add("second")));
        table.Replace("getError", () => ran.Add("replaced"));
        Assert.True(table.TryGet("getError", out var entry));
        // This handler takes no message, so null is enough to run it.
        entry.Handler(null!);
        Assert.Equal(["replaced"], ran);
        // No senders were given to Add or Replace, so the entry has the rule for its name.
        Assert.Equal(PageBridgeSenders.SiteOrLocalPage, entry.Senders);

        Assert.True(table.Remove("getError"));
        Assert.False(table.TryGet("getError", out _));
        Assert.Empty(table.Names);
    }

    /// <summary>
    /// The names listed here for the API host or for local pages have a rule of their own; the
    /// others are left to the site. Names are compared by case, so RELOGIN does not get the rule of
    /// relogin.
    /// </summary>
    [Theory]
    [InlineData("getError", PageBridgeSenders.SiteOrLocalPage)]
    [InlineData("closeProcess", PageBridgeSenders.SiteOrLocalPage)]
    [InlineData("relogin", PageBridgeSenders.SiteOrLocalPage)]
    [InlineData("emailRegistered", PageBridgeSenders.ApiHost)]
    [InlineData("sendTempRegistCallback", PageBridgeSenders.ApiHost)]
    [InlineData("getLoginData", PageBridgeSenders.Site)]
    [InlineData("banError", PageBridgeSenders.Site)]
    [InlineData("RELOGIN", PageBridgeSenders.Site)]
    public void A_registration_without_senders_takes_the_apps_rule_for_the_name(string name, PageBridgeSenders senders)
    {
        var table = new PageBridgeMessageTable();
        table.Add(name, () => { });
        Assert.True(table.TryGet(name, out var entry));
        Assert.Equal(senders, entry.Senders);
    }

    [Theory]
    [InlineData("hangs", new[] { WebviewWindowBase.LoadTimedOutCode }, 1)]
    [InlineData("finishes", new int[0], 0)]
    [InlineData("fails", new[] { -105 }, 0)]
    public void A_page_loaded_with_the_timeout_that_has_not_finished_by_the_setting_becomes_a_load_error(string kind, int[] errors, int stops)
    {
        // Set before the window opens, because the load takes its time limit from it.
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        if (kind == "hangs") _harness.WebViews.Site.Hangs(Site);
        if (kind == "fails") _harness.WebViews.Site.Error(Site, -105, "net::ERR_NAME_NOT_RESOLVED");
        var window = Open<BareWindow>(Site, out var view, withTimeout: true);

        // 1.5 seconds is short of the limit of 2, so up to here just the failing page has reported
        // an error. The further second makes 2.5 and passes it.
        _harness.Host.Advance(1.5f);
        Assert.Equal(kind == "fails" ? errors : [], window.LoadErrors);
        _harness.Host.Advance(1f);
        Frames();

        // The failing page still has its one error: its timeout must not add a second after the
        // load has already ended.
        Assert.Equal(errors, window.LoadErrors);
        // Only the hanging page is stopped, since the other two have no load left to end.
        Assert.Equal(stops, view.StopCount);
    }

    [Fact]
    public void A_timeout_armed_for_an_ended_view_does_not_fall_on_the_next_one()
    {
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        // Holds for both views, as they load the same address, so neither load ends before the
        // time has passed.
        _harness.WebViews.Site.Hangs(Site);
        var window = Open<BareWindow>(Site, out _, withTimeout: true);

        var next = window.Renew(Site);
        // Goes past the 2 seconds armed for the first view, while the second is the one being
        // shown.
        _harness.Host.Advance(3f);
        Frames();

        Assert.Empty(window.LoadErrors);
        Assert.Equal(0, next.StopCount);
    }
}
