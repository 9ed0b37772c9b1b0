/*
 * Collects strings from XML tables and reports which of their characters a renderer's fonts lack.
 * TextTables reads its files lazily, so they are opened while Missing walks the sequence, and the
 * renderer must not be disposed before that walk ends.
 */
using System.Xml;

namespace Vela.LocalizedImages;

/// <summary>Finds characters of the app's texts that its font cannot draw.</summary>
public static class GlyphCoverage
{
    /// <summary>The values of every language's text table under the resources folder.</summary>
    public static IEnumerable<string> TextTables(string resources)
    {
        var localize = Path.Combine(resources, "Localize");
        if (!Directory.Exists(localize)) yield break;
        foreach (var file in Directory.EnumerateFiles(localize, "LocalizeText.xml", SearchOption.AllDirectories).Order())
        {
            var document = new XmlDocument();
            document.Load(file);
            if (document.DocumentElement == null) continue;
            foreach (XmlNode node in document.DocumentElement.ChildNodes)
                if (node.NodeType == XmlNodeType.Element) yield return node.InnerText;
        }
    }

    public static List<(int Character, string Text)> Missing(ImageRenderer renderer, IEnumerable<string> texts)
    {
        var missing = new List<(int, string)>();
        var seen = new HashSet<int>();
        foreach (var text in texts)
        {
            // A character beyond U+FFFF, such as U+1F600, fills two chars, so the step is two
            // there.
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                var codepoint = char.ConvertToUtf32(text, i);
                // Line breaks and other control characters need no glyph. Add returns false for a
                // repeat, so a codepoint is tested once and listed with the first text holding it.
                if (codepoint < 0x20 || !seen.Add(codepoint)) continue;
                if (!renderer.HasGlyph(codepoint)) missing.Add((codepoint, text));
            }
        }
        return missing;
    }
}
