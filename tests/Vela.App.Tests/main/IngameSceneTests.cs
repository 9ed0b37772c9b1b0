/*
 * Plays the main scene against a scripted site and fake web views. A test first scripts the site
 * (a page that hangs, a redirect), then starts the scene or logs in, and then acts by footer
 * presses, page messages or history steps. An action's events arrive in a later frame, so frames
 * have to run before its result can be read. Loads holds what the app asked a view to open, while
 * History also holds pages reached by a redirect or by the site itself. The end of a login
 * replaces the view, so a view kept in a variable may be the old one, whereas _scene.View is the
 * current one.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.InGameWebviewWindow;

namespace Vela.App.Tests.Main;

/// <summary>
/// The main scene over the in-memory web view: the first login, the handler sets, the footer's page switches
/// and their chaining, the login-id check, the footer kept in step with the history, and the page's exits.
/// </summary>
public sealed class IngameSceneTests : CoreTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own scene, site
    /// script and views.
    /// </summary>
    private readonly IngameHarness _scene;

    public IngameSceneTests()
    {
        _scene = new IngameHarness();
        // The id is stored encrypted and has to be there before the scene starts, because the
        // scene takes it over as PrevLoginId, the value that later logins are compared with.
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
    }

    public override void Dispose()
    {
        // Taken down in the reverse order of construction: the base constructor ran before the
        // harness was made.
        _scene.Dispose();
        base.Dispose();
    }

    private static string Url(WebPageTypeEnum type) => IngameHarness.Url(type);

    [Fact]
    public void The_scene_starts_on_the_hidden_login_start_page_behind_the_scene_icon_with_no_footer()
    {
        // The hang keeps the login from going on, so the state before its end can be read. It has
        // to be set before Start, which requests the page.
        _scene.Site.Hangs(Url(WebPageTypeEnum.LoginStart));
        _scene.Start();

        Assert.Equal([Url(WebPageTypeEnum.LoginStart)], _scene.View.Loads);
        Assert.Equal(HandlerSet.Initial, _scene.Window.Handlers);
        Assert.False(_scene.View.Visible);
        Assert.True(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
        Assert.Same(_scene.Window.RectMain, _scene.View.LayoutRect);
        Assert.Equal(Utility.Encryption("member-1"), _scene.Manager.PrevLoginId);
    }

    [Fact]
    public void The_first_login_ends_on_home_in_a_fresh_view_with_the_footer_and_the_modal_cookie_expired()
    {
        // Planted before the login, so that its absence at the end shows the login expired it and
        // not that it was never there.
        WebViews.CookieStore.SetCookie(Url(WebPageTypeEnum.Base), $"{PopupCookiesKeyOpen}=1");
        _scene.LoggedIn();

        // The first view made is the one that ran the login. By now _scene.View is a different
        // one.
        var first = _scene.WebViews.Created[0];
        Assert.True(first.IsDisposed);
        // The app asked for the start page alone; the second address is the step the site took by
        // itself to end the login.
        Assert.Equal([Url(WebPageTypeEnum.LoginStart), IngameHarness.AuthFinish], first.History);
        // The page gets the id in plain text, although the preferences hold it encrypted.
        Assert.Contains("postLogin('member-1','en')", first.ScriptTexts);
        // The login did not change: Home loads straight away in the new instance, and is shown.
        Assert.Equal([Url(WebPageTypeEnum.Home)], _scene.View.Loads);
        Assert.True(_scene.View.Visible);
        Assert.True(_scene.Footer.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        Assert.False(_scene.Window.IsLoadIconShown);
        Assert.True(_scene.Window.IsLogind);
        // Accepts both outcomes of expiring a cookie: no value at all, or an empty one.
        Assert.Equal("", WebViews.CookieStore.GetCookie(Url(WebPageTypeEnum.Base), PopupCookiesKeyOpen) ?? "");
        // The map is keyed by page address and remembers the footer selection a page was shown
        // under, which is what a later step back reads.
        Assert.Equal(new FooterInfo(MainButtonTypeEnum.Home, SubButtonTypeEnum.None), _scene.Manager.pageFooterInfos[Url(WebPageTypeEnum.Home)]);
    }

    private FakeWebViewFactory WebViews => _scene.WebViews;

    [Fact]
    public void A_login_page_in_normal_browsing_hides_the_view_until_the_next_auth_code_page_in_yet_another_fresh_view()
    {
        _scene.LoggedIn();
        // Kept before the press, because the end of the second login puts another view in its
        // place.
        var loggedInView = _scene.View;
        // The login page passes straight on to an address with an auth code, so this login ends
        // without a further message from the test.
        _scene.Site.Redirects(Url(WebPageTypeEnum.Login), "https://en.site.test/login/finish?auth_code=second");
        // A leftover entry, planted so that its absence below shows that the new login cleared the
        // map.
        _scene.Manager.pageFooterInfos["https://en.site.test/old"] = new FooterInfo(MainButtonTypeEnum.Home, SubButtonTypeEnum.News);

        // The stored id changed: Search goes through the login page first.
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-2"));
        _scene.Press(_scene.Footer.SearchButton);

        // Loads[..1] gives Home, the first load, and History.Skip(1) leaves out that same Home, so
        // the joined list is Home, login page, finish page. Search is missing from it, which shows
        // that the old view did not open it.
        Assert.Equal([Url(WebPageTypeEnum.Home), Url(WebPageTypeEnum.Login), "https://en.site.test/login/finish?auth_code=second"], loggedInView.Loads[..1].Concat(loggedInView.History.Skip(1)).ToList());
        Assert.True(loggedInView.IsDisposed);
        Assert.Equal(HandlerSet.Normal, _scene.Window.Handlers);
        // The fresh view goes directly to the page that waited behind the login, without passing
        // through Home.
        Assert.Equal([Url(WebPageTypeEnum.Search)], _scene.View.Loads);
        Assert.True(_scene.View.Visible);
        // Search has no row of section buttons, so it is laid out in RectSubData, where Home and
        // its sections use RectMain.
        Assert.Same(_scene.Window.RectSubData, _scene.View.LayoutRect);
        Assert.DoesNotContain("https://en.site.test/old", _scene.Manager.pageFooterInfos.Keys);
    }

    [Fact]
    public void A_page_that_asks_for_the_login_data_after_the_first_login_switches_to_the_relogin_set()
    {
        _scene.LoggedIn();
        _scene.Site.Hangs("https://en.site.test/relogin-wait");
        // In normal browsing, a page's request for the login data is the sign that the site has
        // begun a login of its own.
        _scene.Send("shellcall://getLoginData");

        Assert.Equal(HandlerSet.Relogin, _scene.Window.Handlers);
        Assert.Contains("postLogin('member-1','en')", _scene.View.ScriptTexts);
        Assert.False(_scene.View.Visible);
        // This is the window's own icon; the first login waits behind the scene icon of
        // SceneNavigator instead.
        Assert.True(_scene.Window.IsLoadIconShown);
        // Anything but the end of the login leaves the view hidden.
        _scene.Send("https://en.site.test/news/?webview=app");
        Assert.False(_scene.View.Visible);
        // The address with the auth code ends the login and brings the normal handlers back.
        _scene.Send(IngameHarness.AuthFinish);
        Assert.Equal(HandlerSet.Normal, _scene.Window.Handlers);
        // Nothing waited behind that login: the fresh view loads the page of the footer's selection, not a blank.
        Assert.Equal(Url(WebPageTypeEnum.Home), _scene.View.Url);
        // The new view already has its address, but it is shown once the load has ended, and that
        // event needs further frames.
        _scene.Frames();
        Assert.True(_scene.View.Visible);
        Assert.False(_scene.Window.IsLoadIconShown);
    }

    [Fact]
    public void A_login_the_site_began_on_a_section_comes_back_to_that_section_in_the_fresh_view()
    {
        _scene.LoggedIn();
        _scene.Footer.OnRankingButton(true);
        // A direct call to the button's handler runs no frames, unlike Press, so the section's
        // load has to be played out here.
        _scene.Frames();
        _scene.Site.Hangs("https://en.site.test/relogin-wait");
        _scene.Send("shellcall://getLoginData");
        _scene.Send(IngameHarness.AuthFinish);
        _scene.Frames();

        Assert.Equal(Url(WebPageTypeEnum.Ranking), _scene.View.Url);
        // The selection belongs to the manager and not to the view, so it outlives the view the
        // login disposed of.
        Assert.Equal((MainButtonTypeEnum.Home, SubButtonTypeEnum.Ranking), (_scene.Manager.MainButtonType, _scene.Manager.SubButtonType));
        Assert.True(_scene.View.Visible);
        Assert.Null(_scene.Window.PageFinishCallback);
    }

    [Fact]
    public void Three_presses_during_one_load_run_only_the_last_once_the_load_ends()
    {
        _scene.LoggedIn();
        var view = _scene.View;
        // Events come a frame later: all three presses land while the first section still loads.
        _scene.Footer.OnRankingButton(true);
        // No frame runs between the calls, so Ranking is still loading when Movie and then News
        // are asked for.
        _scene.Footer.OnMovieButton(true);
        _scene.Footer.OnNewsButton(true);
        _scene.Frames();

        // Ranking was already on its way and is loaded. Movie waits for its end, News takes the
        // waiting place from Movie, and so three presses give two loads after Home.
        Assert.Equal([Url(WebPageTypeEnum.Home), Url(WebPageTypeEnum.Ranking), Url(WebPageTypeEnum.News)], view.Loads);
        Assert.Equal(SubButtonTypeEnum.News, _scene.Manager.SubButtonType);
        // With both callbacks empty, no leftover switch can run at the end of some later page.
        Assert.Null(_scene.Window.PageFinishCallback);
        Assert.Null(_scene.Window.NextCallback);
        Assert.True(view.Visible);
    }

    /// <summary>
    /// Home, Search and My page compare the stored id with PrevLoginId, while Debug and Ranking
    /// skip the check even when the id changed. The comparison is for difference in both
    /// directions: an empty stored id against a known previous one counts as a change, and so does
    /// an empty previous id against a stored one.
    /// </summary>
    public static TheoryData<string, string, bool> LoginChecks() => new()
    {
        // stored id at the press, the button, whether the login page loads first
        { "same", "home", false },
        { "changed", "home", true },
        { "changed", "search", true },
        { "changed", "mypage", true },
        { "empty", "home", true },
        { "changed", "debug", false },
        { "changed", "ranking", false },
        { "cleared-prev", "mypage", true },
    };

    [Theory]
    [MemberData(nameof(LoginChecks))]
    public void The_login_page_runs_before_home_search_and_my_page_only_when_the_stored_id_changed(string stored, string button, bool login)
    {
        // The hang holds the login page open, so the waiting page can still be seen in
        // NextCallback. The first login goes through LoginStart, a different address, and is not
        // held up.
        _scene.Site.Hangs(Url(WebPageTypeEnum.Login));
        _scene.LoggedIn();
        var view = _scene.View;
        // Changed after the first login, when PrevLoginId already holds member-1. The "same" row
        // matches none of these conditions and leaves both ids equal.
        if (stored == "changed") Prefs.SetString(LoginIdKey, Utility.Encryption("member-2"));
        if (stored == "empty") Prefs.SetString(LoginIdKey, "");
        if (stored == "cleared-prev") _scene.Manager.PrevLoginId = "";
        var footer = _scene.Footer;
        _scene.Press(button switch
        {
            "home" => footer.HomeButton,
            "search" => footer.SearchButton,
            "mypage" => footer.MypageButton,
            "debug" => footer.DebugButton,
            _ => footer.RankingButton,
        });

        // No login ends in this test, so the view kept above is still the one in use and its Loads
        // cover the press.
        Assert.Equal(login, view.Loads.Contains(Url(WebPageTypeEnum.Login)));
        // Behind the login page the requested page waits for the login's end.
        Assert.Equal(login, _scene.Window.NextCallback != null);
    }

    [Fact]
    public void Walking_back_onto_a_page_first_seen_under_ranking_restores_ranking_without_a_load()
    {
        _scene.LoggedIn();
        var view = _scene.View;
        _scene.Press(_scene.Footer.RankingButton);
        _scene.Send("https://en.site.test/ranking/week");
        _scene.Press(_scene.Footer.SearchButton);
        // Counts Home, Ranking and Search. The week page was opened by the site and is not among
        // the app's loads.
        var loads = view.Loads.Count;

        view.GoBack();
        // The history is Home, Ranking, week, Search. The first step lands on the week page, and
        // its event has to be handled before the second step goes on to Ranking.
        _scene.Frames();
        view.GoBack();
        _scene.Frames();

        Assert.Equal(loads, view.Loads.Count);
        Assert.Equal(Url(WebPageTypeEnum.Ranking), view.Url);
        Assert.Equal((MainButtonTypeEnum.Home, SubButtonTypeEnum.Ranking), (_scene.Manager.MainButtonType, _scene.Manager.SubButtonType));
        // Ranking is a section under Home, so the section button and the main button are both lit.
        Assert.True(InGameFooter.IsShownActive(_scene.Footer.RankingButton!));
        Assert.True(InGameFooter.IsShownActive(_scene.Footer.HomeButton!));
        Assert.False(InGameFooter.IsShownActive(_scene.Footer.SearchButton!));
        Assert.True(_scene.Footer.SubObject!.ActiveSelf);
        // Search had moved the view to RectSubData; restoring the section also has to restore the
        // layout.
        Assert.Same(_scene.Window.RectMain, view.LayoutRect);
    }

    [Fact]
    public void A_plain_link_to_a_known_page_keeps_the_footer_and_a_section_link_restores_its_section()
    {
        _scene.LoggedIn();
        _scene.Press(_scene.Footer.NewsButton);
        // First visit to the item: it is recorded under News.
        _scene.Send("https://en.site.test/news/item-1");
        _scene.Press(_scene.Footer.MovieButton);

        // The second visit comes by a link while Movie is selected. The footer stays on Movie and
        // the entry is overwritten with (Home, Movie), so a later step back follows the latest
        // visit.
        _scene.Send("https://en.site.test/news/item-1");
        Assert.Equal(SubButtonTypeEnum.Movie, _scene.Manager.SubButtonType);
        Assert.Equal(new FooterInfo(MainButtonTypeEnum.Home, SubButtonTypeEnum.Movie), _scene.Manager.pageFooterInfos["https://en.site.test/news/item-1"]);

        // The address of a section itself, unlike that of an item below it, selects the section
        // again.
        _scene.Send(Url(WebPageTypeEnum.News));
        Assert.Equal(SubButtonTypeEnum.News, _scene.Manager.SubButtonType);
    }

    [Fact]
    public void Leaving_search_for_another_page_takes_the_footer_home_without_a_load_and_whitens_the_bars()
    {
        _scene.LoggedIn();
        _scene.Press(_scene.Footer.SearchButton);
        Assert.Equal(IngameManager.SearchBarColor, _scene.Window.OutSafetyAreaUp!.Color);
        Assert.False(_scene.Footer.SubObject!.ActiveSelf);
        // Taken after the press, so that any load the footer's change might cause would show in
        // the count.
        var loads = _scene.View.Loads.Count;

        // More query arguments do not make it another page: this is still Search and the footer
        // stays.
        _scene.Send("https://en.site.test/search/?webview=app&q=sea");
        Assert.Equal(MainButtonTypeEnum.Search, _scene.Manager.MainButtonType);
        _scene.Send("https://en.site.test/character/ren");

        Assert.Equal(MainButtonTypeEnum.Home, _scene.Manager.MainButtonType);
        // Moving the footer to Home must not run Home's own load, which would replace the page the
        // user has just opened.
        Assert.Equal(loads, _scene.View.Loads.Count);
        Assert.Equal(Color.White, _scene.Window.OutSafetyAreaUp.Color);
        Assert.Equal(Color.White, _scene.Manager.BgRect!.Color);
        Assert.True(_scene.Footer.SubObject.ActiveSelf);
        Assert.Same(_scene.Window.RectMain, _scene.View.LayoutRect);
    }

    [Fact]
    public void Config_hands_the_screen_to_the_settings_window_and_drops_the_pending_switches()
    {
        _scene.LoggedIn();
        // Ranking begins to load and Movie waits behind it, so there is a pending switch for the
        // settings button to drop.
        _scene.Footer.OnRankingButton(true);
        _scene.Footer.OnMovieButton(true);
        _scene.Press(_scene.Footer.ConfigButton);

        Assert.True(_scene.Manager.ConfigWindow!.Owner.ActiveSelf);
        Assert.True(_scene.Manager.ConfigWindow.EnableBackKey);
        Assert.False(_scene.View.Visible);
        Assert.Null(_scene.Window.PageFinishCallback);
        Assert.Null(_scene.Window.NextCallback);
        // Press has run frames by now, so a Movie switch that was still pending would have shown
        // up as a load.
        Assert.DoesNotContain(Url(WebPageTypeEnum.Movie), _scene.View.Loads);

        // The settings window's back key goes Home.
        _scene.Host.Back();
        // The way back Home is a load like any other, and the view is shown again when it ends.
        _scene.Frames();
        Assert.False(_scene.Manager.ConfigWindow.Owner.ActiveSelf);
        Assert.Equal(Url(WebPageTypeEnum.Home), _scene.View.Loads[^1]);
        Assert.True(_scene.View.Visible);
    }

    [Fact]
    public void A_main_button_closes_an_open_web_frame_and_a_section_button_leaves_it()
    {
        _scene.LoggedIn();
        WebFrameWindow.Create("https://en.site.test/copyright/app/?webview=app", null, null, WebFrameWindow.FrameSizeTypeEnum.Config);
        // Database is a section button: it changes the page underneath and leaves the frame
        // standing.
        _scene.Press(_scene.Footer.DatabaseButton);
        Assert.NotNull(WebFrameWindow.InstanceObject);
        _scene.Press(_scene.Footer.HomeButton);
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    [Theory]
    [InlineData(AgeLimit.Over18, true)]
    [InlineData(AgeLimit.Over16, true)]
    [InlineData(AgeLimit.Under16, false)]
    public void My_page_is_shown_by_the_age_class(AgeLimit age, bool shown)
    {
        // Set before the login, so that the footer finds the age class when it is set up.
        Prefs.SetInt(AgeLimitKey, (int)age);
        _scene.LoggedIn();
        Assert.Equal(shown, _scene.Footer.MypageButton!.Owner.ActiveSelf);
    }

    /// <summary>
    /// The host decides, compared without regard to case or a trailing dot, and a subdomain counts.
    /// The name in the query, as the front part of a longer host, or as the tail of another name
    /// without a dot does not count, nor does a scheme other than http or https.
    /// </summary>
    public static TheoryData<string, bool> TwitterUrls() => new()
    {
        { "https://twitter.test/franchise", true },
        { "http://mobile.twitter.test/i/status/1", true },
        { "https://TWITTER.test./x", true },
        { "https://en.site.test/share?to=twitter.test", false },
        { "https://twitter.test.evil.example/", false },
        { "https://nottwitter.test/", false },
        { "ftp://twitter.test/", false },
        { "not a url twitter.test", false },
    };

    [Theory]
    [MemberData(nameof(TwitterUrls))]
    public void Only_pages_on_the_twitter_host_or_under_it_go_to_the_system_browser(string url, bool diverted)
    {
        _scene.LoggedIn();
        // The login may have stopped the view already, so the check below is for a difference and
        // not for a total.
        var stops = _scene.View.StopCount;
        // A row that is not a web address cannot be sent as a page. A plain site page goes in its
        // place, and the row is checked against IsTwitterUrl alone.
        _scene.Send(url.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? url : "https://en.site.test/");
        Assert.Equal(diverted, InGameWebviewWindow.IsTwitterUrl(url));
        if (!url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return;
        Assert.Equal(diverted, _scene.Browser.Opened.Contains(url));
        Assert.Equal(diverted ? stops + 1 : stops, _scene.View.StopCount);
    }

    [Fact]
    public void A_cancelled_load_after_a_twitter_diversion_steps_back_off_the_twitter_page()
    {
        _scene.LoggedIn();
        // Gives the step back a page to land on that differs from Home.
        _scene.Send("https://en.site.test/column/1");
        // The view's stop came too late: the Twitter page committed.
        _scene.Send("https://twitter.test/franchise");
        Assert.True(_scene.Window.IsTopViewTwitterAccess);
        Assert.Equal("https://twitter.test/franchise", _scene.View.Url);

        // Called directly, standing for the error event of the cancelled load.
        _scene.Window.ErrorTwitterAccessProcess(_scene.View);
        _scene.Frames();

        Assert.Equal("https://en.site.test/column/1", _scene.View.Url);
        Assert.False(_scene.Window.IsTopViewTwitterAccess);
        Assert.Equal(["https://twitter.test/franchise"], _scene.Browser.Opened);
        // Once only: a second cancelled load does not step back again.
        _scene.Window.ErrorTwitterAccessProcess(_scene.View);
        _scene.Frames();
        Assert.Equal("https://en.site.test/column/1", _scene.View.Url);
    }
}
