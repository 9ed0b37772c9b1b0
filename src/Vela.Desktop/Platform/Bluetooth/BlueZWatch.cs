/*
 * Keeps a picture of one BlueZ adapter and its devices, and turns D-Bus traffic into state and
 * beacon events. StartAsync runs StartCoreAsync once: it connects, subscribes, learns who owns
 * BlueZ's name and then reads a snapshot. Snapshot objects and InterfacesAdded signals both go
 * through OnInterfacesAdded, so they are handled alike. The shared fields are guarded by _gate,
 * and events are raised only after it is released. Power and discovery requests do not set the
 * power fields themselves; the outcome comes back through PropertiesChanged.
 */
using System.Collections;
using Tmds.DBus.Protocol;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform.DBus;
using Vela.Engine;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>
/// BlueZ on one bus as the beacon search sees it: the first adapter's state (present or not, powered, rfkill) and
/// the iBeacon frames of the devices it has heard. Everything is learnt from the object manager's snapshot and its
/// InterfacesAdded/InterfacesRemoved signals, and from each object's PropertiesChanged, taken only from BlueZ's
/// current owner of the name. A missing bus or BlueZ is said once in the log and leaves the state Unsupported.
/// Events come on the bus's thread.
/// </summary>
public sealed class BlueZWatch : IBluetoothSource, IAsyncDisposable
{
    /// <summary>
    /// Replies that count as a refusal and set _refused; other error replies to powering on are
    /// only logged.
    /// </summary>
    private static readonly HashSet<string> RefusedPowerErrors =
        ["org.bluez.Error.Blocked", "org.bluez.Error.NotAuthorized", "org.bluez.Error.NotPermitted", "org.freedesktop.DBus.Error.AccessDenied"];

    private readonly string? _address;
    /// <summary>
    /// Guards the mutable fields below. Raise events outside it, since handlers may call back into
    /// State or Beacons.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by the device's object path, which is also how signals name the device.
    /// </summary>
    private readonly Dictionary<string, DeviceEntry> _devices = [];
    private readonly List<IDisposable> _subscriptions = [];
    private Task? _start;
    private DBusConnection? _connection;
    /// <summary>
    /// While this is null, FromBlueZ rejects incoming signals.
    /// </summary>
    private BusNameOwner? _owner;
    /// <summary>
    /// The one adapter followed; others are ignored until it is removed.
    /// </summary>
    private string? _adapterPath;
    private bool _powered;
    /// <summary>
    /// Null until BlueZ reports a PowerState; MapState then decides by _powered and _refused.
    /// </summary>
    private string? _powerState;
    /// <summary>
    /// Set by a refused power-on; cleared when the adapter reports Powered true or is removed.
    /// </summary>
    private bool _refused;
    /// <summary>
    /// Limits the log to one message until an adapter is adopted, and lets UpdateState report
    /// Unsupported before the start task has completed.
    /// </summary>
    private bool _saidUnavailable;
    private bool _disposed;
    private BluetoothLowEnergyState _state = BluetoothLowEnergyState.Unknown;

    /// <param name="address">The bus BlueZ is on: the system bus on a real machine, a private one in tests.
    /// Resolved when the watch starts, so that making one (the app does at start) does not load the D-Bus library.</param>
    public BlueZWatch(string? address = null) => _address = address;

    public event Action<BluetoothLowEnergyState>? StateChanged;

    /// <summary>The beacons heard changed (one appeared, went, or its frame or signal changed).</summary>
    public event Action? BeaconsChanged;

    public BluetoothLowEnergyState State
    {
        get { lock (_gate) return _state; }
    }

    /// <summary>Connects and reads BlueZ's objects once; later calls return the same task. Never faults.</summary>
    public Task StartAsync()
    {
        // Task.Run keeps the connection work off the caller's thread and outside the lock;
        // concurrent callers share the one task.
        lock (_gate) return _start ??= Task.Run(StartCoreAsync);
    }

