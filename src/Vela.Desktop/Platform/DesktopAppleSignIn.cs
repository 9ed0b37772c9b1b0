using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>Sign in with Apple on a desktop: a device sign-in giving the identity token and an authorization code.</summary>
public sealed class DesktopAppleSignIn(DeviceSignInFlow flow) : IAppleSignIn
{
    public bool IsAvailable => flow.Settings.DesktopDeviceSignIn;

    public void RequestAuthorization(Action<string, string> completed) => _ = RunAsync(completed);

    private async Task RunAsync(Action<string, string> completed)
    {
        var settings = flow.Settings;
        var result = await flow.RunAsync("apple", settings.Apple, settings.Apple.ClientId).ConfigureAwait(false);
        if (result.Outcome == DeviceSignInOutcome.Superseded) return;
        if (result.Outcome == DeviceSignInOutcome.Success) completed(result.IdToken, result.AuthorizationCode);
        else completed("", "");
    }
}
