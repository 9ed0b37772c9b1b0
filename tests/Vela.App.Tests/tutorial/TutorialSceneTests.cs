/*
 * Runs the tutorial scene alone, loaded directly into the headless host without passing through
 * the gate. A test puts the scene into a state with Show or SetWebview, then acts through a
 * manager method, the back key or a message from the fake web view. It lets frames run, because
 * effects are not expected within the call itself, and then reads the current view and popup, the
 * dialog, the preferences or the scene name. Manager, Web and View are looked up anew on each use,
 * so a test that needs an earlier web view must keep its own reference.
 */
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// The tutorial scene on the headless host without a backend (a fresh install asks nothing before the
/// birthday): the display rules, the back key on each view and popup, and the tutorial web view's page
/// messages. Requests that a step would send go to an address that refuses them; those steps are judged by
/// what they did before.
/// </summary>
public sealed class TutorialSceneTests : CoreTestBase
{
    /// <summary>
    /// Also the prefix of the page addresses below, which makes those pages count as coming from
    /// the API host.
    /// </summary>
    private const string Api = "https://127.0.0.1:9";
    private readonly AppHarness _app;

    /// <summary>
    /// The domain and its language prefixes are set before the scene loads; together they give
    /// hosts such as en.site.test. The scene gets ten frames to load and show its first popup
    /// before a test begins.
    /// </summary>
    public TutorialSceneTests()
    {
        _app = new AppHarness(Api);
        var app = ApplicationManager.Instance;
        app.Domain = "site.test";
        app.DomainLanguageEn = "en";
        app.DomainLanguageJp = "ja";
        _app.Host.Loop.Scenes.Register("Tutorial", TutorialScene.Build);
        // An empty canvas in place of the main scene, enough for a test to see by the scene name
        // that the tutorial has ended.
        _app.Host.Loop.Scenes.Register("Ingame", scene => Ui.Canvas("IngameStandIn", null));
        _app.Host.Loop.Scenes.Load("Tutorial");
        Frames(10);
    }

    public override void Dispose()
    {
        // Static, so it has to be taken down separately from the harness.
        WebFrameWindow.DestroyInstance();
        _app.Dispose();
        base.Dispose();
    }

    private TutorialManager Manager => _app.Host.Loop.Scenes.FindFirst<TutorialManager>()!;
    private TutorialWebviewWindow Web => Manager.TutorialWebviewWindow!;
    /// <summary>
    /// Follows whatever web view the window holds now. The consent module replaces it during a run,
    /// so two reads may give two objects.
    /// </summary>
    private FakeWebView View => (FakeWebView)Web.Webview!;
    private const string ApiPage = Api + "/users/regist/sns?login_id=x&sns=google&lang=en";

    private void Frames(int n = 3)
    {
        for (var i = 0; i < n; i++) _app.Host.Frame();
    }

    private void Back()
    {
        _app.Host.Back();
        Frames();
    }

    /// <summary>
    /// Leaving out the popup closes the birthday popup that is open from the start; otherwise it
    /// would still lie over the view under test. Half a second is run off so that the test acts on
    /// settled views.
    /// </summary>
    private void Show(ViewEnumType view, ViewEnumType popup = ViewEnumType.None)
    {
        Manager.SetView(view);
        Manager.SetPopup(popup);
        _app.Host.Advance(0.5f);
    }

    [Fact]
    public void A_fresh_install_shows_the_backdrop_with_the_birthday_popup_and_every_other_window_hidden()
    {
        Assert.Equal(ViewEnumType.TutorialBaseWindow, Manager.CurrentView);
        Assert.Equal(ViewEnumType.BirthDayInputPopup, Manager.CurrentPopup);
        Assert.False(Web.Owner.ActiveSelf);
        // Creating a web view is allowed here; loading a page in it is not.
        Assert.DoesNotContain(_app.WebViews.Created, v => v.Loads.Count > 0);
    }

