using System.Numerics;

namespace Vela.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) set by pressing or
/// dragging along the control; the fill stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IDragWithoutThreshold
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Raised when the pointer that moved the slider is released, with the final value.</summary>
    public UIEvent<float> OnReleased { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value along its parent (the slide area); pointer positions are read against that parent.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == 0 && IsInteractable()) SetFromPixel(data.Position);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        var wasPressed = IsPressed;
        base.OnPointerUp(data);
        if (wasPressed) OnReleased.Invoke(_value);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button == 0 && IsInteractable()) SetFromPixel(data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == 0 && IsInteractable()) SetFromPixel(data.Position);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private RectTransform SlideArea => _handleRect?.Parent ?? _fillRect?.Parent ?? Rect;

    private void SetFromPixel(Vector2 pixel)
    {
        var area = SlideArea;
        var p = area.WorldToLocal(pixel);
        var r = area.LocalRect;
        float t = _direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.Right - p.X) / r.Width,
            SliderDirection.BottomToTop => (r.Bottom - p.Y) / r.Height,
            _ => (p.Y - r.Y) / r.Height,
        };
        if (float.IsNaN(t) || float.IsInfinity(t)) return;
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        MarkChanged();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect != null)
        {
            // Anchors are y-up fractions of the slide area.
            var (lo, hi) = reversed ? (1 - t, 1f) : (0f, t);
            _fillRect.AnchorMin = vertical ? new Vector2(0, lo) : new Vector2(lo, 0);
            _fillRect.AnchorMax = vertical ? new Vector2(1, hi) : new Vector2(hi, 1);
        }
        if (_handleRect != null)
        {
            var at = reversed ? 1 - t : t;
            _handleRect.AnchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            _handleRect.AnchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }
}
