/*
 * Covers the sources of the device's language and country. DesktopLocaleSource takes a locale from
 * the command line or else from environment variables and splits it with Parse;
 * CultureLocaleSource reads a .NET culture instead. LocalePlugin holds the chosen source and
 * publishes its answer once GetLocale has been called.
 */
using System.Globalization;
using Vela.App.Platform;

namespace Vela.App.Tests.Core;

public sealed class LocaleTests : CoreTestBase
{
    /// <summary>
    /// Anything after "." or "@" is dropped, "_" and "-" both separate, and case is normalised:
    /// "JA_jp" gives "ja" and "JP". A script part is skipped, so "zh-Hant-TW" gives "TW", while a
    /// numeric region such as 419 is kept. "C" and "POSIX" name no language and give English
    /// without a country.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja", "JP")]
    [InlineData("ja_JP", "ja", "JP")]
    [InlineData("ja-JP", "ja", "JP")]
    [InlineData("JA_jp", "ja", "JP")]
    [InlineData("fr_CA.utf8", "fr", "CA")]
    [InlineData("de_DE@euro", "de", "DE")]
    [InlineData("es", "es", "")]
    [InlineData("zh-Hant-TW", "zh", "TW")]
    [InlineData("es-419", "es", "419")]
    [InlineData("C", "en", "")]
    [InlineData("C.UTF-8", "en", "")]
    [InlineData("POSIX", "en", "")]
    public void Posix_and_tag_forms_give_language_and_country(string locale, string language, string country) =>
        Assert.Equal((language, country), DesktopLocaleSource.Parse(locale));

    /// <summary>
    /// An empty variable counts as unset, so the second row moves on to LC_MESSAGES. The lookup is
    /// passed in, which keeps the machine's own environment out of the test.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "en_US.UTF-8", "fr", "FR")]
    [InlineData("", "de_DE.UTF-8", "en_US.UTF-8", "de", "DE")]
    [InlineData(null, null, "es_ES.UTF-8", "es", "ES")]
    public void Lc_all_wins_over_lc_messages_over_lang(string? all, string? messages, string? lang, string language, string country)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var source = new DesktopLocaleSource(null, name => env.GetValueOrDefault(name));
        Assert.Equal((language, country), source.GetDefaultLocale());
    }

    // What the app reads when no host gave a locale source.
    [Theory]
    [InlineData("ja-JP", "ja", "JP")]
    [InlineData("fr", "fr", "")]
    [InlineData("zh-Hant-TW", "zh", "TW")]
    [InlineData("", "en", "")]
    public void Without_a_host_the_process_culture_gives_language_and_country(string culture, string language, string country) =>
        Assert.Equal((language, country), CultureLocaleSource.Of(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_command_line_locale_overrides_the_environment()
    {
        var source = new DesktopLocaleSource("ja_JP", _ => "en_US.UTF-8");
        LocalePlugin.Source = source;
        try
        {
            // Language and Region are filled by this call, so it must come before they are read.
            LocalePlugin.GetLocale();
            Assert.Equal("ja", LocalePlugin.Language);
            Assert.Equal("JP", LocalePlugin.Region);
        }
        finally
        {
            // The source is static and CoreTestBase does not reset it; without this, later tests
            // would still see "ja_JP".
            LocalePlugin.Source = new DesktopLocaleSource();
        }
    }
}
