using System.Collections;
using System.Numerics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Base of a full-screen window that shows one web view: makes the view the way every window of the app
/// wants it (scripts on, the page bridge's schemes, the app's user agent, no native back gestures), owns the
/// bars over the safe area's insets, walks the page history on the back key before it closes, and ends
/// the view with the window. Page messages go through the window's <see cref="Messages"/> table, which starts
/// with the replies every window gives alike; a page load may be given up after <see cref="LoadTimeout"/>.
/// </summary>
public abstract class WebviewWindowBase : GameWindowBase
{
    public const double DefaultLoadTimeoutSeconds = 30;

    /// <summary>The browser's own code for a load that took too long.</summary>
    public const int LoadTimedOutCode = -7;

    /// <summary>
    /// How long a page loaded with <see cref="LoadUrlWithTimeout"/> may take before the window takes it as a
    /// load error: a stalled server would otherwise leave an empty window with no way on.
    /// </summary>
    public static TimeSpan LoadTimeout { get; set; } = TimeSpan.FromSeconds(DefaultLoadTimeoutSeconds);

    protected IWebViewFactory? _webviewTemplate;
    protected IWebView? _webview;
    protected Image? _outSafetyAreaUp;
    protected Image? _outSafetyAreaBottom;
    protected PageBridgeOriginGate? _gate;
    private Action? _backHandler;
    private WebViewMessage? _replyTo;
    private readonly PageBridgeMessageTable _messages = new();
    private StepHandle? _loadTimeoutStep;

    protected WebviewWindowBase()
    {
        // Answered alike wherever a window gives them; a window that does not takes them out of its table.
        _messages.Add("getLoginData", ReplyLoginData);
        _messages.Add("getLangData", ReplyLangData);
        _messages.Add("getError", () => ReplyError());
    }

    public IWebView? Webview => _webview;

    /// <summary>The window's "shellcall" messages: one registration per message, in the window's constructor.</summary>
    protected PageBridgeMessageTable Messages => _messages;

    // Parts of the template; set by the window's template.
    public IWebViewFactory? WebviewTemplate { get => _webviewTemplate; set => _webviewTemplate = value; }
    public Image? OutSafetyAreaUp { get => _outSafetyAreaUp; set => _outSafetyAreaUp = value; }
    public Image? OutSafetyAreaBottom { get => _outSafetyAreaBottom; set => _outSafetyAreaBottom = value; }

    /// <summary>Closes the window the way the back key does when the page has no history left.</summary>
    public abstract void BackClose();

    public void SetWebviewVisibility(bool visibility) => _webview?.SetVisibility(visibility);

    public void OutSafetyAreaColor(Color up, Color bottom)
    {
        if (_outSafetyAreaUp != null) _outSafetyAreaUp.Color = up;
        if (_outSafetyAreaBottom != null) _outSafetyAreaBottom.Color = bottom;
        OutSafetyAreaActive(true, true);
    }

    public void OutSafetyAreaActive(bool upActive, bool bottomActive)
    {
        _outSafetyAreaUp?.Owner.SetActive(upActive);
        _outSafetyAreaBottom?.Owner.SetActive(bottomActive);
    }

    /// <summary>False while the window has stopped listening to its page's messages.</summary>
    protected virtual bool AcceptsMessages => true;

    /// <summary>False while the window should let the back key pass (e.g. it is already closing).</summary>
    protected virtual bool AcceptsBackKey => true;

    /// <summary>
    /// Makes the window's web view, hidden and listened to; null (logged) when the platform has none.
    /// A view made earlier must be ended first with <see cref="DisposeWebview"/>.
    /// </summary>
    protected IWebView? CreateWebview(string objectName)
    {
        _webviewTemplate ??= Engine.GetService<IWebViewFactory>();
        if (_webviewTemplate == null)
        {
            Log.Error($"{GetType().Name}: no web view component");
            MissingWebViewNotice.ShowIn(_wrapTransform?.Owner ?? Owner);
            return null;
        }
        _webview = _webviewTemplate.Create(objectName);
        _webviewTemplate.JavaScriptEnabled = true;
        _webviewTemplate.JavaScriptCanOpenWindows = true;
        _webview.BackButtonEnabled = false;
        _webview.BackForwardGesturesEnabled = false;
        _webview.UserAgent = WebConnectImplement.GetUserAgent();
        PageBridge.RegisterSchemes(_webview);
        // Ahead of the window's own handlers, so a load they start has a timeout of its own.
        _webview.PageFinished += EndLoadTimeout;
        _webview.PageError += EndLoadTimeout;
        _webview.PageStarted += OnPageStarted;
        _webview.PageFinished += OnPageFinished;
        _webview.PageError += OnPageErrorReceived;
        _webview.MessageReceived += OnMessageReceived;
        _webview.SetVisibility(false);
        return _webview;
    }

    /// <summary>Stops listening to the web view and ends it; its cookies stay with the browser.</summary>
    protected void DisposeWebview()
    {
        if (_webview == null) return;
        StopLoadTimeout();
        _webview.PageFinished -= EndLoadTimeout;
        _webview.PageError -= EndLoadTimeout;
        _webview.PageStarted -= OnPageStarted;
        _webview.PageFinished -= OnPageFinished;
        _webview.PageError -= OnPageErrorReceived;
        _webview.MessageReceived -= OnMessageReceived;
        _webview.Dispose();
        _webview = null;
        _replyTo = null;
    }

