/*
 * Tests the settings window in the main scene with an in-memory web view, a recording push SDK and
 * a permission fake that counts its queries. The constructor fills the preferences, addresses and
 * build data; a test may change them before OpenSettings logs in, opens the window through the
 * footer and waits for the account state. Presses then go through Tap, Host or _scene, and the
 * asserts read the window, the preferences, the recorded push tags and the loaded or opened
 * addresses. Steps with an animation need Settle before the final positions are read.
 */
using System.Numerics;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.App.Tests.Main;
using Vela.App.Tests.Startup;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Settings;

/// <summary>
/// The settings window in the main scene over the in-memory web view, reached with the footer's Config button:
/// its sections, the web language, the push switch, the legal rows, the build rows, the age classes and the
/// back key, pressed as a user presses them (pointer events at the controls' pixels).
/// </summary>
public sealed class InGameConfigWindowTests : CoreTestBase
{
    private const string Consent = "isIABGlobal=false&datestamp=Mon+Jan+01+2024&version=6.1&groups=C0001%3A1";

    private readonly IngameHarness _scene;
    private readonly CountingPermission _permission = new();
    private readonly RecordingPushSdk _push = new();

    /// <summary>
    /// Sets up a member over 18 on the Develop server, a combination in which push, privacy
    /// options, accounts and build rows are all shown. The three privacy policy addresses differ,
    /// so opening the wrong one is noticed.
    /// </summary>
    public InGameConfigWindowTests()
    {
        _scene = new IngameHarness();
        // The login id is stored encrypted, in the form the app expects to read it.
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        App.ApplicationInfo.ServerConnectType = ServerConnectType.Develop;
        App.DomainLanguageFr = "fr";
        App.DomainLanguageDe = "de";
        App.DomainLanguageEs = "es";
        App.ApplicationInfo.AppVersion = 42;
        App.ApplicationInfo.BuildVersion = "4.2.0-test";
        var urls = App.BrowserUrls;
        urls.LegalSiteUrl = "https://legal.test";
        urls.PrivacyPolicyStaging.En = "https://en.staging.test";
        urls.PrivacyPolicyStaging.Ja = "https://ja.staging.test";
        urls.PrivacyPolicyProduction.En = "https://en.production.test";
        urls.ContactJpSiteUrl = "https://ja.contact.test";
        urls.ContactSiteUrl = "https://en.contact.test";
        _scene.Host.Loop.SetService<INotificationPermission>(_permission);
    }

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    private HeadlessHost Host => _scene.Host;
    private InGameConfigWindow Window => _scene.Manager.ConfigWindow!;
    private FakeWebViewFactory WebViews => _scene.WebViews;

    /// <summary>Logs in, starts the push service, and opens the settings with the footer.</summary>
    private InGameConfigWindow OpenSettings()
    {
        _scene.LoggedIn();
        // The manager is a single instance, so it is added when none exists yet; it gets the
        // recording SDK, whose Tags the push tests read.
        if (!PushServiceManager.HasInstance) new SceneObject("PushServiceManager", null).AddComponent(new PushServiceManager { Sdk = _push });
        Host.Click(_scene.Footer.ConfigButton!.Button.Rect.WorldBounds.Center);
        _scene.Frames();
        // The account sections fill in once the member's account state is in.
        _scene.WaitIdle();
        Assert.True(Window.Owner.ActiveInHierarchy);
        return Window;
    }

    /// <summary>
    /// Clicks at the pixel in the middle of the control, so a control that is covered or clipped
    /// there gets no press. The closed language list is tested this way.
    /// </summary>
    private void Tap(Component control)
    {
        Host.Click(control.Rect.WorldBounds.Center);
        _scene.Frames();
    }

    /// <summary>
    /// Longer than the opening and closing of a section takes, so heights and arrows have reached
    /// their end values afterwards.
    /// </summary>
    private void Settle() => Host.Advance(0.6f);

    private static float Top(SceneObject o) => o.Rect.WorldBounds.Y;

    // ---- sections ----

    // My page and Account open at once with their rows when the account state is in (the account section's tests).
    public static TheoryData<string, float, float> Sections => new()
    {
        { "Language", 140f, 280f },
    };

