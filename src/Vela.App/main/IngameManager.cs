using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The main scene's controller: owns the footer's selection, switches the main web view's page (behind a load
/// that still runs, when there is one), logs the site in again when the stored member id changed, keeps the
/// footer in step with the page history, and hands the screen to the settings and beacon search windows.
/// </summary>
public sealed class IngameManager : Component
{
    public static readonly Color SearchBarColor = new(0, 0, 0);

    private InGameFooter? _footer;
    private InGameWebviewWindow? _webviewWindow;
    private InGameConfigWindow? _configWindow;
    private BeaconSearchWindow? _beaconSearchWindow;
    private AccountLinkManager? _accountLinkManager;
    private Canvas? _canvas;
    private Image? _bgRect;
    private bool _preview;

    public MainButtonTypeEnum MainButtonType { get; set; } = MainButtonTypeEnum.Home;
    public SubButtonTypeEnum SubButtonType { get; set; } = SubButtonTypeEnum.None;

    /// <summary>The footer selection recorded per page URL (exact text) as the pages were first seen.</summary>
    public Dictionary<string, FooterInfo> pageFooterInfos { get; } = new(StringComparer.Ordinal);

    /// <summary>The stored member id (stored form) the site was last logged in with; empty forces a login.</summary>
    public string PrevLoginId { get; set; } = "";

    public InGameFooter? Footer { get => _footer; set => _footer = value; }
    public InGameWebviewWindow? WebviewWindow { get => _webviewWindow; set => _webviewWindow = value; }
    public InGameConfigWindow? ConfigWindow { get => _configWindow; set => _configWindow = value; }
    public BeaconSearchWindow? BeaconSearchWindow { get => _beaconSearchWindow; set => _beaconSearchWindow = value; }
    public AccountLinkManager? AccountLinkManager { get => _accountLinkManager; set => _accountLinkManager = value; }
    public Canvas? SceneCanvas { get => _canvas; set => _canvas = value; }
    public Image? BgRect { get => _bgRect; set => _bgRect = value; }

    /// <summary>A controller that only drives a footer shown on its own (the template's states); it starts nothing.</summary>
    internal static IngameManager ForPreview(InGameFooter footer) =>
        footer.Owner.AddComponent(new IngameManager { _footer = footer, _preview = true });

    protected override void Start()
    {
        if (_preview) return;
        CoverWithBackground();
        pageFooterInfos.Clear();
        PrevLoginId = PlayerPrefs.GetString(LoginIdKey);
        MainButtonType = MainButtonTypeEnum.Home;
        SubButtonType = SubButtonTypeEnum.None;

        _footer?.Initialize(this);
        _configWindow?.Initialize(this);
        _webviewWindow?.Initialize(this);
        _beaconSearchWindow?.Initialize(this);
        _accountLinkManager?.Initialize(this);

        _footer?.SetActive(false);
        _configWindow?.SetActive(false);
        _beaconSearchWindow?.SetActive(false);

        SceneNavigator.Instance?.LoadIconShow();
        if (_webviewWindow != null)
        {
            _webviewWindow.LoadIconHide();
            _webviewWindow.Load(PageUrl(WebPageTypeEnum.LoginStart));
            _webviewWindow.SetActive(true);
            _webviewWindow.SetWebviewVisibility(false);
            _webviewWindow.SetWebviewMainRect();
            _webviewWindow.OutSafetyAreaColor(Color.White);
        }

        if (PlayerPrefs.HasKey(AgeLimitKey))
            _footer?.SetMyPageButtonActive((AgeLimit)PlayerPrefs.GetInt(AgeLimitKey) != AgeLimit.Under16);
    }

