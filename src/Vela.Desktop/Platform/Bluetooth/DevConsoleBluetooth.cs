using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform.Bluetooth;

/// <summary>
/// Simulated Bluetooth for machines without it: the adapter state and the beacons in range are what the dev
/// server's console says (read from /dev/api/bluetooth a few times a second once started), and a switch-on
/// request goes to the console as the system prompt would. An unreachable console is said once per outage
/// and leaves the last state.
/// </summary>
public sealed class DevConsoleBluetooth : IBluetoothSource, IDisposable
{
    public const string StatePath = "dev/api/bluetooth";
    public const string SwitchOnPath = "dev/api/bluetooth/switch-on";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly Func<string> _consoleUrl;
    private readonly Func<HttpClient> _http;
    private readonly TimeSpan _period;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _start;
    private BluetoothLowEnergyState _state = BluetoothLowEnergyState.Unknown;
    private Beacon[] _beacons = [];
    private bool _unreachable;

    /// <param name="consoleUrl">Base URL of the dev server's API host when asked (its port is known only once it runs).</param>
    /// <param name="http">The client to ask with (the app's, which trusts the development certificate).</param>
    public DevConsoleBluetooth(Func<string> consoleUrl, Func<HttpClient> http, TimeSpan? period = null)
    {
        _consoleUrl = consoleUrl;
        _http = http;
        _period = period ?? TimeSpan.FromMilliseconds(250);
    }

    public event Action<BluetoothLowEnergyState>? StateChanged;
    public event Action? BeaconsChanged;

    public BluetoothLowEnergyState State
    {
        get { lock (_gate) return _state; }
    }

    public Beacon[] Beacons()
    {
        lock (_gate) return _beacons;
    }

    public Task StartAsync()
    {
        lock (_gate)
        {
            if (_start != null) return _start;
            _start = Task.Run(async () =>
            {
                await PollAsync().ConfigureAwait(false);
                _ = Task.Run(RunAsync);
            });
            return _start;
        }
    }

    public async Task PowerOnAsync()
    {
        await StartAsync().ConfigureAwait(false);
        await AskAsync(HttpMethod.Post, SwitchOnPath).ConfigureAwait(false);
    }

    // Discovery is the console's business: beacons are "heard" whenever it lists them.
    public Task StartDiscoveryAsync() => StartAsync();

    public Task StopDiscoveryAsync() => Task.CompletedTask;

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) await PollAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
    }

    private Task PollAsync() => AskAsync(HttpMethod.Get, StatePath);

    private async Task AskAsync(HttpMethod method, string path)
    {
        JsonNode? answer;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(RequestTimeout);
            using var request = new HttpRequestMessage(method, $"{_consoleUrl().TrimEnd('/')}/{path}");
            request.Headers.Add("X-Dev-Console", "1");
            using var response = await _http().SendAsync(request, timeout.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException or UriFormatException)
        {
            if (_stop.IsCancellationRequested) return;
            bool say;
            lock (_gate) { say = !_unreachable; _unreachable = true; }
            if (say) Log.Warning($"bluetooth: the dev console's simulated Bluetooth is unreachable ({e.GetType().Name}: {e.Message})");
            return;
        }
        lock (_gate)
        {
            if (_unreachable) Log.Info("bluetooth: the dev console's simulated Bluetooth answers again");
            _unreachable = false;
        }
        Apply(answer);
    }

    private void Apply(JsonNode? answer)
    {
        if (answer is not JsonObject body || Int(body, "state") is not { } number) return;
        var state = (BluetoothLowEnergyState)number;
        // A powered-off adapter hears nothing, whatever the console lists.
        var heard = state.IsUsable()
            ? (body["beacons"] as JsonArray ?? []).OfType<JsonObject>().Select(ReadBeacon).OfType<Beacon>().ToArray()
            : [];
        bool stateChanged, beaconsChanged;
        lock (_gate)
        {
            stateChanged = state != _state;
            beaconsChanged = !heard.SequenceEqual(_beacons);
            _state = state;
            _beacons = heard;
        }
        if (stateChanged) StateChanged?.Invoke(state);
        if (beaconsChanged) BeaconsChanged?.Invoke();
    }

    private static Beacon? ReadBeacon(JsonObject b)
    {
        if (b["uuid"] is not JsonValue text || !text.TryGetValue<string>(out var uuidText) || !Guid.TryParse(uuidText, out var uuid)) return null;
        if (Int(b, "major") is not { } major || Int(b, "minor") is not { } minor) return null;
        return new Beacon(BeaconType.IBeacon, uuid, major, minor, Int(b, "measured_power") ?? -59, Int(b, "rssi") ?? -60);
    }

    private static int? Int(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    // Not disposed: a request still on its way holds the token.
    public void Dispose() => _stop.Cancel();
}
