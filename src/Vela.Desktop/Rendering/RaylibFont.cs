using System.Numerics;
using Raylib_cs;
using Vela.Engine;
using RlColor = Raylib_cs.Color;

namespace Vela.Desktop.Rendering;

/// <summary>
/// A font rendered into glyph atlases at a couple of pixel sizes and scaled when drawn. The atlases hold
/// only the codepoints in use (a base set plus every text registered or drawn) and are rebuilt when a
/// text brings new ones. Glyphs are rasterised on worker threads (<see cref="Prepare"/>); textures are
/// made on the main thread when an atlas is first needed, after the window exists.
/// </summary>
public sealed class RaylibFont : IFont, IDisposable
{
    /// <summary>Pixel sizes of the atlases; a text uses the smallest one at least as large as it is drawn.</summary>
    public static readonly IReadOnlyList<int> AtlasSizes = [32, 64];

    private const float LineHeightFactor = 1.25f;

    // Read afresh for every rasterisation and freed right after it: the face (16 MB for Noto CJK) is not kept.
    private readonly Func<FontData>? _load;
    private readonly SortedSet<int> _codepoints = new(BaseCodepoints());
    private readonly Font?[] _atlases = new Font?[AtlasSizes.Count];
    private readonly int[] _atlasVersions = new int[AtlasSizes.Count];
    private readonly Task<GlyphAtlas>?[] _pending = new Task<GlyphAtlas>?[AtlasSizes.Count];
    private readonly int[] _pendingVersions = new int[AtlasSizes.Count];
    private Task<IEnumerable<string>>? _moreTexts;
    private int _version = 1;
    private bool _failed;

    internal RaylibFont(string name, Func<FontData>? load)
    {
        Name = name;
        _load = load;
    }

    /// <summary>Where the font came from, for the log.</summary>
    public string Name { get; }

    public int CodepointCount => _codepoints.Count;

    /// <summary>How many atlas textures were made (growth shows as more).</summary>
    public int BuildCount { get; private set; }

    /// <summary>A font file (".ttf", ".otf", or a collection whose first face is taken out), read when first prepared.</summary>
    public static RaylibFont FromFile(string path) =>
        new($"{Path.GetFileName(path)}{(path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? " (face 0)" : "")}",
            () => FontCollection.ReadFace(path, 0));

    /// <summary>Raylib's built-in bitmap font: Latin only, the last resort when no font file is installed.</summary>
    public static RaylibFont BuiltIn() => new("raylib default font", null);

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

    /// <summary>
    /// Starts reading the file and rasterising every atlas on worker threads, for the codepoints known now plus
    /// the runes of <paramref name="moreTexts"/> (e.g. the text tables, read on a worker thread too).
    /// </summary>
    public void Prepare(Task<IEnumerable<string>>? moreTexts = null)
    {
        if (_load == null || _failed) return;
        _moreTexts ??= moreTexts;
        var known = _codepoints.ToArray();
        var texts = _moreTexts;
        for (var i = 0; i < AtlasSizes.Count; i++)
        {
            if (_atlasVersions[i] == _version || (_pending[i] != null && _pendingVersions[i] == _version)) continue;
            var stale = _pending[i];
            var size = AtlasSizes[i];
            var load = _load;
            _pending[i] = Task.Run(async () =>
            {
                var codepoints = texts == null ? known : await WithRunesOf(known, texts).ConfigureAwait(false);
                using var face = load();
                return GlyphAtlas.Build(face.Span, size, codepoints);
            });
            _pendingVersions[i] = _version;
            stale?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every atlas asked for so far is rasterised (not yet uploaded).</summary>
    internal Task WhenRasterised() => Task.WhenAll(_pending.Where(p => p != null).Select(p => (Task)p!));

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

    /// <summary>The atlas a text of this pixel size is drawn from, grown first if the text is new. Main thread.</summary>
    internal Font AtlasFor(string text, float size)
    {
        AddRunes(text);
        if (_load == null || _failed) return Raylib.GetFontDefault();
        var i = 0;
        while (i < AtlasSizes.Count - 1 && size > AtlasSizes[i]) i++;
        if (_atlasVersions[i] != _version) Upload(i);
        return _atlases[i] ?? Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        for (var i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } f && Raylib.IsWindowReady()) Raylib.UnloadFont(f);
            _atlases[i] = null;
            _atlasVersions[i] = 0;
        }
        foreach (var p in _pending)
            p?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        Array.Clear(_pending);
    }

    private void Upload(int i)
    {
        Prepare();
        GlyphAtlas atlas;
        Hosting.StartupTrace.Mark($"waiting for the {AtlasSizes[i]} px atlas");
        try { atlas = _pending[i]!.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _failed = true;
            Log.Error($"font {Name} cannot be used ({e.Message}); Japanese text will not show");
            return;
        }
        _pending[i] = null;
        // Runes the worker added (from the text tables) are in the atlas; they do not make it stale.
        foreach (var cp in atlas.Codepoints) _codepoints.Add(cp);
        var font = atlas.Upload();
        if (_atlases[i] is { } old) Raylib.UnloadFont(old);
        _atlases[i] = font;
        _atlasVersions[i] = _pendingVersions[i];
        BuildCount++;
        Hosting.StartupTrace.Mark($"{AtlasSizes[i]} px atlas of {atlas.Count} glyphs ready");
    }

    private static async Task<int[]> WithRunesOf(int[] known, Task<IEnumerable<string>> texts)
    {
        var set = new SortedSet<int>(known);
        foreach (var text in await texts.ConfigureAwait(false))
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value)) set.Add(rune.Value);
        return set.ToArray();
    }

    private void AddRunes(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && _codepoints.Add(rune.Value)) added = true;
        if (added) _version++;
    }

    private static bool IsDrawable(int codepoint) => codepoint >= 0x20 && codepoint != 0x7F && !(codepoint is >= 0x80 and < 0xA0);

    /// <summary>ASCII, Latin-1, common punctuation and symbols, CJK punctuation, hiragana and katakana.</summary>
    private static IEnumerable<int> BaseCodepoints()
    {
        static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);
        return Range(0x20, 0x7E).Concat(Range(0xA0, 0xFF)).Concat(Range(0x2010, 0x2027))
            .Concat([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25CB, 0x25CF, 0x2605, 0x2606])
            .Concat(Range(0x3000, 0x30FF))
            .Where(c => c is < 0x3031 or > 0x3035); // vertical repeat marks: taller than a line, raylib warns
    }

    public override string ToString() => $"{Name}, {CodepointCount} codepoints";
}