    protected virtual void OnPageStarted(IWebView webView, string url) { }

    protected virtual void OnPageFinished(IWebView webView, int statusCode, string url) { }

    protected virtual void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage) { }

    /// <summary>
    /// Loads a page that must finish within <see cref="LoadTimeout"/>; past it the load is stopped and taken
    /// as a load error (<see cref="LoadTimedOutCode"/>).
    /// </summary>
    protected void LoadUrlWithTimeout(string url)
    {
        _webview?.LoadUrl(url);
        StopLoadTimeout();
        if (_webview != null && !IsDestroyed) _loadTimeoutStep = StartSteps(ExpireLoad());
    }

    /// <summary>Times the page shown again, as if it had just been loaded: for a page that must move on by itself.</summary>
    protected void RestartLoadTimeout()
    {
        StopLoadTimeout();
        if (_webview != null && !IsDestroyed) _loadTimeoutStep = StartSteps(ExpireLoad());
    }

    private IEnumerator ExpireLoad()
    {
        yield return new WaitSeconds((float)LoadTimeout.TotalSeconds);
        _loadTimeoutStep = null;
        if (_webview is not { } webview || IsDestroyed) yield break;
        Log.Warning($"{GetType().Name}: the page did not load within {LoadTimeout.TotalSeconds:0.#} s");
        webview.Stop();
        OnPageErrorReceived(webview, LoadTimedOutCode, "net::ERR_TIMED_OUT");
    }

    private void EndLoadTimeout(IWebView webView, int code, string text) => StopLoadTimeout();

    private void StopLoadTimeout()
    {
        StopSteps(_loadTimeoutStep);
        _loadTimeoutStep = null;
    }

    /// <summary>
    /// Answers the document of the last admitted message (the one being handled, or the last one when the
    /// answer comes later); never whatever page the view shows by then.
    /// </summary>
    protected void Reply(string script)
    {
        if (_webview == null) return;
        if (_replyTo == null)
        {
            Log.Warning($"{GetType().Name}: a reply with no message to answer was dropped");
            return;
        }
        PageBridge.Reply(_webview, _replyTo, script);
    }

    /// <summary>The page's "getLoginData": the stored member id and the web language.</summary>
    protected void ReplyLoginData()
    {
        var utility = UtilityFunction.Instance;
        Reply(PageBridgeReply.PostLogin(utility.GetStoredLoginId(), utility.GetWebLanguageTypePathName()));
    }

    /// <summary>The page's "getLangData": the app language.</summary>
    protected void ReplyLangData() => Reply(PageBridgeReply.PostLang(UtilityFunction.Instance.GetLanguageTypePathName()));

    /// <summary>The page's "getError": always an empty code and the localised error text; returns what it sent.</summary>
    protected (string Code, string Text) ReplyError()
    {
        var text = UtilityFunction.Instance.GetLocalizeText("WebviewError");
        Reply(PageBridgeReply.SetError("", text));
        return ("", text);
    }

    /// <summary>The page sends the app back to its start-up gate (a ban, an internal error, a new login).</summary>
    protected static void RestartFromPage()
    {
        SceneNavigator.Instance?.LoadIconHide();
        ApiImplement.Restart();
    }

    private void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
        // A window takes its gate when it loads a page; a message before that is judged by the app's hosts.
        if (!AcceptsMessages) return;
        var gate = _gate ??= PageBridgeOriginGate.ForApp();
        var listener = GetType().Name;
        PageBridge.Dispatch(message, gate, SystemBrowserAccess.Current, _messages, listener, (admitted, entry) =>
        {
            Log.Info($"{listener}: message {admitted.Path}");
            _replyTo = admitted;
            entry.Handler(admitted);
        });
    }

    // The bars follow the content area when the screen changes after the window opened.
    public override void SetScreenArea()
    {
        base.SetScreenArea();
        PlaceSafetyAreaBars();
    }

    // The two bars cover the insets of the safe area above and below the content area.
    protected void PlaceSafetyAreaBars()
    {
        if (_wrapTransform == null) return;
        var top = -_wrapTransform.OffsetMax.Y;
        var bottom = _wrapTransform.OffsetMin.Y;
        if (_outSafetyAreaUp != null) _outSafetyAreaUp.Rect.SizeDelta = new Vector2(0, Math.Max(0, top));
        if (_outSafetyAreaBottom != null) _outSafetyAreaBottom.Rect.SizeDelta = new Vector2(0, Math.Max(0, bottom));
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
        DisposeWebview();
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled || !AcceptsBackKey) return;
        // A dialog on screen takes the key first.
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        OnBackKeyDown();
    }

    /// <summary>The back key went down while the window takes it: back through the page history, then closed.</summary>
    protected virtual void OnBackKeyDown()
    {
        if (_webview is { CanGoBack: true }) _webview.GoBack();
        else BackClose();
    }
}
