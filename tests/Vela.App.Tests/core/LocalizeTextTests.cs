/*
 * Checks the XML text table and the language files that feed it. The first tests load small
 * documents through Load to fix the parsing rules: which root is accepted, how values are read,
 * and what a bad document or missing key gives. The later theories read the real file of each
 * language and compare it with the list of keys in the code and with the English file. A key added
 * in one place must therefore be added in all of them.
 */
using System.Text.RegularExpressions;
using System.Xml;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class LocalizeTextTests : CoreTestBase
{
    private static LocalizeTextTable Load(string xml)
    {
        var table = new LocalizeTextTable();
        table.LoadXml(xml);
        return table;
    }

    [Fact]
    public void Entries_are_child_elements_and_comments_are_skipped()
    {
        var table = Load("<Xml><ButtonOK>OK</ButtonOK><!-- a note --><ButtonNo>No</ButtonNo></Xml>");
        Assert.Equal(2, table.Count);
        Assert.Equal("OK", table["ButtonOK"]);
        Assert.Equal("No", table["ButtonNo"]);
    }

    /// <summary>
    /// The root name is case-sensitive, and only "Xml" is accepted. A bad document raises no
    /// exception; each key then simply shows itself.
    /// </summary>
    [Theory]
    [InlineData("<xml><ButtonOK>OK</ButtonOK></xml>")]
    [InlineData("<XML><ButtonOK>OK</ButtonOK></XML>")]
    [InlineData("<Root><ButtonOK>OK</ButtonOK></Root>")]
    [InlineData("<Xml")]
    [InlineData("")]
    public void Another_root_or_a_broken_document_gives_an_empty_table(string xml) => Assert.Empty(Load(xml));

    [Fact]
    public void Values_are_the_inner_text_with_references_decoded_and_markup_dropped()
    {
        var table = Load("<?xml version=\"1.0\"?><!-- top --><Xml><A>Tom &amp; Jerry &#x3042;</A><B>one <i>two</i> three</B>" +
                         "<C><![CDATA[<raw>]]></C><D>line\\nbreak</D><E/></Xml>");
        Assert.Equal("Tom & Jerry あ", table["A"]);
        Assert.Equal("one two three", table["B"]);
        Assert.Equal("<raw>", table["C"]);
        // The backslash and the n stay two separate characters, as the table does not turn them
        // into a line break.
        Assert.Equal("line\\nbreak", table["D"]);
        // An element without content is still an entry. If it were treated as missing, the lookup
        // would return "E".
        Assert.Equal("", table["E"]);
    }

    /// <summary>
    /// The whole document is rejected, not just the entity, so no entry is loaded.
    /// </summary>
    [Fact]
    public void A_document_type_declaration_is_refused()
    {
        var table = Load("<!DOCTYPE Xml [<!ENTITY e \"boom\">]><Xml><A>&e;</A></Xml>");
        Assert.Empty(table);
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_is_logged_once()
    {
        var table = Load("<Xml><ButtonOK>OK</ButtonOK></Xml>");
        Assert.Equal("NoSuchKey", table["NoSuchKey"]);
        Assert.Equal("NoSuchKey", table["NoSuchKey"]);
        // Two lookups leave a single warning, which keeps a text that is shown again and again
        // from flooding the log.
        Assert.Single(LogLines, line => line.Level == LogLevel.Warning && line.Message.Contains("NoSuchKey"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text()
    {
        var table = Load("<Xml><A>first</A><A>second</A></Xml>");
        Assert.Equal("first", table["A"]);
    }

    public static TheoryData<string> Languages => new() { "ja", "en", "fr", "de", "es" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_file_defines_exactly_the_keys_the_app_looks_up(string language)
    {
        var path = Path.Combine(RepositoryResources, "Localize", language, "LocalizeText.xml");
        // Read with XmlDocument and not with the table, because the table keeps the first of two
        // equal keys and would hide a duplicate.
        var document = new XmlDocument();
        document.Load(path);
        var keys = document.DocumentElement!.ChildNodes.OfType<XmlElement>().Select(e => e.Name).ToList();

        Assert.Equal("Xml", document.DocumentElement.Name);
        Assert.Equal(82, LocalizeTextKeys.Count);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Both sides are sorted, so the order within a file is free but a missing or extra key
        // fails.
        Assert.Equal(LocalizeTextKeys.OrderBy(k => k, StringComparer.Ordinal), keys.OrderBy(k => k, StringComparer.Ordinal));

        var table = Load(File.ReadAllText(path));
        // Finds blank texts only. A missing key would pass here, since the table returns the key
        // itself; the comparison above catches that.
        Assert.All(LocalizeTextKeys, key => Assert.False(string.IsNullOrWhiteSpace(table[key]), key));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Format_slots_and_line_break_marks_match_the_english_file(string language)
    {
        var english = LoadLanguage("en");
        var other = LoadLanguage(language);
        foreach (var key in LocalizeTextKeys)
        {
            Assert.Equal(Slots(english[key]), Slots(other[key]));
            // Windows that turn "\n" into line breaks rely on it being written the same way everywhere.
            Assert.Equal(english[key].Contains("\\n"), other[key].Contains("\\n"));
        }
    }

    private static LocalizeTextTable LoadLanguage(string language) =>
        Load(File.ReadAllText(Path.Combine(RepositoryResources, "Localize", language, "LocalizeText.xml")));

    /// <summary>
    /// Lists the numbered slots in sorted order, so a translation may move them: "{1} of {0}" and
    /// "{0} / {1}" both give "{0},{1}". A slot used twice is listed twice and must be so in both
    /// languages.
    /// </summary>
    private static string Slots(string text) =>
        string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order());
}
