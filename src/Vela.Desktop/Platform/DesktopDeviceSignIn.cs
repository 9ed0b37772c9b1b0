using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>
/// Puts the desktop device sign-in behind the three SNS adapters. Whether the app uses it is the server set's
/// DesktopDeviceSignIn setting, read at each sign-in; without it the sign-in goes through the site's web page.
/// </summary>
public static class DesktopDeviceSignIn
{
    public static DeviceSignInFlow Install(ISystemBrowser browser)
    {
        var flow = new DeviceSignInFlow(browser, () => ApiHttpClient.Shared, () => ApplicationManager.Instance.DeviceSignIn);
        FacebookSDKManager.Instance.Sdk = new DesktopFacebookSdk(flow);
        GoogleSignInSDKManager.Instance.Sdk = new DesktopGoogleSignInSdk(flow);
        AuthorizationAppleSDKManager.Service = new DesktopAppleSignIn(flow);
        return flow;
    }
}
