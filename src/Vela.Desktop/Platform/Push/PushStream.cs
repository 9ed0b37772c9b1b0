using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vela.Engine;

namespace Vela.Desktop.Platform.Push;

/// <summary>How a push stream waits: the first and the longest pause before connecting again, and how long a silent stream is trusted.</summary>
public sealed record PushStreamTiming(TimeSpan FirstRetry, TimeSpan LongestRetry, TimeSpan SilenceLimit)
{
    /// <summary>The service says something at least every 15 s; three missed beats mean the connection is gone.</summary>
    public static readonly PushStreamTiming Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1), TimeSpan.FromSeconds(45));
}

/// <summary>
/// The device's long-lived connection to the push service: a server-sent event stream that names the device by its
/// token and proves it with the secret registration issued. A stream that ends, fails or falls silent is opened
/// again after a pause that doubles with each failure (with some jitter, so devices do not return together) and
/// starts over once a connection stood; it resumes after the last push received. A service that does not know the
/// device ends it for good: <see cref="Refused"/>.
/// </summary>
public sealed class PushStream : IAsyncDisposable
{
    public const string StreamPath = "push/devices/stream";
    public const string UnknownDeviceTitle = "UnknownDevice";

    private enum Outcome { Failed, Stood, Refused, Stopped }

    private readonly Func<HttpClient> _http;
    private readonly string _url;
    private readonly string _secret;
    private readonly PushStreamTiming _timing;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Task? _run;
    private long? _lastId;

    public PushStream(Func<HttpClient> http, string serviceUrl, string deviceToken, string deviceSecret, PushStreamTiming? timing = null)
    {
        _http = http;
        _url = $"{serviceUrl.TrimEnd('/')}/{StreamPath}?device_token={Uri.EscapeDataString(deviceToken)}";
        _secret = deviceSecret;
        _timing = timing ?? PushStreamTiming.Default;
    }

    /// <summary>A push arrived (on the stream's thread).</summary>
    public event Action<PushNotice>? Received;

    /// <summary>The service does not know the device or its secret; the stream has ended.</summary>
    public event Action? Refused;

    public void Start()
    {
        lock (_gate) _run ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var pause = _timing.FirstRetry;
        while (true)
        {
            var outcome = await ConnectOnceAsync().ConfigureAwait(false);
            if (outcome == Outcome.Stopped) return;
            if (outcome == Outcome.Refused)
            {
                Refused?.Invoke();
                return;
            }
            if (outcome == Outcome.Stood) pause = _timing.FirstRetry;
            var wait = pause * (0.8 + 0.4 * Random.Shared.NextDouble());
            Log.Info($"push: connecting to the push service again in {wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
            try { await Task.Delay(wait, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = pause * 2 > _timing.LongestRetry ? _timing.LongestRetry : pause * 2;
        }
    }

    private async Task<Outcome> ConnectOnceAsync()
    {
        var stood = false;
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _secret);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            if (_lastId is { } last) request.Headers.Add("Last-Event-ID", last.ToString(CultureInfo.InvariantCulture));
            silence.CancelAfter(_timing.SilenceLimit);
            using var response = await _http().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden
                && await SaysUnknownDeviceAsync(response, silence.Token).ConfigureAwait(false))
            {
                Log.Warning($"push: the push service does not know this device ({(int)response.StatusCode})");
                return Outcome.Refused;
            }
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"push: the push stream was refused ({(int)response.StatusCode})");
                return Outcome.Failed;
            }
            await using var body = await response.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
            using var reader = new StreamReader(body, Encoding.UTF8);
            stood = true;
            Log.Info("push: connected to the push service");
            var events = new EventReader();
            while (true)
            {
                silence.CancelAfter(_timing.SilenceLimit);
                var line = await reader.ReadLineAsync(silence.Token).ConfigureAwait(false);
                if (line == null) break;
                if (events.Feed(line) is not { } dispatched) continue;
                if (dispatched.Id is { } id) _lastId = id;
                if (dispatched.Name != "push") continue;
                if (PushNotice.Parse(dispatched.Data) is { } notice) Received?.Invoke(notice);
                else Log.Warning("push: an unreadable push was skipped");
            }
            Log.Warning("push: the push service closed the stream");
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return Outcome.Stopped;
        }
        catch (OperationCanceledException)
        {
            Log.Warning("push: the push stream fell silent");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (_stop.IsCancellationRequested) return Outcome.Stopped;
            Log.Warning($"push: the push stream failed ({e.GetType().Name}: {e.Message})");
        }
        return stood ? Outcome.Stood : Outcome.Failed;
    }

    // Only the service's own word ends the stream: a host without the endpoint (404 of another kind) is tried again later.
    private static async Task<bool> SaysUnknownDeviceAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.StatusCode != HttpStatusCode.NotFound) return true;
        var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        try
        {
            using var envelope = System.Text.Json.JsonDocument.Parse(body);
            return envelope.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && envelope.RootElement.TryGetProperty("title", out var title) && title.ValueKind == System.Text.Json.JsonValueKind.String
                && title.GetString() == UnknownDeviceTitle;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? run;
        lock (_gate) run = _run;
        await _stop.CancelAsync().ConfigureAwait(false);
        if (run != null)
        {
            try { await run.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        _stop.Dispose();
    }

    /// <summary>Server-sent event lines to events: fields until a blank line, comments skipped.</summary>
    internal sealed class EventReader
    {
        private readonly StringBuilder _data = new();
        private string _name = "";
        private long? _id;
        private bool _hasData;

        public (string Name, string Data, long? Id)? Feed(string line)
        {
            if (line.Length == 0)
            {
                if (!_hasData && _id == null) { _name = ""; return null; }
                var dispatched = (_name.Length == 0 ? "message" : _name, _data.ToString(), _id);
                _data.Clear();
                _name = "";
                _id = null;
                _hasData = false;
                return dispatched;
            }
            if (line[0] == ':') return null;
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            switch (field)
            {
                case "data":
                    if (_hasData) _data.Append('\n');
                    _data.Append(value);
                    _hasData = true;
                    break;
                case "event": _name = value; break;
                case "id" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var id): _id = id; break;
            }
            return null;
        }
    }
}
