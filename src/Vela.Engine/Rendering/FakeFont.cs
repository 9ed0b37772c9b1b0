using System.Numerics;
using System.Text;

namespace Vela.Engine;

/// <summary>
/// A font that draws nothing and measures predictably: half an em per narrow character, one em per wide
/// (CJK, kana, full-width) character, lines 1.2 em apart. Headless runs lay out with it.
/// </summary>
public sealed class FakeFont : IFont
{
    public const float LineFactor = 1.2f;

    public static FakeFont Instance { get; } = new();

    public float LineHeight(float size) => size * LineFactor;

    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(size));
        float width = 0;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += (IsWide(rune) ? 1f : 0.5f) * size;
            count++;
        }
        return new Vector2(width + spacing * Math.Max(0, count - 1), LineHeight(size));
    }

    /// <summary>East Asian wide characters: they take a full em and a line may break before any of them.</summary>
    public static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
    }
}
