using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Opens a drop-down selector's list scrolled to the selected entry. Placed on the selector (or inside it),
/// it sets the list up each time the selector builds it.
/// </summary>
public sealed class DropdownScrollHelper : Component
{
    private ScrollRect? _scrollRect;
    private Dropdown? _dropdown;

    /// <summary>The scroll view of the list opened last.</summary>
    public ScrollRect? ScrollRect => _scrollRect;

    protected override void Awake() => Listen();

    // The selector may get its drop-down after this helper; by the scene's start every object exists.
    protected override void Start() => Listen();

    private void Listen()
    {
        if (_dropdown != null) return;
        _dropdown = FindDropdown(Owner);
        _dropdown?.OnListCreated.AddListener(Setup);
    }

    protected override void OnDestroy() => _dropdown?.OnListCreated.RemoveListener(Setup);

    /// <summary>Scrolls a freshly built list so its selected entry is in view: the top for the first entry, the bottom past the range.</summary>
    public void Setup(SceneObject list)
    {
        var dropdown = FindDropdown(list);
        if (dropdown == null) return;
        var viewport = list.Find("Viewport");
        var content = list.Find("Viewport/Content");
        var item = list.Find("Viewport/Content/Item");
        _scrollRect = list.GetComponent<ScrollRect>();
        if (viewport == null || content == null || item == null || _scrollRect == null) return;

        var range = content.Rect.Size.Y - viewport.Rect.Size.Y;
        // A list shorter than its view has nothing to scroll: it shows from the top.
        var p = range <= 0 ? -1f : item.Rect.Size.Y * dropdown.Value / range;
        _scrollRect.VerticalNormalizedPosition = p < 0 ? 1f : 1f - Math.Min(p, 1f);
    }

    private static Dropdown? FindDropdown(SceneObject? start)
    {
        for (var o = start; o != null; o = o.Parent)
            if (o.GetComponent<Dropdown>() is { } d) return d;
        return null;
    }
}
