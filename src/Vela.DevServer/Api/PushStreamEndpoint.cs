using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Control;

namespace Vela.DevServer.Api;

/// <summary>
/// A device's push stream: <c>GET push/devices/stream?device_token=</c> with <c>Authorization: Bearer SECRET</c>
/// (the secret registration issued), answered as server-sent events. Each push is an event "push" whose id is the
/// push's and whose data is one line of JSON (id, title, body, url); a comment line comes every heartbeat so the
/// device can tell a quiet stream from a dead one. "Last-Event-ID" resumes after that push.
/// </summary>
public sealed class PushStreamEndpoint
{
    public const string Path = "push/devices/stream";

    private readonly DevBackend _backend;

    public PushStreamEndpoint(DevBackend backend) => _backend = backend;

    public async Task HandleAsync(HttpContext http)
    {
        var token = http.Request.Query["device_token"].ToString();
        var names = http.Request.Query.Keys.ToArray();
        if (!HttpMethods.IsGet(http.Request.Method))
        {
            await RefuseAsync(http, names, 405, Titles.BadRequest).ConfigureAwait(false);
            return;
        }
        var auth = http.Request.Headers.Authorization.ToString();
        var secret = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..].Trim() : "";
        if (token.Length is 0 or > 128 || secret.Length > 128 || !_backend.Push.Authenticate(token, secret))
        {
            await RefuseAsync(http, names, 404, Titles.UnknownDevice).ConfigureAwait(false);
            return;
        }
        long? after = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;

        using var subscription = _backend.PushHub.Subscribe(token, after);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, subscription.Ended);
        http.Response.StatusCode = 200;
        http.Response.ContentType = "text/event-stream; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        _backend.Log.Add(new LoggedRequest(DateTimeOffset.UtcNow, http.Request.Host.Host, "GET", Path, names, 200, Titles.Success));
        try
        {
            await WriteAsync(http, ": connected\n\n", ended.Token).ConfigureAwait(false);
            foreach (var message in subscription.Backlog) await SendAsync(http, subscription, message, ended.Token).ConfigureAwait(false);
            while (true)
            {
                if (subscription.Reader.TryRead(out var message))
                {
                    await SendAsync(http, subscription, message, ended.Token).ConfigureAwait(false);
                    continue;
                }
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                beat.CancelAfter(_backend.Options.PushHeartbeat);
                try
                {
                    if (!await subscription.Reader.WaitToReadAsync(beat.Token).ConfigureAwait(false)) break;
                }
                catch (OperationCanceledException) when (!ended.IsCancellationRequested)
                {
                    await WriteAsync(http, ": ping\n\n", ended.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        // A dropped stream ends without its closing chunk, as a connection cut off would.
        if (subscription.Ended.IsCancellationRequested && !http.RequestAborted.IsCancellationRequested) http.Abort();
    }

    private static async Task SendAsync(HttpContext http, Data.PushHub.Subscription subscription, Data.PushMessage message, CancellationToken cancel)
    {
        var data = new JsonObject { ["id"] = message.Id, ["title"] = message.Title, ["body"] = message.Body, ["url"] = message.Url }.ToJsonString();
        await WriteAsync(http, $"id: {message.Id.ToString(CultureInfo.InvariantCulture)}\nevent: push\ndata: {data}\n\n", cancel).ConfigureAwait(false);
        subscription.Delivered(message.Id);
    }

    private static async Task WriteAsync(HttpContext http, string text, CancellationToken cancel)
    {
        await http.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), cancel).ConfigureAwait(false);
        await http.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
    }

    private async Task RefuseAsync(HttpContext http, string[] names, int status, string title)
    {
        _backend.Log.Add(new LoggedRequest(DateTimeOffset.UtcNow, http.Request.Host.Host, http.Request.Method, Path, names, status, title));
        await Envelope.WriteAsync(http, _backend.Switches, status, title, null).ConfigureAwait(false);
    }
}