    public void ChangeFooterMainButton(MainButtonTypeEnum type, bool loadView)
    {
        MainButtonType = type;
        // A link flow on screen gives way to the chosen page; its opener is not called back.
        _accountLinkManager?.SetView(AccountLinkManager.ViewEnumType.None);
        _configWindow?.SetActive(false);
        SetBarsColor(Color.White);
        switch (type)
        {
            case MainButtonTypeEnum.Home:
            case MainButtonTypeEnum.MyPage:
                var page = type == MainButtonTypeEnum.Home ? WebPageTypeEnum.Home : WebPageTypeEnum.MyPage;
                if (!loadView)
                {
                    SetMainWebviewProcess(page, false);
                    break;
                }
                CheckChangeLoginId();
                UrlLinkProcess(() => SetMainWebviewProcess(page, true));
                break;
            case MainButtonTypeEnum.Search:
                if (!loadView)
                {
                    SetSubWebviewProcess(PageUrl(WebPageTypeEnum.Search), false);
                    break;
                }
                CheckChangeLoginId();
                UrlLinkProcess(() =>
                {
                    SetSubWebviewProcess(PageUrl(WebPageTypeEnum.Search), true);
                    SetBarsColor(SearchBarColor);
                });
                break;
            case MainButtonTypeEnum.Debug:
                if (!loadView)
                {
                    SetSubWebviewProcess(PageUrl(WebPageTypeEnum.Debug), false);
                    break;
                }
                UrlLinkProcess(() =>
                {
                    SetSubWebviewProcess(PageUrl(WebPageTypeEnum.Debug), true);
                    SetBarsColor(SearchBarColor);
                });
                break;
            case MainButtonTypeEnum.Config:
                _webviewWindow?.SetWebviewVisibility(false);
                _configWindow?.SetActive(true);
                _configWindow?.Reset();
                if (_webviewWindow != null)
                {
                    _webviewWindow.LoadIconHide();
                    _webviewWindow.PageFinishCallback = null;
                    _webviewWindow.NextCallback = null;
                }
                break;
        }
    }

    public void ChangeFooterSubButton(SubButtonTypeEnum type, bool loadView)
    {
        SubButtonType = type;
        WebPageTypeEnum? page = type switch
        {
            SubButtonTypeEnum.Ranking => WebPageTypeEnum.Ranking,
            SubButtonTypeEnum.Movie => WebPageTypeEnum.Movie,
            SubButtonTypeEnum.News => WebPageTypeEnum.News,
            SubButtonTypeEnum.Columns => WebPageTypeEnum.Columns,
            SubButtonTypeEnum.Database => WebPageTypeEnum.Database,
            SubButtonTypeEnum.About => WebPageTypeEnum.About,
            _ => null,
        };
        if (page is not { } pageType) return;
        // Sections never log in again: only Home, Search and My page check the member id.
        if (!loadView) SetMainWebviewProcess(pageType, false);
        else UrlLinkProcess(() => SetMainWebviewProcess(pageType, true));
    }

    /// <summary>Loads the page of the current selection again (the settings window has none).</summary>
    public void ReloadSelection()
    {
        if (SubButtonType != SubButtonTypeEnum.None) ChangeFooterSubButton(SubButtonType, true);
        else if (MainButtonType is MainButtonTypeEnum.Home or MainButtonTypeEnum.MyPage or MainButtonTypeEnum.Search or MainButtonTypeEnum.Debug)
            ChangeFooterMainButton(MainButtonType, true);
    }

    /// <summary>Runs a page switch now, or, while a page switched to earlier still loads, once that load ends.</summary>
    public void UrlLinkProcess(Action process)
    {
        if (_webviewWindow == null) return;
        if (_webviewWindow.PageFinishCallback == null)
        {
            _webviewWindow.NextCallback = null;
            process();
        }
        else _webviewWindow.NextCallback = process;
    }

    public void SetMainWebviewProcess(WebPageTypeEnum pageType, bool loadView)
    {
        _webviewWindow?.SetWebviewMainRect();
        if (loadView) LoadHidden(PageUrl(pageType));
    }

    public void SetSubWebviewProcess(string url, bool loadView)
    {
        _webviewWindow?.SetWebviewSubRect();
        if (loadView) LoadHidden(url);
    }

    /// <summary>Logs the site in again before the next page when the stored member id is not the one it was logged in with.</summary>
    public void CheckChangeLoginId()
    {
        // Compared as stored (encrypted): decrypting would only add a way to fail.
        var stored = PlayerPrefs.GetString(LoginIdKey);
        if (stored == PrevLoginId && PrevLoginId.Length > 0) return;
        PrevLoginId = stored;
        UrlLinkProcess(() => LoadHidden(PageUrl(WebPageTypeEnum.Login)));
    }

