using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vela.Desktop.Rendering;

/// <summary>
/// The CPU half of a font atlas: glyphs rasterised and packed into an image. Building it needs no GL, so it
/// runs on a worker thread while the window opens; <see cref="Upload"/> (main thread) makes the texture.
/// The image keeps only coverage, one byte a pixel, and only the rows the glyphs fill: the texture the GL
/// driver holds for the app's life is a quarter of what the packer's square two-channel image would be.
/// </summary>
internal sealed unsafe partial class GlyphAtlas : IDisposable
{
    private const int Padding = 4;
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private GlyphAtlas(int size, int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        Size = size;
        Codepoints = codepoints;
        Count = codepoints.Length;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    public int Size { get; }
    public int Count { get; }
    public IReadOnlyList<int> Codepoints { get; }

    /// <summary>The rasterised glyph of the i-th codepoint (valid until uploaded or disposed).</summary>
    internal GlyphInfo Glyph(int i) =>
        _glyphs != null && i >= 0 && i < Count ? _glyphs[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Where the i-th glyph lies in <see cref="Image"/>.</summary>
    internal Rectangle Rec(int i) =>
        _recs != null && i >= 0 && i < Count ? _recs[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The packed atlas image (valid until uploaded or disposed).</summary>
    internal Image Image => _image;

    public static GlyphAtlas Build(ReadOnlySpan<byte> face, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, face.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"the font's glyphs could not be rasterised at {size} px");
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        KeepCoverageOnly(ref image, recs, codepoints.Length, size);
        return new GlyphAtlas(size, codepoints, glyphs, recs, image);
    }

    // The packer fills rows from the top of a power-of-two square and stores white plus coverage per pixel.
    private static void KeepCoverageOnly(ref Image image, Rectangle* recs, int count, int size)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return;
        // Rows are the font size plus padding above and below tall.
        var used = 0;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y) + size + Padding);
        var height = Math.Clamp(used, 1, image.Height);
        var pixels = image.Width * height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        var source = (byte*)image.Data;
        for (var i = 0; i < pixels; i++) coverage[i] = source[2 * i + 1];
        Raylib.MemFree(image.Data);
        image.Data = coverage;
        image.Height = height;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Makes the texture and hands the glyph data over to the returned font (unloaded with UnloadFont).</summary>
    public Font Upload()
    {
        if (_glyphs == null) throw new ObjectDisposedException(nameof(GlyphAtlas));
        var texture = Raylib.LoadTextureFromImage(_image);
        // Sampled as white with the coverage for alpha, as the two-channel atlas was.
        if (_image.Format == PixelFormat.UncompressedGrayscale)
        {
            Rlgl.EnableTexture(texture.Id);
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }
        Raylib.UnloadImage(_image);
        // Text is drawn from the texture alone: the glyphs' own bitmaps are not needed any more.
        for (var i = 0; i < Count; i++)
        {
            Raylib.UnloadImage(_glyphs[i].Image);
            _glyphs[i].Image = default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        _image = default;
        return font;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(int target, int name, int* values);

    public void Dispose()
    {
        if (_glyphs == null) return;
        Raylib.UnloadFontData(_glyphs, Count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_image);
        _glyphs = null;
        _recs = null;
    }
}
