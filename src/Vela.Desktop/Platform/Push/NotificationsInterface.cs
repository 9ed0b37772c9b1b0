using Tmds.DBus;

// The desktop notification service as the freedesktop specification names it. Public: the proxies are generated
// at run time in an assembly of their own.
namespace Vela.Desktop.Platform.Push;

[DBusInterface("org.freedesktop.Notifications")]
public interface IFreedesktopNotifications : IDBusObject
{
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions,
        IDictionary<string, object> hints, int expireTimeout);
    Task CloseNotificationAsync(uint id);
    Task<string[]> GetCapabilitiesAsync();
    Task<(string name, string vendor, string version, string specVersion)> GetServerInformationAsync();
    Task<IDisposable> WatchActionInvokedAsync(Action<(uint id, string actionKey)> handler, Action<Exception>? onError = null);
    Task<IDisposable> WatchNotificationClosedAsync(Action<(uint id, uint reason)> handler, Action<Exception>? onError = null);
}

/// <summary>Names of the notification service.</summary>
public static class FreedesktopNotifications
{
    public const string Service = "org.freedesktop.Notifications";
    public static readonly ObjectPath Path = new("/org/freedesktop/Notifications");

    /// <summary>The action a click on the notification itself invokes.</summary>
    public const string DefaultAction = "default";
}
