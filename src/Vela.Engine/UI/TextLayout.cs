using System.Text;

namespace Vela.Engine;

/// <summary>Lines of a text broken for a width, measured with one font at one size.</summary>
public sealed class TextLayout
{
    private TextLayout(List<(string Text, float Width)> lines, float lineHeight)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    public IReadOnlyList<(string Text, float Width)> Lines { get; }

    /// <summary>Distance between baselines, line spacing included.</summary>
    public float LineHeight { get; }

    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>
    /// Breaks at new lines and, when <paramref name="wrapWidth"/> is given, greedily at spaces and before or
    /// after any wide (CJK) character, never before closing punctuation (。、」 or a French " :") nor after an
    /// opening bracket; a word longer than the width is broken between characters.
    /// </summary>
    public static TextLayout Build(IFont font, string text, float size, float spacing, float lineSpacing, float? wrapWidth)
    {
        var lineHeight = font.LineHeight(size) * lineSpacing;
        var lines = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrapWidth is not { } w || w <= 0)
            {
                lines.Add((paragraph, Measure(font, paragraph, size, spacing)));
                continue;
            }
            Wrap(font, paragraph, size, spacing, w, lines);
        }
        return new TextLayout(lines, lineHeight);
    }

    private static float Measure(IFont font, string s, float size, float spacing) =>
        s.Length == 0 ? 0 : font.Measure(s, size, spacing).X;

    private static void Wrap(IFont font, string paragraph, float size, float spacing, float width, List<(string, float)> lines)
    {
        var line = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            var candidate = line.ToString() + token;
            if (line.Length == 0 || Measure(font, candidate.TrimEnd(), size, spacing) <= width + 0.01f)
            {
                if (line.Length == 0 && token.Trim().Length == 0) continue;
                if (line.Length == 0 && Measure(font, token, size, spacing) > width + 0.01f)
                {
                    BreakLongToken(font, token, size, spacing, width, lines, line);
                    continue;
                }
                line.Append(token);
                continue;
            }
            Flush(font, line, size, spacing, lines);
            if (token.Trim().Length == 0) continue;
            if (Measure(font, token, size, spacing) > width + 0.01f) BreakLongToken(font, token, size, spacing, width, lines, line);
            else line.Append(token);
        }
        if (line.Length > 0 || lines.Count == 0 || paragraph.Length == 0) Flush(font, line, size, spacing, lines);
    }

    private static void BreakLongToken(IFont font, string token, float size, float spacing, float width, List<(string, float)> lines, StringBuilder line)
    {
        foreach (var rune in token.EnumerateRunes())
        {
            var s = rune.ToString();
            if (line.Length > 0 && Measure(font, line + s, size, spacing) > width + 0.01f) Flush(font, line, size, spacing, lines);
            line.Append(s);
        }
    }

    private static void Flush(IFont font, StringBuilder line, float size, float spacing, List<(string, float)> lines)
    {
        var s = line.ToString().TrimEnd();
        lines.Add((s, Measure(font, s, size, spacing)));
        line.Clear();
    }

    /// <summary>
    /// Runs of narrow non-space characters, single spaces, and single wide characters, where closing punctuation
    /// is glued to what it closes and an opening bracket to what it opens, so no line starts or ends with them.
    /// </summary>
    private static List<string> Tokens(string s)
    {
        var tokens = new List<string>();
        foreach (var token in RawTokens(s))
        {
            var first = Rune.GetRuneAt(token, 0);
            if (tokens.Count > 0 && !IsSpace(tokens[^1]) && EndsWithOpening(tokens[^1]))
                tokens[^1] += token;
            else if (tokens.Count > 0 && NoLineStart.Contains(first.Value) && !IsSpace(tokens[^1]))
                tokens[^1] += token;
            else if (tokens.Count > 1 && IsSpace(tokens[^1]) && !IsSpace(tokens[^2]) && SpacedClosing.Contains(first.Value))
            {
                // French sets a space before : ; ? ! and », which must not be left at a line's start.
                var space = tokens[^1];
                tokens.RemoveAt(tokens.Count - 1);
                tokens[^1] += space + token;
            }
            else tokens.Add(token);
        }
        return tokens;
    }

    private static IEnumerable<string> RawTokens(string s)
    {
        var word = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || FakeFont.IsWide(rune))
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return rune.ToString();
            }
            else word.Append(rune.ToString());
        }
        if (word.Length > 0) yield return word.ToString();
    }

    private static bool IsSpace(string token) => token.Length > 0 && token.Trim().Length == 0;

    private static bool EndsWithOpening(string token)
    {
        var trimmed = token.TrimEnd();
        return trimmed.Length > 0 && NoLineEnd.Contains(trimmed.EnumerateRunes().Last().Value);
    }

    // Characters a Japanese line may not start with (closing brackets, stops, small kana, the long vowel mark).
    private static readonly HashSet<int> NoLineStart = Runes(
        "、。，．・：；？！゛゜ー～〜）」』】〕〉》］｝〙〗〟’”｣ゝゞヽヾ々ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        ",.:;!?)]}%»");

    // Opening brackets a line may not end with.
    private static readonly HashSet<int> NoLineEnd = Runes("（「『【〔〈《［｛〘〖〝‘“｢«");

    private static readonly HashSet<int> SpacedClosing = Runes(":;?!»");

    private static HashSet<int> Runes(string s) => s.EnumerateRunes().Select(r => r.Value).ToHashSet();
}
