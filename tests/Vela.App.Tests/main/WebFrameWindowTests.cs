/*
 * Exercises the web frame window, which is held as a single static instance, over an in-memory web
 * view. The constructor sets the app-wide domain, languages and login id that the replies are
 * built from. Tests open the frame with Open and talk to it with Send, both of which run frames so
 * that loads and messages have been handled on return. They read the outcome from the newest view
 * and from the call log, where "finish" and "back" show which of the frame's two actions ran.
 * Dispose destroys the instance, because Create hands back a frame that is still open.
 */
using System.Numerics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.WebFrameWindow;

namespace Vela.App.Tests.WebFrame;

/// <summary>The web frame window over the in-memory web view: creation, layout, back key and its page messages.</summary>
public sealed class WebFrameWindowTests : CoreTestBase
{
    private const string Api = "https://api.test";
    private const string Page = "https://en.site.test/copyright/app/?webview=app";
    private readonly AppHarness _harness;
    private readonly CallLog _calls = new();

    public WebFrameWindowTests()
    {
        _harness = new AppHarness(Api);
        App.Domain = "site.test";
        App.DomainLanguageEn = "en";
        App.DomainLanguageJp = "ja";
        // The two languages differ so that a reply shows which one it used: getLangData answers
        // with "fr", getLoginData with "de".
        App.LanguageType = LanguageType.fr;
        App.WebLanguageType = LanguageType.de;
        App.WebviewUserAgent = "Mozilla/5.0 (Macintosh) Agent";
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        UtilityFunction.Instance.SetLocalizeTextData();
    }

    public override void Dispose()
    {
        WebFrameWindow.DestroyInstance();
        _harness.Dispose();
        base.Dispose();
    }

    private FakeWebViewFactory WebViews => _harness.WebViews;

    /// <summary>
    /// Looked up on each use, so after the window swaps its web view this is the new one; a test
    /// that needs the old view must keep it in a variable.
    /// </summary>
    private FakeWebView View => WebViews.Last!;

    private WebFrameWindow Open(string url = Page, FrameSizeTypeEnum size = FrameSizeTypeEnum.Config,
        LayoutTypeEnum layout = LayoutTypeEnum.None, ConsentModuleCallTypeEnum type = ConsentModuleCallTypeEnum.Tutorial)
    {
        var window = WebFrameWindow.Create(url, _calls.Of("finish"), _calls.Of("back"), size, layout, type)!;
        Frames();
        return window;
    }

    private void Frames(int count = 3)
    {
        for (var i = 0; i < count; i++) _harness.Host.Frame();
    }

    /// <summary>
    /// Passing an origin makes the message come from somewhere other than the page on show.
    /// </summary>
    private void Send(string message, string? origin = null)
    {
        View.SendMessage(message, origin: origin);
        Frames();
    }

    [Fact]
    public void The_three_creation_forms_fill_in_layout_and_consent_call_type()
    {
        var shortForm = WebFrameWindow.Create(Page, null, null, FrameSizeTypeEnum.Full)!;
        Assert.Equal((FrameSizeTypeEnum.Full, LayoutTypeEnum.None, ConsentModuleCallTypeEnum.Tutorial),
            (shortForm.FrameSizeType, shortForm.LayoutType, shortForm.ConsentModuleCallType));
        Assert.False(shortForm.Gesture);
        // Needed between the forms: with a frame still open, the next Create would return it and
        // ignore the new arguments.
        WebFrameWindow.DestroyInstance();

        var layoutForm = WebFrameWindow.Create(Page, null, null, FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.Maintenance, gesture: true)!;
        Assert.Equal((LayoutTypeEnum.Maintenance, ConsentModuleCallTypeEnum.Tutorial), (layoutForm.LayoutType, layoutForm.ConsentModuleCallType));
        Assert.True(layoutForm.Gesture);
        WebFrameWindow.DestroyInstance();

        var full = WebFrameWindow.Create(Page, null, null, FrameSizeTypeEnum.Config, LayoutTypeEnum.None, ConsentModuleCallTypeEnum.Config)!;
        Assert.Equal(ConsentModuleCallTypeEnum.Config, full.ConsentModuleCallType);
        Assert.Same(full, WebFrameWindow.InstanceObject);
    }

