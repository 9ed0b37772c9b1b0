namespace Vela.App.Platform;

/// <summary>Status codes of a failed Google sign-in, numbered as the SDK numbers them.</summary>
public enum GoogleSignInStatusCode
{
    SuccessCached = -1,
    Success = 0,
    ApiNotConnected = 1,
    Canceled = 2,
    Interrupted = 3,
    InvalidAccount = 4,
    Timeout = 5,
    DeveloperError = 6,
    InternalError = 7,
    NetworkError = 8,
    Error = 9,
}

/// <summary>The sign-in configuration; everything but the client id and the two flags stays at the SDK's defaults.</summary>
public sealed record GoogleSignInConfiguration
{
    public required string WebClientId { get; init; }
    public bool UseGameSignIn { get; init; }
    public bool RequestIdToken { get; init; }
    public bool RequestAuthCode { get; init; }
    public bool RequestEmail { get; init; }
    public bool RequestProfile { get; init; }
    public bool ForceTokenRefresh { get; init; }
    public bool HidePopups { get; init; }
    public string? AccountName { get; init; }
    public IReadOnlyList<string> AdditionalScopes { get; init; } = [];
}

/// <summary>The signed-in Google user.</summary>
public sealed record GoogleSignInUser(string UserId, string IdToken, string AuthCode);

/// <summary>A sign-in error of the SDK, carried by a faulted sign-in operation.</summary>
public sealed class GoogleSignInException(GoogleSignInStatusCode status, string message) : Exception(message)
{
    public GoogleSignInStatusCode Status { get; } = status;
}

/// <summary>
/// The Google sign-in SDK's default client. The sign-in operation ends faulted (with
/// <see cref="GoogleSignInException"/>s inside), cancelled, or with the user; it may finish on any thread.
/// </summary>
public interface IGoogleSignInSdk
{
    GoogleSignInConfiguration? Configuration { get; set; }

    void SignOut();

    Task<GoogleSignInUser>? SignIn();
}
