using Vela.Engine;

namespace Vela.App;

public enum MainButtonTypeEnum { Home = 0, Config = 1, Search = 2, MyPage = 3, Debug = 4 }

public enum SubButtonTypeEnum { None = 0, Ranking = 1, Movie = 2, News = 3, Columns = 4, Database = 5, About = 6 }

/// <summary>The footer selection a page was first seen under.</summary>
public readonly record struct FooterInfo(MainButtonTypeEnum mainButtonType, SubButtonTypeEnum subButtonType);

/// <summary>A main button's pictures: by name from the localised footer group, unless the template gives its own.</summary>
public sealed class MainButtonTexturePath
{
    public MainButtonTypeEnum type;
    public string normalName = "";
    public string activeName = "";
    public string? normalSprite;
    public string? activeSprite;
}

/// <summary>A sub button's pictures, always by name from the localised footer group.</summary>
public sealed class SubButtonTexturePath
{
    public SubButtonTypeEnum type;
    public string normalName = "";
    public string activeName = "";
}

/// <summary>
/// The main scene's footer: five main buttons and a horizontally scrolling row of six section buttons. It keeps
/// no selection of its own; every press goes to the scene controller, and the pictures follow its selection.
/// A button whose picture is missing shows its localised caption, coloured by whether it is selected.
/// </summary>
public sealed class InGameFooter : Component
{
    private IngameManager? _ingameManager;
    private UiButton? _homeButton, _searchButton, _configButton, _mypageButton, _debugButton;
    private UiButton? _rankingButton, _movieButton, _newsButton, _columnsButton, _databaseButton, _aboutButton;
    private SceneObject? _subObject;
    private RectTransform? _subScrollContent;
    private RectTransform? _buttonBgTransform;
    private List<MainButtonTexturePath> _mainButtonTexturePaths = [];
    private List<SubButtonTexturePath> _subButtonTexturePaths = [];
    private readonly Dictionary<UiButton, string> _captionKeys = [];

    // Parts of the template; set by InGameFooterTemplate.
    public UiButton? HomeButton { get => _homeButton; set => _homeButton = value; }
    public UiButton? SearchButton { get => _searchButton; set => _searchButton = value; }
    public UiButton? ConfigButton { get => _configButton; set => _configButton = value; }
    public UiButton? MypageButton { get => _mypageButton; set => _mypageButton = value; }
    public UiButton? DebugButton { get => _debugButton; set => _debugButton = value; }
    public UiButton? RankingButton { get => _rankingButton; set => _rankingButton = value; }
    public UiButton? MovieButton { get => _movieButton; set => _movieButton = value; }
    public UiButton? NewsButton { get => _newsButton; set => _newsButton = value; }
    public UiButton? ColumnsButton { get => _columnsButton; set => _columnsButton = value; }
    public UiButton? DatabaseButton { get => _databaseButton; set => _databaseButton = value; }
    public UiButton? AboutButton { get => _aboutButton; set => _aboutButton = value; }
    public SceneObject? SubObject { get => _subObject; set => _subObject = value; }
    public RectTransform? SubScrollContent { get => _subScrollContent; set => _subScrollContent = value; }
    public RectTransform? ButtonBgTransform { get => _buttonBgTransform; set => _buttonBgTransform = value; }
    public List<MainButtonTexturePath> MainButtonTexturePaths { get => _mainButtonTexturePaths; set => _mainButtonTexturePaths = value ?? []; }
    public List<SubButtonTexturePath> SubButtonTexturePaths { get => _subButtonTexturePaths; set => _subButtonTexturePaths = value ?? []; }

    /// <summary>The localisation key of a button's caption (its fallback when its picture is missing).</summary>
    public void SetCaptionKey(UiButton button, string key) => _captionKeys[button] = key;

    public void Initialize(IngameManager manager)
    {
        _ingameManager = manager;
        PlaceOverBottomInset();
        Listen(_homeButton, () => OnHomeButton(true));
        Listen(_searchButton, () => OnSearchButton(true));
        Listen(_mypageButton, () => OnMypageButton(true));
        Listen(_configButton, () => OnConfigButton(false));
        Listen(_debugButton, () => OnDebugButton(true));
        Listen(_rankingButton, () => OnRankingButton(true));
        Listen(_movieButton, () => OnMovieButton(true));
        Listen(_newsButton, () => OnNewsButton(true));
        Listen(_columnsButton, () => OnColumnsButton(true));
        Listen(_databaseButton, () => OnDatabaseButton(true));
        Listen(_aboutButton, () => OnAboutButton(true));
        SetButtonImage();
        FitSubButtonsToPictures();
        SetButtonBgWidth();
    }

