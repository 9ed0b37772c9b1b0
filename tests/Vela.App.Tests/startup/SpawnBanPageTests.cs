/*
 * Drives the ban page that a banned member meets at launch, using a fake web view and the dev
 * server. BannedLaunchAsync creates and bans a member, stores the id on the device, runs the gate
 * and fails at once if the ban page is not reached. The tests then pass messages through Send or
 * press the back key, and check the window, the dialog, the page history and the scripts run. Load
 * failures have to be arranged through the beforeGate callback, because the first page is
 * requested while the gate runs.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Startup;

/// <summary>
/// The ban page in the spawn window with the fake web view: its bridge messages, the back key through the page
/// history, the quit question once the window closed, the local timeout page, and the origins it listens to.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class SpawnBanPageTests : CoreTestBase
{
    private readonly DevServerFixture _fixture;
    /// <summary>
    /// Both are filled by BannedLaunchAsync and are empty before it, so expectations built from
    /// them must come after the launch.
    /// </summary>
    private string _loginId = "";
    private string _banUrl = "";

    public SpawnBanPageTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        // The server is shared across the collection, so switches left on by an earlier test are
        // put back before a member is created.
        fixture.Server.Control.ResetSwitches();
    }

    private string ApiBase => _fixture.Server.ApiBaseUrl;

    /// <summary>A banned member's launch, run up to the ban page.</summary>
    private async Task<AppHarness> BannedLaunchAsync(Action<AppHarness>? beforeGate = null)
    {
        var control = _fixture.Server.Control;
        var member = await control.CreateMemberAsync(0);
        await control.BanAsync(member.LoginId);
        _loginId = member.LoginId;
        // The expected address is put together here independently of the app. The language is en
        // because the harness is started without naming another.
        _banUrl = $"{ApiBase}/common/ban?lang=en&banned_disp_id={member.DispId}";
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        var app = new AppHarness(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port));
        // The harness and its fake web views exist by now but nothing has loaded yet, which makes
        // this the moment to plant errors and hangs.
        beforeGate?.Invoke(app);
        app.RunGate();
        Assert.Equal(SpawnManager.SpawnState.BanPage, app.Manager.State);
        return app;
    }

    private static void Send(AppHarness app, string message, string? origin = null)
    {
        app.Webview.SendMessage(message, origin: origin);
        // Two frames are run so that the effects of the message have shown by the time the caller
        // asserts.
        app.Host.Frame();
        app.Host.Frame();
    }

    [Fact]
    public async Task Get_login_data_answers_with_the_member_id_and_the_web_language_and_the_view_stays()
    {
        using var app = await BannedLaunchAsync();
        Send(app, "shellcall://getLoginData");
        Assert.Equal([$"postLogin('{_loginId}','en')"], app.Webview.ScriptTexts);
        // An unchanged history shows that the message was taken as a command and not followed as
        // an address.
        Assert.Equal([_banUrl], app.Webview.History);
    }

    /// <summary>
    /// The flag says whether the window goes away at once. The two errors hide it before the fade,
    /// while relogin leaves it standing under the fade.
    /// </summary>
    [Theory]
    [InlineData("shellcall://banError", true)]
    [InlineData("shellcall://internalError", true)]
    [InlineData("shellcall://relogin", false)]
    public async Task Ban_and_internal_errors_and_relogin_fade_back_to_the_gate(string message, bool closes)
    {
        using var app = await BannedLaunchAsync();
        // The gate returns to the same scene, so its name could not reveal a reload. The load
        // count can, provided it is read before the message is sent.
        var loads = app.Host.Loop.Scenes.LoadCount;
        Send(app, message);
        Assert.Equal(!closes, app.Window.Owner.ActiveSelf);
        Assert.Equal(!closes, app.Webview.Visible);
        Assert.True(FadeManager.Instance!.IsShown);
        // The window closing on its way to the gate asks nothing.
        Assert.Null(app.Dialog);

        app.Pump(() => app.Host.Loop.Scenes.LoadCount > loads, "the spawn scene to load again");
        // The member is still banned on the server, so the second pass must end on the same page.
        app.Pump(() => app.Manager.State == SpawnManager.SpawnState.BanPage, "the second pass to show the ban page");
        Assert.Null(app.Dialog);
    }

    [Fact]
    public async Task Close_process_closes_the_window_then_asks_whether_to_quit_and_no_shows_the_ban_page_again()
    {
        using var app = await BannedLaunchAsync();
        Send(app, "shellcall://closeProcess");
        // The window is hidden before the question appears, so the dialog is not covered by the
        // page.
        Assert.False(app.Window.Owner.ActiveSelf);
        Assert.False(app.Webview.Visible);
        Assert.Equal(AppHarness.Text("ApplicationClose"), app.Dialog);
        Assert.Equal(AppHarness.Text("ButtonYes"), app.Alert.PositiveText!.Content);
        Assert.Equal(AppHarness.Text("ButtonNo"), app.Alert.NegativeText!.Content);

        app.PressDialogNo();
        app.Host.Frame();
        Assert.Null(app.Dialog);
        Assert.True(app.Window.Owner.ActiveInHierarchy);
        Assert.True(app.Webview.Visible);
        // Answering no brings back the ban page itself, and the app has not been asked to quit.
        Assert.Equal(_banUrl, app.Webview.Url);
        Assert.False(app.Host.Loop.QuitRequested);
    }

    [Fact]
    public async Task Yes_on_the_quit_question_quits_the_app()
    {
        using var app = await BannedLaunchAsync();
        Send(app, "shellcall://closeProcess");
        // Presses the positive button, the counterpart of PressDialogNo in the test above.
        app.PressDialog();
        app.Host.Frame();
        Assert.True(app.Host.Loop.QuitRequested);
    }

    [Fact]
    public async Task The_back_key_walks_back_through_the_history_then_closes_and_asks_whether_to_quit()
    {
        var help = $"{ApiBase}/common/ban/help";
        using var app = await BannedLaunchAsync();
        // An ordinary page address instead of a bridge command, so it is added to the history and
        // gives the back key somewhere to go.
        Send(app, help);
        Assert.Equal([_banUrl, help], app.Webview.History);

        // The history holds the ban page and the help page, so the first press only steps back to
        // the ban page.
        app.Host.Back();
        app.Host.Frame();
        Assert.Equal(_banUrl, app.Webview.Url);
        Assert.True(app.Window.Owner.ActiveSelf);
        Assert.Null(app.Dialog);

        // Nothing is left to step back to, so this press closes the window and raises the
        // question.
        app.Host.Back();
        app.Host.Frame();
        Assert.False(app.Window.Owner.ActiveSelf);
        Assert.Equal(AppHarness.Text("ApplicationClose"), app.Dialog);

        // The back key answers the question as "no": the ban page comes back, and the key goes on working there.
        app.Host.Back();
        app.Host.Frame();
        Assert.Null(app.Dialog);
        Assert.True(app.Window.Owner.ActiveSelf);
        Assert.True(app.Webview.Visible);
        Assert.Equal(_banUrl, app.Webview.Url);
    }

    [Fact]
    public async Task External_links_open_in_the_system_browser_as_https_and_others_are_dropped()
    {
        using var app = await BannedLaunchAsync();
        Send(app, "ex-mirdoapp://help.example/ban?x=1");
        // Has the external scheme but no double slash after it. It must not reach the browser, so
        // the list below holds the first link alone, with its scheme turned into https and its
        // host, path and query kept.
        Send(app, "ex-mirdoapp:javascript:alert(1)");
        Assert.Equal(["https://help.example/ban?x=1"], app.Browser.Opened);
        Assert.Equal([_banUrl], app.Webview.History);
    }

    [Fact]
    public async Task Messages_from_other_origins_or_frames_are_not_handled()
    {
        using var app = await BannedLaunchAsync();
        // Four messages that must be ignored, each for its own reason: a foreign origin, a frame
        // other than the top one, an unknown command, and a known command in the wrong letter
        // case.
        Send(app, "shellcall://getLoginData", origin: "https://evil.example");
        // Sent directly because Send has no parameter for the frame; the two frames it would run
        // are run by hand.
        app.Webview.SendMessage("shellcall://closeProcess", fromTopFrame: false);
        app.Host.Frames(2);
        Send(app, "shellcall://getLangData");
        Send(app, "shellcall://GetLoginData");

        Assert.Empty(app.Webview.ScriptTexts);
        Assert.True(app.Window.Owner.ActiveSelf);
        Assert.Null(app.Dialog);
    }

    [Fact]
    public async Task A_load_error_shows_the_japanese_timeout_page_whatever_the_language_and_keeps_the_error()
    {
        // The pattern ends in a star because the real address carries a query after the path.
        using var app = await BannedLaunchAsync(a => a.WebViews.Site.Error($"{ApiBase}/common/ban*", -105, "net::ERR_NAME_NOT_RESOLVED"));
        app.Host.Frames(3);
        // The app runs in English here, yet the ja page is expected.
        Assert.Equal(FakeWebViewSite_LocalRoot + "Error/ja/timeout.html", app.Webview.Url);
        Assert.Equal("-105", app.Window.ErrorCode);
        Assert.Equal("net::ERR_NAME_NOT_RESOLVED", app.Window.ErrorText);
        Assert.True(app.Webview.Visible);

        // The local page may ask to log in again; it may not ask for the member id.
        Send(app, "shellcall://getLoginData");
        Assert.Empty(app.Webview.ScriptTexts);
        // Read only now, so that the reload is credited to relogin and not to the refused message
        // before it.
        var loads = app.Host.Loop.Scenes.LoadCount;
        Send(app, "shellcall://relogin");
        app.Pump(() => app.Host.Loop.Scenes.LoadCount > loads, "the spawn scene to load again");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_ban_page_that_never_finishes_gives_way_to_the_timeout_page_after_the_load_limit(bool stalls)
    {
        // Set before the launch, so that the load of the ban page is already measured against the
        // short limit.
        SpawnWebviewWindow.LoadTimeout = TimeSpan.FromSeconds(2);
        using var app = await BannedLaunchAsync(a => { if (stalls) a.WebViews.Site.Hangs($"{ApiBase}/common/ban*"); });
        // 1.5 seconds is still under the limit of 2, so even a stalled page must be left alone.
        app.Host.Advance(1.5f);
        Assert.Equal([_banUrl], app.Webview.Loads);

        // Brings the total to 2.5 seconds, past the limit; the frames after it give the timeout
        // page time to load.
        app.Host.Advance(1f);
        app.Host.Frames(3);
        if (stalls)
        {
            Assert.Equal([_banUrl, FakeWebViewSite_LocalRoot + "Error/ja/timeout.html"], app.Webview.Loads);
            // The window keeps the code as text, so the number is formatted without regard to the
            // culture of the machine.
            Assert.Equal(SpawnWebviewWindow.LoadTimedOutCode.ToString(System.Globalization.CultureInfo.InvariantCulture), app.Window.ErrorCode);
            Assert.True(app.Webview.Visible);
        }
        else
        {
            // A page that finished is never replaced later.
            Assert.Equal([_banUrl], app.Webview.Loads);
            Assert.Equal("", app.Window.ErrorCode);
        }
    }

    [Fact]
    public async Task A_local_timeout_page_that_fails_itself_is_not_loaded_again_and_again()
    {
        using var app = await BannedLaunchAsync(a =>
        {
            a.WebViews.Site.Error($"{ApiBase}/common/ban*", -2, "failed");
            // The fallback page fails as well. If that failure were treated like the first one,
            // the same page would be requested on every error without end.
            a.WebViews.Site.Error(FakeWebViewSite_LocalRoot + "*", -6, "file missing");
        });
        app.Host.Frames(5);
        // Five frames later there are still two loads, one for each page.
        Assert.Equal([_banUrl, FakeWebViewSite_LocalRoot + "Error/ja/timeout.html"], app.Webview.Loads);
    }

    [Fact]
    public async Task The_window_gives_its_pages_the_app_user_agent_and_its_own_settings()
    {
        using var app = await BannedLaunchAsync();
        var webview = app.Webview;
        Assert.Equal(WebConnectImplement.GetUserAgent(), webview.UserAgent);
        Assert.EndsWith(" VelaApp/1.0.0/1", webview.UserAgent);
        // The view's own back button and swipe are off, which leaves going back to the app's
        // handling of the back key.
        Assert.False(webview.BackButtonEnabled);
        Assert.False(webview.BackForwardGesturesEnabled);
        Assert.Contains("shellcall", webview.Schemes);
        Assert.Contains("ex-mirdoapp", webview.Schemes);
        // Must be the very same object, not one with equal bounds, so that the view follows the
        // window's layout.
        Assert.Same(app.Window.RectWebview, webview.LayoutRect);
        Assert.True(app.WebViews.JavaScriptEnabled);
        Assert.True(app.WebViews.JavaScriptCanOpenWindows);
    }

    /// <summary>
    /// Page paths are appended to this without adding a separator.
    /// </summary>
    private const string FakeWebViewSite_LocalRoot = Vela.App.Testing.FakeWebViewFactory.LocalRoot;
}
