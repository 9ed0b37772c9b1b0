using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Drives linking a mail address or an SNS account to the member from the settings: shows one window of the
/// flow at a time, carries the values that pass between them and runs the backend steps every link ends with
/// (login, the link itself, the global consent update in Japan). The opener gets control back through the
/// close callback. One per main scene.
/// </summary>
public sealed class AccountLinkManager : Component
{
    public enum ViewEnumType
    {
        None = 0,
        AccountLinkWebview = 1,
        AddressConfirm = 2,
        AddressLogin = 3,
        AddressRegist = 4,
        AddressTemporary = 5,
        LinkConfirm = 6,
        LinkFinish = 7,
        LinkErrorBan = 8,
        AccountSnsRegist = 9,
    }

    public static readonly Color WebviewTopBarColor = new(255, 255, 255, 255);
    public static readonly Color TemporaryTopBarColor = new(0, 0, 0, 255);

    private IngameManager? _ingameManager;
    private AccountLinkWebviewWindow? _accountLinkWebviewWindow;
    private AddressConfirmWindow? _addressConfirmWindow;
    private AddressLoginWindow? _addressLoginWindow;
    private AddressRegistWindow? _addressRegistWindow;
    private AccountLinkConfirmWindow? _accountLinkConfirmWindow;
    private AccountLinkFinishWindow? _accountLinkFinishWindow;
    private AccountLinkErrorBanWindow? _accountLinkErrorBanWindow;
    private string _addressString = "";
    private string _passwordString = "";
    private string _tokenString = "";
    private string _emailTempRegistUrl = "";
    private AccountLinkTypeEnum _linkType = AccountLinkTypeEnum.None;
    private Action? _closeCallback;
    private ViewEnumType _view = ViewEnumType.None;

    public string AddressString { get => _addressString; set => _addressString = value ?? ""; }

    /// <summary>Held in memory for the flow only; never stored or logged.</summary>
    public string PasswordString { get => _passwordString; set => _passwordString = value ?? ""; }

    public string TokenString { get => _tokenString; set => _tokenString = value ?? ""; }
    public string EmailTempRegistUrl { get => _emailTempRegistUrl; set => _emailTempRegistUrl = value ?? ""; }
    public AccountLinkTypeEnum LinkType { get => _linkType; set => _linkType = value; }
    public Action? CloseCallback => _closeCallback;

    /// <summary>The view shown: the flow's state.</summary>
    public ViewEnumType View => _view;

    // Windows of the flow; set by the main scene's template.
    public AccountLinkWebviewWindow? AccountLinkWebviewWindow { get => _accountLinkWebviewWindow; set => _accountLinkWebviewWindow = value; }
    public AddressConfirmWindow? AddressConfirmWindow { get => _addressConfirmWindow; set => _addressConfirmWindow = value; }
    public AddressLoginWindow? AddressLoginWindow { get => _addressLoginWindow; set => _addressLoginWindow = value; }
    public AddressRegistWindow? AddressRegistWindow { get => _addressRegistWindow; set => _addressRegistWindow = value; }
    public AccountLinkConfirmWindow? AccountLinkConfirmWindow { get => _accountLinkConfirmWindow; set => _accountLinkConfirmWindow = value; }
    public AccountLinkFinishWindow? AccountLinkFinishWindow { get => _accountLinkFinishWindow; set => _accountLinkFinishWindow = value; }
    public AccountLinkErrorBanWindow? AccountLinkErrorBanWindow { get => _accountLinkErrorBanWindow; set => _accountLinkErrorBanWindow = value; }

    public IngameManager? IngameManager => _ingameManager;

    public void Initialize(IngameManager ingameManager)
    {
        _ingameManager = ingameManager;
        ClearTexts();
        var canvas = ingameManager.SceneCanvas;
        if (_accountLinkWebviewWindow is { } web)
        {
            if (canvas != null) web.TargetCanvas = canvas;
            web.Initialize(this, canvas);
            web.SetWebviewVisibility(false);
        }
        _addressConfirmWindow?.Initialize(this, canvas);
        _addressLoginWindow?.Initialize(this, canvas);
        _addressRegistWindow?.Initialize(this, canvas);
        _accountLinkConfirmWindow?.Initialize(this, canvas);
        _accountLinkFinishWindow?.Initialize(this, canvas);
        _accountLinkErrorBanWindow?.Initialize(this, canvas);
        DeactivateAll();
    }

    /// <summary>Starts a flow: the link type and the opener's close callback; the values of an earlier flow go.</summary>
    public void Reset(AccountLinkTypeEnum linkType, Action? closeCallback)
    {
        _linkType = linkType;
        _closeCallback = closeCallback;
        ClearTexts();
    }

    public void SetView(ViewEnumType type)
    {
        DeactivateAll();
        _view = type;
        Log.Info($"AccountLinkManager: view {type} ({_linkType})");
        switch (type)
        {
            case ViewEnumType.AccountLinkWebview:
                ShowWebview(UtilityFunction.Instance.GetLoginSnsUrl(), WebviewTopBarColor);
                break;
            case ViewEnumType.AddressTemporary:
                ShowWebview(_emailTempRegistUrl, TemporaryTopBarColor);
                break;
            case ViewEnumType.AddressConfirm:
                Activate(_addressConfirmWindow, w => w.Reset());
                break;
            case ViewEnumType.AddressLogin:
                Activate(_addressLoginWindow, w => w.Reset());
                break;
            case ViewEnumType.AddressRegist:
                Activate(_addressRegistWindow, w => w.Reset());
                break;
            case ViewEnumType.LinkErrorBan:
                Activate(_accountLinkErrorBanWindow, w => w.Reset());
                break;
            case ViewEnumType.LinkConfirm:
                Activate(_accountLinkConfirmWindow, _ => { });
                break;
            case ViewEnumType.LinkFinish:
                // The site logs in again with the member id the link left (even an unchanged one).
                if (_ingameManager != null) _ingameManager.PrevLoginId = "";
                Activate(_accountLinkFinishWindow, _ => { });
                break;
            case ViewEnumType.AccountSnsRegist:
                ShowSnsRegist();
                break;
        }
    }

