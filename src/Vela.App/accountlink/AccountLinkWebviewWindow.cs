using System.Globalization;
using System.Numerics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Shows the two web pages of the account link flow: the SNS link page, where the member signs in through the
/// website, and the temporary registration page, where the code from the mail is entered. Each time the manager
/// shows one the web view is new, so no history survives between them.
/// </summary>
public sealed class AccountLinkWebviewWindow : WebviewWindowBase
{
    /// <summary>Object name of the web view instances this window makes.</summary>
    public const string WebviewObjectName = "AccountLinkWebView";

    /// <summary>The registration page's status of a registration that is done.</summary>
    public const int TempRegistDone = 1;

    private AccountLinkManager? _accountLinkManager;
    private RectTransform? _rectWebview;
    private Action? _closeCallback;
    private string _errorCode = "";
    private string _errorText = "";
    private bool _eventsRemoved;

    public AccountLinkWebviewWindow()
    {
        Messages.Replace("getError", () => (_errorCode, _errorText) = ReplyError());
        Messages.Add("getUsersSnsTopData", ReplySnsTopData);
        Messages.Add("getSnsTokenData", OnSnsTokenData);
        Messages.Add("sendTempRegistCallback", OnTempRegistCallback);
        Messages.Add("closeProcess", Close);
        Messages.Add("banError", LeaveForTheGate);
        Messages.Add("internalError", LeaveForTheGate);
        Messages.Add("relogin", RestartFromPage);
    }

    public Action? CloseCallback { get => _closeCallback; set => _closeCallback = value; }
    public RectTransform? RectWebview { get => _rectWebview; set => _rectWebview = value; }
    public IWebView? WebViewData => _webview;
    public string ErrorCode => _errorCode;
    public string ErrorText => _errorText;

