/*
 * Exercises the dev console's HTTP actions and checks that each one changes what the app-facing
 * API, the site or the state listing then answers. Tests send console actions through PostAsync,
 * with or without the X-Dev-Console header, and use the same client for ordinary API calls. One
 * server is shared by the whole class, so members, devices and pushes from other tests may be
 * present. Assertions therefore look for their own entries instead of counting lists, and Dispose
 * resets the switches between tests.
 */
using System.Net;
using System.Text.Json;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The console's HTTP switches under /dev/api/: the same effects as Control, refused without the console header.</summary>
public sealed class ConsoleApiTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _server;

    public ConsoleApiTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// Runs after each test, failed ones included, so that a switch left on does not change the
    /// answers the next test gets from the same server.
    /// </summary>
    public void Dispose() => _server.Host.Control.ResetSwitches();

    private static async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(ApiClient client, string action, bool header, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "dev/api/" + action)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (header) request.Headers.Add("X-Dev-Console", "1");
        using var response = await client.Http.SendAsync(request);
        // The body is parsed whatever the status, so refusals have to answer in JSON as well. The
        // cloned element stays usable without its document.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_change_without_the_console_header_is_refused()
    {
        using var client = _server.Client();
        var (status, _) = await PostAsync(client, "switches", header: false, ("maintenance", "1"));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The status alone would not prove that the switch was left untouched.
        Assert.False(_server.Host.Control.Maintenance);
    }

    [Fact]
    public async Task Switches_bans_and_faults_set_over_http_reach_the_api()
    {
        using var client = _server.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();

        var (status, state) = await PostAsync(client, "switches", true, ("maintenance", "1"), ("viewer_country", "fr"), ("forced_update", "1"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(state.GetProperty("switches").GetProperty("maintenance").GetBoolean());
        Assert.Equal("SystemMaintenance", (await client.GetAsync("app/version")).Title);
        // Only maintenance is posted here. The country and the forced update from the first post
        // must survive, which shows that a field left out keeps its value.
        await PostAsync(client, "switches", true, ("maintenance", "0"));
        var version = await client.GetAsync("app/version");
        Assert.Equal(("fr", 1), (version.Text("viewer_country"), version.Body.GetProperty("app_ver").GetProperty("is_forced_update").GetInt32()));

        // The ban names the member by display id and the unban by login id: the console accepts
        // either, while the check asks by login id both times.
        await PostAsync(client, "ban", true, ("id", dispId));
        Assert.Equal(1, (await client.GetAsync("users/ban", ("user_id", loginId))).Int("is_banned"));
        await PostAsync(client, "unban", true, ("id", loginId));
        Assert.Equal(0, (await client.GetAsync("users/ban", ("user_id", loginId))).Int("is_banned"));

        // With times at 1 the fault is used up by the first matching call: that one gets 503 with
        // the given title, and the next gets the normal 200.
        await PostAsync(client, "faults", true, ("path", "users/ban"), ("kind", "Status"), ("status", "503"), ("title", "InternalError"), ("times", "1"));
        var faulted = await client.GetAsync("users/ban", ("user_id", loginId));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "InternalError"), (faulted.Status, faulted.Title));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("users/ban", ("user_id", loginId))).Status);

        // An unknown kind is refused with a 400 whose body has an error property.
        var (bad, error) = await PostAsync(client, "faults", true, ("path", "x"), ("kind", "Explode"));
        Assert.Equal(HttpStatusCode.BadRequest, bad);
        Assert.True(error.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task The_push_form_sends_to_a_token_or_a_tag_refuses_what_it_cannot_send_and_lists_what_was_sent()
    {
        using var client = _server.Client();
        var register = await client.PostAsync("push/devices/register", ("application_id", "a"), ("credential_id", "c"), ("environment", "1"));
        var token = register.Text("device_token");
        // The random suffix keeps the tag to this test's device, so a count of exactly 1 holds
        // even with other devices registered on the shared server.
        var tag = "form-" + Guid.NewGuid().ToString("N")[..8];
        await client.PostAsync("push/devices/tags", ("device_token", token), ("device_secret", register.Text("device_secret")), ("name", "language"), ("value", tag));

        var (status, state) = await PostAsync(client, "push", true, ("device_token", token), ("title", "One"), ("body", "b"), ("url", "/news/"));
        Assert.Equal(HttpStatusCode.OK, status);
        var sent = state.GetProperty("sent");
        // Devices counts the registered devices the push is addressed to, Connected those with an
        // open connection. This device only registered over HTTP, hence 1 and 0.
        Assert.Equal((1, 0), (sent.GetProperty("Devices").GetInt32(), sent.GetProperty("Connected").GetInt32()));
        // Matched by Id, since the list may hold other pushes too.
        Assert.Contains(state.GetProperty("pushes").EnumerateArray(), p => p.GetProperty("Id").GetInt64() == sent.GetProperty("Id").GetInt64());

        (_, state) = await PostAsync(client, "push", true, ("tag_name", "language"), ("tag_value", tag), ("title", "Two"));
        Assert.Equal(1, state.GetProperty("sent").GetProperty("Devices").GetInt32());
        (_, state) = await PostAsync(client, "push", true, ("tag_name", "language"), ("tag_value", tag + "-nobody"), ("title", "Three"));
        // A tag that no device has is not an error: the reply still has its sent record, with 0
        // devices. An unknown device token, below, is a 400.
        Assert.Equal(0, state.GetProperty("sent").GetProperty("Devices").GetInt32());

        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(client, "push", true, ("device_token", "unknown"), ("title", "x"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(client, "push", true, ("device_token", token), ("title", ""))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(client, "push", true, ("tag_name", ""), ("title", "x"))).Status);
        // Token and title are valid here, so only the missing header can cause the refusal.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(client, "push", false, ("device_token", token), ("title", "x"))).Status);
    }

    [Fact]
    public async Task State_lists_members_sessions_outbox_and_push_devices()
    {
        using var client = _server.Client();
        var (_, dispId) = await client.RegisterAndLoginAsync();
        await client.PostAsync("push/devices/register", ("application_id", "a"), ("credential_id", "c"), ("environment", "2"));
        using var response = await client.Http.GetAsync("dev/api/state");
        var state = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Contains(state.GetProperty("members").EnumerateArray(), m => m.GetProperty("disp_id").GetString() == dispId);
        Assert.Contains(state.GetProperty("sessions").EnumerateArray(), s => s.GetProperty("member").GetString() == dispId);
        Assert.NotEmpty(state.GetProperty("push").EnumerateArray());
        // Nothing in this test puts a message in the outbox, so only its being an array is
        // checked, not its content.
        Assert.Equal(JsonValueKind.Array, state.GetProperty("outbox").ValueKind);
        // Searches the raw text of the whole reply, so the key is found under whichever property
        // it might appear.
        Assert.DoesNotContain(_server.Host.Control.ApiSecretKey, state.GetRawText());
    }

    [Fact]
    public async Task A_site_fault_hits_the_site_path()
    {
        // Set through Control instead of HTTP. The path has the site/ prefix, which sends the
        // fault to the site's /news/ page, and times: 1 limits it to the first request.
        _server.Host.Control.SetFault("site/news", Vela.DevServer.Control.FaultPlan.HtmlBody(502, times: 1));
        // The callback's result alone decides whether the TLS connection is accepted: chain and
        // name errors are ignored, and only a certificate that the host recognises as its own
        // passes.
        using var handler = new SocketsHttpHandler { ConnectCallback = HostingTests.LoopbackConnect,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => _server.Host.IsServerCertificate(cert as System.Security.Cryptography.X509Certificates.X509Certificate2) } };
        using var http = new HttpClient(handler);
        using var first = await http.GetAsync(_server.Host.SiteUrl("en") + "/news/?webview=app");
        Assert.Equal(HttpStatusCode.BadGateway, first.StatusCode);
        using var second = await http.GetAsync(_server.Host.SiteUrl("en") + "/news/?webview=app");
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }
}
