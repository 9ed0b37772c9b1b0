using Vela.Engine;

namespace Vela.App;

/// <summary>
/// One collapsible section of the settings window: its arrow, its height in the list, the header background
/// that grows into the section's card when open, and the wrap of its list, which slides down from under the
/// header inside a mask. Each of the three animated values has a closed (index 0) and an open (index 1) value;
/// a section whose list changes size sets them again with <see cref="SetListHeight"/>.
/// </summary>
public sealed class ConfigAccordion
{
    /// <summary>How long an opening or closing takes, seconds.</summary>
    public const float AnimationTime = 0.3f;

    private readonly LayoutElement _section;
    private readonly RectTransform _headerBg;
    private readonly RectTransform _listMaskWrap;
    private readonly float _headerHeight;
    private TweenSequence? _sequence;

    public ConfigAccordion(Button arrowButton, Text arrowMark, LayoutElement section, RectTransform headerBg,
        RectTransform listMaskWrap, float headerHeight, float listHeight)
    {
        ArrowButton = arrowButton;
        ArrowMark = arrowMark;
        _section = section;
        _headerBg = headerBg;
        _listMaskWrap = listMaskWrap;
        _headerHeight = headerHeight;
        SetListHeight(listHeight);
        Apply(0);
    }

    public const string ClosedMark = "▼";
    public const string OpenMark = "▲";

    public Button ArrowButton { get; }
    public Text ArrowMark { get; }

    /// <summary>The section's rectangle, whose height the list below follows.</summary>
    public RectTransform Transform => _section.Rect;
    public RectTransform HeaderBgTransform => _headerBg;
    public RectTransform ListMaskWrapTransform => _listMaskWrap;

    public bool Opened { get; private set; }

    /// <summary>Whether an animation runs (the arrow takes no presses meanwhile).</summary>
    public bool IsAnimating => _sequence is { IsComplete: false, IsKilled: false };

    /// <summary>Section height, closed and open.</summary>
    public float[] TransformSizeDeltaYArray { get; private set; } = [0, 0];

    /// <summary>The header background's lower edge below the header's own, closed and open.</summary>
    public float[] HeaderBgTransformOffsetMinYArray { get; private set; } = [0, 0];

    /// <summary>The list wrap's upper edge above the top of its mask, closed and open.</summary>
    public float[] ListMaskWrapTransformOffsetMaxYArray { get; private set; } = [0, 0];

    /// <summary>The current values (mid-animation they are between the closed and open ones).</summary>
    public float SectionHeight => _section.PreferredHeight;
    public float HeaderBgLowerEdge => _headerBg.OffsetMin.Y + _headerHeight;
    public float ListUpperEdge => _listMaskWrap.AnchoredPosition.Y;

    /// <summary>The closed and open values for a list of this height; a closed section shows its header only.</summary>
    public void SetListHeight(float listHeight)
    {
        listHeight = Math.Max(0, listHeight);
        TransformSizeDeltaYArray = [_headerHeight, _headerHeight + listHeight];
        HeaderBgTransformOffsetMinYArray = [0, -listHeight];
        ListMaskWrapTransformOffsetMaxYArray = [listHeight, 0];
        _listMaskWrap.SizeDelta = _listMaskWrap.SizeDelta with { Y = listHeight };
        if (!IsAnimating) Apply(Opened ? 1 : 0);
    }

    /// <summary>Closed at once, no animation (each time the settings are shown).</summary>
    public void CloseNow()
    {
        _sequence?.Kill();
        _sequence = null;
        Opened = false;
        ShowArrow(false);
        ArrowButton.Interactable = true;
        Apply(0);
    }

    /// <summary>Open at once, no animation (a list just filled).</summary>
    public void OpenNow()
    {
        _sequence?.Kill();
        _sequence = null;
        Opened = true;
        ShowArrow(true);
        ArrowButton.Interactable = true;
        Apply(1);
    }

    /// <summary>Opens a closed section, closes an open one, over <see cref="AnimationTime"/> with an exponential ease-out.</summary>
    public void Toggle(TweenRunner tweens)
    {
        if (IsAnimating) return;
        Opened = !Opened;
        ArrowButton.Interactable = false;
        ShowArrow(Opened);
        var i = Opened ? 1 : 0;
        var from = (SectionHeight, HeaderBgLowerEdge, ListUpperEdge);
        var to = (TransformSizeDeltaYArray[i], HeaderBgTransformOffsetMinYArray[i], ListMaskWrapTransformOffsetMaxYArray[i]);
        // The three values move together on one eased progress; its end makes the arrow pressable again.
        var progress = tweens.Float(() => 0f, p => Set(
            from.Item1 + (to.Item1 - from.Item1) * p,
            from.Item2 + (to.Item2 - from.Item2) * p,
            from.Item3 + (to.Item3 - from.Item3) * p), 1f, AnimationTime, EaseType.OutExpo);
        progress.OnComplete(() => ArrowButton.Interactable = true);
        _sequence = tweens.Play(progress);
    }

    /// <summary>The arrow points down while closed and up while open.</summary>
    public void ShowArrow(bool isOpened) => ArrowMark.Content = isOpened ? OpenMark : ClosedMark;

    private void Apply(int i) =>
        Set(TransformSizeDeltaYArray[i], HeaderBgTransformOffsetMinYArray[i], ListMaskWrapTransformOffsetMaxYArray[i]);

    private void Set(float sectionHeight, float headerBgLowerEdge, float listUpperEdge)
    {
        _section.PreferredHeight = sectionHeight;
        _headerBg.OffsetMin = _headerBg.OffsetMin with { Y = headerBgLowerEdge - _headerHeight };
        _listMaskWrap.AnchoredPosition = _listMaskWrap.AnchoredPosition with { Y = listUpperEdge };
    }
}
