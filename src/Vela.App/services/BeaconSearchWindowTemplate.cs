using System.Numerics;
using Vela.Engine;
using static Vela.App.BeaconSearchWindow;

namespace Vela.App;

/// <summary>
/// The beacon search window's objects: a full-screen backdrop that takes every press, and three views in the
/// content area, each a centred column of a mark (the turning icon while searching), the view's heading
/// picture and its button. Headings and buttons are the window's localised pictures; each sits in a slot of the
/// column that takes the picture's height once it is in.
/// </summary>
public static class BeaconSearchWindowTemplate
{
    public const float PanelWidth = 1000f;
    public const float IconSize = 260f;
    public const float MarkSize = 260f;

    /// <summary>Image names in the localised beacon group ("Localize/{0}/Texture/Beacon/{1}").</summary>
    public const string CancelButtonSprite = "ButtonCancel";
    public const string FinishButtonSprite = "ButtonFinish";
    public const string SearchingTitleSprite = "TitleSearching";
    public const string SearchCompleteTitleSprite = "TitleSearchComplete";
    public const string SearchErrorTitleSprite = "TitleSearchError";

    /// <summary>The marks of the outcome views, the same in every language.</summary>
    public const string FoundMarkPath = "Texture/BeaconFound";
    public const string NotFoundMarkPath = "Texture/BeaconNotFound";

    private const int BarCount = 12;
    private const float Gap = 56f;
    private const float ScreenMargin = 40f;
    // The slots' heights until the pictures are in (and when one is missing): those of the pictures.
    private const float TitleHeight = 140f;
    private const float ButtonHeight = 174f;

    /// <summary>The three views, as a search shows them.</summary>
    public static readonly TemplateState[] States =
    [
        new("searching", o => Window(o).ShowView(SceneViewEnum.Searching)),
        new("search complete", o => Window(o).ShowView(SceneViewEnum.SearchComplete)),
        new("search error", o => Window(o).ShowView(SceneViewEnum.SearchError)),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("BeaconSearchWindow", parent);
        root.Rect.Stretch();
        // Covers the insets too, and no press reaches the hidden page or footer.
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);
        var slots = new List<(LayoutElement, Image)>();

