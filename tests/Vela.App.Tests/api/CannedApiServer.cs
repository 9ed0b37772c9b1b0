/*
 * Runs a small Kestrel server on the loopback address for tests that need exact control over the
 * answers. A test registers an answer per path, sends its requests to BaseUrl and then reads back
 * what arrived. Every request is recorded before its answer is looked up, so requests that get a
 * 404 or are aborted during a delay are seen too. Requests are handled on server threads while the
 * test reads and writes, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vela.App.Tests.Api;

/// <summary>What the canned server answers for one path.</summary>
public sealed record CannedAnswer(int Status, string Body, int DelayMs = 0, string ContentType = "application/json; charset=utf-8");

/// <summary>One request as the canned server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string RawQuery, IReadOnlyDictionary<string, string> Headers,
    IReadOnlyList<KeyValuePair<string, string>> Form, string ContentType);

/// <summary>
/// A plain-http loopback server that answers each path with a body the test chose, and records what it was sent:
/// the exact bytes of envelopes the dev server would never produce, and the wire form of requests.
/// </summary>
public sealed class CannedApiServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keys are case-sensitive and have no leading slash; the handler trims the slash from the
    /// request path before looking it up.
    /// </summary>
    private readonly ConcurrentDictionary<string, CannedAnswer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();

    private CannedApiServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    /// <summary>
    /// Takes the path without its leading slash and throws when no such request was recorded.
    /// </summary>
    public SeenRequest Last(string path) => _seen.Last(r => r.Path == "/" + path);

    public static async Task<CannedApiServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new CannedApiServer(app);
        // With a handler as its argument, Run only adds the final step of the pipeline and does
        // not block. It must come before the start.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // The real port is known only once the server has started, so the address is read here and
        // not earlier.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    /// <summary>
    /// A second answer for the same path replaces the first.
    /// </summary>
    public void Answer(string path, int status, string body, int delayMs = 0) => _answers[path] = new CannedAnswer(status, body, delayMs);

    /// <summary>An envelope as the backend writes it, with the given title and result JSON.</summary>
    public void Envelope(string path, int status, string title, string resultJson = "{}", int forcedUpdate = 0,
        string datetime = "2030-04-05 06:07:08") =>
        Answer(path, status,
            $$"""{"title":"{{title}}","status":{{status}},"datetime":"{{datetime}}","app_ver":{"latest_appver":1,"is_forced_update":{{forcedUpdate}}},"result":{{resultJson}}}""");

    public void ClearSeen() => _seen.Clear();

    private async Task HandleAsync(HttpContext http)
    {
        var request = http.Request;
        var form = new List<KeyValuePair<string, string>>();
        if (request.HasFormContentType)
        {
            var read = await request.ReadFormAsync();
            // A key sent more than once becomes one entry, with its values joined by commas.
            foreach (var (key, values) in read) form.Add(new KeyValuePair<string, string>(key, values.ToString()));
        }
        // Names are put in lower case so that tests can look up "x-app-ver" however the client
        // wrote it.
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        var path = request.Path.Value ?? "";
        _seen.Enqueue(new SeenRequest(request.Method, path, request.QueryString.Value ?? "", headers, form, request.ContentType ?? ""));

        if (!_answers.TryGetValue(path.TrimStart('/'), out var answer))
        {
            http.Response.StatusCode = 404;
            return;
        }
        if (answer.DelayMs > 0)
        {
            // When the client gives up, the delay ends early and nothing is written, so a long
            // stall does not outlive its test.
            try { await Task.Delay(answer.DelayMs, http.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        http.Response.StatusCode = answer.Status;
        http.Response.ContentType = answer.ContentType;
        await http.Response.WriteAsync(answer.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
