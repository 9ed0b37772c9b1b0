using System.Collections;
using Tmds.DBus;
using Vela.App;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>
/// BlueZ on one bus as the beacon search sees it: the first adapter's state (present or not, powered, rfkill) and
/// the iBeacon frames of the devices it has heard. Everything is learnt from the object manager's snapshot and its
/// InterfacesAdded/InterfacesRemoved signals, and from each object's PropertiesChanged. A missing bus or BlueZ is
/// said once in the log and leaves the state Unsupported. Events come on the bus's threads.
/// </summary>
public sealed class BlueZWatch : IBluetoothSource, IAsyncDisposable
{
    private static readonly HashSet<string> RefusedPowerErrors =
        ["org.bluez.Error.Blocked", "org.bluez.Error.NotAuthorized", "org.bluez.Error.NotPermitted", "org.freedesktop.DBus.Error.AccessDenied"];

    private readonly string _address;
    private readonly object _gate = new();
    private readonly Dictionary<ObjectPath, DeviceEntry> _devices = [];
    private readonly List<IDisposable> _subscriptions = [];
    private Task? _start;
    private Connection? _connection;
    private ObjectPath? _adapterPath;
    private IBlueZAdapter? _adapter;
    private IDisposable? _adapterWatch;
    private bool _powered;
    private string? _powerState;
    private bool _refused;
    private bool _saidUnavailable;
    private bool _disposed;
    private BluetoothLowEnergyState _state = BluetoothLowEnergyState.Unknown;

