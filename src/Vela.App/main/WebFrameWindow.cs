using System.Globalization;
using System.Numerics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// A self-contained web view window opened over whatever is on screen to show one page in a frame of a
/// fixed size: maintenance pages, the site's error pages during the first login, the copyright page and
/// the privacy options. It speaks the page bridge and reports its end through a finish action (the page
/// or a button closed it) and a back action (the back key closed it). At most one exists at a time.
/// </summary>
public sealed class WebFrameWindow : WebviewWindowBase
{
    public enum FrameSizeTypeEnum { Config = 0, Full = 1, Maintenance = 2 }

    public enum LayoutTypeEnum { None = 0, Maintenance = 1 }

    public enum ConsentModuleCallTypeEnum { Tutorial = 1, Config = 2 }

    public enum LocalizeUITypeEnum { None = 0, BottomReloadButtom = 1 }

    /// <summary>Marks the consent module's view page, which is reloaded once in a fresh web view.</summary>
    public const string ConsentViewUrl = "consent/view";

    /// <summary>Object name of the web view instances this window makes.</summary>
    public const string WebviewObjectName = "WebFrameWebView";

    private static WebFrameWindow? _instanceObject;

    private SceneObject? _webviewObject;
    private RectTransform? _rectWebview;
    private RectTransform? _rectWebviewFull;
    private RectTransform? _rectWebviewMaintenance;
    private SceneObject? _parentBottomObject;
    private Button? _bottomButton;
    private Action? _finishCallback;
    private Action? _backFinishCallback;
    private string _errorCode = "";
    private string _errorText = "";
    private ConsentModuleCallTypeEnum _consentModuleCallType = ConsentModuleCallTypeEnum.Tutorial;
    private bool _consentModuleAppCallFlag;
    private FrameSizeTypeEnum _frameSizeType;
    private LayoutTypeEnum _layoutType;
    private bool _gesture;
    private bool _closing;

    public WebFrameWindow()
    {
        Messages.Replace("getError", () => (_errorCode, _errorText) = ReplyError());
        Messages.Add("getConsentModuleData", ReplyConsentModuleData);
        Messages.Add("consentModuleFinish", FinishConsentModule);
        Messages.Add("getCopyrightTitle", () =>
            Reply(PageBridgeReply.SetCopyrightTitle(UtilityFunction.Instance.GetLocalizeText("WebviewCopyrightTitle"))));
        Messages.Add("closeProcess", Close);
        Messages.Add("appreload", Close);
        Messages.Add("banError", LeaveForTheGate);
        Messages.Add("internalError", LeaveForTheGate);
        Messages.Add("relogin", RestartFromPage);
    }

    /// <summary>The one live web frame window, or null. A window that is closing no longer counts, so its finish action may open the next one.</summary>
    public static WebFrameWindow? InstanceObject =>
        _instanceObject is { IsDestroyed: false, _closing: false } w && w.OwnerIsLive() ? w : null;

    public FrameSizeTypeEnum FrameSizeType => _frameSizeType;
    public LayoutTypeEnum LayoutType => _layoutType;
    public ConsentModuleCallTypeEnum ConsentModuleCallType => _consentModuleCallType;
    public bool ConsentModuleAppCallFlag => _consentModuleAppCallFlag;
    public bool Gesture => _gesture;
    public string ErrorCode => _errorCode;
    public string ErrorText => _errorText;

    // Parts of the template; set by WebFrameWindowTemplate.
    public RectTransform? RectWebview { get => _rectWebview; set => _rectWebview = value; }
    public RectTransform? RectWebviewFull { get => _rectWebviewFull; set => _rectWebviewFull = value; }
    public RectTransform? RectWebviewMaintenance { get => _rectWebviewMaintenance; set => _rectWebviewMaintenance = value; }
    public SceneObject? ParentBottomObject { get => _parentBottomObject; set => _parentBottomObject = value; }
    public Button? BottomButton { get => _bottomButton; set => _bottomButton = value; }

    public static WebFrameWindow? Create(string url, Action? finishCallback, Action? backFinishCallback,
        FrameSizeTypeEnum sizeType, bool gesture = false) =>
        Create(url, finishCallback, backFinishCallback, sizeType, LayoutTypeEnum.None, ConsentModuleCallTypeEnum.Tutorial, gesture);

    public static WebFrameWindow? Create(string url, Action? finishCallback, Action? backFinishCallback,
        FrameSizeTypeEnum sizeType, LayoutTypeEnum layoutType, bool gesture = false) =>
        Create(url, finishCallback, backFinishCallback, sizeType, layoutType, ConsentModuleCallTypeEnum.Tutorial, gesture);

