/*
 * Checks how Bluetooth state and beacon reports follow a BlueZ daemon, using a mock of it on a
 * private message bus. Each test puts the mock in some condition, calls Open to build the watch
 * with the state service and the receiver on top of it, then changes the mock and waits for the
 * effect. Events arrive asynchronously, so handlers collect them in queues and the tests poll
 * those queues against a deadline. Log lines are collected too, through a process-wide sink that
 * is swapped before each test and put back after it.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Vela.App.Platform;
using Vela.Desktop.Platform.Bluetooth;
using Vela.Engine;

namespace Vela.Desktop.Tests.Bluetooth;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BluetoothCollection
{
    // Alone: the tests read the process-wide log.
    public const string Name = "Bluetooth";
}

[Collection(BluetoothCollection.Name)]
public sealed class BlueZWatchTests : IAsyncLifetime
{
    private static readonly Guid RegionUuid = Guid.Parse("5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60");
    /// <summary>
    /// Upper bound for one wait, not a fixed delay: a condition that already holds costs no time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly PrivateBus _bus = new();
    /// <summary>
    /// Concurrent queues, because events can be added while a test is enumerating them; each
    /// enumeration works on a snapshot. They keep the whole history of a test, so a match may be an
    /// old entry.
    /// </summary>
    private readonly ConcurrentQueue<BluetoothLowEnergyState> _states = new();
    private readonly ConcurrentQueue<Beacon[]> _reports = new();
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Read when the test object is constructed, before InitializeAsync replaces the sink, so it
    /// holds the sink to restore.
    /// </summary>
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private MockBlueZ? _mock;
    private BlueZWatch? _watch;
    private BluetoothStateService? _state;
    private BeaconReceiver? _receiver;

    /// <summary>
    /// Puts a filter in front of the current sink: messages starting with "bluetooth:" are also
    /// queued for the tests, and every message is still passed on.
    /// </summary>
    public Task InitializeAsync()
    {
        var previous = _previousSink;
        Log.Sink = (level, message) =>
        {
            if (message.StartsWith("bluetooth:", StringComparison.Ordinal)) _log.Enqueue(message);
            previous(level, message);
        };
        return Task.CompletedTask;
    }

    /// <summary>
    /// Tears down from user to provider: the receiver before the watch it uses, the watch before
    /// the mock, the mock before the bus. The null checks cover tests that never created one of
    /// them. The sink goes back last, so messages logged during teardown still pass through the
    /// filter.
    /// </summary>
    public async Task DisposeAsync()
    {
        _receiver?.Dispose();
        if (_watch != null) await _watch.DisposeAsync();
        if (_mock != null) await _mock.DisposeAsync();
        _bus.Dispose();
        Log.Sink = _previousSink;
    }

    /// <summary>
    /// Subscribes before any test calls Init, so the first report cannot be missed. Without an
    /// address it uses the private bus; without regions it uses one that gives only the UUID, so
    /// major and minor are free. The mock may be started before or after this call.
    /// </summary>
    private void Open(string? address = null, BeaconRegion[]? regions = null)
    {
        _watch = new BlueZWatch(address ?? _bus.Address);
        _state = new BluetoothStateService(_watch);
        _receiver = new BeaconReceiver(_watch, regions ?? [new BeaconRegion(BeaconType.IBeacon, RegionUuid)]);
        _state.StateChanged += _states.Enqueue;
        _receiver.RangeChanged += _reports.Enqueue;
    }

    /// <summary>
    /// Builds the 23 bytes of an iBeacon's manufacturer data: type 0x02, length 0x15 (21 = 16 + 2 +
    /// 2 + 1 bytes to follow), UUID, major, minor and measured power. Major 0x0102 becomes 01 02 at
    /// offsets 18 and 19, and power -59 becomes 0xC5.
    /// </summary>
    private static byte[] Frame(Guid uuid, ushort major, ushort minor, sbyte power = -59)
    {
        var frame = new byte[23];
        frame[0] = 0x02;
        frame[1] = 0x15;
        // Big-endian keeps the bytes in the order the UUID is written, 5F 2C 6A 1E first; the
        // default Guid layout would reverse its first three groups.
        uuid.TryWriteBytes(frame.AsSpan(2, 16), bigEndian: true, out _);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(18), major);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(20), minor);
        frame[22] = unchecked((byte)power);
        return frame;
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that is already true returns at once;
    /// otherwise it polls every 20 ms and throws, naming what was awaited.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Needs both a report of the state and the service's current answer. The queue keeps old
    /// reports, so after off, on, off the first half is already met and only the second shows the
    /// latest change.
    /// </summary>
    private Task UntilState(BluetoothLowEnergyState state) =>
        Until(() => _states.Contains(state) && _state!.GetBluetoothLowEnergyState() == state, $"state {state} (saw {string.Join(",", _states)})");

    [Fact]
    public async Task Powered_off_adapter_is_reported_then_switched_on_by_the_request()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: false);
        Open();

        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOff);
        _state.EnableBluetooth();
        await UntilState(BluetoothLowEnergyState.PoweredOn);

        Assert.True(adapter.Powered);
        // Repeated reports of one state are allowed, hence Distinct; what counts is that off came
        // first and no third state appeared.
        Assert.Equal([BluetoothLowEnergyState.PoweredOff, BluetoothLowEnergyState.PoweredOn], _states.Distinct());

        // Switched off elsewhere: the change is followed.
        adapter.SetPowered(false);
        await Until(() => _state.GetBluetoothLowEnergyState() == BluetoothLowEnergyState.PoweredOff, "the adapter to be off again");
    }

    [Fact]
    public async Task Init_reports_the_current_state_even_when_it_does_not_change()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        await _mock.AddAdapterAsync(powered: true);
        Open();

        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOn);
        // The second report carries the same state as the first, so only a growing count can prove
        // it was sent.
        var before = _states.Count;
        _state.Init();

        await Until(() => _states.Count > before, "a second report");
        Assert.Equal(BluetoothLowEnergyState.PoweredOn, _states.Last());
    }

    [Fact]
    public async Task A_blocked_adapter_is_unauthorized_after_the_switch_on_is_refused()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: false);
        // Blocking alone leaves the state at PoweredOff, as the next wait shows; it becomes
        // Unauthorized only once the switch-on has been tried.
        adapter.Blocked = true;
        Open();

        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOff);
        _state.EnableBluetooth();

        await UntilState(BluetoothLowEnergyState.Unauthorized);
        Assert.False(adapter.Powered);
    }

    [Fact]
    public async Task Beacon_of_a_region_appearing_is_reported_and_unrelated_devices_are_ignored()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: true);
        Open();
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOn);

        _receiver!.StartScan();
        await Until(() => adapter.DiscoveryStarts == 1, "discovery to start");
        Assert.Equal("le", adapter.Filter?["Transport"]);

        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:01", 0x0006, Frame(RegionUuid, 1, 2));       // another company
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:02", 0x004C, Frame(Guid.NewGuid(), 1, 2));   // a beacon of no region
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:03", 0x004C, [0x10, 0x05, 0x01, 0x02]);       // an Apple frame, not iBeacon
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:05", 0x004C, Frame(RegionUuid, 7, 7), rssi: null); // only remembered, not heard
        // An absence cannot be waited for, so the reports get a fixed time to arrive. Empty
        // reports are allowed; only one with a beacon in it fails.
        await Task.Delay(300);
        Assert.All(_reports, r => Assert.Empty(r));

        // Values chosen to expose decoding mistakes: 0x0102 with its bytes swapped would read 513
        // instead of 258, and 0xA0B0 (41136) would turn negative as a signed 16-bit number.
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:04", 0x004C, Frame(RegionUuid, 0x0102, 0xA0B0), rssi: -66);

        await Until(() => _reports.Any(r => r.Length > 0), "a range report with the beacon");
        var beacon = Assert.Single(_reports.First(r => r.Length > 0));
        // The -59 comes from the frame's last byte, the -66 from the signal strength given to the
        // mock device.
        Assert.Equal(new Beacon(BeaconType.IBeacon, RegionUuid, 0x0102, 0xA0B0, -59, -66), beacon);

        _receiver.StopScan();
        await Until(() => adapter.DiscoveryStops == 1, "discovery to stop");
    }

    [Fact]
    public async Task A_device_whose_advertisement_turns_into_a_region_beacon_is_reported_and_one_that_leaves_is_dropped()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: true);
        // Present before the watch opens and with other data, so the beacon can only show up as a
        // change to a known device, not as a new one.
        var device = await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:09", 0x0075, [1, 2, 3]);
        Open(regions: [new BeaconRegion(BeaconType.IBeacon, RegionUuid, 5)]);
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOn);
        _receiver!.StartScan();

        device.SetManufacturerData(0x004C, Frame(RegionUuid, 4, 1)); // major 4: outside the region
        await Task.Delay(300);
        Assert.All(_reports, r => Assert.Empty(r));
        device.SetManufacturerData(0x004C, Frame(RegionUuid, 5, 1));
        await Until(() => _reports.Any(r => r.Length == 1 && r[0].Major == 5), "the changed device's report");

        _mock.RemoveDevice(device);
        await Until(() => _reports.Last().Length == 0, "an empty report once the device is gone");
    }

    [Fact]
    public async Task Adapter_removed_makes_the_state_unsupported_and_the_scan_refuse()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: true);
        Open();
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOn);

        _mock.RemoveAdapter(adapter);

        await UntilState(BluetoothLowEnergyState.Unsupported);
        Assert.Throws<InvalidOperationException>(() => _receiver!.StartScan());

        // Plugged in again: followed as well.
        await _mock.AddAdapterAsync("hci1", powered: false);
        await UntilState(BluetoothLowEnergyState.PoweredOff);
    }

    [Fact]
    public async Task BlueZ_restarting_is_followed_and_its_beacons_are_forgotten_meanwhile()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: true);
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:04", 0x004C, Frame(RegionUuid, 1, 1));
        Open();
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOn);
        // Read without waiting: the device was there before the watch opened, so its beacon has to
        // be known by the time PoweredOn is reported.
        Assert.Single(_watch!.Beacons());

        await _mock.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose the stopped mock again if the test fails
        // before the next one starts.
        _mock = null;
        await UntilState(BluetoothLowEnergyState.Unsupported);
        Assert.Empty(_watch.Beacons());

        _mock = await MockBlueZ.StartAsync(_bus.Address);
        // Powered off this time, so the state awaited next cannot be mistaken for the one from
        // before the restart.
        await _mock.AddAdapterAsync(powered: false);
        await UntilState(BluetoothLowEnergyState.PoweredOff);
    }

    [Fact]
    public async Task BlueZ_starting_after_the_app_is_picked_up()
    {
        Open();
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.Unsupported);

        // On the bus but without BlueZ's name, so the adapter is already in place when
        // ClaimNameAsync makes the service appear.
        _mock = await MockBlueZ.StartAsync(_bus.Address, claimName: false);
        await _mock.AddAdapterAsync(powered: true);
        await _mock.ClaimNameAsync();

        await UntilState(BluetoothLowEnergyState.PoweredOn);
    }

    [Fact]
    public async Task Signals_of_another_peer_than_BlueZ_change_nothing()
    {
        _mock = await MockBlueZ.StartAsync(_bus.Address);
        var adapter = await _mock.AddAdapterAsync(powered: false);
        Open();
        _state!.Init();
        await UntilState(BluetoothLowEnergyState.PoweredOff);
        // The scan is accepted although the adapter is off; the receiver refuses in the tests
        // where the state is Unsupported.
        _receiver!.StartScan();
        await Until(() => adapter.DiscoveryStarts == 1, "discovery to start");

        // Another program on the bus with BlueZ's paths and interfaces: its adapter says it is on, its device is a
        // beacon of the region.
        await using var impostor = await MockBlueZ.StartAsync(_bus.Address, claimName: false);
        // Added off and then switched on, so that a change signal is sent, not just an adapter
        // with that value.
        var fake = await impostor.AddAdapterAsync(powered: false);
        fake.SetPowered(true);
        await impostor.AddDeviceAsync(fake, "AA:00:00:00:00:66", 0x004C, Frame(RegionUuid, 6, 6));
        await impostor.SyncAsync();
        // BlueZ's own signal after the impostor's reached the bus: once it is seen, theirs would have been too.
        await _mock.AddDeviceAsync(adapter, "AA:00:00:00:00:04", 0x004C, Frame(RegionUuid, 4, 4));

        await Until(() => _watch!.Beacons().Length > 0, "BlueZ's beacon");
        await Task.Delay(200);
        // Major 4 is BlueZ's beacon and major 6 the impostor's, so the list shows whose signal was
        // taken.
        Assert.Equal([4], _watch!.Beacons().Select(b => (int)b.Major));
        Assert.Equal(BluetoothLowEnergyState.PoweredOff, _state.GetBluetoothLowEnergyState());
    }

    [Theory]
    [InlineData(false)] // a bus without BlueZ on it
    [InlineData(true)]  // no bus at all
    public async Task Without_BlueZ_the_state_is_unsupported_and_said_once(bool noBus)
    {
        // With no bus the address names a socket path made unique by a new Guid, so nothing
        // listens there; otherwise null makes Open use the private bus.
        if (!noBus) _mock = await MockBlueZ.StartAsync(_bus.Address, claimName: false);
        Open(noBus ? $"unix:path={Path.Combine(Path.GetTempPath(), "vela-no-bus-" + Guid.NewGuid().ToString("N"))}" : null);

        _state!.Init();
        await UntilState(BluetoothLowEnergyState.Unsupported);
        // Each of these calls meets the missing service again and could log it again; the single
        // matching line below shows that it does not.
        _state.Init();
        _state.EnableBluetooth();
        await _watch!.StartAsync();
        await Task.Delay(200);

        Assert.Throws<InvalidOperationException>(() => _receiver!.StartScan());
        Assert.Single(_log, l => l.Contains("unsupported", StringComparison.Ordinal));
        Assert.All(_states, s => Assert.Equal(BluetoothLowEnergyState.Unsupported, s));
    }
}