    [Fact]
    public void The_web_view_is_set_up_shown_and_loads_the_address_unchanged()
    {
        // The space in the path and the one at the end would be lost or changed by escaping or
        // trimming, so an equal load proves that neither happens.
        const string url = "https://en.site.test/a page/?x=1 ";
        var window = Open(url);

        Assert.Equal([url], View.Loads);
        Assert.True(View.Visible);
        Assert.False(View.BackButtonEnabled);
        Assert.False(View.BackForwardGesturesEnabled);
        // Expected from the agent set in the constructor: "Macintosh" has become "iPhone", and the
        // app's name and version are appended.
        Assert.Equal("Mozilla/5.0 (iPhone) Agent VelaApp/1.0.0/1", View.UserAgent);
        Assert.Contains("shellcall", View.Schemes);
        Assert.Contains("ex-mirdoapp", View.Schemes);
        // Without the maintenance layout the page fills the ordinary rectangle and the bottom bar
        // is hidden.
        Assert.Same(window.RectWebview, View.LayoutRect);
        Assert.False(window.ParentBottomObject!.ActiveSelf);
        Assert.True(WebViews.JavaScriptEnabled);
        Assert.True(WebViews.JavaScriptCanOpenWindows);
    }

    [Fact]
    public void A_second_create_keeps_the_open_page_and_the_maintenance_colours_act_on_it()
    {
        var settings = Open();
        // Every argument differs from those of the open frame, so whatever was taken over from
        // this call would show in the checks below.
        var again = WebFrameWindow.Create("https://en.site.test/common/maintenance.html", _calls.Of("finish 2"), _calls.Of("back 2"),
            FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.Maintenance, gesture: true)!;
        again.OutSafetyAreaColor(ApiImplement.MaintenanceTopBarColor, ApiImplement.MaintenanceBottomBarColor);
        Frames();

        Assert.Same(settings, again);
        Assert.Single(WebViews.Created);
        Assert.Equal([Page], View.Loads);
        Assert.Equal(FrameSizeTypeEnum.Config, again.FrameSizeType);
        Assert.Equal(new Color(242, 242, 242), again.OutSafetyAreaUp!.Color);
        Assert.True(again.OutSafetyAreaUp.Owner.ActiveSelf && again.OutSafetyAreaBottom!.Owner.ActiveSelf);

        again.Close();
        // The first frame's action runs, not "finish 2": the callbacks of the second call were not
        // taken over.
        Assert.Equal(["finish"], _calls.Calls);
    }

