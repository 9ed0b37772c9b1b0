using com.ombel.tarvik;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The tutorial's account actions: the request chains of registration and sign-in (each link started from the
/// previous one's answer, one request at a time), the site pages it opens in the tutorial web view, the legal
/// pages it opens in the system browser, the SNS sign-in window's outcomes and the push start at the end.
/// Requests pass no failure callback: a server error takes the API layer's retry dialog, which restarts at
/// the start-up gate, and the stored progress takes the tutorial up again from there.
/// </summary>
public sealed partial class TutorialManager
{
    private static string StoredLoginId => Utility.GetStoredLoginId();

    private static ApiManager? Api => ApiManager.Instance;

    private static void LoadIconShow() => SceneNavigator.Instance?.LoadIconShow();

    private static void LoadIconHide() => SceneNavigator.Instance?.LoadIconHide();

    /// <summary>The SNS name the site's pages take for a link type; empty for any other.</summary>
    public static string getAccountLinkTypeString(AccountLinkTypeEnum type) => type switch
    {
        AccountLinkTypeEnum.Facebook => "facebook",
        AccountLinkTypeEnum.Twitter => "twitter",
        AccountLinkTypeEnum.Google => "google",
        AccountLinkTypeEnum.Apple => "apple",
        _ => "",
    };

    // ---- chains ----

    /// <summary>After the birthday: a member id (made anonymously when there is none), its age class and the global consent; then the choice view.</summary>
    private void MemberSetUpChain()
    {
        LoadIconShow();
        void SetUp() => ApiRequestUsersLoginApp(() => ApiRequestUsersRegistGeneration(() => ApiRequestUsersGlobalConsentPost(() =>
        {
            LoadIconHide();
            if (PlayerPrefs.GetInt(AgeLimitKey, 0) is (int)AgeLimit.Over18 or (int)AgeLimit.Under16 or (int)AgeLimit.Over16)
                ShowViewRegistSelect();
        })));
        // A stored id that does not decrypt is no member id either.
        if (StoredLoginId.Length == 0) ApiRequestRegistUser(SetUp);
        else SetUp();
    }

    /// <summary>
    /// Mail registration (the mail registration view, after its own checks): an address that already has an
    /// account is sent to sign in; otherwise the code mail goes out and its code page opens.
    /// </summary>
    public void ApiRequestMailRegist(string address, string password)
    {
        LoadIconShow();
        ApiRequestUsersEmail(address, () =>
        {
            if (Api!.UsersEmailKeeper.mIsExist)
            {
                LoadIconHide();
                ShowViewInductionLoginMember();
                return;
            }
            ApiRequestUsersEailSendTempRegist(address, password, null,
                () =>
                {
                    LoadIconHide();
                    NextRegistMemberWindow(AccountLinkTypeEnum.Mail, Api!.UsersEmailSendTmpRegistKeeper.mDecodeUrl);
                },
                () =>
                {
                    LoadIconHide();
                    ShowViewInductionLoginMember();
                },
                () =>
                {
                    LoadIconHide();
                    AlertManager.Instance?.OnceDialog("", Utility.GetLocalizeText("IllegalPasswordError"), Utility.GetLocalizeText("ButtonOK"), null);
                });
        });
    }

    /// <summary>Mail sign-in (the login view): the account is linked to this device's member, checked for a ban, then the member goes on.</summary>
    public void ApiRequestMailLogin(string address, string password)
    {
        LoadIconShow();
        void Refused()
        {
            LoadIconHide();
            ShowViewLoginError();
        }
        ApiRequestUsersLoginEmail(address, password, () =>
        {
            var keeper = Api!.UsersLoginEmailKeeper;
            if (!keeper.mIsMatch)
            {
                LoadIconHide();
                ShowViewLoginErrorPasswordMissmatch();
                return;
            }
            AccessToken = keeper.mToken;
            ApiRequestUsersSnsLink(() => ApiRequestUsersGlobalConsentUpdate(BanCheckThenGoOn));
        }, Refused, Refused);
    }

    // The ban check of a sign-in: the ban page, or the member goes on.
    private void BanCheckThenGoOn()
    {
        ApiRequestUsersBan(() =>
        {
            LoadIconHide();
            var ban = Api!.UsersBanKeeper;
            if (ban.mIsBanned) OpenWebviewBanAnnounce(ban.mBannedDispId);
            else LoginMemberRegistSuccess();
        });
    }

