using System.Numerics;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Reports a horizontal or vertical swipe of at least a set distance, once per direction per drag. Distances
/// are in screen pixels, measured with y up (an upward swipe is positive, a swipe to the left negative).
/// </summary>
public sealed class DragHelper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
{
    private bool _isDraged;
    private Vector2 _initPoint;
    private float _horizontalDistance;
    private float _verticalDistance;
    private Action<float>? _horizontalCallback;
    private Action<float>? _verticalCallback;

    public float HorizontalDistance { get => _horizontalDistance; set => _horizontalDistance = value; }
    public float VerticalDistance { get => _verticalDistance; set => _verticalDistance = value; }
    public Action<float>? HorizontalCallback { get => _horizontalCallback; set => _horizontalCallback = value; }
    public Action<float>? VerticalCallback { get => _verticalCallback; set => _verticalCallback = value; }

    internal bool IsDraged => _isDraged;

    public void OnBeginDrag(PointerEventData data)
    {
        _initPoint = ScreenPoint(data);
        _isDraged = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_isDraged) return;
        var p = ScreenPoint(data);
        // Both directions are checked in the same event, so a diagonal swipe may report both.
        var dx = p.X - _initPoint.X;
        if (_horizontalCallback != null && MathF.Abs(dx) >= _horizontalDistance)
        {
            _horizontalCallback(dx);
            _isDraged = false;
        }
        var dy = p.Y - _initPoint.Y;
        if (_verticalCallback != null && MathF.Abs(dy) >= _verticalDistance)
        {
            _verticalCallback(dy);
            _isDraged = false;
        }
    }

    public void OnEndDrag(PointerEventData data) => _isDraged = false;

    public void OnPointerExit(PointerEventData data) => _isDraged = false;

    // Window pixels are y-down; swipes are measured as the device reports its screen, y up.
    private static Vector2 ScreenPoint(PointerEventData data) =>
        new(data.Position.X, data.Loop.Screen.Height - data.Position.Y);
}
