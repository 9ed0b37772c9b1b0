using Vela.App;
using Vela.App.Platform;

namespace Vela.Desktop.Platform;

/// <summary>
/// The desktop has no system switch for the app's notifications: whether they are allowed is a setting of
/// the settings store, allowed unless it says otherwise.
/// </summary>
public sealed class SettingNotificationPermission : INotificationPermission
{
    /// <summary>Settings key: 1 allows notifications, 0 forbids them; absent means allowed.</summary>
    public const string SettingKey = "DesktopNotificationsAllowed";

    public bool GetDevicePushNotificationSettings() => PlayerPrefs.GetInt(SettingKey, 1) != 0;
}
