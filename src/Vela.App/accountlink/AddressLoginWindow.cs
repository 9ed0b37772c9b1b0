/*
 * Asks for the password of an address the flow already holds and, on a match, passes the backend's
 * token on to the confirmation view. Initialize prepares the fields and attaches the handlers,
 * then Reset fills in the manager's address and clears what an earlier visit left. The password is
 * copied out of its field when an edit ends, and OnLoginButton works from that copy alone.
 * Address, password and token travel between views through the shared AccountLinkManager, not
 * through this window.
 */
using com.ombel.tarvik;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The password of a mail address that already belongs to a member: when it matches, the backend's link token
/// goes on to the link confirmation.
/// </summary>
public sealed class AddressLoginWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, AddressDescription = 1, PasswordDescription = 2, PasswordPlaceholder = 3, LoginButton = 4, CancelButton = 5,
        PasswordForgetButton = 6,
    }

    private RectTransform? _addressDescriptionRect;
    private Image? _addressDescriptionImage;
    private InputField? _addressInputField;
    private RectTransform? _passwordDescriptionRect;
    private Image? _passwordDescriptionImage;
    private InputField? _passwordInputField;
    private Image? _passwordPlaceholderImage;
    private Button? _loginButton;
    private Button? _cancelButton;
    private Text? _errorText;
    private Button? _passwordForgetButton;
    private RectTransform? _passwordForgetButtonParentRect;
    /// <summary>
    /// The password as it stood when the last edit ended; only the end-of-edit handler and Reset
    /// write it.
    /// </summary>
    private string _inputString = "";

    // Parts of the template.
    public RectTransform? AddressDescriptionRect { get => _addressDescriptionRect; set => _addressDescriptionRect = value; }
    public Image? AddressDescriptionImage { get => _addressDescriptionImage; set => _addressDescriptionImage = value; }
    public InputField? AddressInputField { get => _addressInputField; set => _addressInputField = value; }
    public RectTransform? PasswordDescriptionRect { get => _passwordDescriptionRect; set => _passwordDescriptionRect = value; }
    public Image? PasswordDescriptionImage { get => _passwordDescriptionImage; set => _passwordDescriptionImage = value; }
    public InputField? PasswordInputField { get => _passwordInputField; set => _passwordInputField = value; }
    public Image? PasswordPlaceholderImage { get => _passwordPlaceholderImage; set => _passwordPlaceholderImage = value; }
    public Button? LoginButton { get => _loginButton; set => _loginButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Text? ErrorText { get => _errorText; set => _errorText = value; }
    public Button? PasswordForgetButton { get => _passwordForgetButton; set => _passwordForgetButton = value; }
    public RectTransform? PasswordForgetButtonParentRect { get => _passwordForgetButtonParentRect; set => _passwordForgetButtonParentRect = value; }

    public string InputString => _inputString;

    /// <summary>
    /// Meant to run once per window, since each call adds its listeners on top of those already
    /// there. The address field ends up empty and read-only here, so Reset has to follow to show
    /// the address.
    /// </summary>
    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        if (_errorText != null) _errorText.Content = "";
        FollowHeight(_addressDescriptionRect, _addressDescriptionImage);
        FollowHeight(_passwordDescriptionRect, _passwordDescriptionImage);
        // The picture is looked up on the button's own object; without a button or an Image there,
        // no height is followed.
        if (_passwordForgetButton?.Owner.GetComponent<Image>() is { } forget) FollowHeight(_passwordForgetButtonParentRect, forget);
        MailAddressInput.MakeAddressField(_addressInputField, editable: false);
        MailAddressInput.MakePasswordField(_passwordInputField);
        if (_passwordInputField != null)
        {
            _passwordInputField.OnValueChanged.AddListener(text => AddressConfirmWindow.SetPlaceholder(_passwordPlaceholderImage, text));
            _passwordInputField.OnEndEdit.AddListener(text => _inputString = text ?? "");
        }
        _loginButton?.OnClick.AddListener(OnLoginButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
        _passwordForgetButton?.OnClick.AddListener(OnPasswordForgetButton);
    }

    public void Reset()
    {
        _inputString = "";
        _addressInputField?.SetTextWithoutNotify(_accountLinkManager?.AddressString ?? "");
        _passwordInputField?.SetTextWithoutNotify("");
        // The field was emptied without notifying its listeners, so the placeholder has to be
        // brought in line by hand.
        AddressConfirmWindow.SetPlaceholder(_passwordPlaceholderImage, "");
        if (_errorText != null) _errorText.Content = "";
    }

    public void OnLoginButton()
    {
        if (_accountLinkManager is not { } manager) return;
        if (_inputString.Length == 0)
        {
            if (_errorText != null) _errorText.Content = Text("ConfigAccountLinkAddressLoginPasswordError");
            return;
        }
        if (ApiManager.Instance is not { } api) return;
        manager.PasswordString = _inputString;
        SceneNavigator.Instance?.LoadIconShow();
        // The app login runs first because its session cookie goes along with the password check,
        // which starts only from the login's success callback. Address and password are read from
        // the manager at that later moment, so they must stay set until then.
        api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
            api.ApiRequestUsersEmailPassword(manager.AddressString, manager.PasswordString, () =>
            {
                SceneNavigator.Instance?.LoadIconHide();
                var keeper = api.UsersEmailPasswordKeeper;
                // An answered request can still mean a wrong password: the success callback runs
                // either way, and mIsMatch tells the two apart. A mismatch leaves the window open
                // with the typed password kept, so the member can correct it.
                if (keeper.mIsMatch)
                {
                    // Stored before the view changes, so the token is in place when the
                    // confirmation opens.
                    manager.TokenString = keeper.mToken;
                    manager.SetView(AccountLinkManager.ViewEnumType.LinkConfirm);
                    return;
                }
                if (_errorText != null) _errorText.Content = Text("ConfigAccountLinkAddressLoginErrorPassword");
            }, null), null);
    }

    public void OnPasswordForgetButton() => SystemBrowserAccess.Current.Open(UtilityFunction.Instance.GetPasswordForgetUrl());

    public override void OnCancelButton() => _accountLinkManager?.Close();
}
