using Raylib_cs;

namespace Vela.Desktop.Rendering;

/// <summary>
/// The CPU half of a font atlas: glyphs rasterised and packed into an image. Building it needs no GL, so it
/// runs on a worker thread while the window opens; <see cref="Upload"/> (main thread) makes the texture.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 4;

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
        return new GlyphAtlas(size, codepoints, glyphs, recs, image);
    }

    /// <summary>Makes the texture and hands the glyph data over to the returned font (unloaded with UnloadFont).</summary>
    public Font Upload()
    {
        if (_glyphs == null) throw new ObjectDisposedException(nameof(GlyphAtlas));
        var texture = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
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
