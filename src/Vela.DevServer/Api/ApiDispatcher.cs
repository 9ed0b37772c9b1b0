/*
 * Endpoint classes fill a path table through Get, Post and PostService, and HandleAsync serves
 * each request from it: route lookup, method check, parameter reading, app checks where the route
 * asks for them, the handler, then the envelope. Handlers report failure by throwing ApiRefusal,
 * which a catch block turns into the answer. Status, title and parameter names live in locals
 * outside the try, so the finally block can log the outcome however the request ended. The table
 * is a plain Dictionary without a lock, so registration has to be finished before requests are
 * served concurrently.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vela.DevServer.Control;

namespace Vela.DevServer.Api;

/// <summary>
/// Routes API paths to their endpoints and applies the checks they share: method, parameter encoding,
/// app version header, maintenance, and the rule that a refusal is never sent below status 400 and
/// an unexpected failure is an InternalError without details.
/// </summary>
public sealed class ApiDispatcher
{
    private sealed record Route(string Method, Func<ApiCall, Task<JsonNode>> Handler, bool AppRequest);

    /// <summary>
    /// Paths match case-sensitively and hold one route each: registering a path again replaces the
    /// earlier route, even when the method differs.
    /// </summary>
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly DevBackend _backend;
    private readonly ILogger _logger;

    public ApiDispatcher(DevBackend backend, ILogger logger)
    {
        _backend = backend;
        _logger = logger;
    }

    /// <summary>An endpoint the app calls: it must send x-app-ver and it is closed during maintenance.</summary>
    public void Get(string path, Func<ApiCall, Task<JsonNode>> handler) => _routes[path] = new Route("GET", handler, true);
    public void Post(string path, Func<ApiCall, Task<JsonNode>> handler) => _routes[path] = new Route("POST", handler, true);

    /// <summary>An endpoint of another service on the same host (the push service): no app checks.</summary>
    public void PostService(string path, Func<ApiCall, Task<JsonNode>> handler) => _routes[path] = new Route("POST", handler, false);

    public bool Knows(string path) => _routes.ContainsKey(path);

    public IEnumerable<string> Paths => _routes.Keys;

    public async Task HandleAsync(HttpContext http, string path)
    {
        // These start as a success and the catch blocks overwrite them. A request refused with
        // 404, 405 or 415 is logged with no names, because names is filled only after the
        // parameters are read.
        var status = 200;
        var title = Titles.Success;
        IReadOnlyCollection<string> names = [];
        try
        {
            if (!_routes.TryGetValue(path, out var route)) throw new ApiRefusal(Titles.UnknownApi, 404);
            if (!string.Equals(http.Request.Method, route.Method, StringComparison.OrdinalIgnoreCase))
                throw new ApiRefusal(Titles.BadRequest, 405, reason: "wrong method");
            // Reading comes before the app checks, so a request refused for its version or for
            // maintenance is still logged with its parameter names.
            var parameters = await ReadParametersAsync(http, route.Method).ConfigureAwait(false);
            names = parameters.Keys;
            if (route.AppRequest) CheckAppRequest(http);
            var call = new ApiCall(http, _backend, path, parameters);
            var result = await route.Handler(call).ConfigureAwait(false);
            await Envelope.WriteAsync(http, _backend.Switches, status, title, result).ConfigureAwait(false);
        }
        catch (ApiRefusal refusal)
        {
            status = refusal.Status;
            title = refusal.Title;
            if (!http.Response.HasStarted)
                await Envelope.WriteAsync(http, _backend.Switches, status, title, refusal.Result).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The filter lets only an aborted request in here. Nobody is left to answer, so 499
            // goes to the log alone; a cancellation from any other source falls to the next catch
            // and becomes a 500.
            status = 499;
            title = "ClientClosed";
        }
        catch (Exception e)
        {
            // no stack trace and no values in the answer; the log gets the type and message only
            _logger.LogError("{Path}: {Type}: {Message}", path, e.GetType().Name, e.Message);
            status = 500;
            title = Titles.InternalError;
            // Once the response has started its status can't change and a second body would
            // corrupt the first, so a late failure shows only in the log.
            if (!http.Response.HasStarted)
                await Envelope.WriteAsync(http, _backend.Switches, status, title, null).ConfigureAwait(false);
        }
        finally
        {
            _backend.Log.Add(new LoggedRequest(DateTimeOffset.UtcNow, http.Request.Host.Host, http.Request.Method, path, names.ToArray(), status, title));
            if (_backend.Options.LogRequests)
                _logger.LogInformation("{Method} {Path} [{Names}] -> {Status} {Title}", http.Request.Method, path, string.Join(",", names), status, title);
        }
    }

    private void CheckAppRequest(HttpContext http)
    {
        var header = http.Request.Headers["x-app-ver"].ToString();
        // NumberStyles.None takes digits only: "120" passes, while "", "+120", " 120", "1.2" and a
        // number too large for an int are refused.
        if (!int.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new ApiRefusal(Titles.UnknownAppVersion, 400, reason: "x-app-ver missing or not a number");
        // The version is judged before maintenance, so an outdated app is told to update even
        // while maintenance is on. A version equal to the minimum passes.
        if (version < _backend.Switches.MinimumAppVersion) throw new ApiRefusal(Titles.AppNeedsUpdated, 400);
        if (_backend.Switches.Maintenance)
            throw new ApiRefusal(Titles.SystemMaintenance, 503, new JsonObject { ["url"] = _backend.MaintenanceUrl });
    }

    private static async Task<Dictionary<string, string>> ReadParametersAsync(HttpContext http, string method)
    {
        // The first value of a repeated key wins: "a=1&a=2" gives "1". A key without a value is
        // kept as "", so handlers can tell it from a missing one.
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (method == "GET")
        {
            foreach (var (key, value) in http.Request.Query) parameters[key] = value.Count > 0 ? value[0] ?? "" : "";
            return parameters;
        }
        if (http.Request.HasFormContentType)
        {
            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
            {
                // A malformed or truncated form is the client's error, so it becomes a 400 here
                // instead of reaching the dispatcher's general catch as a 500.
                throw new ApiRefusal(Titles.BadRequest, 400, reason: "unreadable form");
            }
            foreach (var (key, value) in form) parameters[key] = value.Count > 0 ? value[0] ?? "" : "";
            return parameters;
        }
        // A POST without a body is allowed and yields no parameters. A chunked body has no
        // Content-Length, hence the second test on the transfer encoding.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
            throw new ApiRefusal(Titles.BadRequest, 415, reason: "POST body is not a form");
        return parameters;
    }
}