    /// <summary>An SNS token arrived in <see cref="AccessToken"/>: link it, then go on by the branch that is running.</summary>
    public void SnsLinkNext()
    {
        LoadIconShow();
        ApiRequestUsersSnsLink(() => ApiRequestUsersGlobalConsentUpdate(() =>
        {
            switch (registMemberWindowSelectMode)
            {
                case RegistMemberWindowSelectModeEnum.AlreadyMember:
                    BanCheckThenGoOn();
                    break;
                case RegistMemberWindowSelectModeEnum.RegistStart:
                    LoadIconHide();
                    SetStoredKeyPrepareConsentModule();
                    // The server's age class now: a linked account brings its own.
                    switch (PlayerPrefs.GetInt(AgeLimitKey, 0))
                    {
                        case (int)AgeLimit.Over16:
                            LoadIconShow();
                            ApiRequestUsersStateFirst(() =>
                            {
                                LoadIconHide();
                                if (!IsRegistered) OpenWebviewProfileInput();
                                else ShowViewAppDescription();
                            });
                            break;
                        case (int)AgeLimit.Over18:
                            OpenWebviewConsentModule();
                            break;
                        default:
                            OtherAgeAfterSignIn();
                            break;
                    }
                    break;
                default:
                    LoadIconHide();
                    break;
            }
        }));
    }

    /// <summary>A signed-in member goes on: the profile page or the app description (adults after their consent state).</summary>
    public void LoginMemberRegistSuccess()
    {
        LoadIconShow();
        ApiRequestUsersStateFirst(() =>
        {
            SetStoredKeyPrepareConsentModule();
            SetView(ViewEnumType.None);
            var registered = IsRegistered;
            void GoOn()
            {
                LoadIconHide();
                if (!registered) OpenWebviewProfileInput();
                else ShowViewAppDescription();
            }
            switch (PlayerPrefs.GetInt(AgeLimitKey, 0))
            {
                case (int)AgeLimit.Over16: GoOn(); break;
                case (int)AgeLimit.Over18: CheckConsentModuleAndAttLanding(GoOn); break;
                default: OtherAgeAfterSignIn(); break;
            }
        });
    }

    // A sign-in brought an age class the branches above do not take: an under-16 account ends the tutorial as
    // the refused popup does; anything else goes back to the choice rather than leave an empty screen.
    private void OtherAgeAfterSignIn()
    {
        LoadIconHide();
        if (PlayerPrefs.GetInt(AgeLimitKey, 0) == (int)AgeLimit.Under16)
        {
            Log.Info("TutorialManager: the signed-in account is under 16; the tutorial ends");
            NextRegistNgPopup(null);
            return;
        }
        Log.Warning("TutorialManager: the signed-in account has an unknown age class; back to the choice");
        ShowViewRegistSelect();
    }

    // ---- SNS through the sign-in window ----

    /// <summary>SNS registration from the mail registration view's SNS buttons.</summary>
    public void OpenSnsLinkSnsRegist(AccountLinkTypeEnum accountLinkType)
    {
        var window = AccountSnsRegistWindow.Create();
        window.BanCallback = () => OpenWebviewBanAnnounce("");
        window.FailedCallback = null;
        window.ExistedCallback = _ => ShowViewInductionLoginMember();
        window.SuccessCallback = token =>
        {
            AccessToken = token;
            SnsLinkNext();
        };
        window.SetActive(true);
        window.Reset(accountLinkType, null, OpenWebviewSnsRegist);
    }

    /// <summary>SNS sign-in from the login view's SNS buttons: only an account that exists signs in.</summary>
    public void OpenSnsLoginSnsRegist(AccountLinkTypeEnum accountLinkType)
    {
        var window = AccountSnsRegistWindow.Create();
        window.BanCallback = () => OpenWebviewBanAnnounce("");
        window.FailedCallback = ShowViewLoginError;
        window.ExistedCallback = token =>
        {
            AccessToken = token;
            SnsLinkNext();
        };
        // A sign-in that made a new account found none to sign in to.
        window.SuccessCallback = _ => ShowViewLoginError();
        window.SetActive(true);
        window.Reset(accountLinkType, null, OpenWebviewSnsLogin);
    }

