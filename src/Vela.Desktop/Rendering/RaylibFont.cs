using System.Numerics;
using System.Text;
using Raylib_cs;
using Vela.Engine;
using RlColor = Raylib_cs.Color;

namespace Vela.Desktop.Rendering;

/// <summary>
/// A font rendered into glyph atlases at a couple of pixel sizes and scaled when drawn. The atlases hold
/// only the codepoints in use (a base set plus every text registered or drawn) and are rebuilt when a
/// text brings new ones. Main thread only, after the window exists.
/// </summary>
public sealed class RaylibFont : IFont, IDisposable
{
    /// <summary>Pixel sizes of the atlases; a text uses the smallest one at least as large as it is drawn.</summary>
    public static readonly IReadOnlyList<int> AtlasSizes = [32, 64];

    private const float LineHeightFactor = 1.25f;

    private readonly byte[]? _data;
    private readonly string _fileType;
    private readonly SortedSet<int> _codepoints = new(BaseCodepoints());
    private Font[] _atlases = [];
    private bool _dirty = true;

    private RaylibFont(string name, byte[]? data, string fileType)
    {
        Name = name;
        _data = data;
        _fileType = fileType;
    }

    /// <summary>Where the font came from, for the log.</summary>
    public string Name { get; }

    public int CodepointCount => _codepoints.Count;

    /// <summary>How many times the atlases were built (growth shows as rebuilds).</summary>
    public int BuildCount { get; private set; }

    /// <summary>A font from file bytes (".ttf"/".otf"); a collection's first face is taken out first.</summary>
    public static RaylibFont FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (FontCollection.IsCollection(bytes))
            return new RaylibFont($"{Path.GetFileName(path)} (face 0)", FontCollection.ExtractFace(bytes, 0), ".otf");
        var ext = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
        return new RaylibFont(Path.GetFileName(path), bytes, ext);
    }

    /// <summary>Raylib's built-in bitmap font: Latin only, the last resort when no font file is installed.</summary>
    public static RaylibFont BuiltIn() => new("raylib default font", null, "");

    /// <summary>Adds every rune of the texts; the atlases grow before the next measure or draw.</summary>
    public void AddCodepoints(IEnumerable<string> texts)
    {
        foreach (var text in texts) AddRunes(text);
    }

    /// <summary>True when every drawable rune of the text is in the atlases (or will be after the pending rebuild).</summary>
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && !_codepoints.Contains(rune.Value)) return false;
        return true;
    }

    public float LineHeight(float size) => size * LineHeightFactor;

    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size > 0 ? size : 0);
        var font = AtlasFor(text, size);
        if (text.IndexOf('\n') < 0) return Raylib.MeasureTextEx(font, text, size, spacing);
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = Math.Max(width, Raylib.MeasureTextEx(font, line, size, spacing).X);
        return new Vector2(width, (lines.Length - 1) * LineHeight(size) + size);
    }

    internal void Draw(string text, Vector2 position, float size, float spacing, RlColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var font = AtlasFor(text, size);
        if (text.IndexOf('\n') < 0)
        {
            Raylib.DrawTextEx(font, text, position, size, spacing, color);
            return;
        }
        var y = position.Y;
        foreach (var line in text.Split('\n'))
        {
            Raylib.DrawTextEx(font, line, new Vector2(position.X, y), size, spacing, color);
            y += LineHeight(size);
        }
    }

    /// <summary>The atlas a text of this pixel size is drawn from, grown first if the text is new.</summary>
    internal Font AtlasFor(string text, float size)
    {
        AddRunes(text);
        if (_dirty) Rebuild();
        for (var i = 0; i < _atlases.Length; i++)
            if (size <= AtlasSizes[i] || i == _atlases.Length - 1) return _atlases[i];
        return Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        Unload();
        _dirty = true;
    }

    private void AddRunes(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && _codepoints.Add(rune.Value)) _dirty = true;
    }

    private unsafe void Rebuild()
    {
        _dirty = false;
        if (_data == null)
        {
            _atlases = [Raylib.GetFontDefault()];
            return;
        }

        var codepoints = _codepoints.ToArray();
        var built = new Font[AtlasSizes.Count];
        for (var i = 0; i < built.Length; i++)
        {
            built[i] = Raylib.LoadFontFromMemory(_fileType, _data, AtlasSizes[i], codepoints, codepoints.Length);
            if (built[i].GlyphCount == 0 || built[i].Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Error($"font {Name}: building the {AtlasSizes[i]} px atlas failed; using the built-in font");
                for (var j = 0; j < i; j++) Raylib.UnloadFont(built[j]);
                Unload();
                _atlases = [Raylib.GetFontDefault()];
                return;
            }
            Raylib.SetTextureFilter(built[i].Texture, TextureFilter.Bilinear);
        }

        Unload();
        _atlases = built;
        BuildCount++;
    }

    private void Unload()
    {
        var defaultId = Raylib.IsWindowReady() ? Raylib.GetFontDefault().Texture.Id : 0u;
        foreach (var f in _atlases)
            if (f.Texture.Id != 0 && f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _atlases = [];
    }

    private static bool IsDrawable(int codepoint) => codepoint >= 0x20 && codepoint != 0x7F && !(codepoint is >= 0x80 and < 0xA0);

    /// <summary>ASCII, Latin-1 and Latin Extended-A (the European languages), general punctuation, CJK punctuation, kana, full-width forms.</summary>
    private static IEnumerable<int> BaseCodepoints()
    {
        static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);
        return Range(0x20, 0x7E).Concat(Range(0xA0, 0x17F)).Concat(Range(0x2010, 0x2027)).Concat(Range(0x2030, 0x203A))
            .Concat([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25CB, 0x25CF, 0x2605, 0x2606])
            .Concat(Range(0x3000, 0x30FF)).Concat(Range(0xFF01, 0xFF5E))
            .Where(c => c is < 0x3031 or > 0x3035); // vertical repeat marks: taller than a line, raylib warns
    }

    public override string ToString() => $"{Name}, {CodepointCount} codepoints";
}
