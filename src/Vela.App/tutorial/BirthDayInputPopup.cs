using System.Globalization;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// The age gate of every first run: year, month and day on drum-roll pickers, the agreement box (terms,
/// privacy policy and, for viewers in Japan, the global consent) and the start button, which turns the
/// birthday into the age class the rest of the tutorial follows. Dates are those of the server's clock.
/// </summary>
public sealed class BirthDayInputPopup : TutorialPopupBase
{
    public enum LocalizeUITypeEnum
    {
        None = 0, ExplanationText = 1, ExplanationText2 = 2, TermOfServiceButton = 3, PrivacyPolicyButton = 4,
        StartButton = 5, CloseButton = 6, GlobalConsentButton = 7, GlobalConsentExpanationText = 8,
    }

    public enum MonthEnum
    {
        January = 1, February, March, April, May, June, July, August, September, October, November, December,
    }

    public const int BirthDayYearMin = 1900;
    public const int BirthDayMonthMin = 1;
    public const int BirthDayMonthMax = 12;
    public const int BirthDayDayMin = 1;
    public const int BirthDayDayMax = 31;
    public const int DayOdMonthJanuary = 31;
    public const int DayOdMonthFebruary = 28;
    public const int DayOdMonthMarch = 31;
    public const int DayOdMonthApril = 30;
    public const int DayOdMonthMay = 31;
    public const int DayOdMonthJune = 30;
    public const int DayOdMonthJuly = 31;
    public const int DayOdMonthAugust = 31;
    public const int DayOdMonthSeptember = 30;
    public const int DayOdMonthOctober = 31;
    public const int DayOdMonthNovember = 30;
    public const int DayOdMonthDecember = 31;
    public const string DefaultBirthDay = BirthdayDefault;

    /// <summary>The latest year offered: the year of the server's clock, so nobody is told their birth year is too late.</summary>
    public int BirthDayYearMax { get; private set; } = ServerToday().Year;

    private readonly ConsentBox _consent = new();
    private DrumrollHelper? _yearDropdown;
    private DrumrollHelper? _monthDropdown;
    private DrumrollHelper? _dayDropdown;
    private Image? _explanationText1;
    private Image? _explanationText2;
    private Text? _explanationCaption2;
    private int _month = 1;
    private int _day = 1;
    private int _year = BirthDayYearMin;

    public DrumrollHelper? YearDropdown { get => _yearDropdown; set => _yearDropdown = value; }
    public DrumrollHelper? MonthDropdown { get => _monthDropdown; set => _monthDropdown = value; }
    public DrumrollHelper? DayDropdown { get => _dayDropdown; set => _dayDropdown = value; }
    public Image? ExplanationText1 { get => _explanationText1; set => _explanationText1 = value; }
    /// <summary>The picture beside the box (which one depends on the region).</summary>
    public Image? ExplanationText2 { get => _explanationText2; set => _explanationText2 = value; }
    public Text? ExplanationCaption2 { get => _explanationCaption2; set => _explanationCaption2 = value; }
    public ConsentBox Consent => _consent;

    /// <summary>The date the pickers show: month, day, year.</summary>
    public (int Month, int Day, int Year) SelectedDate => (_month, _day, _year);

    public bool isCheck => _consent.IsCheck;

    /// <summary>Whether the global consent is asked for (viewers in Japan), decided at set-up.</summary>
    public bool IsGlobalConsentRegion { get; private set; }

    public override void Initialize(ITutorialNavigator manager)
    {
        base.Initialize(manager);
        IsGlobalConsentRegion = UtilityFunction.Instance.CheckRegionEquals(ApplicationManager.Instance.AccessRegionType, AccessRegionTypeEnum.jp);
        _consent.Wire(manager);
        _consent.SetRegion(IsGlobalConsentRegion);
        if (_explanationText2 != null)
        {
            SetLocalizeTarget(IsGlobalConsentRegion ? LocalizeUITypeEnum.GlobalConsentExpanationText : LocalizeUITypeEnum.ExplanationText2,
                _explanationText2, caption: _explanationCaption2);
        }
        if (_explanationCaption2 != null)
        {
            _explanationCaption2.Content = UtilityFunction.Instance.GetLocalizeText(
                IsGlobalConsentRegion ? "TutorialAddConsentAddGlobalConsentExplanation" : "TutorialAddConsentExplanation");
        }
        _consent.StartButton?.OnClick.AddListener(OnStartButton);
        _consent.CloseButton?.OnClick.AddListener(OnCloseButton);

        BuildPickers();
        Reset();
        ApplyLocalizeImages();
    }

    /// <summary>Sets the pickers from the birthday of this run (or the default), and the box unticked on every opening.</summary>
    public override void Reset()
    {
        if (BirthDayYearMax != ServerToday().Year) BuildPickers();
        SetBirthDayFromText(ApplicationManager.Instance.BirthdayStr);
        Reset(() => _consent.SetCheck(false), null, null, () =>
        {
            SetActive(false);
            _consent.SetCheck(false);
        });
    }

    /// <summary>Any picker changed: the date again from the three pickers' texts.</summary>
    public void OnValueChange() =>
        SetBirthDay(_monthDropdown?.currentValue ?? "", _dayDropdown?.currentValue ?? "", _yearDropdown?.currentValue ?? "");