    [Theory]
    [InlineData(ViewEnumType.RegistSelectWindow, RegistMemberWindowSelectModeEnum.None)]
    [InlineData(ViewEnumType.RegistMemberWindow, RegistMemberWindowSelectModeEnum.RegistStart)]
    [InlineData(ViewEnumType.LoginMemberWindow, RegistMemberWindowSelectModeEnum.AlreadyMember)]
    [InlineData(ViewEnumType.AppDescriptionWindow, RegistMemberWindowSelectModeEnum.NotRegist)]
    public void A_view_is_shown_alone_and_the_three_choice_views_set_the_mode(ViewEnumType view, RegistMemberWindowSelectModeEnum mode)
    {
        // NotRegist is set beforehand to tell a written mode from an untouched one. The selection
        // view must change it to None, while the description view expects NotRegist because it
        // leaves the mode alone.
        Manager.registMemberWindowSelectMode = RegistMemberWindowSelectModeEnum.NotRegist;
        // A page is open first, so that SetView has something to hide.
        Manager.SetWebview(ApiPage, false, null);
        Manager.SetView(view);
        Assert.Equal(view, Manager.CurrentView);
        Assert.Equal(mode, Manager.registMemberWindowSelectMode);
        Assert.False(Web.Owner.ActiveSelf);
        Assert.False(View.Visible);
        // The popup beneath the views is untouched by SetView.
        Assert.Equal(ViewEnumType.BirthDayInputPopup, Manager.CurrentPopup);
        Manager.SetView(ViewEnumType.None);
        Assert.Equal(ViewEnumType.None, Manager.CurrentView);
    }

    [Fact]
    public void The_app_description_starts_again_at_its_first_page_each_time_it_is_shown()
    {
        Show(ViewEnumType.AppDescriptionWindow);
        var window = Manager.AppDescriptionWindow!;
        // Two presses go from page 0 to page 2, away from the start, so that the 0 after showing
        // the view again is a real reset.
        window.OnNextButton();
        window.OnNextButton();
        Assert.Equal(2, window.CurrentIndex);
        Show(ViewEnumType.RegistSelectWindow);
        Show(ViewEnumType.AppDescriptionWindow);
        Assert.Equal(0, window.CurrentIndex);
        Assert.True(window.NextButton!.Owner.ActiveSelf);
        Assert.True(window.SkipButton!.Owner.ActiveSelf);
        Assert.False(window.NotificationButton!.Owner.ActiveSelf);
        Assert.Equal(4, window.Marks.Count);
    }

