using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Signs the member in with Facebook, Google or Apple on the device and registers that SNS account with the
/// backend; a link type the device cannot sign in with goes at once to the caller's web page (or mail) path.
/// Opened by the tutorial's SNS registration and by the account link flow, which set the four outcome
/// callbacks, activate the window and call <see cref="Reset"/>. Every outcome closes it; one lives at a time.
/// </summary>
public sealed class AccountSnsRegistWindow : GameWindowBase
{
    public enum LocalizeUITypeEnum { None = 0 }

    private static AccountSnsRegistWindow? _instanceObject;
    private static SnsSignInDevice _device = SnsSignInDevice.Desktop;

    private Image? _bgRect;
    private Text? _browserHint;
    private List<LocalizeUIClass> _localizeUiList = [];
    private Action<string>? _successCallback;
    private Action? _failedCallback;
    private Action? _banCallback;
    private Action<string>? _existedCallback;
    private bool _closed;
    private bool _ending;
    private bool _waitingForDevice;
    private Action? _backHandler;
    private static long _backAnsweredFrame = -1;

    /// <summary>The one live window, or null.</summary>
    public static AccountSnsRegistWindow? InstanceObject =>
        _instanceObject is { IsDestroyed: false, _closed: false, _ending: false } w ? w : null;

    /// <summary>
    /// True while a sign-in on the device is under way, and in the frame in which the back key gave it up: the
    /// windows beneath skip the key then, as they would under the device's own sign-in screen.
    /// </summary>
    public static bool TakesBackKey(long frame) => InstanceObject is { _waitingForDevice: true } || (frame >= 0 && _backAnsweredFrame == frame);

    /// <summary>The device this run signs in on (a desktop here; tests play the others).</summary>
    public static SnsSignInDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Action<string>? SuccessCallback { get => _successCallback; set => _successCallback = value; }
    public Action? FailedCallback { get => _failedCallback; set => _failedCallback = value; }
    public Action? BanCallback { get => _banCallback; set => _banCallback = value; }
    public Action<string>? ExistedCallback { get => _existedCallback; set => _existedCallback = value; }

    /// <summary>The background, cover-scaled over the canvas; set by the template.</summary>
    public Image? BgRect { get => _bgRect; set => _bgRect = value; }

    /// <summary>What to do while the system browser has the sign-in; shown only on a desktop. Set by the template.</summary>
    public Text? BrowserHint { get => _browserHint; set => _browserHint = value; }

    /// <summary>Whether the member is told to finish in the browser (a desktop sign-in waiting on it).</summary>
    public bool IsBrowserHintShown => _browserHint is { Owner.ActiveSelf: true };

    /// <summary>Returns the live window, or builds one from its template and initialises it.</summary>
    public static AccountSnsRegistWindow Create()
    {
        if (InstanceObject is { } open) return open;
        var window = AccountSnsRegistWindowTemplate.Create();
        _instanceObject = window;
        window.Initialize();
        return window;
    }

    public void Initialize()
    {
        LocalizeImageList = _localizeUiList;
        SetScreenArea();
        ShowBrowserHint(false);
    }

    /// <summary>Fits the content area to the safe area and the background over the canvas (again on a resize).</summary>
    public override void SetScreenArea()
    {
        base.SetScreenArea();
        CoverWithBackground();
    }

    /// <summary>Starts the work for <paramref name="accountLinkType"/>.</summary>
    public void Reset(AccountLinkTypeEnum accountLinkType, Action? mailCallback, Action? webviewCallback)
    {
        var onDevice = _device.SignsInOnDevice(ApplicationManager.Instance.DeviceSignIn);
        Log.Info($"AccountSnsRegistWindow: {accountLinkType} ({(onDevice ? "device sign-in" : "web page")})");
        switch (accountLinkType)
        {
            case AccountLinkTypeEnum.Mail:
                End(mailCallback);
                break;
            case AccountLinkTypeEnum.Twitter:
                HandOver(webviewCallback);
                break;
            case AccountLinkTypeEnum.Facebook when onDevice:
                FacebookProcess();
                break;
            case AccountLinkTypeEnum.Google when onDevice:
                GoogleProcess();
                break;
            case AccountLinkTypeEnum.Apple when onDevice:
                AppleProcess(webviewCallback);
                break;
            case AccountLinkTypeEnum.Facebook:
            case AccountLinkTypeEnum.Google:
            case AccountLinkTypeEnum.Apple:
                HandOver(webviewCallback);
                break;
            default:
                Log.Warning($"AccountSnsRegistWindow: nothing to do for {accountLinkType}");
                break;
        }
    }

    /// <summary>Back to a class never used: no live window, the desktop as the device.</summary>
    internal static void ResetForTests()
    {
        _instanceObject = null;
        _device = SnsSignInDevice.Desktop;
        _backAnsweredFrame = -1;
    }