    /// <summary>
    /// For a page that starts loading: records the footer it is first seen under, or restores that footer when
    /// the page is met again (a step through the history, a link to one of the app's section pages).
    /// </summary>
    public void ChangeWebPageActiveFooter(Platform.IWebView webview, string url)
    {
        var forward = webview.CanGoForward;
        if (!pageFooterInfos.TryGetValue(url, out var info))
        {
            pageFooterInfos[url] = new FooterInfo(MainButtonType, SubButtonType);
            return;
        }
        // A plain link onto a page seen before keeps the footer as it is now.
        if (!forward && !url.Contains(FooterAddParam, StringComparison.Ordinal))
        {
            info = new FooterInfo(MainButtonType, SubButtonType);
            pageFooterInfos[url] = info;
        }
        ApplyFooter(info);
    }

    /// <summary>The first login ended: the scene's loading icon goes, the page and the footer come.</summary>
    public void InitLoadFinish()
    {
        SceneNavigator.Instance?.LoadIconHide();
        _webviewWindow?.SetWebviewVisibility(true);
        _footer?.SetActive(true);
    }

    /// <summary>
    /// Opens a page a clicked notification named, under Home, once the first login has ended; a page that is not
    /// the site's own is refused and logged.
    /// </summary>
    public bool OpenPushedPage(string url)
    {
        if (PushedPage.Resolve(url) is not { } page)
        {
            Log.Warning($"push: refused a page outside the site ({PushedPage.Describe(url)})");
            return false;
        }
        if (_webviewWindow is not { Handlers: InGameWebviewWindow.HandlerSet.Normal })
        {
            Log.Info("push: the site is not logged in yet; the pushed page is not opened");
            return false;
        }
        _footer?.OnHomeButton(false);
        UrlLinkProcess(() => LoadHidden(page));
        return true;
    }

    public void ChangeBeaconSearchView(Action finishCallback)
    {
        if (_beaconSearchWindow == null) return;
        _beaconSearchWindow.SetActive(true);
        _beaconSearchWindow.Reset();
        _beaconSearchWindow.FinishCallback = finishCallback;
        _beaconSearchWindow.BeaconStart();
    }

    private void ApplyFooter(FooterInfo info)
    {
        if (_footer == null) return;
        switch (info.subButtonType)
        {
            case SubButtonTypeEnum.Ranking: _footer.OnRankingButton(false); return;
            case SubButtonTypeEnum.Movie: _footer.OnMovieButton(false); return;
            case SubButtonTypeEnum.News: _footer.OnNewsButton(false); return;
            case SubButtonTypeEnum.Columns: _footer.OnColumnsButton(false); return;
            case SubButtonTypeEnum.Database: _footer.OnDatabaseButton(false); return;
            case SubButtonTypeEnum.About: _footer.OnAboutButton(false); return;
        }
        switch (info.mainButtonType)
        {
            case MainButtonTypeEnum.Home: _footer.OnHomeButton(false); break;
            case MainButtonTypeEnum.Search: _footer.OnSearchButton(false); break;
            case MainButtonTypeEnum.MyPage: _footer.OnMypageButton(false); break;
        }
    }

    private void LoadHidden(string url)
    {
        if (_webviewWindow is not { } window) return;
        window.Load(url);
        window.SetWebviewVisibility(false);
        window.LoadIconShow();
        window.PageFinishCallback = () =>
        {
            window.SetWebviewVisibility(true);
            window.LoadIconHide();
        };
    }

    private void SetBarsColor(Color color)
    {
        _webviewWindow?.OutSafetyAreaColor(color);
        if (_bgRect != null) _bgRect.Color = color;
    }

    private static string PageUrl(WebPageTypeEnum type) => UtilityFunction.Instance.GetWebviewPageUrl(type, LanguageType.other);

    // The background covers the canvas whatever its shape, so no edge shows around the page.
    private void CoverWithBackground()
    {
        if (_bgRect == null) return;
        _bgRect.Color = Color.White;
        var canvas = _canvas;
        var size = _bgRect.Rect.Size;
        if (canvas?.Owner.Rect.Size is not { } area || size.X <= 0 || size.Y <= 0) return;
        var scale = Math.Max(area.X / size.X, area.Y / size.Y);
        if (scale > 0) _bgRect.Rect.SizeDelta = size * scale;
    }
}
