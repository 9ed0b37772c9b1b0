using System.Numerics;

namespace Vela.Engine;

/// <summary>Insets in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding None = new(0, 0, 0, 0);
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Overrides the size a layout group gives an element, or takes it out of the layout: a preferred size, a
/// least size (a one-line text that is empty still keeps its line) and a share of the room left over along the
/// group's axis (two buttons side by side split a row).
/// </summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private float _minWidth = -1;
    private float _minHeight = -1;
    private float _flexibleWidth;
    private float _flexibleHeight;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; MarkChanged(); } }

    /// <summary>Canvas units; negative: not overridden.</summary>
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; MarkChanged(); } }

    /// <summary>Canvas units; negative: not overridden.</summary>
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; MarkChanged(); } }

    /// <summary>Canvas units; negative: no least width.</summary>
    public float MinWidth { get => _minWidth; set { _minWidth = value; MarkChanged(); } }

    /// <summary>Canvas units; negative: no least height.</summary>
    public float MinHeight { get => _minHeight; set { _minHeight = value; MarkChanged(); } }

    /// <summary>Weight of this element's share of a horizontal group's spare width (when the group sets widths).</summary>
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = Math.Max(0, value); MarkChanged(); } }

    /// <summary>Weight of this element's share of a vertical group's spare height (when the group sets heights).</summary>
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = Math.Max(0, value); MarkChanged(); } }
}

