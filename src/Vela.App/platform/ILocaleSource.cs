namespace Vela.App.Platform;

/// <summary>The platform's default locale, as a language code and a country code.</summary>
public interface ILocaleSource
{
    /// <summary>Lower-case language code ("ja") and upper-case country code ("JP", may be empty).</summary>
    (string Language, string Country) GetDefaultLocale();
}
