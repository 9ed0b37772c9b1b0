/*
 * Collects a member's sign-in choice and hands it to the ITutorialNavigator; no account request is
 * made here. Initialize ties the buttons and the two input fields to their handlers, and from then
 * on each edit passes through Watch, which refreshes that field's placeholder and the mail button.
 * Reset brings the form back to empty. The parts are nullable and each is skipped when unset, so
 * they have to be assigned before Initialize for their listeners to be attached.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The sign-in view for existing members: an SNS button for each service, and the mail form (address,
/// password) whose button is enabled once an address and a password of at least 8 characters are typed.
/// </summary>
public sealed class LoginMemberWindow : TutorialViewBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, TwitterButton = 1, FacebookButton = 2, GoogleButton = 3, AppleButton = 4, MailLoginButton = 5,
        ComicTitleImage = 6, TitleImage1 = 7, TitleImage2 = 8, PlaceholderMail = 9, PlaceholderPassword = 10,
        PasswordForgetButton = 11, ComicFront = 12, ComicBack = 13, BackButton = 14,
    }

    private InputField? _mailInputField;
    private InputField? _passwordInputField;
    private UpdatePlaceholderImage? _mailPlaceholder;
    private UpdatePlaceholderImage? _passwordPlaceholder;
    private Button? _mailLoginButton;
    private Button? _twitterButton;
    private Button? _facebookButton;
    private Button? _googleButton;
    private Button? _appleButton;
    private Button? _passwordForgetButton;
    private Button? _backButton;

    public InputField? MailInputField { get => _mailInputField; set => _mailInputField = value; }
    public InputField? PasswordInputField { get => _passwordInputField; set => _passwordInputField = value; }
    public UpdatePlaceholderImage? MailPlaceholder { get => _mailPlaceholder; set => _mailPlaceholder = value; }
    public UpdatePlaceholderImage? PasswordPlaceholder { get => _passwordPlaceholder; set => _passwordPlaceholder = value; }
    public Button? MailLoginButton { get => _mailLoginButton; set => _mailLoginButton = value; }
    public Button? TwitterButton { get => _twitterButton; set => _twitterButton = value; }
    public Button? FacebookButton { get => _facebookButton; set => _facebookButton = value; }
    public Button? GoogleButton { get => _googleButton; set => _googleButton = value; }
    public Button? AppleButton { get => _appleButton; set => _appleButton = value; }
    public Button? PasswordForgetButton { get => _passwordForgetButton; set => _passwordForgetButton = value; }
    public Button? BackButton { get => _backButton; set => _backButton = value; }

    /// <summary>
    /// Meant to run once per window: each call adds the listeners again. The base class receives
    /// the manager before any handler is attached.
    /// </summary>
    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        _twitterButton?.OnClick.AddListener(() => OnSnsLoginButton(AccountLinkTypeEnum.Twitter));
        _facebookButton?.OnClick.AddListener(() => OnSnsLoginButton(AccountLinkTypeEnum.Facebook));
        _googleButton?.OnClick.AddListener(() => OnSnsLoginButton(AccountLinkTypeEnum.Google));
        _appleButton?.OnClick.AddListener(() => OnSnsLoginButton(AccountLinkTypeEnum.Apple));
        _mailLoginButton?.OnClick.AddListener(OnMailLoginButton);
        _passwordForgetButton?.OnClick.AddListener(OnPasswordForgetButton);
        _backButton?.OnClick.AddListener(OnBackButton);
        Watch(_mailInputField, _mailPlaceholder);
        Watch(_passwordInputField, _passwordPlaceholder);
    }

    public override void Reset()
    {
        ScrollToTop();
        // Setting the text without notifying bypasses the listeners from Watch, so the
        // placeholders and the mail button are brought up to date by hand below. Without those
        // calls a cleared form would keep the look and the enabled button of the old text.
        _mailInputField?.SetTextWithoutNotify("");
        _passwordInputField?.SetTextWithoutNotify("");
        _mailPlaceholder?.SetPlaceholderImage("");
        _passwordPlaceholder?.SetPlaceholderImage("");
        UpdateMailLoginButton();
    }

    /// <summary>Enabled only with an address and a password long enough.</summary>
    public void UpdateMailLoginButton()
    {
        // An unset field passes null to the rule instead of an empty string.
        if (_mailLoginButton != null)
            _mailLoginButton.Interactable = TutorialInputRules.CanLogin(_mailInputField?.Text, _passwordInputField?.Text);
    }

    /// <summary>
    /// Does not test the input again: the button's Interactable state is what holds back a form
    /// that is too short. An unset field is sent as an empty string.
    /// </summary>
    public void OnMailLoginButton() => _manager?.ApiRequestMailLogin(_mailInputField?.Text ?? "", _passwordInputField?.Text ?? "");

    public void OnSnsLoginButton(AccountLinkTypeEnum accountLinkType)
    {
        // The picked service is stored on the manager and the preferences are saved before the
        // move, so whatever the navigation starts already finds the new AccountLinkType.
        if (_manager == null) return;
        _manager.AccountLinkType = accountLinkType;
        PlayerPrefs.Save();
        _manager.NextLoginMemberWindow(accountLinkType);
    }

    public void OnPasswordForgetButton() => _manager?.OpenBrowserPasswordForget();

    public void OnBackButton() => _manager?.BackLoginMemberWindow();

    protected override void OnBackKeyDown() => _manager?.BackLoginMemberWindow();

    /// <summary>
    /// Joins one field to its own placeholder but to the shared button check, because the button
    /// depends on both fields. The placeholder gets the new text as the event's argument, while
    /// UpdateMailLoginButton reads the fields themselves.
    /// </summary>
    private void Watch(InputField? field, UpdatePlaceholderImage? placeholder) =>
        field?.OnValueChanged.AddListener(text =>
        {
            placeholder?.SetPlaceholderImage(text);
            UpdateMailLoginButton();
        });
}
