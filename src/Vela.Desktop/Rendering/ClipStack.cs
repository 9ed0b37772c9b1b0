using Vela.Engine;

namespace Vela.Desktop.Rendering;

/// <summary>Nested clip rectangles: each one pushed is cut down to the one around it.</summary>
public sealed class ClipStack
{
    private readonly Stack<RectF> _stack = new();

    public int Depth => _stack.Count;

    /// <summary>The rectangle drawing is clipped to, or null when nothing clips.</summary>
    public RectF? Current => _stack.Count > 0 ? _stack.Peek() : null;

    public RectF Push(RectF rect)
    {
        var clipped = _stack.Count > 0 ? _stack.Peek().Intersect(rect) : rect;
        if (clipped.Width < 0 || clipped.Height < 0) clipped = clipped with { Width = 0, Height = 0 };
        _stack.Push(clipped);
        return clipped;
    }

    /// <summary>Drops the innermost clip; returns the one now in force. An unmatched pop is ignored.</summary>
    public RectF? Pop()
    {
        if (_stack.Count > 0) _stack.Pop();
        return Current;
    }

    public void Clear() => _stack.Clear();

    /// <summary>Whole pixels covering the rectangle (scissor boxes are integral).</summary>
    public static (int X, int Y, int Width, int Height) ToPixels(RectF r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
