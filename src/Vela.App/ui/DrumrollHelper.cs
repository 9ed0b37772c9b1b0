using System.Collections;
using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// A vertical drum-roll picker over a list of texts that snaps to whole entries. The content holds an empty
/// entry, one entry per value, and another empty entry, so the first and last values can reach the middle.
/// Sits on the scroll view's object so it hears the end of each drag; the content is anchored at the top.
/// </summary>
public sealed class DrumrollHelper : Component, IEndDragHandler
{
    private string _drumrollTextTemplate = "";
    private ScrollRect? _scrollRect;
    private readonly List<SceneObject> _scrollObjectList = [];
    private int _currentScrollIndex;
    private float _childHeight;
    private Action? _onEndDragCallback;

    /// <summary>The values, in order (entry i + 1 shows value i).</summary>
    public List<string> scrollValueList { get; } = [];

    /// <summary>Name of the registered template of one entry; it carries a text (itself or below it).</summary>
    public string DrumrollTextTemplate { get => _drumrollTextTemplate; set => _drumrollTextTemplate = value; }

    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }

    public int currentScrollIndex => _currentScrollIndex;

    /// <summary>The selected value, or empty text while an empty entry is selected.</summary>
    public string currentValue =>
        _currentScrollIndex >= 1 && _currentScrollIndex <= scrollValueList.Count ? scrollValueList[_currentScrollIndex - 1] : "";

    internal IReadOnlyList<SceneObject> Entries => _scrollObjectList;

    internal float ChildHeight => _childHeight;

    public void Initialize(IEnumerable<string> scrollList, Action? onEndDragCallback)
    {
        _onEndDragCallback = onEndDragCallback;
        _currentScrollIndex = 0;
        scrollValueList.Clear();
        var content = _scrollRect?.Content?.Owner;
        if (content == null)
        {
            Log.Warning($"DrumrollHelper on '{Owner.Path}': no scroll view content");
            return;
        }
        foreach (var child in content.Children.ToArray()) SceneObject.Destroy(child);
        foreach (var entry in _scrollObjectList) SceneObject.Destroy(entry);
        _scrollObjectList.Clear();

        AddEntry(content, "");
        foreach (var text in scrollList)
        {
            scrollValueList.Add(text);
            AddEntry(content, text);
        }
        AddEntry(content, "");
        LayoutEntries();
        DelayedScroll(() => 0);
    }

    /// <summary>Scrolls so that entry <paramref name="index"/> is selected; a negative index picks the entry under the middle of the view.</summary>
    public void SetScrollPosition(int index)
    {
        if (_scrollRect?.Content is not { } content || _childHeight <= 0) return;
        var viewHeight = _scrollRect.Rect.Size.Y;
        var extra = content.Size.Y - viewHeight;
        if (extra <= 0) return;

        if (index < 0)
        {
            var offset = (1f - _scrollRect.VerticalNormalizedPosition) * extra;
            index = (int)((viewHeight / 2 + offset) / _childHeight);
        }

        var active = _scrollObjectList.Count(e => e.ActiveSelf);
        var d = index == 0 ? 1 : index < active - 1 ? index : active - 2;
        var position = 1f - (_childHeight * 0.5f + _childHeight * (d - 1)) / extra;
        _scrollRect.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
        _currentScrollIndex = d;
    }

    /// <summary>Keeps the first <paramref name="num"/> values selectable (e.g. the days of a shorter month).</summary>
    public void SetScrollListActive(int num)
    {
        for (var i = 0; i < _scrollObjectList.Count; i++)
        {
            var first = i == 0;
            var last = i == _scrollObjectList.Count - 1;
            _scrollObjectList[i].SetActive(first || last || i <= num);
        }
        LayoutEntries();
        DelayedScroll(() => _currentScrollIndex);
    }

    /// <summary>Index of the first value equal to <paramref name="findString"/>, or −1.</summary>
    public int GetValueListIndex(string findString) => scrollValueList.IndexOf(findString);

    /// <summary>One frame later, selects the entry of value <paramref name="valueIndex"/>.</summary>
    public void SetScrollPositionValueListDelayed(int valueIndex) => DelayedScroll(() => valueIndex + 1);

    public void OnEndDrag(PointerEventData data)
    {
        SetScrollPosition(-1);
        _onEndDragCallback?.Invoke();
    }

    // One frame later, as the list's layout settles after a change.
    private void DelayedScroll(Func<int> index) => StartSteps(ScrollNextFrame(index));

    private IEnumerator ScrollNextFrame(Func<int> index)
    {
        yield return null;
        SetScrollPosition(index());
    }

    private void AddEntry(SceneObject content, string text)
    {
        var entry = Templates.Instantiate(_drumrollTextTemplate, content);
        entry.Rect.Scale = Vector2.One;
        if (entry.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = text;
        _childHeight = entry.Rect.Size.Y;
        _scrollObjectList.Add(entry);
    }

    // The active entries stacked from the content's top; the content is as tall as they are.
    private void LayoutEntries()
    {
        if (_scrollRect?.Content is not { } content) return;
        var y = 0f;
        foreach (var entry in _scrollObjectList)
        {
            if (!entry.ActiveSelf) continue;
            var r = entry.Rect;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, _childHeight);
            r.AnchoredPosition = new Vector2(0, -y);
            y += _childHeight;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, y);
    }
}
