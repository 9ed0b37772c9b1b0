using Vela.Engine;

namespace Vela.App;

/// <summary>Asks the member to confirm linking an account the backend already knows, and links it.</summary>
public sealed class AccountLinkConfirmWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, Description = 1, WarningDescription = 2, CautionDescription = 3, LinkButton = 4, CancelButton = 5 }

    private Image? _descriptionImage;
    private Image? _warningDescriptionImage;
    private Image? _cautionDescriptionImage;
    private Button? _linkButton;
    private Button? _cancelButton;

    // Parts of the template.
    public Image? DescriptionImage { get => _descriptionImage; set => _descriptionImage = value; }
    public Image? WarningDescriptionImage { get => _warningDescriptionImage; set => _warningDescriptionImage = value; }
    public Image? CautionDescriptionImage { get => _cautionDescriptionImage; set => _cautionDescriptionImage = value; }
    public Button? LinkButton { get => _linkButton; set => _linkButton = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }

    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        // Each description is fitted to the whole window's width.
        foreach (var image in new[] { _descriptionImage, _warningDescriptionImage, _cautionDescriptionImage })
            if (image?.Rect.Parent is { } parent) FollowHeight(parent, image);
        _linkButton?.OnClick.AddListener(OnLinkButton);
        _cancelButton?.OnClick.AddListener(OnCancelButton);
    }

    public void Reset() { }

    /// <summary>Links with the manager's token; a registration that is not complete leaves this window under the popup.</summary>
    public void OnLinkButton() => _accountLinkManager?.RunLinkChain(_accountLinkManager.TokenString, null);

    public override void OnCancelButton() => _accountLinkManager?.Close();
}
