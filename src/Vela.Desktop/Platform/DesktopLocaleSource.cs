using System.Globalization;
using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>
/// The locale of the environment the user runs the desktop app in: LC_ALL, else LC_MESSAGES,
/// else LANG (POSIX form "ja_JP.UTF-8"), else the process culture. A locale given on the command
/// line ("--locale ja_JP") takes the place of all of them.
/// </summary>
public sealed class DesktopLocaleSource : ILocaleSource
{
    private readonly string? _overrideLocale;
    private readonly Func<string, string?> _environment;

    public DesktopLocaleSource(string? overrideLocale = null, Func<string, string?>? environment = null)
    {
        _overrideLocale = overrideLocale;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public (string Language, string Country) GetDefaultLocale()
    {
        if (!string.IsNullOrWhiteSpace(_overrideLocale)) return Parse(_overrideLocale);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = _environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return Parse(value);
        }
        return FromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>
    /// Reads "ja_JP.UTF-8@mod", "ja-JP", "ja" and the like. "C" and "POSIX" are the untranslated
    /// locale, which reads as English without a country.
    /// </summary>
    public static (string Language, string Country) Parse(string locale)
    {
        var text = locale.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text.Length == 0 || text is "C" or "POSIX") return ("en", "");

        var parts = text.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        var language = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
        var country = "";
        // "zh-Hant-TW": the country is the first two-letter (or three-digit) part after the language.
        foreach (var part in parts.Skip(1))
        {
            if (part.Length == 2 && part.All(char.IsAsciiLetter) || part.Length == 3 && part.All(char.IsAsciiDigit))
            {
                country = part.ToUpperInvariant();
                break;
            }
        }
        return (language, country);
    }

    private static (string Language, string Country) FromCulture(CultureInfo culture) =>
        culture.Name.Length == 0 ? ("en", "") : Parse(culture.Name);
}
