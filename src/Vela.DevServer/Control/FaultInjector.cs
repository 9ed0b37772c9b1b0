using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Vela.DevServer.Api;

namespace Vela.DevServer.Control;

/// <summary>Carries out an armed fault on a request.</summary>
public sealed class FaultInjector
{
    private readonly DevBackend _backend;
    private readonly CancellationToken _stopping;

    public FaultInjector(DevBackend backend, CancellationToken stopping)
    {
        _backend = backend;
        _stopping = stopping;
    }

    /// <summary>Applies the fault; true when it answered (or dropped) the request, false when the request goes on.</summary>
    public async Task<bool> ApplyAsync(HttpContext http, string path, FaultPlan fault)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stopping);
        try
        {
            if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, both.Token).ConfigureAwait(false);
            switch (fault.Kind)
            {
                case FaultKind.Delay:
                case FaultKind.LateAnswer:
                    // a late answer is held by AnswerLateAsync; where it cannot be, it is a delay
                    return false;
                case FaultKind.Status:
                    await Envelope.WriteAsync(http, _backend.Switches, fault.Status, fault.Title, null).ConfigureAwait(false);
                    break;
                case FaultKind.Html:
                    await WriteRawAsync(http, fault.Status, "text/html; charset=utf-8",
                        $"<!doctype html><html><head><title>{fault.Status}</title></head><body><h1>{fault.Status} {Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(fault.Status)}</h1><p>upstream went away</p></body></html>").ConfigureAwait(false);
                    break;
                case FaultKind.TruncatedJson:
                    var full = Envelope.Build(_backend.Switches, 200, Titles.Success, null).ToJsonString();
                    await WriteRawAsync(http, 200, "application/json; charset=utf-8", full[..(full.Length / 2)]).ConfigureAwait(false);
                    break;
                case FaultKind.Reset:
                    Reset(http);
                    break;
                case FaultKind.NoAnswer:
                    await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false);
                    break;
                case FaultKind.EmptyResult:
                    await Envelope.WriteAsync(http, _backend.Switches, 200, Titles.Success, new System.Text.Json.Nodes.JsonObject()).ConfigureAwait(false);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // the client gave up or the server stops: nothing more to send
            if (!http.RequestAborted.IsCancellationRequested) Reset(http);
        }
        finally
        {
            _backend.Log.Add(new LoggedRequest(DateTimeOffset.UtcNow, http.Request.Host.Host, http.Request.Method, path, [], 
                fault.Kind == FaultKind.Delay ? 0 : fault.Kind == FaultKind.EmptyResult ? 200 : fault.Status, "fault:" + fault.Kind));
        }
        return true;
    }

    /// <summary>
    /// Runs the request's own handling into a buffer, holds the answer for the fault's delay, then sends it; a
    /// client gone meanwhile gets nothing (what it asked for is done all the same).
    /// </summary>
    public async Task AnswerLateAsync(HttpContext http, string path, FaultPlan fault, Func<Task> handle)
    {
        var body = http.Response.Body;
        using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        try
        {
            await handle().ConfigureAwait(false);
        }
        finally
        {
            http.Response.Body = body;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stopping);
        try
        {
            await Task.Delay(fault.DelayMs, both.Token).ConfigureAwait(false);
            http.Response.ContentLength = buffer.Length;
            buffer.Position = 0;
            await buffer.CopyToAsync(body, http.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // the client gave up or the server stops: the work stays done, the answer goes nowhere
        }
        finally
        {
            _backend.Log.Add(new LoggedRequest(DateTimeOffset.UtcNow, http.Request.Host.Host, http.Request.Method, path, [], http.Response.StatusCode,
                "fault:" + fault.Kind));
        }
    }

    private static void Reset(HttpContext http)
    {
        // HTTP/1.1: a TCP reset; HTTP/2: a stream reset
        var reset = http.Features.Get<IHttpResetFeature>();
        // The feature is there only when the protocol can reset a single stream; otherwise Abort
        // drops the connection.
        if (reset is not null) reset.Reset(0x2);
        else http.Abort();
    }

    private static async Task WriteRawAsync(HttpContext http, int status, string contentType, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        http.Response.StatusCode = status;
        http.Response.ContentType = contentType;
        // The length is that of the bytes sent, so a truncated envelope is a complete HTTP
        // response and fails only when the client parses the JSON.
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }
}