    /// <summary>The iBeacon frames of the devices heard in this discovery (a device with no signal reading is one BlueZ only remembers).</summary>
    public Beacon[] Beacons()
    {
        // A device needs both a frame and a reading. With an RSSI of -60 it yields a copy of its
        // beacon with Rssi = -60, and the stored frame stays as it was; once RSSI is invalidated
        // the device drops out.
        lock (_gate) return _devices.Values.Where(d => d.Beacon != null && d.Rssi != null).Select(d => d.Beacon! with { Rssi = d.Rssi!.Value }).ToArray();
    }

    /// <summary>Asks the adapter to power on; a refusal (rfkill, policy) turns the state Unauthorized.</summary>
    public async Task PowerOnAsync()
    {
        await StartAsync().ConfigureAwait(false);
        // A null from Adapter() does not match the pattern, so a missing adapter ends here, as
        // does one that is already powered.
        if (Adapter() is not var (connection, path) || Powered()) return;
        try { await Bus.SetPropertyAsync(connection, BlueZ.Service, path, BlueZ.AdapterInterface, "Powered", VariantValue.Bool(true)).ConfigureAwait(false); }
        catch (DBusErrorReplyException e)
        {
            Log.Warning($"bluetooth: switching the adapter on was refused ({e.ErrorName})");
            if (RefusedPowerErrors.Contains(e.ErrorName))
            {
                // With PowerState "off" and Powered false, this flag is what turns MapState's
                // answer from PoweredOff into Unauthorized.
                lock (_gate) _refused = true;
                UpdateState();
            }
        }
        catch (Exception e) when (Bus.IsFailure(e)) { Log.Warning($"bluetooth: switching the adapter on failed ({e.Message})"); }
    }

