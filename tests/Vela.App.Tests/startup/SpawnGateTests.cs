/*
 * Launches the app against the dev server and checks which scene the startup gate picks and which
 * requests it makes, in order. StoredMemberAsync creates a member, sets the consent state on the
 * server and writes the matching settings to the device; Launch then starts the app on those
 * settings. A full pass asks for the version, login, ban state, site consent and, for viewers in
 * Japan, global consent. A ban or a failed request ends the chain early, and the attestation holds
 * it up before the login.
 */
using com.ombel.tarvik;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer.Control;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.SceneNavigator;

namespace Vela.App.Tests.Startup;

/// <summary>
/// The gate's decision table against the dev server: each launch runs the real app from its start scene, with
/// the member's state set through the server's test switches, and the requests the server saw are counted.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class SpawnGateTests : CoreTestBase
{
    /// <summary>
    /// Written without a leading slash, as this server's request log gives them; the canned
    /// server's list has one.
    /// </summary>
    private const string VersionPath = "app/version";
    private const string LoginPath = "users/login/app";
    private const string BanPath = "users/ban";
    private const string ConsentPath = "users/state/consent/module";
    private const string GlobalConsentPath = "users/global_consent/need_viewing";

    private readonly DevServerFixture _fixture;

    public SpawnGateTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        // The server is shared across the collection, so faults, the viewer country and logged
        // requests of earlier tests must not reach this one.
        Control.ResetSwitches();
        Control.ClearRequests();
    }

    private DevControl Control => _fixture.Server.Control;

    /// <summary>
    /// Builds a new list from the log on each call, so a later read also shows requests that came
    /// in meanwhile.
    /// </summary>
    private List<string> Requests => Control.Requests().Select(r => r.Path).ToList();

    private AppHarness Launch(string language = "en", string country = "US", Vela.App.Platform.IIntegrityAttestation? attestation = null) =>
        new(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port), language, country, attestation);

    /// <summary>A member of the server stored on the device as the tutorial leaves it.</summary>
    private async Task<DevServer.Data.Member> StoredMemberAsync(bool tutorialFinished = true, int ageClass = 0, int consented = 1, int need = 1,
        bool globalConsentGiven = true)
    {
        // The same age class goes to the server and to the device; tests that need the two to
        // differ change the device value afterwards.
        var member = await Control.CreateMemberAsync(ageClass);
        await Control.SetConsentModuleAsync(member.LoginId, consented, need);
        await Control.SetGlobalConsentAsync(member.LoginId, globalConsentGiven);
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        // When the tutorial is not finished the key is left out altogether.
        if (tutorialFinished) Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        Prefs.SetInt(AgeLimitKey, ageClass);
        // Done last, so that the lists the tests compare begin with the launch. A test that
        // changes the member after this call has to clear again if it compares them.
        Control.ClearRequests();
        return member;
    }

    [Fact]
    public void A_fresh_install_goes_to_the_tutorial_after_exactly_one_request()
    {
        using var app = Launch().RunGate();

        Assert.Equal(SceneType.Tutorial, app.WentTo());
        // With no stored id there is no one to log in or check, so the chain ends after the
        // version.
        Assert.Equal([VersionPath], Requests);
        Assert.Empty(app.Push.Calls);
    }

    [Fact]
    public async Task A_member_without_the_tutorial_flag_is_still_logged_in_checked_and_asked_before_the_tutorial()
    {
        await StoredMemberAsync(tutorialFinished: false);
        using var app = Launch().RunGate();

        Assert.Equal(SceneType.Tutorial, app.WentTo());
        // The stored id alone is enough to run the whole chain; the missing flag only changes the
        // scene at its end.
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);
        // An age class alone starts no push: the tutorial was not completed.
        Assert.Empty(app.Push.Calls);
    }

    [Fact]
    public async Task A_completed_member_with_nothing_due_reaches_the_main_scene_and_starts_push()
    {
        await StoredMemberAsync();
        using var app = Launch().RunGate();

        Assert.Equal(SceneType.Ingame, app.WentTo());
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);
        Assert.Contains("token?", app.Push.Calls);
    }

    [Fact]
    public async Task A_needed_site_consent_sends_the_member_to_the_tutorial()
    {
        // Differs from the member of the test above only in the site consent, so that alone turns
        // the main scene into the tutorial.
        await StoredMemberAsync(consented: 0, need: 2);
        using var app = Launch().RunGate();

        Assert.Equal(SceneType.Tutorial, app.WentTo());
        // The global consent is still asked about, so a needed site consent does not cut the chain
        // short.
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);
    }

    /// <summary>
    /// The country is matched without regard to letter case. The dash stands for an empty country,
    /// which counts as not Japan.
    /// </summary>
    [Theory]
    [InlineData("jp", false, SceneType.Tutorial, true)]
    [InlineData("jp", true, SceneType.Ingame, true)]
    [InlineData("JP", false, SceneType.Tutorial, true)]
    [InlineData("Jp", true, SceneType.Ingame, true)]
    [InlineData("us", false, SceneType.Ingame, false)]
    [InlineData("-", false, SceneType.Ingame, false)]
    public async Task Only_viewers_in_japan_are_asked_about_the_global_consent(string viewerCountry, bool given, SceneType expected, bool asked)
    {
        await StoredMemberAsync(globalConsentGiven: given);
        Control.ViewerCountry = viewerCountry == "-" ? "" : viewerCountry;
        using var app = Launch().RunGate();

        Assert.Equal(expected, app.WentTo());
        Assert.Equal(asked, Requests.Contains(GlobalConsentPath));
        // Taking out the last request leaves the same four in the same order for every row.
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath], Requests.Where(p => p != GlobalConsentPath));
        // When the question is not asked the keeper must read false, or the decision would see a
        // consent as due.
        if (!asked) Assert.False(ApiManager.Instance!.UsersGlobalConsentNeedViewingKeeper.mResult);
    }

    [Fact]
    public async Task A_banned_member_stays_on_the_ban_page_of_the_api_host()
    {
        var member = await StoredMemberAsync();
        await Control.BanAsync(member.LoginId);
        // The ban was set after StoredMemberAsync had cleared the log, so it is cleared once more.
        Control.ClearRequests();
        using var app = Launch().RunGate();

        Assert.Equal("Spawn", app.Scene);
        Assert.Equal(SpawnManager.SpawnState.BanPage, app.Manager.State);
        // Neither consent is asked about once the member is known to be banned.
        Assert.Equal([VersionPath, LoginPath, BanPath], Requests);
        Assert.Equal([$"{_fixture.Server.ApiBaseUrl}/common/ban?lang=en&banned_disp_id={member.DispId}"], app.Webview.Loads);
        Assert.True(app.Webview.Visible);
        Assert.True(app.Window.Owner.ActiveInHierarchy);
        Assert.Equal(Color.White, app.Window.OutSafetyAreaUp!.Color);
        Assert.True(app.Window.OutSafetyAreaBottom!.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
        // The marker may appear some frames after the gate has come to rest, so it is waited for
        // and not asserted at once.
        app.Pump(() => app.Host.Find(SpawnWebviewWindowTemplate.PageShownMarkerName) is { ActiveInHierarchy: true }, "the page-shown marker");
    }

    [Fact]
    public async Task The_ban_page_address_is_in_the_app_language_while_the_reply_carries_the_web_language()
    {
        var member = await StoredMemberAsync();
        await Control.BanAsync(member.LoginId);
        // Sets the two languages apart: the app language follows the device, ja, while the web
        // language comes from this stored value, fr.
        Prefs.SetString(WebLanguageKey, "fr");
        using var app = Launch(language: "ja", country: "JP").RunGate();

        Assert.StartsWith($"{_fixture.Server.ApiBaseUrl}/common/ban?lang=ja&", app.Webview.Loads.Single());
        app.Webview.SendMessage("shellcall://getLoginData");
        app.Host.Frame();
        Assert.Equal($"postLogin('{member.LoginId}','fr')", app.Webview.ScriptTexts.Single());
    }

    /// <summary>
    /// Classes 0 and 2 start push and class 1 does not. The value -1 means that the key is missing
    /// from the device, which starts nothing either.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    public async Task Push_starts_at_the_gate_only_for_over_18_or_over_16_with_the_tutorial_completed(int ageLimit, bool starts)
    {
        // The marker -1 is no age class for the server, so Math.Max turns it into 0; the device
        // value is then set apart from it.
        await StoredMemberAsync(ageClass: Math.Max(ageLimit, 0));
        if (ageLimit == -1) Prefs.DeleteKey(AgeLimitKey);
        else Prefs.SetInt(AgeLimitKey, ageLimit);
        using var app = Launch(language: "de", country: "AT").RunGate();

        Assert.Equal(SceneType.Ingame, app.WentTo());
        Assert.Equal(starts, app.Push.Calls.Count > 0);
        // The remaining checks read the first push call, which exists only when push has started.
        if (!starts) return;
        Assert.Equal("init vela-dev-push-app vela-dev-push-credential Development False", app.Push.Calls[0]);
        // ToDictionary throws on a repeated name, so this also checks that no tag was sent twice.
        var tags = app.Push.Tags.ToDictionary(t => t.Name, t => t.Value);
        // The language de is supported and keeps its name, while the country AT is not and becomes
        // other.
        Assert.Equal(("de", "de", "AT", "other"), (tags["language"], tags["support_language"], tags["country"], tags["support_country"]));
    }

    [Fact]
    public async Task A_completed_tutorial_without_an_age_class_on_the_device_starts_no_push_and_the_decision_goes_on()
    {
        await StoredMemberAsync();
        // The tutorial flag is still there, so the missing age class is the only thing that can
        // hold push back.
        Prefs.DeleteKey(AgeLimitKey);
        using var app = Launch().RunGate();
        Assert.Equal(SceneType.Ingame, app.WentTo());
        Assert.Empty(app.Push.Calls);
    }

    /// <summary>
    /// For pt the stored text stays pt, though the web language falls back to en and the app
    /// language to other. Stored text and resolved type can therefore differ.
    /// </summary>
    [Theory]
    [InlineData("pt", "BR", "pt", LanguageType.en, LanguageType.other)]
    [InlineData("ja", "JP", "ja", LanguageType.ja, LanguageType.ja)]
    [InlineData("fr", "FR", "fr", LanguageType.fr, LanguageType.fr)]
    public void The_first_launch_stores_the_device_language_as_the_web_language(string language, string country, string stored,
        LanguageType web, LanguageType app)
    {
        using var launched = Launch(language, country).RunGate();
        Assert.Equal(stored, Prefs.GetString(WebLanguageKey));
        Assert.Equal(web, App.WebLanguageType);
        Assert.Equal(app, App.LanguageType);
    }

    [Fact]
    public void A_stored_web_language_wins_over_the_device_language()
    {
        // Written before the launch, because the device language is stored only when there is no
        // value yet.
        Prefs.SetString(WebLanguageKey, "es");
        using var app = Launch("ja", "JP").RunGate();
        Assert.Equal(LanguageType.es, App.WebLanguageType);
        Assert.Equal(LanguageType.ja, App.LanguageType);
        Assert.Equal(RegionType.JP, App.RegionType);
        Assert.Equal("es", Prefs.GetString(WebLanguageKey));
    }

    [Fact]
    public async Task The_gate_waits_for_the_attestation_and_logs_in_only_after_its_report()
    {
        await StoredMemberAsync();
        var attestation = new HeldAttestation();
        // Goes only as far as the spawn scene, since the gate cannot finish while the attestation
        // is held.
        using var app = Launch(attestation: attestation).ReachSpawn();
        app.Pump(() => app.Manager.State == SpawnManager.SpawnState.WaitingForAttestation, "the attestation");
        // Gives a login sent too early at least 60 ms of real time to reach the server before the
        // log is read.
        for (var i = 0; i < 30; i++)
        {
            app.Host.Frame();
            Thread.Sleep(2);
        }
        Assert.Equal([VersionPath], Requests);
        Assert.Equal(1, attestation.Calls);

        // A negative report releases the gate just as well: the login waits for an answer, not for
        // a good one.
        attestation.Report(false);
        app.Pump(() => app.Scene == "Ingame", "the main scene");
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);
    }

    [Fact]
    public async Task An_attestation_that_never_reports_is_given_up_after_its_time_limit()
    {
        await StoredMemberAsync();
        // Shortened before the launch, so that the wait is already measured against it.
        IntegrityAttestationWait.Timeout = TimeSpan.FromSeconds(3);
        var attestation = new HeldAttestation();
        using var app = Launch(attestation: attestation).ReachSpawn();
        app.Pump(() => app.Manager.State == SpawnManager.SpawnState.WaitingForAttestation, "the attestation");
        // 2.5 seconds is under the limit of 3 and the gate still waits; one more second makes 3.5
        // and it goes on without a report.
        app.Host.Advance(2.5f);
        Assert.Equal(SpawnManager.SpawnState.WaitingForAttestation, app.Manager.State);
        app.Host.Advance(1f);
        app.Pump(() => app.Scene == "Ingame", "the main scene");
        Assert.Equal([VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);

        // A report after the limit changes nothing.
        attestation.Report(true);
        app.Host.Frames(5);
        Assert.Equal("Ingame", app.Scene);
        // The count is still that of the full chain, so the late report has not started a second
        // login.
        Assert.Equal(5, Requests.Count);
    }

    [Fact]
    public async Task A_failed_request_of_the_chain_stops_it_with_the_retry_dialog_which_runs_the_gate_again()
    {
        await StoredMemberAsync();
        // Fails the ban request once only, so the second pass can get through.
        Control.SetFault(BanPath, FaultPlan.Answer(500, "InternalError", times: 1));
        using var app = Launch().RunGate();

        Assert.Equal("Spawn", app.Scene);
        Assert.Equal(AppHarness.Text("CommonServerError"), app.Dialog);
        Assert.Equal([VersionPath, LoginPath, BanPath], Requests);

        // Read before the dialog is pressed. The retry loads the spawn scene again and then the
        // main scene, so the count must grow by at least two.
        var loads = app.Host.Loop.Scenes.LoadCount;
        app.PressDialog();
        app.Pump(() => app.Scene == "Ingame", "the second pass of the gate");
        Assert.True(app.Host.Loop.Scenes.LoadCount > loads + 1);
        // The retry starts again from the version and does not resume at the ban request: three
        // requests from the first pass, then all five.
        Assert.Equal([VersionPath, LoginPath, BanPath, VersionPath, LoginPath, BanPath, ConsentPath, GlobalConsentPath], Requests);
    }

    [Fact]
    public void A_stored_id_that_does_not_decrypt_counts_as_no_member()
    {
        // Plain text that did not come from Utility.Encryption. The tutorial flag is set too, so
        // the unreadable id alone must lead to the tutorial, without a login request.
        Prefs.SetString(LoginIdKey, "not-a-stored-id");
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        using var app = Launch().RunGate();
        Assert.Equal(SceneType.Tutorial, app.WentTo());
        Assert.Equal([VersionPath], Requests);
    }
}
