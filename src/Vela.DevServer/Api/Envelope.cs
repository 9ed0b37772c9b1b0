/*
 * Builds the JSON body that ApiDispatcher sends for successes and refusals alike, and writes it
 * with matching headers. The version fields are read from the switches each time, so a changed
 * switch shows in the next answer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Control;

namespace Vela.DevServer.Api;

/// <summary>The common answer: title, status, datetime, app_ver and result.</summary>
public static class Envelope
{
    /// <summary>The server clock as the app reads it (local time, no zone).</summary>
    public static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null result becomes an empty object. A JsonNode can have only one parent, so result must
    /// be a node that isn't already part of another tree.
    /// </summary>
    public static JsonObject Build(ServerSwitches switches, int status, string title, JsonNode? result) => new()
    {
        ["title"] = title,
        ["status"] = status,
        ["datetime"] = Now(),
        ["app_ver"] = new JsonObject
        {
            ["latest_appver"] = switches.LatestAppVersion,
            ["is_forced_update"] = switches.ForcedUpdate ? 1 : 0,
        },
        ["result"] = result ?? new JsonObject(),
    };

    public static async Task WriteAsync(HttpContext http, ServerSwitches switches, int status, string title, JsonNode? result)
    {
        // Serialising before touching the response gives Content-Length in bytes, not characters,
        // and leaves the response unstarted if it throws.
        var body = Encoding.UTF8.GetBytes(Build(switches, status, title, result).ToJsonString());
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
    }
}
