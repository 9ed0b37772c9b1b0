/*
 * Gathers a new member's registration choice and passes it to the ITutorialNavigator, which does
 * the account work. Initialize attaches the button handlers and watches the three input fields;
 * each edit refreshes that field's placeholder and re-evaluates the mail button. The input is
 * checked in two stages: CanRegist decides whether the button can be pressed, and PasswordsMatch
 * is asked only on the press. Reset empties the form through the same field and placeholder pairs
 * that Fields lists.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The registration view: an SNS button for each service, and the mail form (address, password, its
/// confirmation) whose button is enabled once an address and two passwords of at least 8 characters are typed.
/// </summary>
public sealed class RegistMemberWindow : TutorialViewBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, TwitterButton = 1, FacebookButton = 2, GoogleButton = 3, AppleButton = 4, MailRegistButton = 5,
        BackButton = 6, ComicTitleImage = 7, TitleImage1 = 8, TitleImage2 = 9, ExplanationTextImage1 = 10,
        PlaceholderMail = 11, PlaceholderPassword = 12, PlaceholderPasswordConfirm = 13, ComicFront = 14,
        ComicBack = 15, ExplanationTextImage2 = 16,
    }

    private InputField? _mailInputField;
    private InputField? _passwordInputField;
    private InputField? _passwordConfirmInputField;
    private UpdatePlaceholderImage? _mailPlaceholder;
    private UpdatePlaceholderImage? _passwordPlaceholder;
    private UpdatePlaceholderImage? _passwordConfirmPlaceholder;
    private Button? _mailRegistButton;
    private Button? _twitterButton;
    private Button? _facebookButton;
    private Button? _googleButton;
    private Button? _appleButton;
    private Button? _backButton;

    public InputField? MailInputField { get => _mailInputField; set => _mailInputField = value; }
    public InputField? PasswordInputField { get => _passwordInputField; set => _passwordInputField = value; }
    public InputField? PasswordConfirmInputField { get => _passwordConfirmInputField; set => _passwordConfirmInputField = value; }
    public UpdatePlaceholderImage? MailPlaceholder { get => _mailPlaceholder; set => _mailPlaceholder = value; }
    public UpdatePlaceholderImage? PasswordPlaceholder { get => _passwordPlaceholder; set => _passwordPlaceholder = value; }
    public UpdatePlaceholderImage? PasswordConfirmPlaceholder { get => _passwordConfirmPlaceholder; set => _passwordConfirmPlaceholder = value; }
    public Button? MailRegistButton { get => _mailRegistButton; set => _mailRegistButton = value; }
    public Button? TwitterButton { get => _twitterButton; set => _twitterButton = value; }
    public Button? FacebookButton { get => _facebookButton; set => _facebookButton = value; }
    public Button? GoogleButton { get => _googleButton; set => _googleButton = value; }
    public Button? AppleButton { get => _appleButton; set => _appleButton = value; }
    public Button? BackButton { get => _backButton; set => _backButton = value; }

    /// <summary>
    /// Meant to run once, after the parts are assigned: unset parts get no listener, and a second
    /// call would add the listeners again.
    /// </summary>
    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        _twitterButton?.OnClick.AddListener(() => OnSnsLinkButton(AccountLinkTypeEnum.Twitter));
        _facebookButton?.OnClick.AddListener(() => OnSnsLinkButton(AccountLinkTypeEnum.Facebook));
        _googleButton?.OnClick.AddListener(() => OnSnsLinkButton(AccountLinkTypeEnum.Google));
        _appleButton?.OnClick.AddListener(() => OnSnsLinkButton(AccountLinkTypeEnum.Apple));
        _mailRegistButton?.OnClick.AddListener(OnMailRegistButton);
        _backButton?.OnClick.AddListener(OnBackButton);
        Watch(_mailInputField, _mailPlaceholder);
        Watch(_passwordInputField, _passwordPlaceholder);
        Watch(_passwordConfirmInputField, _passwordConfirmPlaceholder);
    }

    public override void Reset()
    {
        ScrollToTop();
        // The texts are cleared without raising OnValueChanged, so the listeners from Watch do not
        // run. Each placeholder is therefore reset here, and the button once after the loop, when
        // all three fields are empty.
        foreach (var (field, placeholder) in Fields())
        {
            field?.SetTextWithoutNotify("");
            placeholder?.SetPlaceholderImage("");
        }
        UpdateMailRegistButton();
    }

    /// <summary>Enabled only with an address and both passwords long enough.</summary>
    public void UpdateMailRegistButton()
    {
        // Equality of the passwords is not part of what enables the button, so two different
        // passwords that are both long enough still leave it pressable; OnMailRegistButton deals
        // with that case.
        if (_mailRegistButton != null)
            _mailRegistButton.Interactable = TutorialInputRules.CanRegist(_mailInputField?.Text, _passwordInputField?.Text, _passwordConfirmInputField?.Text);
    }

    public void OnMailRegistButton()
    {
        // Read once, so the password compared with the confirmation is the same one that is sent.
        // For example, "abcdefgh" and "abcdefgi" both have 8 characters and enable the button, but
        // the press ends in the dialog and no request is made.
        var password = _passwordInputField?.Text ?? "";
        if (!TutorialInputRules.PasswordsMatch(password, _passwordConfirmInputField?.Text))
        {
            // The fields stay as typed so the user can correct one of them.
            AlertManager.Instance?.OnceDialog("", UtilityFunction.Instance.GetLocalizeText("TutorialRegistWindowPasswordMissMatch"),
                UtilityFunction.Instance.GetLocalizeText("ButtonOK"), null);
            return;
        }
        // Only the password goes on; the confirmation has done its work once the two match. An
        // unset mail field is sent as an empty string.
        _manager?.ApiRequestMailRegist(_mailInputField?.Text ?? "", password);
    }

    public void OnSnsLinkButton(AccountLinkTypeEnum accountLinkType)
    {
        // The chosen service is put on the manager and the preferences are saved before
        // navigating, so the step that follows can rely on AccountLinkType. The url argument is
        // left empty on this route.
        if (_manager == null) return;
        _manager.AccountLinkType = accountLinkType;
        PlayerPrefs.Save();
        _manager.NextRegistMemberWindow(accountLinkType, "");
    }

    public void OnBackButton() => _manager?.BackRegistMemberWindow();

    /// <summary>
    /// The back key takes the same route as the on-screen back button.
    /// </summary>
    protected override void OnBackKeyDown() => _manager?.BackRegistMemberWindow();

    /// <summary>
    /// Pairs each field with its own placeholder for Reset. Initialize names the same pairs in its
    /// Watch calls, so a new input has to be added in both places, and to the button's rule if it
    /// should count there.
    /// </summary>
    private IEnumerable<(InputField? Field, UpdatePlaceholderImage? Placeholder)> Fields() =>
    [
        (_mailInputField, _mailPlaceholder),
        (_passwordInputField, _passwordPlaceholder),
        (_passwordConfirmInputField, _passwordConfirmPlaceholder),
    ];

    /// <summary>
    /// The listener holds on to the field's own placeholder, while the button check reads all the
    /// fields again, since an edit to any one of them can change the result.
    /// </summary>
    private void Watch(InputField? field, UpdatePlaceholderImage? placeholder) =>
        field?.OnValueChanged.AddListener(text =>
        {
            placeholder?.SetPlaceholderImage(text);
            UpdateMailRegistButton();
        });
}