    [Fact]
    public void The_maintenance_layout_scales_the_reload_picture_to_span_the_window_on_a_bar_of_its_height_above_which_the_page_ends_and_it_closes_the_frame()
    {
        var window = Open("https://maintenance.test/common/maintenance.html?lang=en", FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.Maintenance);
        var button = window.BottomButton!;
        var wrap = window.WrapTransform!.WorldBounds;

        Assert.True(window.ParentBottomObject!.ActiveInHierarchy);
        // The localised picture at the app's rule for such pictures (1.45 canvas units per pixel), then scaled, not tinted.
        var image = button.Owner.GetComponent<Image>()!;
        Assert.EndsWith("Localize/fr/Texture/Common/ButtonReload.png", image.TexturePath);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal("", button.Owner.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        var (pixelWidth, pixelHeight) = UtilityFunction.GetImagePixelSize(image)!.Value;
        Assert.Equal(pixelWidth * LocalizeTextureRatio, button.Rect.Size.X, 2);
        Assert.Equal(pixelHeight * LocalizeTextureRatio, button.Rect.Size.Y, 2);
        // One factor serves both axes, so the picture keeps its proportions. A wrap 1000 units
        // wide over a picture 800 wide gives 1.25.
        var scale = window.WrapTransform.Size.X / button.Rect.Size.X;
        Assert.Equal(new Vector2(scale, scale), button.Rect.Scale);

        // The button is the bar: as wide as the window, and the bar as high as the scaled picture; the page ends on its top.
        var drawn = button.Rect.WorldBounds;
        var bar = window.ParentBottomObject.Rect.WorldBounds;
        Assert.Equal(wrap.Width, drawn.Width, 2);
        Assert.Equal(wrap.X, drawn.X, 2);
        Assert.Equal(drawn, bar);
        Assert.Equal(wrap.Bottom, bar.Bottom, 2);
        // The size is in canvas units, unlike the world bounds above. A picture 100 pixels high
        // becomes 145 units at the 1.45 ratio, and 181.25 at a scale of 1.25.
        Assert.Equal(pixelHeight * LocalizeTextureRatio * scale, window.ParentBottomObject.Rect.Size.Y, 2);
        var page = window.RectWebviewMaintenance!.WorldBounds;
        Assert.Equal(bar.Y, page.Bottom, 2);
        Assert.Equal(wrap.Y, page.Y, 2);
        // The view follows the maintenance rectangle, which ends on top of the bar; on the
        // ordinary one the page would not make room for the button.
        Assert.Same(window.RectWebviewMaintenance, View.LayoutRect);
        // The shipped picture is a bar drawn for the canvas's width: on a 540 pixel window it is a bar, not a block.
        Assert.InRange(bar.Height, 70f, 85f);

        // Clicked at its drawn centre through the host, so the scaled button has to be hit where
        // the user sees it.
        _harness.Host.Click(button.Rect.WorldBounds.Center);
        Frames();
        Assert.Equal(["finish"], _calls.Calls);
        Assert.Null(WebFrameWindow.InstanceObject);
        Assert.True(window.IsDestroyed);
        Assert.False(View.Visible);
    }

    /// <summary>
    /// Neither row is the "fr" of the constructor, so the picture has to change for the test to
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.ja, "ja")]
    [InlineData(LanguageType.de, "de")]
    public void A_language_change_puts_that_languages_reload_picture_in_and_the_bar_follows_it(LanguageType language, string folder)
    {
        var window = Open("https://maintenance.test/common/maintenance.html", FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.Maintenance);
        var button = window.BottomButton!;
        var image = button.Owner.GetComponent<Image>()!;

        // Only the app's language is set and nothing is called on the window, so the window must
        // pick up the change by itself within the frames.
        App.LanguageType = language;
        Frames();

        Assert.EndsWith($"Localize/{folder}/Texture/Common/ButtonReload.png", image.TexturePath);
        Assert.Equal(window.WrapTransform!.WorldBounds.Width, button.Rect.WorldBounds.Width, 2);
        Assert.Equal(button.Rect.WorldBounds, window.ParentBottomObject!.Rect.WorldBounds);
        // The page's lower inset equals the bar's height, so the page still ends where the new bar
        // begins even if the picture's height differs.
        Assert.Equal(window.ParentBottomObject.Rect.Size.Y, window.RectWebviewMaintenance!.OffsetMin.Y, 2);
    }

    [Fact]
    public void Without_its_picture_the_reload_button_keeps_a_caption_and_still_spans_the_window()
    {
        // Created without the maintenance layout first, because the picture list can only be
        // replaced on an existing window. Initialize then applies that layout with a picture name
        // that cannot be found.
        var window = WebFrameWindow.Create("https://maintenance.test/common/maintenance.html", null, null,
            FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.None)!;
        window.LocalizeImageList = [new LocalizeUIClass(LocalizeUITypeEnum.BottomReloadButtom, "NoSuchPicture")];
        window.Initialize("https://maintenance.test/common/maintenance.html", null, null, FrameSizeTypeEnum.Maintenance,
            LayoutTypeEnum.Maintenance, ConsentModuleCallTypeEnum.Tutorial);
        Frames();

        var button = window.BottomButton!;
        var label = button.Owner.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Null(button.Owner.GetComponent<Image>()!.TexturePath);
        Assert.True(label.Owner.ActiveInHierarchy);
        // With no texture to carry the wording, the caption takes over with the localised retry
        // text.
        Assert.Equal(UtilityFunction.Instance.GetLocalizeText("ButtonRetry"), label.Content);
        Assert.Equal(window.WrapTransform!.WorldBounds.Width, button.Rect.WorldBounds.Width, 2);
        Assert.Equal(button.Rect.WorldBounds, window.ParentBottomObject!.Rect.WorldBounds);
    }

    [Fact]
    public void The_back_key_steps_back_through_history_and_closes_through_the_back_action_without_one()
    {
        Open();
        // Adds a history entry, which gives the first back key a page to return to.
        View.LoadUrl("https://en.site.test/second");
        Frames();

        _harness.Host.Key(Key.Back);
        Frames();
        Assert.Equal(Page, View.Url);
        Assert.Empty(_calls.Calls);
        Assert.NotNull(WebFrameWindow.InstanceObject);

        // The history is used up now, so this key closes the frame, and through the back action,
        // not the finish action that Close runs.
        _harness.Host.Key(Key.Back);
        Frames();
        Assert.Equal(["back"], _calls.Calls);
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    [Fact]
    public void Destroying_the_frame_from_outside_runs_neither_action()
    {
        Open();
        // Unlike Close, this removes the frame without telling its owner, yet the web view is
        // still disposed.
        WebFrameWindow.DestroyInstance();
        Frames();
        Assert.Empty(_calls.Calls);
        Assert.Null(WebFrameWindow.InstanceObject);
        Assert.True(View.IsDisposed);
    }

    /// <summary>
    /// Attribute arguments must be constants, so texts that come from the localisation appear as
    /// placeholders in braces and are filled in by the test.
    /// </summary>
    [Theory]
    [InlineData("getError", "setError('','{WebviewError}')")]
    [InlineData("getLangData", "postLang('fr')")]
    [InlineData("getLoginData", "postLogin('member-1','de')")]
    [InlineData("getCopyrightTitle", "setCopyrightTitle('{WebviewCopyrightTitle}')")]
    [InlineData("getConsentModuleData", "postConsentModule('member-1','fr','2')")]
    public void Data_messages_are_answered_with_their_reply_script(string message, string expected)
    {
        // Opened with the Config call type in place of the default Tutorial, which is what the
        // consent reply in the last row is built with.
        var window = Open(type: ConsentModuleCallTypeEnum.Config);
        Send("shellcall://" + message);

        // Literal returns the text with its quotes, and the expected scripts already have theirs,
        // so the slice takes off the first and last character: 'abc' becomes abc.
        var reply = expected
            .Replace("{WebviewError}", PageBridgeReply.Literal(AppHarness.Text("WebviewError"))[1..^1])
            .Replace("{WebviewCopyrightTitle}", PageBridgeReply.Literal(AppHarness.Text("WebviewCopyrightTitle"))[1..^1]);
        Assert.Equal([reply], View.ScriptTexts);
        // Only the request for consent data raises the flag; the other messages leave it down.
        Assert.Equal(message == "getConsentModuleData", window.ConsentModuleAppCallFlag);
        Assert.Empty(_calls.Calls);
    }

    [Theory]
    [InlineData("?isAgreed=1", ConsentedResultTypeEnum.Agree)]
    [InlineData("?isAgreed=0&callbackType=2", ConsentedResultTypeEnum.Disagree)]
    [InlineData("?isAgreed=yes", ConsentedResultTypeEnum.Disagree)]
    [InlineData("?isAgreed=", ConsentedResultTypeEnum.Disagree)]
    [InlineData("?callbackType=1", ConsentedResultTypeEnum.Agree)]
    public void Consent_module_finish_records_the_answer_and_closes(string query, ConsentedResultTypeEnum expected)
    {
        // Set beforehand so that Disagree can only come from the message. A value other than "1",
        // even an empty one, gives Disagree, while the row without isAgreed ends on the Agree that
        // was already there.
        App.ConsentedResultType = ConsentedResultTypeEnum.Agree;
        Open();
        Send("shellcall://consentModuleFinish" + query);

        Assert.Equal(expected, App.ConsentedResultType);
        Assert.Equal(["finish"], _calls.Calls);
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    /// <summary>
    /// Both messages end like Close: the finish action runs once and the instance is gone.
    /// </summary>
    [Theory]
    [InlineData("closeProcess")]
    [InlineData("appreload")]
    public void Close_messages_run_the_finish_action(string message)
    {
        Open();
        Send("shellcall://" + message);
        Assert.Equal(["finish"], _calls.Calls);
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    /// <summary>
    /// The flag tells whether the message closes the frame and runs its finish action; relogin
    /// starts the same fade but leaves the frame in place.
    /// </summary>
    [Theory]
    [InlineData("banError", true)]
    [InlineData("internalError", true)]
    [InlineData("relogin", false)]
    public void Leaving_for_the_start_up_gate_fades_to_the_spawn_scene(string message, bool closes)
    {
        Open();
        // Shown first, so that its absence later means the message has hidden it.
        _harness.Navigator.LoadIconShow();
        // Taken before the message, to let WaitRestart recognise a load of the spawn scene that
        // comes after it.
        var loads = _harness.SpawnLoads;
        Send("shellcall://" + message);

        Assert.False(_harness.Navigator.IsLoadIconShown);
        Assert.True(FadeManager.Instance!.IsShown);
        Assert.Equal(closes ? ["finish"] : [], _calls.Calls);
        Assert.Equal(closes, WebFrameWindow.InstanceObject == null);
        _harness.WaitRestart(loads);
        // Checked again after the restart, since the scene change must neither run the finish
        // action a second time nor run it for relogin.
        Assert.Equal(closes ? ["finish"] : [], _calls.Calls);
    }

    [Fact]
    public void After_consent_data_the_first_consent_view_page_loads_once_more_in_a_fresh_web_view()
    {
        var consent = Api + "/users/consent/request?lang=fr";
        var view = Api + "/users/consent/view?login_id=member-1";
        // The redirect makes opening the consent address end on the view page, which leaves two
        // history entries in one web view.
        WebViews.Site.SendsOnScript(consent, "postConsentModule(", "shellcall://noop").Redirects(consent, view);
        Open(consent);
        var first = View;
        Assert.Equal(2, first.History.Count);
        // The view page has been reached, but no consent data was asked for yet, so the web view
        // is not replaced.
        Assert.Single(WebViews.Created);

        first.SendMessage("shellcall://getConsentModuleData");
        Frames();
        // The first arrival on the view page since the consent data was sent; this is the load
        // that is repeated in a new web view.
        first.LoadUrl(view);
        Frames();

        Assert.Equal(2, WebViews.Created.Count);
        Assert.True(first.IsDisposed);
        Assert.Equal([view], View.Loads);
        Assert.True(View.Visible);
        // A fresh view starts without history, so going back cannot lead to the consent request
        // again.
        Assert.False(View.CanGoBack);

        View.LoadUrl(view + "&again=1");
        Frames();
        // The replacement happens once: a further load of the view page stays in the current web
        // view.
        Assert.Equal(2, WebViews.Created.Count);
    }

    [Fact]
    public void Messages_from_a_foreign_origin_or_a_frame_are_dropped_and_the_maintenance_host_counts_for_its_frame_only()
    {
        Open();
        Send("shellcall://getLangData", origin: "https://evil.test");
        // Sent with the page's own origin but from an inner frame, which is enough for it to be
        // dropped.
        View.SendMessage("shellcall://getLangData", fromTopFrame: false);
        Frames();
        Assert.Empty(View.ScriptTexts);
        WebFrameWindow.DestroyInstance();

        Open("https://maintenance.test/down", FrameSizeTypeEnum.Maintenance, LayoutTypeEnum.Maintenance);
        Send("shellcall://getLangData");
        Assert.Equal(["postLang('fr')"], View.ScriptTexts);
        WebFrameWindow.DestroyInstance();

        // The same host as before, now in a frame of the default Config size and without the
        // maintenance layout, so its message is not admitted.
        Open("https://maintenance.test/down");
        Send("shellcall://getLangData");
        Assert.Empty(View.ScriptTexts);
    }

    [Fact]
    public void An_external_link_opens_in_the_system_browser_and_the_frame_stays()
    {
        Open();
        Send("ex-mirdoapp://shop.example/item?id=3");
        // The app's own scheme is exchanged for https, while host, path and query stay as they
        // were.
        Assert.Equal(["https://shop.example/item?id=3"], _harness.Browser.Opened);
        Assert.Equal(Page, View.Url);
        Assert.NotNull(WebFrameWindow.InstanceObject);
    }

    [Fact]
    public void The_frame_logs_page_addresses_and_messages_without_member_ids()
    {
        Open(Api + "/users/regist/data?login_id=member-1&lang=fr");
        Send("shellcall://getLoginData");
        Send("shellcall://getConsentModuleData?loginId=member-1");

        // Proves that the id really passed through the frame, without which its absence from the
        // log would mean nothing.
        Assert.Contains(View.ScriptTexts, t => t.Contains("member-1", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Message.Contains("login_id=***", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Message.Contains("member-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finish_action_may_open_the_next_frame()
    {
        WebFrameWindow? next = null;
        // The action runs inside the first frame's Close. The instance must already be free by
        // then, or this Create would return the closing frame and the new address would not be
        // loaded.
        var first = WebFrameWindow.Create(Page, () => next = WebFrameWindow.Create(Api + "/next", null, null, FrameSizeTypeEnum.Full),
            null, FrameSizeTypeEnum.Config)!;
        Frames();
        first.Close();
        Frames();

        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(first.IsDestroyed);
        Assert.Same(next, WebFrameWindow.InstanceObject);
        // View is the newest web view, so this is the second frame's, loaded with its own address
        // only.
        Assert.Equal([Api + "/next"], View.Loads);
    }
}
