namespace Vela.App;

/// <summary>API base URL and website host parts of one server set: one configuration asset per build.</summary>
public sealed class ApiEndpointData
{
    public string Url { get; set; } = "";
    public string Domain { get; set; } = "";
    public string DomainLanguageJp { get; set; } = "";
    public string DomainLanguageEn { get; set; } = "";
    public string DomainLanguageFr { get; set; } = "";
    public string DomainLanguageDe { get; set; } = "";
    public string DomainLanguageEs { get; set; } = "";

    public ApiEndpointData Clone() => (ApiEndpointData)MemberwiseClone();
}
