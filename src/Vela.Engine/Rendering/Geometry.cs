/*
 * Supplies immutable rectangle and colour values to the drawing code. A rectangle stores its
 * top-left corner and size and derives the other edges, with y growing downwards. Colours store
 * 8-bit channels, while alpha is also read and set as a 0 to 1 fraction.
 */
using System.Numerics;

namespace Vela.Engine;

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// All four edges count as inside, so a point on an edge shared by two rectangles lies in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Disjoint inputs give zero size, not negative: spans 0..10 and 20..30 give x 20, width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    /// <summary>Axis-aligned bounds of this rectangle after a transform.</summary>
    public RectF Transform(Matrix3x2 m)
    {
        // A rotation can make any corner the extreme one, so all four are mapped.
        Span<Vector2> c = [new(X, Y), new(Right, Y), new(X, Bottom), new(Right, Bottom)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in c)
        {
            var t = Vector2.Transform(corner, m);
            minX = Math.Min(minX, t.X); minY = Math.Min(minY, t.Y);
            maxX = Math.Max(maxX, t.X); maxY = Math.Max(maxY, t.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public float Alpha => A / 255f;

    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // "#FF8000" gives 255, 128, 0 with alpha 255; fewer than six digits throws.
        return h.Length >= 8 ? new Color(P(0), P(2), P(4), P(6)) : new Color(P(0), P(2), P(4));
    }
}
