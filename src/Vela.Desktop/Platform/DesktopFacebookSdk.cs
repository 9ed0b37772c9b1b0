/*
 * Runs Facebook login through the device sign-in flow and keeps the resulting token in memory
 * only. LogInWithReadPermissions returns at once; LogInAsync later stores the token and calls the
 * handler, possibly on another thread than the caller's.
 */
using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>The Facebook SDK's part on a desktop: a device sign-in in the system browser; the access token is what it gives.</summary>
public sealed class DesktopFacebookSdk(DeviceSignInFlow flow) : IFacebookSdk
{
    /// <summary>
    /// Volatile because the login's continuation may write it on one thread while another reads it.
    /// </summary>
    private volatile FacebookAccessToken? _token;

    public bool IsInitialized => true;

    public void Init(Action onInitComplete) => onInitComplete();

    public void ActivateApp() { }

    public bool IsLoggedIn => _token != null;

    public void LogOut() => _token = null;

    public FacebookAccessToken? CurrentAccessToken => _token;

    public void LogInWithReadPermissions(Action<FacebookLoginResult?> handler) => _ = LogInAsync(handler);

    private async Task LogInAsync(Action<FacebookLoginResult?> handler)
    {
        var settings = flow.Settings;
        var result = await flow.RunAsync("facebook", settings.Facebook, settings.Facebook.ClientId).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case DeviceSignInOutcome.Success:
                // Falls back to the ID token: an empty access token with ID token "abc" stores
                // "abc".
                var token = result.AccessToken.Length > 0 ? result.AccessToken : result.IdToken;
                // Set before the handler runs, so a handler reading CurrentAccessToken finds the
                // new token.
                _token = new FacebookAccessToken(result.Subject, token);
                handler(new FacebookLoginResult("", false));
                break;
            case DeviceSignInOutcome.Cancelled:
                handler(new FacebookLoginResult("", true));
                break;
            case DeviceSignInOutcome.Failed:
                handler(new FacebookLoginResult($"device sign-in failed ({result.Problem})", false));
                break;
            // Superseded: the login that replaced it reports instead.
        }
    }
}
