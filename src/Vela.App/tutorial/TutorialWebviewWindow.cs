using com.ombel.tarvik;
using System.Globalization;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The tutorial's web view window: shows the site's own steps of registration and sign-in (SNS pages, the
/// mail code page, profile input, the consent module, the ban notice), answers the page bridge and reports
/// each page's outcome to the tutorial controller, which then shows its next view. Each opening makes a fresh
/// web view, so no history carries from one page to the next.
/// </summary>
public sealed class TutorialWebviewWindow : WebviewWindowBase
{
    /// <summary>Object name of the window's web view instance.</summary>
    public const string WebviewObjectName = "TutorialWebview";

    /// <summary>The consent module's result page, loaded once more in a fresh view after the module's data was posted.</summary>
    public const string ConsentViewUrl = "consent/view";

    public const float TransitionFadeSeconds = 0.2f;

    private TutorialManager? _tutorialManager;
    private RectTransform? _rectWebview;
    private string _errorCode = "";
    private string _errorText = "";
    private bool _consentModuleAppCallFlag;
    private bool _loadingErrorPage;
    private bool _listening = true;
    private SceneObject? _pageShownMarker;
    private StepHandle? _pageShownStep;

    /// <summary>Seconds after a page finished loading until <see cref="PageShownMarker"/> comes on (the browser's frame is drawn by then).</summary>
    public const float PageShownDelaySeconds = 0.5f;

    public TutorialWebviewWindow()
    {
        Messages.Replace("getError", () => (_errorCode, _errorText) = ReplyError());
        Messages.Add("getConsentModuleData", OnGetConsentModuleData);
        Messages.Add("closeProcess", OnCloseProcess);
        Messages.Add("banError", RestartFromPage);
        Messages.Add("internalError", RestartFromPage);
        Messages.Add("relogin", RestartFromPage);
        Messages.Add("emailRegistered", OnEmailRegistered);
        Messages.Add("consentModuleFinish", OnConsentModuleFinish);
        Messages.Add("getSnsTokenData", OnGetSnsTokenData);
        Messages.Add("addedProfile", OnAddedProfile);
        Messages.Add("prevLoginForm", () => _tutorialManager?.ShowViewLoginMember());
        Messages.Add("prevAddProfile", () => _tutorialManager?.NextPrevAddProfileWebview());
    }

    public Action? FinishCallback { get; set; }
    public Action? BackFinishCallback { get; set; }

    /// <summary>Run by the back key when the page has no history left.</summary>
    public Action? CanNotGoBackCallback { get; set; }

    /// <summary>The opener's gesture wish; swipes stay off whatever it says (the back key walks the history).</summary>
    public bool EnableGesture { get; set; }

    public string ErrorCode => _errorCode;
    public string ErrorText => _errorText;
    public bool ConsentModuleAppCallFlag => _consentModuleAppCallFlag;

    // Parts of the template; set by TutorialWebviewWindowTemplate.
    public RectTransform? RectWebview { get => _rectWebview; set => _rectWebview = value; }

    /// <summary>Active while a loaded page is on screen in the window (a host waits for it before a screenshot).</summary>
    public SceneObject? PageShownMarker { get => _pageShownMarker; set => _pageShownMarker = value; }

    /// <summary>Shows or hides the page at once; the marker of a shown page follows.</summary>
    public new void SetWebviewVisibility(bool visibility)
    {
        base.SetWebviewVisibility(visibility);
        HidePageShown();
        if (visibility && _webview != null && !IsDestroyed) _pageShownStep = StartSteps(ShowPageShown());
    }

    private System.Collections.IEnumerator ShowPageShown()
    {
        yield return new WaitSeconds(PageShownDelaySeconds);
        _pageShownStep = null;
        if (_webview is { Visible: true } && Owner.ActiveInHierarchy) _pageShownMarker?.SetActive(true);
    }

    private void HidePageShown()
    {
        StopSteps(_pageShownStep);
        _pageShownStep = null;
        _pageShownMarker?.SetActive(false);
    }

    public void Initialize(TutorialManager? tutorialManager)
    {
        SetScreenArea();
        PlaceSafetyAreaBars();
        _tutorialManager = tutorialManager;
        SetWebviewVisibility(false);
        InitWebView();
    }

    /// <summary>A fresh web view instance (no history; cookies stay with the browser), set up, following the frame, hidden.</summary>
    public void InitWebView()
    {
        WebviewCreate();
        _listening = true;
        _webview?.SetLayoutRect(_rectWebview);
        SetWebviewVisibility(false);
    }

    public void WebviewCreate()
    {
        DisposeWebview();
        CreateWebview(WebviewObjectName);
    }

    public void Load(string url)
    {
        HidePageShown();
        _consentModuleAppCallFlag = false;
        _loadingErrorPage = false;
        // The site's hosts are known only after the app version answered: the gate is taken at each load.
        _gate = PageBridgeOriginGate.ForApp();
        LoadUrlWithTimeout(url);
    }

    public void Reset()
    {
        InitWebView();
        SetWebviewVisibility(false);
    }

    public void Close() => CloseWith(FinishCallback);

    public override void BackClose() => CloseWith(BackFinishCallback);

    private void CloseWith(Action? action)
    {
        action?.Invoke();
        SetWebviewVisibility(false);
        if (!IsDestroyed) SetActive(false);
    }

    /// <summary>The window stops listening to its page (the page has handed the screen to another window).</summary>
    public void OnPageEventCancel() => _listening = false;

    protected override bool AcceptsMessages => _listening;

    // ---- page events ----

    protected override void OnPageStarted(IWebView webView, string url) =>
        Log.Info($"TutorialWebviewWindow: page started {RedactedLog.PathOf(url)}");

    protected override void OnPageFinished(IWebView webView, int statusCode, string url)
    {
        if (!_listening) return;
        Log.Info($"TutorialWebviewWindow: page finished {statusCode} {RedactedLog.PathOf(url)}");
        if (_webview is { Visible: true }) SetWebviewVisibility(true);
        if (_consentModuleAppCallFlag && url.Contains(ConsentViewUrl, StringComparison.Ordinal))
        {
            // The module's answer page is shown in a view without the module's history behind it.
            _consentModuleAppCallFlag = false;
            InitWebView();
            SetWebviewVisibility(true);
            Load(url);
            return;
        }
        if (url.Contains(Maintenance, StringComparison.Ordinal)) MaintenanceExit(url);
    }

    protected override void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage)
    {
        if (!_listening || InGameWebviewWindow.IsCancelledLoad(errorCode, errorMessage)) return;
        Log.Warning($"TutorialWebviewWindow: page error {errorCode}");
        _errorCode = errorCode.ToString(CultureInfo.InvariantCulture);
        _errorText = errorMessage;
        if (_loadingErrorPage)
        {
            // The local page itself did not load: showing it again would only fail again.
            Log.Error("TutorialWebviewWindow: the local timeout page could not be loaded");
            return;
        }
        _loadingErrorPage = true;
        // The Japanese page whatever the language, as the start-up gate shows it.
        webView.LoadLocalFile(UtilityFunction.Instance.GetLocalErrorPagePath("ja"));
    }

    private void MaintenanceExit(string url)
    {
        SceneNavigator.Instance?.LoadIconHide();
        SetWebviewVisibility(false);
        OnPageEventCancel();
        static void Leave()
        {
            void Go()
            {
                SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
                FadeManager.Instance?.HideFade(null);
            }
            if (FadeManager.Instance is { } fade) fade.ShowFade(Go, Color.White, TransitionFadeSeconds);
            else Go();
        }
        var frame = WebFrameWindow.Create(url, Leave, Leave, WebFrameWindow.FrameSizeTypeEnum.Maintenance, WebFrameWindow.LayoutTypeEnum.Maintenance);
        frame?.OutSafetyAreaColor(ApiImplement.MaintenanceTopBarColor, ApiImplement.MaintenanceBottomBarColor);
    }

    // ---- messages ----

    private void OnGetConsentModuleData()
    {
        var utility = UtilityFunction.Instance;
        Reply(PageBridgeReply.PostConsentModule(utility.GetStoredLoginId(), utility.GetLanguageTypePathName(),
            ((int)WebFrameWindow.ConsentModuleCallTypeEnum.Tutorial).ToString(CultureInfo.InvariantCulture)));
        _consentModuleAppCallFlag = true;
    }

    // The page closed itself: what was beneath it comes back, or the app asks whether to quit rather than
    // leave an empty tutorial; "no" shows the page again.
    private void OnCloseProcess()
    {
        Close();
        if (CanNotGoBackCallback is { } back)
        {
            back();
            return;
        }
        AskToQuit(onNo: ShowAgain);
    }

    private void ShowAgain()
    {
        if (IsDestroyed) return;
        SetActive(true);
        SetWebviewVisibility(true);
    }

    private void OnEmailRegistered(WebViewMessage message)
    {
        var loginId = message.Arg("loginId");
        var dispId = message.Arg("dispId");
        if (loginId.Length == 0 || dispId.Length == 0)
        {
            Log.Warning("TutorialWebviewWindow: emailRegistered without both ids; nothing stored");
            return;
        }
        PlayerPrefs.SetString(OldLoginIdKey, PlayerPrefs.GetString(LoginIdKey));
        PlayerPrefs.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(loginId));
        PlayerPrefs.SetString(DisplayIdKey, dispId);
        PlayerPrefs.Save();
        SetWebviewVisibility(false);
        _tutorialManager?.NextEmailRegisteredWebview();
    }

    private void OnConsentModuleFinish(WebViewMessage message)
    {
        if (message.Args.ContainsKey("isAgreed"))
        {
            var app = ApplicationManager.Instance;
            app.ConsentedResultType = ConsentedResultTypeEnum.Disagree;
            if (int.TryParse(message.Arg("isAgreed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var agreed) && agreed == 1)
                app.ConsentedResultType = ConsentedResultTypeEnum.Agree;
        }
        SetWebviewVisibility(false);
        _tutorialManager?.NextConsentModuleFinishWebview();
    }

    private void OnGetSnsTokenData(WebViewMessage message)
    {
        var authType = message.Arg("authType");
        var token = message.Arg("token");
        var isExisted = message.Arg("isExisted");
        SetWebviewVisibility(false);
        var manager = _tutorialManager;
        if (manager == null) return;
        switch (authType)
        {
            case "1":
                if (isExisted == "1") manager.ShowViewInductionLoginMember();
                else if (token.Length == 0) manager.ShowViewRegistMember();
                else
                {
                    manager.AccessToken = token;
                    manager.SnsLinkNext();
                }
                break;
            case "2":
                if (token.Length == 0) manager.ShowViewLoginError();
                else
                {
                    manager.AccessToken = token;
                    manager.SnsLinkNext();
                }
                break;
        }
    }

    private void OnAddedProfile()
    {
        UtilityFunction.Instance.CarryOverOneTrustCookies();
        SetWebviewVisibility(false);
        _tutorialManager?.ShowViewAppDescription();
    }

    // ---- back key ----

    protected override bool AcceptsBackKey => Owner.ActiveSelf;

    protected override void OnBackKeyDown()
    {
        if (_webview is { CanGoBack: true } view)
        {
            view.GoBack();
            return;
        }
        if (CanNotGoBackCallback is { } back)
        {
            back();
            return;
        }
        AskToQuit(onNo: null);
    }

    private static void AskToQuit(Action? onNo)
    {
        var utility = UtilityFunction.Instance;
        var alert = AlertManager.Instance;
        if (alert == null)
        {
            onNo?.Invoke();
            return;
        }
        alert.SelectDialog("", utility.GetLocalizeText("ApplicationClose"), utility.GetLocalizeText("ButtonYes"),
            utility.GetLocalizeText("ButtonNo"), () => EngineLoop.Current?.Quit(), onNo);
    }
}
