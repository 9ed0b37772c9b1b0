/*
 * Answers two GET routes: one tells the app which hosts and labels to use, the other issues the
 * nonce that users/regist and users/email/send/tmpregist later consume. Each host value comes from
 * the switches if set there, otherwise from the backend's own hosts, and is sent as Base64.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vela.DevServer.Hosting;

namespace Vela.DevServer.Api;

/// <summary>app/version and app/nonce.</summary>
public sealed class AppEndpoints
{
    private readonly DevBackend _backend;

    public AppEndpoints(DevBackend backend) => _backend = backend;

    public void Register(ApiDispatcher api)
    {
        api.Get("app/version", _ => Task.FromResult<JsonNode>(Version()));
        api.Get("app/nonce", async _ => new JsonObject { ["nonce"] = await _backend.Nonces.IssueAsync().ConfigureAwait(false) });
    }

    private JsonObject Version()
    {
        var hosts = _backend.Switches.EndpointHosts;
        var labels = new JsonObject();
        foreach (var lang in new[] { "ja", "en", "es", "fr", "de" })
        {
            // Stays null when no labels are set or this language has no entry, and the site's
            // label is then used. An empty label counts as given and goes out empty.
            string? given = null;
            hosts.Labels?.TryGetValue(lang, out given);
            labels[lang] = B64(given ?? SiteHosts.Label(lang));
        }
        return new JsonObject
        {
            ["mirdo_auth_url"] = B64(hosts.AuthUrl ?? _backend.Hosts.ApiBaseUrl),
            ["mirdo_domain"] = B64(hosts.Domain ?? _backend.Hosts.Domain),
            ["mirdo"] = labels,
            ["viewer_country"] = _backend.Switches.ViewerCountry,
        };
    }

    /// <summary>Base64 of UTF-8; an empty value stays empty (the app then keeps its own).</summary>
    internal static string B64(string value) => value.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));
}
