using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The comic-style notices that send the user back to the sign-in form: a title picture, a comic panel, the
/// explanation and an OK button. OK and the back key both lead back.
/// </summary>
public abstract class TutorialNoticeWindow : TutorialViewBase
{
    public enum LocalizeUITypeEnum { None = 0, OkButton = 1, ComicTitleImage = 2, ComicFront = 3, ComicBack = 4 }

    private Text? _explanationText;
    private Button? _okButton;

    public Text? ExplanationText { get => _explanationText; set => _explanationText = value; }
    public Button? OkButton { get => _okButton; set => _okButton = value; }

    /// <summary>The text table key of the explanation.</summary>
    public abstract string ExplanationKey { get; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        if (_explanationText != null) _explanationText.Content = LineBreaks(UtilityFunction.Instance.GetLocalizeText(ExplanationKey));
        _okButton?.OnClick.AddListener(OnOkButton);
    }

    /// <summary>Nothing to reset: the notice shows the same each time.</summary>
    public override void Reset() { }

    public abstract void OnOkButton();

    /// <summary>The text table writes a line break as backslash-n.</summary>
    public static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);
}

/// <summary>The address or account already exists: sign in with it instead.</summary>
public sealed class InductionLoginMemberWindow : TutorialNoticeWindow
{
    public override string ExplanationKey => "TutorialInductionLoginText";

    public override void OnOkButton() => _manager?.NextInductionLoginMemberWindow();

    protected override void OnBackKeyDown() => _manager?.BackInductionLoginMemberWindow();
}

/// <summary>The sign-in failed.</summary>
public sealed class LoginErrorWindow : TutorialNoticeWindow
{
    public override string ExplanationKey => "TutorialLoginErrorText";

    public override void OnOkButton() => _manager?.NextLoginErrorWindow();

    protected override void OnBackKeyDown() => _manager?.BackLoginErrorWindow();
}

/// <summary>The password did not match the address; with a link to reset it.</summary>
public sealed class LoginErrorPasswordMissmatchWindow : TutorialNoticeWindow
{
    private Text? _passwordForgetText;
    private Image? _passwordForgetUnderline;
    private Button? _passwordForgetButton;

    public Text? PasswordForgetText { get => _passwordForgetText; set => _passwordForgetText = value; }
    public Image? PasswordForgetUnderline { get => _passwordForgetUnderline; set => _passwordForgetUnderline = value; }
    public Button? PasswordForgetButton { get => _passwordForgetButton; set => _passwordForgetButton = value; }

    public override string ExplanationKey => "TutorialLoginPasswordErrorText";

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        if (_passwordForgetText != null) _passwordForgetText.Content = LineBreaks(UtilityFunction.Instance.GetLocalizeText("TutorialLoginPasswordErrorButton"));
        _passwordForgetButton?.OnClick.AddListener(OnPasswordForgetButton);
        SetUnderlineSize(ApplicationManager.Instance.LanguageType);
    }

    /// <summary>The underline's size for each language's link text; other languages keep the template's.</summary>
    public static System.Numerics.Vector2? UnderlineSize(LanguageType language) => language switch
    {
        LanguageType.ja => new(500, 12),
        LanguageType.en => new(340, 12),
        LanguageType.fr => new(570, 12),
        LanguageType.de => new(530, 12),
        LanguageType.es => new(490, 12),
        _ => null,
    };

    public void SetUnderlineSize(LanguageType language)
    {
        if (_passwordForgetUnderline != null && UnderlineSize(language) is { } size) _passwordForgetUnderline.Rect.SizeDelta = size;
    }

    public void OnPasswordForgetButton() => _manager?.OpenBrowserPasswordForget();

    public override void OnOkButton() => _manager?.NextLoginErrorPasswordMissmatchWindow();

    protected override void OnBackKeyDown() => _manager?.BackLoginErrorPasswordMissmatchWindow();
}
