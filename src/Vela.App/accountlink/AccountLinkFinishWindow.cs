/*
 * Closes a successful link flow: AccountLinkManager activates this window for its LinkFinish view,
 * and both OK and cancel call the manager's Close, which hides the flow's windows and runs the
 * opener's callback.
 */
using Vela.Engine;

namespace Vela.App;

/// <summary>Tells the member the link is made.</summary>
public sealed class AccountLinkFinishWindow : AccountLinkWindowBase
{
    public enum LocalizeUITypeEnum { None = 0, Description = 1, OkButton = 2 }

    private Image? _descriptionImage;
    private Button? _okButton;

    // Parts of the template.
    public Image? DescriptionImage { get => _descriptionImage; set => _descriptionImage = value; }
    public Button? OkButton { get => _okButton; set => _okButton = value; }

    /// <summary>
    /// The template's parts must be set before this runs, since a missing image or button is
    /// skipped silently.
    /// </summary>
    public override void Initialize(AccountLinkManager manager, Canvas? canvas)
    {
        base.Initialize(manager, canvas);
        if (_descriptionImage?.Rect.Parent is { } parent) FollowHeight(parent, _descriptionImage);
        _okButton?.OnClick.AddListener(OnOkButton);
    }

    public void Reset() { }

    public void OnOkButton() => _accountLinkManager?.Close();

    public override void OnCancelButton() => OnOkButton();
}
