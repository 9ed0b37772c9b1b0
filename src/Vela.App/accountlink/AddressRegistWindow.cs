/*
 * Takes a password twice for an address the flow already holds and asks the backend to send the
 * temporary registration mail. Initialize attaches the handlers and Reset gives a visit its clean
 * start; after that, a finished edit passes through EndEdit, which cleans the text, and
 * UpdateRegistButton, which decides whether the button can be pressed. OnRegistButton compares the
 * two kept strings, then chains three requests: nonce, app login, mail. Success stores the
 * returned URL in the shared AccountLinkManager and moves to the temporary-address view, while
 * refused input is reported with this window still open.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// A password for a new mail address: the backend sends the temporary registration mail and the flow goes on to
/// the page where the member enters the mail's code.
/// </summary>
public sealed class AddressRegistWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, AddressDescription = 1, PasswordDescription = 2, PasswordPlaceholder = 3, PasswordConfirmPlaceholder = 4,
        RegistButton = 5, CancelButton = 6, PasswordCaution0 = 7, PasswordCaution1 = 8,
    }

    /// <summary>
    /// Counted after spaces and line breaks are gone: "abcd efg" is 8 characters typed but 7 kept,
    /// which leaves the button disabled.
    /// </summary>
    public const int PasswordMinLength = 8;

    private RectTransform? _addressDescriptionRect;
    private Image? _addressDescriptionImage;
    private InputField? _addressInputField;
    private RectTransform? _passwordDescriptionRect;
    private Image? _passwordDescriptionImage;
    private RectTransform? _passwordCaution0Rect;
    private Image? _passwordCaution0Image;
    private RectTransform? _passwordCaution1Rect;
    private Image? _passwordCaution1Image;
    private InputField? _passwordInputField;
    private Image? _passwordPlaceholderImage;
    private InputField? _passwordConfirmInputField;
    private Image? _passwordConfirmPlaceholderImage;
    private Button? _registButton;
    private Button? _cancelButton;
    private Text? _errorText;
    /// <summary>
    /// This string and the next hold the stripped text of the last finished edit, not what is being
    /// typed; the checks and the request use them rather than the fields.
    /// </summary>
    private string _inputString = "";
    private string _inputConfirmString = "";

    // Parts of the template.
    public RectTransform? AddressDescriptionRect { get => _addressDescriptionRect; set => _addressDescriptionRect = value; }
    public Image? AddressDescriptionImage { get => _addressDescriptionImage; set => _addressDescriptionImage = value; }
    public InputField? AddressInputField { get => _addressInputField; set => _addressInputField = value; }
    public RectTransform? PasswordDescriptionRect { get => _passwordDescriptionRect; set => _passwordDescriptionRect = value; }
    public Image? PasswordDescriptionImage { get => _passwordDescriptionImage; set => _passwordDescriptionImage = value; }
    public RectTransform? PasswordCaution0Rect { get => _passwordCaution0Rect; set => _passwordCaution0Rect = value; }
    public Image? PasswordCaution0Image { get => _passwordCaution0Image; set => _passwordCaution0Image = value; }
    public RectTransform? PasswordCaution1Rect { get => _passwordCaution1Rect; set => _passwordCaution1Rect = value; }
    public Image? PasswordCaution1Image { get => _passwordCaution1Image; set => _passwordCaution1Image = value; }
    public InputField? PasswordInputField { get => _passwordInputField; set => _passwordInputField = value; }
    public Image? PasswordPlaceholderImage { get => _passwordPlaceholderImage; set => _passwordPlaceholderImage = value; }
    public InputField? PasswordConfirmInputField { get => _passwordConfirmInputField; set => _passwordConfirmInputField = value; }
    public Image? PasswordConfirmPlaceholderImage { get => _passwordConfirmPlaceholderImage; set => _passwordConfirmPlaceholderImage = value; }
    public Button? RegistButton { get => _registButton; set => _registButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Text? ErrorText { get => _errorText; set => _errorText = value; }

    public string InputString => _inputString;
    public string InputConfirmString => _inputConfirmString;

    /// <summary>
    /// Reset is needed afterwards: it puts the address into the field that is emptied here and
    /// gives the button its first state. A second call would attach the handlers again, and one
    /// press would then start the request chain twice.
    /// </summary>
    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        if (_errorText != null) _errorText.Content = "";
        FollowHeight(_addressDescriptionRect, _addressDescriptionImage);
        FollowHeight(_passwordDescriptionRect, _passwordDescriptionImage);
        FollowHeight(_passwordCaution0Rect, _passwordCaution0Image);
        FollowHeight(_passwordCaution1Rect, _passwordCaution1Image);
        MailAddressInput.MakeAddressField(_addressInputField, editable: false);
        MailAddressInput.MakePasswordField(_passwordInputField);
        MailAddressInput.MakePasswordField(_passwordConfirmInputField);
        if (_passwordInputField is { } password)
        {
            password.OnValueChanged.AddListener(text => AddressConfirmWindow.SetPlaceholder(_passwordPlaceholderImage, text));
            password.OnEndEdit.AddListener(text =>
            {
                _inputString = EndEdit(password, _passwordPlaceholderImage, text);
                UpdateRegistButton();
            });
        }
        if (_passwordConfirmInputField is { } confirm)
        {
            confirm.OnValueChanged.AddListener(text => AddressConfirmWindow.SetPlaceholder(_passwordConfirmPlaceholderImage, text));
            confirm.OnEndEdit.AddListener(text =>
            {
                _inputConfirmString = EndEdit(confirm, _passwordConfirmPlaceholderImage, text);
                UpdateRegistButton();
            });
        }
        _registButton?.OnClick.AddListener(OnRegistButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
    }

    public void Reset()
    {
        _inputString = "";
        _inputConfirmString = "";
        ClearFields();
        if (_errorText != null) _errorText.Content = "";
        UpdateRegistButton();
    }

    /// <summary>The register button is usable while both passwords have at least 8 characters.</summary>
    public void UpdateRegistButton()
    {
        // Equality is not part of this test: 8 and 9 characters enable the button although the
        // texts must differ, and OnRegistButton reports that on the press. With 8 and 7 it stays
        // disabled.
        if (_registButton != null)
            _registButton.Interactable = _inputString.Length >= PasswordMinLength && _inputConfirmString.Length >= PasswordMinLength;
    }

    /// <summary>Spaces and line breaks never belong to a password: they leave the field when an edit ends.</summary>
    public static string StripPassword(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal);

    public void OnRegistButton()
    {
        if (_accountLinkManager is not { } manager) return;
        // Can be reached with empty strings, because the mismatch branch below clears them and
        // leaves the button enabled.
        if (_inputString.Length == 0 || _inputConfirmString.Length == 0)
        {
            SetError("ConfigAccountLinkAddressLoginPasswordError");
            return;
        }
        // The ordinal comparison makes case count: "Password" and "password" do not match. Both
        // entries are then dropped and have to be typed again.
        if (!string.Equals(_inputString, _inputConfirmString, StringComparison.Ordinal))
        {
            // ClearFields leaves the error text alone, so this message stays visible over the
            // emptied fields; Reset would wipe it.
            SetError("ConfigAccountLinkAddressRegistErrorPasswordMatch");
            _inputString = "";
            _inputConfirmString = "";
            // The button keeps its state until the next edit ends.
            ClearFields();
            return;
        }
        if (ApiManager.Instance is not { } api) return;
        manager.PasswordString = _inputString;
        SceneNavigator.Instance?.LoadIconShow();
        // Each request starts from the success callback of the one before. The nonce is copied
        // from its keeper as soon as it arrives and goes out with the mail request, after the app
        // login has set up the session.
        api.ApiRequestAppNonce(() =>
        {
            var nonce = api.AppNonceKeeper.mNonce;
            api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
                api.ApiRequestUsersEmailSendTmpRegist(manager.AddressString, manager.PasswordString, nonce,
                    UtilityFunction.Instance.GetLanguageTypePathName(), "", EmailSendTempRegist.Config,
                    callBackSuccess: () =>
                    {
                        SceneNavigator.Instance?.LoadIconHide();
                        // Saved before the view changes, so the URL is in place when the next page
                        // opens.
                        manager.EmailTempRegistUrl = api.UsersEmailSendTmpRegistKeeper.mDecodeUrl;
                        manager.SetView(AccountLinkManager.ViewEnumType.AddressTemporary);
                    },
                    callBackFailure: null,
                    callBackIllegalEmail: () =>
                    {
                        SceneNavigator.Instance?.LoadIconHide();
                        SetError("IllegalEmailAdressError");
                    },
                    callBackLinkedEmail: () =>
                    {
                        SceneNavigator.Instance?.LoadIconHide();
                        SetError("ConfigAccountLinkAddressRegistErrorAddressRegistered");
                    },
                    callBackIllegalPassword: () =>
                    {
                        SceneNavigator.Instance?.LoadIconHide();
                        // This refusal comes as a dialog, while the two address errors go to the
                        // window's error text. The kept passwords are unchanged, so the member can
                        // edit them.
                        AlertManager.Instance?.OnceDialog("", Text("IllegalPasswordError"), Text("ButtonOK"), null);
                    },
                    callBackInvalidSession: null,
                    callBackInvalidNonce: null), null);
        }, null);
    }

    public override void OnCancelButton() => _accountLinkManager?.Close();

    /// <summary>
    /// Returns the text to keep and makes the field show the same: "ab cd" followed by a line break
    /// becomes "abcd", null becomes "", and a tab stays. The text is written back without notifying
    /// the listeners, so the placeholder is updated explicitly.
    /// </summary>
    private static string EndEdit(InputField field, Image? placeholder, string? text)
    {
        var kept = StripPassword(text);
        field.SetTextWithoutNotify(kept);
        AddressConfirmWindow.SetPlaceholder(placeholder, kept);
        return kept;
    }

    /// <summary>
    /// Touches only what is on screen: callers empty the two kept strings themselves, or the old
    /// passwords would still count. Without a manager the address shows as empty.
    /// </summary>
    private void ClearFields()
    {
        _addressInputField?.SetTextWithoutNotify(_accountLinkManager?.AddressString ?? "");
        _passwordInputField?.SetTextWithoutNotify("");
        _passwordConfirmInputField?.SetTextWithoutNotify("");
        AddressConfirmWindow.SetPlaceholder(_passwordPlaceholderImage, "");
        AddressConfirmWindow.SetPlaceholder(_passwordConfirmPlaceholderImage, "");
    }

    /// <summary>
    /// Takes the key of a localized text, not the message itself; without an error text in the
    /// template it does nothing.
    /// </summary>
    private void SetError(string key)
    {
        if (_errorText != null) _errorText.Content = Text(key);
    }
}
