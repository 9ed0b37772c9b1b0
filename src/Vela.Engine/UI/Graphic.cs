using System.Numerics;

namespace Vela.Engine;

/// <summary>
/// Something drawn in its object's rect: a colour, an alpha, a tint that controls set for their press
/// visuals, and whether it catches the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; MarkChanged(); }
    }

    /// <summary>The colour's alpha, 0..1.</summary>
    public float Alpha
    {
        get => _color.Alpha;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Multiplied into the colour; buttons and other controls set it for their states.</summary>
    public Color Tint
    {
        get => _tint;
        set { if (_tint == value) return; _tint = value; MarkChanged(); }
    }

    /// <summary>Whether the pointer can hit this graphic (and so the controls above it in the tree).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Colour × tint × the canvas groups' alpha.</summary>
    protected Color DrawColor(DrawListBuilder b)
    {
        var c = _color;
        var t = _tint;
        return new Color(
            (byte)(c.R * t.R / 255),
            (byte)(c.G * t.G / 255),
            (byte)(c.B * t.B / 255),
            (byte)Math.Clamp(MathF.Round(c.A * t.A / 255f * b.Alpha), 0, 255));
    }

    /// <summary>Records what this graphic draws; called only when the tree changed.</summary>
    protected internal abstract void Build(DrawListBuilder builder);

    /// <summary>True when the pixel lies on this graphic (its rect, rotation and scale included).</summary>
    public virtual bool HitTest(Vector2 pixel) => Rect.ContainsPixel(pixel);

    protected static bool IsAxisAligned(Matrix3x2 m) => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && m.M22 > 0;

    /// <summary>How many pixels one unit of this element's space is (its canvas scale times its and its parents' scale).</summary>
    protected static float ScaleOf(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
}
