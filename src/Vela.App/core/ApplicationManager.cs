using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>
/// Process-wide run-time state: languages, region, the server's clock, the configuration assets,
/// the localised text table and the endpoint values that every request and page address reads.
/// </summary>
public sealed class ApplicationManager : SingletonClass<ApplicationManager>
{
    public string WebviewUserAgent { get; set; } = "";
    public DateTime ServerApiRequestTime { get; set; } = DateTime.Now;
    public LanguageType WebLanguageType { get; set; } = LanguageType.other;
    private LanguageType _languageType = LanguageType.other;

    /// <summary>The app language; windows put their localised images in again when it changes.</summary>
    public LanguageType LanguageType
    {
        get => _languageType;
        set
        {
            if (_languageType == value) return;
            _languageType = value;
            LanguageChanged?.Invoke();
        }
    }

    public event Action? LanguageChanged;
    public RegionType RegionType { get; set; } = RegionType.other;
    public string AccessRegionType { get; set; } = "";
    public ConsentedResultTypeEnum ConsentedResultType { get; set; } = ConsentedResultTypeEnum.Disagree;
    public string BirthdayStr { get; set; } = "";
    public ApplicationInfoData ApplicationInfo { get; set; } = new();
    public ApiEndpointData ApiEndpoint { get; set; } = new();
    public LocalizeTextTable LocalizeTextData { get; set; } = new();
    public string Url { get; set; } = "";
    public string Domain { get; set; } = "";
    public string DomainLanguageJp { get; set; } = "";
    public string DomainLanguageEn { get; set; } = "";
    public string DomainLanguageFr { get; set; } = "";
    public string DomainLanguageDe { get; set; } = "";
    public string DomainLanguageEs { get; set; } = "";

    /// <summary>Hosts of the legal, contact and store pages of this build's server set.</summary>
    public BrowserUrlData BrowserUrls { get; set; } = new();

    /// <summary>How this build signs in with an SNS account on a desktop.</summary>
    public DeviceSignInData DeviceSignIn { get; set; } = new();

    /// <summary>Copies the seven endpoint values of an asset into the live fields.</summary>
    public void SetApiUrlDomain(ApiEndpointData data)
    {
        Url = data.Url;
        Domain = data.Domain;
        DomainLanguageJp = data.DomainLanguageJp;
        DomainLanguageEn = data.DomainLanguageEn;
        DomainLanguageFr = data.DomainLanguageFr;
        DomainLanguageDe = data.DomainLanguageDe;
        DomainLanguageEs = data.DomainLanguageEs;
    }

    /// <summary>Forgets the member: deletes every stored key of the user, then saves once. In-memory state stays.</summary>
    public void DeleteUserData()
    {
        foreach (var key in UserDataKeys) PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }
}
