using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Xml;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The localised texts of the current app language, by key. Looking up a key the table lacks
/// shows the key itself (and logs it once), so a gap in a resource file is visible but harmless.
/// </summary>
public sealed class LocalizeTextTable : IReadOnlyDictionary<string, string>
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public string this[string key]
    {
        get
        {
            if (_texts.TryGetValue(key, out var text)) return text;
            if (_reportedMissing.Add(key)) Log.Warning($"localize: no text for key \"{key}\"");
            return key;
        }
    }

    public int Count => _texts.Count;
    public IEnumerable<string> Keys => _texts.Keys;
    public IEnumerable<string> Values => _texts.Values;

    public bool ContainsKey(string key) => _texts.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value) => _texts.TryGetValue(key, out value);

    public void Clear()
    {
        _texts.Clear();
        _reportedMissing.Clear();
    }

    /// <summary>Adds an entry; a repeated key keeps its first text.</summary>
    public void Add(string key, string text)
    {
        if (!_texts.TryAdd(key, text)) Log.Warning($"localize: key \"{key}\" appears twice; the first text is kept");
    }

    /// <summary>
    /// Replaces the table with the entries of one text resource: the root element must be named
    /// "Xml" (case matters); each child element is one entry, its name the key and its inner text
    /// (all descendant text, character references decoded) the value; comments are skipped.
    /// A document that does not parse leaves the table empty.
    /// </summary>
    public void LoadXml(string xml)
    {
        Clear();
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
            });
            document.Load(reader);
        }
        // The document builder refuses a few things the reader lets through (an XML declaration of version "1.0a")
        // with an ArgumentException.
        catch (Exception e) when (e is XmlException or ArgumentException)
        {
            Log.Error($"localize: the text resource is not readable XML ({e.Message})");
            return;
        }

        foreach (XmlNode top in document.ChildNodes)
        {
            if (top.NodeType != XmlNodeType.Element || top.Name != DefineManager.LocalizeTextRootName) continue;
            foreach (XmlNode child in top.ChildNodes)
            {
                if (child.NodeType != XmlNodeType.Element) continue;
                Add(child.Name, child.InnerText);
            }
        }
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _texts.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
