/*
 * Drives the main scene through IngameHarness. A test first tells the fake site how to answer a
 * URL, then starts the scene or logs in, presses buttons, sends page messages or advances the
 * clock, and checks the window, the footer and the list of loads. A site rule has to be in place
 * before the load it is meant for. Leaving the scene shows as a rise in SpawnLoads (the gate) or
 * IngameLoads (a fresh main scene), so those counts are taken before the step that causes it.
 * LoadTimeout is static, and the harness puts its default back on disposal.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.InGameWebviewWindow;

namespace Vela.App.Tests.Main;

/// <summary>
/// The main web view window over the in-memory web view: load errors against cancelled loads, the load
/// timeout, the back key, the site's error, maintenance and ban pages, and each page message it answers.
/// </summary>
public sealed class InGameWebviewWindowTests : CoreTestBase
{
    /// <summary>
    /// Holds only while the web language is English; the test that switches to French spells out
    /// its own path.
    /// </summary>
    private const string LocalTimeoutPage = FakeWebViewFactory.LocalRoot + "Error/en/timeout.html";
    private readonly IngameHarness _scene;

    public InGameWebviewWindowTests()
    {
        _scene = new IngameHarness();
        // Stored encrypted, as the app expects to read it, and before a test starts the scene, so
        // the login finds a member.
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
    }

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    private static string Url(WebPageTypeEnum type) => IngameHarness.Url(type);

    private FakeWebView View => _scene.View;

    /// <summary>
    /// In the rows after login, -3, -999 and 102 count as cancelled loads. In the first login the
    /// code alone doesn't decide: -999 with "Operation cancelled" is shown as an error, while -999
    /// with the NSURLErrorDomain text is still ignored.
    /// </summary>
    public static TheoryData<bool, int, string, bool> LoadErrors() => new()
    {
        // during the first login, code, message, shown as a load error
        { false, -105, "net::ERR_NAME_NOT_RESOLVED", true },
        { false, -2, "the page's process crashed", true },
        { false, -3, "net::ERR_ABORTED", false },
        { false, -999, "Operation cancelled", false },
        { false, -999, "NSURLErrorDomain error -999", false },
        { false, 102, "Frame load interrupted", false },
        { true, -105, "net::ERR_NAME_NOT_RESOLVED", true },
        // The platform's cancelled load is ignored only once browsing has begun.
        { true, -999, "Operation cancelled", true },
        { true, -999, "NSURLErrorDomain error -999", false },
    };

    /// <summary>
    /// The page fails in two ways behind the open settings: a crash takes effect at once, while a
    /// hanging section has to run into its 2 second limit, which the 2.5 seconds advanced below
    /// exceed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_that_fails_under_the_settings_stays_hidden_and_leaves_the_back_key_to_them(bool processDied)
    {
        _scene.LoggedIn();
        if (!processDied)
        {
            // A section that never finishes, left for the settings before its load limit.
            WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
            _scene.Site.Hangs(Url(WebPageTypeEnum.Ranking));
            _scene.Press(_scene.Footer.RankingButton);
        }
        _scene.Press(_scene.Footer.ConfigButton);
        // The settings fetch their account state from a canned HTTP server when shown, so a fixed
        // number of frames may not be enough. Waiting also takes the loading icon down, which is
        // checked further on.
        _scene.WaitIdle();
        var settings = _scene.Manager.ConfigWindow!;
        Assert.True(settings.Owner.ActiveSelf);

        if (processDied) View.Crash();
        else _scene.Host.Advance(2.5f);
        _scene.Frames();
        Assert.Equal(LocalTimeoutPage, View.Loads[^1]);
        // The error page asks for its text as it loads: answered, and the settings keep the screen and the footer.
        _scene.Send("shellcall://getError");
        // Exactly one answer is expected; the hidden page still gets its text although it must not
        // come to the front.
        Assert.Single(View.ScriptTexts, t => t.StartsWith("setError(", StringComparison.Ordinal));
        Assert.False(View.Visible);
        Assert.True(settings.Owner.ActiveSelf);
        Assert.True(_scene.Footer.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        // The key is the settings' alone: Home comes afresh, and nothing asks to quit.
        _scene.Host.Back();
        _scene.Frames();
        Assert.Null(_scene.App.Dialog);
        Assert.False(settings.Owner.ActiveSelf);
        Assert.Equal(Url(WebPageTypeEnum.Home), View.Url);
        Assert.True(View.Visible);
    }

    /// <summary>
    /// The error is planted on the login start page or on the ranking section, depending on the
    /// phase. In the second case the login has to finish first, so that only the footer press meets
    /// the error.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadErrors))]
    public void A_load_error_shows_the_local_timeout_page_and_a_cancelled_load_changes_nothing(bool firstLogin, int code, string message, bool shown)
    {
        if (firstLogin)
        {
            _scene.Site.Error(Url(WebPageTypeEnum.LoginStart), code, message);
            _scene.Start();
        }
        else
        {
            _scene.LoggedIn();
            _scene.Site.Error(Url(WebPageTypeEnum.Ranking), code, message);
            _scene.Press(_scene.Footer.RankingButton);
        }

        // One comparison covers both outcomes: the last load must be the timeout page when the
        // error is shown, and must not be when it is ignored.
        Assert.Equal(shown, View.Loads[^1] == LocalTimeoutPage);
        if (!shown)
        {
            Assert.Equal("", _scene.Window.ErrorCode);
            return;
        }
        // The code is kept as text, so -105 is compared as "-105".
        Assert.Equal((code.ToString(), message), (_scene.Window.ErrorCode, _scene.Window.ErrorText));
        Assert.True(View.Visible);
        Assert.False(_scene.Window.IsLoadIconShown);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        // Neither callback may outlive the failed load, or it would act later on a page that never
        // arrived.
        Assert.Null(_scene.Window.PageFinishCallback);
        Assert.Null(_scene.Window.NextCallback);
        // The footer goes only when the site never got to it.
        Assert.Equal(!firstLogin, _scene.Footer.Owner.ActiveSelf);
    }

    [Fact]
    public void The_timeout_page_is_the_one_of_the_web_language()
    {
        // The French domain has to be known and chosen before the scene starts, since the failing
        // login picks the folder of the error page from the web language.
        ApplicationManager.Instance.DomainLanguageFr = "fr";
        Utility.SetAppWebLanguageData("fr");
        _scene.Site.Error(Url(WebPageTypeEnum.LoginStart), -105, "net::ERR_NAME_NOT_RESOLVED");
        _scene.Start();
        Assert.Equal(FakeWebViewFactory.LocalRoot + "Error/fr/timeout.html", View.Loads[^1]);
    }

    [Fact]
    public void A_stalled_page_is_given_up_after_the_load_timeout_for_the_timeout_page()
    {
        // Shortened before the login, so that the limit of the hanging movie page is 2 seconds
        // too.
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        _scene.LoggedIn();
        _scene.Site.Hangs(Url(WebPageTypeEnum.Movie));
        _scene.Press(_scene.Footer.MovieButton);
        // A second section is chosen while the movie page is still loading. It isn't loaded at
        // once, and the timeout has to drop it: no NextCallback is left and the news URL never
        // shows up among the loads.
        _scene.Footer.OnNewsButton(true);
        Assert.False(View.Visible);

        _scene.Host.Advance(2.5f);

        Assert.Equal(LocalTimeoutPage, View.Loads[^1]);
        Assert.Equal(WebviewWindowBase.LoadTimedOutCode.ToString(), _scene.Window.ErrorCode);
        Assert.True(View.Visible);
        Assert.Null(_scene.Window.NextCallback);
        Assert.DoesNotContain(Url(WebPageTypeEnum.News), View.Loads);
    }

    /// <summary>
    /// Before the login has finished, a stall leads back to the gate rather than to the timeout
    /// page that a stalled section gets.
    /// </summary>
    [Fact]
    public void A_first_login_that_never_ends_restarts_at_the_gate()
    {
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        _scene.Site.Hangs(Url(WebPageTypeEnum.LoginStart));
        _scene.Start();
        var spawns = _scene.SpawnLoads;

        // Long enough for the 2 second limit and for the scene change that follows it, so no
        // Settle is needed.
        _scene.Host.Advance(3f);

        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_login_page_that_loads_but_never_moves_on_restarts_at_the_gate_and_the_timeout_page_stays(bool loadError)
    {
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        var page = _scene.Site.Page(Url(WebPageTypeEnum.LoginStart));
        // Removes the getLoginData message the harness planted, so the page loads but never asks
        // for the login and nothing moves the scene on.
        page.MessagesOnLoad.Clear();
        if (loadError) _scene.Site.Error(Url(WebPageTypeEnum.LoginStart), -101, "net::ERR_CONNECTION_RESET");
        _scene.Start();
        var spawns = _scene.SpawnLoads;

        _scene.Host.Advance(3f);

        // The same 3 seconds pass in both cases. With a load error the timeout page is already up,
        // and the login limit must not pull the user away from it, so the gate count stays as it
        // was.
        Assert.Equal(loadError ? spawns : spawns + 1, _scene.SpawnLoads);
        if (loadError) Assert.Equal(LocalTimeoutPage, View.Loads[^1]);
    }

    [Fact]
    public void Back_from_a_section_page_reloads_home_and_from_a_plain_page_steps_back()
    {
        _scene.LoggedIn();
        _scene.Press(_scene.Footer.ColumnsButton);
        // An ordinary address is followed as a link, which leaves the columns section one step
        // back in the history.
        _scene.Send("https://en.site.test/news/columns/7");

        _scene.Host.Back();
        _scene.Frames();
        Assert.Equal(Url(WebPageTypeEnum.Columns), View.Url);
        Assert.Equal(SubButtonTypeEnum.Columns, _scene.Manager.SubButtonType);

        // Taken after the first back step, so that the single extra load belongs to the second
        // one: Home is loaded, although the history would have allowed another step.
        var loads = View.Loads.Count;
        _scene.Host.Back();
        _scene.Frames();
        Assert.Equal(loads + 1, View.Loads.Count);
        Assert.Equal(Url(WebPageTypeEnum.Home), View.Url);
        Assert.Equal((MainButtonTypeEnum.Home, SubButtonTypeEnum.None), (_scene.Manager.MainButtonType, _scene.Manager.SubButtonType));
        Assert.False(_scene.Alert.IsDialogShown);
    }

    [Fact]
    public void Back_on_home_asks_to_close_the_app_even_with_history_and_no_leaves_it_running()
    {
        _scene.LoggedIn();
        // Pressing Home while on Home adds a history entry. With CanGoBack true, the question
        // below can only come from the page being Home, not from an empty history.
        _scene.Press(_scene.Footer.HomeButton);
        Assert.True(View.CanGoBack);

        _scene.Host.Back();
        _scene.Frames();

        Assert.True(_scene.Alert.IsDialogShown);
        Assert.Equal(AppText("ApplicationClose"), _scene.Alert.MessageText!.Content);
        Assert.Equal(Url(WebPageTypeEnum.Home), View.Url);
        _scene.Host.Advance(0.5f);
        _scene.Host.Click(_scene.Alert.NegativeButton!.Rect.WorldBounds.Center);
        _scene.Frames();
        Assert.False(_scene.Alert.IsDialogShown);
        Assert.Equal("Ingame", _scene.Host.Loop.Scenes.CurrentName);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_page_is_hidden()
    {
        // A login page that never finishes keeps the view hidden, the state in which the key must
        // not bring up the quit question.
        _scene.Site.Hangs(Url(WebPageTypeEnum.LoginStart));
        _scene.Start();
        _scene.Host.Back();
        _scene.Frames();
        Assert.False(_scene.Alert.IsDialogShown);
    }

    /// <summary>
    /// Looks the text up in the app's own table, so the expected strings follow the language in
    /// use.
    /// </summary>
    private static string AppText(string key) => UtilityFunction.Instance.GetLocalizeText(key);

    [Fact]
    public void The_site_error_page_shows_the_top_button_which_reloads_the_scene_once_however_often_pressed()
    {
        _scene.LoggedIn();
        _scene.Send(Url(WebPageTypeEnum.Error));
        // The error page arrives a second time with a query added: it must still be recognised,
        // and must not make the button reload the scene twice.
        _scene.Send(Url(WebPageTypeEnum.Error) + "?again=1");

        var button = _scene.Window.ErrorButton!;
        Assert.True(button.Owner.ActiveSelf);
        Assert.Equal(AppText("ButtonTop"), button.Label.Content);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
        Assert.True(View.Visible);
        var loads = _scene.IngameLoads;
        // Both presses come before a frame runs, so the second one finds the reload already asked
        // for but not yet done.
        button.Button.OnClick.Invoke();
        button.Button.OnClick.Invoke();
        _scene.Settle();
        Assert.Equal(loads + 1, _scene.IngameLoads);
    }

    /// <summary>
    /// The maintenance page is reached by a redirect of the login start page or by a link after
    /// login, and both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_maintenance_page_in_any_state_opens_the_maintenance_frame_and_deafens_the_main_view(bool firstLogin)
    {
        const string maintenance = "https://en.site.test/common/maintenance.html";
        if (firstLogin)
        {
            _scene.Site.Redirects(Url(WebPageTypeEnum.LoginStart), maintenance);
            _scene.Start();
        }
        else
        {
            _scene.LoggedIn();
            _scene.Send(maintenance);
        }
        // Held in a local because View looks up the current scene's window on each use.
        var mainView = View;

        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Equal((WebFrameWindow.FrameSizeTypeEnum.Maintenance, WebFrameWindow.LayoutTypeEnum.Maintenance), (frame.FrameSizeType, frame.LayoutType));
        Assert.Equal(ApiImplement.MaintenanceTopBarColor, frame.OutSafetyAreaUp!.Color);
        Assert.Equal(HandlerSet.None, _scene.Window.Handlers);
        Assert.False(mainView.Visible);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        // Nothing reaches the scene any more from the main view.
        mainView.SendMessage("shellcall://getLangData");
        _scene.Frames();
        Assert.DoesNotContain(mainView.ScriptTexts, s => s.StartsWith("postLang", StringComparison.Ordinal));

        var spawns = _scene.SpawnLoads;
        frame.Close();
        _scene.Settle();
        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    [Theory]
    [InlineData("error", WebFrameWindow.FrameSizeTypeEnum.Full)]
    [InlineData("status", WebFrameWindow.FrameSizeTypeEnum.Full)]
    public void The_first_login_ending_on_the_error_page_or_a_bad_status_opens_a_full_frame_that_leads_to_the_gate(string how,
        WebFrameWindow.FrameSizeTypeEnum size)
    {
        // The two endings lead to different pages in the frame: a redirect shows the site's own
        // error page, while status 503 shows the local sorry page.
        if (how == "error") _scene.Site.Redirects(Url(WebPageTypeEnum.LoginStart), Url(WebPageTypeEnum.Error));
        else _scene.Site.Status(Url(WebPageTypeEnum.LoginStart), 503);
        _scene.Start();

        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Equal(size, frame.FrameSizeType);
        var frameView = (FakeWebView)frame.Webview!;
        Assert.Equal(how == "error" ? Url(WebPageTypeEnum.Error) : FakeWebViewFactory.LocalRoot + "Error/en/sorry_app.html", frameView.Loads[0]);
        // Unlike under maintenance, the main view keeps its normal handlers here.
        Assert.Equal(HandlerSet.Normal, _scene.Window.Handlers);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        var spawns = _scene.SpawnLoads;
        frame.BackClose();
        _scene.Settle();
        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ban_page_leaves_for_the_gate(bool firstLogin)
    {
        // Counted before the scene starts, so in the first login case the one extra load covers
        // the whole run. The "?id=9" there checks that a query doesn't hide the ban page.
        var spawns = _scene.SpawnLoads;
        if (firstLogin)
        {
            _scene.Site.Redirects(Url(WebPageTypeEnum.LoginStart), Url(WebPageTypeEnum.InGameBan) + "?id=9");
            _scene.Start();
        }
        else
        {
            _scene.LoggedIn();
            _scene.Send(Url(WebPageTypeEnum.InGameBan));
        }
        _scene.Settle();
        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    // ---- messages ----

    [Theory]
    [InlineData("shellcall://getLangData", "postLang('en')")]
    [InlineData("shellcall://getConsentModuleData", "postConsentModule('member-1','en','2')")]
    public void Data_messages_are_answered_with_the_app_language(string message, string reply)
    {
        // The "member-1" in the consent reply is the login id the constructor stored encrypted, so
        // the reply carries it in plain form.
        _scene.LoggedIn();
        _scene.Send(message);
        Assert.Contains(reply, View.ScriptTexts);
    }

    [Fact]
    public void Get_error_answers_an_empty_code_even_after_a_load_error_and_shows_the_top_button()
    {
        _scene.LoggedIn();
        _scene.Site.Error(Url(WebPageTypeEnum.About), -105, "net::ERR_NAME_NOT_RESOLVED");
        _scene.Press(_scene.Footer.AboutButton);
        Assert.Equal("-105", _scene.Window.ErrorCode);

        // The local timeout page asks for the text itself.
        _scene.Send("shellcall://getError");

        // The text sits inside a single-quoted script string, so an apostrophe in it has to be
        // escaped or it would end the string early. The code is sent empty and ErrorCode is
        // cleared, although it was "-105" a moment before.
        Assert.Contains($"setError('','{AppText("WebviewError").Replace("'", "\\'")}')", View.ScriptTexts);
        Assert.Equal("", _scene.Window.ErrorCode);
        Assert.True(_scene.Window.ErrorButton!.Owner.ActiveSelf);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("shellcall://banError", "Spawn")]
    [InlineData("shellcall://internalError", "Spawn")]
    [InlineData("shellcall://relogin", "Spawn")]
    [InlineData("shellcall://closeProcess", "Ingame")]
    public void Exit_messages_leave_for_the_gate_or_a_fresh_main_scene(string message, string scene)
    {
        _scene.LoggedIn();
        // Each message is sent with the loading icon up, so an exit has to work in that state as
        // well.
        SceneNavigator.Instance!.LoadIconShow();
        var (spawns, ingames) = (_scene.SpawnLoads, _scene.IngameLoads);
        _scene.Send(message);
        _scene.Settle();
        // Both counters are compared, so a wrong target fails too: relogin must give one more gate
        // load and no main scene load, closeProcess the reverse.
        Assert.Equal(scene == "Spawn" ? (spawns + 1, ingames) : (spawns, ingames + 1), (_scene.SpawnLoads, _scene.IngameLoads));
    }

    [Fact]
    public void Relogin_from_the_local_timeout_page_retries_at_the_gate()
    {
        _scene.LoggedIn();
        _scene.Site.Error(Url(WebPageTypeEnum.News), -100, "net::ERR_CONNECTION_CLOSED");
        _scene.Press(_scene.Footer.NewsButton);
        Assert.Equal(LocalTimeoutPage, View.Url);
        var spawns = _scene.SpawnLoads;
        // The message now comes from a local page instead of the site, and has to be accepted from
        // there as well.
        _scene.Send("shellcall://relogin");
        _scene.Settle();
        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    [Fact]
    public void Appinit_deletes_the_member_and_the_cookies_but_keeps_the_cookie_consent()
    {
        _scene.LoggedIn();
        var site = Url(WebPageTypeEnum.Base);
        // One cookie that must go and two that hold the consent, all set for the English site
        // only.
        _scene.WebViews.CookieStore.SetCookie(site, "session=abc");
        _scene.WebViews.CookieStore.SetCookie(site, $"{OneTrustCookiesKeyOptanonConsent}=groups%3D1");
        _scene.WebViews.CookieStore.SetCookie(site, $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2026-12-01T10:00:00.000Z");
        var spawns = _scene.SpawnLoads;

        _scene.Send("shellcall://appinit");
        _scene.Settle();

        Assert.False(Prefs.HasKey(LoginIdKey));
        Assert.True(string.IsNullOrEmpty(_scene.WebViews.CookieStore.GetCookie(site, "session")));
        Assert.Equal("groups%3D1", _scene.WebViews.CookieStore.GetCookie(site, OneTrustCookiesKeyOptanonConsent));
        // The test never set a cookie for the Japanese host, so finding the consent there shows
        // that appinit writes it for that language's site too.
        Assert.Equal("groups%3D1", _scene.WebViews.CookieStore.GetCookie(Url(WebPageTypeEnum.Base).Replace("en.", "ja."), OneTrustCookiesKeyOptanonConsent));
        Assert.Equal(spawns + 1, _scene.SpawnLoads);
    }

    [Fact]
    public void Beacon_search_hides_the_page_and_the_footer_until_the_search_finishes()
    {
        _scene.LoggedIn();
        // Changes from the login are skipped by this count. The lists below then hold only what
        // the search caused: one hide, later one show, and any flicker in between would add
        // entries.
        var changes = View.VisibilityChanges.Count;
        _scene.Send("shellcall://beaconSearch");

        var beacon = _scene.Manager.BeaconSearchWindow!;
        Assert.True(beacon.Owner.ActiveSelf);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
        Assert.Equal([false], View.VisibilityChanges.Skip(changes).ToList());

        // Leaving takes two steps: the first cancel ends the search and brings up its error view,
        // the second closes that view and returns to the page.
        beacon.SearchingCancelButton!.OnClick.Invoke();
        beacon.SearchErrorCancelButton!.OnClick.Invoke();
        _scene.Frames();

        Assert.Equal([false, true], View.VisibilityChanges.Skip(changes).ToList());
        Assert.False(beacon.Owner.ActiveSelf);
        Assert.Null(beacon.FinishCallback);
        Assert.True(_scene.Footer.Owner.ActiveSelf);
        Assert.True(View.Visible);
    }

    [Fact]
    public void A_page_that_fails_under_the_beacon_search_waits_hidden_and_the_search_keeps_the_back_key()
    {
        _scene.LoggedIn();
        _scene.Send("shellcall://beaconSearch");
        var beacon = _scene.Manager.BeaconSearchWindow!;

        // The page dies while the search covers it. The timeout page is loaded and its request
        // handled right away, but it may only be seen once the search is closed.
        View.Crash();
        _scene.Frames();
        Assert.Equal(LocalTimeoutPage, View.Loads[^1]);
        _scene.Send("shellcall://getError");
        Assert.False(View.Visible);
        Assert.True(beacon.Owner.ActiveSelf);

        // The search's own back key: cancelled, then its error view closed; nothing asks to quit on the way.
        _scene.Host.Back();
        _scene.Frames();
        Assert.Null(_scene.App.Dialog);
        _scene.Host.Back();
        _scene.Frames();
        Assert.Null(_scene.App.Dialog);
        Assert.False(beacon.Owner.ActiveSelf);
        // Then the page's error page, under the footer it came with.
        Assert.True(View.Visible);
        Assert.Equal(LocalTimeoutPage, View.Url);
        Assert.True(_scene.Footer.Owner.ActiveSelf);
    }

    [Fact]
    public void An_external_link_opens_its_https_address_in_the_system_browser()
    {
        _scene.LoggedIn();
        _scene.Send("ex-mirdoapp://shop.example/item?id=3");
        // Only the scheme is exchanged for https; host, path and query pass through unchanged, and
        // the main view stays on Home.
        Assert.Equal(["https://shop.example/item?id=3"], _scene.Browser.Opened);
        Assert.Equal(Url(WebPageTypeEnum.Home), View.Url);
    }
}
