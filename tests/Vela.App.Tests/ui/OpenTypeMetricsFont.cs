using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>
/// Measures texts with the advance widths of the font the desktop draws with (face 0 of a TrueType/OpenType
/// file or collection), without a window: the layout check then sees the real widths of German words and
/// Japanese lines, which the headless stand-in font only approximates. Lines are as far apart as the
/// desktop's (1.25 em).
/// </summary>
public sealed class OpenTypeMetricsFont : IFont
{
    public const float LineHeightFactor = 1.25f;

    /// <summary>Where the setup script installs the app's font.</summary>
    public const string DefaultPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private readonly ushort[] _advances;
    private readonly float _unitsPerEm;
    private readonly Dictionary<int, int> _glyphs = [];

    private OpenTypeMetricsFont(byte[] data)
    {
        var face = 0;
        if (Tag(data, 0) == "ttcf") face = (int)U32(data, 12);
        var numTables = U16(data, face + 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var record = face + 12 + 16 * i;
            tables[Tag(data, record)] = (int)U32(data, record + 8);
        }
        _unitsPerEm = U16(data, tables["head"] + 18);
        var metrics = U16(data, tables["hhea"] + 34);
        _advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) _advances[i] = U16(data, tables["hmtx"] + 4 * i);
        ReadCmap(data, tables["cmap"]);
    }

    /// <summary>The app's font, or null when it is not installed.</summary>
    public static OpenTypeMetricsFont? TryLoad(string path = DefaultPath) =>
        File.Exists(path) ? new OpenTypeMetricsFont(File.ReadAllBytes(path)) : null;

    public float LineHeight(float size) => size * LineHeightFactor;

    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(size));
        var units = 0f;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // A character the font lacks is drawn as its missing-glyph box, glyph 0.
            var glyph = _glyphs.GetValueOrDefault(rune.Value, 0);
            units += _advances[Math.Min(glyph, _advances.Length - 1)];
            count++;
        }
        return new Vector2(units * size / _unitsPerEm + spacing * Math.Max(0, count - 1), LineHeight(size));
    }

    // Format 12 (full Unicode) when the font has it, else format 4 (the basic plane).
    private void ReadCmap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var sub = cmap + (int)U32(data, record + 4);
            var format = U16(data, sub);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10))) format12 = sub;
            else if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1))) format4 = sub;
        }
        if (format12 >= 0)
        {
            var groups = U32(data, format12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = format12 + 16 + 12 * g;
                var start = U32(data, at);
                var end = U32(data, at + 4);
                var glyph = U32(data, at + 8);
                for (var c = start; c <= end; c++) _glyphs[(int)c] = (int)(glyph + (c - start));
            }
            return;
        }
        if (format4 < 0) return;
        var segments = U16(data, format4 + 6) / 2;
        var ends = format4 + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
            var delta = (short)U16(data, deltas + 2 * s);
            var rangeOffset = U16(data, offsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(data, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                _glyphs[c] = glyph;
            }
        }
    }

    private static string Tag(byte[] d, int at) => Encoding.ASCII.GetString(d, at, 4);
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
}