    /// <summary>
    /// Any name other than the two listed ones gives the account section.
    /// </summary>
    private static ConfigAccordion Section(InGameConfigWindow w, string name) => name switch
    {
        "Language" => w.LanguageSection!,
        "MyPage" => w.MyPageSection!,
        _ => w.AccountSection!,
    };

    /// <summary>
    /// Follows one section through opening, a press during the movement, and closing. The terms row
    /// below serves as the marker: it has to move by the same distance as the section grows, and
    /// come back to where it started.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sections))]
    public void A_section_opens_and_closes_over_its_animation_and_the_rows_below_move_with_it(string name, float closed, float open)
    {
        var w = OpenSettings();
        var section = Section(w, name);
        var below = w.TermsOfServiceParentObject!;
        _scene.Frames();
        var rowTop = Top(below);
        // Section heights are in units of a layout 1080 wide, while Top gives screen pixels. On a
        // screen 540 pixels wide the factor is 0.5, and a growth of 140 units moves the row below
        // by 70 pixels.
        var pixelsPerUnit = Host.Loop.Screen.Width / 1080f;
        Assert.Equal(closed, section.SectionHeight);

        if (name == "Language") Tap(section.ArrowButton);
        else if (name == "MyPage") w.OnMyPageListButton();
        else w.OnAccountListButton();
        Host.Frame();
        // Mid-way: moving, and the arrow takes no second press until the height has arrived.
        Assert.InRange(section.SectionHeight, closed + 1, open - 1);
        Assert.False(section.ArrowButton.Interactable);
        // A toggle in the middle of the animation must be ignored; if it counted, the section
        // would be closed again at the next assert.
        section.Toggle(Host.Loop.Tweens);
        Settle();

        Assert.True(section.Opened);
        Assert.True(section.ArrowButton.Interactable);
        Assert.Equal(ConfigAccordion.OpenMark, section.ArrowMark.Content);
        Assert.Equal(open, section.SectionHeight);
        // With 140 closed and 280 open this is -140: the header's background reaches down behind
        // the whole list.
        Assert.Equal(closed - open, section.HeaderBgLowerEdge);
        Assert.Equal(0, section.ListUpperEdge);
        Assert.Equal((open - closed) * pixelsPerUnit, Top(below) - rowTop, 1f);

        section.Toggle(Host.Loop.Tweens);
        Settle();
        Assert.False(section.Opened);
        Assert.Equal(closed, section.SectionHeight);
        Assert.Equal(0, section.HeaderBgLowerEdge);
        // Closed, the list's upper edge is offset by its own height of 140, the reverse of the
        // open state, where the header had the offset and the list had 0.
        Assert.Equal(open - closed, section.ListUpperEdge);
        Assert.Equal(ConfigAccordion.ClosedMark, section.ArrowMark.Content);
        Assert.Equal(rowTop, Top(below), 1f);
    }

    /// <summary>
    /// Leaving with Home and coming back has to reset an opened section, since the window is shown
    /// again and not built anew for the user.
    /// </summary>
    [Fact]
    public void The_sections_are_closed_again_each_time_the_settings_are_shown_and_only_the_language_arrow_shows()
    {
        var w = OpenSettings();
        Tap(w.LanguageSection!.ArrowButton);
        Settle();
        Assert.True(w.LanguageSection.Opened);

        _scene.Press(_scene.Footer.HomeButton);
        _scene.Press(_scene.Footer.ConfigButton);

        // Read without waiting for the account state, unlike in OpenSettings; that is why the two
        // account headers have no arrows and no row exists yet.
        Assert.False(w.LanguageSection.Opened);
        Assert.Equal(140f, w.LanguageSection.SectionHeight);
        Assert.True(w.LanguageSection.ArrowButton.Owner.ActiveInHierarchy);
        // Their rows come with the account state: until then, headers only and nothing to open.
        Assert.False(w.MyPageSection!.ArrowButton.Owner.ActiveInHierarchy);
        Assert.False(w.AccountSection!.ArrowButton.Owner.ActiveInHierarchy);
        Assert.Empty(w.ConfigAccountParent!.Children);
    }

