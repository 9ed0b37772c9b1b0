using Vela.App;
using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>The Google sign-in SDK's part on a desktop: a device sign-in in the system browser giving the ID token.</summary>
public sealed class DesktopGoogleSignInSdk(DeviceSignInFlow flow) : IGoogleSignInSdk
{
    public GoogleSignInConfiguration? Configuration { get; set; }

    public void SignOut() { }

    public Task<GoogleSignInUser>? SignIn()
    {
        var settings = flow.Settings;
        // A desktop client id of its own where the provider needs one; else the web client the token is issued for.
        var clientId = settings.Google.ClientId.Length > 0 ? settings.Google.ClientId : Configuration?.WebClientId ?? "";
        var operation = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = RunAsync(settings.Google, clientId, operation);
        return operation.Task;
    }

    private async Task RunAsync(SignInProviderData provider, string clientId, TaskCompletionSource<GoogleSignInUser> operation)
    {
        var result = await flow.RunAsync("google", provider, clientId).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case DeviceSignInOutcome.Success when result.IdToken.Length > 0:
                operation.SetResult(new GoogleSignInUser(result.Subject, result.IdToken, result.AuthorizationCode));
                break;
            case DeviceSignInOutcome.Success:
                operation.SetException(new GoogleSignInException(GoogleSignInStatusCode.InternalError, "no ID token in the answer"));
                break;
            case DeviceSignInOutcome.Cancelled:
                operation.SetCanceled();
                break;
            case DeviceSignInOutcome.Failed:
                operation.SetException(new GoogleSignInException(StatusOf(result.Problem), $"device sign-in failed ({result.Problem})"));
                break;
            // Superseded: left pending, the sign-in that replaced it reports instead.
        }
    }

    private static GoogleSignInStatusCode StatusOf(DeviceSignInProblem problem) => problem switch
    {
        DeviceSignInProblem.TokenEndpointUnreachable => GoogleSignInStatusCode.NetworkError,
        DeviceSignInProblem.NotConfigured or DeviceSignInProblem.BrowserUnavailable => GoogleSignInStatusCode.DeveloperError,
        _ => GoogleSignInStatusCode.Error,
    };
}
