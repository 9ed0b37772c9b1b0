using System.Numerics;

namespace Vela.Engine;

internal enum DrawOpKind { FillRect, FillQuad, Texture, Text, PushClip, PopClip }

/// <summary>One recorded renderer call: the drawer replays these while nothing changes.</summary>
internal readonly record struct DrawOp(
    DrawOpKind Kind,
    RectF Rect = default,
    Vector2 A = default, Vector2 B = default, Vector2 C = default, Vector2 D = default,
    Matrix3x2 Matrix = default,
    ITexture? Texture = null,
    IFont? Font = null,
    string? Text = null,
    float Size = 0, float Spacing = 0,
    Color Color = default)
{
    public void Replay(IRenderer r)
    {
        switch (Kind)
        {
            case DrawOpKind.FillRect: r.FillRect(Rect, Color); break;
            case DrawOpKind.FillQuad: r.FillQuad(A, B, C, D, Color); break;
            case DrawOpKind.Texture: r.DrawTexture(Texture!, Rect, Matrix, new RectF(A.X, A.Y, B.X, B.Y), Color); break;
            case DrawOpKind.Text: r.DrawText(Font!, Text!, A, Size, Spacing, Color); break;
            case DrawOpKind.PushClip: r.PushClip(Rect); break;
            case DrawOpKind.PopClip: r.PopClip(); break;
        }
    }
}

/// <summary>
/// What a graphic draws into when the tree is (re)built: renderer calls in window pixels, the clip and
/// the group alpha in force, fonts and textures by name. The result is replayed every frame until
/// something changes.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly List<DrawOp> _ops;
    private readonly Func<string, ITexture?> _loadTexture;

    internal DrawListBuilder(List<DrawOp> ops, FontLibrary fonts, Func<string, ITexture?> loadTexture, RectF screen)
    {
        _ops = ops;
        Fonts = fonts;
        _loadTexture = loadTexture;
        Clip = screen;
    }

    public FontLibrary Fonts { get; }

    /// <summary>The clip in force, in window pixels (the window when nothing clips).</summary>
    public RectF Clip { get; internal set; }

    /// <summary>Product of the alphas of the canvas groups above the element being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    public bool IsVisible(RectF pixelBounds) =>
        pixelBounds.Right >= Clip.X && pixelBounds.X <= Clip.Right && pixelBounds.Bottom >= Clip.Y && pixelBounds.Y <= Clip.Bottom
        && Clip.Width > 0 && Clip.Height > 0;

    public ITexture? LoadTexture(string path) => _loadTexture(path);

    public void FillRect(RectF rect, Color color)
    {
        if (color.A == 0) return;
        _ops.Add(new DrawOp(DrawOpKind.FillRect, Rect: rect, Color: color));
    }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (color.A == 0) return;
        _ops.Add(new DrawOp(DrawOpKind.FillQuad, A: a, B: b, C: c, D: d, Color: color));
    }

    /// <summary>Draws <paramref name="source"/> of the texture over <paramref name="localRect"/> mapped by <paramref name="matrix"/>.</summary>
    public void DrawTexture(ITexture texture, RectF source, Matrix3x2 matrix, RectF localRect, Color tint)
    {
        if (tint.A == 0) return;
        _ops.Add(new DrawOp(DrawOpKind.Texture, Rect: source, Matrix: matrix, Texture: texture,
            A: new Vector2(localRect.X, localRect.Y), B: new Vector2(localRect.Width, localRect.Height), Color: tint));
    }

    /// <summary>One line of text with its top-left corner at <paramref name="position"/> (pixels).</summary>
    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
    {
        if (color.A == 0 || text.Length == 0) return;
        _ops.Add(new DrawOp(DrawOpKind.Text, A: position, Font: font, Text: text, Size: size, Spacing: spacing, Color: color));
    }

    internal void PushClip(RectF rect) => _ops.Add(new DrawOp(DrawOpKind.PushClip, Rect: rect));

    internal void PopClip() => _ops.Add(new DrawOp(DrawOpKind.PopClip));
}
