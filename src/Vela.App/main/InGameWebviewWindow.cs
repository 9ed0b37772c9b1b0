using com.ombel.tarvik;
using System.Collections;
using System.Globalization;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.SceneNavigator;

namespace Vela.App;

/// <summary>
/// The main scene's web view window: logs the site in with the stored member id, follows each page's start,
/// finish and error through one of three handler sets (first login, browsing, logging in again), keeps the
/// footer in step, answers the page bridge, walks the history on the back key and leaves the scene when the
/// site says so (maintenance, a ban, a new start).
/// </summary>
public sealed class InGameWebviewWindow : WebviewWindowBase
{
    /// <summary>Which set of page handlers listens to the web view; swapped as a whole.</summary>
    public enum HandlerSet { None, Initial, Normal, Relogin }

    public const string WebviewObjectName = "InGameWebview";
    public const float OnceRotationTime = 3.0f;
    public const int SuccessStatusCode = 200;
    public const string LOGIN_FINISH_CODE = "auth_code=";
    public const float TransitionFadeSeconds = 0.2f;

    private IngameManager? _ingameManager;
    private RectTransform? _rectMain, _rectSub, _rectAll;
    private RectTransform? _currentRect;
    private UiButton? _button;
    private SceneObject? _loadingWrap;
    private Image? _loadingIcon;
    private bool _loadIconRotatonFlag;
    private float _elapsedTime;
    private StepHandle? _loadIconStep;
    private string _errorCode = "";
    private string _errorText = "";
    private bool isOpened;
    private bool _isLogind;
    private bool isTopViewTwitterAccess;
    private bool _leaving;
    private HandlerSet _handlers = HandlerSet.None;
    private SceneObject? _pageShownMarker;
    private StepHandle? _pageShownStep;

    /// <summary>Seconds after a page finished loading until <see cref="PageShownMarker"/> comes on (the browser's frame is drawn by then).</summary>
    public const float PageShownDelaySeconds = 0.5f;

    public InGameWebviewWindow()
    {
        Messages.Replace("getLoginData", OnGetLoginData);
        Messages.Replace("getError", OnGetError);
        Messages.Add("getConsentModuleData", () => Reply(PageBridgeReply.PostConsentModule(UtilityFunction.Instance.GetStoredLoginId(),
            UtilityFunction.Instance.GetLanguageTypePathName(),
            ((int)WebFrameWindow.ConsentModuleCallTypeEnum.Config).ToString(CultureInfo.InvariantCulture))));
        Messages.Add("consentModuleFinish", () => { });
        Messages.Add("closeProcess", () =>
        {
            SetWebviewVisibility(false);
            TransitionScene(SceneType.Ingame);
        });
        Messages.Add("beaconSearch", OnBeaconSearch);
        Messages.Add("banError", LeaveForTheGate);
        Messages.Add("internalError", LeaveForTheGate);
        Messages.Add("relogin", LeaveForTheGate);
        Messages.Add("appinit", OnAppInit);
    }

    public Action? PageFinishCallback { get; set; }
    public Action? NextCallback { get; set; }

    public HandlerSet Handlers => _handlers;
    public bool IsOpened => isOpened;
    public bool IsLogind => _isLogind;
    public bool IsTopViewTwitterAccess => isTopViewTwitterAccess;
    public string ErrorCode => _errorCode;
    public string ErrorText => _errorText;
    public bool IsLoadIconShown => _loadingWrap is { ActiveSelf: true };
    public RectTransform? CurrentRect => _currentRect;
    public IWebView? WebViewData => _webview;

    // Parts of the template; set by InGameWebviewWindowTemplate.
    public RectTransform? RectMain { get => _rectMain; set => _rectMain = value; }
    public RectTransform? RectSubData { get => _rectSub; set => _rectSub = value; }
    public RectTransform? RectAllData { get => _rectAll; set => _rectAll = value; }
    public UiButton? ErrorButton { get => _button; set => _button = value; }
    public SceneObject? LoadingWrap { get => _loadingWrap; set => _loadingWrap = value; }
    public Image? LoadingIcon { get => _loadingIcon; set => _loadingIcon = value; }

