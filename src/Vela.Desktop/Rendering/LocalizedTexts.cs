/*
 * Gathers the text and CDATA content of the XML files under the Localize folder, so the font can
 * rasterise their glyphs ahead of use.
 */
using System.Xml;

namespace Vela.Desktop.Rendering;

/// <summary>Reads every text of the app's text tables (resources/Localize/*/LocalizeText.xml) for the glyph atlases.</summary>
public static class LocalizedTexts
{
    public static IEnumerable<string> All(string resourcesDir)
    {
        var dir = Path.Combine(resourcesDir, "Localize");
        // Without the folder the result is empty, and the atlases start from the font's own
        // codepoints.
        if (!Directory.Exists(dir)) return [];
        var texts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.xml", SearchOption.AllDirectories))
        {
            // Caught per file: texts read before the malformed spot stay in the list, and the next
            // file is still read.
            try
            {
                using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
                while (reader.Read())
                    if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && !string.IsNullOrWhiteSpace(reader.Value))
                        texts.Add(reader.Value);
            }
            catch (XmlException e) { Engine.Log.Warning($"text table {file} unreadable: {e.Message}"); }
        }
        return texts;
    }
}