    // ---- push ----

    /// <summary>The push start of the gate, then the member's choice.</summary>
    public void InitPushService()
    {
        if (PushServiceManager.HasInstance) PushServiceManager.Instance?.InitPushService();
    }

    /// <summary>The push choice is stored even where no push service runs; the service hears it as its "active" tag.</summary>
    public void SetPushNotificationState()
    {
        if (PushServiceManager.HasInstance && PushServiceManager.Instance is { } push)
        {
            push.SetPushNotificationPermission(_notificationEnable);
            return;
        }
        PlayerPrefs.SetInt(PushNotificationPermissionKey, _notificationEnable ? 1 : 0);
        PlayerPrefs.Save();
    }

    // ---- site pages in the tutorial web view ----

    public void OpenWebviewConsentModule() => SetWebview(Utility.GetConsentRequestUrl(), true, null);

    public void OpenWebviewProfileInput() => SetWebview(Utility.GetProfileInputUrl(StoredLoginId), true, null);

    public void OpenWebviewBanAnnounce(string dispId)
    {
        LoadIconHide();
        SetWebview(Utility.GetBanAnnounceUrl(dispId), true, null);
    }

    public void OpenWebviewSnsRegist() =>
        SetWebview(Utility.GetRegistSnsUrl(StoredLoginId, getAccountLinkTypeString(AccountLinkType)), false, ShowViewRegistMember);

    public void OpenWebviewSnsLogin() =>
        SetWebview(Utility.GetTutorialLoginSnsUrl(getAccountLinkTypeString(AccountLinkType)), false, ShowViewLoginMember);

    public void OpenWebviewEmailAuthCode(string url, Action? canNotGoBackCallback) => SetWebview(url, true, canNotGoBackCallback);

    // ---- legal pages in the system browser ----

    public void OpenBrowserTermOfService() => OpenBrowser(Utility.GetTermsOfServiceUrl(ApplicationManager.Instance.LanguageType));

    public void OpenBrowserPrivacyPolicy()
    {
        var app = ApplicationManager.Instance;
        OpenBrowser(Utility.GetPrivacyPolicyUrl(app.ApplicationInfo.ServerConnectType, app.LanguageType));
    }

    public void OpenBrowserGlobalConsent() => OpenBrowser(Utility.GetGlobalConsentUrl(ApplicationManager.Instance.LanguageType));

    public void OpenBrowserPasswordForget() => OpenBrowser(Utility.GetPasswordForgetUrl());

    public void OpenBrowserAttTrackingdetail() => OpenBrowser(Utility.GetTrackingDetailUrl(ApplicationManager.Instance.LanguageType));

    private static void OpenBrowser(string url)
    {
        if (url.Length == 0) return;
        SystemBrowserAccess.Current.Open(url);
    }

    // ---- requests ----

    public void ApiRequestUsersLoginApp(Action? callbackSuccess) => Api?.ApiRequestUsersLoginApp(StoredLoginId, Bound(callbackSuccess), null);

    /// <summary>An anonymous member id: a nonce, the registration signed over it, then the device attestation for the new id.</summary>
    public void ApiRequestRegistUser(Action? callbackSuccess)
    {
        var api = Api;
        if (api == null) return;
        api.ApiRequestAppNonce(Bound(() =>
        {
            var nonce = api.AppNonceKeeper;
            api.ApiRequestUsersRegist(nonce.mNonce, nonce.mSignature, Bound(() =>
            {
                Log.Info("TutorialManager: an anonymous member id was made");
                IntegrityAttestationWait.Run(this, StoredLoginId, () => callbackSuccess?.Invoke());
            }), null);
        }), null);
    }

    public void ApiRequestUsersStateFirst(Action? callbackSuccess) => Api?.ApiRequestUsersStateFirst(StoredLoginId, Bound(callbackSuccess), null);

    public void ApiRequestUsersRegistGeneration(Action? callbackSuccess) =>
        Api?.ApiRequestUsersRegistGeneration(StoredLoginId, PlayerPrefs.GetInt(AgeLimitKey, -1), Bound(callbackSuccess), null);

