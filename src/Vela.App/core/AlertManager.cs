using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Shows the app's alert dialogs with one or two buttons and routes the press back to a callback. The desktop
/// has no native dialog, so the in-app dialog serves, with the same callbacks. Only one pair of callbacks is
/// held: a new dialog replaces the previous one's.
/// </summary>
public sealed class AlertManager : SingletonComponent<AlertManager>
{
    private Action? _positiveCallback;
    private Action? _negativeCallback;
    private long _backAnsweredFrame = -1;
    private bool _dialogRequested;
    private EngineLoop? _backSource;

    private SceneObject? _editorObject;
    private Text? _titleText;
    private Text? _messageText;
    private Button? _onceButton;
    private Text? _onceText;
    private Button? _positiveButton;
    private Text? _positiveText;
    private Button? _negativeButton;
    private Text? _negativeText;

    public SceneObject? EditorObject { get => _editorObject; set => _editorObject = value; }
    public Text? TitleText { get => _titleText; set => _titleText = value; }
    public Text? MessageText { get => _messageText; set => _messageText = value; }
    public Button? OnceButton { get => _onceButton; set => _onceButton = value; }
    public Text? OnceText { get => _onceText; set => _onceText = value; }
    public Button? PositiveButton { get => _positiveButton; set => _positiveButton = value; }
    public Text? PositiveText { get => _positiveText; set => _positiveText = value; }
    public Button? NegativeButton { get => _negativeButton; set => _negativeButton = value; }
    public Text? NegativeText { get => _negativeText; set => _negativeText = value; }

    public bool IsDialogShown => _editorObject is { ActiveSelf: true };

    /// <summary>
    /// True while a dialog is shown and in the frame in which a dialog answered the back key: other back-key
    /// handlers skip the key then (the engine offers every handler the same key, and this one is asked first).
    /// </summary>
    public bool TakesBackKey => IsDialogShown || (Loop is { } loop && _backAnsweredFrame == loop.Clock.FrameCount);

    /// <summary>A one-button dialog.</summary>
    public void OnceDialog(string title, string message, string positiveText, Action? positiveMethod) =>
        Dialog(title, message, positiveText, "", positiveMethod, null);

    /// <summary>A two-button dialog.</summary>
    public void SelectDialog(string title, string message, string positiveText, string negativeText,
        Action? positiveMethod, Action? negativeMethod) =>
        Dialog(title, message, positiveText, negativeText, positiveMethod, negativeMethod);

    /// <summary>Shows a dialog; an empty negative text shows the positive button alone. Either callback may be absent.</summary>
    public void Dialog(string title, string message, string positiveText, string negativeText,
        Action? positiveMethod, Action? negativeMethod)
    {
        _positiveCallback = positiveMethod;
        _negativeCallback = negativeMethod;
        _dialogRequested = true;
        Log.Info($"AlertManager: dialog with {(string.IsNullOrEmpty(negativeText) ? "one button" : "two buttons")}");
        ShowInAppDialog(title ?? "", message ?? "", positiveText ?? "", negativeText ?? "");
    }

    /// <summary>The positive (or only) button was pressed; the text is ignored.</summary>
    public void positiveMethod(string text) => _positiveCallback?.Invoke();

    /// <summary>The negative button was pressed; the text is ignored.</summary>
    public void negativeMethod(string text) => _negativeCallback?.Invoke();

    /// <summary>
    /// The back key while a dialog is shown: it answers the dialog as its negative button would (the only
    /// button of a one-button dialog), so a flow waiting on the answer never stalls. False when no dialog is shown.
    /// </summary>
    public bool HandleBack()
    {
        if (!IsDialogShown) return false;
        _backAnsweredFrame = Loop?.Clock.FrameCount ?? -1;
        if (_negativeButton is { Owner.ActiveSelf: true }) OnNegativePressed();
        else OnPositivePressed();
        return true;
    }

    protected override void OnSingletonAwake()
    {
        _backSource = Engine;
        _backSource.BackPressed += OnBackPressed;
    }

    // Hidden at start unless a dialog was already asked for in the same frame the manager was created.
    protected override void Start()
    {
        if (!_dialogRequested) _editorObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_backSource != null)
            _backSource.BackPressed -= OnBackPressed;
        _backSource = null;
    }

    private void OnBackPressed() => HandleBack();

    private void ShowInAppDialog(string title, string message, string positiveText, string negativeText)
    {
        if (_titleText != null)
        {
            _titleText.Content = title;
            _titleText.Owner.SetActive(title.Length > 0);
        }
        if (_messageText != null) _messageText.Content = message;
        if (_onceText != null) _onceText.Content = positiveText;
        if (_positiveText != null) _positiveText.Content = positiveText;
        if (_negativeText != null) _negativeText.Content = negativeText;

        foreach (var button in new[] { _onceButton, _positiveButton, _negativeButton })
            button?.OnClick.RemoveAllListeners();
        _onceButton?.OnClick.AddListener(OnPositivePressed);
        _positiveButton?.OnClick.AddListener(OnPositivePressed);
        _negativeButton?.OnClick.AddListener(OnNegativePressed);

        _editorObject?.SetActive(true);
        _editorObject?.SetAsLastSibling();
        foreach (var button in new[] { _onceButton, _positiveButton, _negativeButton })
            button?.Owner.SetActive(false);
        if (negativeText.Length == 0) _onceButton?.Owner.SetActive(true);
        else
        {
            _positiveButton?.Owner.SetActive(true);
            _negativeButton?.Owner.SetActive(true);
        }
    }

    // Hidden before the callback runs, so a callback that opens the next dialog keeps it on screen.
    private void OnPositivePressed()
    {
        _editorObject?.SetActive(false);
        positiveMethod("");
    }

    private void OnNegativePressed()
    {
        _editorObject?.SetActive(false);
        negativeMethod("");
    }
}
