/*
 * Serves a fake BlueZ through a Tmds.DBus connection, so that Bluetooth code can run against
 * adapters and devices that a test scripts. StartAsync connects, registers the object manager and,
 * if asked, claims the service name. The add and remove methods then keep two things in step: the
 * object registered on the connection and its entry in the object manager, whose change goes out
 * as a signal. Adapter and Device hold their own properties and raise PropertyChanges when these
 * are altered. Tests call the objects directly while bus clients reach the same ones through the
 * connection, so the object table is kept under a lock.
 */
using Tmds.DBus;
using Vela.Desktop.Platform.Bluetooth;

namespace Vela.Desktop.Tests.Bluetooth;

/// <summary>
/// A small BlueZ of our own on a private bus: an object manager at "/", adapters with Powered and discovery,
/// and devices with manufacturer data, each announced with InterfacesAdded and changed with PropertiesChanged.
/// </summary>
public sealed class MockBlueZ : IAsyncDisposable
{
    private readonly Connection _connection;
    private readonly ObjectManager _objects = new();

    private MockBlueZ(Connection connection) => _connection = connection;

    /// <summary>
    /// With claimName false the mock is connected but does not hold BlueZ's name, and a test can
    /// call ClaimNameAsync later. The object manager is registered before the name is claimed, so a
    /// client that reacts to the name finds the root object already there.
    /// </summary>
    public static async Task<MockBlueZ> StartAsync(string address, bool claimName = true)
    {
        var connection = new Connection(address);
        await connection.ConnectAsync();
        var mock = new MockBlueZ(connection);
        await connection.RegisterObjectAsync(mock._objects);
        if (claimName) await mock.ClaimNameAsync();
        return mock;
    }

    /// <summary>A round trip to the bus: the signals sent before it have reached the bus by then.</summary>
    public Task SyncAsync() => _connection.ListServicesAsync();

    /// <summary>Takes BlueZ's name on the bus (bluetoothd coming up).</summary>
    public Task ClaimNameAsync() => _connection.RegisterServiceAsync(BlueZ.Service);

    public async Task<Adapter> AddAdapterAsync(string name = "hci0", bool powered = false)
    {
        var adapter = new Adapter(new ObjectPath($"/org/bluez/{name}"), powered);
        await _connection.RegisterObjectAsync(adapter);
        // Announced only after the object is registered: a client that calls the adapter as soon
        // as it sees the signal must find it on the bus.
        _objects.Add(adapter.ObjectPath, BlueZ.AdapterInterface, adapter.Properties());
        return adapter;
    }

    public void RemoveAdapter(Adapter adapter)
    {
        // The reverse of adding: the entry goes and the removal is announced first, then the
        // object leaves the connection.
        _objects.Remove(adapter.ObjectPath, BlueZ.AdapterInterface);
        _connection.UnregisterObject(adapter.ObjectPath);
    }

    public async Task<Device> AddDeviceAsync(Adapter adapter, string address, ushort company, byte[] data, short? rssi = -60)
    {
        // D-Bus paths allow no colons, so AA:BB:CC:DD:EE:FF under /org/bluez/hci0 becomes
        // /org/bluez/hci0/dev_AA_BB_CC_DD_EE_FF.
        var path = new ObjectPath($"{adapter.ObjectPath}/dev_{address.Replace(':', '_')}");
        var properties = new Dictionary<string, object>
        {
            ["Address"] = address,
            ["Adapter"] = adapter.ObjectPath,
            ["ManufacturerData"] = new Dictionary<ushort, object> { [company] = data },
        };
        // A null rssi leaves the key out altogether, which gives a device without a signal
        // strength rather than one with a zero.
        if (rssi is { } value) properties["RSSI"] = value;
        var device = new Device(path, properties);
        await _connection.RegisterObjectAsync(device);
        // The object manager gets the same dictionary as the device, so a later Set also shows in
        // the answer of GetManagedObjectsAsync.
        _objects.Add(path, BlueZ.DeviceInterface, properties);
        return device;
    }

    public void RemoveDevice(Device device)
    {
        _objects.Remove(device.ObjectPath, BlueZ.DeviceInterface);
        _connection.UnregisterObject(device.ObjectPath);
    }

