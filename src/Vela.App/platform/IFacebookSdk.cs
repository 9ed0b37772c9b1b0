namespace Vela.App.Platform;

/// <summary>What a finished Facebook login reports: an error text (empty when none) and whether the user cancelled.</summary>
public sealed record FacebookLoginResult(string Error, bool Cancelled);

/// <summary>The access token of the logged-in Facebook user.</summary>
public sealed record FacebookAccessToken(string UserId, string TokenString);

/// <summary>
/// The Facebook SDK as the sign-in adapter uses it. Completion handlers may run on any thread.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete);

    /// <summary>The event that reports the app as activated.</summary>
    void ActivateApp();

    bool IsLoggedIn { get; }

    void LogOut();

    /// <summary>Logs in with the SDK's default read permissions; the handler may get no result at all.</summary>
    void LogInWithReadPermissions(Action<FacebookLoginResult?> handler);

    FacebookAccessToken? CurrentAccessToken { get; }
}