    /// <summary>Active while a loaded page is on screen in the window (a host waits for it before a screenshot).</summary>
    public SceneObject? PageShownMarker { get => _pageShownMarker; set => _pageShownMarker = value; }

    public void Initialize(IngameManager manager)
    {
        SetScreenArea();
        PlaceSafetyAreaBars();
        _ingameManager = manager;
        OutSafetyAreaColor(Color.White);
        isOpened = false;
        InitWebView();
        if (_button != null)
        {
            _button.Owner.SetActive(false);
            _button.Button.OnClick.RemoveAllListeners();
            _button.Button.OnClick.AddListener(OnErrorButton);
        }
        _isLogind = false;
        PageFinishCallback = null;
        NextCallback = null;
    }

    /// <summary>A fresh web view instance (no history; cookies stay with the browser), set up and hidden.</summary>
    public void InitWebView()
    {
        WebviewCreate();
        if (_webview != null)
        {
            _webview.ZoomEnabled = true;
            // Swipes step through the history as the back key does.
            _webview.BackForwardGesturesEnabled = true;
        }
        OnPageEventCancel();
        SetHandlers(HandlerSet.Initial);
        _currentRect = null;
        SetWebviewMainRect();
        SetWebviewVisibility(false);
    }

    public void WebviewCreate()
    {
        DisposeWebview();
        CreateWebview(WebviewObjectName);
    }

    public void Load(string url)
    {
        // The site's hosts are known only once the app version answered: the gate is taken at each load.
        _gate = PageBridgeOriginGate.ForApp();
        LoadUrlWithTimeout(url.Replace(" ", "", StringComparison.Ordinal));
    }

    public void Stop() => _webview?.Stop();

    public new void SetWebviewVisibility(bool visibility)
    {
        isOpened = visibility;
        base.SetWebviewVisibility(visibility);
        RestartPageShown();
    }

    private void RestartPageShown()
    {
        StopSteps(_pageShownStep);
        _pageShownStep = null;
        _pageShownMarker?.SetActive(false);
        if (isOpened && !IsDestroyed) _pageShownStep = StartSteps(ShowPageShown());
    }

    private IEnumerator ShowPageShown()
    {
        yield return new WaitSeconds(PageShownDelaySeconds);
        _pageShownStep = null;
        if (isOpened && _webview is { Visible: true } && Owner.ActiveInHierarchy) _pageShownMarker?.SetActive(true);
    }

    public void SetWebviewMainRect() => Follow(_rectMain);
    public void SetWebviewSubRect() => Follow(_rectSub);
    public void SetWebviewAllRect() => Follow(_rectAll);

    public void OutSafetyAreaColor(Color up)
    {
        if (_outSafetyAreaUp == null) return;
        _outSafetyAreaUp.Color = up;
        _outSafetyAreaUp.Owner.SetActive(true);
    }

    public void LoadIconShow()
    {
        if (_loadIconRotatonFlag) return;
        _loadingWrap?.SetActive(true);
        _elapsedTime = 0;
        _loadIconRotatonFlag = true;
        if (!IsDestroyed) _loadIconStep = StartSteps(RotateLoadIcon());
    }

    public void LoadIconHide()
    {
        _loadingWrap?.SetActive(false);
        _loadIconRotatonFlag = false;
        StopSteps(_loadIconStep);
        _loadIconStep = null;
    }

    /// <summary>The main web view goes deaf: no page event or message reaches the scene any more.</summary>
    public void OnPageEventCancel() => _handlers = HandlerSet.None;

    public void TransitionScene(SceneType sceneType)
    {
        void Go()
        {
            SceneNavigator.Instance?.TransitionScene(sceneType);
            FadeManager.Instance?.HideFade(null);
        }
        if (FadeManager.Instance is { } fade) fade.ShowFade(Go, Color.White, TransitionFadeSeconds);
        else Go();
    }

