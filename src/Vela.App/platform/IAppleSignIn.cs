namespace Vela.App.Platform;

/// <summary>
/// The device's Sign in with Apple service. The request ends with an identity token and an authorization
/// code (both empty when it did not succeed), on any thread.
/// </summary>
public interface IAppleSignIn
{
    /// <summary>Whether this device's operating system offers the service.</summary>
    bool IsAvailable { get; }

    void RequestAuthorization(Action<string, string> completed);
}
