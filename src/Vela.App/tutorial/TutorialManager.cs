using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;
using NeedConsentTypeEnum = Vela.App.ApiUsersStateConsentModuleKeeper.NeedConsentTypeEnum;

namespace Vela.App;

/// <summary>
/// Controller of the first-run tutorial: owns the scene's windows and keeps at most one view (or the tutorial
/// web view) and one popup on screen. The windows and the web view call its Next… and Back… operations; the
/// request chains and pages those start are in the other half of this class (TutorialManager.Account.cs).
/// The stored keys carry the progress across launches, so a run cut short starts again where it stood.
/// </summary>
public sealed partial class TutorialManager : Component, ITutorialNavigator
{
    /// <summary>Every window of the scene; 1 to 9 are views, 10 to 13 popups, 14 the web view.</summary>
    public enum ViewEnumType
    {
        None = 0,
        RegistSelectWindow = 1,
        RegistMemberWindow = 2,
        LoginMemberWindow = 3,
        AppDescriptionWindow = 4,
        AttLandingWindow = 5,
        InductionLoginMemberWindow = 6,
        LoginErrorWindow = 7,
        LoginErrorPasswordMissmatchWindow = 8,
        TutorialBaseWindow = 9,
        BirthDayInputPopup = 10,
        RegistNgPopup = 11,
        GuestRegistCautionPopup = 12,
        AddConsentPopup = 13,
        TutorialWebviewWindow = 14,
    }

    public const float TransitionFadeSeconds = 0.2f;

    private RegistSelectWindow? _registSelectWindow;
    private BirthDayInputPopup? _birthDayInputPopup;
    private RegistMemberWindow? _registMemberWindow;
    private LoginMemberWindow? _loginMemberWindow;
    private AppDescriptionWindow? _appDescriptionWindow;
    private AttLandingWindow? _attLandingWindow;
    private RegistNgPopup? _registNgPopup;
    private InductionLoginMemberWindow? _inductionLoginMemberWindow;
    private LoginErrorWindow? _loginErrorWindow;
    private LoginErrorPasswordMissmatchWindow? _loginErrorPasswordMissMatchWindow;
    private GuestRegistCautionPopup? _guestRegistCautionPopup;
    private AddConsentPopup? _addConsentPopup;
    private TutorialBaseWindow? _tutorialBaseWindow;
    private TutorialWebviewWindow? _tutorialWebviewWindow;
    private AccountLinkTypeEnum _accountLinkType = AccountLinkTypeEnum.None;
    private string _accessToken = "";
    private bool _notificationEnable;
    private long _screenChangedFrame = -1;
    private bool _leaving;

    public RegistMemberWindowSelectModeEnum registMemberWindowSelectMode = RegistMemberWindowSelectModeEnum.None;

    // Parts of the scene; set by TutorialScene.
    public RegistSelectWindow? RegistSelectWindow { get => _registSelectWindow; set => _registSelectWindow = value; }
    public BirthDayInputPopup? BirthDayInputPopup { get => _birthDayInputPopup; set => _birthDayInputPopup = value; }
    public RegistMemberWindow? RegistMemberWindow { get => _registMemberWindow; set => _registMemberWindow = value; }
    public LoginMemberWindow? LoginMemberWindow { get => _loginMemberWindow; set => _loginMemberWindow = value; }
    public AppDescriptionWindow? AppDescriptionWindow { get => _appDescriptionWindow; set => _appDescriptionWindow = value; }
    public AttLandingWindow? AttLandingWindow { get => _attLandingWindow; set => _attLandingWindow = value; }
    public RegistNgPopup? RegistNgPopup { get => _registNgPopup; set => _registNgPopup = value; }
    public InductionLoginMemberWindow? InductionLoginMemberWindow { get => _inductionLoginMemberWindow; set => _inductionLoginMemberWindow = value; }
    public LoginErrorWindow? LoginErrorWindow { get => _loginErrorWindow; set => _loginErrorWindow = value; }
    public LoginErrorPasswordMissmatchWindow? LoginErrorPasswordMissmatchWindow { get => _loginErrorPasswordMissMatchWindow; set => _loginErrorPasswordMissMatchWindow = value; }
    public GuestRegistCautionPopup? GuestRegistCautionPopup { get => _guestRegistCautionPopup; set => _guestRegistCautionPopup = value; }
    public AddConsentPopup? AddConsentPopup { get => _addConsentPopup; set => _addConsentPopup = value; }
    public TutorialBaseWindow? TutorialBaseWindow { get => _tutorialBaseWindow; set => _tutorialBaseWindow = value; }
    public TutorialWebviewWindow? TutorialWebviewWindow { get => _tutorialWebviewWindow; set => _tutorialWebviewWindow = value; }