    // Each section's pill is as wide as its picture at the row's height: names differ in length per language.
    private void FitSubButtonsToPictures()
    {
        var total = 0f;
        foreach (var b in SubButtons())
        {
            if (UtilityFunction.GetImagePixelSize(b.Image) is { Height: > 0 } size && b.Owner.GetComponent<LayoutElement>() is { } e)
                e.PreferredWidth = e.MinWidth = InGameFooterTemplate.SubRowHeight * size.Width / size.Height;
            total += ButtonWidth(b);
        }
        if (_subScrollContent != null && total > 0) _subScrollContent.SizeDelta = _subScrollContent.SizeDelta with { X = total };
    }

    public void OnHomeButton(bool loadView) => OnMainButton(MainButtonTypeEnum.Home, loadView, subShown: true, resetScroll: true);

    public void OnSearchButton(bool loadView) => OnMainButton(MainButtonTypeEnum.Search, loadView, subShown: false, resetScroll: false);

    public void OnMypageButton(bool loadView) => OnMainButton(MainButtonTypeEnum.MyPage, loadView, subShown: true, resetScroll: true);

    // Config never loads a page: the settings window takes the screen.
    public void OnConfigButton(bool loadView) => OnMainButton(MainButtonTypeEnum.Config, true, subShown: false, resetScroll: false);

    public void OnDebugButton(bool loadView) => OnMainButton(MainButtonTypeEnum.Debug, loadView, subShown: false, resetScroll: false);

    public void OnRankingButton(bool loadView) => OnSubButton(SubButtonTypeEnum.Ranking, loadView);
    public void OnMovieButton(bool loadView) => OnSubButton(SubButtonTypeEnum.Movie, loadView);
    public void OnNewsButton(bool loadView) => OnSubButton(SubButtonTypeEnum.News, loadView);
    public void OnColumnsButton(bool loadView) => OnSubButton(SubButtonTypeEnum.Columns, loadView);
    public void OnDatabaseButton(bool loadView) => OnSubButton(SubButtonTypeEnum.Database, loadView);
    public void OnAboutButton(bool loadView) => OnSubButton(SubButtonTypeEnum.About, loadView);

    private void OnMainButton(MainButtonTypeEnum type, bool loadView, bool subShown, bool resetScroll)
    {
        if (_ingameManager == null) return;
        WebFrameWindow.DestroyInstance();
        // Coming from Search, Config or Debug the row starts from its first section again.
        if (resetScroll && _ingameManager.MainButtonType != MainButtonTypeEnum.Home && _subScrollContent != null)
            _subScrollContent.AnchoredPosition = _subScrollContent.AnchoredPosition with { X = 0 };
        _subObject?.SetActive(subShown);
        _ingameManager.ChangeFooterMainButton(type, loadView);
        _ingameManager.ChangeFooterSubButton(SubButtonTypeEnum.None, false);
        SetButtonImage();
        LogSelection();
    }

    private void OnSubButton(SubButtonTypeEnum type, bool loadView)
    {
        if (_ingameManager == null) return;
        // A press comes from the shown row; a restored section (back from Search) brings the row back with its frame.
        _subObject?.SetActive(true);
        _ingameManager.ChangeFooterMainButton(MainButtonTypeEnum.Home, false);
        _ingameManager.ChangeFooterSubButton(type, loadView);
        SetButtonImage();
        LogSelection();
    }

    // Which button shows selected is otherwise only seen on screen.
    private void LogSelection()
    {
        if (_ingameManager is { } m) Log.Info($"InGameFooter: {m.MainButtonType}, {m.SubButtonType}");
    }

