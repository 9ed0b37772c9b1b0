/*
 * Declares the three D-Bus interfaces that the mock's objects implement. Tmds.DBus derives the bus
 * members from the method names: StartDiscoveryAsync is served as StartDiscovery, and
 * WatchInterfacesAddedAsync as the signal InterfacesAdded. Renaming a method therefore changes
 * what clients can call.
 */
using Tmds.DBus;

// BlueZ's D-Bus API as the mock serves it. Public: the service adapters are generated at run time in an assembly
// of their own.
namespace Vela.Desktop.Tests.Bluetooth;

[DBusInterface("org.freedesktop.DBus.ObjectManager")]
public interface IBlueZObjectManager : IDBusObject
{
    /// <summary>
    /// Object path to interface name to property name to value, the nesting that InterfacesAdded
    /// repeats for a single path.
    /// </summary>
    Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync();
    Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null);
    Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath path, string[] interfaces)> handler, Action<Exception>? onError = null);
}

[DBusInterface("org.bluez.Adapter1")]
public interface IBlueZAdapter : IDBusObject
{
    Task StartDiscoveryAsync();
    Task StopDiscoveryAsync();
    Task SetDiscoveryFilterAsync(IDictionary<string, object> filter);
    /// <summary>
    /// GetAsync, SetAsync and WatchPropertiesAsync are served through the standard
    /// org.freedesktop.DBus.Properties interface.
    /// </summary>
    Task<object> GetAsync(string prop);
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.Device1")]
public interface IBlueZDevice : IDBusObject
{
    Task<object> GetAsync(string prop);
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}
