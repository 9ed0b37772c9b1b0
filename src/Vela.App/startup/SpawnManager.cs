using System.Collections;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.SceneNavigator;
using NeedConsentTypeEnum = Vela.App.ApiUsersStateConsentModuleKeeper.NeedConsentTypeEnum;

namespace Vela.App;

/// <summary>
/// Controller of the spawn scene, the gate every launch passes: settles language and region, carries the
/// consent cookies over, asks for the app version and, for a launch with a member id, logs the member in,
/// checks for a ban and reads the consent state. From the answers it picks the tutorial or the main scene;
/// a banned member stays here on the ban page.
/// </summary>
public sealed class SpawnManager : Component
{
    /// <summary>Where one pass of the gate stands (for the log and for tests).</summary>
    public enum SpawnState
    {
        Starting, WaitingForAttestation, LoggingIn, CheckingBan, ReadingConsent, ReadingGlobalConsent, Left, BanPage,
    }

    private SpawnWebviewWindow? _spawnWebviewWindow;

    public SpawnWebviewWindow? SpawnWebviewWindow { get => _spawnWebviewWindow; set => _spawnWebviewWindow = value; }

    public SpawnState State { get; private set; } = SpawnState.Starting;

    /// <summary>The scene this pass went to (Tutorial or Ingame), once it left.</summary>
    public SceneType? Destination { get; private set; }

    private static UtilityFunction Utility => UtilityFunction.Instance;

    protected override void Start()
    {
        var app = ApplicationManager.Instance;
        var utility = Utility;

        utility.SetAppLanguageData(LocalePlugin.Language);
        utility.SetLocalizeTextData();
        utility.SetAppRegionData(LocalePlugin.Region);

        // The web language is the member's own choice once stored; the first launch stores the device's code
        // (even one the site does not offer, which then shows in English).
        string webLanguage;
        if (PlayerPrefs.HasKey(WebLanguageKey)) webLanguage = PlayerPrefs.GetString(WebLanguageKey);
        else
        {
            webLanguage = LocalePlugin.Language;
            PlayerPrefs.SetString(WebLanguageKey, webLanguage);
        }
        utility.SetAppWebLanguageData(webLanguage);
        if (app.WebLanguageType == LanguageType.other) app.WebLanguageType = LanguageType.en;
        PlayerPrefs.Save();

        SceneNavigator.Instance?.LoadIconShow();

        // The newest consent of any origin holds for all of them; a consent of the wrong shape is no consent.
        var (_, consent) = utility.CarryOverOneTrustCookies();
        if (!utility.CheckWebviewOneTrustCookieData(consent)) utility.ClearCookies(null);

        if (_spawnWebviewWindow != null)
        {
            _spawnWebviewWindow.Initialize(this);
            _spawnWebviewWindow.SetActive(false);
        }

        var backend = Engine.GetService<IBackendReadiness>();
        if (backend == null || backend.Ready.IsCompleted) ApiRequestAppVersion(ApiAppVersionSuccessResponse);
        else StartSteps(AskAppVersionWhenReady(backend.Ready));
    }

    /// <summary>How long the gate waits for a backend that is still starting before it asks anyway.</summary>
    public static TimeSpan BackendReadyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private IEnumerator AskAppVersionWhenReady(Task ready)
    {
        Log.Info("SpawnManager: waiting for the backend to start");
        var deadline = DateTime.UtcNow + BackendReadyTimeout;
        yield return new WaitUntil(() => ready.IsCompleted || DateTime.UtcNow >= deadline);
        if (!ready.IsCompleted) Log.Warning("SpawnManager: the backend did not start in time; asking anyway");
        ApiRequestAppVersion(ApiAppVersionSuccessResponse);
    }

    /// <summary>The continuation after the app version's answer.</summary>
    public void ApiAppVersionSuccessResponse()
    {
        if (IsDestroyed) return;
        var navigator = SceneNavigator.Instance;
        navigator?.LoadIconHide();

        if (PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey)
            && PlayerPrefs.GetInt(AgeLimitKey, -1) is (int)AgeLimit.Over18 or (int)AgeLimit.Over16)
            InitPushService();

        var type = SceneType.Tutorial;
        var loginId = PlayerPrefs.GetString(LoginIdKey);
        if (loginId.Length == 0)
        {
            // A member whose settings were lost to damage hears why before landing in the tutorial.
            SettingsLossNotice.ShowThen(() => Leave(type));
            return;
        }

        loginId = Utility.Decryption(loginId);
        if (loginId.Length == 0)
        {
            // A stored id that does not decrypt names no member: the launch starts over as a first one.
            Log.Warning("SpawnManager: the stored member id does not decrypt; treating the launch as a first one");
            Leave(type);
            return;
        }

