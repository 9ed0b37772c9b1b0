using Tmds.DBus;

// The desktop notification service as the mock serves it. Public: the service adapter is generated at run time in
// an assembly of its own.
namespace Vela.Desktop.Tests.Push;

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
