/*
 * Draws a named line icon onto a canvas the caller owns, scaled to a given size and centred on a
 * given point. Shapes are written in grid units and mapped to pixels by two local functions, and
 * one round-capped stroke paint serves them all. An unknown name draws nothing and returns false,
 * so the caller decides what that means; ImageRenderer.Tab throws.
 */
using SkiaSharp;

namespace Vela.LocalizedImages;

/// <summary>The footer's marks: simple line drawings centred on a point, <c>size</c> pixels square.</summary>
public static class FooterIcons
{
    public static bool TryDraw(SKCanvas canvas, string name, float cx, float cy, float size, SKColor color)
    {
        using var line = new SKPaint
        {
            Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.085f,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        var u = size / 24f; // drawn on a 24-unit grid
        // Grid point (12, 12) lands on (cx, cy). At size 48 a unit is 2 pixels, so X(21) is cx +
        // 18.
        float X(float x) => cx + (x - 12) * u;
        float Y(float y) => cy + (y - 12) * u;
        switch (name)
        {
            case "home":
                Poly(canvas, line, false, (X(3), Y(11)), (X(12), Y(3)), (X(21), Y(11)));
                Poly(canvas, line, false, (X(5.5f), Y(9.5f)), (X(5.5f), Y(20.5f)), (X(18.5f), Y(20.5f)), (X(18.5f), Y(9.5f)));
                Poly(canvas, line, false, (X(10), Y(20.5f)), (X(10), Y(14.5f)), (X(14), Y(14.5f)), (X(14), Y(20.5f)));
                return true;
            case "config":
                // Eight teeth, 45 degrees apart, run outward from the edge of the larger circle
                // (6.5 units) to 9.5 units.
                for (var i = 0; i < 8; i++)
                {
                    var (sin, cos) = MathF.SinCos(MathF.PI / 4 * i);
                    canvas.DrawLine(X(12 + cos * 6.5f), Y(12 + sin * 6.5f), X(12 + cos * 9.5f), Y(12 + sin * 9.5f), line);
                }
                canvas.DrawCircle(cx, cy, 6.5f * u, line);
                canvas.DrawCircle(cx, cy, 2.6f * u, line);
                return true;
            case "search":
                canvas.DrawCircle(X(10.5f), Y(10.5f), 6.5f * u, line);
                canvas.DrawLine(X(15.5f), Y(15.5f), X(21), Y(21), line);
                return true;
            case "mypage":
                canvas.DrawCircle(X(12), Y(8), 4.2f * u, line);
                using (var builder = new SKPathBuilder())
                {
                    // Two mirrored curves make the shoulders, meeting at (12, 13.5); the path
                    // stays open along the bottom.
                    builder.MoveTo(X(4), Y(21));
                    builder.CubicTo(X(4), Y(15), X(8), Y(13.5f), X(12), Y(13.5f));
                    builder.CubicTo(X(16), Y(13.5f), X(20), Y(15), X(20), Y(21));
                    using var body = builder.Detach();
                    canvas.DrawPath(body, line);
                }
                return true;
            case "debug":
                // angle brackets around a slash: the developer's page
                Poly(canvas, line, false, (X(7.5f), Y(6.5f)), (X(2.5f), Y(12)), (X(7.5f), Y(17.5f)));
                Poly(canvas, line, false, (X(16.5f), Y(6.5f)), (X(21.5f), Y(12)), (X(16.5f), Y(17.5f)));
                canvas.DrawLine(X(13.5f), Y(5), X(10.5f), Y(19), line);
                return true;
            default:
                return false;
        }
    }

    private static void Poly(SKCanvas canvas, SKPaint paint, bool close, params (float X, float Y)[] points)
    {
        // Needs at least one point, because the first is read unconditionally to start the path.
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        foreach (var p in points.Skip(1)) builder.LineTo(p.X, p.Y);
        if (close) builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }
}
