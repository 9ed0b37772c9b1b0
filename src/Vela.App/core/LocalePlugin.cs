using Vela.App.Platform;

namespace Vela.App;

/// <summary>The device locale, read once per process at start.</summary>
public static class LocalePlugin
{
    /// <summary>Lower-case language code as the platform reports it, e.g. "ja".</summary>
    public static string Language { get; private set; } = "";

    /// <summary>Upper-case country code as the platform reports it, e.g. "JP"; may be empty.</summary>
    public static string Region { get; private set; } = "";

    /// <summary>Where the locale comes from: the process culture until the host gives its own (for example with a --locale option).</summary>
    public static ILocaleSource Source { get; set; } = new CultureLocaleSource();

    public static void GetLocale()
    {
        var (language, country) = Source.GetDefaultLocale();
        Language = language ?? "";
        Region = country ?? "";
    }
}
