/*
 * Drives launches of the app against a development server, with the member on the server and the
 * preferences on the device set up beforehand so that the start-up lands in the tutorial. Most
 * tests create a member through Control, adjust its consents, write the matching preferences with
 * Store, then launch a TutorialHarness and step through views, popups and pages. What is checked
 * is the server's request log, the server's copy of the member and the app's current view or
 * dialog. Preferences have to be in place before the launch, and the log has to be emptied at the
 * moment from which requests count. The server outlives a single test, so its switches and faults
 * are reset around each one.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// Launches that enter the tutorial with progress stored: a completed member who owes a consent, a run cut
/// short after the registration choice or before it, and a request that fails in the middle of a chain.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class TutorialResumeTests : CoreTestBase
{
    private readonly DevServerFixture _fixture;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each launch. The secrets
    /// and the pinned server key are static state of the app and must match this fixture's server
    /// before the first request goes out.
    /// </summary>
    public TutorialResumeTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        Control.ResetSwitches();
        Control.ClearFaults();
        // Outside Japan is the starting point. The tests of the global consent change the country
        // themselves, before the harness is launched.
        Control.ViewerCountry = "us";
    }

    private DevControl Control => _fixture.Server.Control;

    public override void Dispose()
    {
        // The web frame window is held in a static, so it would outlive this test. The harness is
        // gone by now, since each test declares it with using.
        WebFrameWindow.DestroyInstance();
        Control.ResetSwitches();
        Control.ClearFaults();
        base.Dispose();
    }

    /// <summary>
    /// Returns once the app stands in the tutorial scene, so a case that should end elsewhere must
    /// build the harness itself.
    /// </summary>
    private TutorialHarness Launch() => new TutorialHarness(_fixture, Prefs).ReachTutorial();

    /// <summary>
    /// Writes the device's side of a member who already exists on the server. The id is stored
    /// encrypted, the form GetStoredLoginId reads back. A false flag writes nothing and removes
    /// nothing, and the age is written in either case, so a test that needs it absent must delete
    /// it afterwards.
    /// </summary>
    private DevServer.Data.Member Store(DevServer.Data.Member member, AgeLimit age, bool finished, bool prepared)
    {
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetInt(AgeLimitKey, (int)age);
        if (finished) Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        if (prepared) Prefs.SetString(PrepareConsentModuleKey, "true");
        // Emptied last, so that the assertions see what the launch sends and nothing from the
        // set-up.
        Control.ClearRequests();
        return member;
    }

    /// <summary>
    /// The consent state starts at 0 and must be 1 after agreeing. No step here finishes the app
    /// description, so WaitMainScene would run out if the tutorial showed it.
    /// </summary>
    [Fact]
    public async Task A_completed_member_who_owes_the_consent_module_answers_it_and_goes_to_the_main_scene_without_the_description()
    {
        var member = await Control.CreateMemberAsync(MemberPreset.Returning);
        await Control.SetConsentModuleAsync(member.LoginId, 0, 2);
        Store(member, AgeLimit.Over18, finished: true, prepared: true);

        using var t = Launch();
        t.PlayConsentModule(agree: true);
        t.WaitMainScene();
        Assert.DoesNotContain(t.Requests, p => p.StartsWith("users/global_consent", StringComparison.Ordinal));
        Assert.DoesNotContain("users/state/first", t.Requests);
        Assert.Equal(1, Control.FindMember(member.LoginId)!.ConsentState);
        // The push choice of the first run stays as it was.
        Assert.False(PlayerPrefs.HasKey(PushNotificationPermissionKey));
    }

    /// <summary>
    /// The two spellings of the Japanese code expect the same popup, which pins that the comparison
    /// ignores case.
    /// </summary>
    [Theory]
    [InlineData("jp", true)]
    [InlineData("JP", true)]
    [InlineData("us", false)]
    public async Task A_completed_member_in_japan_without_the_global_consent_gets_the_popup_over_the_backdrop(string country, bool popup)
    {
        var member = await Control.CreateMemberAsync(MemberPreset.Returning);
        await Control.SetGlobalConsentAsync(member.LoginId, false);
        Store(member, AgeLimit.Over18, finished: true, prepared: true);
        Control.ViewerCountry = country;

        using var t = new TutorialHarness(_fixture, Prefs);
        // The wait accepts either scene, so a wrong decision by the gate fails at the assertion
        // below with the scene's name and not as a timeout.
        if (!popup)
        {
            // Outside Japan the gate has nothing to send to the tutorial for.
            t.App.Pump(() => t.App.Scene is "Ingame" or "Tutorial", "the gate's decision", 40);
            Assert.Equal("Ingame", t.App.Scene);
            return;
        }
        t.ReachTutorial();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.AddConsentPopup);
        // Hiding the popup is the job of the callback handed in here. The step itself sends the
        // consent, which the two assertions below check on the server and in the log.
        t.Manager.NextAddConsentPopup(() => t.Manager.AddConsentPopup!.SetActive(false));
        t.WaitMainScene();
        Assert.True(Control.FindMember(member.LoginId)!.GlobalConsent);
        Assert.Contains("users/global_consent/post", t.Requests);
    }

    [Fact]
    public async Task Closing_the_global_consent_popup_asks_to_quit_and_no_leaves_it_open()
    {
        var member = await Control.CreateMemberAsync(MemberPreset.Returning);
        await Control.SetGlobalConsentAsync(member.LoginId, false);
        Store(member, AgeLimit.Over18, finished: true, prepared: true);
        Control.ViewerCountry = "jp";

        using var t = Launch();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.AddConsentPopup);
        t.Manager.BackAddConsentPopup(null);
        Assert.Equal(AppHarness.Text("ApplicationClose"), t.App.Dialog);
        t.App.PressDialogNo();
        // Frames run after the press, so a popup or scene change set off by "No" would have shown
        // up before the checks.
        t.App.Settle();
        Assert.Null(t.App.Dialog);
        Assert.Equal(ViewEnumType.AddConsentPopup, t.Manager.CurrentPopup);
        Assert.Equal("Tutorial", t.App.Scene);
    }

    /// <summary>
    /// Over16 goes straight to the profile page. Over18 has to answer the consent module first,
    /// which costs a second request for its state and a page load.
    /// </summary>
    [Theory]
    [InlineData(AgeLimit.Over16, false)]
    [InlineData(AgeLimit.Over18, true)]
    public async Task A_run_cut_short_after_the_choice_goes_on_with_the_consent_state_then_the_profile_page(AgeLimit age, bool consentPage)
    {
        var member = await Control.CreateMemberAsync((int)age);
        await Control.SetConsentModuleAsync(member.LoginId, 0, 2);
        // The pair finished: false and prepared: true is the trace of a run that got past the
        // registration choice but never reached the end.
        Store(member, age, finished: false, prepared: true);

        using var t = Launch();
        if (consentPage) t.PlayConsentModule(agree: true);
        t.PlayProfile();
        t.FinishAppDescription(notifications: false);
        t.WaitMainScene();
        // The gate reads the consent state of every member; the tutorial asks again for adults only.
        Assert.Equal(consentPage ? 2 : 1, t.Requests.Count(p => p == "users/state/consent/module"));
        // Searches the loads of all web views created during the run, because the page need not
        // have been opened in the one that is current at the end.
        Assert.Equal(consentPage, t.App.WebViews.Created.SelectMany(v => v.Loads).Any(u => u.Contains("users/consent/request", StringComparison.Ordinal)));
        Assert.DoesNotContain("users/regist", t.Requests);
    }

    [Fact]
    public async Task A_stored_id_without_the_choice_made_starts_at_the_birthday_and_the_set_up_makes_no_new_member()
    {
        // The age class is -1, a member without an age yet, so the final check can only pass if
        // confirming the birthday sent Over16 to the server.
        var member = await Control.CreateMemberAsync(-1);
        Store(member, AgeLimit.Over18, finished: false, prepared: false);
        // Store has just written an age. With it left in place the device would look as if the
        // birthday had been given.
        Prefs.DeleteKey(AgeLimitKey);

        using var t = Launch();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        Control.ClearRequests();
        t.ConfirmBirthday(AgeLimit.Over16);
        t.WaitView(ViewEnumType.RegistSelectWindow);
        // An exact list in order: the stored id logs in, then the age is sent. A users/regist here
        // would mean that a second member was made.
        Assert.Equal(["users/login/app", "users/regist/generation"], t.Requests);
        Assert.Equal(member.LoginId, Utility.GetStoredLoginId());
        Assert.Equal((int)AgeLimit.Over16, Control.FindMember(member.LoginId)!.AgeClass);
    }

    [Fact]
    public void A_request_failing_in_the_middle_of_the_set_up_restarts_at_the_gate_and_the_tutorial_takes_up_from_the_stored_id()
    {
        using var t = Launch();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        // The fault answers one request and is then used up, so the same step succeeds on the
        // second attempt. It hits the age request, which comes after the member is made, and that
        // is why an id is already stored when the dialog appears.
        Control.SetFault("users/regist/generation", FaultPlan.Answer(500, "InternalError", times: 1));
        t.ConfirmBirthday(AgeLimit.Over18);
        t.App.Pump(() => t.App.Dialog != null, "the server error dialog");
        Assert.Equal(AppHarness.Text("CommonServerError"), t.App.Dialog);
        var made = Utility.GetStoredLoginId();
        Assert.NotEqual("", made);

        // Cleared before the dialog is pressed, so the last two assertions cover the second
        // attempt alone; the first one did register a member.
        Control.ClearRequests();
        t.App.PressDialog();
        // The tutorial is still the current scene when the button is pressed. Waiting for Spawn
        // makes sure that ReachTutorial then waits for the new tutorial and not the old one.
        t.App.Pump(() => t.App.Scene == "Spawn", "the restart at the gate");
        t.ReachTutorial();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        t.ConfirmBirthday(AgeLimit.Over18);
        t.WaitView(ViewEnumType.RegistSelectWindow);
        Assert.Equal(made, Utility.GetStoredLoginId());
        Assert.DoesNotContain("users/regist", t.Requests);
        Assert.DoesNotContain("app/nonce", t.Requests);
    }

    [Fact]
    public void A_failed_page_load_shows_the_local_timeout_page_and_its_error_reply()
    {
        using var t = Launch();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        t.ConfirmBirthday(AgeLimit.Over16);
        t.WaitView(ViewEnumType.RegistSelectWindow);
        var profile = Utility.GetProfileInputUrl(Utility.GetStoredLoginId());
        // The address contains the login id, so the failure can be planted only after the birthday
        // step has stored one, and it must be in place before the guest path opens the page.
        t.App.WebViews.Site.Error(profile, -2, "net::ERR_FAILED");
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);
        t.WaitView(ViewEnumType.RegistSelectWindow, ViewEnumType.GuestRegistCautionPopup);
        t.Manager.NextGuestRegistCautionPopup(() => t.Manager.GuestRegistCautionPopup!.SetActive(false));
        var view = t.WaitPage("Error/ja/timeout.html");
        Assert.Equal("-2", t.WebWindow.ErrorCode);
        // The error code is kept until the local page asks for it. The reply carries the message
        // text, and giving it empties the code, as the last assertion shows.
        view.SendMessage("shellcall://getError");
        t.App.Settle(3);
        Assert.Contains(PageBridgeReply.SetError("", AppHarness.Text("WebviewError")), view.ScriptTexts);
        Assert.Equal("", t.WebWindow.ErrorCode);
    }

    [Fact]
    public void A_completion_mark_without_a_member_id_starts_a_first_run_instead_of_asking_about_no_member()
    {
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        // Plain text where an encrypted id belongs, so no member id can be read from it although
        // the key exists.
        Prefs.SetString(LoginIdKey, "not-a-stored-id");
        Control.ClearRequests();

        using var t = Launch();
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        // The version check is the sole request before the birthday, which shows that the
        // completion mark alone did not make the app ask the server about a member.
        Assert.Equal(["app/version"], t.Requests);
        t.ConfirmBirthday(AgeLimit.Over18);
        t.WaitView(ViewEnumType.RegistSelectWindow);
        Assert.NotEqual("", Utility.GetStoredLoginId());
    }
}
