using Tmds.DBus;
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
/// the push is then not shown.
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
    private Connection? _connection;
    private IFreedesktopNotifications? _service;
    private bool _saidUnavailable;
    private bool _disposed;

    /// <param name="address">The session bus (a private one in tests); null: the session's, if it has one.</param>
    /// <param name="openLabel">The default action's label, which some services show as a button: the app's name
    /// (open the app), a name that needs no translation.</param>
    public DesktopNotifications(string? address = null, string openLabel = AppName)
    {
        _address = address ?? Address.Session;
        _openLabel = openLabel;
    }

    public event Action<string>? Clicked;

    public async Task ShowAsync(string title, string body, string pageUrl)
    {
        var service = await ServiceAsync().ConfigureAwait(false);
        if (service == null) return;
        try
        {
            string[] actions = pageUrl.Length > 0 ? [FreedesktopNotifications.DefaultAction, _openLabel] : [];
            var id = await service.NotifyAsync(AppName, 0, "", title, body, actions, new Dictionary<string, object>(), -1).ConfigureAwait(false);
            lock (_gate)
            {
                _saidUnavailable = false;
                if (pageUrl.Length == 0) return;
                _pages[id] = pageUrl;
                _order.Enqueue(id);
                while (_order.Count > KeptPages) _pages.Remove(_order.Dequeue());
            }
        }
        catch (DBusException e)
        {
            Unavailable($"the notification service refused ({e.ErrorName})");
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Forget();
            Unavailable($"the session bus failed ({e.Message})");
        }
    }

    private async Task<IFreedesktopNotifications?> ServiceAsync()
    {
        lock (_gate)
        {
            if (_disposed) return null;
            if (_service != null) return _service;
        }
        if (_address == null)
        {
            Unavailable("no session bus");
            return null;
        }
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (_gate)
                if (_service != null || _disposed) return _service;
            var connection = new Connection(_address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                var service = connection.CreateProxy<IFreedesktopNotifications>(FreedesktopNotifications.Service, FreedesktopNotifications.Path);
                var invoked = await service.WatchActionInvokedAsync(OnActionInvoked).ConfigureAwait(false);
                var closed = await service.WatchNotificationClosedAsync(OnClosed).ConfigureAwait(false);
                lock (_gate)
                {
                    _connection = connection;
                    _service = service;
                    _subscriptions.Add(invoked);
                    _subscriptions.Add(closed);
                    return service;
                }
            }
            catch (Exception e) when (e is DBusException || IsBusFailure(e))
            {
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

    private void OnActionInvoked((uint id, string actionKey) invoked)
    {
        string? page;
        lock (_gate)
        {
            if (invoked.actionKey != FreedesktopNotifications.DefaultAction || !_pages.Remove(invoked.id, out page)) return;
        }
        Clicked?.Invoke(page);
    }

    private void OnClosed((uint id, uint reason) closed)
    {
        lock (_gate) _pages.Remove(closed.id);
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
        Connection? connection;
        lock (_gate)
        {
            subscriptions = [.. _subscriptions];
            _subscriptions.Clear();
            connection = _connection;
            _connection = null;
            _service = null;
        }
        foreach (var s in subscriptions) s.Dispose();
        connection?.Dispose();
    }

    private static bool IsBusFailure(Exception e) =>
        e is ConnectException or DisconnectedException or ProtocolException or IOException or System.Net.Sockets.SocketException
            or ObjectDisposedException or InvalidOperationException or ArgumentException or UnauthorizedAccessException;

    public ValueTask DisposeAsync()
    {
        lock (_gate) _disposed = true;
        Forget();
        return ValueTask.CompletedTask;
    }
}
