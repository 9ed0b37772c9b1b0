using System.Text.Json;
using System.Text.Json.Nodes;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform.Push;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// The desktop's push SDK: registers the device with the push service (application id, credential id,
/// environment), keeps the device token and secret it hands out, sends the device's tags, and, once the device is
/// known, keeps a push stream open whose pushes come out of <see cref="PushReceived"/>. Calls return at once;
/// the requests go out one after another in the order the calls were made, on a worker. Failures stay
/// inside (logged); the token is reported through <see cref="DeviceTokenReceived"/>.
/// </summary>
public sealed class DesktopPushSdk : IPushSdk, IAsyncDisposable
{
    public const string RegisterPath = "push/devices/register";
    public const string TagsPath = "push/devices/tags";
    public const string StateFileName = "push-device.json";
    public const string PendingTagsFileName = "push-tags-pending.json";

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(30);

    private readonly Func<string> _serviceUrl;
    private readonly Func<HttpClient> _http;
    private readonly INotificationPermission _permission;
    private readonly string? _stateFile;
    private readonly string? _pendingFile;
    private Dictionary<string, string>? _pending;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private DeviceState? _device;
    private DeviceState? _wanted;
    private volatile bool _silent;
    private PushStream? _stream;
    private bool _disposed;
    private DateTime _registeredAgainAt = DateTime.MinValue;

    /// <summary>A stream refused again this soon after registering again is left closed: the service is not making sense.</summary>
    private static readonly TimeSpan RegisterAgainInterval = TimeSpan.FromMinutes(1);

    /// <param name="serviceUrl">Base URL of the push service when the SDK starts (the dev server's API host in development).</param>
    /// <param name="http">The client to send with (the app's, which trusts the development certificate).</param>
    /// <param name="stateDirectory">Where the device token is kept between runs; null keeps it in memory.</param>
    public DesktopPushSdk(Func<string> serviceUrl, Func<HttpClient> http, INotificationPermission permission, string? stateDirectory)
    {
        _serviceUrl = serviceUrl;
        _http = http;
        _permission = permission;
        _stateFile = stateDirectory == null ? null : Path.Combine(stateDirectory, StateFileName);
        _pendingFile = stateDirectory == null ? null : Path.Combine(stateDirectory, PendingTagsFileName);
    }

    public event Action<string>? DeviceTokenReceived;

    /// <summary>A push for this device arrived (on the stream's thread).</summary>
    public event Action<PushNotice>? PushReceived;

    /// <summary>How long one registration or tag request may take before it is given up (logged).</summary>
    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>How the push stream waits between connections (tests shorten it).</summary>
    public PushStreamTiming StreamTiming { get; set; } = PushStreamTiming.Default;

    /// <summary>Completes when every call made so far has been sent (or given up).</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }

    /// <summary>The device token, once the service handed one out.</summary>
    public string? DeviceToken => _device?.DeviceToken;

    public void Initialize(string applicationId, string credentialId, PushEnvironment environment, bool adInfoEnable)
    {
        var wanted = new DeviceState(_serviceUrl().TrimEnd('/'), applicationId, credentialId, (int)environment, "");
        Enqueue("register", () => RegisterAsync(wanted));
    }

    public void SetTag(string name, string value) => Enqueue("tag", () => SendTagAsync(name, value, retry: true));

    public void SetTag(string name) => SetTag(name, "");

    public void RequestDeviceToken() => Enqueue("token", () =>
    {
        if (_device is { } device) DeviceTokenReceived?.Invoke(device.DeviceToken);
        else Log.Warning("push: no device token to report; the device is not registered");
        return Task.CompletedTask;
    });

    public string GetDeviceToken(string defaultValue) => _device?.DeviceToken ?? defaultValue;

    public void SetDeviceToken(string token)
    {
        if (_device is { } device) _device = device with { DeviceToken = token };
    }

    public bool EnableNotification() => _permission.GetDevicePushNotificationSettings();

    public void ClearBadge() { }

    // The push service has no event endpoint; events are only logged.
    public void TrackEvent(string name, string value) => Info($"push: event {name}");

    public void TrackEvent(string name, string value, string targetObjectName, string methodName) => TrackEvent(name, value);

    public void LoggerSilent(bool silent) => _silent = silent;