    public ValueTask DisposeAsync()
    {
        // Closing the connection makes the bus release the name held on it, so no separate step
        // gives the name back.
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class ObjectManager : IBlueZObjectManager
    {
        private readonly object _gate = new();
        private readonly Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> _objects = [];
        private event Action<(ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces)>? Added;
        private event Action<(ObjectPath path, string[] interfaces)>? Removed;

        public ObjectPath ObjectPath => ObjectPath.Root;

        public void Add(ObjectPath path, string name, IDictionary<string, object> properties)
        {
            var interfaces = new Dictionary<string, IDictionary<string, object>> { [name] = properties };
            // Holds one interface per path: adding a path again replaces its entry. The lock ends
            // before the event is raised, so handlers do not run under it, and a client that asks
            // for the objects on the signal finds the new one.
            lock (_gate) _objects[path] = interfaces;
            Added?.Invoke((path, interfaces));
        }

        public void Remove(ObjectPath path, string name)
        {
            lock (_gate) _objects.Remove(path);
            Removed?.Invoke((path, [name]));
        }

        public Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync()
        {
            // Copies the table under the lock, so that an Add or Remove during the sending of the
            // reply does not change the collection being read. The property dictionaries inside
            // are shared, not copied.
            lock (_gate) return Task.FromResult<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>>(new Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>(_objects));
        }

        public Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null)
        {
            Added += handler;
            return Task.FromResult<IDisposable>(new Unsubscribe(() => Added -= handler));
        }

        public Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath path, string[] interfaces)> handler, Action<Exception>? onError = null)
        {
            Removed += handler;
            return Task.FromResult<IDisposable>(new Unsubscribe(() => Removed -= handler));
        }
    }

    public sealed class Adapter(ObjectPath path, bool powered) : IBlueZAdapter
    {
        private event Action<PropertyChanges>? Changed;
        private volatile bool _powered = powered;

        public ObjectPath ObjectPath => path;

        /// <summary>rfkill: switching on is refused as BlueZ refuses it.</summary>
        public bool Blocked { get; set; }
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it; the same
        /// holds for DiscoveryStops.
        /// </summary>
        public int DiscoveryStarts;
        public int DiscoveryStops;
        public IDictionary<string, object>? Filter;

        public bool Powered => _powered;

        /// <summary>
        /// Builds a new dictionary on each call, so GetAsync reads the present power state. A name
        /// other than these two throws KeyNotFoundException there.
        /// </summary>
        public IDictionary<string, object> Properties() => new Dictionary<string, object> { ["Powered"] = _powered, ["Address"] = "00:11:22:33:44:55" };

        /// <summary>The adapter powers on or off by itself (the user's switch elsewhere).</summary>
        public void SetPowered(bool on)
        {
            _powered = on;
            Changed?.Invoke(PropertyChanges.ForProperty("Powered", on));
        }

        public Task StartDiscoveryAsync() { Interlocked.Increment(ref DiscoveryStarts); return Task.CompletedTask; }
        public Task StopDiscoveryAsync() { Interlocked.Increment(ref DiscoveryStops); return Task.CompletedTask; }
        public Task SetDiscoveryFilterAsync(IDictionary<string, object> filter) { Filter = filter; return Task.CompletedTask; }
        public Task<object> GetAsync(string prop) => Task.FromResult(Properties()[prop]);

        public Task SetAsync(string prop, object val)
        {
            // The name is checked before Blocked, so a write to Address gets PropertyReadOnly even
            // on a blocked adapter. An accepted write goes through SetPowered and thus raises the
            // change signal before the call completes.
            if (prop != "Powered") throw new DBusException("org.freedesktop.DBus.Error.PropertyReadOnly", prop);
            if (Blocked) throw new DBusException("org.bluez.Error.Blocked", "Blocked through rfkill");
            SetPowered((bool)val);
            return Task.CompletedTask;
        }

        public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler)
        {
            Changed += handler;
            return Task.FromResult<IDisposable>(new Unsubscribe(() => Changed -= handler));
        }
    }

    public sealed class Device(ObjectPath path, IDictionary<string, object> properties) : IBlueZDevice
    {
        private event Action<PropertyChanges>? Changed;

        public ObjectPath ObjectPath => path;

        /// <summary>
        /// Replaces the whole map: data set earlier for another company id is gone afterwards.
        /// </summary>
        public void SetManufacturerData(ushort company, byte[] data) =>
            Set("ManufacturerData", new Dictionary<ushort, object> { [company] = data });

        public void Set(string name, object value)
        {
            // Stored before the signal is raised, so a client that reads the property back on the
            // signal gets the new value.
            properties[name] = value;
            Changed?.Invoke(PropertyChanges.ForProperty(name, value));
        }

        public Task<object> GetAsync(string prop) => Task.FromResult(properties[prop]);
        public Task SetAsync(string prop, object val) => throw new DBusException("org.freedesktop.DBus.Error.PropertyReadOnly", prop);

        public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler)
        {
            Changed += handler;
            return Task.FromResult<IDisposable>(new Unsubscribe(() => Changed -= handler));
        }
    }

    /// <summary>
    /// Runs the given action on Dispose; the watch methods use it to take their handler off the
    /// event again.
    /// </summary>
    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
