namespace Vela.DevServer.Control;

/// <summary>A beacon the simulated receiver hears: its identity and readings.</summary>
public sealed record SimulatedBeacon(Guid Uuid, int Major, int Minor, int Rssi = -60, int MeasuredPower = -59);

/// <summary>
/// What the app's simulated Bluetooth sees: the adapter state (numbered as the scanning plug-in numbers it), the
/// beacons in range, and whether a switch-on request turns a powered-off adapter on. Safe from any thread.
/// </summary>
public sealed class BluetoothBoard
{
    public const int PoweredOff = 4;
    public const int PoweredOn = 5;

    /// <summary>The state names by number, as the scanning plug-in has them.</summary>
    public static readonly IReadOnlyDictionary<int, string> StateNames = new Dictionary<int, string>
    {
        [0] = "Unknown", [1] = "Resetting", [2] = "Unsupported", [3] = "Unauthorized", [4] = "PoweredOff",
        [5] = "PoweredOn", [6] = "TurningOff", [7] = "TurningOn", [255] = "IBeaconOnly",
    };

    private readonly object _gate = new();
    private readonly List<SimulatedBeacon> _beacons = [];
    private int _state = PoweredOn;
    private bool _acceptSwitchOn = true;
    private int _switchOnRequests;

    public int State
    {
        get { lock (_gate) return _state; }
        set
        {
            if (!StateNames.ContainsKey(value)) throw new ArgumentException($"{value} is not a Bluetooth state");
            lock (_gate) _state = value;
        }
    }

    /// <summary>Whether the user says yes to the system's switch-on prompt.</summary>
    public bool AcceptSwitchOn
    {
        get { lock (_gate) return _acceptSwitchOn; }
        set { lock (_gate) _acceptSwitchOn = value; }
    }

    public int SwitchOnRequests
    {
        get { lock (_gate) return _switchOnRequests; }
    }

    public IReadOnlyList<SimulatedBeacon> Beacons
    {
        get { lock (_gate) return _beacons.ToArray(); }
    }

    /// <summary>The app asked to switch Bluetooth on: a powered-off adapter comes on when the prompt is accepted.</summary>
    public void RequestSwitchOn()
    {
        lock (_gate)
        {
            _switchOnRequests++;
            if (_acceptSwitchOn && _state == PoweredOff) _state = PoweredOn;
        }
    }

    /// <summary>Adds a beacon in range, replacing one with the same UUID, major and minor (new readings).</summary>
    public void Add(SimulatedBeacon beacon)
    {
        lock (_gate)
        {
            _beacons.RemoveAll(b => b.Uuid == beacon.Uuid && b.Major == beacon.Major && b.Minor == beacon.Minor);
            _beacons.Add(beacon);
        }
    }

    public void Clear()
    {
        lock (_gate) _beacons.Clear();
    }

    public void Reset()
    {
        lock (_gate)
        {
            _beacons.Clear();
            _state = PoweredOn;
            _acceptSwitchOn = true;
            _switchOnRequests = 0;
        }
    }

    /// <summary>A state from a number or a name (PoweredOff, poweredoff, 4).</summary>
    public static int ParseState(string text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && StateNames.ContainsKey(n)) return n;
        foreach (var (number, name) in StateNames)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return number;
        throw new ArgumentException($"\"{text}\" is not a Bluetooth state");
    }
}