    /// <summary>Ends the flow: nothing shown, then the opener's close callback (which stays stored).</summary>
    public void Close()
    {
        SetView(ViewEnumType.None);
        _closeCallback?.Invoke();
    }

    /// <summary>Logs the member in, then redeems the link token; the keeper stores the member id the link leaves.</summary>
    public void ApiRequestUsersSnsLink(string token, Action? callbackSuccess, Action? callbackBannedUser, Action? callbackNotRegistComplete)
    {
        if (ApiManager.Instance is not { } api)
        {
            Log.Error("AccountLinkManager: no API manager");
            return;
        }
        var loginId = UtilityFunction.Instance.GetStoredLoginId();
        api.ApiRequestUsersLoginApp(loginId,
            () => api.ApiRequestUsersSnsLink(token, callbackSuccess, null, callbackBannedUser, callbackNotRegistComplete),
            null);
    }

    /// <summary>The last step of every link: in the Japanese access region the backend moves the global consent to the new id.</summary>
    public void ApiRequestUsersGlobalConsentUpdate(Action? callbackSuccess)
    {
        if (ApiManager.Instance is not { } api)
        {
            Log.Error("AccountLinkManager: no API manager");
            return;
        }
        var app = ApplicationManager.Instance;
        if (string.Equals(app.AccessRegionType, nameof(AccessRegionTypeEnum.jp), StringComparison.OrdinalIgnoreCase))
        {
            var utility = UtilityFunction.Instance;
            var newLoginId = utility.GetStoredLoginId();
            var oldStored = PlayerPrefs.GetString(OldLoginIdKey);
            var oldLoginId = oldStored.Length > 0 ? utility.Decryption(oldStored) : "";
            api.ApiRequestUsersGlobalConsentUpdate(newLoginId, oldLoginId, callbackSuccess, null);
            return;
        }
        api.UsersGlobalConsentUpdateKeeper.mResult = false;
        callbackSuccess?.Invoke();
    }

    /// <summary>
    /// The link chain and its three ends as the link windows run it: finished (after the global consent step),
    /// banned, or registration not complete (the popup; <paramref name="notRegistCompleteThen"/> after it).
    /// </summary>
    public void RunLinkChain(string token, Action? notRegistCompleteThen)
    {
        SceneNavigator.Instance?.LoadIconShow();
        ApiRequestUsersSnsLink(token,
            () => ApiRequestUsersGlobalConsentUpdate(FinishLink),
            () =>
            {
                SceneNavigator.Instance?.LoadIconHide();
                SetView(ViewEnumType.LinkErrorBan);
            },
            () =>
            {
                SceneNavigator.Instance?.LoadIconHide();
                NotRegistCompletePopup.Create()?.Reset(null);
                notRegistCompleteThen?.Invoke();
            });
    }

    /// <summary>The chain's good end: the loading icon goes and the finish window comes.</summary>
    public void FinishLink()
    {
        SceneNavigator.Instance?.LoadIconHide();
        SetView(ViewEnumType.LinkFinish);
    }

    private void ShowWebview(string url, Color topBarColor)
    {
        if (_accountLinkWebviewWindow is not { } web) return;
        web.SetActive(true);
        web.CloseCallback = Close;
        web.InitWebView(false);
        web.SetWebviewVisibility(false);
        web.Load(url);
        web.SetWebviewVisibility(true);
        web.OutSafetyAreaColor(topBarColor);
    }

    private void ShowSnsRegist()
    {
        var window = AccountSnsRegistWindow.Create();
        window.BanCallback = () => SetView(ViewEnumType.LinkErrorBan);
        window.FailedCallback = Close;
        window.ExistedCallback = token =>
        {
            _tokenString = token ?? "";
            SetView(ViewEnumType.LinkConfirm);
        };
        window.SuccessCallback = token =>
        {
            _tokenString = token ?? "";
            RunLinkChain(_tokenString, Close);
        };
        window.SetActive(true);
        window.Reset(_linkType, () => SetView(ViewEnumType.AddressConfirm), () => SetView(ViewEnumType.AccountLinkWebview));
    }

    private static void Activate<T>(T? window, Action<T> reset) where T : GameWindowBase
    {
        if (window == null) return;
        window.SetActive(true);
        reset(window);
    }

    private void DeactivateAll()
    {
        _accountLinkWebviewWindow?.SetActive(false);
        _addressConfirmWindow?.SetActive(false);
        _addressLoginWindow?.SetActive(false);
        _addressRegistWindow?.SetActive(false);
        _accountLinkConfirmWindow?.SetActive(false);
        _accountLinkFinishWindow?.SetActive(false);
        _accountLinkErrorBanWindow?.SetActive(false);
        _accountLinkWebviewWindow?.SetWebviewVisibility(false);
    }

    private void ClearTexts()
    {
        _addressString = "";
        _passwordString = "";
        _tokenString = "";
        _emailTempRegistUrl = "";
    }
}
