using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Asks a member who already finished the tutorial to agree again when the backend says the global consent
/// must be viewed: the explanation, the links, the agreement box and the start button.
/// </summary>
public sealed class AddConsentPopup : TutorialPopupBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, ExplanationText = 1, TermOfServiceButton = 2, PrivacyPolicyButton = 3, StartButton = 4,
        CloseButton = 5, GlobalConsentButton = 6, GlobalConsentExpanationText = 7,
    }

    private readonly ConsentBox _consent = new();
    private Text? _explanationText1;
    private Image? _explanationText2;
    private Text? _explanationCaption2;

    /// <summary>The explanation above the links (a text).</summary>
    public Text? ExplanationText1 { get => _explanationText1; set => _explanationText1 = value; }
    /// <summary>The picture beside the box (which one depends on the region).</summary>
    public Image? ExplanationText2 { get => _explanationText2; set => _explanationText2 = value; }
    public Text? ExplanationCaption2 { get => _explanationCaption2; set => _explanationCaption2 = value; }
    public ConsentBox Consent => _consent;
    public bool isCheck => _consent.IsCheck;
    public bool IsGlobalConsentRegion { get; private set; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        var utility = UtilityFunction.Instance;
        IsGlobalConsentRegion = utility.CheckRegionEquals(ApplicationManager.Instance.AccessRegionType, AccessRegionTypeEnum.jp);
        _consent.Wire(manager);
        _consent.SetRegion(IsGlobalConsentRegion);
        if (_explanationText1 != null)
        {
            _explanationText1.Content = TutorialNoticeWindow.LineBreaks(utility.GetLocalizeText(
                IsGlobalConsentRegion ? "TutorialAddConsentAddGlobalConsentExplanation" : "TutorialAddConsentExplanation"));
        }
        if (_explanationText2 != null)
        {
            SetLocalizeTarget(IsGlobalConsentRegion ? LocalizeUITypeEnum.GlobalConsentExpanationText : LocalizeUITypeEnum.ExplanationText,
                _explanationText2, caption: _explanationCaption2);
        }
        _consent.StartButton?.OnClick.AddListener(OnStartButton);
        _consent.CloseButton?.OnClick.AddListener(OnCloseButton);
        Reset();
        ApplyLocalizeImages();
    }

    /// <summary>The box unticked each time opening starts; deactivated and unticked once closed.</summary>
    public override void Reset() => Reset(() => _consent.SetCheck(false), null, null, () =>
    {
        SetActive(false);
        _consent.SetCheck(false);
    });

    public void UpdateButtons()
    {
        _consent.UpdateCheckButton();
        _consent.UpdateStartButton();
    }

    public void OnStartButton()
    {
        if (_consent.IsCheck) _manager?.NextAddConsentPopup(Close);
    }

    /// <summary>Close and the back key ask whether to quit; the popup stays.</summary>
    public void OnCloseButton() => _manager?.BackAddConsentPopup(() => { });

    protected override void OnBackKeyDown() => OnCloseButton();
}