    /// <summary>
    /// Opens the frame; while one is open it is returned unchanged and the new address and actions are
    /// dropped, so the caller's later calls (bar colours) act on the open one.
    /// </summary>
    public static WebFrameWindow? Create(string url, Action? finishCallback, Action? backFinishCallback,
        FrameSizeTypeEnum sizeType, LayoutTypeEnum layoutType, ConsentModuleCallTypeEnum type, bool gesture = false)
    {
        if (InstanceObject is { } open)
        {
            Log.Info("WebFrameWindow: a frame is already open; keeping it");
            return open;
        }
        var loop = EngineLoop.Current;
        if (loop == null)
        {
            Log.Error("WebFrameWindow: no running engine loop");
            return null;
        }
        var window = WebFrameWindowTemplate.Create();
        _instanceObject = window;
        window._gesture = gesture;
        window.Initialize(url, finishCallback, backFinishCallback, sizeType, layoutType, type);
        return window;
    }

    /// <summary>Destroys the open frame without running either action (a footer main button does this).</summary>
    public static void DestroyInstance()
    {
        if (InstanceObject is { } open) SceneObject.Destroy(open.Owner);
        _instanceObject = null;
    }

    public void Initialize(string path, Action? finishCallback, Action? backFinishCallback, FrameSizeTypeEnum sizeType,
        LayoutTypeEnum layoutType, ConsentModuleCallTypeEnum type)
    {
        SetScreenArea();
        PlaceSafetyAreaBars();
        _finishCallback = finishCallback;
        _backFinishCallback = backFinishCallback;
        _consentModuleCallType = type;
        _frameSizeType = sizeType;
        _layoutType = layoutType;
        _gate = PageBridgeOriginGate.ForApp();
        SetFrameSize(sizeType);
        _parentBottomObject?.SetActive(false);

        if (layoutType == LayoutTypeEnum.Maintenance)
        {
            // A maintenance page may come from its own host; its messages count for this frame only.
            _gate.AllowOrigin(path);
            LayoutMaintenance();
        }

        _consentModuleAppCallFlag = false;
        InitWebView();
        SetWebviewVisibility(true);
        Log.Info($"WebFrameWindow: {sizeType}/{layoutType} {RedactedLog.Url(path)}");
        _webview?.LoadUrl(path);
    }

    public void SetFrameSize(FrameSizeTypeEnum sizeType) => _webview?.SetLayoutRect(FrameRect(sizeType));

    public RectTransform? FrameRect(FrameSizeTypeEnum sizeType) => sizeType switch
    {
        FrameSizeTypeEnum.Full => _rectWebviewFull,
        FrameSizeTypeEnum.Maintenance => _rectWebviewMaintenance,
        _ => _rectWebview,
    };

    public void InitWebView()
    {
        WebviewCreate();
        SetFrameSize(_frameSizeType);
    }

    public void Reset()
    {
        InitWebView();
        SetWebviewVisibility(true);
    }

    /// <summary>A fresh web view instance in the wrap area: page history does not survive, cookies do.</summary>
    public void WebviewCreate()
    {
        var wrap = _wrapTransform?.Owner ?? Owner;
        var old = wrap.Children.LastOrDefault(c => c.Name == WebviewObjectName && !c.IsDestroyed);
        DisposeWebview();
        if (old != null) SceneObject.Destroy(old);

        if (CreateWebview(WebviewObjectName) == null) return;
        _webviewObject = new SceneObject(WebviewObjectName, wrap);
        _webviewObject.Rect.Stretch();
        _webviewObject.Rect.AnchoredPosition = Vector2.Zero;
        _webviewObject.Rect.Scale = Vector2.One;
    }

    public void Close() => CloseWith(_finishCallback);

    public override void BackClose() => CloseWith(_backFinishCallback);

    public void OnButton() => Close();

    public void OnMaintenainceButton() => Close();

    /// <summary>Sizes an element to its localised image; a width or height of 0 adds no limit of its own.</summary>
    public void SetLocalizeUISize(Image? image, float width, float height)
    {
        // The picture is often not loaded yet (only its path is set): its size is read from the file then.
        if (image == null || UtilityFunction.GetImagePixelSize(image) is not { } pixels) return;
        var size = new Vector2(pixels.Width, pixels.Height) * LocalizeTextureRatio;
        if (width > 0 && size.X > width) size *= width / size.X;
        if (height > 0 && size.Y > height) size *= height / size.Y;
        image.Rect.SizeDelta = size;
    }

