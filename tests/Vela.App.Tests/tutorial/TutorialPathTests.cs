/*
 * Drives the first-run tutorial through its branches: guest, mail and SNS registration, sign-in to
 * an existing account, and the refusals for age, ban or incomplete registration. A test launches
 * the app through the gate, gives a birthday, calls the TutorialManager methods behind the
 * windows' buttons, and lets the harness play the site's pages. Results are checked in three
 * places: the stored preferences, the dev server's records and its request log. The server is
 * shared between tests, so the constructor and Dispose reset its switches and faults, and accounts
 * get fresh addresses or subjects.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// The paths through the first-run tutorial, each from a launch through the gate to the main scene, against
/// the dev server with its pages played in the in-memory web view.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class TutorialPathTests : CoreTestBase
{
    private readonly DevServerFixture _fixture;

    /// <summary>
    /// Runs before each test case. Secrets and the pinned server key have to be in place before
    /// Launch, because the gate already talks to the server. Clearing the request log here lets a
    /// test read t.Requests as its own traffic.
    /// </summary>
    public TutorialPathTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        Control.ResetSwitches();
        Control.ClearFaults();
        Control.ClearRequests();
        // Outside Japan unless a test says otherwise: no global consent requests.
        Control.ViewerCountry = "us";
    }

    private DevControl Control => _fixture.Server.Control;

    /// <summary>
    /// Undoes the class-wide and server-side state a test may have left, even after a failed
    /// assertion, and calls the base clean-up last. A fault planned but not used up would otherwise
    /// be answered to a later test.
    /// </summary>
    public override void Dispose()
    {
        WebFrameWindow.DestroyInstance();
        // The popup is class-wide: no later test may find this test's.
        if (NotRegistCompletePopup.Current is { } popup) Vela.Engine.SceneObject.Destroy(popup.Owner);
        Control.ResetSwitches();
        Control.ClearFaults();
        base.Dispose();
    }

    /// <summary>
    /// Returns with the Tutorial scene running; ReachTutorial fails the test if the gate went
    /// anywhere else. Prefs is shared by the launches of one test, so a second launch sees what the
    /// first stored unless NewInstall comes between.
    /// </summary>
    private TutorialHarness Launch(string language = "en", string country = "US") =>
        new TutorialHarness(_fixture, Prefs, language, country).ReachTutorial();

    // A second install on the same machine: nothing stored, nothing in memory from the first.
    private void NewInstall()
    {
        // Call this only after the first harness is disposed and before the next Launch. Server
        // accounts stay, which is what lets a test register a member and then sign in to it from
        // an apparently new device.
        Prefs.DeleteAll();
        ApplicationManager.ResetForTests();
        UtilityFunction.ResetForTests();
        Control.ClearRequests();
    }

    /// <summary>
    /// Gives the raw stored text, which suits comparing one key with another. A login id is kept
    /// encrypted, so use GetStoredLoginId for the value the server knows.
    /// </summary>
    private static string Stored(string key) => PlayerPrefs.GetString(key);

    /// <summary>
    /// Looks the member up on the server by the id the app holds now, so the result changes once a
    /// registration or sign-in replaces the anonymous member. It throws instead of returning null,
    /// which makes a lost id fail at this point.
    /// </summary>
    private DevServer.Data.Member StoredMember() =>
        Control.FindMember(UtilityFunction.Instance.GetStoredLoginId()) ?? throw new InvalidOperationException("no stored member on the server");

    /// <summary>A fresh install up to the registration choice: backdrop and birthday popup, then the set-up chain.</summary>
    private static void ToTheChoice(TutorialHarness t, AgeLimit age)
    {
        // The wait must come first, since ConfirmBirthday asserts that the popup is open. The age
        // given here decides the later branch: Over18 meets the consent module, Over16 skips it,
        // and Under16 ends the tutorial early.
        t.WaitView(ViewEnumType.TutorialBaseWindow, ViewEnumType.BirthDayInputPopup);
        t.ConfirmBirthday(age);
        t.WaitView(ViewEnumType.RegistSelectWindow);
    }

    private static void AssertFinished(bool pushes)
    {
        // Describes an ending that went through the app description. The default of -1 keeps a
        // push choice that was never stored apart from a stored 0, so this check does not fit the
        // under-sixteen endings, where the key stays absent.
        Assert.True(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
        Assert.Equal("true", PlayerPrefs.GetString(PrepareConsentModuleKey));
        Assert.Equal(pushes ? 1 : 0, PlayerPrefs.GetInt(PushNotificationPermissionKey, -1));
    }

    [Fact]
    public void A_guest_adult_agrees_to_the_consent_module_enters_a_profile_and_reaches_the_main_scene_with_pushes_on()
    {
        using var t = Launch();
        Assert.Equal("", Stored(LoginIdKey));
        ToTheChoice(t, AgeLimit.Over18);

        // The set-up chain made an anonymous member with the birthday's age class.
        var member = StoredMember();
        Assert.Equal((int)AgeLimit.Over18, member.AgeClass);
        // With no earlier member to set aside, both keys hold the same text after set-up; they
        // part only when a registration or sign-in brings another id.
        Assert.Equal(Stored(LoginIdKey), Stored(OldLoginIdKey));
        Assert.Equal(member.DispId, Stored(DisplayIdKey));
        // Whatever the gate asked before the nonce is skipped. From there the list must match
        // exactly, so an additional, missing or reordered call in the set-up chain fails the test.
        Assert.Equal(["app/nonce", "users/regist", "users/login/app", "users/regist/generation"],
            t.Requests.SkipWhile(p => p != "app/nonce").ToArray());

        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);
        t.WaitView(ViewEnumType.RegistSelectWindow, ViewEnumType.GuestRegistCautionPopup);
        // The callback closes the popup, as the window itself would; the controller receives it
        // together with the step to take.
        t.Manager.NextGuestRegistCautionPopup(() => t.Manager.GuestRegistCautionPopup!.SetActive(false));
        // This key is already "true" before the consent page has been answered, so it says nothing
        // about the answer. The two checks after PlayConsentModule do that, one in the app and one
        // on the server.
        Assert.Equal("true", Stored(PrepareConsentModuleKey));

        t.PlayConsentModule(agree: true);
        Assert.Equal(ConsentedResultTypeEnum.Agree, ApplicationManager.Instance.ConsentedResultType);
        Assert.Equal(1, StoredMember().ConsentState);

        // Not registered yet: the profile page, then the description.
        t.PlayProfile();
        Assert.True(StoredMember().ProfileDone);
        t.FinishAppDescription(notifications: true);
        t.WaitMainScene();

        AssertFinished(pushes: true);
        Assert.Contains(("active", "true"), t.App.Push.Tags);
        // Counts the calls so that a second initialisation of the push service fails as well as a
        // missing one.
        Assert.Equal(1, t.App.Push.Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("en", "US")]
    [InlineData("ja", "JP")]
    [InlineData("fr", "FR")]
    [InlineData("de", "DE")]
    [InlineData("es", "ES")]
    public void A_guest_of_sixteen_goes_straight_to_the_profile_page_and_never_sees_the_consent_module(string language, string country)
    {
        using var t = Launch(language, country);
        ToTheChoice(t, AgeLimit.Over16);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);
        t.WaitView(ViewEnumType.RegistSelectWindow, ViewEnumType.GuestRegistCautionPopup);
        t.Manager.NextGuestRegistCautionPopup(() => t.Manager.GuestRegistCautionPopup!.SetActive(false));

        // The site's page in the app's language, and the description's texts too.
        Assert.Contains("lang=" + language, t.WaitPage("users/regist/data").Url);
        t.PlayProfile();
        t.WaitView(ViewEnumType.AppDescriptionWindow);
        // The pages are turned by hand instead of with FinishAppDescription, because the text and
        // image of the push page must be read before the skip button closes the window.
        var description = t.Manager.AppDescriptionWindow!;
        while (description.CurrentPage?.type == AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription) t.Click(description.NextButton);
        Assert.Equal(AppHarness.Text("TutorialAppDescriptionNotificationDescriptionText"), description.DescriptionText!.Content);
        Assert.Contains($"Localize/{language}/", description.DescripsionImage!.TexturePath);
        t.Click(description.SkipButton);
        t.WaitMainScene();

        AssertFinished(pushes: false);
        // Two checks are needed: the app must not ask the server for the consent state, and none
        // of the web views it created, including those since replaced, may have loaded the request
        // page.
        Assert.DoesNotContain("users/state/consent/module", t.Requests);
        Assert.DoesNotContain(t.App.WebViews.Created.SelectMany(v => v.Loads), u => u.Contains("consent/request", StringComparison.Ordinal));
        Assert.Contains(("active", "false"), t.App.Push.Tags);
    }

    [Fact]
    public void An_under_sixteen_user_ends_the_tutorial_at_once_without_pushes_and_a_refused_registration_ends_it_too()
    {
        // Each half has its own using block, so the first app is fully disposed before NewInstall
        // wipes the preferences it was using.
        using (var t = Launch())
        {
            ToTheChoice(t, AgeLimit.Under16);
            // Drops the set-up chain's own users/regist calls, which the check on t.Requests below
            // would otherwise reject.
            Control.ClearRequests();
            t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);
            t.WaitMainScene();
            Assert.True(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
            Assert.Equal("true", Stored(PrepareConsentModuleKey));
            // The push question was never put, so the key must be missing, not stored as 0.
            // AssertFinished would fail here for that reason.
            Assert.False(PlayerPrefs.HasKey(PushNotificationPermissionKey));
            Assert.Equal(0, t.App.Push.Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal)));
            // Works as a list of permitted paths: beyond the four named, a request under users/
            // fails, for example users/regist/data, while app/nonce passes because it lies outside
            // users/.
            Assert.DoesNotContain(t.Requests, p => p.StartsWith("users/", StringComparison.Ordinal) && p != "users/login/app" && p != "users/ban"
                && p != "users/state/consent/module" && p != "users/global_consent/need_viewing");
        }

        NewInstall();
        using (var t = Launch())
        {
            ToTheChoice(t, AgeLimit.Under16);
            // The same age with the other button: choosing to register shows the refusal popup
            // first, and only closing that leads to the main scene.
            t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
            t.WaitView(ViewEnumType.RegistSelectWindow, ViewEnumType.RegistNgPopup);
            t.Manager.NextRegistNgPopup(() => t.Manager.RegistNgPopup!.SetActive(false));
            t.WaitMainScene();
            Assert.True(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
            Assert.Equal(0, t.App.Push.Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal)));
        }
    }

    /// <summary>A new member by mail from the choice view to the main scene; the address's member id.</summary>
    private string RegisterByMail(TutorialHarness t, string address, string password, AgeLimit age)
    {
        ToTheChoice(t, age);
        // Must be read before the mail registration replaces the stored id, as it is compared with
        // OldLoginIdKey afterwards.
        var anonymous = Stored(LoginIdKey);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);
        Assert.Equal(RegistMemberWindowSelectModeEnum.RegistStart, t.Manager.registMemberWindowSelectMode);
        t.Manager.ApiRequestMailRegist(address, password);

        var codePage = t.WaitPage("users/email/code");
        var mail = Control.LatestMailTo(address) ?? throw new InvalidOperationException("no code mail in the outbox");
        // Ensures the wrong code really is wrong: if the mailed code happens to be "000000",
        // "111111" is used instead.
        var wrong = mail.Code == "000000" ? "111111" : "000000";
        // Null means the answer page sent no bridge message, so the app has not moved and the same
        // page address can take the right code next.
        Assert.Null(t.Site.EnterMailCode(codePage.Url, wrong));
        var registered = t.Site.EnterMailCode(codePage.Url, mail.Code);
        Assert.NotNull(registered);
        Assert.StartsWith("shellcall://emailRegistered?", registered);
        t.Send(registered);

        // The old id moves aside as it was stored; the new one is stored encrypted.
        Assert.Equal(anonymous, Stored(OldLoginIdKey));
        var member = StoredMember();
        Assert.Equal(member.DispId, Stored(DisplayIdKey));
        Assert.Equal("true", Stored(PrepareConsentModuleKey));
        // Only an adult is shown the consent module. Playing it for another age would wait for a
        // page that never opens, and leaving it out for an adult would stall the wait for the
        // profile page.
        if (age == AgeLimit.Over18) t.PlayConsentModule(agree: true);
        t.PlayProfile("Mailer");
        t.FinishAppDescription(notifications: false);
        t.WaitMainScene();
        AssertFinished(pushes: false);
        // Returned as the server's login id, since NewInstall deletes the stored copy and a later
        // test step still needs to recognise the member.
        return member.LoginId;
    }

    [Theory]
    [InlineData(AgeLimit.Over18)]
    [InlineData(AgeLimit.Over16)]
    public void A_new_member_registers_by_mail_with_the_code_from_the_outbox_and_reaches_the_main_scene(AgeLimit age)
    {
        using var t = Launch();
        // A random address avoids meeting an account left on the shared server by an earlier case,
        // which would lead to the sign-in view instead of the code page.
        var address = $"new-{Guid.NewGuid():N}@example.test";
        var loginId = RegisterByMail(t, address, "password123", age);
        // The mail account refers to the member's Id, not its login id, hence the lookup.
        Assert.Contains(Control.MailAccounts(), a => a.Email == address && a.MemberId == Control.FindMember(loginId)!.Id);
        var loads = t.App.WebViews.Created.SelectMany(v => v.Loads).ToList();
        // Covers both cases in one line: for Over18 the consent page must have been loaded, for
        // Over16 it must not. Created includes views that were replaced along the way.
        Assert.Equal(age == AgeLimit.Over18, loads.Any(u => u.Contains("users/consent/request", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_mail_address_that_has_an_account_is_sent_to_sign_in_and_an_illegal_password_keeps_the_view_with_a_dialog()
    {
        string address = $"taken-{Guid.NewGuid():N}@example.test";
        // Only the account matters from this launch. The harness is disposed at the end of the
        // statement, before NewInstall runs.
        using (var first = Launch()) RegisterByMail(first, address, "password123", AgeLimit.Over18);

        NewInstall();
        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);
        t.Manager.ApiRequestMailRegist(address, "password123");
        t.WaitView(ViewEnumType.InductionLoginMemberWindow);
        Assert.Null(t.App.Dialog);

        t.Manager.NextInductionLoginMemberWindow();
        t.WaitView(ViewEnumType.LoginMemberWindow);
        // Back from the login view leads to the choice, not to the induction view that was passed
        // on the way.
        t.Manager.BackLoginMemberWindow();
        t.WaitView(ViewEnumType.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);
        // The address is new, so the password is the only thing to refuse. Calling the controller
        // directly gets five characters past the button rule, which asks for eight.
        t.Manager.ApiRequestMailRegist($"other-{Guid.NewGuid():N}@example.test", "short");
        // The view does not change on this error, so WaitView could be satisfied before the answer
        // arrives; the dialog is the sign to wait for.
        t.App.Pump(() => t.App.Dialog != null && !t.Busy, "the illegal password dialog");
        Assert.Equal(AppHarness.Text("IllegalPasswordError"), t.App.Dialog);
        Assert.Equal(ViewEnumType.RegistMemberWindow, t.Manager.CurrentView);
        t.App.PressDialog();
        t.App.Settle();
        Assert.Equal(ViewEnumType.RegistMemberWindow, t.Manager.CurrentView);
    }

    [Fact]
    public void An_existing_member_signs_in_by_mail_after_a_wrong_password_and_an_unknown_address_and_goes_on_as_that_member()
    {
        string address = $"back-{Guid.NewGuid():N}@example.test";
        string memberId;
        using (var first = Launch()) memberId = RegisterByMail(first, address, "password123", AgeLimit.Over18);

        NewInstall();
        using var t = Launch();
        // Deliberately differs from the account's Over18, so the age check after sign-in can tell
        // which of the two values was kept.
        ToTheChoice(t, AgeLimit.Over16);
        var anonymous = Stored(LoginIdKey);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(ViewEnumType.LoginMemberWindow);
        Assert.Equal(RegistMemberWindowSelectModeEnum.AlreadyMember, t.Manager.registMemberWindowSelectMode);

        // A known address with a wrong password and an unknown address end on different views, and
        // each leads back to the login view for another try.
        t.Manager.ApiRequestMailLogin(address, "password999");
        t.WaitView(ViewEnumType.LoginErrorPasswordMissmatchWindow);
        t.Manager.NextLoginErrorPasswordMissmatchWindow();
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.ApiRequestMailLogin("not-an-address", "password123");
        t.WaitView(ViewEnumType.LoginErrorWindow);
        t.Manager.BackLoginErrorWindow();
        t.WaitView(ViewEnumType.LoginMemberWindow);

        // The account's own age class (adult) decides from here, not the birthday of 16 typed on this device.
        t.Manager.ApiRequestMailLogin(address, "password123");
        // No consent or profile page comes in between, because RegisterByMail already completed
        // both for this member during the first launch.
        t.WaitView(ViewEnumType.AppDescriptionWindow);
        Assert.Equal(memberId, UtilityFunction.Instance.GetStoredLoginId());
        // The id set aside is the anonymous one made by this second install, not anything from the
        // first.
        Assert.Equal(anonymous, Stored(OldLoginIdKey));
        Assert.Equal((int)AgeLimit.Over18, PlayerPrefs.GetInt(AgeLimitKey, -1));
        Assert.Contains("users/sns/link", t.Requests);
        Assert.Contains("users/ban", t.Requests);
        t.FinishAppDescription(notifications: true);
        t.WaitMainScene();
        AssertFinished(pushes: true);
    }

    [Fact]
    public void A_new_member_registers_with_google_on_the_sns_page_and_goes_on_to_the_consent_module()
    {
        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);

        // A desktop signs in through the site's page.
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextRegistMemberWindow(AccountLinkTypeEnum.Google, "");
        var page = t.WaitPage("users/regist/sns");
        Assert.Contains("sns=google", page.Url);
        // The page carries the anonymous member's id, which ties the browser's sign-in to the
        // member already set up on this device.
        Assert.Contains("login_id=" + Uri.EscapeDataString(UtilityFunction.Instance.GetStoredLoginId()), page.Url);
        // Without a device sign-in configured, no waiting window may open; the site's page does
        // the work instead.
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var message = t.Site.SignInWithSns(page.Url, subject);
        // The registration page answers with authType=1; the login page's message carries
        // authType=2.
        Assert.StartsWith("shellcall://getSnsTokenData?authType=1", message);
        t.Send(message);

        // Disagreeing does not stop the tutorial: the profile page and the description follow just
        // as they do after agreeing.
        t.PlayConsentModule(agree: false);
        Assert.Equal(ConsentedResultTypeEnum.Disagree, ApplicationManager.Instance.ConsentedResultType);
        t.PlayProfile("Googler");
        t.FinishAppDescription(notifications: true);
        t.WaitMainScene();
        AssertFinished(pushes: true);
        // StoredMember is read after the registration, so this proves that the Google subject
        // belongs to the member the app ended up with.
        Assert.Contains(Control.SnsIdentities(), i => i.Provider == "google" && i.Subject == subject && i.MemberId == StoredMember().Id);
    }

    [Fact]
    public void The_back_key_while_a_device_sign_in_waits_gives_it_up_and_the_registration_view_stays()
    {
        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);
        // Switches this launch from the site's page to a sign-in on the device, so that the button
        // opens the waiting window.
        ApplicationManager.Instance.DeviceSignIn = new DeviceSignInData { DesktopDeviceSignIn = true };
        // Has to exist before the button's step, so that it can record the provider started and
        // give the browser's answer later.
        var script = new AccountLink.SnsSignInScript();
        try
        {
            t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
            t.Manager.NextRegistMemberWindow(AccountLinkTypeEnum.Google, "");
            Assert.NotNull(AccountSnsRegistWindow.InstanceObject);
            Assert.Equal(["google"], script.Started);

            // The key is the sign-in's, not the view's beneath it.
            t.Back();
            Assert.Null(AccountSnsRegistWindow.InstanceObject);
            t.WaitView(ViewEnumType.RegistMemberWindow);

            // The browser answers after all: dropped, no SNS registration and no link.
            script.End(AccountLinkTypeEnum.Google, "success", "late-token");
            // With the sign-in gone, the second press belongs to the view again and returns to the
            // choice.
            t.Back();
            t.WaitView(ViewEnumType.RegistSelectWindow);
            Assert.DoesNotContain(t.Requests, r => r.Contains("users/sns/", StringComparison.Ordinal));
        }
        finally
        {
            // Both resets act on class-wide state, so they run in finally; a failed assertion must
            // not leave a sign-in open for the next test.
            AccountLink.SnsSignInScript.Reset();
            AccountSnsRegistWindow.ResetForTests();
        }
    }

    [Fact]
    public async Task An_sns_account_that_already_has_a_member_is_sent_to_sign_in_and_signs_in_there_as_that_member()
    {
        // The member and its Google link are made directly on the server, so this device knows
        // nothing of the account until the sign-in.
        var owner = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "g-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(owner.LoginId, "google", subject);

        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(ViewEnumType.RegistMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextRegistMemberWindow(AccountLinkTypeEnum.Google, "");
        var regist = t.WaitPage("users/regist/sns");
        var existed = t.Site.SignInWithSns(regist.Url, subject);
        Assert.Contains("isExisted=1", existed);
        t.Send(existed);
        t.WaitView(ViewEnumType.InductionLoginMemberWindow);
        // Finding an existing account during registration must not link it yet; that waits until
        // the user signs in from the login view.
        Assert.DoesNotContain("users/sns/link", t.Requests);

        t.Manager.NextInductionLoginMemberWindow();
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextLoginMemberWindow(AccountLinkTypeEnum.Google);
        var login = t.WaitPage("users/login/sns");
        Assert.Contains("sns=google", login.Url);
        var token = t.Site.SignInWithSns(login.Url, subject);
        // Only after this message may the stored id become the owner's. The login page is a
        // separate round through the provider with the same subject.
        Assert.StartsWith("shellcall://getSnsTokenData?authType=2", token);
        t.Send(token);

        // A member with a profile and every consent: straight to the description.
        t.WaitView(ViewEnumType.AppDescriptionWindow);
        Assert.Equal(owner.LoginId, UtilityFunction.Instance.GetStoredLoginId());
        Assert.Contains("users/ban", t.Requests);
        t.FinishAppDescription(notifications: false);
        t.WaitMainScene();
        AssertFinished(pushes: false);
    }

    [Fact]
    public void An_sns_sign_in_that_finds_no_account_ends_on_the_login_error_view()
    {
        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Facebook;
        t.Manager.NextLoginMemberWindow(AccountLinkTypeEnum.Facebook);
        var login = t.WaitPage("users/login/sns");
        // The subject is new and linked to no member. The callback page still sends a message,
        // otherwise SignInWithSns would throw, so it is the app that has to recognise the failure
        // and leave out users/sns/link.
        var message = t.Site.SignInWithSns(login.Url, "nobody-" + Guid.NewGuid().ToString("N"));
        t.Send(message);
        t.WaitView(ViewEnumType.LoginErrorWindow);
        Assert.DoesNotContain("users/sns/link", t.Requests);
    }

    [Fact]
    public async Task A_signed_in_account_of_under_sixteen_ends_the_tutorial_as_a_refused_registration_does()
    {
        // The account is under sixteen while the birthday entered below says over eighteen. The
        // stored Under16 at the end shows that the account's age class replaced the one typed in.
        var owner = await Control.CreateMemberAsync(MemberPreset.Under16);
        var subject = "g-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(owner.LoginId, "google", subject);

        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextLoginMemberWindow(AccountLinkTypeEnum.Google);
        t.Send(t.Site.SignInWithSns(t.WaitPage("users/login/sns").Url, subject));
        t.WaitMainScene();
        Assert.Equal((int)AgeLimit.Under16, PlayerPrefs.GetInt(AgeLimitKey, -1));
        Assert.True(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
        Assert.False(PlayerPrefs.HasKey(PushNotificationPermissionKey));
    }

    [Fact]
    public async Task A_banned_account_signing_in_by_sns_gets_the_ban_page_in_the_tutorial_web_view()
    {
        var owner = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "g-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(owner.LoginId, "google", subject);
        // The ban is set before the launch, but it concerns the owner and not the anonymous
        // member, so the tutorial runs normally until the sign-in.
        await Control.BanAsync(owner.LoginId);

        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextLoginMemberWindow(AccountLinkTypeEnum.Google);
        t.Send(t.Site.SignInWithSns(t.WaitPage("users/login/sns").Url, subject));
        var ban = t.WaitPage("common/ban");
        // The page must name the banned account's display id, not that of the anonymous member.
        // The tutorial also stays unfinished, as the missing key below shows.
        Assert.Contains("banned_disp_id=" + Uri.EscapeDataString(owner.DispId), ban.Url);
        Assert.False(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
    }


    [Fact]
    public async Task A_sign_in_to_an_account_whose_registration_is_not_complete_gets_the_popup_over_the_login_view()
    {
        var owner = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "g-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(owner.LoginId, "google", subject);

        using var t = Launch();
        ToTheChoice(t, AgeLimit.Over18);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(ViewEnumType.LoginMemberWindow);
        t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
        t.Manager.NextLoginMemberWindow(AccountLinkTypeEnum.Google);
        var message = t.Site.SignInWithSns(t.WaitPage("users/login/sns").Url, subject);
        // Planned after the browser's part and just before the app receives the message, so the
        // single faulty answer goes to the app's own link request.
        Control.SetFault("users/sns/link", FaultPlan.Answer(400, "NotRegistComplete", times: 1));
        t.Send(message);
        // This popup is found through its class-wide Current, not through the manager's
        // CurrentPopup, so WaitView cannot wait for it.
        t.App.Pump(() => NotRegistCompletePopup.Current != null && !t.Busy, "the not-registered popup");
        Assert.Null(t.App.Dialog);
        // A refused link must not take over the account: the app keeps its earlier id and stays in
        // the tutorial, with no error dialog besides the popup.
        Assert.NotEqual(owner.LoginId, UtilityFunction.Instance.GetStoredLoginId());
        Assert.Equal("Tutorial", t.App.Scene);
    }
}