    /// <summary>The window has no close of its own: the back key asks to quit instead.</summary>
    public override void BackClose() => AskToQuit();

    protected override bool AcceptsMessages => _handlers != HandlerSet.None;

    private void SetHandlers(HandlerSet set)
    {
        Log.Info($"InGameWebviewWindow: {set} page handlers");
        _handlers = set;
    }

    private void Follow(RectTransform? rect)
    {
        if (ReferenceEquals(rect, _currentRect) && rect != null) return;
        _currentRect = rect;
        _webview?.SetLayoutRect(rect);
    }

    // ---- page events, by handler set ----

    protected override void OnPageStarted(IWebView webView, string url)
    {
        Log.Info($"InGameWebviewWindow: page started {RedactedLog.PathOf(url)}");
        if (_handlers == HandlerSet.Normal) OnPageStartedNormal(webView, url);
    }

    protected override void OnPageFinished(IWebView webView, int statusCode, string url)
    {
        Log.Info($"InGameWebviewWindow: page finished {statusCode} {RedactedLog.PathOf(url)}");
        RestartPageShown();
        switch (_handlers)
        {
            case HandlerSet.Initial: OnPageFinishedInit(statusCode, url); break;
            case HandlerSet.Normal: OnPageFinishedNormal(url); break;
            case HandlerSet.Relogin: OnPageReLoginFinished(url); break;
        }
    }