    public void SetButtonImage()
    {
        SetMainButtonImageTexture(_homeButton, MainButtonTypeEnum.Home);
        SetMainButtonImageTexture(_configButton, MainButtonTypeEnum.Config);
        SetMainButtonImageTexture(_searchButton, MainButtonTypeEnum.Search);
        SetMainButtonImageTexture(_mypageButton, MainButtonTypeEnum.MyPage);
        SetMainButtonImageTexture(_debugButton, MainButtonTypeEnum.Debug);
        SetSubButtonImageTexture(_rankingButton, SubButtonTypeEnum.Ranking);
        SetSubButtonImageTexture(_movieButton, SubButtonTypeEnum.Movie);
        SetSubButtonImageTexture(_newsButton, SubButtonTypeEnum.News);
        SetSubButtonImageTexture(_columnsButton, SubButtonTypeEnum.Columns);
        SetSubButtonImageTexture(_databaseButton, SubButtonTypeEnum.Database);
        SetSubButtonImageTexture(_aboutButton, SubButtonTypeEnum.About);
    }

    public void SetMainButtonImageTexture(UiButton? button, MainButtonTypeEnum type)
    {
        if (button == null) return;
        var entry = _mainButtonTexturePaths.FirstOrDefault(e => e.type == type);
        if (entry == null) return;
        var active = _ingameManager?.MainButtonType == type;
        if (entry.normalSprite == null) UtilityFunction.Instance.SetUIFooterImage(button.Image, active ? entry.activeName : entry.normalName);
        else
        {
            button.Image.Texture = null;
            button.Image.TexturePath = active ? entry.activeSprite : entry.normalSprite;
        }
        ShowCaptionUnlessPictured(button, active);
    }

    public void SetSubButtonImageTexture(UiButton? button, SubButtonTypeEnum type)
    {
        if (button == null) return;
        var entry = _subButtonTexturePaths.FirstOrDefault(e => e.type == type);
        if (entry == null) return;
        var active = _ingameManager?.SubButtonType == type;
        UtilityFunction.Instance.SetUIFooterImage(button.Image, active ? entry.activeName : entry.normalName);
        ShowCaptionUnlessPictured(button, active);
    }

    /// <summary>Whether a button shows as selected (its picture or its caption's colours).</summary>
    public static bool IsShownActive(UiButton button) => button.Label.Color == InGameFooterTemplate.ActiveCaption.Color;

    // The picture carries the caption; without it the caption and the fill say which button is selected.
    private void ShowCaptionUnlessPictured(UiButton button, bool active)
    {
        var pictured = button.Image.TexturePath != null;
        var look = active ? InGameFooterTemplate.ActiveCaption : InGameFooterTemplate.NormalCaption;
        button.Image.Color = pictured ? Color.White : look.Fill;
        button.Label.Color = look.Color;
        if (_captionKeys.TryGetValue(button, out var key)) button.Label.Content = UtilityFunction.Instance.GetLocalizeText(key);
        button.Label.Owner.SetActive(!pictured);
    }

    /// <summary>The strip behind the section buttons ends with the last one when the row is narrower than it.</summary>
    public void SetButtonBgWidth()
    {
        if (_buttonBgTransform == null) return;
        var total = 0f;
        foreach (var b in SubButtons()) total += ButtonWidth(b);
        var width = _buttonBgTransform.Size.X;
        if (total < width) _buttonBgTransform.OffsetMax = _buttonBgTransform.OffsetMax with { X = _buttonBgTransform.OffsetMax.X - (width - total) };
    }

    public void SetMyPageButtonActive(bool isActive) => _mypageButton?.Owner.SetActive(isActive);

    public void SetActive(bool isActive) => Owner.SetActive(isActive);

    private IEnumerable<UiButton> SubButtons() =>
        new[] { _rankingButton, _movieButton, _newsButton, _columnsButton, _databaseButton, _aboutButton }.OfType<UiButton>();

    private static float ButtonWidth(UiButton button) =>
        button.Owner.GetComponent<LayoutElement>() is { PreferredWidth: > 0 } e ? e.PreferredWidth : button.Button.Rect.Size.X;

    // Raised by the bottom inset in canvas units, so the home indicator never covers a button.
    private void PlaceOverBottomInset()
    {
        var canvas = FindCanvas();
        var screen = Engine.Screen;
        if (canvas == null || screen.Width <= 0) return;
        var inset = screen.BottomInset * canvas.ReferenceWidth / screen.Width;
        Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = inset };
        Rect.SizeDelta = Rect.SizeDelta with { X = 0 };
    }

    private Canvas? FindCanvas()
    {
        for (var o = Owner; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private static void Listen(UiButton? button, Action handler)
    {
        if (button == null) return;
        button.Button.OnClick.RemoveAllListeners();
        button.Button.OnClick.AddListener(handler);
    }
}
