/*
 * Lists the API address, page domain and per-language host labels of each server set as plain
 * constants. The running app takes its values from the JSON assets through ConfigurationAssets, so
 * an edit here changes nothing until the asset gets the same value; the two are kept equal by
 * hand.
 */
namespace Vela.App;

/// <summary>
/// Endpoint values of the four server sets, for reference next to the build's assets
/// (resources/Config/&lt;set&gt;/ApiEndpointData.json). Nothing reads these at run time.
/// </summary>
public static class BaseApiEndpointData
{
    public const string UrlDevelop = "https://localhost:47443";
    public const string UrlStaging = "https://api.staging.vela.example";
    public const string UrlProduction = "https://api.vela.example";
    public const string UrlCheck = "https://api.check.vela.example";

    public const string DomainDevelop = "localhost:47443";
    public const string DomainStaging = "staging.vela.example";
    public const string DomainProduction = "vela.example";
    public const string DomainCheck = "check.vela.example";

    public const string DomainLanguageJpDevelop = "dev_ja";
    public const string DomainLanguageEnDevelop = "dev_en";
    public const string DomainLanguageFrDevelop = "dev_fr";
    public const string DomainLanguageDeDevelop = "dev_de";
    public const string DomainLanguageEsDevelop = "dev_es";

    public const string DomainLanguageJpStaging = "stg_ja";
    public const string DomainLanguageEnStaging = "stg_en";
    public const string DomainLanguageFrStaging = "stg_fr";
    public const string DomainLanguageDeStaging = "stg_de";
    public const string DomainLanguageEsStaging = "stg_es";

    public const string DomainLanguageJpProduction = "";
    public const string DomainLanguageEnProduction = "en";
    public const string DomainLanguageFrProduction = "fr";
    public const string DomainLanguageDeProduction = "de";
    public const string DomainLanguageEsProduction = "es";

    public const string DomainLanguageJpCheck = "chk_ja";
    public const string DomainLanguageEnCheck = "chk_en";
    public const string DomainLanguageFrCheck = "chk_fr";
    public const string DomainLanguageDeCheck = "chk_de";
    public const string DomainLanguageEsCheck = "chk_es";
}
