using System.Text;
using System.Xml;
using System.Xml.Linq;
using CsCheck;
using Vela.Tests.Shared;

namespace Vela.App.Tests.Fuzz;

/// <summary>The XML text table reads any document: a good one entry for entry, anything else as an empty table.</summary>
public sealed class TextTableFuzzTests
{
    private static readonly string[] Seeds =
    [
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Localize", "ja", "LocalizeText.xml")),
        """<?xml version="1.0"?><Xml><A>one &amp; two</A><B><![CDATA[<b>x</b>]]></B><!-- c --><C>&#x65E5;&#26412;</C><D/></Xml>""",
        """<!DOCTYPE Xml [<!ENTITY e "boom">]><Xml><A>&e;</A></Xml>""",
        """<Xml><A>1</A><A>2</A><B><i>in</i>side</B></Xml>""",
    ];

    // Units that steer an XML parser: markup, references, declarations.
    private static readonly Gen<char> XmlChars = Gen.Frequency(
        (4, Gen.Char["<>/&;#x=\"'![]-?:Xml CDATA\n"]), (2, Gen.Char.AlphaNumeric), (1, FuzzInput.AnyChar));

    [Fact]
    public void Any_document_loads_without_throwing_and_one_that_does_not_parse_leaves_the_table_empty()
    {
        using var quiet = FuzzInput.QuietLog();
        Gen.OneOf(FuzzInput.Mutated(Seeds, XmlChars, maxEdits: 8), FuzzInput.Text(XmlChars, 300)).Sample(xml =>
        {
            var table = new LocalizeTextTable();
            table.Add("Stale", "from before");
            table.LoadXml(xml);
            Assert.False(table.ContainsKey("Stale"));
            if (!Parses(xml)) Assert.Empty(table);
        }, iter: FuzzInput.Iterations);
    }

    // XML names of one to twelve units; values of any character XML can carry, as a writer of the table escapes them.
    private static readonly Gen<string> Key =
        Gen.Select(Gen.Char.AlphaNumeric.Where(char.IsAsciiLetter), Gen.Char["abcXYZ019_.-"].Array[0, 11],
            (first, rest) => first + new string(rest));

    private static readonly Gen<string> Value = Gen.OneOf(FuzzInput.WellFormedText, FuzzInput.Text(Gen.Char["<>&\"'\r\n\t ]]>{0}\\"], 20))
        .Select(v => new string(v.Where(XmlConvert.IsXmlChar).ToArray()))
        // An element holding only white space is read as empty (the parser drops white-space-only nodes): no text
        // of the table is white space alone.
        .Where(v => !string.IsNullOrWhiteSpace(v));

    [Fact]
    public void A_table_written_as_XML_reads_back_entry_for_entry()
    {
        using var quiet = FuzzInput.QuietLog();
        Gen.Dictionary(Key, Value)[0, 30].Sample(entries =>
        {
            var xml = new StringBuilder();
            // A carriage return in a text is written as a reference: raw, the parser would read it as a line feed.
            using (var writer = XmlWriter.Create(xml, new XmlWriterSettings { NewLineHandling = NewLineHandling.Entitize }))
                new XDocument(new XElement("Xml", entries.Select(e => new XElement(e.Key, e.Value)))).Save(writer);
            var table = new LocalizeTextTable();
            table.LoadXml(xml.ToString());
            Assert.Equal(entries.OrderBy(e => e.Key, StringComparer.Ordinal), table.OrderBy(e => e.Key, StringComparer.Ordinal));
        }, iter: FuzzInput.Iterations);
    }

    // Found by the samples above: the document builder threw ArgumentException for an XML declaration the reader let by.
    [Theory]
    [InlineData("""<?xml version="1.0a"?><Xml><A>1</A></Xml>""")]
    [InlineData("""<?xml version="1.0C"?><Xml><A>1</A></Xml>""")]
    public void A_document_with_a_bad_xml_version_leaves_the_table_empty(string xml)
    {
        using var quiet = FuzzInput.QuietLog();
        var table = new LocalizeTextTable();
        table.LoadXml(xml);
        Assert.Empty(table);
    }

    private static bool Parses(string xml)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            while (reader.Read()) { }
            return true;
        }
        catch (XmlException) { return false; }
    }
}
