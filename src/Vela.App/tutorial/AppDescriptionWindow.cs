/*
 * Keeps one index into a working list of pages and derives everything on screen from it: the
 * picture, the buttons, the text and the lit mark. Build makes the objects and hands them to the
 * window; Initialize must follow, since it copies the template's pages into the working list,
 * wires the buttons and the swipe, and draws the first page. Next, swipe and back move the index
 * and redraw through ShowPage. The window leaves the series only by calling the tutorial manager,
 * which is told whether notifications were chosen.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The tutorial's last view: a swipeable series of pictures that present the app, with page marks, ending on
/// the push notification page whose choice completes the tutorial.
/// </summary>
public sealed class AppDescriptionWindow : GameWindowBase
{
    /// <summary>
    /// Keys that tie a button to its picture: Build uses each value once in LocalizeImageList for
    /// the picture's name and once in SetLocalizeTarget for the image, so a new button needs both.
    /// </summary>
    public enum LocalizeUITypeEnum { None = 0, NextButton = 1, SkipButton = 2, NotificationButton = 3 }

    /// <summary>
    /// The type decides which buttons and text a page gets. A value without a case in
    /// CheckButtonEnable gives a page with no button.
    /// </summary>
    public enum LocalizeUIDescriptionTypeEnum { None = 0, AppDescription = 1, PushNotification = 2 }

    /// <summary>One description page of the template: what kind of page, and its picture.</summary>
    public sealed record LocalizeUIDescripsionClass(LocalizeUIDescriptionTypeEnum type, string descripsionImageName);

    private TutorialManager? _tutorialManager;
    /// <summary>
    /// The template's full list. It is only read when pages are chosen, so a narrowed series can be
    /// widened again.
    /// </summary>
    private List<LocalizeUIDescripsionClass> _localizeUIDescripsionList = [];
    /// <summary>
    /// The series being shown; the index, the marks and the end of the series all refer to this
    /// list, not to the full one.
    /// </summary>
    private List<LocalizeUIDescripsionClass> _localizeUIDescripsionTempList = [];
    /// <summary>
    /// Between calls it lies from 0 to the page count less one, or is 0 for an empty series. Next
    /// and back step outside that range for a moment and pull it back before calling the manager.
    /// </summary>
    private int _currentIndex;
    private Image? _descripsionImage;
    private Text? _descriptionText;
    private UiButton? _nextButton;
    private UiButton? _skipButton;
    private UiButton? _notificationButton;
    private SceneObject? _markParent;
    private SceneObject? _markTemplate;
    /// <summary>
    /// Entry i belongs to page i of the working list; the list is empty when the series has fewer
    /// than two pages.
    /// </summary>
    private readonly List<MarkHelper> _markList = [];
    private DragHelper? _dragHelper;
    /// <summary>
    /// Set from Awake until OnDestroy; null means there is no subscription to take back.
    /// </summary>
    private Action? _backHandler;

    // Parts of the template; set by AppDescriptionWindowTemplate.
    public List<LocalizeUIDescripsionClass> LocalizeUIDescripsionList { get => _localizeUIDescripsionList; set => _localizeUIDescripsionList = value ?? []; }
    public Image? DescripsionImage { get => _descripsionImage; set => _descripsionImage = value; }
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public UiButton? NextButton { get => _nextButton; set => _nextButton = value; }
    public UiButton? SkipButton { get => _skipButton; set => _skipButton = value; }
    public UiButton? NotificationButton { get => _notificationButton; set => _notificationButton = value; }
    public SceneObject? MarkParent { get => _markParent; set => _markParent = value; }
    public SceneObject? MarkTemplate { get => _markTemplate; set => _markTemplate = value; }
    public DragHelper? DragHelper { get => _dragHelper; set => _dragHelper = value; }

    public int CurrentIndex => _currentIndex;
    public IReadOnlyList<LocalizeUIDescripsionClass> Pages => _localizeUIDescripsionTempList;
    public IReadOnlyList<MarkHelper> Marks => _markList;
    /// <summary>
    /// Null when the series is empty. The buttons and the text then go blank, while the picture
    /// last set stays.
    /// </summary>
    public LocalizeUIDescripsionClass? CurrentPage =>
        _currentIndex >= 0 && _currentIndex < _localizeUIDescripsionTempList.Count ? _localizeUIDescripsionTempList[_currentIndex] : null;

    /// <summary>
    /// Can be called again: marks are rebuilt, listeners replaced and the full page list restored,
    /// so a choice made with SetUIDescripsion must come after this call. With a null manager the
    /// pages still turn, but finishing does nothing and the back key is ignored; the template
    /// states rely on that.
    /// </summary>
    public void Initialize(TutorialManager? manager)
    {
        _tutorialManager = manager;
        SetScreenArea();
        _currentIndex = 0;
        DestroyMarks();
        _localizeUIDescripsionTempList = [.. _localizeUIDescripsionList];
        if (_descriptionText != null) _descriptionText.Content = "";
        ShowPicture();
        Wire(_nextButton, OnNextButton);
        Wire(_skipButton, OnSkipButton);
        Wire(_notificationButton, OnNotificationButton);
        if (_dragHelper != null)
        {
            // A twelfth of the screen width, so a width of 1080 gives 90. It is worked out here
            // only and does not follow a later change of screen size.
            _dragHelper.HorizontalDistance = Engine.Screen.Width / 12f;
            _dragHelper.HorizontalCallback = OnSwipe;
        }
        // Needs the working list filled above, and must come before ShowPage, which lights the
        // mark of the first page.
        CreateMark();
        ShowPage();
    }

    /// <summary>
    /// Returns to the first page of the current series; the pages chosen, the marks and the
    /// listeners stay as they are.
    /// </summary>
    public void Reset()
    {
        _currentIndex = 0;
        ShowPage();
    }

    /// <summary>Shows only the template's pages of the given types, in that order of types.</summary>
    public void SetUIDescripsion(params LocalizeUIDescriptionTypeEnum[] types)
    {
        // The outer loop runs over the types, so their order wins over the template's:
        // PushNotification, AppDescription on the default pages gives DescriptionPush,
        // Description1, Description2, Description3. A type named twice repeats its pages, and no
        // types at all gives an empty series.
        _localizeUIDescripsionTempList = types.SelectMany(t => _localizeUIDescripsionList.Where(p => p.type == t)).ToList();
        _currentIndex = 0;
        CreateMark();
        ShowPage();
    }

    public void OnNextButton()
    {
        _currentIndex++;
        // Stepping past the last page finishes the tutorial view as Skip does. With four pages,
        // index 3 becomes 4 and is set back to 3 before the manager is called, so the last page
        // stays current if the window remains. Math.Max keeps the index at 0 for an empty series.
        if (_currentIndex >= _localizeUIDescripsionTempList.Count)
        {
            _currentIndex = Math.Max(0, _localizeUIDescripsionTempList.Count - 1);
            OnOkButton();
            return;
        }
        ShowPage();
    }

    public void OnSkipButton() => OnOkButton();

    /// <summary>
    /// The one path that passes true; Skip and running past the last page both pass false.
    /// </summary>
    public void OnNotificationButton() => _tutorialManager?.NextAppDescriptionWindow(true);

    public void OnOkButton() => _tutorialManager?.NextAppDescriptionWindow(false);

    /// <summary>The back key: one page back; before the first page, the quit question.</summary>
    public void OnBackButton()
    {
        _currentIndex--;
        // On the first page the index goes from 0 to -1 and back to 0. The page has not changed,
        // so nothing is redrawn and the manager takes over.
        if (_currentIndex < 0)
        {
            _currentIndex = 0;
            _tutorialManager?.BackAppDescriptionWindow();
            return;
        }
        ShowPage();
    }

    // A swipe to the left is the next page, any other the previous; neither leaves the series.
    private void OnSwipe(float distance)
    {
        if (distance < 0)
        {
            // Unlike Next, a swipe on the last page stops here, so swiping cannot complete the
            // tutorial. For an empty series the limit is -1, and the index 0 still returns.
            if (_currentIndex >= _localizeUIDescripsionTempList.Count - 1) return;
            _currentIndex++;
        }
        else
        {
            if (_currentIndex <= 0) return;
            _currentIndex--;
        }
        ShowPage();
    }

    /// <summary>
    /// Redraws all that depends on the index. Code that changes the index or the working list has
    /// to call this afterwards, and must rebuild the marks first if the number of pages changed.
    /// </summary>
    private void ShowPage()
    {
        ShowPicture();
        CheckButtonEnable();
        CheckTextEnable();
        SetMark();
    }

    private void ShowPicture()
    {
        if (CurrentPage is { } page) SetDescriptionUIImage(_descripsionImage, page.descripsionImageName);
    }

    public void SetDescriptionUIImage(Image? image, string fileName)
    {
        if (image == null) return;
        UtilityFunction.Instance.SetUITutorialImage(image, fileName);
        // Read after the call above, because the tint depends on whether the image now has a
        // texture: white leaves a picture's own colours, and without one the area is filled with
        // the palette's foam.
        image.Color = image.TexturePath != null ? Color.White : UiPalette.Foam;
    }

    /// <summary>
    /// Switches all three off first, so nothing is left over from the page before. With no current
    /// page no case matches and they stay off.
    /// </summary>
    public void CheckButtonEnable()
    {
        _nextButton?.Owner.SetActive(false);
        _skipButton?.Owner.SetActive(false);
        _notificationButton?.Owner.SetActive(false);
        switch (CurrentPage?.type)
        {
            case LocalizeUIDescriptionTypeEnum.PushNotification:
                _notificationButton?.Owner.SetActive(true);
                _skipButton?.Owner.SetActive(true);
                break;
            case LocalizeUIDescriptionTypeEnum.AppDescription:
                _nextButton?.Owner.SetActive(true);
                _skipButton?.Owner.SetActive(true);
                break;
        }
    }

    public void CheckTextEnable()
    {
        if (_descriptionText == null) return;
        // Other page types write an empty string, otherwise the notification text would remain
        // after going back from the push page.
        _descriptionText.Content = CurrentPage?.type == LocalizeUIDescriptionTypeEnum.PushNotification
            ? UtilityFunction.Instance.GetLocalizeText("TutorialAppDescriptionNotificationDescriptionText")
            : "";
    }

    /// <summary>One mark per page, when there are at least two.</summary>
    public void CreateMark()
    {
        // Old marks go before the checks below, so a series cut to a single page also loses the
        // marks of the longer one.
        DestroyMarks();
        if (_markParent == null || _markTemplate == null || _localizeUIDescripsionTempList.Count < 2) return;
        for (var i = 0; i < _localizeUIDescripsionTempList.Count; i++)
            _markList.Add(AppDescriptionWindowTemplate.CreateMark(_markParent, _markTemplate, i));
    }

    public void SetMark()
    {
        // Runs over the marks, not the pages, so it does nothing when none were made.
        for (var i = 0; i < _markList.Count; i++) _markList[i].SetMark(i == _currentIndex);
    }

    private void DestroyMarks()
    {
        // A mark may already have been destroyed along with its parent, so only living ones are
        // destroyed; the list is emptied either way.
        foreach (var mark in _markList)
            if (!mark.IsDestroyed) SceneObject.Destroy(mark.Owner);
        _markList.Clear();
    }

    private static void Wire(UiButton? button, Action action)
    {
        if (button == null) return;
        // Without this a second Initialize would add the action again and one press would turn two
        // pages. It also drops listeners added elsewhere.
        button.Button.OnClick.RemoveAllListeners();
        button.Button.OnClick.AddListener(action);
    }

    // ---- back key ----

    protected override void Awake()
    {
        base.Awake();
        _backHandler = OnBackKey;
        // Subscribed for the object's whole life, not just while it is shown, which is why
        // OnBackKey checks for itself whether the window is active.
        Engine.BackPressed += _backHandler;
    }

    protected override void OnDestroy()
    {
        // Loop can be null here, in which case there is nothing to unsubscribe from.
        if (_backHandler != null && Loop is { } loop) loop.BackPressed -= _backHandler;
        _backHandler = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled || _tutorialManager is not { } manager) return;
        // An open web view or popup comes before this window, so the key must not turn a page
        // behind it; the same goes for an alert that takes the back key.
        if (manager.isTutorialWebViewActive || manager.isPopupWindowActive) return;
        if (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true }) return;
        OnBackButton();
    }
}

/// <summary>
/// The app description view: the page picture over most of the screen (it takes the swipes), the text under
/// it, the page marks, and the buttons stacked at the bottom.
/// </summary>
public static class AppDescriptionWindowTemplate
{
    /// <summary>
    /// Shared by the row's height, the mark template and each mark's layout, so that they stay the
    /// same size.
    /// </summary>
    public const float MarkSize = 28f;

    /// <summary>Where the picture's area ends, as a fraction of the height from the bottom (the buttons are below).</summary>
    public const float PictureAreaBottom = 0.3f;

    /// <summary>The pages as the template lists them: three about the app, then the push choice.</summary>
    public static readonly AppDescriptionWindow.LocalizeUIDescripsionClass[] DefaultPages =
    [
        new(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription, "Description1"),
        new(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription, "Description2"),
        new(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription, "Description3"),
        new(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.PushNotification, "DescriptionPush"),
    ];

    /// <summary>
    /// Both run without a manager. The push state presses Next once less than there are pages,
    /// three times for four, which stops on the last page; one more press would count as finishing.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("first", o => Window(o).Initialize(null)),
        new("push", o =>
        {
            var window = Window(o);
            window.Initialize(null);
            for (var i = 0; i < DefaultPages.Length - 1; i++) window.OnNextButton();
        }),
    ];

    private static AppDescriptionWindow Window(SceneObject o) =>
        o.GetComponentInChildren<AppDescriptionWindow>(includeInactive: true) ?? throw new InvalidOperationException("no app description window");

    /// <summary>
    /// Returns the root with its parts assigned but no page drawn and no button wired; that waits
    /// for Initialize.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("AppDescriptionWindow", parent);
        Ui.Backdrop(root, "Background", Color.White, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);

        // The picture area takes the swipes; the picture keeps its shape inside it.
        var stage = Ui.Stretched("Stage", wrap);
        // Fully transparent, yet a raycast target, so the whole stage can receive drags and not
        // just the picture.
        stage.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        var drag = stage.AddComponent<DragHelper>();
        // The upper part of any screen; the picture shrinks into it on a short one.
        var area = Ui.Stretched("PictureArea", stage);
        // Raises only the lower edge: in a parent 1920 high the area starts 576 above the bottom.
        area.Rect.AnchorMin = new Vector2(0, PictureAreaBottom);
        var picture = Ui.Image(area, "DescripsionImage", UiPalette.Foam);
        picture.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(912f, 1000f));
        picture.Owner.AddComponent(new ShrinkToFit { Margin = 20f });

        var bottom = Ui.Object("Bottom", wrap);
        bottom.Rect.AnchorMin = new Vector2(0, 0);
        bottom.Rect.AnchorMax = new Vector2(1, 0);
        // With the pivot at the lower edge the column grows upwards as its content gets taller,
        // and its foot stays 40 above the bottom.
        bottom.Rect.Pivot = new Vector2(0.5f, 0);
        bottom.Rect.AnchoredPosition = new Vector2(0, 40f);
        Ui.Column(bottom, 28f, new Padding(84f, 84f, 0f, 0f), fitHeight: true);
        // Anchored 40 above the bottom: shrunk, it still ends below the top of a landscape window.
        bottom.AddComponent(new ShrinkToFit { Margin = 40f });
        var text = Ui.StackedText(bottom, "DescriptionText", TextStyle.Body with { Alignment = HorizontalAlign.Center });

        var marks = Ui.Object("Marks", bottom);
        // Asks for the row's height even when it holds no marks, so a one-page series keeps the
        // same spacing.
        marks.AddComponent(new LayoutElement { MinHeight = MarkSize, PreferredHeight = MarkSize });
        var markRow = Ui.Row(marks, 24f, Padding.None);
        markRow.ChildAlignment = HorizontalAlign.Center;
        // Lives under the wrap and not in the row, and is inactive, so it is neither laid out nor
        // seen as a mark; CreateMark only reads its size.
        var markTemplate = Ui.Image(wrap, "MarkTemplate", UiPalette.Line);
        markTemplate.Rect.SizeDelta = new Vector2(MarkSize);
        markTemplate.Owner.SetActive(false);

        // Next and the notification button are both built, but CheckButtonEnable shows at most one
        // of them, with Skip below it.
        var next = Ui.Button(bottom, "NextButton", ButtonStyle.Primary(), "Next");
        var notification = Ui.Button(bottom, "NotificationButton", ButtonStyle.Primary(), "Turn on notifications");
        var skip = Ui.Button(bottom, "SkipButton", ButtonStyle.Secondary(), "Skip");
        foreach (var b in new[] { next, notification, skip })
            b.Owner.AddComponent(new LayoutElement { MinHeight = 132f, PreferredHeight = 132f });

        // The pages are copied into a new list, so a change to the window's list leaves the shared
        // DefaultPages as it is.
        var window = root.AddComponent(new AppDescriptionWindow
        {
            WrapTransform = wrap.Rect,
            LocalizeUIDescripsionList = [.. DefaultPages],
            DescripsionImage = picture,
            DescriptionText = text,
            NextButton = next,
            SkipButton = skip,
            NotificationButton = notification,
            MarkParent = marks,
            MarkTemplate = markTemplate.Owner,
            DragHelper = drag,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new LocalizeUIClass(AppDescriptionWindow.LocalizeUITypeEnum.NextButton, "AppDescriptionNext"),
                new LocalizeUIClass(AppDescriptionWindow.LocalizeUITypeEnum.SkipButton, "AppDescriptionSkip"),
                new LocalizeUIClass(AppDescriptionWindow.LocalizeUITypeEnum.NotificationButton, "AppDescriptionNotification"),
            ],
        });
        window.SetLocalizeTarget(AppDescriptionWindow.LocalizeUITypeEnum.NextButton, next.Image, fitSize: false, caption: next.Label);
        window.SetLocalizeTarget(AppDescriptionWindow.LocalizeUITypeEnum.SkipButton, skip.Image, fitSize: false, caption: skip.Label);
        window.SetLocalizeTarget(AppDescriptionWindow.LocalizeUITypeEnum.NotificationButton, notification.Image, fitSize: false, caption: notification.Label);
        return root;
    }

    /// <summary>A page mark made from the template: off and on looks, scale 1.</summary>
    internal static MarkHelper CreateMark(SceneObject parent, SceneObject template, int index)
    {
        var mark = Ui.Image(parent, $"Mark{index}", UiPalette.Line);
        mark.Rect.SizeDelta = template.Rect.SizeDelta;
        mark.Owner.AddComponent(new LayoutElement { MinWidth = MarkSize, PreferredWidth = MarkSize, MinHeight = MarkSize, PreferredHeight = MarkSize });
        var on = Ui.Image(mark.Owner, "On", UiPalette.Sea);
        var off = Ui.Image(mark.Owner, "Off", UiPalette.Line);
        // Both looks start hidden; the SetMark call in ShowPage, which follows the making of the
        // marks, chooses between them.
        on.Owner.SetActive(false);
        off.Owner.SetActive(false);
        return mark.Owner.AddComponent(new MarkHelper { TargetImage = mark, MarkOn = on, MarkOff = off });
    }
}
