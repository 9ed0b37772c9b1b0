/*
 * Stands in for a real renderer by turning each drawing call into a RenderCall entry, in call
 * order, without touching pixels. Quads and textures are reduced to axis-aligned bounds, and text
 * is sized by the font it is given. A stack of clips runs alongside, and its top is stored with
 * each entry. Textures are plain size holders, and loading succeeds only for paths entered in
 * Files beforehand.
 */
using System.Numerics;

namespace Vela.Engine;

public enum RenderCallKind { FillRect, FillQuad, Texture, Text, PushClip, PopClip }

/// <summary>One call a <see cref="RecordingRenderer"/> received; pixel rects are bounds for quads and textures.</summary>
public sealed record RenderCall(RenderCallKind Kind, RectF Rect, Color Color, string? Text = null, float Size = 0, ITexture? Texture = null, RectF? Clip = null);

/// <summary>A texture that holds nothing but its size.</summary>
public sealed class FakeTexture(int width, int height, string? path = null) : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string? Path { get; } = path;
    public bool Released { get; set; }
}

/// <summary>A renderer that records what it is asked to draw, with the clip in force at each call; the headless renderer of tests.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly Stack<RectF> _clips = new();

    public List<RenderCall> Calls { get; } = [];

    /// <summary>Textures that <see cref="LoadTexture"/> finds; any other path loads as null.</summary>
    public Dictionary<string, (int Width, int Height)> Files { get; } = [];

    public IFont DefaultFont => FakeFont.Instance;

    /// <summary>
    /// Null means no clip has been pushed, which differs from a clip of zero size.
    /// </summary>
    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>
    /// Drops the log and any clips left open, but keeps Files, so registered textures still load.
    /// </summary>
    public void Clear()
    {
        Calls.Clear();
        _clips.Clear();
    }

    /// <summary>
    /// Evaluated on each enumeration, so it reflects calls added later; drawing while enumerating
    /// it throws.
    /// </summary>
    public IEnumerable<RenderCall> Texts => Calls.Where(c => c.Kind == RenderCallKind.Text);

    public void FillRect(RectF rect, Color color) => Add(RenderCallKind.FillRect, rect, color);

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        var minX = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X));
        var minY = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        var maxX = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        var maxY = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        Add(RenderCallKind.FillQuad, new RectF(minX, minY, maxX - minX, maxY - minY), color);
    }

    public void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, Color tint) =>
        Calls.Add(new RenderCall(RenderCallKind.Texture, localRect.Transform(destination), tint, Texture: texture, Clip: CurrentClip));

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color color)
    {
        var m = font.Measure(text, size, spacing);
        Calls.Add(new RenderCall(RenderCallKind.Text, new RectF(position.X, position.Y, m.X, m.Y), color, text, size, Clip: CurrentClip));
    }

    public void PushClip(RectF rect)
    {
        // Pushed before recording, so the entry's Clip is the new rectangle itself. It is not
        // intersected with the outer clip here; callers must do that.
        _clips.Push(rect);
        Add(RenderCallKind.PushClip, rect, Color.Clear);
    }

    public void PopClip()
    {
        // Popped before recording, so the entry shows the restored outer clip. A pop without a
        // push is still logged and does not throw.
        if (_clips.Count > 0) _clips.Pop();
        Add(RenderCallKind.PopClip, default, Color.Clear);
    }

    public ITexture CreateTexture(int width, int height, PixelFormat format) => new FakeTexture(width, height);

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels) { }

    /// <summary>
    /// Each load makes a new object, so loading one path twice gives two textures with separate
    /// Released flags.
    /// </summary>
    public ITexture? LoadTexture(string path) => Files.TryGetValue(path, out var s) ? new FakeTexture(s.Width, s.Height, path) : null;

    public void ReleaseTexture(ITexture texture)
    {
        if (texture is FakeTexture f) f.Released = true;
    }

    private void Add(RenderCallKind kind, RectF rect, Color color) => Calls.Add(new RenderCall(kind, rect, color, Clip: CurrentClip));
}
