using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace com.ombel.tarvik;

/// <summary>
/// The one HTTP client of the process. All backend calls share it and its cookie jar, so the session
/// cookie that "users/login/app" sets reaches every later call. In the Develop server set the dev
/// server's self-signed certificate is accepted by its key pin; everything else uses the system trust.
/// </summary>
public static class ApiHttpClient
{
    private static readonly CookieContainer _cookies = new();
    private static readonly object _gate = new();
    private static HttpClient? _client;
    private static volatile string? _developPin;
    private static volatile bool _sent;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _connections = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The process-wide cookie jar of the backend calls.</summary>
    public static CookieContainer Cookies => _cookies;

    public static HttpClient Shared
    {
        get
        {
            lock (_gate) return _client ??= Create();
        }
    }

    /// <summary>
    /// Sets the trust for this run: in the Develop set, the base64 SHA-256 of the dev server's
    /// SubjectPublicKeyInfo; other sets (or no pin) trust the system's roots only.
    /// </summary>
    public static void ConfigureTrust(ServerConnectType serverConnectType, string? developSpkiPin)
    {
        var pin = serverConnectType == ServerConnectType.Develop && !string.IsNullOrWhiteSpace(developSpkiPin)
            ? developSpkiPin.Trim()
            : null;
        lock (_gate)
        {
            if (pin == _developPin) return;
            _developPin = pin;
            // Pooled connections were trusted under the old rule: later requests start on fresh ones.
            // The old client is left to finish what it carries; the cookie jar stays the same.
            _client = null;
            _sent = false;
        }
    }

    /// <summary>True once a request went out on the current client (its pool may hold a connection since).</summary>
    internal static bool HasSent => _sent;

    /// <summary>How many connections the shared client opened to a host ("host:port") in this process.</summary>
    public static int ConnectionsOpened(string authority) => _connections.TryGetValue(authority, out var n) ? n : 0;

    // Every new connection passes here once its TLS is up, before its first request is written.
    private static ValueTask<Stream> OnConnected(SocketsHttpPlaintextStreamFilterContext context, CancellationToken token)
    {
        if (context.InitialRequestMessage.RequestUri is { } uri) _connections.AddOrUpdate(uri.Authority, 1, (_, n) => n + 1);
        return ApiWarmUp.FilterAsync(context, token);
    }

    /// <summary>base64(SHA-256(SubjectPublicKeyInfo)) of a certificate, the form the pin is given in.</summary>
    public static string SpkiPin(X509Certificate2 certificate) =>
        Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    internal static bool ValidateServerCertificate(X509Certificate? certificate, SslPolicyErrors errors)
    {
        var pin = _developPin;
        if (pin != null && certificate != null)
        {
            var full = certificate as X509Certificate2;
            using var copy = full == null ? new X509Certificate2(certificate) : null;
            if (CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(SpkiPin(full ?? copy!)), System.Text.Encoding.ASCII.GetBytes(pin)))
                return true;
        }
        if (errors == SslPolicyErrors.None) return true;
        Log.Warning($"api: server certificate refused ({errors})");
        return false;
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            CookieContainer = _cookies,
            UseCookies = true,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => ValidateServerCertificate(certificate, errors),
            },
            // The warm-up's probe stops here, after the handshakes and before its request is written.
            PlaintextStreamFilter = OnConnected,
        };
        // The connection layer sets its own time limit per request.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Sends a prepared request and fills in its outcome; never throws.</summary>
    public static async Task SendAsync(WebRequest request, TimeSpan timeout, CancellationToken abort)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort);
        limit.CancelAfter(timeout);
        long status = 0;
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
            if (request.Form is { IsEmpty: false } form) message.Content = new FormUrlEncodedContent(form.Fields);
            foreach (var (name, value) in request.RequestHeaders)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    Log.Warning($"api: header {name} was not accepted");

            _sent = true;
            // The whole body is read before the answer counts as received: a connection that breaks
            // half-way is a failed request, not a short answer.
            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token)
                .ConfigureAwait(false);
            status = (long)response.StatusCode;
            var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            request.Finish(status >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success, status,
                status >= 400 ? $"HTTP/1.1 {status} {response.ReasonPhrase}" : "", body);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            request.Finish(WebRequestResult.InProgress, status, "Request aborted", null);
        }
        catch (OperationCanceledException)
        {
            request.Finish(WebRequestResult.ConnectionError, status, "Request timeout", null);
        }
        catch (HttpRequestException e)
        {
            request.Finish(WebRequestResult.ConnectionError, status, ConnectionErrorText(e), null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException)
        {
            request.Finish(WebRequestResult.ConnectionError, status, $"Cannot connect ({e.GetType().Name})", null);
        }
    }

    private static string ConnectionErrorText(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.Unknown ? "Cannot connect to destination host" : $"Cannot connect ({e.HttpRequestError})";
}
