/*
 * Lets the user pick one entry from a list that exists only while it is open. A click runs Show,
 * which builds a blocker under the root canvas and a scrolling list under the control, both on
 * raised sorting layers. Choosing an item goes through Choose to Set, which clamps the index,
 * updates the caption and raises OnValueChanged, and then Hide destroys both objects. Hide also
 * runs on a second click, on a click on the blocker, and when the control is disabled or
 * destroyed.
 */
using System.Numerics;

namespace Vela.Engine;

public sealed record DropdownOption(string Text, ITexture? Image = null);

/// <summary>
/// A selector over a list of options. A click opens the list in a scroll view drawn above everything else
/// in its canvas ("Dropdown List" with "Viewport", "Viewport/Content" and the inactive item template
/// "Viewport/Content/Item", then one "Item i: text" per option), with a blocker behind it that closes the list
/// when the pointer lands anywhere else.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>How far above their canvas the opened list and its blocker draw.</summary>
    public const int ListSortOffset = 30000;

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>
    /// Changing this list directly refreshes neither the caption nor an open list; call
    /// RefreshShownValue afterwards for the caption.
    /// </summary>
    public List<DropdownOption> Options { get; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Raised with the list object right after it was built (to scroll it, restyle it...).</summary>
    public UIEvent<SceneObject> OnListCreated { get; } = new();

    /// <summary>Shows the selected option's text.</summary>
    public Text? CaptionText { get; set; }

    public float ItemHeight { get; set; } = 80f;

    public float ListMaxHeight { get; set; } = 480f;

    public float ItemFontSize { get; set; } = 36f;

    public string? ItemFontId { get; set; }

    public Color ListColor { get; set; } = Color.White;

    public Color ItemTextColor { get; set; } = Color.Black;

    public Color CheckmarkColor { get; set; } = new(60, 60, 60);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed too, so Show can build a new one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The opened list, or null.</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    /// <summary>Index of the selected option, clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the selection to 0 and blanks the caption without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can fall outside Options after direct edits to the list; the caption is then
        // empty.
        if (CaptionText != null) CaptionText.Content = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
        MarkChanged();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>
    /// The blocker lives under the root canvas, not under this object, so it has to be removed
    /// explicitly here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void Hide()
    {
        SceneObject.Destroy(_list);
        SceneObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    public void Show()
    {
        // The root canvas is needed for the blocker's parent, the sort order and the pixel scale,
        // so without one nothing opens.
        if (IsExpanded || !IsActiveAndEnabled) return;
        var canvas = Canvas.Of(Owner)?.RootCanvas;
        if (canvas == null) return;

        _blocker = new SceneObject("Blocker", canvas.Owner);
        _blocker.Rect.Stretch();
        // One below the list, so the list stays clickable: a canvas at order 5 gives blocker 30004
        // and list 30005.
        _blocker.AddComponent(new Canvas { OverrideSorting = true, SortOrder = canvas.SortOrder + ListSortOffset - 1 });
        // Paints nothing because its alpha is 0, but gives the pointer something to hit.
        _blocker.AddComponent(new Image { Color = Color.Clear });
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var count = Options.Count;
        var contentHeight = count * ItemHeight;
        // Ten options of 80 units make 800 of content in a list 480 high, and the rest scrolls.
        // The height is in canvas units, hence the conversion to pixels in the test below.
        var height = Math.Min(contentHeight, ListMaxHeight);
        _list = new SceneObject("Dropdown List", Owner);
        // Open downwards unless the list would leave the window; then upwards.
        var below = Rect.WorldBounds.Bottom + height * canvas.PixelsPerUnit <= (Loop?.Screen.Height ?? float.MaxValue);
        // Opening downwards puts the list's top edge on the control's bottom edge; opening upwards
        // puts its bottom edge on the control's top edge.
        if (below) _list.Rect.Place(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, height));
        else _list.Rect.Place(new Vector2(0, 1), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, height));
        // Anchors spanning x from 0 to 1 with a size x of 0 make the list as wide as the control.
        _list.Rect.AnchorMax = below ? new Vector2(1, 0) : new Vector2(1, 1);
        _list.AddComponent(new Canvas { OverrideSorting = true, SortOrder = canvas.SortOrder + ListSortOffset });
        _list.AddComponent(new Image { Color = ListColor });
        var scroll = _list.AddComponent(new ScrollRect { Vertical = true, Horizontal = false });

        var viewport = new SceneObject("Viewport", _list);
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();

        var content = new SceneObject("Content", viewport);
        content.Rect.Place(new Vector2(0, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        content.Rect.AnchorMax = new Vector2(1, 1);

        var template = BuildItem(content, "Item", "", 0, isOn: false);
        // The template occupies the same slot as option 0, so it must be inactive or it would
        // cover or double that row.
        template.SetActive(false);
        for (var i = 0; i < count; i++)
        {
            // Lambdas share the loop variable, so without this copy each item would choose the
            // final value of i.
            var index = i;
            var item = BuildItem(content, $"Item {i}: {Options[i].Text}", Options[i].Text, i, isOn: i == _value);
            // The toggle's new state is ignored, so switching off the item already selected still
            // picks it and closes the list.
            item.GetComponent<Toggle>()!.OnValueChanged.AddListener(_ => Choose(index));
        }

        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        // Raised last, so handlers find the items and the scroll wiring in place.
        OnListCreated.Invoke(_list);
    }

    private SceneObject BuildItem(SceneObject content, string name, string text, int index, bool isOn)
    {
        var item = new SceneObject(name, content);
        // Rows hang from the top of the content, with negative y going down: at height 80, index 2
        // sits at -160.
        item.Rect.Place(new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, -index * ItemHeight), new Vector2(0, ItemHeight));
        item.Rect.AnchorMax = new Vector2(1, 1);
        item.AddComponent(new Image { Color = ListColor });
        var toggle = item.AddComponent<Toggle>();

        var check = new SceneObject("Item Checkmark", item);
        // At height 80 the mark is 24 wide and starts at 14.4, and the label starts at 48, clear
        // of it.
        var mark = ItemHeight * 0.3f;
        check.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(mark * 0.6f, 0), new Vector2(mark, mark));
        var checkImage = check.AddComponent(new Image { Color = CheckmarkColor, RaycastTarget = false });

        var label = new SceneObject("Item Label", item);
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(mark * 2f, 0);
        label.AddComponent(new Text
        {
            Content = text, FontId = ItemFontId, FontSize = ItemFontSize, Color = ItemTextColor,
            VerticalAlignment = VerticalAlign.Middle, Wrap = false, RaycastTarget = false,
        });

        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(isOn);
        return item;
    }

    private void Choose(int index)
    {
        // Handlers of OnValueChanged run while the list is still open. Picking the current option
        // raises no event but still closes the list.
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with none the index is 0.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index raises no event, but the caption is refreshed because the option's
        // text may have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }
}