    /// <summary>The sign-in method the user picked.</summary>
    public AccountLinkTypeEnum AccountLinkType { get => _accountLinkType; set => _accountLinkType = value; }

    /// <summary>The token of the last SNS or mail sign-in, sent to users/sns/link.</summary>
    public string AccessToken { get => _accessToken; set => _accessToken = value ?? ""; }

    /// <summary>The push choice made on the app description view.</summary>
    public bool NotificationEnable { get => _notificationEnable; set => _notificationEnable = value; }

    /// <summary>The view on screen (None while the web view or nothing is shown).</summary>
    public ViewEnumType CurrentView
    {
        get
        {
            foreach (var (type, view) in Views())
                if (view is { Owner.ActiveSelf: true }) return type;
            return ViewEnumType.None;
        }
    }

    /// <summary>The popup on screen, or None.</summary>
    public ViewEnumType CurrentPopup
    {
        get
        {
            foreach (var (type, popup) in Popups())
                if (popup is { Owner.ActiveSelf: true }) return type;
            return ViewEnumType.None;
        }
    }

    /// <summary>
    /// True while the tutorial web view window is active. The views skip the back key then; they skip it also
    /// in the frame in which the screen changed, so one press never moves two steps (the engine offers the
    /// same key to every window, and a window shown by an earlier handler would take it again).
    /// </summary>
    public bool isTutorialWebViewActive => _tutorialWebviewWindow is { Owner.ActiveSelf: true } || ScreenChangedThisFrame;

    /// <summary>True while any of the four popups is active (and, as above, in the frame the screen changed).</summary>
    public bool isPopupWindowActive => CurrentPopup != ViewEnumType.None || ScreenChangedThisFrame;

    private bool ScreenChangedThisFrame => Loop is { } loop && _screenChangedFrame == loop.Clock.FrameCount;

    private void MarkScreenChanged()
    {
        if (Loop is { } loop) _screenChangedFrame = loop.Clock.FrameCount;
    }

    private static UtilityFunction Utility => UtilityFunction.Instance;

    // ---- scene start ----

