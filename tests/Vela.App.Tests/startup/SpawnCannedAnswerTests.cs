/*
 * Runs the startup gate against exact server answers and checks the page or scene reached, the
 * requests sent and the cookies left in the web view. The constructor cans the version and login
 * answers and stores a member who finished the tutorial; each launching test adds the ban or
 * consent answers its path needs, or deletes the stored id. The tests at the end start no app and
 * call the scene decision and the tracking plugin directly.
 */
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using static Vela.App.DefineManager;
using NeedConsent = Vela.App.ApiUsersStateConsentModuleKeeper.NeedConsentTypeEnum;

namespace Vela.App.Tests.Startup;

/// <summary>Gate cases the dev server never produces, on exact canned answers.</summary>
public sealed class SpawnCannedAnswerTests : CoreTestBase, IClassFixture<CannedServerFixture>
{
    private readonly CannedApiServer _server;

    public SpawnCannedAnswerTests(CannedServerFixture fixture)
    {
        _server = fixture.Server;
        // Several tests compare the whole list of requests, so those of earlier tests must be
        // gone.
        _server.ClearSeen();
        _server.Envelope("app/version", 200, "Success", """{"viewer_country":"us"}""");
        _server.Envelope("users/login/app", 200, "Success");
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
    }

    private AppHarness Launch(string language = "en") =>
        new(Prefs, assets => assets.ApiEndpoint.Url = _server.BaseUrl, language);

    [Fact]
    public void A_banned_member_with_an_empty_display_id_still_gets_the_ban_page()
    {
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":1,"banned_disp_id":""}""");
        using var app = Launch().RunGate();

