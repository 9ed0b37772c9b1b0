/*
 * Drives the dev server's simulated Bluetooth over HTTP and checks the outcome in the JSON replies
 * and in the server's Control object. Each test takes a client from the fixture and sends its
 * requests through SendAsync, which returns the status with the parsed body. xUnit builds this
 * class anew for each test case but shares one fixture, so the Bluetooth state outlives a test.
 * Dispose therefore resets it, and the tests count on that starting point: state 5, no beacons and
 * no switch-on requests.
 */
using System.Net;
using System.Text.Json;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The simulated Bluetooth under /dev/api/: state, switch-on answer and beacons, and what is refused.</summary>
public sealed class BluetoothConsoleTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const string Uuid = "5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60";
    private readonly DevServerFixture _server;

    public BluetoothConsoleTests(DevServerFixture server) => _server = server;

    public void Dispose() => _server.Host.Control.ResetSwitches();

    private static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(ApiClient client, HttpMethod method, string action, bool header, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(method, "dev/api/" + action);
        // Only a POST carries the fields; for a GET they would be dropped silently.
        if (method == HttpMethod.Post) request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        if (header) request.Headers.Add("X-Dev-Console", "1");
        using var response = await client.Http.SendAsync(request);
        // A refusal must have a JSON body too, or Parse throws before the test sees the status.
        // Clone detaches the element from its JsonDocument, so it can be returned on its own.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task Bluetooth_set_from_the_console_is_what_the_app_reads_and_a_reset_empties_it()
    {
        using var client = _server.Client();

        var (_, initial) = await SendAsync(client, HttpMethod.Get, "bluetooth", header: false);
        Assert.Equal((5, "PoweredOn", 0), (initial.GetProperty("state").GetInt32(), initial.GetProperty("state_name").GetString(), initial.GetProperty("beacons").GetArrayLength()));

        await SendAsync(client, HttpMethod.Post, "bluetooth", true, ("state", "poweredoff"), ("accept_switch_on", "1"));
        await SendAsync(client, HttpMethod.Post, "beacons", true, ("uuid", Uuid), ("major", "65535"), ("minor", "0"), ("rssi", "-80"));
        // A beacon is identified by uuid, major and minor: this post replaces the rssi of -80 with
        // -50 and adds no second entry. 65535 and 0 are the ends of the accepted range.
        await SendAsync(client, HttpMethod.Post, "beacons", true, ("uuid", Uuid), ("major", "65535"), ("minor", "0"), ("rssi", "-50")); // new readings, same beacon
        var (_, state) = await SendAsync(client, HttpMethod.Post, "bluetooth/switch-on", true);

        // With accept_switch_on at 1 the request itself turns the state back to 5, and it is
        // counted once.
        Assert.Equal((5, 1), (state.GetProperty("state").GetInt32(), state.GetProperty("switch_on_requests").GetInt32()));
        var beacon = Assert.Single(state.GetProperty("beacons").EnumerateArray());
        Assert.Equal((Uuid, 65535, 0, -50), (beacon.GetProperty("uuid").GetString(), beacon.GetProperty("major").GetInt32(), beacon.GetProperty("minor").GetInt32(), beacon.GetProperty("rssi").GetInt32()));
        var (_, console) = await SendAsync(client, HttpMethod.Get, "state", false);
        Assert.Equal(1, console.GetProperty("bluetooth").GetProperty("beacons").GetArrayLength());

        await SendAsync(client, HttpMethod.Post, "reset-switches", true);
        var (_, reset) = await SendAsync(client, HttpMethod.Get, "bluetooth", false);
        Assert.Equal((5, 0, true), (reset.GetProperty("state").GetInt32(), reset.GetProperty("beacons").GetArrayLength(), reset.GetProperty("accept_switch_on").GetBoolean()));
    }

    [Fact]
    public async Task A_declined_prompt_leaves_bluetooth_off()
    {
        using var client = _server.Client();
        await SendAsync(client, HttpMethod.Post, "bluetooth", true, ("state", "4"), ("accept_switch_on", "0"));

        var (_, state) = await SendAsync(client, HttpMethod.Post, "bluetooth/switch-on", true);

        // A declined request still counts: the state stays 4 while switch_on_requests goes to 1.
        Assert.Equal((4, 1), (state.GetProperty("state").GetInt32(), state.GetProperty("switch_on_requests").GetInt32()));
    }

    [Theory]
    [InlineData("bluetooth", "state", "8")]
    [InlineData("bluetooth", "state", "Sideways")]
    [InlineData("beacons", "uuid", "not-a-uuid")]
    [InlineData("beacons", "major", "65536")]
    [InlineData("beacons", "minor", "-1")]
    public async Task Bad_values_are_refused_and_change_nothing(string action, string field, string value)
    {
        using var client = _server.Client();
        // The last entry overwrites a valid one, so a beacon post has exactly one bad field: for
        // major the server gets the good uuid, major 65536 and minor 1.
        var fields = new Dictionary<string, string> { ["uuid"] = Uuid, ["major"] = "1", ["minor"] = "1", [field] = value };
        var sent = action == "bluetooth" ? [(field, value)] : fields.Select(f => (f.Key, f.Value)).ToArray();

        var (status, _) = await SendAsync(client, HttpMethod.Post, action, true, sent);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Read from Control, not from the reply, so a value that was refused but stored anyway
        // would show.
        Assert.Equal(5, _server.Host.Control.Bluetooth.State);
        Assert.Empty(_server.Host.Control.Bluetooth.Beacons);
    }

    [Fact]
    public async Task A_switch_on_without_the_console_header_is_refused()
    {
        using var client = _server.Client();
        await SendAsync(client, HttpMethod.Post, "bluetooth", true, ("state", "4"));

        var (status, _) = await SendAsync(client, HttpMethod.Post, "bluetooth/switch-on", header: false);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The count of 0 shows that the refusal comes before the request is registered, unlike a
        // declined prompt, which counts as 1.
        Assert.Equal((4, 0), (_server.Host.Control.Bluetooth.State, _server.Host.Control.Bluetooth.SwitchOnRequests));
    }
}