    protected override bool AcceptsBackKey => !_closing;

    // A new language brings a new picture: the button and the bar follow its size.
    protected override void OnLocalizeImagesApplied()
    {
        if (_layoutType == LayoutTypeEnum.Maintenance) SizeReloadButton();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
        base.OnDestroy();
    }

    private void CloseWith(Action? action)
    {
        if (_closing) return;
        _closing = true;
        action?.Invoke();
        SetWebviewVisibility(false);
        if (!IsDestroyed)
        {
            SetActive(false);
            SceneObject.Destroy(Owner);
        }
        if (ReferenceEquals(_instanceObject, this)) _instanceObject = null;
    }

    private void LayoutMaintenance()
    {
        if (_parentBottomObject == null || _bottomButton == null) return;
        _parentBottomObject.SetActive(true);
        _bottomButton.Owner.SetActive(true);
        // The window base puts the entry's picture in; the sizing below follows from it.
        ApplyLocalizeImages();
        _bottomButton.OnClick.RemoveAllListeners();
        _bottomButton.OnClick.AddListener(OnMaintenainceButton);
    }

    private void SizeReloadButton()
    {
        if (_parentBottomObject == null || _bottomButton == null) return;
        var label = _bottomButton.Owner.GetComponentInChildren<Text>(includeInactive: true);
        var image = _bottomButton.Owner.GetComponent<Image>();
        var buttonRect = _bottomButton.Rect;
        if (image?.TexturePath != null)
        {
            if (label != null) label.Content = "";
            SetLocalizeUISize(image, 0, 0);
        }
        else
        {
            // Without the localised picture the button keeps a localised caption, so it can still be found.
            if (label != null) label.Content = UtilityFunction.Instance.GetLocalizeText("ButtonRetry");
            buttonRect.SizeDelta = new Vector2(WebFrameWindowTemplate.ReloadButtonWidth, WebFrameWindowTemplate.ReloadButtonHeight);
        }

        // The button spans the window: the picture is a whole bar, drawn for the canvas's width. The bar is the
        // button's height and the page ends above it.
        var wrapWidth = (_wrapTransform ?? Rect).Size.X;
        var scale = buttonRect.Size.X > 0 ? wrapWidth / buttonRect.Size.X : 1f;
        buttonRect.Scale = new Vector2(scale, scale);
        var height = buttonRect.Size.Y * scale;
        var bar = _parentBottomObject.Rect;
        bar.SizeDelta = new Vector2(bar.SizeDelta.X, height);
        if (_rectWebviewMaintenance != null)
            _rectWebviewMaintenance.OffsetMin = new Vector2(_rectWebviewMaintenance.OffsetMin.X, height);
    }

    protected override void OnPageErrorReceived(IWebView webView, int code, string message) =>
        Log.Warning($"WebFrameWindow: page error {code}");

    protected override void OnPageFinished(IWebView webView, int statusCode, string url)
    {
        if (!_consentModuleAppCallFlag || !url.Contains(ConsentViewUrl, StringComparison.Ordinal)) return;
        // The consent module's view page works only in a view without the module's history: load it once more afresh.
        _consentModuleAppCallFlag = false;
        InitWebView();
        SetWebviewVisibility(true);
        _webview?.LoadUrl(url);
    }

    private void ReplyConsentModuleData()
    {
        var utility = UtilityFunction.Instance;
        Reply(PageBridgeReply.PostConsentModule(utility.GetStoredLoginId(), utility.GetLanguageTypePathName(),
            ((int)_consentModuleCallType).ToString(CultureInfo.InvariantCulture)));
        _consentModuleAppCallFlag = true;
    }

    private void FinishConsentModule(WebViewMessage message)
    {
        if (message.Args.TryGetValue("isAgreed", out var agreed))
        {
            var app = ApplicationManager.Instance;
            app.ConsentedResultType = ConsentedResultTypeEnum.Disagree;
            if (int.TryParse(agreed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value == 1)
                app.ConsentedResultType = ConsentedResultTypeEnum.Agree;
        }
        Close();
    }

    private void LeaveForTheGate()
    {
        RestartFromPage();
        Close();
    }

    private bool OwnerIsLive()
    {
        var loop = EngineLoop.Current;
        if (loop == null) return false;
        var root = Owner.Root;
        return !root.IsDestroyed && loop.Scenes.Roots.Contains(root);
    }
}
