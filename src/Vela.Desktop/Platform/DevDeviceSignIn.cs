using Vela.App;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// --dev-device-sign-in: the Develop set signs in to SNS through the system browser for this launch. Apart from the
/// other switches because it needs no dev server types, so the ahead-of-time build has it too.
/// </summary>
public static class DevDeviceSignIn
{
    /// <summary>The assets about to be read sign in on the device, after the hook already set (the one that points them at the dev server).</summary>
    public static void TurnOn(DesktopOptions options)
    {
        if (!options.DevDeviceSignIn) return;
        var pointAt = ConfigurationAssets.AfterLoad;
        ConfigurationAssets.AfterLoad = assets =>
        {
            pointAt?.Invoke(assets);
            assets.DeviceSignIn.DesktopDeviceSignIn = true;
            Log.Info("dev switches: SNS sign-in through the system browser");
        };
    }
}