    [Fact]
    public void Swipes_walk_the_description_pages_without_leaving_them_and_the_last_next_ends_with_pushes_off()
    {
        Show(ViewEnumType.AppDescriptionWindow);
        var window = Manager.AppDescriptionWindow!;
        var stage = _app.Host.CenterOf(window.DragHelper!.Owner.Path);
        var width = _app.Host.Loop.Screen.Width;
        // A swipe to the right on page 0 has nowhere to go and must leave the index at 0.
        _app.Host.Drag(stage, stage + new System.Numerics.Vector2(width / 5f, 0));
        Assert.Equal(0, window.CurrentIndex);
        // Five swipes for three possible steps: the index goes 1, 2, 3 and stays at 3. Swiping
        // past the end must not finish the tutorial either, which the scene check below covers.
        for (var i = 0; i < 5; i++) _app.Host.Drag(stage, stage - new System.Numerics.Vector2(width / 5f, 0));
        Assert.Equal(3, window.CurrentIndex);
        Assert.Equal("Tutorial", _app.Scene);
        Assert.Equal(AppHarness.Text("TutorialAppDescriptionNotificationDescriptionText"), window.DescriptionText!.Content);
        Assert.True(window.NotificationButton!.Owner.ActiveSelf);
        Assert.False(window.NextButton!.Owner.ActiveSelf);
        // One step back from the last page, so the notification text must be gone and the third
        // mark lit.
        _app.Host.Drag(stage, stage + new System.Numerics.Vector2(width / 5f, 0));
        Assert.Equal(2, window.CurrentIndex);
        Assert.Equal("", window.DescriptionText.Content);
        Assert.True(window.Marks[2].TargetImage!.Color == window.Marks[2].MarkOn!.Color);

        // The first press goes from page 2 to page 3, the second one leaves the last page and so
        // ends the tutorial.
        window.OnNextButton();
        window.OnNextButton();
        Assert.Equal(3, window.CurrentIndex);
        Frames();
        _app.Host.Advance(1f);
        Assert.Equal("Ingame", _app.Scene);
        // The default of -1 tells a stored refusal, 0, from a choice that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(PushNotificationPermissionKey, -1));
        Assert.True(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
    }

    [Fact]
    public void A_description_of_one_page_has_no_marks()
    {
        var window = Manager.AppDescriptionWindow!;
        // The types given become pages in the order of the arguments. The push type alone is a
        // single page, so no marks are made; followed by the app description it makes four marks,
        // with the push page first.
        window.SetUIDescripsion(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.PushNotification);
        Assert.Single(window.Pages);
        Assert.Empty(window.Marks);
        window.SetUIDescripsion(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.PushNotification, AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription);
        Assert.Equal(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.PushNotification, window.Pages[0].type);
        Assert.Equal(4, window.Marks.Count);
    }

    // ---- the back key ----

    public static TheoryData<ViewEnumType, ViewEnumType, string> BackKeyCases => new()
    {
        // view, popup, what the key does: a view, "quit" (the quit dialog), or "popup closed"
        { ViewEnumType.RegistSelectWindow, ViewEnumType.None, "quit" },
        { ViewEnumType.RegistMemberWindow, ViewEnumType.None, nameof(ViewEnumType.RegistSelectWindow) },
        { ViewEnumType.LoginMemberWindow, ViewEnumType.None, nameof(ViewEnumType.RegistSelectWindow) },
        { ViewEnumType.InductionLoginMemberWindow, ViewEnumType.None, nameof(ViewEnumType.LoginMemberWindow) },
        { ViewEnumType.LoginErrorWindow, ViewEnumType.None, nameof(ViewEnumType.LoginMemberWindow) },
        { ViewEnumType.LoginErrorPasswordMissmatchWindow, ViewEnumType.None, nameof(ViewEnumType.LoginMemberWindow) },
        { ViewEnumType.AppDescriptionWindow, ViewEnumType.None, "quit" },
        { ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup, "quit" },
        { ViewEnumType.TutorialBaseWindow, ViewEnumType.AddConsentPopup, "quit" },
        { ViewEnumType.RegistSelectWindow, ViewEnumType.GuestRegistCautionPopup, "popup closed" },
        { ViewEnumType.RegistSelectWindow, ViewEnumType.RegistNgPopup, "popup closed" },
    };

    /// <summary>
    /// Each row is one press from a given view and popup. An expected value that is neither "quit"
    /// nor "popup closed" is the name of the view the press must lead to, with no popup left.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_moves_one_step_from_each_view_and_popup(ViewEnumType view, ViewEnumType popup, string expected)
    {
        Show(view, popup);
        Back();
        _app.Host.Advance(0.5f);
        switch (expected)
        {
            case "quit":
                Assert.Equal(AppHarness.Text("ApplicationClose"), _app.Dialog);
                // The dialog has to be answered before the screen is compared, since the check is
                // about what "No" leaves behind.
                _app.PressDialogNo();
                Frames();
                // "No" leaves the screen as it was.
                Assert.Equal((view, popup), (Manager.CurrentView, Manager.CurrentPopup));
                break;
            case "popup closed":
                Assert.Null(_app.Dialog);
                Assert.Equal((view, ViewEnumType.None), (Manager.CurrentView, Manager.CurrentPopup));
                break;
            // The name is parsed back into the enum, so the rows use nameof to keep the two in
            // step.
            default:
                Assert.Null(_app.Dialog);
                Assert.Equal((Enum.Parse<ViewEnumType>(expected), ViewEnumType.None), (Manager.CurrentView, Manager.CurrentPopup));
                break;
        }
    }

    [Fact]
    public void The_back_key_on_a_later_description_page_goes_back_one_page()
    {
        Show(ViewEnumType.AppDescriptionWindow);
        // From page 1 the key returns to page 0. On page 0 the same key asks to quit, as the table
        // above has it.
        Manager.AppDescriptionWindow!.OnNextButton();
        Back();
        Assert.Equal(0, Manager.AppDescriptionWindow.CurrentIndex);
        Assert.Null(_app.Dialog);
    }

    [Fact]
    public void The_web_view_takes_the_back_key_its_history_first_then_the_opener_s_callback_then_the_quit_dialog()
    {
        // The birthday popup is open from the start and reacts to the back key itself, so it is
        // closed to leave the key to the web view.
        Manager.SetPopup(ViewEnumType.None);
        Manager.SetWebview(ApiPage, false, Manager.ShowViewRegistMember);
        Frames();
        // A plain address sent as a message acts as a page the view has moved to. It gives the
        // history one entry, which the first press uses up.
        View.SendMessage("https://en.site.test/next");
        Frames();
        Back();
        Assert.Equal(ApiPage, View.Url);
        Assert.True(Web.Owner.ActiveSelf);

        // No page left: the opener's view, and that view does not take the same press.
        Back();
        // RegistMemberWindow has its own back step, to RegistSelectWindow. Finding it still
        // current shows that one press was not handled twice.
        Assert.Equal(ViewEnumType.RegistMemberWindow, Manager.CurrentView);
        Assert.False(Web.Owner.ActiveSelf);
        Assert.Null(_app.Dialog);

        // Without a callback there is no view to return to, so the press ends in the quit dialog,
        // and "No" keeps the page open.
        Manager.SetWebview(ApiPage, true, null);
        Frames();
        Back();
        Assert.Equal(AppHarness.Text("ApplicationClose"), _app.Dialog);
        _app.PressDialogNo();
        Frames();
        Assert.True(Web.Owner.ActiveSelf);
    }

    // ---- the tutorial web view's messages ----

    [Fact]
    public void Email_registered_stores_the_new_ids_only_from_the_api_host_and_only_with_both_ids()
    {
        // Kept in encrypted form, because the check on OldLoginIdKey further down compares the
        // stored text and not the plain id.
        var old = Utility.Encryption("old-member");
        PlayerPrefs.SetString(LoginIdKey, old);
        Manager.SetWebview(Api + "/users/email/code?rid=1", true, null);
        Frames();

        // Both ids are present but the page is on the site's host, not the API's, so the message
        // must change nothing.
        View.SendMessage("shellcall://emailRegistered?loginId=evil&dispId=D1", origin: "https://en.site.test");
        Frames();
        View.SendMessage("shellcall://emailRegistered?loginId=new-member&dispId=", origin: null);
        Frames();
        // After both refused messages the stored id is the old one and the page is still open,
        // ready for the complete message.
        Assert.Equal(old, PlayerPrefs.GetString(LoginIdKey));
        Assert.True(View.Visible);

        View.SendMessage("shellcall://emailRegistered?loginId=new-member&dispId=D2");
        Frames();
        // The previous value moves to the old key just as it was stored, before the new id takes
        // its place.
        Assert.Equal(old, PlayerPrefs.GetString(OldLoginIdKey));
        Assert.Equal("new-member", Utility.GetStoredLoginId());
        Assert.Equal("D2", PlayerPrefs.GetString(DisplayIdKey));
        // An adult goes on to the consent module (outside Japan no request comes first).
        Assert.Equal(Utility.GetConsentRequestUrl(), View.Url);
        Assert.Equal("true", PlayerPrefs.GetString(PrepareConsentModuleKey));
    }

    /// <summary>
    /// With type 1, a token and isExisted 1 lead to the login suggestion, a token and 0 to the
    /// link, and no token to the registration view. With type 2, a token leads to the link even
    /// when isExisted is 1, and no token to the error view. The other types do nothing further.
    /// </summary>
    [Theory]
    [InlineData("1", "tok", "1", "InductionLoginMemberWindow")]
    [InlineData("1", "", "0", "RegistMemberWindow")]
    [InlineData("1", "tok", "0", "link")]
    [InlineData("2", "", "", "LoginErrorWindow")]
    [InlineData("2", "tok", "1", "link")]
    [InlineData("3", "tok", "0", "nothing")]
    [InlineData("", "tok", "0", "nothing")]
    public void An_sns_page_s_token_goes_to_the_view_or_the_link_its_auth_type_says(string authType, string token, string isExisted, string expected)
    {
        Show(ViewEnumType.RegistSelectWindow);
        Manager.SetWebview(ApiPage, false, null);
        Frames();
        View.SendMessage($"shellcall://getSnsTokenData?authType={authType}&token={token}&isExisted={isExisted}");
        Frames();
        Assert.False(View.Visible);
        switch (expected)
        {
            case "link":
                // The link request goes to an address that refuses it, so the case is judged by
                // the token kept and the loading icon shown before any answer.
                Assert.Equal(token, Manager.AccessToken);
                Assert.True(SceneNavigator.Instance!.IsLoadIconShown);
                break;
            case "nothing":
                Assert.Equal("", Manager.AccessToken);
                // The page is hidden but the window stays active and no view takes over. The token
                // is dropped although the message carried one.
                Assert.Equal(ViewEnumType.None, Manager.CurrentView);
                Assert.True(Web.Owner.ActiveSelf);
                break;
            default:
                Assert.Equal(Enum.Parse<ViewEnumType>(expected), Manager.CurrentView);
                Assert.Equal("", Manager.AccessToken);
                break;
        }
    }

    [Fact]
    public void The_consent_module_s_answer_page_loads_once_more_in_a_fresh_view_and_a_new_load_cancels_that()
    {
        var request = Utility.GetConsentRequestUrl();
        // The address of the answer page, not to be confused with the View property, which is the
        // live web view.
        var view = Api + "/users/consent/view?login_id=x&lang=en&type=1";
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        Manager.OpenWebviewConsentModule();
        Frames();
        // Held on to because the next page makes the window swap its web view, and both the old
        // and the new one are checked.
        var first = View;
        // The page's request for its data arms the reload. When the answer page comes up next, the
        // window disposes this view, loads the page in a new one and clears
        // ConsentModuleAppCallFlag.
        first.SendMessage("shellcall://getConsentModuleData");
        Frames();
        Assert.Contains(PageBridgeReply.PostConsentModule("member-1", "en", "1"), first.ScriptTexts);
        first.SendMessage(view);
        Frames();
        Assert.NotSame(first, View);
        Assert.True(first.IsDisposed);
        Assert.Equal([view], View.Loads);
        Assert.True(View.Visible);
        Assert.False(Web.ConsentModuleAppCallFlag);

        // Once only: the fresh view's own finish of the page is no reason to load it again.
        var second = View;
        second.SendMessage(view);
        Frames();
        Assert.Same(second, View);

        Manager.OpenWebviewConsentModule();
        Frames();
        View.SendMessage("shellcall://getConsentModuleData");
        Frames();
        // Armed again by the data request, then a load from the app's side comes in between. It
        // must disarm the reload, so the answer page that follows stays in the same view.
        Web.Load(request);
        var third = View;
        third.SendMessage(view);
        Frames();
        Assert.Same(third, View);
    }

    [Fact]
    public void The_consent_module_s_finish_records_the_answer_when_given_and_keeps_the_last_one_when_not()
    {
        Manager.OpenWebviewConsentModule();
        Frames();
        // The three rounds depend on their order. The first sets Agree, the second has no isAgreed
        // and must find Agree unchanged, and the third shows that a value such as "yes" counts as
        // Disagree.
        View.SendMessage("shellcall://consentModuleFinish?isAgreed=1");
        Frames();
        Assert.Equal(ConsentedResultTypeEnum.Agree, ApplicationManager.Instance.ConsentedResultType);
        Assert.False(View.Visible);

        Manager.OpenWebviewConsentModule();
        Frames();
        View.SendMessage("shellcall://consentModuleFinish");
        Frames();
        Assert.Equal(ConsentedResultTypeEnum.Agree, ApplicationManager.Instance.ConsentedResultType);

        Manager.OpenWebviewConsentModule();
        Frames();
        View.SendMessage("shellcall://consentModuleFinish?isAgreed=yes");
        Frames();
        Assert.Equal(ConsentedResultTypeEnum.Disagree, ApplicationManager.Instance.ConsentedResultType);
    }

    [Fact]
    public void A_page_that_closes_itself_gives_back_the_opener_s_view_or_asks_to_quit_and_no_shows_it_again()
    {
        // The callback names the view to return to, so closing the page leads there without a
        // question.
        Manager.SetWebview(ApiPage, false, Manager.ShowViewLoginMember);
        Frames();
        View.SendMessage("shellcall://closeProcess");
        Frames();
        Assert.Equal(ViewEnumType.LoginMemberWindow, Manager.CurrentView);
        Assert.False(Web.Owner.ActiveSelf);

        Manager.SetWebview(ApiPage, true, null);
        Frames();
        View.SendMessage("shellcall://closeProcess");
        Frames();
        Assert.Equal(AppHarness.Text("ApplicationClose"), _app.Dialog);
        // The window is already hidden while the quit dialog is up, so "No" has to bring both the
        // window and its page back.
        Assert.False(Web.Owner.ActiveSelf);
        _app.PressDialogNo();
        Frames();
        Assert.True(Web.Owner.ActiveSelf);
        Assert.True(View.Visible);
    }

    [Fact]
    public void Page_steps_for_the_profile_and_the_login_form_move_the_controller_on()
    {
        // Utility must use the same cookie store as the fake web views, and it has to be set
        // before the first cookie is written.
        Utility.CookieStore = _app.WebViews.Cookies;
        // Written for the Japanese host alone. The check after addedProfile reads the cookie from
        // the API host, with its value still escaped, so finishing the profile must have copied it
        // there unchanged.
        Utility.SetCookie("https://ja.site.test", "OptanonConsent=groups%3D1");
        Utility.SetCookie("https://ja.site.test", "OptanonAlertBoxClosed=2027-01-01");
        Manager.OpenWebviewProfileInput();
        Frames();
        View.SendMessage("shellcall://addedProfile");
        Frames();
        Assert.Equal(ViewEnumType.AppDescriptionWindow, Manager.CurrentView);
        // The consent of one host now holds on every host of the app.
        Assert.Equal("groups%3D1", Utility.GetCookie(Api, "OptanonConsent"));

        Manager.OpenWebviewSnsLogin();
        Frames();
        View.SendMessage("shellcall://prevLoginForm");
        Frames();
        Assert.Equal(ViewEnumType.LoginMemberWindow, Manager.CurrentView);

        // Stepping back out of the profile page has no earlier view to show, so it asks to quit,
        // unlike prevLoginForm, which leads to the login view.
        Manager.OpenWebviewProfileInput();
        Frames();
        View.SendMessage("shellcall://prevAddProfile");
        Frames();
        Assert.Equal(AppHarness.Text("ApplicationClose"), _app.Dialog);
    }

    [Fact]
    public void A_maintenance_page_hands_over_to_the_web_frame_and_the_tutorial_stops_listening()
    {
        Manager.SetWebview(ApiPage, false, null);
        Frames();
        // Moving to the maintenance page is enough to set off the handover; no shellcall message
        // is needed.
        View.SendMessage(Api + "/common/maintenance.html?lang=en");
        Frames();
        Assert.NotNull(WebFrameWindow.InstanceObject);
        Assert.False(View.Visible);
        // Sent through the tutorial's old view. In the test above this message opens
        // LoginMemberWindow, so a current view of None shows that it was no longer handled.
        View.SendMessage("shellcall://prevLoginForm");
        Frames();
        Assert.Equal(ViewEnumType.None, Manager.CurrentView);
    }

    [Fact]
    public void Ban_and_login_again_pages_restart_at_the_gate()
    {
        // Counted before the page is opened, so that WaitRestart can tell a new load of the gate
        // from earlier ones.
        var loads = _app.SpawnLoads;
        Manager.OpenWebviewBanAnnounce("D 1&x");
        Frames();
        // The id holds a space and an ampersand on purpose. Unescaped, the ampersand would end the
        // parameter and cut the id down to "D 1".
        Assert.Contains("banned_disp_id=D%201%26x", View.Url);
        View.SendMessage("shellcall://relogin");
        _app.WaitRestart(loads);
    }

    [Fact]
    public void Legal_pages_open_in_the_system_browser()
    {
        Manager.OpenBrowserTermOfService();
        Manager.OpenBrowserPrivacyPolicy();
        Manager.OpenBrowserGlobalConsent();
        Manager.OpenBrowserPasswordForget();
        Manager.OpenBrowserAttTrackingdetail();
        // The addresses are compared in the order of the calls above, with empty entries in the
        // browser's record left out.
        Assert.Equal(
        [
            Utility.GetTermsOfServiceUrl(LanguageType.en),
            Utility.GetPrivacyPolicyUrl(ApplicationManager.Instance.ApplicationInfo.ServerConnectType, LanguageType.en),
            Utility.GetGlobalConsentUrl(LanguageType.en),
            Utility.GetPasswordForgetUrl(),
            Utility.GetTrackingDetailUrl(LanguageType.en),
        ], _app.Browser.Opened.Where(u => u.Length > 0));
    }

    [Fact]
    public void The_tracking_landing_moves_on_once_only_after_the_prompt_answered_and_the_app_came_back()
    {
        Show(ViewEnumType.AttLandingWindow);
        var landing = Manager.AttLandingWindow!;
        Frames(5);
        Assert.False(landing.IsProcessCallback);
        // Losing and regaining focus before the button is pressed must not count as the answer to
        // the prompt.
        _app.Host.Loop.SetFocused(false);
        _app.Host.Loop.SetFocused(true);
        Frames(3);
        Assert.False(landing.IsProcessCallback);

        // The press records that the prompt was asked for, but the landing still waits: only the
        // return of focus after this point lets it go on.
        landing.NextButton!.Button.OnClick.Invoke();
        Assert.True(landing.IsRequestCallback);
        Frames(3);
        Assert.False(landing.IsProcessCallback);
        // The same focus change as before, now after the prompt, so this time it completes the
        // step and the loading icon appears.
        _app.Host.Loop.SetFocused(false);
        _app.Host.Loop.SetFocused(true);
        Frames(3);
        Assert.True(landing.IsProcessCallback);
        Assert.True(SceneNavigator.Instance!.IsLoadIconShown);
    }
}
