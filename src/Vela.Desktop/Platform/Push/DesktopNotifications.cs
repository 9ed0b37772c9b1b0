using Tmds.DBus.Protocol;
using Vela.Desktop.Platform.DBus;
using Vela.Engine;

namespace Vela.Desktop.Platform.Push;

/// <summary>Shows a notification; reports a click on one that names a page.</summary>
public interface IDesktopNotifier
{
    Task ShowAsync(string title, string body, string pageUrl);

    /// <summary>The page of a clicked notification (on any thread).</summary>
    event Action<string>? Clicked;
}

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications on the session bus). A notification that names
/// a page carries the default action, and the service's ActionInvoked for it is reported as <see cref="Clicked"/>
/// with that page. No bus or no service is said once in the log (once more after it came back and went again);
/// the push is then not shown. Clicks are taken only from the service's current owner of the name.
/// </summary>
public sealed class DesktopNotifications : IDesktopNotifier, IAsyncDisposable
{
    public const string AppName = "Vela";

    // Pages of shown notifications, until the service closes them; bounded, as a service may never say so.
    private const int KeptPages = 64;

    private readonly string? _address;
    private readonly string _openLabel;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private readonly object _gate = new();
    private readonly Dictionary<uint, string> _pages = [];
    private readonly Queue<uint> _order = new();
    private readonly List<IDisposable> _subscriptions = [];
    private DBusConnection? _connection;
    private bool _saidUnavailable;
    private bool _disposed;

    /// <param name="address">The session bus (a private one in tests); null: the session's, if it has one, found at
    /// the first push (the D-Bus library is not loaded before one comes).</param>
    /// <param name="openLabel">The default action's label, which some services show as a button: the app's name
    /// (open the app), a name that needs no translation.</param>
    public DesktopNotifications(string? address = null, string openLabel = AppName)
    {
        _address = address;
        _openLabel = openLabel;
    }

    public event Action<string>? Clicked;

    public async Task ShowAsync(string title, string body, string pageUrl)
    {
        var connection = await ConnectionAsync().ConfigureAwait(false);
        if (connection == null) return;
        try
        {
            string[] actions = pageUrl.Length > 0 ? [FreedesktopNotifications.DefaultAction, _openLabel] : [];
            var id = await Bus.CallAsync(connection, FreedesktopNotifications.Service, FreedesktopNotifications.Path, FreedesktopNotifications.Interface,
                "Notify", "susssasa{sv}i", (ref MessageWriter w) =>
                {
                    w.WriteString(AppName);
                    w.WriteUInt32(0);
                    w.WriteString("");
                    w.WriteString(title);
                    w.WriteString(body);
                    w.WriteArray(actions);
                    w.WriteDictionary(new Dictionary<string, VariantValue>());
                    w.WriteInt32(-1);
                }, (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            lock (_gate)
            {
                _saidUnavailable = false;
                if (pageUrl.Length == 0) return;
                _pages[id] = pageUrl;
                _order.Enqueue(id);
                while (_order.Count > KeptPages) _pages.Remove(_order.Dequeue());
            }
        }
        catch (DBusErrorReplyException e)
        {
            Unavailable($"the notification service refused ({e.ErrorName})");
        }
        catch (Exception e) when (Bus.IsFailure(e))
        {
            Forget();
            Unavailable($"the session bus failed ({e.Message})");
        }
    }

    private async Task<DBusConnection?> ConnectionAsync()
    {
        lock (_gate)
        {
            if (_disposed) return null;
            if (_connection != null) return _connection;
        }
        var address = _address ?? DBusAddress.Session;
        if (address == null)
        {
            Unavailable("no session bus");
            return null;
        }
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (_gate)
                if (_connection != null || _disposed) return _connection;
            var connection = new DBusConnection(address);
            var subscriptions = new List<IDisposable>();
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                // Who sends the clicks is known before one can come.
                var owner = await BusNameOwner.WatchAsync(connection, FreedesktopNotifications.Service).ConfigureAwait(false);
                subscriptions.Add(owner);
                subscriptions.Add(await Bus.WatchAsync(connection,
                    new MatchRule { Path = FreedesktopNotifications.Path, Interface = FreedesktopNotifications.Interface, Member = "ActionInvoked" },
                    m => owner.Sent(m) ? ReadInvoked(m) : null, OnActionInvoked).ConfigureAwait(false));
                subscriptions.Add(await Bus.WatchAsync(connection,
                    new MatchRule { Path = FreedesktopNotifications.Path, Interface = FreedesktopNotifications.Interface, Member = "NotificationClosed" },
                    m => owner.Sent(m) ? ReadClosed(m) : null, OnClosed).ConfigureAwait(false));
                lock (_gate)
                {
                    if (!_disposed)
                    {
                        _connection = connection;
                        _subscriptions.AddRange(subscriptions);
                        return connection;
                    }
                }
                // Disposed meanwhile (the app quitting): nothing is kept open after it.
                foreach (var s in subscriptions) s.Dispose();
                connection.Dispose();
                return null;
            }
            catch (Exception e) when (e is DBusErrorReplyException || Bus.IsFailure(e))
            {
                foreach (var s in subscriptions) s.Dispose();
                connection.Dispose();
                Unavailable($"no session bus ({e.Message})");
                return null;
            }
        }
        finally
        {
            _connecting.Release();
        }
    }

    // ActionInvoked (us)
    private static Invoked ReadInvoked(Message message)
    {
        var reader = message.GetBodyReader();
        var id = reader.ReadUInt32();
        return new Invoked(id, reader.ReadString());
    }

    // NotificationClosed (uu): the reason is not needed.
    private static Closed ReadClosed(Message message) => new(message.GetBodyReader().ReadUInt32());

    private void OnActionInvoked(Invoked invoked)
    {
        string? page;
        lock (_gate)
        {
            if (invoked.ActionKey != FreedesktopNotifications.DefaultAction || !_pages.Remove(invoked.Id, out page)) return;
        }
        Clicked?.Invoke(page);
    }

    private void OnClosed(Closed closed)
    {
        lock (_gate) _pages.Remove(closed.Id);
    }

    private void Unavailable(string why)
    {
        lock (_gate)
        {
            if (_saidUnavailable) return;
            _saidUnavailable = true;
        }
        Log.Warning($"notifications: {why}; pushes are not shown on this desktop");
    }

    private void Forget()
    {
        List<IDisposable> subscriptions;
        DBusConnection? connection;
        lock (_gate)
        {
            subscriptions = [.. _subscriptions];
            _subscriptions.Clear();
            connection = _connection;
            _connection = null;
        }
        foreach (var s in subscriptions) s.Dispose();
        connection?.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        lock (_gate) _disposed = true;
        Forget();
        return ValueTask.CompletedTask;
    }

    private sealed record Invoked(uint Id, string ActionKey);

    private sealed record Closed(uint Id);
}