        Assert.Equal(SpawnManager.SpawnState.BanPage, app.Manager.State);
        // The parameter stays in the address with nothing after the equals sign; an empty id does
        // not cancel the page.
        Assert.Equal([$"{_server.BaseUrl}/common/ban?lang=en&banned_disp_id="], app.Webview.Loads);
        // The gate stops at the ban answer, which is why no consent answer is canned here.
        Assert.Equal(["/app/version", "/users/login/app", "/users/ban"], _server.Seen.Select(r => r.Path));
    }

    [Fact]
    public void A_display_id_that_would_add_parameters_is_sent_as_one_encoded_value()
    {
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":1,"banned_disp_id":"A1&lang=xx#top"}""");
        using var app = Launch().RunGate();

        // The characters &, = and # become %26, %3D and %23. Left as they are, lang=xx would be a
        // second language parameter and #top would be cut off as a fragment.
        Assert.Equal([$"{_server.BaseUrl}/common/ban?lang=en&banned_disp_id=A1%26lang%3Dxx%23top"], app.Webview.Loads);
    }

    [Fact]
    public void The_tracking_landing_is_never_due_on_the_desktop_so_an_agreed_member_reaches_the_main_scene()
    {
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":0,"banned_disp_id":""}""");
        _server.Envelope("users/state/consent/module", 200, "Success", """{"is_consented":1,"need_consent_flg":1}""");
        using var app = Launch().RunGate();

        Assert.Equal(SceneNavigator.SceneType.Ingame, app.WentTo());
        // The canned viewer country is us, and the ban and consent answers leave nothing due, so
        // this request has no reason to be sent.
        Assert.DoesNotContain("/users/global_consent/need_viewing", _server.Seen.Select(r => r.Path));
    }

    private sealed class StartingBackend : Vela.App.Platform.IBackendReadiness
    {
        /// <summary>
        /// The test decides when the backend is ready. Continuations run asynchronously, so
        /// SetResult does not run the waiting code inside the test's own call.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task Ready => Started.Task;
    }

    [Fact]
    public void The_gate_asks_nothing_before_a_starting_backend_is_ready()
    {
        // Without a stored member the gate needs only the version request, which keeps the final
        // list to one entry.
        Prefs.DeleteKey(LoginIdKey);
        var backend = new StartingBackend();
        using var app = new AppHarness(Prefs, assets => assets.ApiEndpoint.Url = _server.BaseUrl);
        // Registered before the spawn scene is reached, so that the gate finds it when it starts.
        app.Host.Loop.SetService<Vela.App.Platform.IBackendReadiness>(backend);
        app.ReachSpawn();
        // The sleeps add at least 60 ms of real time, enough for a request sent too early to
        // arrive. Checking the empty list at once would prove little.
        for (var i = 0; i < 30; i++)
        {
            app.Host.Frame();
            Thread.Sleep(2);
        }
        Assert.Empty(_server.Seen);
        Assert.True(SceneNavigator.Instance!.IsLoadIconShown);

        backend.Started.SetResult();
        app.RunGate();
        Assert.Equal(SceneNavigator.SceneType.Tutorial, app.WentTo());
        Assert.Equal(["/app/version"], _server.Seen.Select(r => r.Path));
    }

    private const string Consent = "isIABGlobal=false&datestamp=Mon+Dec+22+2026&version=6.10.0&groups=C0001%3A1";

    [Fact]
    public void The_newest_consent_of_any_origin_is_carried_to_all_six_origins()
    {
        // The ban keeps the launch on the ban page, so no consent answer is needed.
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":1,"banned_disp_id":"X"}""");
        var app = new AppHarness(Prefs, assets => assets.ApiEndpoint.Url = _server.BaseUrl);
        using var _ = app;
        var cookies = app.WebViews.CookieStore;
        // The fr box was closed a month after the de one, so the fr pair must win. One stamp has
        // milliseconds and the other has none, so both forms must be understood.
        cookies.SetCookie("https://dev-fr.localhost:47443", "OptanonAlertBoxClosed=2026-12-01T10%3A00%3A00.000Z; Path=/");
        cookies.SetCookie("https://dev-fr.localhost:47443", $"OptanonConsent={Consent}; Path=/");
        cookies.SetCookie("https://dev-de.localhost:47443", "OptanonAlertBoxClosed=2026-11-01T10%3A00%3A00Z; Path=/");
        cookies.SetCookie("https://dev-de.localhost:47443", "OptanonConsent=old; Path=/");
        app.RunGate();

        foreach (var origin in UtilityFunction.Instance.GetWebviewUseUrl())
        {
            // Compared in its encoded form: the value is copied as it is, and the old one on the
            // de origin is overwritten.
            Assert.Equal(Consent, cookies.GetCookie(origin, "OptanonConsent"));
            Assert.Equal("2026-12-01T10%3A00%3A00.000Z", cookies.GetCookie(origin, "OptanonAlertBoxClosed"));
        }
        // The copies last 31536000 seconds, which is 365 days.
        Assert.Contains(cookies.Writes, w => w.Url == _server.BaseUrl && w.SetCookie.EndsWith("; Path=/; SameSite=Lax; Max-Age=31536000", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value has no groups part, unlike Consent above; the second means that no consent
    /// cookies are set at all.
    /// </summary>
    [Theory]
    [InlineData("isIABGlobal=false&datestamp=x&version=6")]
    [InlineData("")]
    public void A_consent_of_the_wrong_shape_or_none_clears_every_cookie(string consent)
    {
        _server.Envelope("users/ban", 200, "Success", """{"is_banned":1,"banned_disp_id":"X"}""");
        using var app = new AppHarness(Prefs, assets => assets.ApiEndpoint.Url = _server.BaseUrl);
        var cookies = app.WebViews.CookieStore;
        // A cookie unrelated to consent, there to show that the clearing takes everything.
        cookies.SetCookie("https://dev-en.localhost:47443", "session=abc; Path=/");
        if (consent.Length > 0)
        {
            cookies.SetCookie("https://dev-en.localhost:47443", "OptanonAlertBoxClosed=2026-12-01T10%3A00%3A00Z; Path=/");
            cookies.SetCookie("https://dev-en.localhost:47443", $"OptanonConsent={consent}; Path=/");
        }
        app.RunGate();
        Assert.Empty(cookies.Entries);
    }

    /// <summary>
    /// The main scene needs a finished tutorial and nothing due. None and Unnecessary both count as
    /// not due, and each of the last four rows breaks a single condition, which is enough for the
    /// tutorial.
    /// </summary>
    [Theory]
    [InlineData(true, NeedConsent.None, false, false, SceneNavigator.SceneType.Ingame)]
    [InlineData(true, NeedConsent.Unnecessary, false, false, SceneNavigator.SceneType.Ingame)]
    [InlineData(true, NeedConsent.Need, false, false, SceneNavigator.SceneType.Tutorial)]
    [InlineData(true, NeedConsent.None, true, false, SceneNavigator.SceneType.Tutorial)]
    [InlineData(true, NeedConsent.Unnecessary, false, true, SceneNavigator.SceneType.Tutorial)]
    [InlineData(false, NeedConsent.Unnecessary, false, false, SceneNavigator.SceneType.Tutorial)]
    public void The_decision_table_sends_every_due_step_to_the_tutorial(bool finished, NeedConsent need, bool landing, bool global,
        SceneNavigator.SceneType expected) =>
        Assert.Equal(expected, SpawnManager.DecideScene(finished, need, landing, global));

    [Theory]
    [InlineData(ConsentedResultTypeEnum.Agree)]
    [InlineData(ConsentedResultTypeEnum.Disagree)]
    public void The_desktop_answers_as_a_system_without_the_tracking_prompt(ConsentedResultTypeEnum consented)
    {
        Assert.False(SpawnManager.CheckAttLanding(consented));
        Assert.False(IDFAPlugin.CheckVersion());
        Assert.True(IDFAPlugin.ATTExecutedConfirmed());
        Assert.Equal("", IDFAPlugin.GetAdvertisingIdentifier());
    }

    [Fact]
    public void The_tracking_request_runs_its_callback_before_it_returns_and_a_late_answer_does_nothing()
    {
        var runs = 0;
        IDFAPlugin.RequestDialogIDFA(() => runs++);
        // No frame has been run, so the callback must have been called inside the request itself.
        Assert.Equal(1, runs);
        IDFAPlugin.CallbackRequestIDFA(3);
        Assert.Equal(1, runs);
    }
}