    protected override void Start()
    {
        _registSelectWindow?.Initialize(this);
        _birthDayInputPopup?.Initialize(this);
        _registMemberWindow?.Initialize(this);
        _appDescriptionWindow?.Initialize(this);
        _loginMemberWindow?.Initialize(this);
        _attLandingWindow?.Initialize(this);
        _registNgPopup?.Initialize(this);
        _tutorialWebviewWindow?.Initialize(this);
        _inductionLoginMemberWindow?.Initialize(this);
        _loginErrorWindow?.Initialize(this);
        _loginErrorPasswordMissMatchWindow?.Initialize(this);
        _guestRegistCautionPopup?.Initialize(this);
        _addConsentPopup?.Initialize(this);
        _tutorialBaseWindow?.Initialize(this);
        foreach (var (_, view) in Views()) view?.SetActive(false);
        foreach (var (_, popup) in Popups()) popup?.SetActive(false);
        _tutorialWebviewWindow?.SetActive(false);

        // A stored id that does not decrypt names no member (the set-up makes a new one).
        var loginId = Utility.GetStoredLoginId();
        var prepared = GetStoredKeyPrepareConsentModule();

        // A completion mark without a member id names no member to ask about: a first run.
        if (PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey) && loginId.Length > 0)
        {
            // A completed member sent back by the gate: only the consent that is due.
            Log.Info("TutorialManager: a completed member owes a consent");
            ApiRequestUsersGlobalConsentNeedViewing(() =>
            {
                if (ApiManager.Instance!.UsersGlobalConsentNeedViewingKeeper.mResult)
                {
                    ShowViewTutorialBase();
                    ShowPopupAddConsent();
                }
                else CheckConsentModuleAndAttLanding(TransitionScene);
            });
        }
        else if (loginId.Length == 0 || !prepared)
        {
            Log.Info("TutorialManager: first run");
            ShowViewTutorialBase();
            ShowPopupBirthDayInput();
        }
        else
        {
            Log.Info("TutorialManager: a run that got past the registration choice goes on");
            CheckConsentModuleAndAttLanding(FirstStateCheck);
        }
    }

    // ---- display ----

    private IEnumerable<(ViewEnumType, GameWindowBase?)> Views()
    {
        yield return (ViewEnumType.RegistSelectWindow, _registSelectWindow);
        yield return (ViewEnumType.RegistMemberWindow, _registMemberWindow);
        yield return (ViewEnumType.LoginMemberWindow, _loginMemberWindow);
        yield return (ViewEnumType.AppDescriptionWindow, _appDescriptionWindow);
        yield return (ViewEnumType.AttLandingWindow, _attLandingWindow);
        yield return (ViewEnumType.InductionLoginMemberWindow, _inductionLoginMemberWindow);
        yield return (ViewEnumType.LoginErrorWindow, _loginErrorWindow);
        yield return (ViewEnumType.LoginErrorPasswordMissmatchWindow, _loginErrorPasswordMissMatchWindow);
        yield return (ViewEnumType.TutorialBaseWindow, _tutorialBaseWindow);
    }

    private IEnumerable<(ViewEnumType, PopupWindowBase?)> Popups()
    {
        yield return (ViewEnumType.BirthDayInputPopup, _birthDayInputPopup);
        yield return (ViewEnumType.RegistNgPopup, _registNgPopup);
        yield return (ViewEnumType.GuestRegistCautionPopup, _guestRegistCautionPopup);
        yield return (ViewEnumType.AddConsentPopup, _addConsentPopup);
    }

    /// <summary>Hides the web view and every view, then shows the view <paramref name="type"/> (1 to 9); views 1 to 5 start afresh.</summary>
    public void SetView(ViewEnumType type)
    {
        MarkScreenChanged();
        if (_tutorialWebviewWindow != null)
        {
            _tutorialWebviewWindow.SetWebviewVisibility(false);
            _tutorialWebviewWindow.SetActive(false);
        }
        foreach (var (_, view) in Views()) view?.SetActive(false);
        if (type is < ViewEnumType.RegistSelectWindow or > ViewEnumType.TutorialBaseWindow) return;

        registMemberWindowSelectMode = type switch
        {
            ViewEnumType.RegistSelectWindow => RegistMemberWindowSelectModeEnum.None,
            ViewEnumType.RegistMemberWindow => RegistMemberWindowSelectModeEnum.RegistStart,
            ViewEnumType.LoginMemberWindow => RegistMemberWindowSelectModeEnum.AlreadyMember,
            _ => registMemberWindowSelectMode,
        };
        Log.Info($"TutorialManager: view {type}");
        switch (type)
        {
            case ViewEnumType.RegistSelectWindow: Show(_registSelectWindow)?.Reset(); break;
            case ViewEnumType.RegistMemberWindow: Show(_registMemberWindow)?.Reset(); break;
            case ViewEnumType.LoginMemberWindow: Show(_loginMemberWindow)?.Reset(); break;
            case ViewEnumType.AppDescriptionWindow: Show(_appDescriptionWindow)?.Reset(); break;
            case ViewEnumType.AttLandingWindow: Show(_attLandingWindow)?.Reset(); break;
            case ViewEnumType.InductionLoginMemberWindow: Show(_inductionLoginMemberWindow); break;
            case ViewEnumType.LoginErrorWindow: Show(_loginErrorWindow); break;
            case ViewEnumType.LoginErrorPasswordMissmatchWindow: Show(_loginErrorPasswordMissMatchWindow); break;
            case ViewEnumType.TutorialBaseWindow: Show(_tutorialBaseWindow); break;
        }
    }

    private static T? Show<T>(T? window) where T : GameWindowBase
    {
        window?.SetActive(true);
        return window;
    }

    /// <summary>Hides the four popups, then opens the popup <paramref name="type"/> (10 to 13) afresh; the view beneath stays.</summary>
    public void SetPopup(ViewEnumType type)
    {
        MarkScreenChanged();
        foreach (var (_, popup) in Popups()) popup?.SetActive(false);
        if (type is < ViewEnumType.BirthDayInputPopup or > ViewEnumType.AddConsentPopup) return;
        Log.Info($"TutorialManager: popup {type}");
        switch (type)
        {
            case ViewEnumType.BirthDayInputPopup: Show(_birthDayInputPopup)?.Reset(); break;
            case ViewEnumType.RegistNgPopup: Show(_registNgPopup)?.Reset(); break;
            case ViewEnumType.GuestRegistCautionPopup: Show(_guestRegistCautionPopup)?.Reset(); break;
            case ViewEnumType.AddConsentPopup: Show(_addConsentPopup)?.Reset(); break;
        }
        Popups().First(p => p.Item1 == type).Item2?.Open();
    }

    /// <summary>Shows a site page in the tutorial web view in place of every view; the back key with no page left runs <paramref name="backCallback"/>.</summary>
    public void SetWebview(string url, bool enableGesture, Action? backCallback)
    {
        SetView(ViewEnumType.None);
        var window = _tutorialWebviewWindow;
        if (window == null)
        {
            Log.Error("TutorialManager: no tutorial web view window");
            return;
        }
        Log.Info($"TutorialManager: page {RedactedLog.PathOf(url)}");
        window.SetActive(true);
        window.EnableGesture = enableGesture;
        window.InitWebView();
        window.SetWebviewVisibility(false);
        window.Load(url);
        window.SetWebviewVisibility(true);
        window.OutSafetyAreaColor(Color.White, Color.White);
        window.OutSafetyAreaActive(true, true);
        window.CanNotGoBackCallback = backCallback;
    }

    public void ShowViewRegistSelect() => ShowView(ViewEnumType.RegistSelectWindow);
    public void ShowViewRegistMember() => ShowView(ViewEnumType.RegistMemberWindow);
    public void ShowViewLoginMember() => ShowView(ViewEnumType.LoginMemberWindow);
    public void ShowViewAttLanding() => ShowView(ViewEnumType.AttLandingWindow);
    public void ShowViewInductionLoginMember() => ShowView(ViewEnumType.InductionLoginMemberWindow);
    public void ShowViewLoginError() => ShowView(ViewEnumType.LoginErrorWindow);
    public void ShowViewLoginErrorPasswordMissmatch() => ShowView(ViewEnumType.LoginErrorPasswordMissmatchWindow);
    public void ShowViewAppDescription() => ShowView(ViewEnumType.AppDescriptionWindow);
    public void ShowViewTutorialBase() => ShowView(ViewEnumType.TutorialBaseWindow);

    public void ShowPopupBirthDayInput() => SetPopup(ViewEnumType.BirthDayInputPopup);
    public void ShowPopupRegistNg() => SetPopup(ViewEnumType.RegistNgPopup);
    public void ShowPopupGuestRegistCaution() => SetPopup(ViewEnumType.GuestRegistCautionPopup);
    public void ShowPopupAddConsent() => SetPopup(ViewEnumType.AddConsentPopup);

    private void ShowView(ViewEnumType type)
    {
        SetView(type);
        SetPopup(ViewEnumType.None);
    }

    /// <summary>"Close the app?": yes quits, no leaves the screen as it was.</summary>
    public void ShowQuitDialog()
    {
        var utility = Utility;
        var alert = AlertManager.Instance;
        if (alert == null) return;
        alert.SelectDialog("", utility.GetLocalizeText("ApplicationClose"), utility.GetLocalizeText("ButtonYes"),
            utility.GetLocalizeText("ButtonNo"), () => Loop?.Quit(), null);
    }

    // ---- navigation, called by the windows ----

    public void NextBirthDayInputPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        MemberSetUpChain();
    }

    public void BackBirthDayInputPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        ShowQuitDialog();
    }

    /// <summary>A choice on the registration choice view, gated by the stored age class.</summary>
    public void NextRegistSelectWindow(RegistMemberWindowSelectModeEnum selectMode)
    {
        var age = PlayerPrefs.GetInt(AgeLimitKey, 0);
        if (selectMode is not (RegistMemberWindowSelectModeEnum.RegistStart or RegistMemberWindowSelectModeEnum.NotRegist
            or RegistMemberWindowSelectModeEnum.AlreadyMember)) return;
        registMemberWindowSelectMode = selectMode;
        var adult = age is (int)AgeLimit.Over18 or (int)AgeLimit.Over16;
        var under16 = age == (int)AgeLimit.Under16;
        switch (selectMode)
        {
            case RegistMemberWindowSelectModeEnum.RegistStart when adult: ShowViewRegistMember(); break;
            case RegistMemberWindowSelectModeEnum.NotRegist when adult: ShowPopupGuestRegistCaution(); break;
            case RegistMemberWindowSelectModeEnum.AlreadyMember when adult: ShowViewLoginMember(); break;
            case RegistMemberWindowSelectModeEnum.NotRegist when under16: NextRegistNgPopup(null); break;
            case RegistMemberWindowSelectModeEnum.RegistStart or RegistMemberWindowSelectModeEnum.AlreadyMember when under16:
                ShowPopupRegistNg();
                break;
        }
    }

    public void BackRegistSelectWindow() => ShowQuitDialog();

    /// <summary>A registration method: the mail code page (its URL from the temporary registration) or an SNS registration.</summary>
    public void NextRegistMemberWindow(AccountLinkTypeEnum accountLinkType, string url)
    {
        switch (accountLinkType)
        {
            case AccountLinkTypeEnum.Mail:
                SetWebview(url, true, ShowViewRegistMember);
                break;
            case AccountLinkTypeEnum.Facebook or AccountLinkTypeEnum.Twitter or AccountLinkTypeEnum.Google or AccountLinkTypeEnum.Apple:
                OpenSnsLinkSnsRegist(accountLinkType);
                break;
        }
    }

    public void BackRegistMemberWindow() => ShowViewRegistSelect();

    public void NextLoginMemberWindow(AccountLinkTypeEnum accountLinkType)
    {
        switch (accountLinkType)
        {
            case AccountLinkTypeEnum.Mail:
                LoginMemberRegistSuccess();
                break;
            case AccountLinkTypeEnum.Facebook or AccountLinkTypeEnum.Twitter or AccountLinkTypeEnum.Google or AccountLinkTypeEnum.Apple:
                OpenSnsLoginSnsRegist(accountLinkType);
                break;
        }
    }

    public void BackLoginMemberWindow() => ShowViewRegistSelect();

    public void NextInductionLoginMemberWindow() => ShowViewLoginMember();
    public void BackInductionLoginMemberWindow() => ShowViewLoginMember();
    public void NextLoginErrorWindow() => ShowViewLoginMember();
    public void BackLoginErrorWindow() => ShowViewLoginMember();
    public void NextLoginErrorPasswordMissmatchWindow() => ShowViewLoginMember();
    public void BackLoginErrorPasswordMissmatchWindow() => ShowViewLoginMember();

    /// <summary>Ends the tutorial without registering (the refused popup's OK, or an under-16 user going on): no push start.</summary>
    public void NextRegistNgPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        SetStoredKeyPrepareConsentModule();
        PlayerPrefs.SetString(TutorialFinishUpdateAfterKey, "");
        PlayerPrefs.Save();
        TransitionScene();
    }

    public void BackRegistNgPopup(Action? viewCallback) => viewCallback?.Invoke();

    public void BackGuestRegistCautionPopup(Action? viewCallback) => viewCallback?.Invoke();

    public void BackAttLandingWindow(Action? viewCallback) => viewCallback?.Invoke();

    /// <summary>Going on as a guest: the site's profile page for 16 and 17, its consent page for adults.</summary>
    public void NextGuestRegistCautionPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        SetStoredKeyPrepareConsentModule();
        switch (PlayerPrefs.GetInt(AgeLimitKey, 0))
        {
            case (int)AgeLimit.Over16: OpenWebviewProfileInput(); break;
            case (int)AgeLimit.Over18: OpenWebviewConsentModule(); break;
        }
    }

    public void NextAddConsentPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        ApiRequestUsersGlobalConsentPost(() => CheckConsentModuleAndAttLanding(() =>
        {
            if (PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey)) TransitionScene();
            else FirstStateCheck();
        }));
    }

    public void BackAddConsentPopup(Action? viewCallback)
    {
        viewCallback?.Invoke();
        ShowQuitDialog();
    }

    /// <summary>The push choice on the app description view ends the tutorial.</summary>
    public void NextAppDescriptionWindow(bool notificationEnable)
    {
        if (_leaving) return;
        _notificationEnable = notificationEnable;
        PlayerPrefs.SetString(TutorialFinishUpdateAfterKey, "");
        PlayerPrefs.Save();
        InitPushService();
        SetPushNotificationState();
        TransitionScene();
    }

    public void BackAppDescriptionWindow() => ShowQuitDialog();

    /// <summary>The tracking prompt was answered: the profile page for a member without one, else the end or the app description.</summary>
    public void NextAttLandingWindow()
    {
        SceneNavigator.Instance?.LoadIconShow();
        ApiRequestUsersStateFirst(() =>
        {
            SceneNavigator.Instance?.LoadIconHide();
            SetView(ViewEnumType.None);
            if (!IsRegistered) OpenWebviewProfileInput();
            else if (PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey)) TransitionScene();
            else ShowViewAppDescription();
        });
    }

    // ---- web view entry points ----

    /// <summary>The mail code page reported the registration (the new ids are stored).</summary>
    public void NextEmailRegisteredWebview()
    {
        SceneNavigator.Instance?.LoadIconShow();
        ApiRequestUsersGlobalConsentUpdate(() =>
        {
            SceneNavigator.Instance?.LoadIconHide();
            SetStoredKeyPrepareConsentModule();
            if (PlayerPrefs.GetInt(AgeLimitKey, 0) != (int)AgeLimit.Over18) OpenWebviewProfileInput();
            else OpenWebviewConsentModule();
        });
    }

    public void NextConsentModuleFinishWebview()
    {
        SetView(ViewEnumType.None);
        if (CheckAttLanding(ApplicationManager.Instance.ConsentedResultType)) ShowViewAttLanding();
        else if (PlayerPrefs.HasKey(TutorialFinishUpdateAfterKey)) TransitionScene();
        else FirstStateCheck();
    }

    public void NextAddedProfileWebview() => ShowViewAppDescription();

    public void NextPrevLoginFormWebview() => ShowViewLoginMember();

    public void NextPrevAddProfileWebview() => ShowQuitDialog();

    // ---- checks ----

    /// <summary>
    /// Adults are asked for the site's consent state: the consent page when it is needed, the tracking landing
    /// when it is due, else <paramref name="otharCallback"/>; everyone else goes straight on.
    /// </summary>
    public void CheckConsentModuleAndAttLanding(Action? otharCallback)
    {
        if (PlayerPrefs.GetInt(AgeLimitKey, 0) != (int)AgeLimit.Over18)
        {
            otharCallback?.Invoke();
            return;
        }
        SceneNavigator.Instance?.LoadIconShow();
        ApiRequestUserStateConsentModule(() =>
        {
            SceneNavigator.Instance?.LoadIconHide();
            var keeper = ApiManager.Instance!.UsersStateConsentModuleKeeper;
            var consented = keeper.mConsentedType ? ConsentedResultTypeEnum.Agree : ConsentedResultTypeEnum.Disagree;
            if (keeper.mNeedConsentType == NeedConsentTypeEnum.Need) OpenWebviewConsentModule();
            else if (CheckAttLanding(consented)) ShowViewAttLanding();
            else otharCallback?.Invoke();
        });
    }

    /// <summary>Whether the tracking-permission landing is due: consented, a system with the prompt, not yet answered.</summary>
    public static bool CheckAttLanding(ConsentedResultTypeEnum consentedType) => SpawnManager.CheckAttLanding(consentedType);

    /// <summary>A member without a profile is sent to the profile page; one with a profile to the app description.</summary>
    public void FirstStateCheck()
    {
        SceneNavigator.Instance?.LoadIconShow();
        ApiRequestUsersStateFirst(() =>
        {
            SceneNavigator.Instance?.LoadIconHide();
            SetView(ViewEnumType.None);
            if (!IsRegistered) OpenWebviewProfileInput();
            else ShowViewAppDescription();
        });
    }

    private static bool IsRegistered =>
        ApiManager.Instance!.UsersStateFirstKeeper.mIsRegistered == ApiUsersStateFirstResult.Registered;

    public void SetStoredKeyPrepareConsentModule()
    {
        PlayerPrefs.SetString(PrepareConsentModuleKey, "true");
        PlayerPrefs.Save();
    }

    public static bool GetStoredKeyPrepareConsentModule() => PlayerPrefs.GetString(PrepareConsentModuleKey) == "true";

    public void SetRegistSelectMode(RegistMemberWindowSelectModeEnum selectMode, Action? callback)
    {
        registMemberWindowSelectMode = selectMode;
        callback?.Invoke();
    }

    // ---- the end ----

    /// <summary>White fade, then the main scene, then the fade lifts.</summary>
    public void TransitionScene()
    {
        if (_leaving) return;
        _leaving = true;
        Log.Info("TutorialManager: the tutorial is over; to the main scene");
        static void Go()
        {
            SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Ingame);
            FadeManager.Instance?.HideFade(null);
        }
        if (FadeManager.Instance is { } fade) fade.ShowFade(Go, Color.White, TransitionFadeSeconds);
        else Go();
    }
}
