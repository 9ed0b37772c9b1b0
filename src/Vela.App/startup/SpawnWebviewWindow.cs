using System.Collections;
using System.Globalization;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The spawn scene's web view window: shows the site's ban page, speaks the page bridge (close, back to the
/// gate, log in again, the member id), shows the local timeout page on a load error and walks back through
/// the page history on the back key before it closes.
/// </summary>
public sealed class SpawnWebviewWindow : WebviewWindowBase
{
    /// <summary>Object name of the window's web view instance.</summary>
    public const string WebviewObjectName = "SpawnWebview";

    /// <summary>Seconds after a page finished loading until <see cref="PageShownMarker"/> comes on (the browser's frame is drawn by then).</summary>
    public const float PageShownDelaySeconds = 0.5f;

    private SpawnManager? _spawnManager;
    private RectTransform? _rectWebview;
    private SceneObject? _pageShownMarker;
    private Action? _finishCallback;
    private Action? _backFinishCallback;
    private string _errorCode = "";
    private string _errorText = "";
    private bool _loadingErrorPage;
    private StepHandle? _pageShownStep;

    public SpawnWebviewWindow()
    {
        // The gate's pages ask for neither the app language nor the error text.
        Messages.Remove("getLangData");
        Messages.Remove("getError");
        Messages.Add("closeProcess", Close);
        Messages.Add("banError", LeaveForTheGate);
        Messages.Add("internalError", LeaveForTheGate);
        Messages.Add("relogin", RestartFromPage);
    }

    public Action? FinishCallback { get => _finishCallback; set => _finishCallback = value; }
    public Action? BackFinishCallback { get => _backFinishCallback; set => _backFinishCallback = value; }
    public string ErrorCode => _errorCode;
    public string ErrorText => _errorText;

    // Part of the template; set by SpawnWebviewWindowTemplate.
    public RectTransform? RectWebview { get => _rectWebview; set => _rectWebview = value; }

    /// <summary>Active while a loaded page is on screen in the window (a host waits for it before a screenshot).</summary>
    public SceneObject? PageShownMarker { get => _pageShownMarker; set => _pageShownMarker = value; }

    public void Initialize(SpawnManager? spawnManager)
    {
        SetScreenArea();
        PlaceSafetyAreaBars();
        _spawnManager = spawnManager;
        CreateWebview(WebviewObjectName)?.SetLayoutRect(_rectWebview);
    }

    public void Load(string url)
    {
        // The site's hosts are known only after the app version answered: the gate is taken at each load.
        _gate = PageBridgeOriginGate.ForApp();
        _loadingErrorPage = false;
        HidePageShown();
        LoadUrlWithTimeout(url);
    }

    public void Close() => CloseWith(_finishCallback, toEmptyScreen: true);

    public override void BackClose() => CloseWith(_backFinishCallback, toEmptyScreen: true);

    private void CloseWith(Action? action, bool toEmptyScreen)
    {
        action?.Invoke();
        SetWebviewVisibility(false);
        HidePageShown();
        if (!IsDestroyed) SetActive(false);
        // Nothing is left on the spawn screen then: the owner asks whether to quit.
        if (toEmptyScreen && action == null) _spawnManager?.OnWebviewClosedToEmptyScreen();
    }

    // A window can be on a page of the app's own data folder (the timeout page) or a page of the site.
    protected override void OnPageStarted(IWebView webView, string url) => Log.Info($"SpawnWebviewWindow: page started {RedactedLog.PathOf(url)}");

    protected override void OnPageFinished(IWebView webView, int statusCode, string url)
    {
        Log.Info($"SpawnWebviewWindow: page finished {statusCode} {RedactedLog.PathOf(url)}");
        _loadingErrorPage = false;
        HidePageShown();
        if (!IsDestroyed) _pageShownStep = StartSteps(ShowPageShown());
    }

    protected override void OnPageErrorReceived(IWebView webView, int errorCode, string errorMessage)
    {
        Log.Warning($"SpawnWebviewWindow: page error {errorCode}");
        _errorCode = errorCode.ToString(CultureInfo.InvariantCulture);
        _errorText = errorMessage;
        if (_loadingErrorPage)
        {
            // The local page itself did not load: showing it again would only fail again.
            Log.Error("SpawnWebviewWindow: the local timeout page could not be loaded");
            return;
        }
        _loadingErrorPage = true;
        // The Japanese page whatever the language: the gate's window has no language of its own yet.
        webView.LoadLocalFile(UtilityFunction.Instance.GetLocalErrorPagePath("ja"));
    }

    private void LeaveForTheGate()
    {
        RestartFromPage();
        // The scene is about to load again: the window closes without leaving an empty screen behind.
        CloseWith(_finishCallback, toEmptyScreen: false);
    }

    private IEnumerator ShowPageShown()
    {
        yield return new WaitSeconds(PageShownDelaySeconds);
        if (_webview is { Visible: true } && Owner.ActiveInHierarchy) _pageShownMarker?.SetActive(true);
    }

    private void HidePageShown()
    {
        StopSteps(_pageShownStep);
        _pageShownStep = null;
        _pageShownMarker?.SetActive(false);
    }
}
