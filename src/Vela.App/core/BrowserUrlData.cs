namespace Vela.App;

/// <summary>
/// Hosts outside the app's own servers that one server set opens in the system browser or
/// recognises in pages: the publisher's legal site, the privacy pages of the staging and the
/// production site, the contact pages, the store host and the Twitter host. One asset per server set.
/// </summary>
public sealed class BrowserUrlData
{
    /// <summary>Origin of the publisher's legal site (terms, global consent, ads notice, tracking details).</summary>
    public string LegalSiteUrl { get; set; } = "";

    /// <summary>Origins of the staging website per language, for the privacy pages of non-production builds.</summary>
    public LanguageHosts PrivacyPolicyStaging { get; set; } = new();

    /// <summary>Origins of the production website per language, for the privacy pages of production builds.</summary>
    public LanguageHosts PrivacyPolicyProduction { get; set; } = new();

    /// <summary>Origin of the Japanese website, where the Japanese contact page lives.</summary>
    public string ContactJpSiteUrl { get; set; } = "";

    /// <summary>Origin of the English website, where the contact page for every other language lives.</summary>
    public string ContactSiteUrl { get; set; } = "";

    /// <summary>Origin of the app store whose details page the force-update dialog opens.</summary>
    public string StoreUrl { get; set; } = "";

    /// <summary>Download page opened by the force-update dialog on desktop, where there is no store.</summary>
    public string DesktopDownloadUrl { get; set; } = "";

    /// <summary>Host name of Twitter, whose pages open in the system browser.</summary>
    public string TwitterDomainUrl { get; set; } = "";

    public BrowserUrlData Clone() => new()
    {
        LegalSiteUrl = LegalSiteUrl,
        PrivacyPolicyStaging = PrivacyPolicyStaging.Clone(),
        PrivacyPolicyProduction = PrivacyPolicyProduction.Clone(),
        ContactJpSiteUrl = ContactJpSiteUrl,
        ContactSiteUrl = ContactSiteUrl,
        StoreUrl = StoreUrl,
        DesktopDownloadUrl = DesktopDownloadUrl,
        TwitterDomainUrl = TwitterDomainUrl,
    };

    /// <summary>One origin per site language.</summary>
    public sealed class LanguageHosts
    {
        public string Ja { get; set; } = "";
        public string En { get; set; } = "";
        public string Fr { get; set; } = "";
        public string De { get; set; } = "";
        public string Es { get; set; } = "";

        public LanguageHosts Clone() => (LanguageHosts)MemberwiseClone();

        public string For(DefineManager.LanguageType type) => type switch
        {
            DefineManager.LanguageType.ja => Ja,
            DefineManager.LanguageType.fr => Fr,
            DefineManager.LanguageType.de => De,
            DefineManager.LanguageType.es => Es,
            _ => En,
        };
    }
}
