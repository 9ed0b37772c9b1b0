using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>The backdrop behind the birthday and add-consent popups: the comic picture and the copyright line.</summary>
public sealed class TutorialBaseWindow : GameWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, CopyrightImage = 1 }

    private Image? _mangaImage;
    private Image? _copyrightImage;
    private RectTransform? _uiSizeRect;

    // Parts of the template; set by TutorialBaseWindowTemplate.
    public Image? MangaImage { get => _mangaImage; set => _mangaImage = value; }
    public Image? CopyrightImage { get => _copyrightImage; set => _copyrightImage = value; }
    public RectTransform? UiSizeRect { get => _uiSizeRect; set => _uiSizeRect = value; }

    /// <summary>The comic panel's picture: the welcome card the registration choice opens with.</summary>
    public const string ComicPicture = "RegistSelectDescription";

    public void Initialize(TutorialManager? manager)
    {
        SetScreenArea();
        if (_mangaImage != null)
        {
            UtilityFunction.Instance.SetUITutorialImage(_mangaImage, ComicPicture);
            if (_mangaImage.TexturePath != null)
            {
                _mangaImage.Color = Color.White;
                UtilityFunction.Instance.SetLocalizeUISize(_mangaImage);
            }
        }
        ApplyLocalizeImages();
    }

    public void Reset() { }

    protected override void OnLocalizeImagesApplied()
    {
        if (_copyrightImage != null && _uiSizeRect != null) SetWidthFitResize(_copyrightImage, _uiSizeRect.Size.X);
        if (_mangaImage?.Rect.Parent is { } comic) SetWidthFitResize(_mangaImage, comic.Size.X);
        PlaceComic(_mangaImage);
    }

    /// <summary>Shrinks an image wider than <paramref name="fitWidth"/> to exactly that width, keeping its shape.</summary>
    public static void SetWidthFitResize(Image image, float fitWidth)
    {
        var size = image.Rect.SizeDelta;
        if (fitWidth <= 0 || size.X <= fitWidth) return;
        image.Rect.SizeDelta = size * (fitWidth / size.X);
    }

    /// <summary>A comic picture narrower than its parent (width difference w &lt; 0) moves its bottom by w × (aspect + 1).</summary>
    public static void PlaceComic(Image? image)
    {
        if (image?.Rect.Parent is not { } parent) return;
        var size = image.Rect.SizeDelta;
        var w = size.X - parent.Size.X;
        if (w >= 0 || size.Y <= 0) return;
        var aspect = size.X / size.Y;
        image.Rect.OffsetMin = new Vector2(image.Rect.OffsetMin.X, w * (aspect + 1));
    }
}

/// <summary>The tutorial backdrop: a sea-coloured comic panel of the franchise's colours and the copyright at the bottom.</summary>
public static class TutorialBaseWindowTemplate
{
    public static readonly TemplateState[] States =
    [
        new("default", o => (o.GetComponentInChildren<TutorialBaseWindow>(includeInactive: true)
            ?? throw new InvalidOperationException("no backdrop")).Initialize(null)),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("TutorialBaseWindow", parent);
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);
        var comic = Ui.Stretched("Comic", wrap);
        comic.Rect.OffsetMin = new Vector2(40f, 100f);
        comic.Rect.OffsetMax = new Vector2(-40f, -30f);
        var manga = Ui.Image(comic, "MangaImage", UiPalette.Navy);
        manga.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000f, 560f));
        // A landscape window shows it smaller, whole.
        manga.Owner.AddComponent(new ShrinkToFit());
        var frame = Ui.Stretched("UiSizeRect", wrap);
        frame.Rect.OffsetMin = new Vector2(60f, 0);
        frame.Rect.OffsetMax = new Vector2(-60f, 0);
        var copyright = Ui.Text(frame, "Copyright", TextStyle.Caption with { Alignment = HorizontalAlign.Center },
            "© Vela Project");
        copyright.Rect.AnchorMin = new Vector2(0, 0);
        copyright.Rect.AnchorMax = new Vector2(1, 0);
        copyright.Rect.Pivot = new Vector2(0.5f, 0);
        copyright.Rect.AnchoredPosition = new Vector2(0, 24f);
        copyright.Rect.SizeDelta = new Vector2(0, 60f);
        var copyrightImage = Ui.Image(frame, "CopyrightImage", Color.Clear);
        copyrightImage.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24f), new Vector2(600f, 60f));

        var window = root.AddComponent(new TutorialBaseWindow
        {
            WrapTransform = wrap.Rect,
            MangaImage = manga,
            CopyrightImage = copyrightImage,
            UiSizeRect = frame.Rect,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
        });
        window.SetLocalizeTarget(TutorialBaseWindow.LocalizeUITypeEnum.CopyrightImage, copyrightImage, caption: copyright);
        return root;
    }
}
