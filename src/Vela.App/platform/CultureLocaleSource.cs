using System.Globalization;

namespace Vela.App.Platform;

/// <summary>The process culture as the device locale: what the app reads when its host gives no locale source.</summary>
public sealed class CultureLocaleSource : ILocaleSource
{
    public (string Language, string Country) GetDefaultLocale() => Of(CultureInfo.CurrentUICulture);

    /// <summary>The untranslated (invariant) culture reads as English without a country, like the "C" locale.</summary>
    public static (string Language, string Country) Of(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return ("en", "");
        var country = "";
        if (!culture.IsNeutralCulture)
        {
            try { country = new RegionInfo(culture.Name).TwoLetterISORegionName.ToUpperInvariant(); }
            catch (ArgumentException) { }
        }
        return (culture.TwoLetterISOLanguageName.ToLowerInvariant(), country);
    }
}