    public void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        _accountLinkManager = manager;
        if (canvas != null) TargetCanvas = canvas;
        SetScreenArea();
        SetWebviewVisibility(false);
    }

    /// <summary>A new web view in the window, configured for the flow's pages and hidden.</summary>
    public void InitWebView(bool enableGesture)
    {
        // Swipes never step through these pages, whatever the caller asks.
        _ = enableGesture;
        WebviewCreate();
        _eventsRemoved = false;
        _gate = PageBridgeOriginGate.ForApp();
        _webview?.SetLayoutRect(_rectWebview);
        SetWebviewVisibility(false);
    }

    /// <summary>Replaces the web view instance in the wrap area.</summary>
    public void WebviewCreate()
    {
        var wrap = _wrapTransform?.Owner ?? Owner;
        var old = wrap.Children.LastOrDefault(c => c.Name == WebviewObjectName && !c.IsDestroyed);
        DisposeWebview();
        if (old != null) SceneObject.Destroy(old);
        if (CreateWebview(WebviewObjectName) == null) return;
        var marker = new SceneObject(WebviewObjectName, wrap);
        marker.Rect.Stretch();
        marker.Rect.AnchoredPosition = Vector2.Zero;
        marker.Rect.Scale = Vector2.One;
    }

    public void Reset(bool enableGesture, Action? closeCallback)
    {
        _closeCallback = closeCallback;
        InitWebView(enableGesture);
        SetWebviewVisibility(false);
    }

    public void Load(string url)
    {
        if (_webview == null) return;
        Log.Info($"AccountLinkWebviewWindow: load {RedactedLog.Url(url)}");
        // A stalled link page would leave an empty window over the settings: past the limit it is a load error.
        LoadUrlWithTimeout(url);
    }

    /// <summary>Colours the strip above the safe area and shows it (the one below stays as it is).</summary>
    public void OutSafetyAreaColor(Color color)
    {
        if (_outSafetyAreaUp != null) _outSafetyAreaUp.Color = color;
        OutSafetyAreaActive(true);
    }

    public void OutSafetyAreaActive(bool active) => _outSafetyAreaUp?.Owner.SetActive(active);

    /// <summary>The close callback, then the view hidden and the window put away.</summary>
    public void Close()
    {
        _closeCallback?.Invoke();
        SetWebviewVisibility(false);
        if (!IsDestroyed) SetActive(false);
    }

    public override void BackClose() => Close();

    /// <summary>The page events stop reaching the window (a maintenance page took over).</summary>
    public void OnPageEventCancel() => _eventsRemoved = true;

    protected override bool AcceptsMessages => !_eventsRemoved && IsActiveAndEnabled;

    protected override bool AcceptsBackKey => !_eventsRemoved;

    public override void SetScreenArea()
    {
        base.SetScreenArea();
        PlaceSafetyAreaBars();
    }

    protected override void OnPageStarted(IWebView webView, string url)
    {
        if (!_eventsRemoved) Log.Info($"AccountLinkWebviewWindow: page started {RedactedLog.Url(url)}");
    }

    protected override void OnPageFinished(IWebView webView, int statusCode, string url)
    {
        if (_eventsRemoved || !url.Contains(MaintenanceUrlMark, StringComparison.Ordinal)) return;
        SceneNavigator.Instance?.LoadIconHide();
        SetWebviewVisibility(false);
        OnPageEventCancel();
        var frame = WebFrameWindow.Create(url, ApiImplement.Restart, ApiImplement.Restart, WebFrameWindow.FrameSizeTypeEnum.Maintenance,
            WebFrameWindow.LayoutTypeEnum.Maintenance);
        frame?.OutSafetyAreaColor(ApiImplement.MaintenanceTopBarColor, ApiImplement.MaintenanceBottomBarColor);
    }

    protected override void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage)
    {
        if (_eventsRemoved) return;
        _errorCode = errorCode.ToString(CultureInfo.InvariantCulture);
        _errorText = errorMessage;
        Log.Warning($"AccountLinkWebviewWindow: page error {errorCode}");
        webView.LoadLocalFile(UtilityFunction.Instance.GetLocalErrorPagePath("ja"));
    }

    /// <summary>Marks a maintenance page in a URL.</summary>
    public const string MaintenanceUrlMark = "common/maintenance";

    private void ReplySnsTopData()
    {
        var utility = UtilityFunction.Instance;
        Reply(PageBridgeReply.PostSnsTop(utility.GetStoredLoginId(), utility.GetLanguageTypePathName(),
            SnsName(_accountLinkManager?.LinkType ?? AccountLinkTypeEnum.None)));
    }

    /// <summary>The page's name of a sign-in method; empty for the mail and anything else.</summary>
    public static string SnsName(AccountLinkTypeEnum type) => type switch
    {
        AccountLinkTypeEnum.Facebook => "facebook",
        AccountLinkTypeEnum.Twitter => "twitter",
        AccountLinkTypeEnum.Google => "google",
        AccountLinkTypeEnum.Apple => "apple",
        _ => "",
    };

    private void OnSnsTokenData(WebViewMessage message)
    {
        var token = message.Args.TryGetValue("token", out var t) ? t ?? "" : "";
        var existed = ParseInt(message.Args.TryGetValue("isExisted", out var e) ? e : null);
        if (token.Length == 0 || _accountLinkManager is not { } manager)
        {
            Close();
            return;
        }
        manager.TokenString = token;
        switch (existed)
        {
            case 0:
                SetWebviewVisibility(false);
                manager.RunLinkChain(token, Close);
                break;
            case 1:
                manager.SetView(AccountLinkManager.ViewEnumType.LinkConfirm);
                break;
            default:
                Close();
                break;
        }
    }

    private void OnTempRegistCallback(WebViewMessage message)
    {
        if (_accountLinkManager is not { } manager) return;
        var done = ParseInt(message.Args.TryGetValue("status", out var s) ? s : null) == TempRegistDone;
        if (!done)
        {
            // Nothing is stored and nothing is claimed: the settings read the link state again when the flow closes.
            Log.Warning("AccountLinkWebviewWindow: the temporary registration did not finish");
            Close();
            return;
        }
        var loginId = message.Args.TryGetValue("loginId", out var l) ? l ?? "" : "";
        var dispId = message.Args.TryGetValue("dispId", out var d) ? d ?? "" : "";
        if (loginId.Length > 0)
        {
            PlayerPrefs.SetString(OldLoginIdKey, PlayerPrefs.GetString(LoginIdKey));
            PlayerPrefs.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(loginId));
        }
        if (dispId.Length > 0) PlayerPrefs.SetString(DisplayIdKey, dispId);
        // One save for both ids: the app killed between two saves would keep a member id with another's display id.
        if (loginId.Length > 0 || dispId.Length > 0) PlayerPrefs.Save();
        SceneNavigator.Instance?.LoadIconShow();
        SetWebviewVisibility(false);
        manager.ApiRequestUsersGlobalConsentUpdate(manager.FinishLink);
    }

    private void LeaveForTheGate()
    {
        RestartFromPage();
        Close();
    }

    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
