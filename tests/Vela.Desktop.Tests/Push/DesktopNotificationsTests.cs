/*
 * Runs DesktopNotifications against MockNotificationService over a private D-Bus session bus. A
 * test usually starts the mock, opens the client, shows notifications and then has the mock send
 * click or close signals. Clicked pages collect in one queue and the client's log lines in
 * another, and the tests assert on both. Signals arrive asynchronously, so tests poll for an
 * expected click and then wait briefly for unwanted ones.
 */
using System.Collections.Concurrent;
using Vela.Desktop.Platform.Push;
using Vela.Desktop.Tests.Bluetooth;
using Vela.Engine;

namespace Vela.Desktop.Tests.Push;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NotificationsCollection
{
    // Alone: the tests read the process-wide log.
    public const string Name = "Notifications";
}

/// <summary>The desktop notifications against a notification service of ours on a private session bus.</summary>
[Collection(NotificationsCollection.Name)]
public sealed class DesktopNotificationsTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly PrivateBus _bus = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly ConcurrentQueue<string> _clicks = new();
    /// <summary>
    /// Read when the instance is built, before InitializeAsync replaces the sink, so DisposeAsync
    /// can put back the one that was there.
    /// </summary>
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private MockNotificationService? _service;
    private DesktopNotifications? _notifications;

    public Task InitializeAsync()
    {
        var previous = _previousSink;
        // Only lines with the client's prefix are kept for the assertions; each message still goes
        // on to the earlier sink.
        Log.Sink = (level, message) =>
        {
            if (message.StartsWith("notifications:", StringComparison.Ordinal)) _log.Enqueue(message);
            previous(level, message);
        };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client goes before the service and the bus it talks to. The sink is restored last,
        // so anything logged during the teardown still passes through the wrapper.
        if (_notifications != null) await _notifications.DisposeAsync();
        if (_service != null) await _service.DisposeAsync();
        _bus.Dispose();
        Log.Sink = _previousSink;
    }

    /// <summary>
    /// Subscribes the click queue before a test can show anything. Call it once per test: the field
    /// holds one client, and only that one is disposed.
    /// </summary>
    private DesktopNotifications Open(string? address = null)
    {
        _notifications = new DesktopNotifications(address ?? _bus.Address);
        _notifications.Clicked += _clicks.Enqueue;
        return _notifications;
    }

    /// <summary>
    /// Polls every 20 ms, because the signals arrive on another thread. The condition is tested
    /// before the deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_push_is_shown_under_the_apps_name_with_the_default_action_only_when_it_names_a_page()
    {
        _service = await MockNotificationService.StartAsync(_bus.Address);
        var notifications = Open();

        await notifications.ShowAsync("News", "A new article is out.", "https://dev-en.localhost:1/news/");
        await notifications.ShowAsync("Hello", "Nothing to open.", "");

        var shown = _service.Notifications;
        Assert.Equal(2, shown.Count);
        Assert.Equal((DesktopNotifications.AppName, "News", "A new article is out."), (shown[0].AppName, shown[0].Summary, shown[0].Body));
        Assert.Equal(FreedesktopNotifications.DefaultAction, shown[0].Actions[0]);
        // D-Bus actions are a flat list of key and label pairs, so two entries are one action: the
        // default key and its label.
        Assert.Equal(2, shown[0].Actions.Length);
        Assert.Empty(shown[1].Actions);
        Assert.Empty(_log);
    }

    [Fact]
    public async Task A_click_reports_the_page_of_that_notification_once_and_nothing_else_does()
    {
        _service = await MockNotificationService.StartAsync(_bus.Address);
        var notifications = Open();
        await notifications.ShowAsync("One", "", "https://dev-en.localhost:1/one/");
        await notifications.ShowAsync("Two", "", "https://dev-en.localhost:1/two/");
        await notifications.ShowAsync("Three", "", "https://dev-en.localhost:1/three/");
        await notifications.ShowAsync("Plain", "", "");
        var ids = _service.Notifications.Select(n => n.Id).ToArray();

        // Each call but the last must be ignored: a different action key, a click after the
        // notification was closed, one without a page, and an id that was never issued (the mock
        // counts up from 1, so these four are 1 to 4).
        _service.Click(ids[1], "some-other-button");
        _service.Dismiss(ids[2]);
        _service.Click(ids[2]);
        _service.Click(ids[3]);
        _service.Click(999);
        _service.Click(ids[0]);
        await Until(() => !_clicks.IsEmpty, "a click");
        // The signals come in order: once the last one is seen, none of the others was reported.
        await Task.Delay(200);
        Assert.Equal(["https://dev-en.localhost:1/one/"], _clicks);

        // A second click on the same notification (a service that does not close it) opens nothing twice.
        _service.Click(ids[0]);
        // Nothing signals that a click was ignored, so the test allows time for a wrong second
        // report to arrive before counting.
        await Task.Delay(200);
        Assert.Single(_clicks);
    }

    [Fact]
    public async Task A_click_sent_by_another_peer_than_the_service_is_ignored()
    {
        _service = await MockNotificationService.StartAsync(_bus.Address);
        // Serves the same object path and interface on its own connection but does not own the
        // service name, so only the sender tells its signals from the real ones.
        await using var impostor = await MockNotificationService.StartAsync(_bus.Address, claimName: false);
        var notifications = Open();
        await notifications.ShowAsync("One", "", "https://dev-en.localhost:1/one/");
        await notifications.ShowAsync("Two", "", "https://dev-en.localhost:1/two/");
        var ids = _service.Notifications.Select(n => n.Id).ToArray();

        impostor.Click(ids[0]);
        // Waits for a bus round trip, which fixes the order across two connections: the forged
        // signal is on the bus before the real click is sent.
        await impostor.SyncAsync();
        _service.Click(ids[1]);

        // The impostor's signal reached the bus before the service's: once the service's click is seen, the
        // impostor's would have been too.
        await Until(() => !_clicks.IsEmpty, "the service's click");
        await Task.Delay(200);
        Assert.Equal(["https://dev-en.localhost:1/two/"], _clicks);
    }

    public static TheoryData<string> MissingServices => new()
    {
        "bus without a notification service",
        "no bus at that address",
    };

    [Theory]
    [MemberData(nameof(MissingServices))]
    public async Task Without_a_notification_service_it_says_so_once_and_goes_on(string situation)
    {
        // The text of the case picks the address. Null falls back to the private bus, which runs
        // but has no service because no mock was started.
        var notifications = Open(situation.StartsWith("no bus", StringComparison.Ordinal) ? "unix:path=/nonexistent/vela-no-bus" : null);

        // ShowAsync has to complete without throwing even when nothing can show the push;
        // WaitAsync turns a hang into a failure.
        await notifications.ShowAsync("One", "", "https://dev-en.localhost:1/one/").WaitAsync(Patience);
        await notifications.ShowAsync("Two", "", "").WaitAsync(Patience);
        await notifications.ShowAsync("Three", "", "").WaitAsync(Patience);

        var line = Assert.Single(_log);
        Assert.Contains("pushes are not shown", line);
    }

    [Fact]
    public async Task A_service_that_comes_later_shows_the_next_push_and_a_later_loss_is_said_again()
    {
        var notifications = Open();
        await notifications.ShowAsync("Early", "", "");
        Assert.Single(_log);

        _service = await MockNotificationService.StartAsync(_bus.Address);
        await notifications.ShowAsync("Later", "", "https://dev-en.localhost:1/later/");
        Assert.Equal("Later", _service.Single().Summary);
        // Its clicks reach us though the watch was set up before the service took its name.
        _service.Click(_service.Single().Id);
        await Until(() => !_clicks.IsEmpty, "the click on the later notification");

        await _service.DisposeAsync();
        // Cleared because the service is already disposed here; DisposeAsync would otherwise
        // dispose it again.
        _service = null;
        await notifications.ShowAsync("Gone", "", "");
        await notifications.ShowAsync("Still gone", "", "");
        // One line for "Early" and one for "Gone". The successful "Later" in between made the loss
        // worth reporting again, while "Still gone" repeats a known state and adds nothing.
        Assert.Equal(2, _log.Count);
    }
}