    public void ApiRequestUsersSnsLink(Action? callbackSuccess) =>
        Api?.ApiRequestUsersSnsLink(AccessToken, Bound(callbackSuccess), null,
            Bound(() => OpenWebviewBanAnnounce(Api!.UsersSnsLinkKeeper.mBannedDispId)),
            Bound(() =>
            {
                LoadIconHide();
                // Over whatever is on screen.
                var popup = NotRegistCompletePopup.Create();
                popup.SetActive(true);
                popup.Reset(null);
                popup.Open();
            }));

    public void ApiRequestUsersBan(Action? callbackSuccess) => Api?.ApiRequestUsersBan(StoredLoginId, Bound(callbackSuccess), null);

    public void ApiRequestUserStateConsentModule(Action? callbackSuccess) =>
        Api?.ApiRequestUserStateConsentModule(StoredLoginId, Bound(callbackSuccess), null);

    public void ApiRequestUsersLoginEmail(string address, string password, Action? callbackSuccess, Action? callbackInvalidEmail,
        Action? callbackIllegalEmail) =>
        Api?.ApiRequestUsersLoginEmail(address, password, Bound(callbackSuccess), null, Bound(callbackInvalidEmail), Bound(callbackIllegalEmail));

    /// <summary>users/login/app first (the session the address check runs in), then users/email.</summary>
    public void ApiRequestUsersEmail(string address, Action? callbackSuccess) =>
        ApiRequestUsersLoginApp(() => Api?.ApiRequestUsersEmail(address, Bound(callbackSuccess), null));

    /// <summary>
    /// A nonce, then the code mail of the temporary registration. An illegal address and a refused session or
    /// nonce have no callback of their own: they take the API layer's error dialog.
    /// </summary>
    public void ApiRequestUsersEailSendTempRegist(string address, string password, string? key, Action? callbackSuccess,
        Action? callbackLinkedEmail, Action? callbackIllegalPassword)
    {
        var api = Api;
        if (api == null) return;
        api.ApiRequestAppNonce(Bound(() => api.ApiRequestUsersEmailSendTmpRegist(address, password, api.AppNonceKeeper.mNonce,
            Utility.GetLanguageTypePathName(), key, EmailSendTempRegist.RegistMember, Bound(callbackSuccess), null, null,
            Bound(callbackLinkedEmail), Bound(callbackIllegalPassword), null, null)), null);
    }

    /// <summary>Only viewers in Japan are asked; elsewhere there is none to view.</summary>
    public void ApiRequestUsersGlobalConsentNeedViewing(Action? callbackSuccess)
    {
        var api = Api;
        if (api == null) return;
        if (InJapan) api.ApiRequestUsersGlobalConsentNeedViewing(StoredLoginId, Bound(callbackSuccess), null);
        else
        {
            api.UsersGlobalConsentNeedViewingKeeper.mResult = false;
            callbackSuccess?.Invoke();
        }
    }

    public void ApiRequestUsersGlobalConsentPost(Action? callbackSuccess)
    {
        var api = Api;
        if (api == null) return;
        if (InJapan) api.ApiRequestUsersGlobalConsentPost(StoredLoginId, Bound(callbackSuccess), null);
        else
        {
            api.UsersGlobalConsentPostKeeper.mResult = false;
            callbackSuccess?.Invoke();
        }
    }

    /// <summary>Carries the global consent from the previous member id (the one a sign-in replaced) to the stored one.</summary>
    public void ApiRequestUsersGlobalConsentUpdate(Action? callbackSuccess)
    {
        var api = Api;
        if (api == null) return;
        if (InJapan)
        {
            var old = PlayerPrefs.HasKey(OldLoginIdKey) ? Utility.Decryption(PlayerPrefs.GetString(OldLoginIdKey)) : "";
            api.ApiRequestUsersGlobalConsentUpdate(StoredLoginId, old, Bound(callbackSuccess), null);
        }
        else
        {
            api.UsersGlobalConsentUpdateKeeper.mResult = false;
            callbackSuccess?.Invoke();
        }
    }

    private static bool InJapan => Utility.CheckRegionEquals(ApplicationManager.Instance.AccessRegionType, AccessRegionTypeEnum.jp);

    // An answer that arrives after the scene has gone (a restart, the main scene) runs nothing here.
    private Action? Bound(Action? callback) => callback == null ? null : () =>
    {
        if (!IsDestroyed) callback();
    };
}