    protected override void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage)
    {
        Log.Warning($"InGameWebviewWindow: page error {errorCode}");
        switch (_handlers)
        {
            case HandlerSet.Initial: OnPageErrorReceivedInit(webView, errorCode, errorMessage); break;
            case HandlerSet.Normal:
            case HandlerSet.Relogin: OnPageErrorReceivedLater(webView, errorCode, errorMessage); break;
        }
    }

    private void OnPageStartedNormal(IWebView webView, string url)
    {
        if (NextCallback == null && _ingameManager is { } manager)
        {
            if (manager.MainButtonType is MainButtonTypeEnum.Home or MainButtonTypeEnum.MyPage or MainButtonTypeEnum.Search)
                manager.ChangeWebPageActiveFooter(webView, url);
            // Leaving Search for any other page takes the footer back to Home, without a load.
            if (manager.MainButtonType == MainButtonTypeEnum.Search && !url.Contains(PageUrl(WebPageTypeEnum.Search), StringComparison.Ordinal))
                manager.Footer?.OnHomeButton(false);
        }
        isTopViewTwitterAccess = false;
        if (IsTwitterUrl(url))
        {
            SystemBrowserAccess.Current.Open(url);
            isTopViewTwitterAccess = true;
            webView.Stop();
        }
    }

    private void OnPageFinishedInit(int statusCode, string url)
    {
        if (url.Contains(LOGIN_FINISH_CODE, StringComparison.Ordinal))
        {
            InitWebView();
            SetHandlers(HandlerSet.Normal);
            _ingameManager?.InitLoadFinish();
            _ingameManager?.pageFooterInfos.Clear();
            _isLogind = true;
            _ingameManager?.Footer?.OnHomeButton(true);
            UtilityFunction.Instance.RemoveCookies([PageUrl(WebPageTypeEnum.Base)], PopupCookiesKeyOpen);
        }
        else if (url.Contains(Maintenance, StringComparison.Ordinal)) MaintenanceExit(url, firstLogin: true);
        else if (url.Contains(PageUrl(WebPageTypeEnum.Error), StringComparison.Ordinal))
        {
            _ingameManager?.InitLoadFinish();
            SetHandlers(HandlerSet.Normal);
            SceneNavigator.Instance?.LoadIconHide();
            OpenFullFrame(url);
        }
        else if (url.Contains(PageUrl(WebPageTypeEnum.InGameBan), StringComparison.Ordinal)) LeaveForBan();
        else if (statusCode == SuccessStatusCode)
        {
            // A site page of the login that loaded but never moves on (its script failed, the answer was cut off)
            // would leave the scene behind the loading icon: the first login stays timed until it ends. The app's
            // own timeout page is an end.
            if (!IsLocalPage(url)) RestartLoadTimeout();
        }
        else
        {
            SetHandlers(HandlerSet.Normal);
            SceneNavigator.Instance?.LoadIconHide();
            var page = _webview?.LocalFileUrl(UtilityFunction.Instance.GetSorryErrorPagePath(UtilityFunction.Instance.GetWebLanguageTypePathName()));
            OpenFullFrame(page ?? "");
        }
    }

    private bool IsLocalPage(string url) => _webview != null && url.StartsWith(_webview.LocalFileUrl(""), StringComparison.Ordinal);

    private void OnPageFinishedNormal(string url)
    {
        if (url.Contains(PageUrl(WebPageTypeEnum.Error), StringComparison.Ordinal)) ShowErrorPage();
        else if (url.Contains(Maintenance, StringComparison.Ordinal)) MaintenanceExit(url, firstLogin: false);
        else if (url.Contains(PageUrl(WebPageTypeEnum.InGameBan), StringComparison.Ordinal)) LeaveForBan();
        else if (url.Contains(PageUrl(WebPageTypeEnum.Login), StringComparison.Ordinal) || url.Contains(WebPageUrlUserLogin, StringComparison.Ordinal))
        {
            // The site logs in again: the page stays hidden until that login ends.
            SetWebviewVisibility(false);
            LoadIconShow();
            SetHandlers(HandlerSet.Relogin);
            PageFinishCallback = ShowPage;
        }
        else RunFinishActions();
    }

    private void OnPageReLoginFinished(string url)
    {
        if (url.Contains(LOGIN_FINISH_CODE, StringComparison.Ordinal))
        {
            InitWebView();
            SetHandlers(HandlerSet.Normal);
            _ingameManager?.pageFooterInfos.Clear();
            if (NextCallback == null && _ingameManager != null)
            {
                // A login the site began itself has no page waiting behind it, and the fresh view has none:
                // the page of the footer's selection comes back instead of a blank view.
                PageFinishCallback = null;
                _ingameManager.ReloadSelection();
                return;
            }
            RunFinishActions();
        }
        else if (url.Contains(Maintenance, StringComparison.Ordinal)) MaintenanceExit(url, firstLogin: false);
        else if (url.Contains(PageUrl(WebPageTypeEnum.Error), StringComparison.Ordinal)) ShowErrorPage();
        else if (url.Contains(PageUrl(WebPageTypeEnum.InGameBan), StringComparison.Ordinal)) LeaveForBan();
    }

    // A page switch that waited for this load goes first; otherwise the switch's own end runs.
    private void RunFinishActions()
    {
        if (NextCallback is { } next)
        {
            NextCallback = null;
            next();
            return;
        }
        var finish = PageFinishCallback;
        PageFinishCallback = null;
        finish?.Invoke();
    }

    private void OnPageErrorReceivedInit(IWebView webView, int errorCode, string errorMessage)
    {
        if (IsIgnoredError(errorCode, errorMessage, laterSets: false)) return;
        if (errorCode == LoadTimedOutCode)
        {
            // The first login never ended: the start-up gate tries again from the beginning.
            Log.Warning("InGameWebviewWindow: the first login timed out; back to the start-up gate");
            OnPageEventCancel();
            SceneNavigator.Instance?.LoadIconShow();
            TransitionScene(SceneType.Spawn);
            return;
        }
        ShowLoadError(webView, errorCode, errorMessage, hideFooter: true);
    }

    private void OnPageErrorReceivedLater(IWebView webView, int errorCode, string errorMessage)
    {
        if (IsIgnoredError(errorCode, errorMessage, laterSets: true))
        {
            ErrorTwitterAccessProcess(webView);
            return;
        }
        ShowLoadError(webView, errorCode, errorMessage, hideFooter: false);
    }

    /// <summary>A load that was stopped (a Twitter page sent to the browser) is no error; a stop that left the view on that page steps back.</summary>
    public void ErrorTwitterAccessProcess(IWebView webView)
    {
        if (!isTopViewTwitterAccess) return;
        isTopViewTwitterAccess = false;
        if (IsTwitterUrl(webView.Url)) webView.GoBack();
    }

    /// <summary>A cancelled load (the view's own stop, a newer navigation) or an interrupted frame load.</summary>
    public static bool IsCancelledLoad(int errorCode, string errorMessage) =>
        (errorCode == -999 && (errorMessage.Contains("NSURLErrorDomain", StringComparison.Ordinal)
                               || errorMessage.Contains("Operation cancelled", StringComparison.Ordinal)))
        || errorCode == 102
        || errorMessage.StartsWith("net::ERR_ABORTED", StringComparison.Ordinal);

    private static bool IsIgnoredError(int errorCode, string errorMessage, bool laterSets)
    {
        if (errorCode == -999 && errorMessage.Contains("Operation cancelled", StringComparison.Ordinal)) return laterSets;
        return IsCancelledLoad(errorCode, errorMessage);
    }

    private void ShowLoadError(IWebView webView, int errorCode, string errorMessage, bool hideFooter)
    {
        SceneNavigator.Instance?.LoadIconHide();
        _errorCode = errorCode.ToString(CultureInfo.InvariantCulture);
        _errorText = errorMessage;
        // A page that fails under another screen (the settings, the beacon search) stays hidden: it must neither come
        // up over it nor take its back key. Every way out of the settings loads a page afresh; the search's end shows it.
        if (!UnderAnotherScreen) SetWebviewVisibility(true);
        LoadIconHide();
        PageFinishCallback = null;
        NextCallback = null;
        if (hideFooter) _ingameManager?.Footer?.SetActive(false);
        webView.LoadLocalFile(UtilityFunction.Instance.GetLocalErrorPagePath(UtilityFunction.Instance.GetWebLanguageTypePathName()));
    }

    private bool UnderAnotherScreen =>
        !isOpened && _ingameManager is { MainButtonType: MainButtonTypeEnum.Config } or { BeaconSearchWindow.Owner.ActiveSelf: true };

    private void ShowErrorPage()
    {
        SceneNavigator.Instance?.LoadIconHide();
        SetWebviewVisibility(true);
        PageFinishCallback = null;
        NextCallback = null;
        LoadIconHide();
        ShowErrorButton();
        _ingameManager?.Footer?.SetActive(false);
    }

    private void ShowErrorButton()
    {
        if (_button == null) return;
        _button.Label.Content = UtilityFunction.Instance.GetLocalizeText("ButtonTop");
        _button.Owner.SetActive(true);
    }

    // Once per press, however often an error page came up: the scene is reloaded once.
    private void OnErrorButton()
    {
        _button?.Owner.SetActive(false);
        if (_leaving) return;
        _leaving = true;
        TransitionScene(SceneType.Ingame);
    }

    private void MaintenanceExit(string url, bool firstLogin)
    {
        if (firstLogin) _ingameManager?.InitLoadFinish();
        SceneNavigator.Instance?.LoadIconHide();
        _button?.Owner.SetActive(false);
        _ingameManager?.Footer?.SetActive(false);
        SetWebviewVisibility(false);
        PageFinishCallback = null;
        NextCallback = null;
        LoadIconHide();
        OnPageEventCancel();
        void Leave() => TransitionScene(SceneType.Spawn);
        var frame = WebFrameWindow.Create(url, Leave, Leave, WebFrameWindow.FrameSizeTypeEnum.Maintenance, WebFrameWindow.LayoutTypeEnum.Maintenance);
        frame?.OutSafetyAreaColor(ApiImplement.MaintenanceTopBarColor, ApiImplement.MaintenanceBottomBarColor);
    }

    private void OpenFullFrame(string url)
    {
        void Leave() => TransitionScene(SceneType.Spawn);
        var frame = WebFrameWindow.Create(url, Leave, Leave, WebFrameWindow.FrameSizeTypeEnum.Full);
        frame?.OutSafetyAreaColor(Color.White, Color.White);
    }

    private void LeaveForBan()
    {
        SceneNavigator.Instance?.LoadIconShow();
        TransitionScene(SceneType.Spawn);
    }

    private void LeaveForTheGate()
    {
        SceneNavigator.Instance?.LoadIconHide();
        TransitionScene(SceneType.Spawn);
    }

    private void ShowPage()
    {
        SetWebviewVisibility(true);
        LoadIconHide();
    }

    // ---- messages ----

    private void OnGetLoginData()
    {
        ReplyLoginData();
        if (!_isLogind) return;
        // The site logs in again after this scene's first login: the page stays hidden until it ends.
        SetWebviewVisibility(false);
        LoadIconShow();
        SetHandlers(HandlerSet.Relogin);
        PageFinishCallback ??= ShowPage;
    }

    private void OnGetError()
    {
        (_errorCode, _errorText) = ReplyError();
        SceneNavigator.Instance?.LoadIconHide();
        // The error page of a page that failed under another screen asks too: that screen keeps the footer as it had it.
        if (UnderAnotherScreen) return;
        SetWebviewVisibility(true);
        ShowErrorButton();
        _ingameManager?.Footer?.SetActive(false);
    }

    private void OnBeaconSearch()
    {
        var footer = _ingameManager?.Footer;
        footer?.SetActive(false);
        SetWebviewVisibility(false);
        LoadIconHide();
        _ingameManager?.ChangeBeaconSearchView(() =>
        {
            if (IsDestroyed) return;
            footer?.SetActive(true);
            SetWebviewVisibility(true);
        });
    }

    // A new start that keeps only the visitor's cookie consent.
    private void OnAppInit()
    {
        UtilityFunction.Instance.CarryOverOneTrustCookies(() =>
        {
            ApplicationManager.Instance.DeleteUserData();
            UtilityFunction.Instance.ClearCookies(null);
        });
        SceneNavigator.Instance?.LoadIconHide();
        TransitionScene(SceneType.Spawn);
    }

    // ---- back key ----

    protected override bool AcceptsBackKey => isOpened && _handlers != HandlerSet.None;

    protected override void OnBackKeyDown()
    {
        if (_webview is { CanGoBack: true } view && view.Url != PageUrl(WebPageTypeEnum.Home))
        {
            // Back from one of the app's section pages goes to Home, which loads afresh.
            if (view.Url.Contains(FooterAddParam, StringComparison.Ordinal)) _ingameManager?.Footer?.OnHomeButton(true);
            else view.GoBack();
            return;
        }
        AskToQuit();
    }

    private static void AskToQuit()
    {
        var utility = UtilityFunction.Instance;
        AlertManager.Instance?.SelectDialog("", utility.GetLocalizeText("ApplicationClose"), utility.GetLocalizeText("ButtonYes"),
            utility.GetLocalizeText("ButtonNo"), () => EngineLoop.Current?.Quit(), null);
    }

    private IEnumerator RotateLoadIcon()
    {
        while (true)
        {
            yield return null;
            if (!_loadIconRotatonFlag) yield break;
            _elapsedTime += Engine.Clock.DeltaTime;
            if (_loadingIcon != null) _loadingIcon.Rect.Rotation = _elapsedTime * 360f / -OnceRotationTime;
        }
    }

    /// <summary>Only an http(s) address whose host is the Twitter host or one under it; the name elsewhere in a URL is no match.</summary>
    public static bool IsTwitterUrl(string url)
    {
        var host = TwitterDomainUrl.Trim().TrimEnd('.');
        if (host.Length == 0 || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        var h = uri.IdnHost.TrimEnd('.');
        return h.Equals(host, StringComparison.OrdinalIgnoreCase) || h.EndsWith("." + host, StringComparison.OrdinalIgnoreCase);
    }

    private static string PageUrl(WebPageTypeEnum type) => UtilityFunction.Instance.GetWebviewPageUrl(type, LanguageType.other);
}
