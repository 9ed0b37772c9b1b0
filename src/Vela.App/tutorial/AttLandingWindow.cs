/*
 * Holds the tutorial on an explanation until two things have happened in order: the tracking
 * prompt has answered, and the app has then gained focus. Initialize clears the three flags and
 * wires the buttons; Next requests the prompt, whose callback raises the first flag, and
 * OnApplicationFocus raises the second only after that. Update watches both and tells the tutorial
 * manager to go on, once. The template class builds the view and assigns its parts, and Initialize
 * has to be called on the result.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Explains, before the system asks, why the app would like to track, then triggers the system's prompt; it
/// moves on once the prompt has answered and the app is back in front. Never due on a desktop (no prompt),
/// but built so a system with one finds it ready.
/// </summary>
public sealed class AttLandingWindow : GameWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, NextButton = 1, DescriptionText1 = 2, DescriptionText2 = 3, DetailButton = 4, DialogImage = 5 }

    private TutorialManager? _tutorialManager;
    private Text? _descripsionText1;
    private Text? _descripsionText2;
    private Text? _descripsionText3;
    private Image? _descripsionDialog;
    private UiButton? _nextButton;
    private UiButton? _detailButton;
    /// <summary>
    /// Raised by the prompt's callback, whatever the answer was; the callback passes none on.
    /// </summary>
    private bool _isRequestCallback;
    /// <summary>
    /// Means focus gained after the callback, not whether the app has focus now; losing focus does
    /// not clear it.
    /// </summary>
    private bool _isFocus;
    /// <summary>
    /// Latch that keeps Update from calling the manager again on each later frame.
    /// </summary>
    private bool _isProcessCallback;

    // Parts of the template; set by AttLandingWindowTemplate.
    public Text? DescripsionText1 { get => _descripsionText1; set => _descripsionText1 = value; }
    public Text? DescripsionText2 { get => _descripsionText2; set => _descripsionText2 = value; }
    public Text? DescripsionText3 { get => _descripsionText3; set => _descripsionText3 = value; }
    public Image? DescripsionDialog { get => _descripsionDialog; set => _descripsionDialog = value; }
    public UiButton? NextButton { get => _nextButton; set => _nextButton = value; }
    public UiButton? DetailButton { get => _detailButton; set => _detailButton = value; }

    public bool IsRequestCallback => _isRequestCallback;
    public bool IsFocus => _isFocus;
    public bool IsProcessCallback => _isProcessCallback;

    /// <summary>
    /// Clearing all three flags arms the window again, so it can be used for another round. The
    /// manager may be null, as in the template state: the view is then set up but never moves on.
    /// </summary>
    public void Initialize(TutorialManager? manager)
    {
        _tutorialManager = manager;
        SetScreenArea();
        _isRequestCallback = false;
        _isFocus = false;
        _isProcessCallback = false;
        if (_nextButton != null)
        {
            _nextButton.Button.OnClick.RemoveAllListeners();
            // The callback only raises a flag and leaves the moving on to Update, which also waits
            // for focus. Old listeners are removed first so that a repeated Initialize does not
            // request the prompt twice per press.
            _nextButton.Button.OnClick.AddListener(() => IDFAPlugin.RequestDialogIDFA(() => _isRequestCallback = true));
        }
        if (_detailButton != null)
        {
            _detailButton.Button.OnClick.RemoveAllListeners();
            // Leaves the flags alone, so the window goes on waiting after the details were opened.
            _detailButton.Button.OnClick.AddListener(() => _tutorialManager?.OpenBrowserAttTrackingdetail());
        }
        // Depends on the app's language, not the viewer's region, and is decided only here; a
        // later change of language needs another Initialize.
        _descripsionText3?.Owner.SetActive(ApplicationManager.Instance.LanguageType == LanguageType.ja);
    }

    public void Reset() { }

    protected override void OnApplicationFocus(bool focused)
    {
        // Focus events before the callback are ignored, including the one that may come with the
        // app's start.
        if (focused && _isRequestCallback) _isFocus = true;
    }

    // Once per scene load: after the prompt answered and the app came back to the front.
    protected override void Update()
    {
        if (_isProcessCallback || !_isFocus || !_isRequestCallback) return;
        // Set before the call, so that the manager is called no more than once per Initialize
        // whatever happens inside it.
        _isProcessCallback = true;
        _tutorialManager?.NextAttLandingWindow();
    }
}

/// <summary>The tracking-permission landing: three explanations, a picture of the system prompt, the go-on and details buttons.</summary>
public static class AttLandingWindowTemplate
{
    public static readonly TemplateState[] States =
    [
        new("default", o => (o.GetComponentInChildren<AttLandingWindow>(includeInactive: true)
            ?? throw new InvalidOperationException("no landing window")).Initialize(null)),
    ];

    /// <summary>
    /// Returns the view with its parts assigned but its buttons not yet wired; Initialize does
    /// that.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Canvas("AttLandingWindow", parent);
        Ui.Backdrop(root, "Background", UiPalette.Foam, catchesPresses: true);
        var wrap = Ui.Stretched("Wrap", root);
        var panel = Ui.Object("Panel", wrap);
        // The height of 0 is only a start: the column below fits it to the content, and
        // ShrinkToFit deals with screens too small for the result.
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1080f, 0f));
        Ui.Column(panel, 36f, new Padding(90f, 90f, 60f, 60f), fitHeight: true);
        panel.AddComponent(new ShrinkToFit { Margin = 20f });
        var text1 = Ui.StackedText(panel, "DescripsionText1", TextStyle.Title with { Alignment = HorizontalAlign.Center },
            "Allow tracking?");
        var text2 = Ui.StackedText(panel, "DescripsionText2", TextStyle.Body,
            "The app asks next whether it may use your activity to show you news and offers that suit you.");
        var text3 = Ui.StackedText(panel, "DescripsionText3", TextStyle.Caption, "You can change this at any time in Settings.");
        var dialog = Ui.Image(panel, "DescripsionDialog", UiPalette.White);
        dialog.Owner.AddComponent(new LayoutElement { MinHeight = 420f, PreferredHeight = 420f });
        var next = Ui.Button(panel, "NextButton", ButtonStyle.Primary(), "Next");
        var detail = Ui.Button(panel, "DetailButton", ButtonStyle.Secondary(), "Details");
        foreach (var b in new[] { next, detail }) b.Owner.AddComponent(new LayoutElement { MinHeight = 132f, PreferredHeight = 132f });

        var window = root.AddComponent(new AttLandingWindow
        {
            WrapTransform = wrap.Rect,
            DescripsionText1 = text1,
            DescripsionText2 = text2,
            DescripsionText3 = text3,
            DescripsionDialog = dialog,
            NextButton = next,
            DetailButton = detail,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList = [new LocalizeUIClass(AttLandingWindow.LocalizeUITypeEnum.NextButton, "AttLandingNext")],
        });
        // Next is the one button given a localized picture here; the enum's other values have no
        // entry in LocalizeImageList, so a target for one of them needs an entry too.
        window.SetLocalizeTarget(AttLandingWindow.LocalizeUITypeEnum.NextButton, next.Image, fitSize: false, caption: next.Label);
        return root;
    }
}
