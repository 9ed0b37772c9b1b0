/*
 * Drives the app's API client against a running dev server and checks what a refused or broken
 * answer leads to: which callback label lands in Calls, which dialog stands, whether the app
 * restarts and what stays in PlayerPrefs. A test sends a request, lets Harness.WaitIdle finish it,
 * then reads that endpoint's keeper for the title and the harness for the visible outcome.
 * Refusals come from real server state, such as a used nonce or a banned member, or from a fault
 * or switch set on Control. Requests build on each other: a nonce comes before a registration, and
 * a registration before a login.
 */
using System.Net;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Api;

/// <summary>Each failure style and outcome title as the dev server produces them, and the common handling before them.</summary>
[Collection(DevServerCollection.Name)]
public sealed class DevServerFailureTests(DevServerFixture fixture) : DevServerTestBase(fixture)
{
    /// <summary>
    /// Looked up at each access, so the text is the one in force when the assertion runs, not when
    /// the test object was built.
    /// </summary>
    private string CommonServerError => AppHarness.Text("CommonServerError");

    /// <summary>
    /// Gives a test a registered member with a live session. The callbacks are null, so Calls stays
    /// empty and a test can compare the whole list with its own labels.
    /// </summary>
    private string RegisterAndLogIn()
    {
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersRegist(Api.AppNonceKeeper.mNonce, Api.AppNonceKeeper.mSignature, null, null);
        Harness.WaitIdle();
        // The id comes from the store, which the finished registration has filled; without the
        // wait above it might not be there yet.
        var loginId = Utility.GetStoredLoginId();
        Api.ApiRequestUsersLoginApp(loginId, null, null);
        Harness.WaitIdle();
        // With no callbacks passed, an error dialog is the visible sign of a failed step, so the
        // setup stops here instead of failing later in the test body.
        Assert.Null(Harness.Dialog);
        return loginId;
    }

