using Tmds.DBus;
using Vela.Desktop.Platform.Push;

namespace Vela.Desktop.Tests.Push;

/// <summary>
/// A desktop notification service of our own on a private bus: it keeps what it was asked to show, and a test
/// clicks a notification (ActionInvoked, then NotificationClosed as a real service does) or closes it.
/// </summary>
public sealed class MockNotificationService : IFreedesktopNotifications, IAsyncDisposable
{
    private readonly Connection _connection;
    private readonly object _gate = new();
    private uint _lastId;
    private event Action<(uint id, string actionKey)>? Invoked;
    private event Action<(uint id, uint reason)>? Closed;

    private MockNotificationService(Connection connection) => _connection = connection;

    /// <param name="claimName">False: an impostor, the same object on a connection that does not own the name.</param>
    public static async Task<MockNotificationService> StartAsync(string address, bool claimName = true)
    {
        var connection = new Connection(address);
        await connection.ConnectAsync();
        var service = new MockNotificationService(connection);
        await connection.RegisterObjectAsync(service);
        if (claimName) await connection.RegisterServiceAsync(FreedesktopNotifications.Service);
        return service;
    }

    /// <summary>A round trip to the bus: the signals sent before it have reached the bus by then.</summary>
    public Task SyncAsync() => _connection.ListServicesAsync();

    public sealed record Shown(uint Id, string AppName, string Summary, string Body, string[] Actions);

    public List<Shown> Notifications { get; } = [];

    public ObjectPath ObjectPath { get; } = new(FreedesktopNotifications.Path);

    public Shown Single()
    {
        lock (_gate) return Assert.Single(Notifications);
    }

    public int Count
    {
        get { lock (_gate) return Notifications.Count; }
    }

    /// <summary>The user clicks the notification (or one of its buttons).</summary>
    public void Click(uint id, string action = FreedesktopNotifications.DefaultAction)
    {
        Invoked?.Invoke((id, action));
        Closed?.Invoke((id, 2));
    }

    /// <summary>The notification goes without a click (expired or dismissed).</summary>
    public void Dismiss(uint id) => Closed?.Invoke((id, 1));

    public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions,
        IDictionary<string, object> hints, int expireTimeout)
    {
        lock (_gate)
        {
            var id = ++_lastId;
            Notifications.Add(new Shown(id, appName, summary, body, actions));
            return Task.FromResult(id);
        }
    }

    public Task CloseNotificationAsync(uint id)
    {
        Dismiss(id);
        return Task.CompletedTask;
    }

    public Task<string[]> GetCapabilitiesAsync() => Task.FromResult<string[]>(["actions", "body"]);

    public Task<(string name, string vendor, string version, string specVersion)> GetServerInformationAsync() =>
        Task.FromResult(("mock", "vela-tests", "1", "1.2"));

    public Task<IDisposable> WatchActionInvokedAsync(Action<(uint id, string actionKey)> handler, Action<Exception>? onError = null)
    {
        Invoked += handler;
        return Task.FromResult<IDisposable>(new Unsubscribe(() => Invoked -= handler));
    }

    public Task<IDisposable> WatchNotificationClosedAsync(Action<(uint id, uint reason)> handler, Action<Exception>? onError = null)
    {
        Closed += handler;
        return Task.FromResult<IDisposable>(new Unsubscribe(() => Closed -= handler));
    }

    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
