using Vela.Engine;

namespace Vela.Desktop.Rendering;

/// <summary>Finds a font with Japanese glyphs among the system's fonts.</summary>
public static class FontLocator
{
    /// <summary>In order of preference: the Japanese face of Noto Sans CJK (a collection), then Droid Sans Fallback.</summary>
    public static readonly IReadOnlyList<string> Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>The first candidate that exists (VELA_FONT first when set), else raylib's built-in font (Latin only).</summary>
    public static RaylibFont LoadDefault(IEnumerable<string>? candidates = null)
    {
        var env = Environment.GetEnvironmentVariable("VELA_FONT");
        var list = (string.IsNullOrEmpty(env) ? [] : new[] { env }).Concat(candidates ?? Candidates);
        foreach (var path in list)
            if (File.Exists(path)) return RaylibFont.FromFile(path);
        Log.Error("no font with Japanese glyphs found (install fonts-noto-cjk); Japanese text will not show");
        return RaylibFont.BuiltIn();
    }
}
