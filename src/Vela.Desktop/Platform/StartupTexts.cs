using Vela.App;

namespace Vela.Desktop.Platform;

/// <summary>
/// The app's texts for the few messages the desktop host shows before (or instead of) the app: the table of
/// the locale's language from resources/Localize, English for a language the app does not have.
/// </summary>
public sealed class StartupTexts
{
    private static readonly string[] Languages = ["ja", "en", "fr", "de", "es"];
    private readonly LocalizeTextTable _table = new();

    private StartupTexts(string language) => Language = language;

    public string Language { get; }

    /// <param name="locale">The --locale value, or null for the environment's.</param>
    /// <param name="resourcesDir">The app's resources folder; by default the one beside the program.</param>
    public static StartupTexts For(string? locale, string? resourcesDir = null)
    {
        var (language, _) = new DesktopLocaleSource(locale).GetDefaultLocale();
        language = Languages.FirstOrDefault(l => string.Equals(l, language, StringComparison.OrdinalIgnoreCase)) ?? "en";
        var texts = new StartupTexts(language);
        var path = Path.Combine(resourcesDir ?? Path.Combine(AppContext.BaseDirectory, "resources"), "Localize", language, "LocalizeText.xml");
        try { texts._table.LoadXml(File.ReadAllText(path)); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return texts;
    }

    /// <summary>The text of a key with its "\n" marks as line breaks; the key itself when the table lacks it.</summary>
    public string this[string key] => _table[key].Replace("\\n", "\n", StringComparison.Ordinal);
}
