/*
 * Checks GlyphAtlas against a real Japanese font: one test asks that distinct characters get
 * distinct drawings of plausible size, the other that the packed image holds the very bytes of
 * each glyph's own bitmap. Both build their own atlas from one lazily extracted copy of face 0 and
 * dispose it at the end. The font collection has to exist at the fixed path, or reading the lazy
 * value throws.
 */
using Raylib_cs;
using Vela.Desktop.Rendering;

namespace Vela.Desktop.Tests;

/// <summary>Glyphs are rasterised without a window (on worker threads), so these run headless.</summary>
public class GlyphAtlasTests
{
    private const string NotoCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private static readonly Lazy<byte[]> JapaneseFace = new(() => FontCollection.ExtractFace(File.ReadAllBytes(NotoCollection), 0));

    /// <summary>
    /// Only pixels above 64 of 255 count, so faint antialiased edges add nothing.
    /// </summary>
    private static unsafe int InkedPixels(GlyphInfo g)
    {
        var bytes = (byte*)g.Image.Data;
        var count = 0;
        // LoadFontData hands back one grey byte per pixel.
        for (var i = 0; i < g.Image.Width * g.Image.Height; i++)
            if (bytes[i] > 64) count++;
        return count;
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    public void The_extracted_face_draws_real_kana_and_kanji_not_the_missing_glyph_box(int size)
    {
        // The last code point is a private-use one: it must keep its entry (Count is 6), but the
        // checks below stop at index 4.
        int[] codepoints = ['A', 'あ', 'カ', '漢', '語', 0x10FFFD];
        using var atlas = GlyphAtlas.Build(JapaneseFace.Value, size, codepoints);
        Assert.Equal(codepoints.Length, atlas.Count);
        Assert.True(atlas.Image.Width >= size && atlas.Image.Height >= size);

        var ink = Enumerable.Range(0, codepoints.Length).Select(i => InkedPixels(atlas.Glyph(i))).ToArray();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(codepoints[i], atlas.Glyph(i).Value);
            Assert.True(atlas.Glyph(i).AdvanceX > 0);
            // The bound grows with the size: more than 32 inked pixels at size 32, more than 64 at
            // size 64.
            Assert.True(ink[i] > size, $"glyph {codepoints[i]:X} has {ink[i]} inked pixels");
        }
        // Different characters look different (a font that failed to load would give the same box for all).
        Assert.Equal(5, ink.Take(5).Distinct().Count());
        // Kana and kanji are full width, all alike; a Latin capital is clearly narrower.
        var full = atlas.Glyph(3).AdvanceX;
        Assert.Equal([full, full, full], new[] { atlas.Glyph(1).AdvanceX, atlas.Glyph(2).AdvanceX, atlas.Glyph(4).AdvanceX });
        Assert.True(atlas.Glyph(0).AdvanceX < full * 0.8);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    public unsafe void The_atlas_keeps_each_glyphs_coverage_at_its_place_in_one_byte_a_pixel_and_only_the_rows_in_use(int size)
    {
        // 0x3041 to 0x3090 and two Latin letters, 82 glyphs.
        var codepoints = Enumerable.Range(0x3041, 80).Append('A').Append('g').ToArray();
        using var atlas = GlyphAtlas.Build(JapaneseFace.Value, size, codepoints);
        var image = atlas.Image;
        Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
        Assert.True(image.Height < image.Width, $"{image.Width}x{image.Height}: the unused rows are kept");
        var pixels = (byte*)image.Data;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = atlas.Glyph(i);
            var rec = atlas.Rec(i);
            // Checked before the raw reads below, which would otherwise run past the image's
            // buffer.
            Assert.True(rec.Y + rec.Height <= image.Height);
            var bitmap = (byte*)g.Image.Data;
            for (var y = 0; y < g.Image.Height; y++)
            for (var x = 0; x < g.Image.Width; x++)
                Assert.Equal(bitmap[y * g.Image.Width + x], pixels[((int)rec.Y + y) * image.Width + (int)rec.X + x]);
        }
    }
}
