/*
 * Runs desktop push clients against the dev server and checks what each one receives. ConnectAsync
 * builds a client and returns only once the server counts its stream as open, so a test can send
 * through Control straight away; PushReceived then fills the queue in Device that the assertions
 * read. The server is shared with other tests, so the checks rely on unique tags, a baseline count
 * or the test's own tokens. Marker turns "has not arrived" into a firm result before absence is
 * asserted. The last theory opens no stream and feeds lines straight to the event reader.
 */
using System.Collections.Concurrent;
using System.Net;
using com.ombel.tarvik;
using Vela.App;
using Vela.App.Platform;
using Vela.Desktop.Platform;
using Vela.Desktop.Platform.Push;
using Vela.DevServer.Data;

namespace Vela.Desktop.Tests.Push;

/// <summary>
/// The device's push stream against the dev server: pushes the console sends to a token or a tag reach those devices
/// and no others, a dropped connection is opened again and what was sent meanwhile arrives once, and a token without
/// its secret receives nothing.
/// </summary>
[Collection(PushServiceCollection.Name)]
public sealed class PushStreamTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each awaited condition separately, not the whole test; a condition that is met ends
    /// its wait early, so the length costs time only on failure.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Given to each client so that several failed attempts in a row still fit well inside Wait.
    /// </summary>
    private static readonly PushStreamTiming Quick = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(10));

    private readonly PushServerFixture _fixture;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a stored device is shared only by
    /// clients of the same test.
    /// </summary>
    private readonly DirectoryInfo _state = Directory.CreateTempSubdirectory("vela-push-stream");
    private readonly List<Device> _devices = [];

    public PushStreamTests(PushServerFixture fixture)
    {
        _fixture = fixture;
        // The store is static, so it is replaced here and again in DisposeAsync to keep one test's
        // values out of the next.
        PlayerPrefs.Store = new MemoryPlayerPrefs();
    }

    private DevServer.Control.DevControl Control => _fixture.Server.Control;

    /// <summary>One app's push layer: registered with a language tag, its stream open.</summary>
    private sealed class Device(DesktopPushSdk sdk)
    {
        public DesktopPushSdk Sdk { get; } = sdk;
        /// <summary>
        /// A concurrent queue, because notices may be added by the stream while the test is
        /// polling.
        /// </summary>
        public ConcurrentQueue<PushNotice> Received { get; } = new();
        /// <summary>
        /// Valid only after registration has produced a token; ConnectAsync asserts that before it
        /// reads this.
        /// </summary>
        public string Token => Sdk.DeviceToken!;
        /// <summary>
        /// A fresh snapshot in arrival order on each read, which lets Until see new titles and lets
        /// assertions compare order.
        /// </summary>
        public string[] Titles => Received.Select(n => n.Title).ToArray();
    }

    private async Task<Device> ConnectAsync(string language, string? stateDir = null)
    {
        var sdk = new DesktopPushSdk(() => _fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, new SettingNotificationPermission(), stateDir)
        {
            StreamTiming = Quick,
        };
        var device = new Device(sdk);
        // Subscribed before Initialize, so a push the server kept for this device is not missed
        // when the stream opens.
        sdk.PushReceived += device.Received.Enqueue;
        // Listed before connecting, so DisposeAsync also closes a client whose set-up fails below.
        _devices.Add(device);
        sdk.Initialize("app-stream", "cred-stream", PushEnvironment.Development, false);
        sdk.SetTag("language", language);
        await sdk.Idle.WaitAsync(Wait);
        Assert.NotNull(sdk.DeviceToken);
        // The client being idle is not taken as proof of an open stream; the server's own count is
        // awaited as well.
        await Until(() => Control.PushConnections(device.Token) == 1, "the device's stream");
        return device;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        // The condition is tested before the deadline, so one that already holds returns without a
        // delay, and one that never holds throws with the description in the message.
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {Wait.TotalSeconds} s for {what}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// The body is derived from the title: "for ja" gives "text of for ja", which the first test
    /// compares.
    /// </summary>
    private static PushContent Push(string title, string url = "") => new(title, "text of " + title, url);

    // Pushes come in the order sent: once a later marker push arrived, an earlier one that is missing never will.
    private async Task Marker(params Device[] devices)
    {
        foreach (var d in devices)
        {
            // The random part keeps an earlier marker from satisfying this wait, and the fixed
            // "marker " prefix is what the tests filter on when they compare whole title lists.
            var title = "marker " + Guid.NewGuid().ToString("N")[..6];
            Control.SendPushToDevice(d.Token, Push(title));
            await Until(() => d.Titles.Contains(title), "the marker push");
        }
    }

    [Fact]
    public async Task A_push_to_a_token_or_a_tag_reaches_those_devices_only_with_its_texts_and_page()
    {
        // Tag values of this test's own: devices of other tests stay out of it.
        var enTag = "en-" + Guid.NewGuid().ToString("N")[..6];
        var ja = await ConnectAsync("ja-" + Guid.NewGuid().ToString("N")[..6]);
        var en = await ConnectAsync(enTag);
        // A second device with the same tag, so the send to the tag must count and reach two.
        var enToo = await ConnectAsync(enTag);

        var sent = Control.SendPushToDevice(ja.Token, Push("for ja", "https://dev-ja.localhost/news/"));
        Assert.Equal((1, 1), (sent.Devices, sent.Connected));
        var toTag = Control.SendPushToTag("language", enTag, Push("for the tag"));
        Assert.Equal((2, 2), (toTag.Devices, toTag.Connected));
        // Must come before the absence checks below; without it they could pass merely because a
        // wrong push was still on its way.
        await Marker(ja, en, enToo);

        var notice = Assert.Single(ja.Received, n => n.Title == "for ja");
        Assert.Equal(("text of for ja", "https://dev-ja.localhost/news/", sent.Id), (notice.Body, notice.Url, notice.Id));
        Assert.DoesNotContain("for the tag", ja.Titles);
        Assert.DoesNotContain("for ja", en.Titles);
        Assert.DoesNotContain("for ja", enToo.Titles);
        Assert.Single(en.Titles, t => t == "for the tag");
        Assert.Single(enToo.Titles, t => t == "for the tag");
    }

    [Fact]
    public async Task After_the_server_drops_the_connection_the_device_connects_again_and_gets_what_was_sent_meanwhile_once()
    {
        var device = await ConnectAsync("de");
        Control.SendPushToDevice(device.Token, Push("before"));
        // Receipt is confirmed before the drop, so a second "before" in the final list could only
        // be a repeat.
        await Until(() => device.Titles.Contains("before"), "the first push");

        // Armed before the drop, because the client may reconnect before a wait started later
        // would be listening.
        var reconnected = Control.WaitForRequestAsync(PushStream.StreamPath, Wait);
        // Cut off and, before the device is back, a push it must not miss.
        Control.DropPushConnections();
        Control.SendPushToDevice(device.Token, Push("meanwhile"));
        await reconnected;
        // The request having reached the server does not yet mean an open stream, so the count is
        // awaited before "after" is sent.
        await Until(() => Control.PushConnections(device.Token) == 1, "the stream opened again");
        Control.SendPushToDevice(device.Token, Push("after"));
        await Marker(device);

        // Comparing the whole sequence checks for loss, repeats and order at once.
        Assert.Equal(["before", "meanwhile", "after"], device.Titles.Where(t => !t.StartsWith("marker", StringComparison.Ordinal)));
    }

    public static TheoryData<string> StreamFaults => new() { "not found", "server error", "html", "reset", "truncated" };

    [Theory]
    [MemberData(nameof(StreamFaults))]
    public async Task A_stream_that_fails_is_tried_again_with_the_same_device_and_only_the_services_own_refusal_registers_anew(string fault)
    {
        var device = await ConnectAsync("pt");
        var token = device.Token;
        // A baseline rather than a fixed number, since the shared server may hold devices of other
        // tests; an unchanged count later shows that nothing registered anew.
        var devices = Control.PushDevices().Count;
        // Set before the connection is dropped, so that the first attempt to reconnect already
        // meets the fault.
        Control.SetFault(PushStream.StreamPath, fault switch
        {
            // A host without the stream endpoint: not the service saying it does not know the device.
            "not found" => DevServer.Control.FaultPlan.Answer(404, "UnknownApi", times: 3),
            "server error" => DevServer.Control.FaultPlan.Answer(500, "InternalError", times: 3),
            "html" => DevServer.Control.FaultPlan.HtmlBody(502, times: 2),
            "reset" => DevServer.Control.FaultPlan.ConnectionReset(times: 3),
            _ => DevServer.Control.FaultPlan.Truncated(times: 2),
        });
        try
        {
            Control.DropPushConnections();
            Control.SendPushToDevice(token, Push("through the faults"));
            // Both halves are needed: no faults left means the limited answers were used up, and
            // one connection means a later attempt succeeded.
            await Until(() => Control.Faults.Count == 0 && Control.PushConnections(token) == 1, "the stream back after the faults");
            await Marker(device);
        }
        finally
        {
            // Clears what is left even when a wait times out, so the shared server does not carry
            // the fault into another test.
            Control.ClearFaults();
        }
        Assert.Equal(token, device.Sdk.DeviceToken);
        Assert.Equal(devices, Control.PushDevices().Count);
        Assert.Single(device.Titles, t => t == "through the faults");
    }

    [Fact]
    public async Task A_push_sent_while_the_app_was_not_running_arrives_when_it_starts_and_only_then()
    {
        var first = await ConnectAsync("fr", _state.FullName);
        var token = first.Token;
        Control.SendPushToDevice(token, Push("seen by the first run"));
        await Until(() => first.Titles.Contains("seen by the first run"), "the push of the first run");
        // The device also stays in _devices, so its SDK is disposed a second time at the end of
        // the test and must accept that.
        await first.Sdk.DisposeAsync();
        // Until the server has noticed the close, the next push could still go to the old stream.
        await Until(() => Control.PushConnections(token) == 0, "the first run's stream to close");

        Control.SendPushToDevice(token, Push("while closed"));
        var second = await ConnectAsync("fr", _state.FullName);
        // The same token shows that the second run took its device from the shared state
        // directory.
        Assert.Equal(token, second.Token);
        await Marker(second);

        // The title the first run received is absent, so a restart brings only what was not yet
        // delivered.
        Assert.Equal(["while closed"], second.Titles.Where(t => !t.StartsWith("marker", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_token_without_its_secret_gets_no_stream_and_a_stale_stored_secret_makes_the_app_register_again()
    {
        var victim = await ConnectAsync("es");
        var http = ApiHttpClient.Shared;
        var url = $"{_fixture.Server.ApiBaseUrl}/{PushStream.StreamPath}?device_token={victim.Token}";
        using (var bare = await http.GetAsync(url))
            Assert.Equal(HttpStatusCode.NotFound, bare.StatusCode);
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, url))
        {
            wrong.Headers.Authorization = new("Bearer", "not-the-secret");
            using var answer = await http.SendAsync(wrong);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            // The body matters as well as the status: the fault test answers 404 with "UnknownApi"
            // and expects the device to be kept, whereas this refusal leads to a new registration.
            Assert.Contains("UnknownDevice", await answer.Content.ReadAsStringAsync());
        }
        // The two refused requests have not displaced the stream that was already open.
        Assert.Equal(1, Control.PushConnections(victim.Token));

        // An app whose stored device names that token with a secret that is not its own.
        File.WriteAllText(Path.Combine(_state.FullName, DesktopPushSdk.StateFileName),
            $$"""{"ServiceUrl":"{{_fixture.Server.ApiBaseUrl}}","ApplicationId":"app-stream","CredentialId":"cred-stream","Environment":1,"DeviceToken":"{{victim.Token}}","DeviceSecret":"guessed"}""");
        // Built by hand because ConnectAsync would accept the first token it finds, which here can
        // be the stored one.
        var impostor = new DesktopPushSdk(() => _fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, new SettingNotificationPermission(), _state.FullName)
        {
            StreamTiming = Quick,
        };
        var received = new ConcurrentQueue<PushNotice>();
        impostor.PushReceived += received.Enqueue;
        var device = new Device(impostor);
        _devices.Add(device);
        impostor.Initialize("app-stream", "cred-stream", PushEnvironment.Development, false);
        // The pattern skips both a missing token and the stored one, so the wait ends only on a
        // newly issued token.
        await Until(() => impostor.DeviceToken is { } t && t != victim.Token, "a registration of its own");
        await Until(() => Control.PushConnections(impostor.DeviceToken!) == 1, "its own stream");

        Control.SendPushToDevice(victim.Token, Push("private"));
        await Marker(victim);
        // Acts as the marker for this client: it is sent after "private", so once it arrives the
        // absence check is conclusive.
        Control.SendPushToDevice(impostor.DeviceToken!, Push("its own"));
        await Until(() => received.Any(n => n.Title == "its own"), "its own push");
        Assert.DoesNotContain(received, n => n.Title == "private");
        Assert.Equal(1, Control.PushConnections(victim.Token));
    }

    /// <summary>
    /// The expected notice reads title|body|url|id and is empty when parsing gives null. In the
    /// third case the id line says 5 but the notice has 0, as the id comes from the JSON; in the
    /// last, "7" is a string and also gives 0. Two data lines are joined into one text, here broken
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("id: 4\nevent: push\ndata: {\"id\":4,\"title\":\"T\",\"body\":\"B\",\"url\":\"/u\"}\n\n", "push", "T|B|/u|4")]
    [InlineData(": ping\n\nid: 5\ndata: {\"title\":\"x\"}\n\n", "message", "x|||0")]
    [InlineData("event: push\ndata: {\"title\":\ndata: }\n\n", "push", "")]
    [InlineData("event: push\ndata: [1,2]\n\n", "push", "")]
    [InlineData("event: push\ndata:{\"title\":\"no space\",\"id\":\"7\"}\n\n", "push", "no space|||0")]
    public void Event_lines_become_events_and_only_readable_pushes_become_notices(string lines, string name, string notice)
    {
        var reader = new PushStream.EventReader();
        (string Name, string Data, long? Id)? last = null;
        // The piece after the final newline is dropped: "\n\n" leaves one empty line, which ends
        // the event, and an empty input feeds nothing.
        foreach (var line in lines.Split('\n')[..^1])
            if (reader.Feed(line) is { } e) last = e;
        if (name.Length == 0)
        {
            Assert.Null(last);
            return;
        }
        Assert.Equal(name, last!.Value.Name);
        var parsed = PushNotice.Parse(last.Value.Data);
        Assert.Equal(notice, parsed is null ? "" : $"{parsed.Title}|{parsed.Body}|{parsed.Url}|{parsed.Id}");
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Clients are closed before the state directory is deleted; a directory that cannot be
        // removed does not fail the test.
        foreach (var d in _devices) await d.Sdk.DisposeAsync();
        PlayerPrefs.Store = new MemoryPlayerPrefs();
        try { _state.Delete(recursive: true); }
        catch (IOException) { }
    }
}
