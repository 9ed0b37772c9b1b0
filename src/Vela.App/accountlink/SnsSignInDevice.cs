namespace Vela.App;

/// <summary>
/// What the running device offers for an SNS sign-in. A desktop run signs in through the site's web page
/// unless its server set turns on the desktop device sign-in (the system browser); Android offers no Sign
/// in with Apple of its own.
/// </summary>
public sealed record SnsSignInDevice(bool IsDesktop, bool IsAndroid)
{
    /// <summary>This host: a desktop, not Android.</summary>
    public static SnsSignInDevice Desktop { get; } = new(IsDesktop: true, IsAndroid: false);

    public static SnsSignInDevice Android { get; } = new(IsDesktop: false, IsAndroid: true);

    public static SnsSignInDevice iOS { get; } = new(IsDesktop: false, IsAndroid: false);

    /// <summary>Whether Facebook, Google and Apple sign in on the device here rather than through the web page.</summary>
    public bool SignsInOnDevice(DeviceSignInData settings) => !IsDesktop || settings.DesktopDeviceSignIn;
}
