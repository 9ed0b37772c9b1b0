namespace Vela.DevServer.Data;

/// <summary>One member as stored. AgeClass: -1 unknown, 0 Over18, 1 Under16, 2 Over16.
/// ConsentState: 0 never asked, 1 agreed, 2 disagreed. NeedConsent: 0 derived from ConsentState, 1 unnecessary, 2 needed.</summary>
public sealed record Member(
    long Id,
    string LoginId,
    string DispId,
    int AgeClass,
    bool ProfileDone,
    string NickName,
    int ConsentState,
    int NeedConsent,
    bool GlobalConsent,
    bool Banned,
    bool Withdrawn,
    DateTimeOffset CreatedAt)
{
    /// <summary>need_consent_flg as the app reads it: 1 unnecessary, 2 needed.</summary>
    public int NeedConsentFlag => NeedConsent is 1 or 2 ? NeedConsent : ConsentState == 1 ? 1 : 2;
}
