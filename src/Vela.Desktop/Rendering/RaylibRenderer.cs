using System.Numerics;
using Raylib_cs;
using Vela.Engine;
using EngineColor = Vela.Engine.Color;
using EnginePixelFormat = Vela.Engine.PixelFormat;
using RlColor = Raylib_cs.Color;

namespace Vela.Desktop.Rendering;

/// <summary>Draws the engine's primitives with raylib. Main thread only, between BeginDrawing and EndDrawing.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int Quads = 0x0007; // RL_QUADS

    /// <summary>
    /// Raylib keeps a single scissor box without nesting, so this stack remembers the outer clips
    /// that PopClip has to restore.
    /// </summary>
    private readonly ClipStack _clips = new();
    private readonly RaylibFont _font;
    private readonly List<RaylibTexture> _textures = [];

    private readonly PictureDecoder _pictures;

    /// <param name="pictures">Where picture files are decoded (and maybe already were); by default a decoder of its own.</param>
    public RaylibRenderer(RaylibFont font, PictureDecoder? pictures = null)
    {
        _font = font;
        _pictures = pictures ?? new PictureDecoder();
    }

    public IFont DefaultFont => _font;

    public RaylibFont Font => _font;

    /// <summary>How many textured quads of pictures were drawn so far (font glyphs are not counted).</summary>
    public long PicturesDrawn { get; private set; }

    /// <summary>True while a picture file is being decoded (a screenshot waits for it).</summary>
    public bool DecodingPictures => _textures.Exists(t => t.IsDecoding);

    /// <summary>Called on a worker when a picture's decode has ended, so the window draws it (e.g. posts to the main thread).</summary>
    public Action? PictureDecoded { get; set; }

    /// <summary>Registers the texts the app will show (its localised text table) so their glyphs are in the first atlas.</summary>
    public void AddCodepoints(IEnumerable<string> texts) => _font.AddCodepoints(texts);

    /// <summary>Called by the host before drawing a frame.</summary>
    internal void BeginFrame() => _clips.Clear();

    /// <summary>Called by the host after a frame: a clip left open must not leak into the next frame.</summary>
    internal void EndFrame()
    {
        // The scissor mode is ended only if a clip is still open; balanced pushes and pops have
        // already ended it.
        if (_clips.Depth == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    public void FillRect(RectF rect, EngineColor color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, EngineColor color)
    {
        if (color.A == 0) return;
        // Back-face culling is off (see the host), so the winding of the corners does not matter.
        var rl = ToRl(color);
        // The quad is split along the diagonal from a to c, so the corners must follow its
        // outline, such as (0,0), (0,10), (10,10), (10,0). Any other order gives overlapping or
        // missing parts.
        Raylib.DrawTriangle(a, b, c, rl);
        Raylib.DrawTriangle(a, c, d, rl);
    }

    public void DrawTexture(ITexture texture, RectF source, Matrix3x2 destination, RectF localRect, EngineColor tint)
    {
        if (tint.A == 0 || texture is not RaylibTexture { IsReleased: false } t || !t.TryUpload()) return;
        PicturesDrawn++;
        var tl = Vector2.Transform(new Vector2(localRect.X, localRect.Y), destination);
        var tr = Vector2.Transform(new Vector2(localRect.Right, localRect.Y), destination);
        var br = Vector2.Transform(new Vector2(localRect.Right, localRect.Bottom), destination);
        var bl = Vector2.Transform(new Vector2(localRect.X, localRect.Bottom), destination);
        float w = t.Width, h = t.Height;
        float u0 = source.X / w, v0 = source.Y / h, u1 = source.Right / w, v1 = source.Bottom / h;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, EngineColor color)
    {
        var f = font as RaylibFont ?? _font;
        f.Draw(text, position, size, spacing, ToRl(color));
    }

    public void PushClip(RectF rect)
    {
        // The clip is rounded outwards to whole pixels: x 10.5 with width 20 ends at 30.5 and
        // becomes x 10, width 21.
        var (x, y, w, h) = ClipStack.ToPixels(_clips.Push(rect));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void PopClip()
    {
        var current = _clips.Pop();
        // Beginning scissor mode again replaces the inner box with the enclosing one; with no clip
        // left, scissoring ends altogether.
        if (current is { } r)
        {
            var (x, y, w, h) = ClipStack.ToPixels(r);
            Raylib.BeginScissorMode(x, y, w, h);
        }
        else Raylib.EndScissorMode();
    }

    public ITexture CreateTexture(int width, int height, EnginePixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The texture starts out as transparent black; for Rgb24 the conversion drops the alpha
        // channel, leaving plain black.
        var image = Raylib.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
        if (format == EnginePixelFormat.Rgb24) Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return Track(new RaylibTexture(texture, format));
    }

    public unsafe void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels)
    {
        if (texture is not RaylibTexture { IsReleased: false } t) return;
        // UpdateTexture receives a bare pointer and cannot see the buffer's length, so a short
        // buffer has to be refused here. A 100x50 Rgb24 texture needs 15000 bytes; surplus bytes
        // are ignored.
        var expected = t.Width * t.Height * t.BytesPerPixel;
        if (pixels.Length < expected)
        {
            Log.Warning($"texture update with {pixels.Length} bytes for {t.Width}x{t.Height} {t.Format} ({expected} needed) ignored");
            return;
        }
        fixed (byte* p = pixels) Raylib.UpdateTexture(t.Texture, p);
    }

    public ITexture? LoadTexture(string path)
    {
        var resolved = ResolvePath(path);
        if (resolved == null)
        {
            Log.Warning($"texture not found: {path}");
            return null;
        }
        // A picture whose size the header tells is decoded on a worker; the main thread only uploads it.
        if (PictureHeader.TryGetSize(resolved) is { } size)
        {
            var decoding = _pictures.Take(resolved);
            if (PictureDecoded is { } decoded) decoding.ContinueWith(_ => decoded(), TaskScheduler.Default);
            return Track(new RaylibTexture(decoding, size.Width, size.Height));
        }
        var image = Decode(resolved);
        if (image.Width == 0) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return Track(new RaylibTexture(texture, EnginePixelFormat.Rgba32));
    }

    /// <summary>Reads and decodes a picture into RGBA pixels; needs no GL, so any thread may run it.</summary>
    internal static Raylib_cs.Image Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width != 0 && image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    public void ReleaseTexture(ITexture texture)
    {
        if (texture is not RaylibTexture t) return;
        t.Release();
        _textures.Remove(t);
    }

    public void Dispose()
    {
        // Also disposes the font given to the constructor, so the renderer owns it.
        foreach (var t in _textures.ToArray()) t.Release();
        _textures.Clear();
        _font.Dispose();
    }

    /// <summary>Relative paths are tried against the working folder, then next to the program.</summary>
    internal static string? ResolvePath(string path)
    {
        if (File.Exists(path)) return path;
        if (Path.IsPathRooted(path)) return null;
        var besideProgram = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(besideProgram) ? besideProgram : null;
    }

    private RaylibTexture Track(RaylibTexture t)
    {
        _textures.Add(t);
        return t;
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