        var searching = View(wrap, "Searching");
        var icon = Ui.Image(Slot(searching, "IconSlot", IconSize * 1.15f), "SearchingIcon", Color.Clear);
        icon.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize));
        AddSpinnerBars(icon.Owner);
        var searchingTitle = Title(searching, "SearchingTitle", slots);
        var cancel = PictureButton(searching, "SearchingCancelButton", ButtonStyle.Secondary(720f), slots);

        var complete = View(wrap, "SearchComplete");
        Mark(complete, "FoundMark", FoundMarkPath);
        var completeTitle = Title(complete, "SearchCompleteTitle", slots);
        var completeFinish = PictureButton(complete, "SearchCompleteFinishButton", ButtonStyle.Primary(720f), slots);

        var error = View(wrap, "SearchError");
        Mark(error, "NotFoundMark", NotFoundMarkPath);
        var errorTitle = Title(error, "SearchErrorTitle", slots);
        var errorFinish = PictureButton(error, "SearchErrorFinishButton", ButtonStyle.Primary(720f), slots);

        var window = root.AddComponent(new BeaconSearchWindow
        {
            WrapTransform = wrap.Rect,
            SearchingObject = searching.Parent,
            SearchingIcon = icon,
            SearchingCancelButton = cancel.Button,
            SearchCompleteObject = complete.Parent,
            SearchCompleteCancelButton = completeFinish.Button,
            SearchErrorObject = error.Parent,
            SearchErrorCancelButton = errorFinish.Button,
            PictureSlots = slots,
            LocalizeImageList =
            [
                new LocalizeUIClass(LocalizeUITypeEnum.CancelButton, CancelButtonSprite),
                new LocalizeUIClass(LocalizeUITypeEnum.FinishButton, FinishButtonSprite),
                new LocalizeUIClass(LocalizeUITypeEnum.SearchingTitle, SearchingTitleSprite),
                new LocalizeUIClass(LocalizeUITypeEnum.SearchCompleteTitle, SearchCompleteTitleSprite),
                new LocalizeUIClass(LocalizeUITypeEnum.SearchErrorTitle, SearchErrorTitleSprite),
            ],
            LocalizeTexturePath = DefineManager.LocalizeBeaconTexturePath,
        });
        window.SetLocalizeTarget(LocalizeUITypeEnum.CancelButton, cancel.Image, caption: cancel.Label);
        window.SetLocalizeTarget(LocalizeUITypeEnum.FinishButton, completeFinish.Image, caption: completeFinish.Label);
        window.SetLocalizeTarget(LocalizeUITypeEnum.FinishButton, errorFinish.Image, caption: errorFinish.Label);
        window.SetLocalizeTarget(LocalizeUITypeEnum.SearchingTitle, searchingTitle);
        window.SetLocalizeTarget(LocalizeUITypeEnum.SearchCompleteTitle, completeTitle);
        window.SetLocalizeTarget(LocalizeUITypeEnum.SearchErrorTitle, errorTitle);
        return root;
    }

    private static BeaconSearchWindow Window(SceneObject root) =>
        root.GetComponent<BeaconSearchWindow>() ?? throw new InvalidOperationException("the template has no beacon search window");

    // A view over the content area and its centred column, which shrinks as a whole in a low window.
    private static SceneObject View(SceneObject wrap, string name)
    {
        var view = Ui.Stretched(name, wrap);
        var column = Ui.Placed("Column", view, new Vector2(PanelWidth, 0));
        Ui.Column(column, Gap, Padding.All(Gap), fitHeight: true);
        column.AddComponent(new ShrinkToFit { Margin = ScreenMargin });
        return column;
    }

    // A row of the column as high as asked; what it holds keeps its own size, centred.
    private static SceneObject Slot(SceneObject column, string name, float height)
    {
        var slot = Ui.Object(name, column);
        // At the column's inner width from the start: a picture put in before the first layout is fitted to it.
        slot.Rect.SizeDelta = new Vector2(PanelWidth - 2 * Gap, height);
        slot.AddComponent(new LayoutElement { PreferredHeight = height });
        return slot;
    }

    private static Image Title(SceneObject column, string name, List<(LayoutElement, Image)> slots)
    {
        var slot = Slot(column, name + "Slot", TitleHeight);
        var title = Ui.Image(slot, name, Color.Clear);
        title.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth - 2 * Gap, TitleHeight));
        slots.Add((slot.GetComponent<LayoutElement>()!, title));
        return title;
    }

    private static UiButton PictureButton(SceneObject column, string name, ButtonStyle style, List<(LayoutElement, Image)> slots)
    {
        var slot = Slot(column, name + "Slot", ButtonHeight);
        var button = Ui.Button(slot, name, style with { Height = ButtonHeight });
        slots.Add((slot.GetComponent<LayoutElement>()!, button.Image));
        return button;
    }

    private static void Mark(SceneObject column, string name, string path)
    {
        var mark = Ui.Image(Slot(column, name + "Slot", IconSize * 1.15f), name, UiPalette.White);
        mark.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(MarkSize));
        mark.TexturePath = AppResources.FindImage(path);
        if (mark.TexturePath == null) Log.Warning($"beacon search: picture {path} is missing");
    }

    // Bars around a circle, fading behind the leading one; the icon's clockwise turn carries them round.
    private static void AddSpinnerBars(SceneObject icon)
    {
        var radius = IconSize * 0.36f;
        for (var i = 0; i < BarCount; i++)
        {
            var degrees = 90f + 360f / BarCount * i;
            var radians = degrees * MathF.PI / 180f;
            var bar = Ui.Image(icon, $"Bar{i}", UiPalette.Sea.WithAlpha(1f - 0.075f * i));
            bar.Rect.Place(new Vector2(0.5f), new Vector2(0.5f),
                new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius, new Vector2(18f, 56f));
            bar.Rect.Rotation = degrees - 90f;
        }
        // The beacon itself, at the centre of the sweep.
        var dot = Ui.Image(icon, "Beacon", UiPalette.Navy);
        dot.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(44f));
        dot.Rect.Rotation = 45f;
    }
}
