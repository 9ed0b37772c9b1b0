/*
 * Checks how language and country codes become enumeration values, and how those values choose the
 * path names and the text table. The setters on UtilityFunction write to the ApplicationManager
 * singleton, which the tests read back through App. SetLocalizeTextData takes no argument and
 * works from the language stored there, so the language has to be set first. The texts come from
 * the repository's own resource files.
 */
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class LanguageTests : CoreTestBase
{
    /// <summary>
    /// The whole code must match, in any case: "jpn" is not taken for "ja". Unknown, empty and null
    /// codes all give other and never throw. The app language and the web language are separate
    /// values, so both setters are checked.
    /// </summary>
    [Theory]
    [InlineData("ja", LanguageType.ja)]
    [InlineData("JA", LanguageType.ja)]
    [InlineData("Ja", LanguageType.ja)]
    [InlineData("en", LanguageType.en)]
    [InlineData("FR", LanguageType.fr)]
    [InlineData("de", LanguageType.de)]
    [InlineData("es", LanguageType.es)]
    [InlineData("other", LanguageType.other)]
    [InlineData("pt", LanguageType.other)]
    [InlineData("jpn", LanguageType.other)]
    [InlineData("", LanguageType.other)]
    [InlineData(null, LanguageType.other)]
    public void Language_codes_map_onto_the_enumeration(string? code, LanguageType expected)
    {
        Utility.SetAppLanguageData(code);
        Utility.SetAppWebLanguageData(code);
        Assert.Equal(expected, App.LanguageType);
        Assert.Equal(expected, App.WebLanguageType);
    }

    /// <summary>
    /// Follows the same rule as the languages: case is ignored, and an unlisted country such as
    /// "BR" gives other.
    /// </summary>
    [Theory]
    [InlineData("JP", RegionType.JP)]
    [InlineData("jp", RegionType.JP)]
    [InlineData("us", RegionType.US)]
    [InlineData("GB", RegionType.GB)]
    [InlineData("CA", RegionType.CA)]
    [InlineData("DE", RegionType.DE)]
    [InlineData("FR", RegionType.FR)]
    [InlineData("ES", RegionType.ES)]
    [InlineData("BR", RegionType.other)]
    [InlineData("", RegionType.other)]
    [InlineData(null, RegionType.other)]
    public void Country_codes_map_onto_the_region(string? code, RegionType expected)
    {
        Utility.SetAppRegionData(code);
        Assert.Equal(expected, App.RegionType);
    }

    /// <summary>
    /// The enumeration value is set directly, which leaves the code parsing out. The value other
    /// has no folder of its own and must give "en", or resource paths built from the name would
    /// lead nowhere.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.ja, "ja")]
    [InlineData(LanguageType.en, "en")]
    [InlineData(LanguageType.fr, "fr")]
    [InlineData(LanguageType.de, "de")]
    [InlineData(LanguageType.es, "es")]
    [InlineData(LanguageType.other, "en")]
    public void Path_names_fall_back_to_english(LanguageType type, string expected)
    {
        App.LanguageType = type;
        App.WebLanguageType = type;
        Assert.Equal(expected, Utility.GetLanguageTypePathName());
        Assert.Equal(expected, Utility.GetWebLanguageTypePathName());
    }

    /// <summary>
    /// The enumeration name is lower case and country codes usually upper case, so an exact
    /// comparison would reject "JP". A null code is simply not equal.
    /// </summary>
    [Theory]
    [InlineData("JP", true)]
    [InlineData("jp", true)]
    [InlineData("Jp", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("jpn", false)]
    [InlineData("US", false)]
    public void Region_check_compares_without_case(string? code, bool expected) =>
        Assert.Equal(expected, Utility.CheckRegionEquals(code, AccessRegionTypeEnum.jp));

    [Fact]
    public void An_unsupported_device_language_loads_the_english_texts()
    {
        // "pt" maps to other, whose path name is "en", so the English file is loaded.
        Utility.SetAppLanguageData("pt");
        Utility.SetLocalizeTextData();
        Assert.Equal("Yes", App.LocalizeTextData["ButtonYes"]);
        Assert.Equal(LocalizeTextKeys.Count, App.LocalizeTextData.Count);
    }

    [Fact]
    public void Reloading_replaces_the_table_as_a_whole()
    {
        Utility.SetAppLanguageData("ja");
        Utility.SetLocalizeTextData();
        Assert.Equal("はい", App.LocalizeTextData["ButtonYes"]);
        Utility.SetAppLanguageData("de");
        Utility.SetLocalizeTextData();
        Assert.Equal("Ja", App.LocalizeTextData["ButtonYes"]);
        // The count equals the number of known keys after the second load as well, so nothing is
        // left over or added twice.
        Assert.Equal(LocalizeTextKeys.Count, App.LocalizeTextData.Count);
    }
}
