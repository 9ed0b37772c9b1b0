/*
 * Names the outcomes that endpoints pass to ApiRefusal and ApiDispatcher writes into the envelope.
 * The values are part of the protocol: renaming a constant is harmless, but changing its text
 * breaks the app's comparison.
 */
namespace Vela.DevServer.Api;

/// <summary>Outcome names the backend puts in <c>title</c>, spelt as the app compares them.</summary>
public static class Titles
{
    public const string Success = "Success";
    public const string BadRequest = "BadRequest";
    public const string AppNeedsUpdated = "AppNeedsUpdated";
    public const string UnknownApi = "UnknownApi";
    public const string UnknownAccessToken = "UnknownAccessToken";
    public const string UnknownAppVersion = "UnknownAppVersion";
    /// <summary>
    /// For an unknown member some routes answer this and others InvalidAuthCode; each passes its
    /// own title to RequireMember, so they aren't interchangeable.
    /// </summary>
    public const string UnknownUser = "UnknownUser";
    public const string InternalError = "InternalError";
    public const string SystemMaintenance = "SystemMaintenance";

    public const string InvalidNonce = "InvalidNonce";
    public const string InvalidSignature = "InvalidSignature";
    /// <summary>
    /// The address is malformed, whereas InvalidEmail means a well-formed address for which
    /// users/login/email finds no credentials.
    /// </summary>
    public const string IllegalEmail = "IllegalEmail";
    public const string InvalidEmail = "InvalidEmail";
    public const string InvalidSession = "InvalidSession";
    public const string LinkedEmail = "LinkedEmail";
    public const string InvalidToken = "InvalidToken";
    public const string BannedUser = "BannedUser";
    /// <summary>
    /// Answered when a link token of kind MailPending is redeemed.
    /// </summary>
    public const string NotRegistComplete = "NotRegistComplete";
    /// <summary>users/regist/generation's own spelling.</summary>
    public const string InvaliedAuthCode = "InvaliedAuthCode";
    public const string InvalidAuthCode = "InvalidAuthCode";
    /// <summary>Push service: a device token it never issued.</summary>
    public const string UnknownDevice = "UnknownDevice";
}
