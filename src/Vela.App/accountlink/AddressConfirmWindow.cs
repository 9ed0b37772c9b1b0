/*
 * Carries an address from the input field through two backend calls to the next view of the
 * account link flow. Initialize wires the field and buttons, and Reset prepares the window from
 * the address the manager holds. The field commits into _inputString when an edit ends, and
 * OnNextButton works from that string, not from the text on display. From there the address lives
 * in the manager's AddressString, outside this window's own state.
 */
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Asks for the mail address to link and asks the backend whether it already belongs to a member: a known
/// address goes on to its password, a new one to choosing a password.
/// </summary>
public sealed class AddressConfirmWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, Description = 1, Placeholder = 2, NextButton = 3, CancelButton = 4 }

    private RectTransform? _descriptionRect;
    private Image? _descriptionImage;
    private InputField? _addressInputField;
    private Image? _placeholderImage;
    private Button? _nextButton;
    private Button? _cancelButton;
    private Text? _errorText;
    private string _inputString = "";

    // Parts of the template.
    public RectTransform? DescriptionRect { get => _descriptionRect; set => _descriptionRect = value; }
    public Image? DescriptionImage { get => _descriptionImage; set => _descriptionImage = value; }
    public InputField? AddressInputField { get => _addressInputField; set => _addressInputField = value; }
    public Image? PlaceholderImage { get => _placeholderImage; set => _placeholderImage = value; }
    public Button? NextButton { get => _nextButton; set => _nextButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public Text? ErrorText { get => _errorText; set => _errorText = value; }

    /// <summary>The address as the field last committed it (at the end of an edit).</summary>
    public string InputString => _inputString;

    /// <summary>
    /// Run this once per window: each call adds another set of listeners, so after a second call
    /// one press of Next would run OnNextButton twice.
    /// </summary>
    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        if (_errorText != null) _errorText.Content = Text("ConfigAccountLinkAddressConfirmError");
        FollowHeight(_descriptionRect, _descriptionImage);
        MailAddressInput.MakeAddressField(_addressInputField, editable: true);
        if (_addressInputField != null)
        {
            _addressInputField.OnValueChanged.AddListener(text => SetPlaceholder(_placeholderImage, text));
            _addressInputField.OnEndEdit.AddListener(text => _inputString = text ?? "");
        }
        _nextButton?.OnClick.AddListener(OnNextButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
    }

    public void Reset()
    {
        _inputString = "";
        var address = _accountLinkManager?.AddressString ?? "";
        // Set without notifying, so the OnValueChanged listener does not run and the placeholder
        // has to be updated by hand afterwards.
        _addressInputField?.SetTextWithoutNotify(address);
        SetPlaceholder(_placeholderImage, address);
        _errorText?.Owner.SetActive(false);
    }

    public void OnNextButton()
    {
        if (_accountLinkManager is not { } manager) return;
        // An empty string stops here, before the manager's address is touched or a request goes
        // out; Reset hides the error again.
        if (_inputString.Length == 0)
        {
            _errorText?.Owner.SetActive(true);
            return;
        }
        if (ApiManager.Instance is not { } api) return;
        manager.AddressString = _inputString;
        SceneNavigator.Instance?.LoadIconShow();
        // The address check sits in the login's success callback, so it is sent only after the
        // login has succeeded.
        api.ApiRequestUsersLoginApp(UtilityFunction.Instance.GetStoredLoginId(), () =>
            api.ApiRequestUsersEmail(manager.AddressString, () =>
            {
                SceneNavigator.Instance?.LoadIconHide();
                var keeper = api.UsersEmailKeeper;
                // The backend's form of the address is the one sent from here on.
                manager.AddressString = keeper.mEmail;
                // Switch views only after AddressString is replaced, so that a view reading it on
                // opening gets the backend's form.
                manager.SetView(keeper.mIsExist ? AccountLinkManager.ViewEnumType.AddressLogin : AccountLinkManager.ViewEnumType.AddressRegist);
            }, null), null);
    }

    public override void OnCancelButton() => _accountLinkManager?.Close();

    /// <summary>
    /// Null counts as empty: null or "" turns the image on, "a" turns it off.
    /// </summary>
    internal static void SetPlaceholder(Image? placeholder, string? text)
    {
        if (placeholder != null) placeholder.Enabled = string.IsNullOrEmpty(text);
    }
}
