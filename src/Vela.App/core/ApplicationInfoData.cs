/*
 * Filled by ConfigurationAssets.Load from JSON, where an unknown key is an error and an absent one
 * keeps the default set here; LoadInto then publishes it as ApplicationManager.ApplicationInfo.
 */
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>The app's identity and environment: one configuration asset per build.</summary>
public sealed class ApplicationInfoData
{
    public int AppVersion { get; set; } = 1;
    public string BuildVersion { get; set; } = "1.0.0";
    public PlatformType PlatformType { get; set; } = PlatformType.Android;
    /// <summary>
    /// Production makes LoadInto switch logging off before its first log line.
    /// </summary>
    public ServerConnectType ServerConnectType { get; set; } = ServerConnectType.Develop;
    public string AppleStoreId { get; set; } = "";
    public string GooglePlayId { get; set; } = "";
    public string PushServiceApplicationId { get; set; } = "";
    public string PushServiceCredentialId { get; set; } = "";
    public string GoogleSigninClientId { get; set; } = "";
}
