using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// A rectangle placed against its parent by anchors, pivot and offsets. Anchors, pivot and offsets use
/// the y-up convention of the layouts we receive (0,0 is bottom-left); everything resolved is y-down
/// in canvas units, which the canvas scales to window pixels.
/// </summary>
public sealed class RectTransform
{
    private readonly SceneObject _owner;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;

    private long _cacheVersion = -1;
    private Matrix3x2 _world;
    private RectF _localRect;

    internal RectTransform(SceneObject owner) => _owner = owner;

    public SceneObject Owner => _owner;

    /// <summary>The parent object's rect, or null at a root.</summary>
    public RectTransform? Parent => _owner.Parent?.Rect;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Scale around the pivot, inherited by children.</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Degrees, counter-clockwise positive, around the pivot.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, value); }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Anchors at one point of the parent (y-up fractions) with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Changed();
    }

    /// <summary>Width and height in the parent's units (before this transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            Resolve();
            return new Vector2(_localRect.Width, _localRect.Height);
        }
    }

    /// <summary>This rectangle in its own space: origin at the pivot, y-down.</summary>
    public RectF LocalRect
    {
        get
        {
            Resolve();
            return _localRect;
        }
    }

    /// <summary>From this rectangle's space to window pixels.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Resolve();
            return _world;
        }
    }

    /// <summary>Axis-aligned bounds in window pixels.</summary>
    public RectF WorldBounds => LocalRect.Transform(WorldMatrix);

    public Vector2 WorldToLocal(Vector2 pixel) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(pixel, inverse) : new Vector2(float.NaN);

    public bool ContainsPixel(Vector2 pixel)
    {
        var p = WorldToLocal(pixel);
        return _localRect.Contains(p);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
    }

    private void Changed() => _owner.Loop?.MarkLayoutChanged();

    // Resolved lazily and cached until anything in the tree changes, so a still window never re-lays out.
    private void Resolve()
    {
        var loop = _owner.Loop;
        var version = loop?.LayoutVersion ?? 0;
        if (_cacheVersion == version && loop != null) return;

        var canvas = _owner.GetComponent<Canvas>();
        var parent = _owner.Parent?.Rect;
        if (canvas != null && canvas.IsRoot)
        {
            var size = canvas.CanvasSize;
            _localRect = new RectF(0, 0, size.X, size.Y);
            _world = Matrix3x2.CreateScale(canvas.PixelsPerUnit);
        }
        else
        {
            var p = parent?.LocalRect ?? new RectF(0, 0, 0, 0);
            var parentWorld = parent?.WorldMatrix ?? Matrix3x2.Identity;
            var left = p.X + _anchorMin.X * p.Width + OffsetMin.X;
            var right = p.X + _anchorMax.X * p.Width + OffsetMax.X;
            var bottom = p.Bottom - _anchorMin.Y * p.Height - OffsetMin.Y;
            var top = p.Bottom - _anchorMax.Y * p.Height - OffsetMax.Y;
            var w = right - left;
            var h = bottom - top;
            var pivotX = left + _pivot.X * w;
            var pivotY = bottom - _pivot.Y * h;
            _localRect = new RectF(-_pivot.X * w, -(1 - _pivot.Y) * h, w, h);
            var local = Matrix3x2.CreateScale(_scale)
                        * Matrix3x2.CreateRotation(-_rotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(pivotX, pivotY);
            _world = local * parentWorld;
        }

        _cacheVersion = version;
    }
}