/// <summary>
/// Places its active children one after another from the top-left (vertical) or the left (horizontal), with
/// padding and spacing; optionally sets the children's size across (to the group's inner size) and along
/// (to their preferred size: a layout element's, a nested group's, a text's, else their own size).
/// Arranged when the tree changed, before the frame is drawn or input is routed.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding = Padding.None;
    private float _spacing;
    private HorizontalAlign _alignH = HorizontalAlign.Left;
    private VerticalAlign _alignV = VerticalAlign.Top;
    private bool _controlWidth;
    private bool _controlHeight;

    public Padding Padding { get => _padding; set { _padding = value; MarkChanged(); } }
    public float Spacing { get => _spacing; set { _spacing = value; MarkChanged(); } }
    public HorizontalAlign ChildAlignment { get => _alignH; set { _alignH = value; MarkChanged(); } }
    public VerticalAlign ChildVerticalAlignment { get => _alignV; set { _alignV = value; MarkChanged(); } }

    /// <summary>The group sets its children's widths.</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; MarkChanged(); } }

    /// <summary>The group sets its children's heights.</summary>
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; MarkChanged(); } }

    protected abstract int MainAxis { get; }

    protected override void OnEnable()
    {
        if (Loop is { } loop) LayoutSystem.Of(loop).Add(this);
        MarkChanged();
    }

    protected override void OnDisable() => MarkChanged();

    protected override void OnDestroy() => MarkChanged();

    internal IEnumerable<SceneObject> LaidOutChildren() =>
        Owner.Children.Where(c => !c.IsDestroyed && c.ActiveSelf && c.GetComponent<LayoutElement>() is not { IgnoreLayout: true, Enabled: true });

    /// <summary>The size the children need with padding and spacing, canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var inner = InnerSize();
            var main = 0f;
            var cross = 0f;
            var n = 0;
            foreach (var (_, size) in ChildSizes(inner))
            {
                main += Axis(size, MainAxis);
                cross = Math.Max(cross, Axis(size, 1 - MainAxis));
                n++;
            }
            if (n > 1) main += _spacing * (n - 1);
            var total = MainAxis == 1 ? new Vector2(cross, main) : new Vector2(main, cross);
            return total + new Vector2(_padding.Left + _padding.Right, _padding.Top + _padding.Bottom);
        }
    }

    internal void Arrange()
    {
        var inner = InnerSize();
        var children = ChildSizes(inner).ToList();
        var used = children.Sum(c => Axis(c.Size, MainAxis)) + (children.Count > 1 ? _spacing * (children.Count - 1) : 0);
        var free = Math.Max(0, Axis(inner, MainAxis) - used);
        if (free > 0 && (MainAxis == 0 ? _controlWidth : _controlHeight))
        {
            var weights = children.Select(c => LayoutSystem.Flexible(c.Child, MainAxis)).ToList();
            var total = weights.Sum();
            if (total > 0)
            {
                for (var i = 0; i < children.Count; i++)
                {
                    var extra = free * weights[i] / total;
                    var size = children[i].Size + (MainAxis == 0 ? new Vector2(extra, 0) : new Vector2(0, extra));
                    children[i] = (children[i].Child, size);
                }
                free = 0;
            }
        }
        var mainStart = MainAxis == 1
            ? _padding.Top + _alignV switch { VerticalAlign.Middle => free / 2, VerticalAlign.Bottom => free, _ => 0 }
            : _padding.Left + _alignH switch { HorizontalAlign.Center => free / 2, HorizontalAlign.Right => free, _ => 0 };

        var at = mainStart;
        foreach (var (child, size) in children)
        {
            var crossFree = Axis(inner, 1 - MainAxis) - Axis(size, 1 - MainAxis);
            float x, y;
            if (MainAxis == 1)
            {
                y = at;
                x = _padding.Left + _alignH switch { HorizontalAlign.Center => crossFree / 2, HorizontalAlign.Right => crossFree, _ => 0 };
            }
            else
            {
                x = at;
                y = _padding.Top + _alignV switch { VerticalAlign.Middle => crossFree / 2, VerticalAlign.Bottom => crossFree, _ => 0 };
            }
            var rt = child.Rect;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = size;
            rt.AnchoredPosition = new Vector2(x + rt.Pivot.X * size.X, -(y + (1 - rt.Pivot.Y) * size.Y));
            at += Axis(size, MainAxis) + _spacing;
        }
    }

    private Vector2 InnerSize()
    {
        var r = Rect.LocalRect;
        return new Vector2(Math.Max(0, r.Width - _padding.Left - _padding.Right), Math.Max(0, r.Height - _padding.Top - _padding.Bottom));
    }

    private IEnumerable<(SceneObject Child, Vector2 Size)> ChildSizes(Vector2 inner)
    {
        foreach (var child in LaidOutChildren())
        {
            var current = child.Rect.Size;
            var w = MainAxis == 1 && _controlWidth ? inner.X
                : MainAxis == 0 && _controlWidth ? LayoutSystem.Preferred(child, 0, current.Y)
                : current.X;
            var h = MainAxis == 0 && _controlHeight ? inner.Y
                : MainAxis == 1 && _controlHeight ? LayoutSystem.Preferred(child, 1, w)
                : current.Y;
            yield return (child, new Vector2(w, h));
        }
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to its preferred size (its layout group's, or its text's) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; MarkChanged(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; MarkChanged(); } }

    protected override void OnEnable()
    {
        if (Loop is { } loop) LayoutSystem.Of(loop).Add(this);
        MarkChanged();
    }

    internal void Fit()
    {
        var rt = Rect;
        var size = rt.Size;
        if (_horizontal == FitMode.PreferredSize)
        {
            var w = LayoutSystem.Preferred(Owner, 0, size.X);
            if (MathF.Abs(w - size.X) > 0.01f) rt.SizeDelta += new Vector2(w - size.X, 0);
            size = rt.Size;
        }
        if (_vertical == FitMode.PreferredSize)
        {
            var h = LayoutSystem.Preferred(Owner, 1, size.X);
            if (MathF.Abs(h - size.Y) > 0.01f) rt.SizeDelta += new Vector2(0, h - size.Y);
        }
    }
}

/// <summary>
/// Scales its object down, evenly, when it is larger than its parent less a margin on each side, and back
/// to full size when it fits again: a dialog taller than a landscape window still shows whole, its texts
/// wrapped as before. Applied after the groups and fitters have sized it.
/// </summary>
public sealed class ShrinkToFit : Component
{
    private float _margin;

    /// <summary>Room kept free on each side inside the parent, canvas units.</summary>
    public float Margin { get => _margin; set { _margin = Math.Max(0, value); MarkChanged(); } }

