/*
 * Drives one running dev server through its Control object and checks what an HTTP client then
 * receives. A test sets a switch or a fault for one path, sends requests, and asserts on the
 * status, title and body, or on what Control has recorded. The server comes from the class
 * fixture, so its members, push devices and request log carry over from test to test; tests
 * therefore clear the log or compare with a count taken earlier. xUnit runs the tests of one class
 * one after another, which keeps these global settings from colliding.
 */
using System.Net;
using System.Text.Json;
using Vela.DevServer.Control;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The Control switches and faults, each seen through the API as a client sees it. Switches are global,
/// so each test puts them back.</summary>
public sealed class SwitchAndFaultTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _server;

    public SwitchAndFaultTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, even when
    /// an assertion failed. The server is not stopped here: the fixture owns it and ends it after
    /// the last test.
    /// </summary>
    public void Dispose() => _server.Host.Control.ResetSwitches();

    [Fact]
    public async Task Maintenance_answers_every_app_endpoint_with_its_page_url()
    {
        using var client = _server.Client();
        _server.Host.Control.Maintenance = true;
        // One GET and one POST, the latter a login with a made-up id, so the expected title also
        // shows that maintenance is answered ahead of the endpoint's own checks.
        foreach (var answer in new[] { await client.GetAsync("app/version"), await client.PostAsync("users/login/app", ("login_id", "x")) })
        {
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "SystemMaintenance"), (answer.Status, answer.Title));
            Assert.Equal(_server.Host.ApiBaseUrl + "/common/maintenance.html", answer.Text("url"));
        }
        // A URL set by hand replaces the one built from ApiBaseUrl and must come back unchanged,
        // query string included.
        _server.Host.Control.MaintenanceUrl = "https://dev-ja.localhost:1/common/maintenance.html?x=1";
        Assert.Equal("https://dev-ja.localhost:1/common/maintenance.html?x=1", (await client.GetAsync("app/nonce")).Text("url"));
        // Switching off takes effect on the very next request, on the same client and the same
        // running server.
        _server.Host.Control.Maintenance = false;
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("app/version")).Status);
    }

    [Fact]
    public async Task Forced_update_flags_successes_and_refusals_and_a_minimum_version_refuses_older_apps()
    {
        using var client = _server.Client();
        _server.Host.Control.ForcedUpdate = true;
        _server.Host.Control.LatestAppVersion = 7;
        // The first call succeeds and the second is refused, because no user is called "nobody".
        // Both bodies must carry the app_ver block, since an app may meet either kind of answer
        // first.
        foreach (var answer in new[] { await client.GetAsync("app/version"), await client.GetAsync("users/ban", ("user_id", "nobody")) })
        {
            Assert.Equal(1, answer.Body.GetProperty("app_ver").GetProperty("is_forced_update").GetInt32());
            Assert.Equal(7, answer.Body.GetProperty("app_ver").GetProperty("latest_appver").GetInt32());
        }
        // The fixture's client states no version of its own, so this relies on the ApiClient
        // default being below 2. The client made with version 2 is accepted, which shows that the
        // minimum itself is still allowed.
        _server.Host.Control.MinimumAppVersion = 2;
        var old = await client.GetAsync("app/version");
        Assert.Equal(("AppNeedsUpdated", true), (old.Title, old.IsRefusal));
        using var newer = new ApiClient(_server.Host, appVersion: 2);
        Assert.Equal(HttpStatusCode.OK, (await newer.GetAsync("app/version")).Status);
    }

    [Fact]
    public async Task Viewer_country_and_endpoint_hosts_reach_app_version()
    {
        using var client = _server.Client();
        _server.Host.Control.ViewerCountry = "us";
        // An empty domain is a value in its own right here: it must reach the client as an empty
        // string and not fall back to a default.
        _server.Host.Control.EndpointHosts = new EndpointHosts(Domain: "", Labels: new Dictionary<string, string> { ["en"] = "a_b_en" });
        var answer = await client.GetAsync("app/version");
        Assert.Equal("us", answer.Text("viewer_country"));
        Assert.Equal("", answer.Text("mirdo_domain"));
        // Labels travel as Base64 over their UTF-8 bytes, so the text is decoded before it is
        // compared.
        Assert.Equal("a_b_en", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(answer.Result.GetProperty("mirdo").GetProperty("en").GetString()!)));

        // The consent question is asked for a freshly registered member while the viewer country
        // is still "us", and the expected reply is that nothing needs viewing.
        var (loginId, _) = await client.RegisterAndLoginAsync();
        Assert.False((await client.PostAsync("users/global_consent/need_viewing", ("user_id", loginId))).Result.GetProperty("result").GetBoolean());
    }

    [Fact]
    public async Task A_status_fault_answers_its_title_for_the_given_number_of_requests()
    {
        using var client = _server.Client();
        // With times: 2 the first two calls get the fault and the third reaches the real endpoint,
        // which answers UnknownUser for "x". The final check shows that a used-up plan is removed
        // from Faults, not kept with a count of zero.
        _server.Host.Control.SetFault("users/ban", FaultPlan.Answer(500, "InternalError", times: 2));
        for (var i = 0; i < 2; i++)
        {
            var answer = await client.GetAsync("users/ban", ("user_id", "x"));
            Assert.Equal((HttpStatusCode.InternalServerError, "InternalError"), (answer.Status, answer.Title));
        }
        Assert.Equal("UnknownUser", (await client.GetAsync("users/ban", ("user_id", "x"))).Title);
        Assert.Empty(_server.Host.Control.Faults);
    }

    [Fact]
    public async Task An_html_fault_sends_a_body_that_is_not_json()
    {
        using var client = _server.Client();
        _server.Host.Control.SetFault("app/version", FaultPlan.HtmlBody(502));
        // Uses the raw HttpClient, since the point is the exact body and content type on the wire,
        // not a parsed answer.
        using var response = await client.Http.GetAsync("app/version");
        Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
        Assert.StartsWith("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.StartsWith("<!doctype html>", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_truncated_fault_sends_200_with_json_cut_short()
    {
        using var client = _server.Client();
        _server.Host.Control.SetFault("app/version", FaultPlan.Truncated());
        using var response = await client.Http.GetAsync("app/version");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("{\"title\":\"Success\"", body);
        // Status and opening text look like a success, so only parsing reveals the cut. ThrowsAny
        // is needed because JsonDocument throws a type derived from JsonException, which an exact
        // Throws would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Fact]
    public async Task An_empty_result_fault_answers_success_with_no_fields_once()
    {
        using var client = _server.Client();
        _server.Host.Control.SetFault("app/version", FaultPlan.EmptySuccess(times: 1));
        var answer = await client.GetAsync("app/version");
        Assert.Equal((HttpStatusCode.OK, "Success"), (answer.Status, answer.Title));
        // The result must be present as an object with no members; a missing or null result would
        // be a different failure for a client. The next call then gets real fields, because the
        // plan was good for one request.
        Assert.Equal(JsonValueKind.Object, answer.Result.ValueKind);
        Assert.Empty(answer.Result.EnumerateObject());
        Assert.NotEqual("", (await client.GetAsync("app/version")).Text("mirdo_domain"));
    }

    [Fact]
    public async Task A_reset_fault_drops_the_connection()
    {
        using var client = _server.Client();
        _server.Host.Control.SetFault("app/version", FaultPlan.ConnectionReset(times: 1));
        // A dropped connection yields no status at all, so it shows up as an exception from
        // HttpClient. The call after it proves that only that one request was hit.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.Http.GetAsync("app/version"));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("app/version")).Status);
    }

    [Fact]
    public async Task A_silent_fault_never_answers_until_the_client_gives_up()
    {
        using var client = _server.Client();
        _server.Host.Control.SetFault("app/nonce", FaultPlan.Silence());
        // The server sends nothing, so this token is what ends the wait, after 500 ms. HttpClient
        // reports that as a type derived from OperationCanceledException, hence ThrowsAnyAsync.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.Http.GetAsync("app/nonce", giveUp.Token));
        // The plan was set without a count, so it is cleared by hand before the path is asked
        // again; a plan still in force would leave that request hanging too.
        _server.Host.Control.ClearFault("app/nonce");
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("app/nonce")).Status);
    }

    [Fact]
    public async Task A_delay_fault_holds_the_request_then_answers_normally()
    {
        using var client = _server.Client();
        // The log is shared with the other tests, and the exact list compared below would
        // otherwise include their calls to app/version.
        _server.Host.Control.ClearRequests();
        _server.Host.Control.SetFault("app/version", FaultPlan.Delay(100, times: 1));
        var answer = await client.GetAsync("app/version");
        Assert.Equal((HttpStatusCode.OK, "Success"), (answer.Status, answer.Title));
        // One delayed request leaves two entries, first the fault and then the normal answer. The
        // order is checked, but the 100 ms are not measured.
        var log = _server.Host.Control.Requests().Where(r => r.Path == "app/version").Select(r => r.Title).ToList();
        Assert.Equal(["fault:Delay", "Success"], log);
    }

    [Fact]
    public async Task A_late_answer_fault_carries_the_request_out_before_it_answers_and_even_when_the_client_is_gone()
    {
        using var client = _server.Client();
        var control = _server.Host.Control;
        // Other tests register members on the same server, so the count is compared with this
        // starting value and not with a fixed number.
        var before = control.Members().Count;
        // The 60 s hold is longer than the 30 s allowed for the wait below, so once that wait
        // returns, the answer is certain to be still held.
        control.SetFault("users/regist", FaultPlan.Late(60_000, times: 1));
        var nonce = await client.NonceAsync();
        using var giveUp = new CancellationTokenSource();
        // Starts listening before the request is sent, so that the request cannot slip by unseen.
        // The request itself is not awaited, because its answer is being held back.
        var handled = control.WaitForRequestAsync("users/regist", TimeSpan.FromSeconds(30));
        var registering = client.Http.GetAsync($"users/regist?nonce={nonce}&signature={ApiClient.Signature(nonce, control.ApiSecretKey)}", giveUp.Token);

        // The member is made while the answer is still held; the client leaving does not undo it.
        await handled;
        Assert.Equal(before + 1, control.Members().Count);
        Assert.False(registering.IsCompleted);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => registering);
        Assert.Equal(before + 1, control.Members().Count);

        // Held briefly, the answer arrives whole.
        control.SetFault("app/version", FaultPlan.Late(100, times: 1));
        var answer = await client.GetAsync("app/version");
        Assert.Equal((HttpStatusCode.OK, "Success"), (answer.Status, answer.Title));
        Assert.NotEqual("", answer.Text("mirdo_domain"));
    }

    [Fact]
    public async Task The_request_log_names_parameters_but_never_their_values()
    {
        using var client = _server.Client();
        _server.Host.Control.ClearRequests();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        // Registering may log in as well, so the last matching entry is taken. The check after it
        // searches the text of each logged request, registration included, for the login id.
        var entry = _server.Host.Control.Requests().Last(r => r.Path == "users/login/app");
        Assert.Equal(["login_id"], entry.ParameterNames);
        Assert.Equal(200, entry.Status);
        Assert.DoesNotContain(_server.Host.Control.Requests(), r => r.ToString().Contains(loginId));
    }

    [Fact]
    public async Task Push_devices_register_and_keep_their_tags()
    {
        using var client = _server.Client();
        var register = await client.PostAsync("push/devices/register", ("application_id", "app-1"), ("credential_id", "cred-1"), ("environment", "1"));
        var token = register.Text("device_token");
        var secret = register.Text("device_secret");
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("push/devices/tags", ("device_token", token), ("device_secret", secret), ("name", "develop"), ("value", "true"))).Status);
        await client.PostAsync("push/devices/tags", ("device_token", token), ("device_secret", secret), ("name", "timezone"), ("value", "9"));
        // The same tag name is sent twice, 9 and then -3. The dictionary compared below holds only
        // -3, so a later value replaces the earlier one.
        await client.PostAsync("push/devices/tags", ("device_token", token), ("device_secret", secret), ("name", "timezone"), ("value", "-3"));
        var device = _server.Host.Control.PushDevices().Single(d => d.DeviceToken == token);
        Assert.Equal(("app-1", "cred-1", 1), (device.ApplicationId, device.CredentialId, device.Environment));
        Assert.Equal(new Dictionary<string, string> { ["develop"] = "true", ["timezone"] = "-3" }, device.Tags);

        // An unknown token, a missing secret and a wrong secret all get the same title, so the
        // answer does not tell a caller which part was wrong.
        Assert.Equal("UnknownDevice", (await client.PostAsync("push/devices/tags", ("device_token", "nope"), ("name", "a"), ("value", "b"))).Title);
        // The token is no proof: the console lists it. Without the device's own secret the tag is refused.
        Assert.Equal("UnknownDevice", (await client.PostAsync("push/devices/tags", ("device_token", token), ("name", "active"), ("value", "true"))).Title);
        Assert.Equal("UnknownDevice", (await client.PostAsync("push/devices/tags", ("device_token", token), ("device_secret", secret + "x"), ("name", "active"), ("value", "true"))).Title);
        // Reads the stored device, since a refusal in the answer alone would not prove that
        // nothing was written.
        Assert.False(_server.Host.Control.PushDevices().Single(d => d.DeviceToken == token).Tags.ContainsKey("active"));
        Assert.Equal("BadRequest", (await client.PostAsync("push/devices/register", ("application_id", "a"), ("credential_id", "b"), ("environment", "5"))).Title);
    }

    [Fact]
    public void Bad_fault_values_are_refused_at_once()
    {
        // Each lambda covers both making the plan and setting it, so the test does not fix which
        // of the two throws. Refused are a status of 99, a count of zero and a negative delay.
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.Host.Control.SetFault("app/version", FaultPlan.Answer(99, "Odd")));
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.Host.Control.SetFault("app/version", FaultPlan.Delay(10, times: 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.Host.Control.SetFault("app/version", FaultPlan.Delay(-1)));
    }

    [Fact]
    public async Task Waiting_for_a_request_returns_when_a_client_calls_that_path()
    {
        using var client = _server.Client();
        // The wait begins before any call and is bound to one path: the app/version request must
        // leave it pending, and users/ban must complete it with the logged entry. A path nobody
        // calls ends in a TimeoutException.
        var waiting = _server.Host.Control.WaitForRequestAsync("users/ban", TimeSpan.FromSeconds(10));
        await client.GetAsync("app/version");
        Assert.False(waiting.IsCompleted);
        await client.GetAsync("users/ban", ("user_id", "x"));
        var seen = await waiting;
        Assert.Equal(("GET", "UnknownUser"), (seen.Method, seen.Title));
        await Assert.ThrowsAsync<TimeoutException>(() => _server.Host.Control.WaitForRequestAsync("users/contents", TimeSpan.FromMilliseconds(50)));
    }
}
