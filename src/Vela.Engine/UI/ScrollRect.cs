using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the wheel, clamped to the content's edges.
/// The viewport should carry a <see cref="RectMask"/> so the content is clipped (for the pointer too).
/// Normalised positions: vertical 1 = top, 0 = bottom; horizontal 0 = left, 1 = right.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Vector2 _lastNormalized = new(float.NaN);
    private long _clampedVersion = -1;

    public RectTransform? Content
    {
        get => _content;
        set { _content = value; MarkChanged(); }
    }

    /// <summary>The visible window onto the content; null: this object's own rect.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set { _viewport = value; MarkChanged(); }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 100f;

    public bool IsDragging { get; private set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => _viewport ?? Rect;

    /// <summary>(horizontal, vertical) normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>How much longer the content is than the viewport along x and y (content parent's units; ≤ 0: nothing to scroll).</summary>
    public Vector2 HiddenLength
    {
        get
        {
            if (!Bounds(out var content, out var view)) return Vector2.Zero;
            return new Vector2(content.Width - view.Width, content.Height - view.Height);
        }
    }

    public void StopMovement() => IsDragging = false;

    // Content that shrank or grew keeps covering the viewport: checked once per change of the tree.
    protected internal override void Update()
    {
        if (Loop is not { } loop || IsDragging || loop.LayoutVersion == _clampedVersion) return;
        ClampIntoRange();
        _clampedVersion = loop.LayoutVersion;
    }

    private void ClampIntoRange()
    {
        if (_content == null || !Bounds(out var content, out var view)) return;
        var hiddenX = Math.Max(0, content.Width - view.Width);
        var hiddenY = Math.Max(0, content.Height - view.Height);
        var x = Horizontal ? Math.Clamp(content.X, view.X - hiddenX, view.X) : content.X;
        var y = Vertical ? Math.Clamp(content.Y, view.Y - hiddenY, view.Y) : content.Y;
        Shift(x - content.X, y - content.Y);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != 0 || !IsActiveAndEnabled) return;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!IsDragging || _content == null) return;
        MoveBy(PixelsToContentParent(data.Delta));
    }

    public void OnEndDrag(PointerEventData data) => IsDragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (_content == null) return;
        var d = data.ScrollDelta;
        // Wheel up (positive y) shows what is above, so the content moves down; a plain wheel scrolls a horizontal-only view sideways.
        var move = Horizontal && !Vertical && d.X == 0
            ? new Vector2(d.Y, 0)
            : new Vector2(-d.X, d.Y);
        MoveBy(move * ScrollSensitivity);
        data.Use();
    }

    /// <summary>Moves the content by a y-down offset in its parent's units, clamped to the scroll range.</summary>
    private void MoveBy(Vector2 delta)
    {
        if (_content == null || !Bounds(out var content, out var view)) return;
        var dx = Horizontal ? delta.X : 0;
        var dy = Vertical ? delta.Y : 0;
        if (dx == 0 && dy == 0) return;
        // Clamp so the content keeps covering the viewport.
        var hiddenX = Math.Max(0, content.Width - view.Width);
        var hiddenY = Math.Max(0, content.Height - view.Height);
        var newX = Math.Clamp(content.X + dx, view.X - hiddenX, view.X);
        var newY = Math.Clamp(content.Y + dy, view.Y - hiddenY, view.Y);
        Shift(newX - content.X, newY - content.Y);
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var content, out var view)) return axis == 1 ? 1f : 0f;
        if (axis == 0)
        {
            var hidden = content.Width - view.Width;
            return hidden <= 0 ? 0f : Math.Clamp((view.X - content.X) / hidden, 0f, 1f);
        }
        var hy = content.Height - view.Height;
        return hy <= 0 ? 1f : Math.Clamp(1f - (view.Y - content.Y) / hy, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || !Bounds(out var content, out var view)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (axis == 0)
        {
            var hidden = Math.Max(0, content.Width - view.Width);
            Shift(view.X - value * hidden - content.X, 0);
        }
        else
        {
            var hidden = Math.Max(0, content.Height - view.Height);
            Shift(0, view.Y - (1f - value) * hidden - content.Y);
        }
    }

    /// <summary>Moves the content by a y-down offset of its parent's space.</summary>
    private void Shift(float dx, float dy)
    {
        if (_content == null || (MathF.Abs(dx) < 1e-4f && MathF.Abs(dy) < 1e-4f)) return;
        _content.AnchoredPosition += new Vector2(dx, -dy);
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    /// <summary>The content's and the viewport's bounds in the content parent's space (y-down).</summary>
    private bool Bounds(out RectF content, out RectF view)
    {
        content = view = default;
        if (_content?.Parent is not { } parent) return false;
        if (!Matrix3x2.Invert(parent.WorldMatrix, out var toParent)) return false;
        content = _content.LocalRect.Transform(_content.WorldMatrix * toParent);
        view = ViewRect.LocalRect.Transform(ViewRect.WorldMatrix * toParent);
        return true;
    }

    private Vector2 PixelsToContentParent(Vector2 pixels)
    {
        if (_content?.Parent is not { } parent || !Matrix3x2.Invert(parent.WorldMatrix, out var toParent)) return Vector2.Zero;
        return Vector2.TransformNormal(pixels, toParent);
    }
}