    /// <summary>Starts LE discovery with duplicates reported (each advertisement refreshes the signal reading).</summary>
    public async Task StartDiscoveryAsync()
    {
        // The adapter is known only after the first snapshot, so a scan requested early has to
        // wait for it.
        await StartAsync().ConfigureAwait(false);
        if (Adapter() is not var (connection, path)) { Log.Warning("bluetooth: no adapter to scan with"); return; }
        try
        {
            // The filter has its own try because a refused one should not stop the scan. A bus
            // failure is not caught here but below, and then StartDiscovery is not sent.
            try
            {
                await Bus.CallAsync(connection, BlueZ.Service, path, BlueZ.AdapterInterface, "SetDiscoveryFilter", "a{sv}", (ref MessageWriter w) =>
                    w.WriteDictionary(new Dictionary<string, VariantValue> { ["Transport"] = VariantValue.String("le"), ["DuplicateData"] = VariantValue.Bool(true) }))
                    .ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) { Log.Warning($"bluetooth: discovery filter refused ({e.ErrorName}); scanning without it"); }
            // An InProgress reply means discovery is already running, so it is passed over without
            // a warning.
            await Bus.CallAsync(connection, BlueZ.Service, path, BlueZ.AdapterInterface, "StartDiscovery").ConfigureAwait(false);
            Log.Info("bluetooth: LE discovery started");
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.InProgress") { }
        catch (DBusErrorReplyException e) { Log.Warning($"bluetooth: discovery did not start ({e.ErrorName}: {e.ErrorMessage})"); }
        catch (Exception e) when (Bus.IsFailure(e)) { Log.Warning($"bluetooth: discovery did not start ({e.Message})"); }
    }

    public async Task StopDiscoveryAsync()
    {
        // Does not wait for the start: with no adapter known there is nothing to stop.
        if (Adapter() is not var (connection, path)) return;
        try { await Bus.CallAsync(connection, BlueZ.Service, path, BlueZ.AdapterInterface, "StopDiscovery").ConfigureAwait(false); }
        catch (DBusErrorReplyException) { } // not discovering (any more): nothing to stop
        catch (Exception e) when (Bus.IsFailure(e)) { }
    }

    private (DBusConnection Connection, string Path)? Adapter()
    {
        // Connection and path are read under one lock so that they belong together. Null before an
        // adapter is adopted, after it is removed and after disposal.
        lock (_gate) return _connection != null && _adapterPath != null ? (_connection, _adapterPath) : null;
    }

    private bool Powered()
    {
        lock (_gate) return _powered;
    }

    private async Task StartCoreAsync()
    {
        // An explicit address wins, then the system bus address the library finds, then the usual
        // socket path.
        var connection = new DBusConnection(_address ?? DBusAddress.System ?? "unix:path=/var/run/dbus/system_bus_socket");
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (Bus.IsFailure(e))
        {
            connection.Dispose();
            Unavailable($"no system bus ({e.Message})");
            return;
        }
        lock (_gate)
        {
            // DisposeAsync may have run while connecting. It could not see this connection yet, so
            // it is disposed here instead of being stored.
            if (_disposed) { connection.Dispose(); return; }
            _connection = connection;
        }
        try
        {
            // Signals first, then the snapshot: nothing added in between is missed.
            Keep(await Bus.WatchAsync(connection,
                new MatchRule { Path = BlueZ.RootPath, Interface = Bus.ObjectManagerInterface, Member = "InterfacesAdded" },
                ReadInterfacesAdded, OnInterfacesAdded).ConfigureAwait(false));
            Keep(await Bus.WatchAsync(connection,
                new MatchRule { Path = BlueZ.RootPath, Interface = Bus.ObjectManagerInterface, Member = "InterfacesRemoved" },
                ReadInterfacesRemoved, OnInterfacesRemoved).ConfigureAwait(false));
            // One match for every adapter and device: nothing to subscribe per object.
            Keep(await Bus.WatchAsync(connection,
                new MatchRule { PathNamespace = BlueZ.ObjectsPath, Interface = Bus.PropertiesInterface, Member = "PropertiesChanged" },
                ReadPropertiesChanged, OnPropertiesChanged).ConfigureAwait(false));
            // bluetoothd restarting (or starting late) is followed: its objects are forgotten, then read again.
            var owner = await BusNameOwner.WatchAsync(connection, BlueZ.Service, OnOwnerChanged).ConfigureAwait(false);
            // Signals that arrived before this point were dropped by FromBlueZ; the snapshot read
            // below makes up for them.
            lock (_gate) _owner = owner;
            Keep(owner);
        }
        catch (Exception e) when (e is DBusErrorReplyException || Bus.IsFailure(e))
        {
            // Subscriptions made before the failure, and the connection, stay held until
            // DisposeAsync.
            Unavailable($"BlueZ could not be watched ({e.Message})");
            return;
        }
        // Not awaited: it finishes only when the connection closes, and the start task would stay
        // open until then.
        _ = SayWhenClosedAsync(connection);
        // Awaited so that a completed start means the adapter, if there is one, has been adopted;
        // PowerOnAsync and StartDiscoveryAsync rely on this.
        await ReadSnapshotAsync().ConfigureAwait(false);
    }

    private async Task SayWhenClosedAsync(DBusConnection connection)
    {
        var reason = await connection.DisconnectedAsync().ConfigureAwait(false);
        bool disposed;
        // DisposeAsync sets _disposed before it closes the connection, so a deliberate close is
        // not logged.
        lock (_gate) disposed = _disposed;
        if (reason != null && !disposed) Log.Warning($"bluetooth: bus closed ({reason.Message})");
    }

    private async Task ReadSnapshotAsync()
    {
        DBusConnection? connection;
        // Also runs when BlueZ gets a new owner, which may be after disposal has cleared the
        // connection.
        lock (_gate) connection = _connection;
        if (connection == null) return;
        try
        {
            var snapshot = await Bus.CallAsync(connection, BlueZ.Service, BlueZ.RootPath, Bus.ObjectManagerInterface, "GetManagedObjects", null,
                (ref MessageWriter _) => { }, (m, _) => ReadManagedObjects(m)).ConfigureAwait(false);
            // Adapters before devices, so a device's adapter is known when it is read.
            foreach (var added in snapshot.OrderBy(o => o.Interfaces.ContainsKey(BlueZ.AdapterInterface) ? 0 : 1))
                OnInterfacesAdded(added);
        }
        catch (DBusErrorReplyException e)
        {
            Unavailable($"BlueZ is not on the bus ({e.ErrorName})");
            return;
        }
        catch (Exception e) when (Bus.IsFailure(e))
        {
            Unavailable($"BlueZ could not be read ({e.Message})");
            return;
        }
        bool none;
        // Checked after the objects are handled, since a snapshot can succeed and still hold no
        // adapter.
        lock (_gate) none = _adapterPath == null;
        if (none) Unavailable("no Bluetooth adapter");
    }

    private void OnOwnerChanged(string? oldOwner, string? newOwner)
    {
        // From ":1.5" to none, the objects are forgotten; from ":1.5" to ":1.9", they are
        // forgotten and read again; from none to ":1.9", they are only read.
        if (oldOwner != null && oldOwner != newOwner)
        {
            string? adapter;
            lock (_gate) adapter = _adapterPath;
            RemoveDevices(_ => true);
            if (adapter is { } path)
            {
                Log.Warning("bluetooth: BlueZ left the bus");
                // Handled like a real removal signal, so the power fields are reset and the state
                // updated in one place.
                OnInterfacesRemoved(new Removed(path, [BlueZ.AdapterInterface]));
            }
        }
        // Not awaited, as this handler is synchronous; ReadSnapshotAsync logs error replies and
        // bus failures itself.
        if (newOwner != null && newOwner != oldOwner) _ = ReadSnapshotAsync();
    }

    private bool FromBlueZ(Message message)
    {
        BusNameOwner? owner;
        lock (_gate) owner = _owner;
        return owner != null && owner.Sent(message);
    }

    // a{oa{sa{sv}}}
    private static List<Added> ReadManagedObjects(Message message)
    {
        // The reader only moves forward, so the reads must follow the order of the signature
        // above.
        var reader = message.GetBodyReader();
        var objects = new List<Added>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var path = reader.ReadObjectPathAsString();
            objects.Add(new Added(path, ReadInterfaces(ref reader)));
        }
        return objects;
    }