    /// <summary>Deactivates and destroys the window; the next <see cref="Create"/> makes a new one.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
        if (IsDestroyed) return;
        SetActive(false);
        SceneObject.Destroy(Owner);
    }

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
        _closed = true;
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
    }

    // The back key gives up a sign-in that waits for the device (on a desktop, the system browser), as the
    // device's own sign-in screen would: the caller hears a failed sign-in, and a late answer is dropped.
    private void OnBackKey()
    {
        if (!_waitingForDevice || _closed || _ending || IsDestroyed) return;
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        _backAnsweredFrame = Engine.Clock.FrameCount;
        Log.Info("AccountSnsRegistWindow: the back key gave the sign-in up");
        HideAndClose();
    }

    private void FacebookProcess()
    {
        WaitForDevice();
        var facebook = FacebookSDKManager.Instance;
        facebook.Initialize(() => facebook.Login(
            () => ApiUserSnsRegistProcess(AccountLinkTypeEnum.Facebook, facebook.Token, ""),
            HideAndClose, HideAndClose, this), this);
    }

    private void GoogleProcess()
    {
        WaitForDevice();
        var google = GoogleSignInSDKManager.Instance;
        google.Initialize(ApplicationManager.Instance.ApplicationInfo.GoogleSigninClientId);
        google.Login(
            () => ApiUserSnsRegistProcess(AccountLinkTypeEnum.Google, google.IdToken, google.AuthCode),
            HideAndClose, HideAndClose, this);
    }

    private void AppleProcess(Action? webviewCallback)
    {
        var apple = AuthorizationAppleSDKManager.Instance;
        // Android has no Sign in with Apple of its own: the site's page signs in there, whatever the device offers.
        if (_device.IsAndroid || !apple.CheckVersion())
        {
            HandOver(webviewCallback);
            return;
        }
        WaitForDevice();
        apple.RequestAuthorizationApple(() =>
        {
            if (apple.Token.Length > 0 && apple.AuthCode.Length > 0)
                ApiUserSnsRegistProcess(AccountLinkTypeEnum.Apple, apple.Token, apple.AuthCode);
            else HideAndClose();
        }, this);
    }

    private void WaitForDevice()
    {
        _waitingForDevice = true;
        SceneNavigator.Instance?.LoadIconShow();
        // A phone's own sign-in screen covers the app; a desktop's browser opens beside it, so say where it went.
        ShowBrowserHint(_device.IsDesktop);
    }

    internal void ShowBrowserHint(bool shown)
    {
        if (_browserHint == null || _browserHint.IsDestroyed) return;
        if (shown) _browserHint.Content = TutorialNoticeWindow.LineBreaks(UtilityFunction.Instance.GetLocalizeText("SnsSignInInBrowser"));
        _browserHint.Owner.SetActive(shown);
    }

    /// <summary>Logs the member in, then registers the SNS account for the member's settings.</summary>
    public void ApiUserSnsRegistProcess(AccountLinkTypeEnum accountType, string token, string authCode)
    {
        if (!IsLive()) return;
        _waitingForDevice = false;
        ShowBrowserHint(false);
        var api = ApiManager.Instance;
        if (api == null)
        {
            Log.Error("AccountSnsRegistWindow: no API manager");
            HideAndClose();
            return;
        }
        // A failed login closes the window after the server-error dialog instead of restarting the app.
        api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
        {
            if (!IsLive()) return;
            var keeper = api.UsersSnsRegistKeeper;
            api.ApiRequestUsersSnsRegist(token, authCode, accountType,
                ApiUsersSnsRegistKeeper.AuthTypeEnum.login, ApiUsersSnsRegistKeeper.ViewTypeEnum.config,
                callBackSuccess: () => Finish(_successCallback, keeper.mToken),
                callBackFailure: null,
                callBackWithdrawal: HideAndClose,
                callBackBan: HideAndBan,
                callBackExisted: () => Finish(_existedCallback, keeper.mToken),
                callBackAgeOut: HideAndClose);
        }, HideAndClose);
    }

    private void HandOver(Action? webviewCallback) => End(webviewCallback);

    private void Finish(Action<string>? callback, string token)
    {
        if (!IsLive()) return;
        SceneNavigator.Instance?.LoadIconHide();
        End(callback == null ? null : () => callback(token));
    }

    private void HideAndClose()
    {
        if (!IsLive()) return;
        SceneNavigator.Instance?.LoadIconHide();
        End(_failedCallback);
    }

    private void HideAndBan()
    {
        if (!IsLive()) return;
        SceneNavigator.Instance?.LoadIconHide();
        End(_banCallback);
    }

    // The caller's callback may open the next sign-in window: while it runs this one no longer counts, so
    // Create makes a new one instead of handing back the window about to be destroyed.
    private void End(Action? report)
    {
        _ending = true;
        _waitingForDevice = false;
        report?.Invoke();
        Close();
    }

    // An answer that comes after the window went (its scene ended) has nobody to report to.
    private bool IsLive()
    {
        if (!_closed && !_ending && !IsDestroyed) return true;
        Log.Info("AccountSnsRegistWindow: an answer came after the window closed; dropped");
        return false;
    }

    // The background covers the canvas whatever its shape.
    private void CoverWithBackground()
    {
        if (_bgRect == null || TargetCanvas is not { } canvas) return;
        var size = _bgRect.Rect.Size;
        var area = canvas.Owner.Rect.Size;
        if (size.X <= 0 || size.Y <= 0 || area.X <= 0 || area.Y <= 0) return;
        var scale = Math.Max(area.X / size.X, area.Y / size.Y);
        _bgRect.Rect.SizeDelta = size * scale;
    }
}