        navigator?.LoadIconShow();
        State = SpawnState.WaitingForAttestation;
        IntegrityAttestationWait.Run(this, loginId, () => LogIn(loginId));
    }

    private void LogIn(string loginId)
    {
        State = SpawnState.LoggingIn;
        ApiRequestUsersLoginApp(() =>
        {
            if (IsDestroyed) return;
            State = SpawnState.CheckingBan;
            ApiRequestUserBan(loginId, () =>
            {
                if (IsDestroyed) return;
                var ban = ApiManager.Instance!.UsersBanKeeper;
                if (ban.mIsBanned)
                {
                    SceneNavigator.Instance?.LoadIconHide();
                    SetBanWebview(ban.mBannedDispId);
                    return;
                }
                State = SpawnState.ReadingConsent;
                ApiRequestUserStateConsentModule(loginId, () =>
                {
                    if (IsDestroyed) return;
                    State = SpawnState.ReadingGlobalConsent;
                    ApiRequestUsersGlobalConsentNeedViewing(loginId, Decide);
                });
            });
        });
    }

    private void Decide()
    {
        if (IsDestroyed) return;
        SceneNavigator.Instance?.LoadIconHide();
        var api = ApiManager.Instance!;
        var consent = api.UsersStateConsentModuleKeeper;
        var consented = consent.mConsentedType ? ConsentedResultTypeEnum.Agree : ConsentedResultTypeEnum.Disagree;
        var type = DecideScene(PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey), consent.mNeedConsentType,
            CheckAttLanding(consented), api.UsersGlobalConsentNeedViewingKeeper.mResult);
        Leave(type);
    }

    /// <summary>
    /// Where a member who is not banned goes (first matching row wins): the tutorial while it is not completed,
    /// the site's consent is needed, the tracking-permission landing is due or the global consent must be viewed;
    /// otherwise the main scene.
    /// </summary>
    public static SceneType DecideScene(bool tutorialFinished, NeedConsentTypeEnum needConsent, bool landingDue, bool globalConsentDue)
    {
        if (!tutorialFinished) return SceneType.Tutorial;
        if (needConsent == NeedConsentTypeEnum.Need) return SceneType.Tutorial;
        if (landingDue) return SceneType.Tutorial;
        if (globalConsentDue) return SceneType.Tutorial;
        return SceneType.Ingame;
    }

    private void Leave(SceneType type)
    {
        State = SpawnState.Left;
        Destination = type;
        Log.Info($"SpawnManager: going to {type}");
        TransitionScene(type);
    }

    /// <summary>Switches scene at once, without a fade.</summary>
    public void TransitionScene(SceneType type) => SceneNavigator.Instance?.TransitionScene(type);

    public void ApiRequestAppVersion(Action? success) => ApiManager.Instance?.ApiRequestAppVersion(success, null);

    public void ApiRequestUsersLoginApp(Action? success)
    {
        var loginId = Utility.Decryption(PlayerPrefs.GetString(LoginIdKey));
        ApiManager.Instance?.ApiRequestUsersLoginApp(loginId, success, null);
    }

    public void ApiRequestUserBan(string loginId, Action? success) => ApiManager.Instance?.ApiRequestUsersBan(loginId, success, null);

    public void ApiRequestUserStateConsentModule(string loginId, Action? success) =>
        ApiManager.Instance?.ApiRequestUserStateConsentModule(loginId, success, null);

    /// <summary>Only viewers in Japan are asked about the global consent; everyone else has none to view.</summary>
    public void ApiRequestUsersGlobalConsentNeedViewing(string loginId, Action? success)
    {
        var api = ApiManager.Instance;
        if (api == null) return;
        if (Utility.CheckRegionEquals(ApplicationManager.Instance.AccessRegionType, AccessRegionTypeEnum.jp))
        {
            api.ApiRequestUsersGlobalConsentNeedViewing(loginId, success, null);
            return;
        }
        api.UsersGlobalConsentNeedViewingKeeper.mResult = false;
        success?.Invoke();
    }

    public void InitPushService() => PushServiceManager.Instance?.InitPushService();

    /// <summary>Whether the tracking-permission landing is still due: consented, a system with the prompt, not yet answered.</summary>
    public static bool CheckAttLanding(ConsentedResultTypeEnum consentedType) =>
        consentedType == ConsentedResultTypeEnum.Agree && IDFAPlugin.CheckVersion() && !IDFAPlugin.ATTExecutedConfirmed();

    /// <summary>Opens the site's ban page for a display id; the launch stays here.</summary>
    public void SetBanWebview(string dispId)
    {
        State = SpawnState.BanPage;
        var url = Utility.GetBanAnnounceUrl(dispId);
        Log.Info($"SpawnManager: ban page {RedactedLog.PathOf(url)}");
        var window = _spawnWebviewWindow;
        if (window == null)
        {
            Log.Error("SpawnManager: no web view window for the ban page");
            return;
        }
        window.SetActive(true);
        window.Load(url);
        window.SetWebviewVisibility(true);
        window.OutSafetyAreaColor(Color.White, Color.White);
    }

    /// <summary>
    /// The window left the ban page to an empty screen (back key without history, or the page closed it):
    /// ask whether to quit; "no" shows the ban page again.
    /// </summary>
    internal void OnWebviewClosedToEmptyScreen()
    {
        if (IsDestroyed) return;
        var alert = AlertManager.Instance;
        if (alert == null)
        {
            ShowBanPageAgain();
            return;
        }
        var utility = Utility;
        alert.SelectDialog("", utility.GetLocalizeText("ApplicationClose"), utility.GetLocalizeText("ButtonYes"),
            utility.GetLocalizeText("ButtonNo"), () => Loop?.Quit(), ShowBanPageAgain);
    }

    private void ShowBanPageAgain()
    {
        if (IsDestroyed || _spawnWebviewWindow == null) return;
        _spawnWebviewWindow.SetActive(true);
        _spawnWebviewWindow.SetWebviewVisibility(true);
    }
}