    // a{sa{sv}}
    private static Dictionary<string, Dictionary<string, object>> ReadInterfaces(ref Reader reader)
    {
        // The reader is passed by reference so that the caller goes on reading where this
        // dictionary ends.
        var interfaces = new Dictionary<string, Dictionary<string, object>>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            interfaces[name] = Bus.ReadProperties(ref reader);
        }
        return interfaces;
    }

    private Added? ReadInterfacesAdded(Message message)
    {
        // The sender is checked before the body is read; null stands for a signal that is not
        // BlueZ's.
        if (!FromBlueZ(message)) return null;
        var reader = message.GetBodyReader();
        var path = reader.ReadObjectPathAsString();
        return new Added(path, ReadInterfaces(ref reader));
    }

    private Removed? ReadInterfacesRemoved(Message message)
    {
        if (!FromBlueZ(message)) return null;
        var reader = message.GetBodyReader();
        var path = reader.ReadObjectPathAsString();
        return new Removed(path, reader.ReadArrayOfString());
    }

    private PropertiesChange? ReadPropertiesChanged(Message message)
    {
        if (!FromBlueZ(message)) return null;
        var reader = message.GetBodyReader();
        var name = reader.ReadString();
        var changed = Bus.ReadProperties(ref reader);
        // The body holds interface, changed values and invalidated names in that order; the object
        // path comes from the message header.
        return new PropertiesChange(message.PathAsString ?? "", name, changed, reader.ReadArrayOfString());
    }

    private void OnPropertiesChanged(PropertiesChange change)
    {
        if (change.Interface == BlueZ.AdapterInterface)
        {
            lock (_gate)
            {
                // Changes of an adapter that was not adopted must not touch the power fields.
                if (_adapterPath != change.Path) return;
                ReadAdapter(change.Changed);
            }
            UpdateState();
        }
        else if (change.Interface == BlueZ.DeviceInterface)
        {
            bool beaconBefore, beaconAfter;
            lock (_gate)
            {
                // A device has to be added first; changes for an unknown path are dropped.
                if (!_devices.TryGetValue(change.Path, out var current)) return;
                // Remembered so that a lost frame is reported too: true before and false after
                // still raises the event. A device with no frame on either side, such as a headset
                // whose signal changes, raises nothing.
                beaconBefore = current.Beacon != null;
                Read(current, change.Changed);
                // An invalidated property is named without a value, so the stored one is dropped.
                // This follows Read, so invalidation has the last word.
                if (change.Invalidated.Contains("ManufacturerData")) current.Beacon = null;
                if (change.Invalidated.Contains("RSSI")) current.Rssi = null;
                beaconAfter = current.Beacon != null;
            }
            if (beaconBefore || beaconAfter) BeaconsChanged?.Invoke();
        }
    }

    private void OnInterfacesAdded(Added added)
    {
        if (added.Interfaces.TryGetValue(BlueZ.AdapterInterface, out var adapter)) AdoptAdapter(added.Path, adapter);
        if (added.Interfaces.TryGetValue(BlueZ.DeviceInterface, out var device)) AddDevice(added.Path, device);
    }

    private void OnInterfacesRemoved(Removed removed)
    {
        if (removed.Interfaces.Contains(BlueZ.DeviceInterface)) RemoveDevices(p => p == removed.Path);
        if (!removed.Interfaces.Contains(BlueZ.AdapterInterface)) return;
        lock (_gate)
        {
            // The removal of an adapter that is not followed ends here.
            if (_adapterPath != removed.Path) return;
            _adapterPath = null;
            _powered = false;
            _powerState = null;
            _refused = false;
        }
        Log.Warning($"bluetooth: adapter {removed.Path} removed");
        // The trailing slash keeps apart adapters whose names begin alike: "/org/bluez/hci1/" does
        // not match devices under "/org/bluez/hci10".
        var prefix = removed.Path + "/";
        RemoveDevices(p => p.StartsWith(prefix, StringComparison.Ordinal));
        UpdateState();
    }

    private void AdoptAdapter(string path, Dictionary<string, object> properties)
    {
        lock (_gate)
        {
            // The first adapter wins, and reading it again from a snapshot changes nothing. A null
            // connection means the watch was disposed.
            if (_adapterPath != null || _connection == null) return;
            _adapterPath = path;
            // Lets a later loss of the adapter or of BlueZ be logged again.
            _saidUnavailable = false;
            ReadAdapter(properties);
        }
        Log.Info($"bluetooth: adapter {path}");
        UpdateState();
    }

    // Under _gate.
    private void ReadAdapter(IDictionary<string, object> properties)
    {
        // Signals carry only what changed, so a missing key keeps its old value. Powered true also
        // ends an earlier refusal.
        if (properties.TryGetValue("Powered", out var powered) && powered is bool on)
        {
            _powered = on;
            if (on) _refused = false;
        }
        if (properties.TryGetValue("PowerState", out var state) && state is string text) _powerState = text;
    }

    private void AddDevice(string path, Dictionary<string, object> properties)
    {
        var entry = new DeviceEntry();
        // No lock is needed yet: the entry is not shared until it is in _devices.
        Read(entry, properties);
        lock (_gate)
        {
            // A device may come by signal and again in the snapshot; the entry already there is
            // kept, with the changes applied to it since.
            if (_connection == null || _devices.ContainsKey(path)) return;
            _devices[path] = entry;
        }
        if (entry.Beacon != null) BeaconsChanged?.Invoke();
    }

    private void RemoveDevices(Func<string, bool> which)
    {
        List<DeviceEntry> gone;
        lock (_gate)
        {
            // The paths are fixed in a list first, because both the lookup and the removal use
            // them.
            var paths = _devices.Keys.Where(which).ToList();
            gone = paths.Select(p => _devices[p]).ToList();
            foreach (var p in paths) _devices.Remove(p);
        }
        if (gone.Any(d => d.Beacon != null)) BeaconsChanged?.Invoke();
    }

    private static void Read(DeviceEntry entry, IDictionary<string, object> properties)
    {
        // Conversion goes through IConvertible so that the integer type on the bus does not
        // matter: a short of -60 becomes the int -60. Without the key, the last reading stays.
        if (properties.TryGetValue("RSSI", out var rssi) && rssi is IConvertible) entry.Rssi = Convert.ToInt32(rssi, System.Globalization.CultureInfo.InvariantCulture);
        // New data without an iBeacon frame sets Beacon to null, so an old frame does not outlive
        // it.
        if (properties.TryGetValue("ManufacturerData", out var data)) entry.Beacon = ReadBeacon(data);
    }

    /// <summary>The iBeacon frame among a device's manufacturer data (a{qv}: company id to bytes), if any.</summary>
    internal static Beacon? ReadBeacon(object? manufacturerData)
    {
        // The untyped IDictionary accepts the map whatever its value type is; anything else, null
        // included, gives no beacon.
        if (manufacturerData is not IDictionary entries) return null;
        foreach (DictionaryEntry entry in entries)
        {
            if (entry.Key is not ushort company) continue;
            var bytes = entry.Value as byte[] ?? (entry.Value as IEnumerable<byte>)?.ToArray();
            // The first entry that parses as a frame is returned; the rest are not looked at.
            if (bytes != null && IBeaconAdvertisement.FromManufacturerData(company, bytes) is { } beacon) return beacon;
        }
        return null;
    }

    private void UpdateState()
    {
        BluetoothLowEnergyState state;
        bool changed;
        lock (_gate)
        {
            // With no adapter, the old state is kept while the first start is still running and
            // nothing was found missing; after that it is Unsupported. With an adapter, MapState
            // decides.
            state = _adapterPath == null
                ? (_start is { IsCompleted: true } || _saidUnavailable ? BluetoothLowEnergyState.Unsupported : _state)
                : MapState(_powered, _powerState, _refused);
            changed = state != _state;
            _state = state;
        }
        // Raised only on a real change, so repeated signals with the same power state are silent.
        if (changed) StateChanged?.Invoke(state);
    }

    /// <summary>An adapter's state as the scanning plug-in numbers it (PowerState where BlueZ has it, else Powered).</summary>
    internal static BluetoothLowEnergyState MapState(bool powered, string? powerState, bool refused) => powerState switch
    {
        "on" => BluetoothLowEnergyState.PoweredOn,
        "off-enabling" => BluetoothLowEnergyState.TurningOn,
        "on-disabling" => BluetoothLowEnergyState.TurningOff,
        "off-blocked" => BluetoothLowEnergyState.Unauthorized,
        _ when powered => BluetoothLowEnergyState.PoweredOn,
        _ when refused => BluetoothLowEnergyState.Unauthorized,
        _ => BluetoothLowEnergyState.PoweredOff,
    };

    private void Unavailable(string why)
    {
        bool say;
        lock (_gate)
        {
            // Test and set happen under one lock, so two failures at once log a single message.
            say = !_saidUnavailable;
            _saidUnavailable = true;
        }
        if (say) Log.Warning($"bluetooth: {why}; beacon search is unsupported on this machine");
        // The flag set above makes this give Unsupported if no adapter is held; with one, the
        // state still follows its power.
        UpdateState();
    }

    private void Keep(IDisposable subscription)
    {
        lock (_gate) _subscriptions.Add(subscription);
    }

    public ValueTask DisposeAsync()
    {
        List<IDisposable> subscriptions;
        DBusConnection? connection;
        // Everything is taken out under the lock and disposed after it. With _connection null,
        // late signals can add no adapter or device, and a second call finds nothing left to
        // dispose.
        lock (_gate)
        {
            _disposed = true;
            subscriptions = [.. _subscriptions];
            _subscriptions.Clear();
            _devices.Clear();
            connection = _connection;
            _connection = null;
            _owner = null;
        }
        foreach (var s in subscriptions) s.Dispose();
        connection?.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Changed only under _gate once it is in _devices. A null Beacon means no iBeacon frame, a
    /// null Rssi no current reading.
    /// </summary>
    private sealed class DeviceEntry
    {
        public Beacon? Beacon;
        public int? Rssi;
    }

    /// <summary>
    /// Interfaces maps an interface name to its properties by name.
    /// </summary>
    private sealed record Added(string Path, Dictionary<string, Dictionary<string, object>> Interfaces);

    private sealed record Removed(string Path, string[] Interfaces);

    /// <summary>
    /// Invalidated lists properties that changed without their new value being sent.
    /// </summary>
    private sealed record PropertiesChange(string Path, string Interface, Dictionary<string, object> Changed, string[] Invalidated);
}
