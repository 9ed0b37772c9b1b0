using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The agreement part both consent popups share: the links to the terms, the privacy policy and (in Japan)
/// the global consent, the box that must be ticked, and the start button that is enabled exactly while it is.
/// </summary>
public sealed class ConsentBox
{
    private bool _isCheck;

    public Button? CheckButton { get; set; }
    /// <summary>The box picture, and its two faces: ticked and not.</summary>
    public Image? CheckButtonImage { get; set; }
    public SceneObject? CheckOnImage { get; set; }
    public SceneObject? CheckOffImage { get; set; }
    public Button? StartButton { get; set; }
    public Button? TermOfServiceButton { get; set; }
    public Button? PrivacyPolicyButton { get; set; }
    public Button? GlobalConsentButton { get; set; }
    public Button? CloseButton { get; set; }

    public bool IsCheck => _isCheck;

    public void Wire(ITutorialNavigator manager)
    {
        CheckButton?.OnClick.AddListener(OnCheckButton);
        TermOfServiceButton?.OnClick.AddListener(manager.OpenBrowserTermOfService);
        PrivacyPolicyButton?.OnClick.AddListener(manager.OpenBrowserPrivacyPolicy);
        GlobalConsentButton?.OnClick.AddListener(manager.OpenBrowserGlobalConsent);
    }

    /// <summary>The global consent link is offered only to viewers in Japan.</summary>
    public void SetRegion(bool globalConsent) => GlobalConsentButton?.Owner.SetActive(globalConsent);

    public void OnCheckButton() => SetCheck(!_isCheck);

    public void SetCheck(bool isCheck)
    {
        _isCheck = isCheck;
        UpdateCheckButton();
        UpdateStartButton();
    }

    public void UpdateCheckButton()
    {
        CheckOnImage?.SetActive(_isCheck);
        CheckOffImage?.SetActive(!_isCheck);
    }

    public void UpdateStartButton()
    {
        if (StartButton != null) StartButton.Interactable = _isCheck;
    }
}