    /// <summary>
    /// Shows a date: the day lowered to the month's length, a date after the server's today replaced by today,
    /// and the day list cut to the month shown.
    /// </summary>
    public void SetBirthDay(string monthString, string dayString, string yearString)
    {
        var month = ParseOr(monthString, BirthDayMonthMin);
        var day = ParseOr(dayString, BirthDayDayMin);
        var year = ParseOr(yearString, BirthDayYearMin);
        month = Math.Clamp(month, BirthDayMonthMin, BirthDayMonthMax);
        year = Math.Clamp(year, 1, 9999);
        day = Math.Clamp(day, BirthDayDayMin, GetDayOfMonth(year, month));

        var today = ServerToday();
        if (new DateTime(year, month, day) > today) (month, day, year) = (today.Month, today.Day, today.Year);
        (_month, _day, _year) = (month, day, year);

        _dayDropdown?.SetScrollListActive(GetDayOfMonth(year, month));
        Select(_monthDropdown, month);
        Select(_dayDropdown, day);
        Select(_yearDropdown, year);
    }

    /// <summary>Days of a month: 30 or 31, and February 29 in Gregorian leap years.</summary>
    public static int GetDayOfMonth(int year, int month) => (MonthEnum)month switch
    {
        MonthEnum.April => DayOdMonthApril,
        MonthEnum.June => DayOdMonthJune,
        MonthEnum.September => DayOdMonthSeptember,
        MonthEnum.November => DayOdMonthNovember,
        MonthEnum.February => IsLeapYear(year) ? DayOdMonthFebruary + 1 : DayOdMonthFebruary,
        _ => DayOdMonthJanuary,
    };

    public static bool IsLeapYear(int year) => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0;

    /// <summary>The age class of a birthday on a given day: 18 and over, 16 and 17, or under 16.</summary>
    public static AgeLimit GetAgeLimit(DateTime birthday, DateTime now)
    {
        var age = UtilityFunction.Instance.GetAge(now, birthday);
        if (age >= Over18value) return AgeLimit.Over18;
        if (age < Over16value) return AgeLimit.Under16;
        return AgeLimit.Over16;
    }

    public void UpdateButtons()
    {
        UpdateCheckButton();
        UpdateStartButton();
    }

    public void UpdateCheckButton() => _consent.UpdateCheckButton();

    public void UpdateStartButton() => _consent.UpdateStartButton();

    /// <summary>Keeps the birthday for this run, stores the age class and goes on to the member set-up.</summary>
    public void OnStartButton()
    {
        if (!_consent.IsCheck) return;
        var (month, day, year) = (_month, _day, _year);
        ApplicationManager.Instance.BirthdayStr = string.Format(CultureInfo.InvariantCulture, BirthdayFormat, month, day, year);
        var ageLimit = GetAgeLimit(new DateTime(year, month, day), ApplicationManager.Instance.ServerApiRequestTime);
        PlayerPrefs.SetInt(AgeLimitKey, (int)ageLimit);
        PlayerPrefs.Save();
        _manager?.NextBirthDayInputPopup(Close);
    }

    /// <summary>Close and the back key ask whether to quit; the popup stays.</summary>
    public void OnCloseButton() => _manager?.BackBirthDayInputPopup(() => { });

    protected override void OnBackKeyDown() => OnCloseButton();

    private static DateTime ServerToday() => ApplicationManager.Instance.ServerApiRequestTime.Date;

    private void BuildPickers()
    {
        BirthDayYearMax = Math.Max(BirthDayYearMin, ServerToday().Year);
        _monthDropdown?.Initialize(Numbers(BirthDayMonthMin, BirthDayMonthMax), OnValueChange);
        _dayDropdown?.Initialize(Numbers(BirthDayDayMin, BirthDayDayMax), OnValueChange);
        _yearDropdown?.Initialize(Numbers(BirthDayYearMin, BirthDayYearMax), OnValueChange);
        foreach (var picker in new[] { _monthDropdown, _dayDropdown, _yearDropdown })
            if (picker?.Owner.GetComponent<DrumrollWheel>() is { } wheel) wheel.Changed = OnValueChange;
    }

    /// <summary>The year list: 1900 to the latest year offered.</summary>
    public IReadOnlyList<string> YearList => Numbers(BirthDayYearMin, BirthDayYearMax);

    private void SetBirthDayFromText(string? birthdayStr)
    {
        var text = string.IsNullOrEmpty(birthdayStr) ? DefaultBirthDay : birthdayStr;
        // Eight digits: month, day, year.
        if (text.Length == 8) SetBirthDay(text[..2], text[2..4], text[4..]);
        else SetBirthDay("", "", "");
    }

    private static void Select(DrumrollHelper? picker, int value)
    {
        if (picker == null) return;
        var index = picker.GetValueListIndex(value.ToString(CultureInfo.InvariantCulture));
        if (index >= 0) picker.SetScrollPositionValueListDelayed(index);
    }

    private static int ParseOr(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static string[] Numbers(int from, int to) =>
        Enumerable.Range(from, Math.Max(0, to - from + 1)).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
}
