using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

public sealed partial class UtilityFunction
{
    private static ApplicationManager App => ApplicationManager.Instance;

    public void SetAppLanguageData(string? language) => App.LanguageType = ParseCode(language, LanguageType.other);

    public void SetAppWebLanguageData(string? language) => App.WebLanguageType = ParseCode(language, LanguageType.other);

    public void SetAppRegionData(string? region) => App.RegionType = ParseCode(region, RegionType.other);

    /// <summary>Resource folder and request code of the app language; unsupported languages use English.</summary>
    public string GetLanguageTypePathName() => PathName(App.LanguageType);

    /// <summary>Request code of the web language; unsupported languages use English.</summary>
    public string GetWebLanguageTypePathName() => PathName(App.WebLanguageType);

    /// <summary>Whether a country code names the given access region, without regard to case.</summary>
    public bool CheckRegionEquals(string? regionStr, AccessRegionTypeEnum type) =>
        string.Equals(regionStr, type.ToString(), StringComparison.OrdinalIgnoreCase);

    /// <summary>(Re)loads the text table of the app language from "Localize/{lang}/LocalizeText".</summary>
    public void SetLocalizeTextData()
    {
        var path = string.Format(LocalizeTextPath, GetLanguageTypePathName());
        var xml = AppResources.ReadText(path);
        if (xml == null)
        {
            App.LocalizeTextData.Clear();
            Log.Error($"localize: text resource {path} is missing");
            return;
        }
        App.LocalizeTextData.LoadXml(xml);
    }

    /// <summary>The localised text of a key; a missing key shows the key itself.</summary>
    public string GetLocalizeText(string key) => App.LocalizeTextData[key];

    internal static string PathName(LanguageType type) => type == LanguageType.other ? nameof(LanguageType.en) : type.ToString();

    /// <summary>The first member, in the order of values, whose name equals the code without regard to case.</summary>
    internal static T ParseCode<T>(string? code, T fallback) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(code)) return fallback;
        foreach (var value in Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v)))
            if (string.Equals(value.ToString(), code, StringComparison.OrdinalIgnoreCase)) return value;
        return fallback;
    }
}