    /// <summary>
    /// Needs the common dialog to be standing already, and uses it up: the press closes the case by
    /// restarting the app. Callers that care about callbacks check Calls again afterwards.
    /// </summary>
    private void ExpectCommonDialogThenRestart()
    {
        Assert.Equal(CommonServerError, Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonRetry"), Harness.Alert.OnceText!.Content);
        // WaitRestart gets the count from before the press; a count read later could already
        // include the load it is meant to wait for.
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        Harness.WaitRestart(loads);
    }

    // ---- style A ----

    [Fact]
    public void A_wrong_signature_is_refused_with_InvalidSignature_and_the_retry_dialog_restarts()
    {
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        // The nonce is genuine and the false signature has the normal length of 128 hex digits, so
        // the refusal concerns its value and not its shape. The failure callback is null, which is
        // why the dialog button restarts the app.
        Api.ApiRequestUsersRegist(Api.AppNonceKeeper.mNonce, new string('0', 128), Calls.Of("success"), null);
        Harness.WaitIdle();

        Assert.Equal(ApiUsersRegistKeeper.ApiName, Api.UsersRegistKeeper.ConnectApiName);
        Assert.Equal("InvalidSignature", Api.UsersRegistKeeper.ResponseData.title);
        Assert.False(PlayerPrefs.HasKey(LoginIdKey));
        Assert.Empty(Calls.Calls);
        ExpectCommonDialogThenRestart();
    }

    /// <summary>
    /// Sends one nonce twice: the first registration succeeds and uses it up, the second gets
    /// InvalidNonce. Because a failure callback is passed this time, the dialog button runs it in
    /// place of a restart.
    /// </summary>
    [Fact]
    public void A_used_nonce_is_refused_with_InvalidNonce_and_the_dialog_button_runs_the_callers_failure_callback()
    {
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        var (nonce, signature) = (Api.AppNonceKeeper.mNonce, Api.AppNonceKeeper.mSignature);
        Api.ApiRequestUsersRegist(nonce, signature, Calls.Of("first"), null);
        Harness.WaitIdle();
        Api.ApiRequestUsersRegist(nonce, signature, Calls.Of("second"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal("InvalidNonce", Api.UsersRegistKeeper.ResponseData.title);
        // "failure" is still missing here: the callback waits for the button and does not run when
        // the answer arrives.
        Assert.Equal(["first"], Calls.Calls);
        Assert.Equal(CommonServerError, Harness.Dialog);
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        // Gives a restart the time to show itself, so that the unchanged load count below means
        // something.
        Harness.Settle();
        Assert.Equal(["first", "failure"], Calls.Calls);
        Assert.Equal(loads, Harness.SpawnLoads);
    }

    // ---- common titles ----

    [Fact]
    public void UnknownUser_wipes_the_stored_member_and_restarts_without_a_dialog()
    {
        // Both keys are planted so that their removal can be seen. The id is stored encrypted, in
        // the form the app itself writes, and is the same id the request sends.
        PlayerPrefs.SetString(LoginIdKey, Utility.Encryption("no-such-member"));
        PlayerPrefs.SetString(TutorialFinishUpdateAfterKey, "");
        // A setting that has to outlive the wipe: the last assertion expects it unchanged after
        // the restart.
        App.LanguageType = LanguageType.en;
        var loads = Harness.SpawnLoads;
        // Shown on purpose, since the hidden overlay checked below would prove nothing if it had
        // not been up before.
        Harness.Navigator.LoadIconShow();

        Api.ApiRequestUsersLoginApp("no-such-member", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal("UnknownUser", Api.UsersLoginAppKeeper.ResponseData.title);
        Assert.False(PlayerPrefs.HasKey(LoginIdKey));
        Assert.False(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey));
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        Harness.WaitRestart(loads);
        Assert.Empty(Calls.Calls);
        Assert.Equal(LanguageType.en, App.LanguageType);
    }

    /// <summary>
    /// These titles are handled ahead of the caller's own choices. For example, a 404 with
    /// UnknownApi shows the retry dialog although a failure callback was passed, and the button
    /// restarts the app without running it.
    /// </summary>
    [Theory]
    [InlineData("BadRequest", 400)]
    [InlineData("UnknownApi", 404)]
    [InlineData("UnknownAccessToken", 401)]
    [InlineData("UnknownAppVersion", 400)]
    [InlineData("InternalError", 500)]
    public void The_common_titles_show_the_retry_dialog_whatever_the_caller_passed(string title, int status)
    {
        // One planned answer for the one request this test sends; the endpoint is otherwise left
        // alone.
        Control.SetFault("app/version", FaultPlan.Answer(status, title, times: 1));
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal(title, Api.AppVersionKeeper.ResponseData.title);
        Assert.Empty(Calls.Calls);
        ExpectCommonDialogThenRestart();
        // Repeated after the button was pressed, because for InvalidNonce the callback runs at
        // just that moment, and here it must not.
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// Raises the server's minimum version to 5, above what the app reports, so the title comes
    /// from the server's own version check and not from a planned fault.
    /// </summary>
    [Fact]
    public void AppNeedsUpdated_for_an_old_app_version_shows_the_force_update_dialog()
    {
        Control.MinimumAppVersion = 5;
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal("AppNeedsUpdated", Api.AppVersionKeeper.ResponseData.title);
        Assert.Equal(AppHarness.Text("ForceUpdate"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ForceUpdateTitle"), Harness.DialogTitle);
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// The title is "Success", yet the forced update flag wins: the success callback is held back
    /// and the update dialog stands instead. The button opens the download page without restarting,
    /// and the dialog comes back when the window regains focus.
    /// </summary>
    [Fact]
    public void A_forced_update_flag_on_a_good_answer_never_reaches_the_caller_and_the_dialog_returns_with_focus()
    {
        // Must be set before the button is pressed, as this is the address the press hands to the
        // browser.
        App.BrowserUrls = new BrowserUrlData { DesktopDownloadUrl = "https://download.example/vela" };
        Control.ForcedUpdate = true;
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal("Success", Api.AppVersionKeeper.ResponseData.title);
        Assert.Empty(Calls.Calls);
        Assert.Equal(AppHarness.Text("ForceUpdate"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonUpdate"), Harness.Alert.OnceText!.Content);

        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        Assert.Equal(["https://download.example/vela"], Harness.Browser.Opened);
        // The press takes the dialog down, so finding it again further below shows that it was
        // raised a second time.
        Assert.Null(Harness.Dialog);

        // Plays a user who goes to the browser and returns. The frame that follows lets the app
        // act on the regained focus.
        Harness.Host.Loop.SetFocused(false);
        Harness.Host.Loop.SetFocused(true);
        Harness.Host.Frame();
        Assert.Equal(AppHarness.Text("ForceUpdate"), Harness.Dialog);
        Harness.Settle();
        Assert.Equal(loads, Harness.SpawnLoads);
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// The language is joined to the address by whichever sign fits. An address without a query
    /// gets "?lang=fr"; "/common/maintenance.html?reason=db" already has one and becomes
    /// "/common/maintenance.html?reason=db&amp;lang=fr".
    /// </summary>
    [Theory]
    [InlineData(null, "?lang=fr")]
    [InlineData("/common/maintenance.html?reason=db", "&lang=fr")]
    public void SystemMaintenance_opens_the_maintenance_frame_with_the_app_language(string? pathAndQuery, string suffix)
    {
        App.LanguageType = LanguageType.fr;
        Control.Maintenance = true;
        // A null row keeps the address the server already holds. The expected address is read back
        // from the same property afterwards, so both rows share one formula.
        if (pathAndQuery != null) Control.MaintenanceUrl = Fixture.Server.ApiBaseUrl + pathAndQuery;
        var expected = Control.MaintenanceUrl + suffix;
        Harness.Navigator.LoadIconShow();

        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal("SystemMaintenance", Api.AppVersionKeeper.ResponseData.title);
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        var frame = WebFrameWindow.InstanceObject;
        Assert.NotNull(frame);
        Assert.Equal(WebFrameWindow.FrameSizeTypeEnum.Maintenance, frame.FrameSizeType);
        Assert.Equal(WebFrameWindow.LayoutTypeEnum.Maintenance, frame.LayoutType);
        // Compares the whole list of loads, so a second load or one without the language would
        // fail here too.
        Assert.Equal([expected], Harness.WebViews.Last!.Loads);
        Assert.Equal(ApiImplement.MaintenanceTopBarColor, frame.OutSafetyAreaUp!.Color);
        Assert.Equal(ApiImplement.MaintenanceBottomBarColor, frame.OutSafetyAreaBottom!.Color);
        Assert.Empty(Calls.Calls);

        var loads = Harness.SpawnLoads;
        // Pressing the frame's button takes the place of the retry dialog on this path: it
        // restarts the app and closes the frame.
        frame.OnMaintenainceButton();
        Harness.WaitRestart(loads);
        // InstanceObject is static, so a frame that stayed open would still be there for whatever
        // runs next.
        Assert.Null(WebFrameWindow.InstanceObject);
    }

    /// <summary>
    /// The server names a plain http address on a foreign host while the app runs with the
    /// Production connect type. The app loads a page built from its own domain settings instead,
    /// and the server's address does not show up among the loads.
    /// </summary>
    [Fact]
    public void A_maintenance_address_the_app_may_not_open_is_replaced_by_the_sites_own_page()
    {
        // The replacement address is put together from these two values, so they have to be in
        // place before the request.
        App.Domain = Fixture.Server.Domain;
        App.DomainLanguageEn = "dev_en";
        // Takes the place of the info object that the base constructor installed; the harness is
        // already built by then and still talks to the dev server.
        App.ApplicationInfo = new ApplicationInfoData { ServerConnectType = ServerConnectType.Production };
        Control.Maintenance = true;
        Control.MaintenanceUrl = "http://evil.example/maintenance";

        Api.ApiRequestAppVersion(null, null);
        Harness.WaitIdle();

        // "dev_en" turns into the host label "dev-en": the underscore is swapped for a hyphen
        // before the domain is added.
        Assert.Equal([$"https://dev-en.{Fixture.Server.Domain}/common/maintenance.html?lang=en"], Harness.WebViews.Last!.Loads);
    }

    // ---- style B ----

    [Theory]
    [InlineData("not-an-address", "IllegalEmail", "illegal")]
    [InlineData("nobody@example.com", "InvalidEmail", "invalid")]
    public void Mail_login_titles_pick_their_callbacks_without_a_dialog(string address, string title, string expected)
    {
        // Opens a session without adding labels to Calls, so the list compared below holds the
        // outcome alone.
        RegisterAndLogIn();
        Api.ApiRequestUsersLoginEmail(address, "password123", Calls.Of("success"), Calls.Of("failure"),
            Calls.Of("invalid"), Calls.Of("illegal"));
        Harness.WaitIdle();

        Assert.Equal(title, Api.UsersLoginEmailKeeper.ResponseData.title);
        Assert.Equal([expected], Calls.Calls);
        Assert.Null(Harness.Dialog);
    }

    /// <summary>
    /// With both title callbacks null, InvalidEmail falls back to the retry dialog. The failure
    /// callback is passed but does not run, not even after the button, which restarts the app; with
    /// InvalidNonce it would have run.
    /// </summary>
    [Fact]
    public void Style_B_without_a_title_callback_shows_the_retry_dialog_and_ignores_the_callers_failure_callback()
    {
        Api.ApiRequestUsersLoginEmail("nobody@example.com", "password123", Calls.Of("success"), Calls.Of("failure"), null, null);
        Harness.WaitIdle();
        Assert.Equal("InvalidEmail", Api.UsersLoginEmailKeeper.ResponseData.title);
        ExpectCommonDialogThenRestart();
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// Asks three endpoints about an id that no member has. The failure callback is passed each
    /// time, yet the outcome is the retry dialog and a restart.
    /// </summary>
    [Theory]
    [InlineData("generation")]
    [InlineData("first")]
    [InlineData("contents")]
    public void Unknown_ids_reach_the_endpoints_own_titles_and_the_retry_dialog(string endpoint)
    {
        switch (endpoint)
        {
            case "generation":
                Api.ApiRequestUsersRegistGeneration("no-such-member", 0, Calls.Of("success"), Calls.Of("failure"));
                break;
            case "first":
                Api.ApiRequestUsersStateFirst("no-such-member", Calls.Of("success"), Calls.Of("failure"));
                break;
            default:
                Api.ApiRequestUsersContents("no-such-member", Calls.Of("success"), Calls.Of("failure"));
                break;
        }
        Harness.WaitIdle();

        // Each request reports through its own keeper, so the title has to be read from the one
        // that matches the request sent above. Here too the default arm stands for "contents".
        var title = endpoint switch
        {
            "generation" => Api.UsersRegistGenerationKeeper.ResponseData.title,
            "first" => Api.UsersStateFirstKeeper.ResponseData.title,
            _ => Api.UsersContentsKeeper.ResponseData.title,
        };
        // The comparison is exact, letter for letter: the generation endpoint answers with its own
        // spelling, "InvaliedAuthCode", and the other two with "InvalidAuthCode".
        Assert.Equal(endpoint == "generation" ? "InvaliedAuthCode" : "InvalidAuthCode", title);
        ExpectCommonDialogThenRestart();
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// Signs in with a Google id token that the server issues for the given subject. The subject
    /// decides the outcome, because the server looks at the account linked to it. The callback
    /// labels equal the outcome names in the theory below, so a test can compare them directly.
    /// </summary>
    private void SnsRegist(string subject)
    {
        Api.ApiRequestUsersSnsRegist(Control.IssueIdToken("google", subject), "", AccountLinkTypeEnum.Google,
            ApiUsersSnsRegistKeeper.AuthTypeEnum.login, ApiUsersSnsRegistKeeper.ViewTypeEnum.config,
            Calls.Of("regist"), Calls.Of("failure"), Calls.Of("withdrawal"), Calls.Of("ban"), Calls.Of("existed"), Calls.Of("age out"));
        Harness.WaitIdle();
    }

    /// <summary>
    /// Three outcomes depend on another member who owns the subject: linked and otherwise untouched
    /// gives "existed", then banned or withdrawn gives the other two. "age out" depends on the
    /// signed-in member instead, whose age class is set to 1, and leaves the subject without an
    /// owner.
    /// </summary>
    [Theory]
    [InlineData("ban")]
    [InlineData("existed")]
    [InlineData("withdrawal")]
    [InlineData("age out")]
    public async Task Sns_sign_in_outcomes_of_the_server_reach_their_callbacks(string outcome)
    {
        var loginId = RegisterAndLogIn();
        // The server is shared by the tests of the collection, so a random subject keeps links
        // made by other cases out of this one.
        var subject = "sns-" + Guid.NewGuid().ToString("N");
        if (outcome == "age out") await Control.SetAgeClassAsync(loginId, 1);
        else
        {
            var owner = await Control.CreateMemberAsync();
            await Control.LinkSnsAsync(owner.LoginId, "google", subject);
            // Comes after the link, so that the ban or withdrawal falls on an account that already
            // owns the subject.
            if (outcome == "ban") await Control.BanAsync(owner.LoginId);
            if (outcome == "withdrawal") await Control.WithdrawAsync(owner.LoginId);
        }

        SnsRegist(subject);

        Assert.Equal([outcome], Calls.Calls);
        Assert.Null(Harness.Dialog);
    }

    /// <summary>
    /// The order matters: the token is issued while the owner is still in good standing, the ban
    /// follows, and only then is the token used. The refusal therefore comes from the link request
    /// and not from the sign-in.
    /// </summary>
    [Fact]
    public async Task A_link_token_whose_owner_was_banned_since_is_BannedUser_with_the_display_id_as_text_result()
    {
        RegisterAndLogIn();
        var owner = await Control.CreateMemberAsync();
        var subject = "banned-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(owner.LoginId, "google", subject);
        SnsRegist(subject);
        Assert.Equal(["existed"], Calls.Calls);
        // The "existed" outcome also carries a token, and that is what the link request takes.
        var token = Api.UsersSnsRegistKeeper.mToken;
        Assert.NotEmpty(token);
        await Control.BanAsync(owner.LoginId);
        // Remembered so that the end of the test can show that a refused link leaves the stored id
        // as it was.
        var before = PlayerPrefs.GetString(LoginIdKey);

        Api.ApiRequestUsersSnsLink(token, Calls.Of("link"), Calls.Of("failure"), Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();

        Assert.Equal("BannedUser", Api.UsersSnsLinkKeeper.ResponseData.title);
        Assert.Equal(["existed", "banned"], Calls.Calls);
        // The id reported is the banned owner's, not that of the member who is signed in.
        Assert.Equal(owner.DispId, Api.UsersSnsLinkKeeper.mBannedDispId);
        Assert.Equal(before, PlayerPrefs.GetString(LoginIdKey));
        Assert.Null(Harness.Dialog);
    }

    /// <summary>
    /// Callbacks for a banned owner and an unfinished registration are passed, but InvalidToken
    /// belongs to neither. It ends in the retry dialog, the failure callback stays silent and the
    /// stored id is kept.
    /// </summary>
    [Fact]
    public void A_link_token_that_does_not_exist_is_InvalidToken_and_shows_the_retry_dialog()
    {
        RegisterAndLogIn();
        var before = PlayerPrefs.GetString(LoginIdKey);
        Api.ApiRequestUsersSnsLink("no-such-token", Calls.Of("link"), Calls.Of("failure"), Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();

        Assert.Equal("InvalidToken", Api.UsersSnsLinkKeeper.ResponseData.title);
        Assert.Equal(before, PlayerPrefs.GetString(LoginIdKey));
        ExpectCommonDialogThenRestart();
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// Requests a mail registration and leaves its code unconfirmed. The login with that address
    /// and password already matches and yields a token; it is the link that is refused, with
    /// NotRegistComplete.
    /// </summary>
    [Fact]
    public void A_pending_mail_registration_links_as_NotRegistComplete()
    {
        RegisterAndLogIn();
        var address = $"p{Guid.NewGuid():N}@example.com";
        // A fresh nonce is needed, because registering the member has used up the previous one.
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersEmailSendTmpRegist(address, "password123", Api.AppNonceKeeper.mNonce, "en", "", EmailSendTempRegist.Config,
            Calls.Of("sent"), null, null, null, null, null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersLoginEmail(address, "password123", Calls.Of("login"), null, null, null);
        Harness.WaitIdle();
        Assert.True(Api.UsersLoginEmailKeeper.mIsMatch);

        Api.ApiRequestUsersSnsLink(Api.UsersLoginEmailKeeper.mToken, Calls.Of("link"), null, Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();

        Assert.Equal("NotRegistComplete", Api.UsersSnsLinkKeeper.ResponseData.title);
        Assert.Equal(["sent", "login", "not complete"], Calls.Calls);
    }

    /// <summary>
    /// The ban comes after the login, so the session exists when the reset is sent. The request
    /// names no member; the server finds the banned one through that session.
    /// </summary>
    [Fact]
    public async Task Resetting_links_of_a_banned_member_runs_the_banned_callback()
    {
        var loginId = RegisterAndLogIn();
        await Control.BanAsync(loginId);
        Api.ApiRequestUsersSnsReset(Calls.Of("reset"), Calls.Of("failure"), Calls.Of("banned"));
        Harness.WaitIdle();

        Assert.Equal("BannedUser", Api.UsersSnsResetKeeper.ResponseData.title);
        Assert.Equal(["banned"], Calls.Calls);
        Assert.Null(Harness.Dialog);
    }

    /// <summary>
    /// Each outcome spoils one thing and leaves the rest valid, so the refusal can have one cause.
    /// The outcome string doubles as the callback label, which lets one assertion cover the five
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("nonce")]
    [InlineData("linked")]
    [InlineData("session")]
    [InlineData("illegal email")]
    [InlineData("illegal password")]
    public async Task Temporary_registration_outcomes_pick_their_callbacks_and_store_nothing(string outcome)
    {
        RegisterAndLogIn();
        var address = $"t{Guid.NewGuid():N}@example.com";
        var password = "password123";
        if (outcome == "linked")
        {
            // An address that already belongs to an account.
            await CompleteMailRegistration(address, password);
            // The completed registration may have stored this key itself. Removing it makes the
            // final HasKey check speak about the refused request alone.
            PlayerPrefs.DeleteKey(TempRegistMailResendKeyKey);
        }
        // Has to follow the "linked" setup, which fetches and uses a nonce of its own.
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        var nonce = Api.AppNonceKeeper.mNonce;
        if (outcome == "nonce") await Control.ExpireNonceAsync(nonce);
        // Drops the login session by expiring the cookies the client holds. It happens after the
        // nonce was fetched, so the nonce stays valid and the session is all that is missing.
        if (outcome == "session")
            foreach (Cookie cookie in ApiHttpClient.Cookies.GetAllCookies()) cookie.Expired = true;
        if (outcome == "illegal email") address = "not an address";
        if (outcome == "illegal password") password = "short";

        Api.ApiRequestUsersEmailSendTmpRegist(address, password, nonce, "en", null, EmailSendTempRegist.RegistMember,
            Calls.Of("sent"), Calls.Of("failure"), Calls.Of("illegal email"), Calls.Of("linked"), Calls.Of("illegal password"),
            Calls.Of("session"), Calls.Of("nonce"));
        Harness.WaitIdle();

        Assert.Equal([outcome], Calls.Calls);
        Assert.False(PlayerPrefs.HasKey(TempRegistMailResendKeyKey));
        Assert.Null(Harness.Dialog);
    }

    /// <summary>
    /// Carries a mail registration through to a finished account by doing the user's part: it takes
    /// the registration id from the page address and the code from the mail, and posts both to the
    /// server. It overwrites the nonce and temporary registration keepers.
    /// </summary>
    private async Task CompleteMailRegistration(string address, string password)
    {
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersEmailSendTmpRegist(address, password, Api.AppNonceKeeper.mNonce, "en", null, EmailSendTempRegist.RegistMember,
            null, null, null, null, null, null, null);
        Harness.WaitIdle();
        var page = new Uri(Api.UsersEmailSendTmpRegistKeeper.mDecodeUrl);
        // Cuts one parameter out of the query. "?lang=en&rid=a%2Fb" splits into "lang=en" and
        // "rid=a%2Fb"; Substring(4) drops "rid=" and unescaping gives "a/b". Unescaping is needed
        // because the form below encodes the value again. First throws if the address carries no
        // rid.
        var rid = Uri.UnescapeDataString(page.Query.TrimStart('?').Split('&').First(p => p.StartsWith("rid=")).Substring(4));
        // Finds the mail by its address, which is why callers make up a new address for each run.
        var code = Control.LatestMailTo(address)!.Code;
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["rid"] = rid, ["lang"] = "en", ["code"] = code });
        // Sent outside the app's request queue, so it is awaited directly and no WaitIdle follows.
        using var answer = await ApiHttpClient.Shared.PostAsync(Fixture.Server.ApiBaseUrl + "/users/email/code", form);
        Assert.True(answer.IsSuccessStatusCode, $"code page answered {answer.StatusCode}");
    }

    /// <summary>
    /// Walks a finished mail account through lookup, password check, login and link. It is the
    /// counterpart of the pending registration, whose token could not be linked.
    /// </summary>
    [Fact]
    public async Task A_completed_mail_account_logs_in_by_address_and_password()
    {
        RegisterAndLogIn();
        var address = $"c{Guid.NewGuid():N}@example.com";
        await CompleteMailRegistration(address, "password123");

        Api.ApiRequestUsersEmail(address, Calls.Of("email"), null);
        Harness.WaitIdle();
        Assert.True(Api.UsersEmailKeeper.mIsExist);
        Api.ApiRequestUsersEmailPassword(address, "password123", Calls.Of("password"), null);
        Harness.WaitIdle();
        Assert.True(Api.UsersEmailPasswordKeeper.mIsMatch);
        Assert.NotEmpty(Api.UsersEmailPasswordKeeper.mToken);
        // A wrong password is not a failure to the client: the success callback runs, and mIsMatch
        // alone tells the two logins apart.
        Api.ApiRequestUsersLoginEmail(address, "wrong-password1", Calls.Of("login"), null, null, null);
        Harness.WaitIdle();
        Assert.False(Api.UsersLoginEmailKeeper.mIsMatch);
        Api.ApiRequestUsersLoginEmail(address, "password123", Calls.Of("login again"), null, null, null);
        Harness.WaitIdle();
        Assert.True(Api.UsersLoginEmailKeeper.mIsMatch);

        // Uses the token of the second login, the one that matched.
        Api.ApiRequestUsersSnsLink(Api.UsersLoginEmailKeeper.mToken, Calls.Of("link"), null, null, null);
        Harness.WaitIdle();
        Assert.Equal(["email", "password", "login", "login again", "link"], Calls.Calls);
    }

    // ---- styles C, C0, D ----

    [Fact]
    public void Style_C_runs_the_callers_failure_callback_without_a_dialog_or_else_shows_the_retry_dialog()
    {
        // Planned twice, once for each of the two requests below, so that the passed callback is
        // the sole difference between them.
        Control.SetFault("users/ban", FaultPlan.Answer(400, "InvalidAuthCode", times: 2));
        Api.ApiRequestUsersBan("someone", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal(["failure"], Calls.Calls);
        Assert.Null(Harness.Dialog);

        // The same refusal with no failure callback: now the retry dialog appears, and the single
        // "failure" in Calls is still the one from the first request.
        Api.ApiRequestUsersBan("someone", Calls.Of("success"), null);
        Harness.WaitIdle();
        Assert.Equal(["failure"], Calls.Calls);
        ExpectCommonDialogThenRestart();
    }

    [Fact]
    public void Style_C0_without_a_session_runs_the_failure_callback_or_only_hides_the_loading_overlay()
    {
        // The cookie store is static, so a session from an earlier test could still be in it.
        // Expiring what it holds makes sure the request goes out without one.
        foreach (Cookie cookie in ApiHttpClient.Cookies.GetAllCookies()) cookie.Expired = true;
        Api.ApiRequestUsersSnsSelf(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal("InvalidSession", Api.UsersSnsSelfKeeper.ResponseData.title);
        Assert.Equal(["failure"], Calls.Calls);

        var loads = Harness.SpawnLoads;
        // With no failure callback, hiding this overlay is the one visible reaction, so it has to
        // be up before the request.
        Harness.Navigator.LoadIconShow();
        Api.ApiRequestUsersSnsSelf(Calls.Of("success"), null);
        Harness.WaitIdle();
        Harness.Settle();
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        Assert.Equal(loads, Harness.SpawnLoads);
        // After a refused request the keeper reports the account as not linked.
        Assert.Equal(LinkedStateTypeEnum.None, Api.UsersSnsSelfKeeper.mApple);
    }

    /// <summary>
    /// IllegalEmail gets a dialog of its own whose OK button closes it and does nothing more: no
    /// restart and no callback. Another title, here the made-up "SomethingElse", gets the retry
    /// dialog, whose button runs the failure callback.
    /// </summary>
    [Fact]
    public void Style_D_shows_the_mail_address_dialog_that_only_closes_and_other_titles_the_retry_dialog()
    {
        RegisterAndLogIn();
        Api.ApiRequestUsersEmail("not an address", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal("IllegalEmail", Api.UsersEmailKeeper.ResponseData.title);
        Assert.Equal(AppHarness.Text("IllegalEmailAdressError"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonOK"), Harness.Alert.OnceText!.Content);
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        // Leaves time for a restart that should not come before the load count is compared.
        Harness.Settle();
        Assert.Equal(loads, Harness.SpawnLoads);
        Assert.Empty(Calls.Calls);

        Control.SetFault("users/email/password", FaultPlan.Answer(400, "SomethingElse", times: 1));
        Api.ApiRequestUsersEmailPassword("a@example.com", "password123", Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();
        Assert.Equal(CommonServerError, Harness.Dialog);
        Harness.PressDialog();
        Assert.Equal(["failure"], Calls.Calls);
    }

    // ---- faults on the way ----

    [Fact]
    public void A_stalled_request_ends_in_the_network_error_dialog_after_the_time_limit()
    {
        // Shortened to one second to keep the test quick. WaitIdle below allows 15 seconds, so the
        // app's own limit ends the request and not the wait.
        Harness.Connect.RequestTimeout = TimeSpan.FromSeconds(1);
        Control.SetFault("app/version", FaultPlan.Silence(times: 1));
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle(seconds: 15);

        Assert.Equal(AppHarness.Text("CommunicationError"), Harness.Dialog);
        Assert.Equal(AppHarness.Text("ButtonTop"), Harness.Alert.OnceText!.Content);
        // A reset connection shows the same dialog, so this text is what proves that the time
        // limit was the cause.
        Assert.Equal("Request timeout", Harness.Connect.LastRequest!.Error);
        var loads = Harness.SpawnLoads;
        Harness.PressDialog();
        Harness.WaitRestart(loads);
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// The server breaks the connection without an answer. The user sees the same network error
    /// dialog as after a timeout, not the retry dialog used for server errors.
    /// </summary>
    [Fact]
    public void A_reset_connection_ends_in_the_network_error_dialog()
    {
        Control.SetFault("app/version", FaultPlan.ConnectionReset(times: 1));
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Equal(AppHarness.Text("CommunicationError"), Harness.Dialog);
        Assert.Empty(Calls.Calls);
    }

    /// <summary>
    /// An answer does arrive but cannot be read, either cut short or an HTML page with status 500.
    /// That counts as a server error, so the retry dialog appears and not the network error one.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("html")]
    public void An_unreadable_body_shows_the_retry_dialog(string kind)
    {
        Control.SetFault("app/version", kind == "html" ? FaultPlan.HtmlBody(500, times: 1) : FaultPlan.Truncated(times: 1));
        Api.ApiRequestAppVersion(Calls.Of("success"), Calls.Of("failure"));
        Harness.WaitIdle();

        Assert.Empty(Calls.Calls);
        ExpectCommonDialogThenRestart();
    }

    [Fact]
    public void Every_readable_answer_moves_the_server_clock_error_answers_included()
    {
        // Starts the clock years away from now, so the check below can pass only if the error
        // answer has moved it.
        App.ServerApiRequestTime = new DateTime(2001, 1, 1);
        Control.SetFault("app/version", FaultPlan.Answer(400, "InternalError", times: 1));
        Api.ApiRequestAppVersion(null, null);
        Harness.WaitIdle();
        // Allows five minutes either way, which leaves room for a slow run but not for the planted
        // 2001 date.
        Assert.True(Math.Abs((App.ServerApiRequestTime - DateTime.Now).TotalMinutes) < 5, $"clock at {App.ServerApiRequestTime}");
    }
}
