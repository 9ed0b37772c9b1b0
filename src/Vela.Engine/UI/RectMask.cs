namespace Vela.Engine;

/// <summary>
/// Clips everything below its object to the object's rect (axis-aligned bounds in pixels), for drawing and
/// for the pointer: a clipped-away part of a child is never hit.
/// </summary>
public class RectMask : Component
{
    protected override void OnEnable() => MarkChanged();
    protected override void OnDisable() => MarkChanged();
}

/// <summary>A rect mask whose own graphic may be hidden while it still clips its children.</summary>
public sealed class Mask : RectMask
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic == value) return; _showMaskGraphic = value; MarkChanged(); }
    }
}