    /// <param name="address">The bus BlueZ is on: the system bus on a real machine, a private one in tests.</param>
    public BlueZWatch(string? address = null) => _address = address ?? Address.System ?? "unix:path=/var/run/dbus/system_bus_socket";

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
        lock (_gate) return _start ??= Task.Run(StartCoreAsync);
    }

    /// <summary>The iBeacon frames of the devices heard in this discovery (a device with no signal reading is one BlueZ only remembers).</summary>
    public Beacon[] Beacons()
    {
        lock (_gate) return _devices.Values.Where(d => d.Beacon != null && d.Rssi != null).Select(d => d.Beacon! with { Rssi = d.Rssi!.Value }).ToArray();
    }

    /// <summary>Asks the adapter to power on; a refusal (rfkill, policy) turns the state Unauthorized.</summary>
    public async Task PowerOnAsync()
    {
        await StartAsync().ConfigureAwait(false);
        IBlueZAdapter? adapter;
        lock (_gate) adapter = _powered ? null : _adapter;
        if (adapter == null) return;
        try { await adapter.SetAsync("Powered", true).ConfigureAwait(false); }
        catch (DBusException e)
        {
            Log.Warning($"bluetooth: switching the adapter on was refused ({e.ErrorName})");
            if (RefusedPowerErrors.Contains(e.ErrorName))
            {
                lock (_gate) _refused = true;
                UpdateState();
            }
        }
        catch (Exception e) when (IsBusFailure(e)) { Log.Warning($"bluetooth: switching the adapter on failed ({e.Message})"); }
    }

    /// <summary>Starts LE discovery with duplicates reported (each advertisement refreshes the signal reading).</summary>
    public async Task StartDiscoveryAsync()
    {
        await StartAsync().ConfigureAwait(false);
        IBlueZAdapter? adapter;
        lock (_gate) adapter = _adapter;
        if (adapter == null) { Log.Warning("bluetooth: no adapter to scan with"); return; }
        try
        {
            try
            {
                await adapter.SetDiscoveryFilterAsync(new Dictionary<string, object> { ["Transport"] = "le", ["DuplicateData"] = true }).ConfigureAwait(false);
            }
            catch (DBusException e) { Log.Warning($"bluetooth: discovery filter refused ({e.ErrorName}); scanning without it"); }
            await adapter.StartDiscoveryAsync().ConfigureAwait(false);
            Log.Info("bluetooth: LE discovery started");
        }
        catch (DBusException e) when (e.ErrorName == "org.bluez.Error.InProgress") { }
        catch (DBusException e) { Log.Warning($"bluetooth: discovery did not start ({e.ErrorName}: {e.ErrorMessage})"); }
        catch (Exception e) when (IsBusFailure(e)) { Log.Warning($"bluetooth: discovery did not start ({e.Message})"); }
    }

    public async Task StopDiscoveryAsync()
    {
        IBlueZAdapter? adapter;
        lock (_gate) adapter = _adapter;
        if (adapter == null) return;
        try { await adapter.StopDiscoveryAsync().ConfigureAwait(false); }
        catch (DBusException) { } // not discovering (any more): nothing to stop
        catch (Exception e) when (IsBusFailure(e)) { }
    }

    private async Task StartCoreAsync()
    {
        var connection = new Connection(_address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            connection.Dispose();
            Unavailable($"no system bus ({e.Message})");
            return;
        }
        lock (_gate)
        {
            if (_disposed) { connection.Dispose(); return; }
            _connection = connection;
        }
        try
        {
            var objects = connection.CreateProxy<IBlueZObjectManager>(BlueZ.Service, ObjectPath.Root);
            // Signals first, then the snapshot: nothing added in between is missed.
            Keep(await objects.WatchInterfacesAddedAsync(OnInterfacesAdded).ConfigureAwait(false));
            Keep(await objects.WatchInterfacesRemovedAsync(OnInterfacesRemoved).ConfigureAwait(false));
            // bluetoothd restarting (or starting late) is followed: its objects are forgotten, then read again.
            Keep(await connection.ResolveServiceOwnerAsync(BlueZ.Service, OnOwnerChanged, e => Log.Warning($"bluetooth: bus closed ({e.Message})")).ConfigureAwait(false));
        }
        catch (Exception e) when (e is DBusException || IsBusFailure(e))
        {
            Unavailable($"BlueZ could not be watched ({e.Message})");
            return;
        }
        await ReadSnapshotAsync().ConfigureAwait(false);
    }

    private async Task ReadSnapshotAsync()
    {
        Connection? connection;
        lock (_gate) connection = _connection;
        if (connection == null) return;
        try
        {
            var objects = connection.CreateProxy<IBlueZObjectManager>(BlueZ.Service, ObjectPath.Root);
            var snapshot = await objects.GetManagedObjectsAsync().ConfigureAwait(false);
            // Adapters before devices, so a device's adapter is known when it is read.
            foreach (var (path, interfaces) in snapshot.OrderBy(o => o.Value.ContainsKey(BlueZ.AdapterInterface) ? 0 : 1))
                OnInterfacesAdded((path, interfaces));
        }
        catch (DBusException e)
        {
            Unavailable($"BlueZ is not on the bus ({e.ErrorName})");
            return;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Unavailable($"BlueZ could not be read ({e.Message})");
            return;
        }
        bool none;
        lock (_gate) none = _adapterPath == null;
        if (none) Unavailable("no Bluetooth adapter");
    }

    private void OnOwnerChanged(ServiceOwnerChangedEventArgs change)
    {
        if (change.OldOwner != null && change.OldOwner != change.NewOwner)
        {
            ObjectPath? adapter;
            lock (_gate) adapter = _adapterPath;
            RemoveDevices(_ => true);
            if (adapter is { } path)
            {
                Log.Warning("bluetooth: BlueZ left the bus");
                OnInterfacesRemoved((path, [BlueZ.AdapterInterface]));
            }
        }
        if (change.NewOwner != null && change.NewOwner != change.OldOwner) _ = ReadSnapshotAsync();
    }

    private void OnInterfacesAdded((ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces) added)
    {
        if (added.interfaces.TryGetValue(BlueZ.AdapterInterface, out var adapter)) AdoptAdapter(added.path, adapter);
        if (added.interfaces.TryGetValue(BlueZ.DeviceInterface, out var device)) AddDevice(added.path, device);
    }

    private void OnInterfacesRemoved((ObjectPath path, string[] interfaces) removed)
    {
        if (removed.interfaces.Contains(BlueZ.DeviceInterface)) RemoveDevices(p => p == removed.path);
        if (!removed.interfaces.Contains(BlueZ.AdapterInterface)) return;
        IDisposable? watch;
        lock (_gate)
        {
            if (_adapterPath != removed.path) return;
            _adapterPath = null;
            _adapter = null;
            watch = _adapterWatch;
            _adapterWatch = null;
            _powered = false;
            _powerState = null;
            _refused = false;
        }
        watch?.Dispose();
        Log.Warning($"bluetooth: adapter {removed.path} removed");
        var prefix = removed.path + "/";
        RemoveDevices(p => p.ToString().StartsWith(prefix, StringComparison.Ordinal));
        UpdateState();
    }

    private void AdoptAdapter(ObjectPath path, IDictionary<string, object> properties)
    {
        IBlueZAdapter adapter;
        lock (_gate)
        {
            if (_adapterPath != null || _connection == null) return;
            _adapterPath = path;
            _adapter = adapter = _connection.CreateProxy<IBlueZAdapter>(BlueZ.Service, path);
            _saidUnavailable = false;
            ReadAdapter(properties);
        }
        Log.Info($"bluetooth: adapter {path}");
        UpdateState();
        Watch(adapter.WatchPropertiesAsync(changes =>
        {
            lock (_gate)
            {
                if (_adapterPath != path) return;
                ReadAdapter(Changed(changes));
            }
            UpdateState();
        }), w =>
        {
            lock (_gate)
            {
                if (_adapterPath == path && _adapterWatch == null) { _adapterWatch = w; return true; }
            }
            return false;
        });
    }

    // Under _gate.
    private void ReadAdapter(IDictionary<string, object> properties)
    {
        if (properties.TryGetValue("Powered", out var powered) && powered is bool on)
        {
            _powered = on;
            if (on) _refused = false;
        }
        if (properties.TryGetValue("PowerState", out var state) && state is string text) _powerState = text;
    }

    private void AddDevice(ObjectPath path, IDictionary<string, object> properties)
    {
        var entry = new DeviceEntry();
        Read(entry, properties);
        IBlueZDevice proxy;
        lock (_gate)
        {
            if (_connection == null || _devices.ContainsKey(path)) return;
            _devices[path] = entry;
            proxy = _connection.CreateProxy<IBlueZDevice>(BlueZ.Service, path);
        }
        if (entry.Beacon != null) BeaconsChanged?.Invoke();
        Watch(proxy.WatchPropertiesAsync(changes =>
        {
            bool beaconBefore, beaconAfter;
            lock (_gate)
            {
                if (!_devices.TryGetValue(path, out var current)) return;
                beaconBefore = current.Beacon != null;
                Read(current, Changed(changes));
                if (changes.Invalidated.Contains("ManufacturerData")) current.Beacon = null;
                if (changes.Invalidated.Contains("RSSI")) current.Rssi = null;
                beaconAfter = current.Beacon != null;
            }
            if (beaconBefore || beaconAfter) BeaconsChanged?.Invoke();
        }), w =>
        {
            lock (_gate)
            {
                if (_devices.TryGetValue(path, out var current) && current.Watch == null) { current.Watch = w; return true; }
            }
            return false;
        });
    }

    private void RemoveDevices(Func<ObjectPath, bool> which)
    {
        List<DeviceEntry> gone;
        lock (_gate)
        {
            var paths = _devices.Keys.Where(which).ToList();
            gone = paths.Select(p => _devices[p]).ToList();
            foreach (var p in paths) _devices.Remove(p);
        }
        foreach (var d in gone) d.Watch?.Dispose();
        if (gone.Any(d => d.Beacon != null)) BeaconsChanged?.Invoke();
    }

    private static void Read(DeviceEntry entry, IDictionary<string, object> properties)
    {
        if (properties.TryGetValue("RSSI", out var rssi) && rssi is IConvertible) entry.Rssi = Convert.ToInt32(rssi, System.Globalization.CultureInfo.InvariantCulture);
        if (properties.TryGetValue("ManufacturerData", out var data)) entry.Beacon = ReadBeacon(data);
    }

    /// <summary>The iBeacon frame among a device's manufacturer data (a{qv}: company id to bytes), if any.</summary>
    internal static Beacon? ReadBeacon(object? manufacturerData)
    {
        if (manufacturerData is not IDictionary entries) return null;
        foreach (DictionaryEntry entry in entries)
        {
            if (entry.Key is not ushort company) continue;
            var bytes = entry.Value as byte[] ?? (entry.Value as IEnumerable<byte>)?.ToArray();
            if (bytes != null && IBeaconAdvertisement.FromManufacturerData(company, bytes) is { } beacon) return beacon;
        }
        return null;
    }

    private static Dictionary<string, object> Changed(PropertyChanges changes) =>
        changes.Changed.GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Last().Value);

    private void UpdateState()
    {
        BluetoothLowEnergyState state;
        bool changed;
        lock (_gate)
        {
            state = _adapterPath == null
                ? (_start is { IsCompleted: true } || _saidUnavailable ? BluetoothLowEnergyState.Unsupported : _state)
                : MapState(_powered, _powerState, _refused);
            changed = state != _state;
            _state = state;
        }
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
            say = !_saidUnavailable;
            _saidUnavailable = true;
        }
        if (say) Log.Warning($"bluetooth: {why}; beacon search is unsupported on this machine");
        UpdateState();
    }

    private void Keep(IDisposable subscription)
    {
        lock (_gate) _subscriptions.Add(subscription);
    }

    // A signal subscription made in the background; dropped at once when its object is already gone.
    private static void Watch(Task<IDisposable> subscribing, Func<IDisposable, bool> keep)
    {
        subscribing.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) { if (!keep(t.Result)) t.Result.Dispose(); }
            else if (t.Exception?.InnerException is { } e) Log.Warning($"bluetooth: watching properties failed ({e.Message})");
        }, TaskScheduler.Default);
    }

    private static bool IsBusFailure(Exception e) =>
        e is ConnectException or DisconnectedException or ProtocolException or IOException or System.Net.Sockets.SocketException
            or ObjectDisposedException or InvalidOperationException or ArgumentException or UnauthorizedAccessException;

    public ValueTask DisposeAsync()
    {
        List<IDisposable> subscriptions;
        Connection? connection;
        lock (_gate)
        {
            _disposed = true;
            subscriptions = [.. _subscriptions, .. _devices.Values.Select(d => d.Watch).OfType<IDisposable>()];
            if (_adapterWatch != null) subscriptions.Add(_adapterWatch);
            _subscriptions.Clear();
            _devices.Clear();
            connection = _connection;
            _connection = null;
            _adapter = null;
        }
        foreach (var s in subscriptions) s.Dispose();
        connection?.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class DeviceEntry
    {
        public Beacon? Beacon;
        public int? Rssi;
        public IDisposable? Watch;
    }
}