    protected override void OnEnable()
    {
        if (Loop is { } loop) LayoutSystem.Of(loop).Add(this);
        MarkChanged();
    }

    internal void Fit()
    {
        var rt = Rect;
        var size = rt.Size;
        var room = rt.Parent is { } parent ? parent.Size - new Vector2(2 * _margin) : size;
        var scale = 1f;
        if (size.X > room.X && room.X > 0) scale = Math.Min(scale, room.X / size.X);
        if (size.Y > room.Y && room.Y > 0) scale = Math.Min(scale, room.Y / size.Y);
        if (MathF.Abs(rt.Scale.X - scale) > 1e-4f || MathF.Abs(rt.Scale.Y - scale) > 1e-4f) rt.Scale = new Vector2(scale, scale);
    }
}

/// <summary>Runs the loop's layout groups and fitters (deepest first) whenever the tree changed.</summary>
internal sealed class LayoutSystem
{
    private readonly EngineLoop _loop;
    private readonly List<Component> _members = [];
    private long _appliedVersion = -1;
    private bool _applying;

    private LayoutSystem(EngineLoop loop) => _loop = loop;

    public static LayoutSystem Of(EngineLoop loop)
    {
        var s = loop.GetService<LayoutSystem>();
        if (s == null)
        {
            s = new LayoutSystem(loop);
            loop.SetService(s);
        }
        return s;
    }

    /// <summary>Arranges if any layout exists and the tree changed since the last pass.</summary>
    public static void ApplyIfAny(EngineLoop loop)
    {
        if (loop.GetService<LayoutSystem>() is { } s) s.Apply();
    }

    public void Add(Component c)
    {
        if (!_members.Contains(c)) _members.Add(c);
    }

    public void Apply()
    {
        if (_applying || _loop.LayoutVersion == _appliedVersion) return;
        _applying = true;
        try
        {
            _members.RemoveAll(c => c.IsDestroyed);
            var active = _members.Where(c => c.IsActiveAndEnabled).OrderByDescending(c => Depth(c.Owner)).ToList();
            // Settles in a few passes: a parent group may resize a child whose own layout then changes.
            for (var pass = 0; pass < 4; pass++)
            {
                var before = _loop.LayoutVersion;
                // Shrinking comes last: it scales what the groups and fitters have sized.
                foreach (var c in active.Where(c => c is not ShrinkToFit).Concat(active.OfType<ShrinkToFit>()))
                {
                    try
                    {
                        if (c is LayoutGroup g) g.Arrange();
                        else if (c is ContentSizeFitter f) f.Fit();
                        else if (c is ShrinkToFit s) s.Fit();
                    }
                    catch (Exception e) { Log.Error($"layout of '{c.Owner.Path}' failed: {e}"); }
                }
                if (_loop.LayoutVersion == before) break;
            }
            _appliedVersion = _loop.LayoutVersion;
        }
        finally { _applying = false; }
    }

    private static int Depth(SceneObject o)
    {
        var d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>An element's preferred size along an axis (0: width, 1: height at the given width).</summary>
    public static float Preferred(SceneObject o, int axis, float width)
    {
        var element = o.GetComponent<LayoutElement>() is { Enabled: true } e ? e : null;
        var min = element == null ? -1 : axis == 0 ? element.MinWidth : element.MinHeight;
        return Math.Max(min, Own(o, axis, width, element));
    }

    /// <summary>An element's weight in its group's spare room along an axis; 0: none.</summary>
    public static float Flexible(SceneObject o, int axis) =>
        o.GetComponent<LayoutElement>() is { Enabled: true } le ? axis == 0 ? le.FlexibleWidth : le.FlexibleHeight : 0;

    private static float Own(SceneObject o, int axis, float width, LayoutElement? le)
    {
        if (le != null)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        if (o.GetComponent<LayoutGroup>() is { Enabled: true } g)
        {
            var p = g.PreferredSize;
            return axis == 0 ? p.X : p.Y;
        }
        if (o.GetComponent<Text>() is { Enabled: true } t) return axis == 0 ? t.PreferredWidth : t.PreferredHeightAt(width);
        var size = o.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }
}