    /// <summary>
    /// The button exists while the section is closed, but its place on screen is not open to the
    /// pointer, so the click leaves the language at en.
    /// </summary>
    [Fact]
    public void A_language_button_under_a_closed_section_takes_no_press()
    {
        var w = OpenSettings();
        var fr = w.LanguageButtonClassList.Single(b => b.type == LanguageType.fr).button!;
        Tap(fr.Button);
        Assert.Equal(LanguageType.en, App.WebLanguageType);
    }

    // ---- language ----

    [Fact]
    public void A_new_web_language_is_stored_carries_the_consent_to_every_origin_and_the_next_home_is_in_it()
    {
        var w = OpenSettings();
        var origins = Utility.GetWebviewUseUrl();
        WebViews.CookieStore.SetCookie(origins[2], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2024-03-01T12:00:00.000Z");
        WebViews.CookieStore.SetCookie(origins[2], $"{OneTrustCookiesKeyOptanonConsent}={Consent}");
        var textBefore = AppHarness.Text("ConfigPushNotificationAlert");
        // Remembered so that a page load caused by the choice itself would show as a difference.
        var loadsBefore = _scene.View.Loads.Count;

        Tap(w.LanguageSection!.ArrowButton);
        Settle();
        var fr = w.LanguageButtonClassList.Single(b => b.type == LanguageType.fr);
        Tap(fr.button!.Button);

        Assert.Equal(LanguageType.fr, App.WebLanguageType);
        Assert.Equal("fr", Prefs.GetString(WebLanguageKey));
        // Setting the value is not enough; the preferences must also have been saved.
        Assert.True(Prefs.SaveCount > 0);
        foreach (var origin in origins)
        {
            Assert.Equal(Consent, WebViews.CookieStore.GetCookie(origin, OneTrustCookiesKeyOptanonConsent));
            Assert.Equal("2024-03-01T12:00:00.000Z", WebViews.CookieStore.GetCookie(origin, OneTrustCookiesKeyOptanonAlertBoxClosed));
        }
        // The chosen button shows as chosen; nothing is loaded yet; the app keeps its own language.
        Assert.EndsWith("LanguageFrActive.png", fr.button.Image.TexturePath);
        Assert.EndsWith("LanguageEn.png", w.LanguageButtonClassList.Single(b => b.type == LanguageType.en).button!.Image.TexturePath);
        Assert.Equal(loadsBefore, _scene.View.Loads.Count);
        Assert.Equal(LanguageType.en, App.LanguageType);
        Assert.Equal(textBefore, AppHarness.Text("ConfigPushNotificationAlert"));

        // Back leads home, and this is the first load that uses the new language's host.
        Host.Back();
        _scene.Frames();
        Assert.False(w.Owner.ActiveSelf);
        Assert.Equal("https://fr.site.test/?webview=app", _scene.View.Loads[^1]);
    }

    [Fact]
    public void The_current_web_language_changes_nothing_not_even_the_cookies()
    {
        var w = OpenSettings();
        var origins = Utility.GetWebviewUseUrl();
        WebViews.CookieStore.SetCookie(origins[4], $"{OneTrustCookiesKeyOptanonAlertBoxClosed}=2024-03-01T12:00:00.000Z");
        WebViews.CookieStore.SetCookie(origins[4], $"{OneTrustCookiesKeyOptanonConsent}={Consent}");
        // With the key removed, any write of the unchanged language would bring it back and be
        // noticed.
        Prefs.DeleteKey(WebLanguageKey);

        Tap(w.LanguageSection!.ArrowButton);
        Settle();
        Tap(w.LanguageButtonClassList.Single(b => b.type == LanguageType.en).button!.Button);

        Assert.False(Prefs.HasKey(WebLanguageKey));
        // The consent was put on another origin; finding it here would mean that the copying ran
        // although the language had not changed.
        Assert.NotEqual(Consent, WebViews.CookieStore.GetCookie(origins[1], OneTrustCookiesKeyOptanonConsent));
    }

    // ---- push ----

    private Vector2 SliderEnd(InGameConfigWindow w, bool on)
    {
        var track = w.PushNotificationSlider!.HandleRect!.Parent!.WorldBounds;
        return new Vector2(on ? track.X + track.Width - 1 : track.X + 1, track.Y + track.Height / 2);
    }

    /// <summary>
    /// Turning pushes on needs the device's permission, so it costs one query; turning them off
    /// needs none, and the count stays at 1.
    /// </summary>
    [Fact]
    public void A_tap_turns_pushes_on_after_asking_the_device_and_a_tap_on_turns_them_off_without_asking()
    {
        var w = OpenSettings();
        Assert.Equal(0, w.PushNotificationSlider!.Value);

        Tap(w.PushNotificationSlider);
        Assert.Equal(1, w.PushNotificationSlider.Value);
        Assert.Equal(1, Prefs.GetInt(PushNotificationPermissionKey));
        Assert.Equal(1, _permission.Queries);
        Assert.Equal(("active", "true"), _push.Tags[^1]);

        // Tapped on the knob's own side, or on the other: a tap flips it either way.
        Host.Click(SliderEnd(w, on: true));
        _scene.Frames();
        Assert.Equal(0, w.PushNotificationSlider.Value);
        // The default of 9 separates a stored 0 from a key that was not written.
        Assert.Equal(0, Prefs.GetInt(PushNotificationPermissionKey, 9));
        Assert.Equal(1, _permission.Queries);
        Assert.Equal(("active", "false"), _push.Tags[^1]);
        Assert.False(w.PushNotificationMoved);
    }

    /// <summary>
    /// A drag has to count as one choice, made at its end, whatever the slider passes on the way.
    /// </summary>
    [Fact]
    public void A_drag_to_on_asks_the_device_and_a_drag_back_to_off_does_not()
    {
        var w = OpenSettings();
        Host.Drag(SliderEnd(w, on: false), SliderEnd(w, on: true));
        _scene.Frames();
        Assert.Equal(1, w.PushNotificationSlider!.Value);
        Assert.Equal(1, _permission.Queries);
        Assert.Equal(1, Prefs.GetInt(PushNotificationPermissionKey));

        // Out and back again ends where it began: off, and the device is not asked.
        Host.Drag(SliderEnd(w, on: true), SliderEnd(w, on: false));
        _scene.Frames();
        Assert.Equal(0, w.PushNotificationSlider.Value);
        Assert.Equal(0, Prefs.GetInt(PushNotificationPermissionKey, 9));
        Assert.Equal(1, _permission.Queries);
        // The complete list is compared, so a tag sent in the middle of a drag would fail here.
        Assert.Equal([("active", "true"), ("active", "false")], _push.Tags);
    }

    /// <summary>
    /// Runs once with a drag and once with a tap, since both ways of turning pushes on must stop at
    /// the same refusal.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pushes_forbidden_by_the_device_show_the_dialog_keep_the_setting_off_and_ok_puts_the_switch_back(bool drag)
    {
        // Set before the switch is touched; the fake reads it at each query.
        _permission.Allowed = false;
        var w = OpenSettings();
        if (drag) Host.Drag(SliderEnd(w, on: false), SliderEnd(w, on: true));
        else Host.Click(w.PushNotificationSlider!.Rect.WorldBounds.Center);
        _scene.Frames();

        Assert.True(_scene.Alert.IsDialogShown);
        Assert.Equal("", _scene.Alert.TitleText!.Content);
        Assert.Equal(AppHarness.Text("ConfigPushNotificationAlert"), _scene.Alert.MessageText!.Content);
        Assert.Equal(AppHarness.Text("ButtonOK"), _scene.Alert.OnceText!.Content);
        // A refused choice must leave the preference unwritten, which is different from storing 0.
        Assert.False(Prefs.HasKey(PushNotificationPermissionKey));
        Assert.DoesNotContain(_push.Tags, t => t.Name == "active");

        Host.Advance(0.5f);
        Host.Click(_scene.Alert.OnceButton!.Rect.WorldBounds.Center);
        _scene.Frames();
        Assert.False(_scene.Alert.IsDialogShown);
        // The slider had been moved to on by the user; answering the dialog is what returns it to
        // off.
        Assert.Equal(0, w.PushNotificationSlider!.Value);
        Assert.False(Prefs.HasKey(PushNotificationPermissionKey));
        // The dialog took the key press that answered it; the settings are still on screen.
        Assert.True(w.Owner.ActiveSelf);
    }

    /// <summary>
    /// Showing the stored choice moves the slider from code. That must not be taken for a choice by
    /// the user, so neither the moved flag nor an active tag may result.
    /// </summary>
    [Fact]
    public void The_switch_shows_the_stored_choice_each_time_the_settings_are_shown()
    {
        Prefs.SetInt(PushNotificationPermissionKey, 1);
        var w = OpenSettings();
        Assert.Equal(1, w.PushNotificationSlider!.Value);
        Assert.False(w.PushNotificationMoved);
        Assert.DoesNotContain(_push.Tags, t => t.Name == "active");
    }

    // ---- legal and help rows ----

    public static TheoryData<string, string, string> BrowserRows => new()
    {
        { "TermsOfService", "en", "https://legal.test/terms/?lang=en" },
        { "TermsOfService", "ja", "https://legal.test/terms/?lang=jp" },
        { "PrivacyPolicy", "en", "https://en.staging.test/privacy.html" },
        { "PrivacyPolicy", "ja", "https://ja.staging.test/privacy.html" },
        { "Contact", "en", "https://en.contact.test/contact.html" },
        { "Contact", "ja", "https://ja.contact.test/contact.html" },
        { "InAppAds", "en", "https://legal.test/privacy/adww/" },
    };

    /// <summary>
    /// Names without an arm of their own give the privacy options button.
    /// </summary>
    private static UiButton Row(InGameConfigWindow w, string row) => row switch
    {
        "TermsOfService" => w.TermsOfServiceTitleButton!,
        "PrivacyPolicy" => w.PrivacyPolicyTitleButton!,
        "Contact" => w.ContactTitleButton!,
        "InAppAds" => w.InAppAdsTitleButton!,
        "Copyright" => w.CopyrightTitleButton!,
        _ => w.ConsentUsePersonalInformationTitleButton!,
    };

    [Theory]
    [MemberData(nameof(BrowserRows))]
    public void A_help_row_opens_its_page_in_the_system_browser_for_the_app_language(string row, string language, string url)
    {
        var w = OpenSettings();
        // Changed after the window has opened, so the address must be worked out at the press and
        // not when the rows are built.
        Utility.SetAppLanguageData(language);
        // The in-app ads row is hidden in every build; its action still opens the configured page.
        if (row == "InAppAds") w.OnInAppAdsTitleButton();
        else _scene.Press(Row(w, row));

        // One entry in the list means one page opened by one press, outside the app: no web frame
        // may appear.
        Assert.Equal([url], _scene.Browser.Opened);
        Assert.True(w.Owner.ActiveSelf);
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    /// <summary>
    /// An https scheme is required, and a user part before the host is refused as well. The bad
    /// setting is put in place after opening, and the refusal has to leave a warning in the log as
    /// well as an unopened browser.
    /// </summary>
    [Theory]
    [InlineData("http://legal.test")]
    [InlineData("javascript:alert(1)//")]
    [InlineData("")]
    [InlineData("https://user@legal.test")]
    public void A_help_page_setting_that_is_no_absolute_https_address_opens_nothing(string legalSite)
    {
        var w = OpenSettings();
        App.BrowserUrls.LegalSiteUrl = legalSite;
        _scene.Press(w.TermsOfServiceTitleButton);
        Assert.Empty(_scene.Browser.Opened);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings: not an https address", StringComparison.Ordinal));
    }

    [Fact]
    public void The_in_app_ads_row_is_hidden()
    {
        var w = OpenSettings();
        Assert.False(w.InAppAdsParentObject!.ActiveSelf);
        // The visible terms row shows that the list itself is on screen, so the hidden ads row is
        // not just an effect of a hidden window.
        Assert.True(w.TermsOfServiceParentObject!.ActiveInHierarchy);
    }

    [Fact]
    public void Copyright_opens_the_frame_in_the_web_language_and_the_back_key_closes_the_frame_not_the_settings()
    {
        var w = OpenSettings();
        Tap(w.LanguageSection!.ArrowButton);
        Settle();
        Tap(w.LanguageButtonClassList.Single(b => b.type == LanguageType.de).button!.Button);
        _scene.Press(w.CopyrightTitleButton);

        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Equal(WebFrameWindow.FrameSizeTypeEnum.Config, frame.FrameSizeType);
        // The scene has a web view of its own as well, so the frame's view is picked by name, and
        // the newest one is taken.
        var view = WebViews.Created.Last(v => v.Name == WebFrameWindow.WebviewObjectName);
        Assert.Equal(["https://de.site.test/copyright/app/?webview=app"], view.Loads);
        Assert.Equal(InGameConfigWindow.CopyrightTopBarColor, frame.OutSafetyAreaUp!.Color);
        Assert.True(frame.OutSafetyAreaUp.Owner.ActiveSelf);
        Assert.False(frame.OutSafetyAreaBottom!.Owner.ActiveSelf);
        // The settings give the key up while the frame is open; otherwise one press could close
        // both.
        Assert.False(w.EnableBackKey);
        Assert.Empty(_scene.Browser.Opened);

        Host.Back();
        _scene.Frames();
        Assert.Null(WebFrameWindow.InstanceObject);
        Assert.True(w.Owner.ActiveSelf);
        Assert.True(w.EnableBackKey);

        Host.Back();
        _scene.Frames();
        Assert.False(w.Owner.ActiveSelf);
        Assert.Equal("https://de.site.test/?webview=app", _scene.View.Loads[^1]);
    }

    [Fact]
    public void Privacy_options_open_the_consent_module_in_the_app_language_and_its_finish_gives_the_back_key_back()
    {
        var w = OpenSettings();
        _scene.Press(w.ConsentUsePersonalInformationTitleButton);

        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Equal(WebFrameWindow.ConsentModuleCallTypeEnum.Tutorial, frame.ConsentModuleCallType);
        var view = WebViews.Created.Last(v => v.Name == WebFrameWindow.WebviewObjectName);
        Assert.Equal([IngameHarness.Api + "/users/consent/request?lang=en"], view.Loads);
        Assert.Equal(InGameConfigWindow.PrivacyOptionsTopBarColor, frame.OutSafetyAreaUp!.Color);
        Assert.False(w.EnableBackKey);

        // The page ends the module: the frame closes and the settings take the key again.
        frame.Close();
        _scene.Frames();
        Assert.True(w.EnableBackKey);
        Assert.True(w.Owner.ActiveSelf);
    }

    // ---- build rows, age classes, back key ----

    [Fact]
    public void Outside_production_the_build_rows_tell_the_version_the_build_and_the_server()
    {
        var w = OpenSettings();
        Assert.True(w.AppVersionParentObject!.ActiveSelf);
        Assert.True(w.VersionParentObject!.ActiveSelf);
        Assert.True(w.ServerParentObject!.ActiveSelf);
        // 42 and 4.2.0-test come from the constructor; the server row shows the enum's own name.
        Assert.Equal(("42", "4.2.0-test", "Develop"), (w.AppVersionText!.Content, w.VersionText!.Content, w.ServerText!.Content));
    }

    /// <summary>
    /// The choice hangs on the exact server type: AdhocProduction still shows the rows, and
    /// Production alone of the three hides them.
    /// </summary>
    [Theory]
    [InlineData(ServerConnectType.Production, false)]
    [InlineData(ServerConnectType.AdhocProduction, true)]
    [InlineData(ServerConnectType.Staging, true)]
    public void A_production_build_never_shows_the_build_rows(ServerConnectType server, bool shown)
    {
        // Replaces the constructor's Develop before the window opens, because the rows are read
        // right after opening.
        App.ApplicationInfo.ServerConnectType = server;
        var w = OpenSettings();
        Assert.Equal(shown, w.AppVersionParentObject!.ActiveSelf);
        Assert.Equal(shown, w.VersionParentObject!.ActiveSelf);
        Assert.Equal(shown, w.ServerParentObject!.ActiveSelf);
        if (shown) Assert.Equal(server.ToString(), w.ServerText!.Content);
    }

    /// <summary>
    /// Over16 has push and accounts but no privacy options; Over18 has all of them. A missing age
    /// and the undefined value 7 are treated like Under16, so an unknown age opens nothing that
    /// depends on it.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData(AgeLimit.Over18, true, true, true)]
    [InlineData(AgeLimit.Over16, true, false, true)]
    [InlineData(AgeLimit.Under16, false, false, false)]
    [InlineData((AgeLimit)7, false, false, false)]
    public void The_age_class_decides_push_privacy_options_my_page_and_accounts(AgeLimit? age, bool push, bool privacyOptions, bool account)
    {
        if (age is { } a) Prefs.SetInt(AgeLimitKey, (int)a);
        else Prefs.DeleteKey(AgeLimitKey);
        var w = OpenSettings();

        Assert.Equal(push, w.PushParentObject!.ActiveSelf);
        Assert.Equal(privacyOptions, w.ConsentUsePersonalInformationParentObject!.ActiveSelf);
        Assert.Equal(account, w.MyPageParentObject!.ActiveSelf);
        Assert.Equal(account, w.AccountParentObject!.ActiveSelf);
        // With the account sections hidden, the account state must not even be requested.
        Assert.Equal(account ? 1 : 0, w.AccountStateRequests);
        // Always there: the language and the legal rows.
        Assert.True(w.LanguageSection!.Transform.Owner.ActiveSelf);
        Assert.All(new[] { w.TermsOfServiceParentObject, w.PrivacyPolicyParentObject, w.CopyrightParentObject, w.ContactParentObject },
            o => Assert.True(o!.ActiveSelf));
    }

    /// <summary>
    /// Going home with the key has to end like a press on the footer's Home button: the main button
    /// type, the loaded page and the highlighted icon are all checked.
    /// </summary>
    [Fact]
    public void The_back_key_goes_home_through_the_footer_and_does_nothing_while_the_settings_are_not_shown()
    {
        var w = OpenSettings();
        Host.Back();
        _scene.Frames();
        Assert.False(w.Owner.ActiveSelf);
        Assert.Equal(MainButtonTypeEnum.Home, _scene.Manager.MainButtonType);
        Assert.Equal(IngameHarness.Url(WebPageTypeEnum.Home), _scene.View.Loads[^1]);
        Assert.True(InGameFooter.IsShownActive(_scene.Footer.HomeButton!) || _scene.Footer.HomeButton!.Image.TexturePath!.EndsWith("HomeActive.png"));
    }

    /// <summary>
    /// The first back press answers the permission dialog just as its OK does, putting the switch
    /// back to 0, and the settings stay. The second finds no dialog and goes home.
    /// </summary>
    [Fact]
    public void The_back_key_answers_an_open_dialog_first_and_only_the_next_press_goes_home()
    {
        _permission.Allowed = false;
        var w = OpenSettings();
        Tap(w.PushNotificationSlider!);
        Assert.True(_scene.Alert.IsDialogShown);
        Host.Advance(0.5f);

        Host.Back();
        _scene.Frames();
        Assert.False(_scene.Alert.IsDialogShown);
        Assert.True(w.Owner.ActiveSelf);
        Assert.Equal(0, w.PushNotificationSlider!.Value);

        Host.Back();
        _scene.Frames();
        Assert.False(w.Owner.ActiveSelf);
        Assert.Equal(MainButtonTypeEnum.Home, _scene.Manager.MainButtonType);
    }

    /// <summary>
    /// Uses the longest list: all age-dependent rows, the build rows and the opened language
    /// section. The server row at the end starts below the window.
    /// </summary>
    [Fact]
    public void A_list_taller_than_the_window_scrolls()
    {
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        var w = OpenSettings();
        Tap(w.LanguageSection!.ArrowButton);
        Settle();
        var scroll = w.ListScroll!;
        var viewport = scroll.Viewport!.WorldBounds;
        var content = scroll.Content!;
        // Checked first, since a list that fits has nothing to scroll and the last assert would
        // then fail for another reason.
        Assert.True(content.WorldBounds.Height > viewport.Height, "the rows are taller than the window here");
        var serverTop = Top(w.ServerParentObject!);
        Assert.True(serverTop > viewport.Y + viewport.Height, "the last row starts below the window");

        // A negative wheel step scrolls towards the end, so the last row moves up and its top gets
        // smaller.
        Host.Wheel(viewport.Center, new Vector2(0, -40));
        _scene.Frames();
        Assert.True(Top(w.ServerParentObject!) < serverTop);
    }

    /// <summary>
    /// Answers permission queries from a value the test can change at any time, and counts them, so
    /// a test can tell whether the device was asked at all.
    /// </summary>
    private sealed class CountingPermission : INotificationPermission
    {
        public bool Allowed { get; set; } = true;
        public int Queries { get; private set; }

        public bool GetDevicePushNotificationSettings()
        {
            // Counted before answering, so a refused query counts too.
            Queries++;
            return Allowed;
        }
    }
}