    private void Enqueue(string what, Func<Task> work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                try { await work().ConfigureAwait(false); }
                catch (Exception e) when (IsSendFailure(e))
                {
                    Log.Warning($"push: {what} failed ({e.GetType().Name}: {e.Message})");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task RegisterAsync(DeviceState wanted)
    {
        _wanted = wanted;
        var stored = _device ?? ReadState();
        if (stored != null && stored.SameDevice(wanted))
        {
            _device = stored;
            Info("push: device already registered");
            OpenStream(stored);
            await SendPendingTagsAsync().ConfigureAwait(false);
            return;
        }
        var answer = await PostAsync(wanted.ServiceUrl, RegisterPath, new Dictionary<string, string>
        {
            ["application_id"] = wanted.ApplicationId,
            ["credential_id"] = wanted.CredentialId,
            ["environment"] = wanted.Environment.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).ConfigureAwait(false);
        var token = answer.Ok ? answer.Result?["device_token"]?.GetValue<string>() : null;
        var secret = answer.Ok ? answer.Result?["device_secret"]?.GetValue<string>() : null;
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(secret))
        {
            Log.Warning($"push: registration refused ({answer.Status} {answer.Title})");
            return;
        }
        _device = wanted with { DeviceToken = token, DeviceSecret = secret };
        WriteState(_device);
        Info("push: device registered");
        OpenStream(_device);
        await SendPendingTagsAsync().ConfigureAwait(false);
    }

    private async Task SendTagAsync(string name, string value, bool retry)
    {
        // A tag that does not reach the service is kept and sent once the device is next registered (at the latest
        // at the next start): the member's push choice is sent only when it changes, so it must not be lost on the way.
        if (_device is not { } device)
        {
            Log.Warning($"push: tag {name} not sent; the device is not registered (kept for later)");
            KeepPending(name, value);
            return;
        }
        (bool Ok, int Status, string Title, JsonNode? Result) answer;
        try
        {
            answer = await PostAsync(device.ServiceUrl, TagsPath, new Dictionary<string, string>
            {
                ["device_token"] = device.DeviceToken,
                ["device_secret"] = device.DeviceSecret,
                ["name"] = name,
                ["value"] = value,
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (IsSendFailure(e))
        {
            KeepPending(name, value);
            throw;
        }
        if (answer.Ok)
        {
            DropPending(name);
            return;
        }
        if (retry && answer.Title == "UnknownDevice" && _wanted is { } wanted)
        {
            // The service forgot the device (a fresh database): register again and send the tag once more.
            _device = null;
            DeleteState();
            await RegisterAsync(wanted).ConfigureAwait(false);
            await SendTagAsync(name, value, retry: false).ConfigureAwait(false);
            return;
        }
        // A server that failed may take it later; one that refused the tag itself will not.
        if (answer.Status is < 400 or >= 500) KeepPending(name, value);
        else DropPending(name);
        Log.Warning($"push: tag {name} refused ({answer.Status} {answer.Title})");
    }

    private async Task SendPendingTagsAsync()
    {
        foreach (var (name, value) in Pending.ToList())
        {
            try { await SendTagAsync(name, value, retry: false).ConfigureAwait(false); }
            catch (Exception e) when (IsSendFailure(e))
            {
                // Still out of reach: the rest wait for the next registration too.
                Log.Warning($"push: kept tag {name} not sent ({e.GetType().Name})");
                return;
            }
        }
    }

    private Dictionary<string, string> Pending => _pending ??= ReadPending();

    private void KeepPending(string name, string value)
    {
        Pending[name] = value;
        WritePending();
    }

    private void DropPending(string name)
    {
        if (Pending.Remove(name)) WritePending();
    }

    private Dictionary<string, string> ReadPending()
    {
        if (_pendingFile == null || !File.Exists(_pendingFile)) return [];
        try { return JsonSerializer.Deserialize(File.ReadAllText(_pendingFile), DesktopJsonContext.Default.DictionaryStringString) ?? []; }
        catch (JsonException)
        {
            Log.Warning("push: the kept tags are unreadable; dropped");
            return [];
        }
    }

    private void WritePending()
    {
        if (_pendingFile == null) return;
        if (Pending.Count == 0)
        {
            File.Delete(_pendingFile);
            return;
        }
        PrivateFile.EnsureFolder(Path.GetDirectoryName(_pendingFile)!);
        var temp = _pendingFile + ".tmp";
        File.Delete(temp);
        PrivateFile.WriteNew(temp, JsonSerializer.SerializeToUtf8Bytes(Pending, DesktopJsonContext.Default.DictionaryStringString));
        File.Move(temp, _pendingFile, overwrite: true);
    }

    private static bool IsSendFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or JsonException or IOException or InvalidOperationException
            or UnauthorizedAccessException;

    // One stream per device: a new device (registered again) replaces the old one's.
    private void OpenStream(DeviceState device)
    {
        PushStream? old;
        var stream = new PushStream(_http, device.ServiceUrl, device.DeviceToken, device.DeviceSecret, StreamTiming);
        lock (_gate)
        {
            if (_disposed) return;
            old = _stream;
            _stream = stream;
        }
        if (old != null) _ = old.DisposeAsync().AsTask();
        stream.Received += notice => PushReceived?.Invoke(notice);
        stream.Refused += () => Enqueue("register again", () => RegisterAgainAsync(device));
        stream.Start();
    }

    // The service forgot the device (a fresh database) or never gave it a secret: a new registration opens a new stream.
    private async Task RegisterAgainAsync(DeviceState refused)
    {
        if (_device != refused || _wanted is not { } wanted) return;
        if (DateTime.UtcNow - _registeredAgainAt < RegisterAgainInterval)
        {
            Log.Warning("push: the push service refused a device it had just registered; no push stream until the next start");
            return;
        }
        _registeredAgainAt = DateTime.UtcNow;
        _device = null;
        DeleteState();
        await RegisterAsync(wanted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        PushStream? stream;
        lock (_gate)
        {
            _disposed = true;
            stream = _stream;
            _stream = null;
        }
        if (stream != null) await stream.DisposeAsync().ConfigureAwait(false);
    }

    private async Task<(bool Ok, int Status, string Title, JsonNode? Result)> PostAsync(string serviceUrl, string path, Dictionary<string, string> fields)
    {
        using var timeout = new CancellationTokenSource(RequestTimeout);
        using var content = new FormUrlEncodedContent(fields);
        using var response = await _http().PostAsync($"{serviceUrl}/{path}", content, timeout.Token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        JsonNode? envelope = null;
        try { envelope = JsonNode.Parse(body); }
        catch (JsonException) { }
        var title = envelope?["title"]?.GetValue<string>() ?? "";
        return (status < 400 && envelope != null, status, title, envelope?["result"]);
    }

    private void Info(string message)
    {
        if (!_silent) Log.Info(message);
    }

    private DeviceState? ReadState()
    {
        if (_stateFile == null || !File.Exists(_stateFile)) return null;
        try { return JsonSerializer.Deserialize(File.ReadAllText(_stateFile), DesktopJsonContext.Default.DeviceState); }
        catch (JsonException)
        {
            Log.Warning("push: the stored device is unreadable; registering again");
            return null;
        }
    }

    private void WriteState(DeviceState state)
    {
        if (_stateFile == null) return;
        PrivateFile.EnsureFolder(Path.GetDirectoryName(_stateFile)!);
        var temp = _stateFile + ".tmp";
        File.Delete(temp);
        // The token identifies this device to the push service: the owner's alone (0600).
        PrivateFile.WriteNew(temp, JsonSerializer.SerializeToUtf8Bytes(state, DesktopJsonContext.Default.DeviceState));
        File.Move(temp, _stateFile, overwrite: true);
    }

    private void DeleteState()
    {
        if (_stateFile != null && File.Exists(_stateFile)) File.Delete(_stateFile);
    }

    /// <summary>A registered device: the service and the identity it was registered under, its token and its secret.</summary>
    public sealed record DeviceState(string ServiceUrl, string ApplicationId, string CredentialId, int Environment, string DeviceToken,
        string DeviceSecret = "")
    {
        // A device stored before the service issued secrets cannot prove itself: it registers again.
        public bool SameDevice(DeviceState other) =>
            ServiceUrl == other.ServiceUrl && ApplicationId == other.ApplicationId && CredentialId == other.CredentialId
            && Environment == other.Environment && DeviceToken.Length > 0 && !string.IsNullOrEmpty(DeviceSecret);
    }
}
