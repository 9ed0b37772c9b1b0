using Vela.Engine;

namespace com.ombel.tarvik;

/// <summary>
/// Opens the shared client's connection to the API host ahead of the first backend call (during the splash), so
/// that call does not pay for the TCP and TLS handshakes and their first-time code. Nothing reaches the backend's
/// HTTP layer: a probe request asks the pool for a connection and is cancelled once the connection's TLS is up,
/// before a byte of HTTP is written; the pool keeps the connection for the next request.
/// </summary>
public static class ApiWarmUp
{
    private static readonly HttpRequestOptionsKey<Probe> ProbeKey = new("vela.warm-up-probe");

    private sealed class Probe(CancellationTokenSource stop)
    {
        public volatile bool Connected;

        public void OnConnected()
        {
            Connected = true;
            stop.Cancel();
        }
    }

    /// <summary>How long the connection may take; a slower host is simply not warmed.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens a pooled connection to the host of <paramref name="apiUrl"/> once <paramref name="backendReady"/>
    /// completes. True when a connection was opened; never throws.
    /// </summary>
    public static async Task<bool> ConnectAsync(string? apiUrl, Task? backendReady = null, CancellationToken abort = default)
    {
        if (!Uri.TryCreate(apiUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")) return false;
        // A client that has sent may have an idle connection the probe would be written on: nothing to warm then.
        if (ApiHttpClient.HasSent) return false;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort);
        limit.CancelAfter(Limit);
        try
        {
            if (backendReady != null) await backendReady.WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return false; // no backend: the first real call reports that
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        var state = new Probe(stop);
        using var probe = new HttpRequestMessage(HttpMethod.Get, new Uri(uri.GetLeftPart(UriPartial.Authority) + "/"));
        probe.Options.Set(ProbeKey, state);
        try
        {
            using var response = await ApiHttpClient.Shared.SendAsync(probe, stop.Token).ConfigureAwait(false);
            // Only reached when the stream filter was not asked (a handler of another kind): nothing was held back.
            Log.Warning("api warm-up: the probe was sent");
        }
        catch (Exception) when (state.Connected)
        {
        }
        catch (Exception e)
        {
            Log.Info($"api warm-up: no connection to {uri.Authority} ({e.GetBaseException().Message})");
            return false;
        }
        if (state.Connected) Log.Info($"api warm-up: connection to {uri.Authority} open");
        return state.Connected;
    }

    /// <summary>
    /// The shared handler's stream filter: for the probe, marks the connection up and cancels the probe.
    /// </summary>
    internal static ValueTask<Stream> FilterAsync(SocketsHttpPlaintextStreamFilterContext context, CancellationToken token)
    {
        // Cancelled before the connection is handed over: the pool keeps it, the probe's request is never written.
        if (context.InitialRequestMessage.Options.TryGetValue(ProbeKey, out var probe)) probe.OnConnected();
        return ValueTask.FromResult(context.PlaintextStream);
    }
}
