using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Vela.Desktop.Platform;

/// <summary>
/// Catches one sign-in answer on http://127.0.0.1:&lt;free port&gt;/&lt;path&gt;: the system browser is redirected
/// there by the provider. Requests for other paths (a favicon) get 404 and the wait goes on. Disposing closes
/// the port.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestHead = 8192;
    private static readonly TimeSpan _requestReadLimit = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener;
    private readonly string _path;

    private LoopbackRedirectListener(TcpListener listener, string path)
    {
        _listener = listener;
        _path = path;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string RedirectUri => $"http://127.0.0.1:{Port}{_path}";

    /// <summary>Listens on a port the system picks, so two runs never collide.</summary>
    public static LoopbackRedirectListener Start(string path = "/callback")
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(backlog: 4);
        return new LoopbackRedirectListener(listener, path);
    }

    /// <summary>The query parameters of the first request for the redirect path.</summary>
    public async Task<NameValueCollection> WaitAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            using var client = await _listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            var target = await ReadTargetAsync(client, cancellationToken).ConfigureAwait(false);
            if (target == null) continue;
            var question = target.IndexOf('?');
            var path = question < 0 ? target : target[..question];
            if (path != _path)
            {
                await AnswerAsync(client, "404 Not Found", "Not found.", cancellationToken).ConfigureAwait(false);
                continue;
            }
            await AnswerAsync(client, "200 OK", "Sign-in finished. You can close this tab and go back to Vela.", cancellationToken).ConfigureAwait(false);
            return HttpUtility.ParseQueryString(question < 0 ? "" : target[(question + 1)..]);
        }
    }

    public void Dispose() => _listener.Stop();

    // The request line of a GET, or null for anything else (a slow or broken client does not hold the wait).
    private static async Task<string?> ReadTargetAsync(TcpClient client, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(_requestReadLimit);
        var stream = client.GetStream();
        var buffer = new byte[MaxRequestHead];
        var filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(filled), limit.Token).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
                if (buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) >= 0) break;
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { return null; }
        catch (IOException) { return null; }
        var head = Encoding.ASCII.GetString(buffer, 0, filled);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') ? parts[1] : null;
    }

    private static async Task AnswerAsync(TcpClient client, string status, string text, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetBytes($"<!doctype html><meta charset=\"utf-8\"><title>Vela</title><p>{text}</p>");
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        }
        catch (IOException) { /* the browser went away; the answer is already read */ }
    }
}
