using com.ombel.tarvik;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Asks a user who chose not to register to confirm it: without an account nothing can be restored later.
/// </summary>
public sealed class GuestRegistCautionPopup : TutorialPopupBase
{
    public enum LocalizeUITypeEnum { None = 0, NextButton = 1, CancelButton = 2, CloseButton = 3 }

    private Text? _explanationText0;
    private Text? _explanationText1;
    private Button? _nextButton;
    private Button? _cancelButton;
    private Button? _closeButton;

    public Text? ExplanationText0 { get => _explanationText0; set => _explanationText0 = value; }
    public Text? ExplanationText1 { get => _explanationText1; set => _explanationText1 = value; }
    public Button? NextButton { get => _nextButton; set => _nextButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        var utility = UtilityFunction.Instance;
        if (_explanationText0 != null) _explanationText0.Content = utility.GetLocalizeText("TutorialGuestRegistCautionPopupExplanation0");
        if (_explanationText1 != null) _explanationText1.Content = utility.GetLocalizeText("TutorialGuestRegistCautionPopupExplanation1");
        _nextButton?.OnClick.AddListener(OnNextButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
        _closeButton?.OnClick.AddListener(OnCancelButton);
    }

    /// <summary>The popup deactivates itself once it has finished closing.</summary>
    public override void Reset() => Reset(null, null, null, () => SetActive(false));

    public void OnNextButton() => _manager?.NextGuestRegistCautionPopup(Close);

    public void OnCancelButton() => _manager?.BackGuestRegistCautionPopup(Close);

    protected override void OnBackKeyDown() => OnCancelButton();
}

/// <summary>
/// Tells a user under 16 that registering is not offered; OK goes on without an account (the tutorial ends).
/// </summary>
public sealed class RegistNgPopup : TutorialPopupBase
{
    public enum LocalizeUITypeEnum { None = 0, ExplanationText = 1, OkButton = 2, CancelButton = 3, CloseButton = 4 }

    private Button? _okButton;
    private Button? _cancelButton;
    private Button? _closeButton;

    public Button? OkButton { get => _okButton; set => _okButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        _okButton?.OnClick.AddListener(OnOkButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
        _closeButton?.OnClick.AddListener(OnCancelButton);
    }

    public override void Reset() => Reset(null, null, null, () => SetActive(false));

    public void OnOkButton() => _manager?.NextRegistNgPopup(Close);

    public void OnCancelButton() => _manager?.BackRegistNgPopup(Close);

    protected override void OnBackKeyDown() => OnCancelButton();
}

/// <summary>
/// Shown over whatever is on screen when the backend says the account's registration was never completed:
/// the login button opens the site's login page in the system browser. Made on demand, one at a time, and
/// destroyed when it has closed.
/// </summary>
public sealed class NotRegistCompletePopup : PopupWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, LoginButton = 1, CancelButton = 2, CloseButton = 3 }

    private static NotRegistCompletePopup? _instance;
    private Action? _closeCallback;
    private Action? _backHandler;
    private Text? _explanationText;
    private Button? _loginButton;
    private Button? _cancelButton;
    private Button? _closeButton;

    /// <summary>The popup on screen, if any.</summary>
    public static NotRegistCompletePopup? Current =>
        _instance is { IsDestroyed: false } p && ReferenceEquals(p.Loop, EngineLoop.Current) ? p : null;

    public Action? CloseCallback { get => _closeCallback; set => _closeCallback = value; }
    public Text? ExplanationText { get => _explanationText; set => _explanationText = value; }
    public Button? LoginButton { get => _loginButton; set => _loginButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    /// <summary>The one popup: built from its template (and set up) when none exists, else the existing one.</summary>
    public static NotRegistCompletePopup Create()
    {
        if (Current is { } existing) return existing;
        AppTemplates.EnsureRegistered();
        var popup = Templates.Instantiate<NotRegistCompletePopup>(AppTemplates.NotRegistCompletePopup);
        _instance = popup;
        popup.Initialize();
        return popup;
    }

    public override void Initialize()
    {
        SetScreenArea();
        base.Initialize();
        if (_explanationText != null) _explanationText.Content = UtilityFunction.Instance.GetLocalizeText("NotRegistCompletePopupExplanation");
        _loginButton?.OnClick.AddListener(OnLoginButton);
        _cancelButton?.OnClick.AddListener(Close);
        _closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>Once closed, runs <paramref name="closeFinishCallback"/> and removes the popup.</summary>
    public void Reset(Action? closeFinishCallback)
    {
        _closeCallback = closeFinishCallback;
        Reset(null, null, null, () =>
        {
            _closeCallback?.Invoke();
            SetActive(false);
            SceneObject.Destroy(Owner);
        });
    }

    public void OnLoginButton()
    {
        SystemBrowserAccess.Current.Open(UtilityFunction.Instance.GetBrowserLoginUrl());
        Close();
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
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroy();
    }

    private void OnBackKey()
    {
        if (!IsActiveAndEnabled || (AlertManager.HasInstance && AlertManager.Instance is { TakesBackKey: true })) return;
        Close();
    }
}
