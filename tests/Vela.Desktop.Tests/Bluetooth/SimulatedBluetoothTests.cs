/*
 * Checks the Bluetooth state service and the beacon receiver against a dev server started for each
 * test. InitializeAsync builds the chain: server, HTTP client, DevConsoleBluetooth as the source,
 * then the service and the receiver on top of it. A test changes the simulated radio by posting to
 * the console, and the effect comes back through the source into the two queues. Since that takes
 * time, tests wait with Until for an expected result and with a fixed delay where nothing should
 * happen.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Vela.App.Platform;
using Vela.Desktop.Platform.Bluetooth;
using Vela.DevServer;

namespace Vela.Desktop.Tests.Bluetooth;

/// <summary>The simulated receiver driven through the dev server's console API, as a developer drives it.</summary>
public sealed class SimulatedBluetoothTests : IAsyncLifetime
{
    private static readonly Guid RegionUuid = Guid.Parse("5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vela-bt-");
    private readonly ConcurrentQueue<BluetoothLowEnergyState> _states = new();
    private readonly ConcurrentQueue<Beacon[]> _reports = new();
    private DevServerHost? _server;
    private HttpClient? _http;
    private DevConsoleBluetooth? _source;
    private BluetoothStateService? _state;
    private BeaconReceiver? _receiver;

    public async Task InitializeAsync()
    {
        // Port 0 leaves the choice of a free port to the system, so every URL here is built from
        // ApiBaseUrl. Data and configuration go into the test's own folder.
        _server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, DataDir = Path.Combine(_dir.FullName, "data"), ConfigDir = Path.Combine(_dir.FullName, "config"),
        });
        // The lambdas below capture this local, which is known not to be null, rather than the
        // nullable field.
        var server = _server;
        _http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => server.IsServerCertificate(cert as X509Certificate2) },
        });
        _source = new DevConsoleBluetooth(() => server.ApiBaseUrl, () => _http, TimeSpan.FromMilliseconds(50));
        _state = new BluetoothStateService(_source);
        _receiver = new BeaconReceiver(_source, [new BeaconRegion(BeaconType.IBeacon, RegionUuid, 3)]);
        // Attached before a test calls Init or StartScan, so that the first report is queued too.
        _state.StateChanged += _states.Enqueue;
        _receiver.RangeChanged += _reports.Enqueue;
    }

    public async Task DisposeAsync()
    {
        // Users go before what they use: the receiver, its source, the client the source sends
        // with, then the server. The folder comes last because the server keeps its data there.
        _receiver?.Dispose();
        _source?.Dispose();
        _http?.Dispose();
        if (_server != null) await _server.DisposeAsync();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Posts one console action as a form and returns the JSON answer. A refusal fails the test at
    /// once with the answer as its message, so a test that expects a refusal has to send its own
    /// request.
    /// </summary>
    private async Task<JsonNode> Console(string action, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{_server!.ApiBaseUrl}/dev/api/{action}")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await _http!.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(response.IsSuccessStatusCode, body.ToJsonString());
        return body;
    }

    /// <summary>
    /// Checks the condition every 20 ms and throws after 10 s, naming what was awaited. The
    /// condition is tried first, so one that already holds costs no delay.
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

    [Theory]
    [InlineData("1", BluetoothLowEnergyState.PoweredOn)]
    [InlineData("0", BluetoothLowEnergyState.PoweredOff)]
    public async Task Switch_on_request_reaches_the_console_and_follows_its_answer(string accept, BluetoothLowEnergyState after)
    {
        await Console("bluetooth", ("state", "PoweredOff"), ("accept_switch_on", accept));

        _state!.Init();
        await Until(() => _states.Contains(BluetoothLowEnergyState.PoweredOff), "the powered-off state");
        _state.EnableBluetooth();

        await Until(() => _server!.Control.Bluetooth.SwitchOnRequests == 1, "the switch-on request");
        // If the console refuses, no state change follows that could be awaited, so the test gives
        // a wrong one 200 ms to show up.
        await Task.Delay(200);
        Assert.Equal(after, _state.GetBluetoothLowEnergyState());
        // Accepted, the queue holds PoweredOff and PoweredOn, so 2 distinct states; refused, just
        // PoweredOff, so 1. Distinct lets a repeated report of the same state pass.
        Assert.Equal(after == BluetoothLowEnergyState.PoweredOn ? 2 : 1, _states.Distinct().Count());
    }

    [Fact]
    public async Task Console_state_changes_reach_the_state_service()
    {
        _state!.Init();
        await Until(() => _states.Contains(BluetoothLowEnergyState.PoweredOn), "the start state");

        // The console takes a state by number as well as by name: 3 is awaited as Unauthorized,
        // and IBeaconOnly is sent by name below.
        await Console("bluetooth", ("state", "3"));
        await Until(() => _state.GetBluetoothLowEnergyState() == BluetoothLowEnergyState.Unauthorized, "unauthorized");
        await Console("bluetooth", ("state", "IBeaconOnly"));
        await Until(() => _state.GetBluetoothLowEnergyState() == BluetoothLowEnergyState.IBeaconOnly, "iBeacon only");

        // Sent by hand because Console would fail the test on the expected status 400.
        var refused = await _http!.SendAsync(new HttpRequestMessage(HttpMethod.Post, $"{_server!.ApiBaseUrl}/dev/api/bluetooth")
        {
            Headers = { { "X-Dev-Console", "1" } },
            Content = new FormUrlEncodedContent([KeyValuePair.Create("state", "42")]),
        });
        Assert.Equal(400, (int)refused.StatusCode);
    }

    [Fact]
    public async Task Only_beacons_of_the_regions_are_reported_while_scanning_and_only_with_bluetooth_usable()
    {
        _state!.Init();
        await Until(() => _states.Contains(BluetoothLowEnergyState.PoweredOn), "the start state");
        _receiver!.StartScan();

        await Console("beacons", ("uuid", Guid.NewGuid().ToString()), ("major", "3"), ("minor", "1"));  // another UUID
        await Console("beacons", ("uuid", RegionUuid.ToString()), ("major", "4"), ("minor", "1"));      // outside the region's major
        await Task.Delay(300);
        // Passes with no reports at all as well as with empty ones; a report holding either
        // foreign beacon fails.
        Assert.All(_reports, r => Assert.Empty(r));

        await Console("beacons", ("uuid", RegionUuid.ToString()), ("major", "3"), ("minor", "9"), ("rssi", "-71"));
        await Until(() => _reports.Any(r => r.Length > 0), "the region's beacon");
        // The form sends the rssi of -71 but no value for the -59, which is therefore filled in on
        // the way.
        Assert.Equal(new Beacon(BeaconType.IBeacon, RegionUuid, 3, 9, -59, -71), Assert.Single(_reports.First(r => r.Length > 0)));

        // Switched off: the adapter hears nothing though the console still lists the beacon.
        await Console("bluetooth", ("state", "PoweredOff"));
        // Last needs a queue that is not empty, which the wait for the region's beacon above has
        // ensured.
        await Until(() => _reports.Last().Length == 0, "an empty report with Bluetooth off");
        await Console("bluetooth", ("state", "PoweredOn"));
        await Until(() => _reports.Last().Length == 1, "the beacon again");
        await Console("beacons/clear");
        await Until(() => _reports.Last().Length == 0, "an empty report once the beacon is gone");

        _receiver.StopScan();
        // Counted after StopScan; the beacon posted next would match the region, so a single
        // further report within the 1.3 s makes the counts differ.
        var stopped = _reports.Count;
        await Console("beacons", ("uuid", RegionUuid.ToString()), ("major", "3"), ("minor", "9"));
        await Task.Delay(1300);
        Assert.Equal(stopped, _reports.Count);
    }

    [Fact]
    public async Task An_unreachable_console_leaves_the_state_unknown_without_a_crash()
    {
        // Nothing is expected to listen on port 1, so requests fail to connect. This source is
        // separate from the one of InitializeAsync.
        using var source = new DevConsoleBluetooth(() => "https://localhost:1", () => _http!, TimeSpan.FromMilliseconds(50));
        var state = new BluetoothStateService(source);
        var reported = new ConcurrentQueue<BluetoothLowEnergyState>();
        state.StateChanged += reported.Enqueue;

        state.Init();
        // A switch-on request that cannot be delivered must neither throw here nor add a second
        // state report.
        state.EnableBluetooth();

        await Until(() => reported.Count == 1, "the state report of Init");
        Assert.Equal(BluetoothLowEnergyState.Unknown, Assert.Single(reported));
    }
}
