/*
 * Shows the ban message for the kind of account being linked: AccountLinkManager wires the window
 * once through Initialize, then activates it and calls Reset each time its view becomes
 * LinkErrorBan, and both back and cancel end the flow through the manager's Close.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>Tells the member the link was refused because the other account is banned.</summary>
public sealed class AccountLinkErrorBanWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, BackButton = 1 }

    private Text? _descriptionText;
    private Button? _backButton;

    // Parts of the template.
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public Button? BackButton { get => _backButton; set => _backButton = value; }

    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        if (_descriptionText != null) _descriptionText.Content = "";
        _backButton?.OnClick.AddListener(OnBackButton);
    }

    public void Reset()
    {
        if (_descriptionText == null) return;
        // The link type is read on each showing because it can differ per flow: Mail gets the
        // address text, the four SNS types share one, and None or a missing manager leaves the
        // text empty.
        _descriptionText.Content = _accountLinkManager?.LinkType switch
        {
            AccountLinkTypeEnum.Mail => Text("ConfigAccountLinkErrorBanDescriptionMailAddress"),
            AccountLinkTypeEnum.Facebook or AccountLinkTypeEnum.Twitter or AccountLinkTypeEnum.Google or AccountLinkTypeEnum.Apple =>
                Text("ConfigAccountLinkErrorBanDescriptionSns"),
            _ => "",
        };
    }

    public void OnBackButton() => _accountLinkManager?.Close();

    public override void OnCancelButton() => OnBackButton();
}
