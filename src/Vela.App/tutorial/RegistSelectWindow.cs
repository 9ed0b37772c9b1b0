/*
 * Shows one of two page sets according to the age limit stored in PlayerPrefs and reports the
 * user's choice to the ITutorialNavigator as a RegistMemberWindowSelectModeEnum value. Reset reads
 * the age afresh, hides all pages and shows either the under-16 page or the first over-16 page.
 * From there OnOver16NextButton advances _currentIndex, and ShowOver16Page turns that index into
 * the single visible page. The page and button lists must be filled before Initialize, which
 * attaches the listeners and ends with a Reset.
 */
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The registration choice view: for users of 16 and over a few pages that end on the three choices
/// (register, go on as a guest, sign in), for users under 16 one page whose Next goes on without registering.
/// </summary>
public sealed class RegistSelectWindow : TutorialViewBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, DescriptionImage = 1, RegistStartButton = 2, NotRegistButton = 3, AlreadyMemberButton = 4,
        MemberDescriptionImage = 5, CopyrightImage = 6, NextButton = 7,
    }

    /// <summary>
    /// Position in _over16parentObjectList. ShowOver16Page keeps it within 0 to Count - 1 as long
    /// as the list has pages; the under-16 page does not use it.
    /// </summary>
    private int _currentIndex;
    private SceneObject? _under16parentObject;
    private List<SceneObject> _over16parentObjectList = [];
    private Text? _descriptionText0;
    private Text? _descriptionText1;
    private Image? _memberDescriptionImage;
    private Button? _registStartButton;
    private Button? _notRegistButton;
    private Button? _alreadyMemberButton;
    private Button? _under16NextButton;
    private List<Button> _over16NextButtons = [];

    public int CurrentIndex => _currentIndex;
    public SceneObject? Under16ParentObject { get => _under16parentObject; set => _under16parentObject = value; }
    /// <summary>
    /// A null list is replaced by an empty one, here and in Over16NextButtons, so the loops over
    /// them need no null check.
    /// </summary>
    public List<SceneObject> Over16ParentObjectList { get => _over16parentObjectList; set => _over16parentObjectList = value ?? []; }
    public Text? DescriptionText0 { get => _descriptionText0; set => _descriptionText0 = value; }
    public Text? DescriptionText1 { get => _descriptionText1; set => _descriptionText1 = value; }
    public Image? MemberDescriptionImage { get => _memberDescriptionImage; set => _memberDescriptionImage = value; }
    public Button? RegistStartButton { get => _registStartButton; set => _registStartButton = value; }
    public Button? NotRegistButton { get => _notRegistButton; set => _notRegistButton = value; }
    public Button? AlreadyMemberButton { get => _alreadyMemberButton; set => _alreadyMemberButton = value; }
    public Button? Under16NextButton { get => _under16NextButton; set => _under16NextButton = value; }
    public List<Button> Over16NextButtons { get => _over16NextButtons; set => _over16NextButtons = value ?? []; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        var utility = UtilityFunction.Instance;
        if (_descriptionText0 != null) _descriptionText0.Content = utility.GetLocalizeText("TutorialRegistSelectWindowDescriptionText0");
        if (_descriptionText1 != null) _descriptionText1.Content = utility.GetLocalizeText("TutorialRegistSelectWindowDescriptionText1");
        // Hidden here and not shown again by this class, so Reset leaves it as it is.
        _memberDescriptionImage?.Owner.SetActive(false);
        _registStartButton?.OnClick.AddListener(OnRegistStartButton);
        _notRegistButton?.OnClick.AddListener(OnNotRegistButton);
        _alreadyMemberButton?.OnClick.AddListener(OnAlreadyMemberButton);
        _under16NextButton?.OnClick.AddListener(OnUnder16NextButton);
        // Every over-16 page's Next shares one handler. The step is counted from _currentIndex,
        // not from the button pressed, so the order of this list does not matter.
        foreach (var next in _over16NextButtons) next.OnClick.AddListener(OnOver16NextButton);
        // Runs last so that the window starts on the right page without a separate call from
        // outside.
        Reset();
    }

    public override void Reset()
    {
        ScrollToTop();
        _currentIndex = 0;
        HideAllPages();
        // Read on each Reset, so an age entered since the last showing takes effect. A missing key
        // gives 0, and a value that matches none of the cases leaves all pages hidden. Over18 and
        // Over16 share the same pages.
        switch ((AgeLimit)PlayerPrefs.GetInt(AgeLimitKey, 0))
        {
            case AgeLimit.Over18:
            case AgeLimit.Over16:
                ShowOver16Page();
                break;
            case AgeLimit.Under16:
                _under16parentObject?.SetActive(true);
                break;
        }
    }

    public void OnRegistStartButton() => _manager?.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);

    public void OnNotRegistButton() => _manager?.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);

    public void OnAlreadyMemberButton() => _manager?.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);

    /// <summary>The under-16 page's Next: on without registering.</summary>
    public void OnUnder16NextButton() => _manager?.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);

    /// <summary>The next over-16 page; the last page stays.</summary>
    public void OnOver16NextButton()
    {
        // May step one past the end, which ShowOver16Page corrects. With three pages, a press on
        // the last one takes the index from 2 to 3, the clamp returns it to 2 and the same page is
        // shown again.
        _currentIndex++;
        ShowOver16Page();
    }

    /// <summary>
    /// Back goes to the manager from whichever page is showing; it does not step back through the
    /// over-16 pages.
    /// </summary>
    protected override void OnBackKeyDown() => _manager?.BackRegistSelectWindow();

    private void ShowOver16Page()
    {
        ScrollToTop();
        // With an empty list the upper bound would be -1, below the lower bound, and Math.Clamp
        // throws in that case, so clamping is skipped. The range check further down then finds no
        // page to show.
        if (_over16parentObjectList.Count > 0) _currentIndex = Math.Clamp(_currentIndex, 0, _over16parentObjectList.Count - 1);
        HideAllPages();
        if (_currentIndex >= 0 && _currentIndex < _over16parentObjectList.Count) _over16parentObjectList[_currentIndex].SetActive(true);
    }

    /// <summary>
    /// Called before a page is turned on, which is what keeps two pages, or pages of both age
    /// groups, from being visible together.
    /// </summary>
    private void HideAllPages()
    {
        _under16parentObject?.SetActive(false);
        foreach (var page in _over16parentObjectList) page.SetActive(false);
    }
}
