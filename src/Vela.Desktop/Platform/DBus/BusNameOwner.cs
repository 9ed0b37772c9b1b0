using Tmds.DBus.Protocol;

namespace Vela.Desktop.Platform.DBus;

/// <summary>
/// Who owns a well-known name, followed through the bus's NameOwnerChanged. Signals are taken only from the current
/// owner: anyone on the bus may send one with the service's path and interface.
/// </summary>
internal sealed class BusNameOwner : IDisposable
{
    private readonly string _name;
    private readonly Action<string?, string?>? _changed;
    private readonly object _gate = new();
    private IDisposable? _match;
    private string? _owner;
    private bool _heard;

    private BusNameOwner(string name, Action<string?, string?>? changed)
    {
        _name = name;
        _changed = changed;
    }

    /// <summary>Follows <paramref name="name"/>; <paramref name="changed"/> (old, new) is called on each later change.</summary>
    public static async Task<BusNameOwner> WatchAsync(DBusConnection connection, string name, Action<string?, string?>? changed = null)
    {
        var watch = new BusNameOwner(name, changed);
        try
        {
            // The signal first: a change while the owner is asked for is not missed.
            watch._match = await Bus.WatchAsync(connection,
                new MatchRule { Interface = Bus.DaemonName, Member = "NameOwnerChanged", Arg0 = name },
                ReadChange, watch.OnChanged).ConfigureAwait(false);
            var owner = await Bus.GetNameOwnerAsync(connection, name).ConfigureAwait(false);
            lock (watch._gate)
                if (!watch._heard) watch._owner = owner;
            return watch;
        }
        catch
        {
            watch.Dispose();
            throw;
        }
    }

    /// <summary>The owner's unique name, or null while the name has none.</summary>
    public string? Current
    {
        get { lock (_gate) return _owner; }
    }

    public bool Sent(Message message)
    {
        var owner = Current;
        return owner != null && message.SenderAsString == owner;
    }

    // The daemon's own signal only: any peer may send one of that name.
    private static Change? ReadChange(Message message)
    {
        if (message.SenderAsString != Bus.DaemonName) return null;
        var reader = message.GetBodyReader();
        var name = reader.ReadString();
        var old = reader.ReadString();
        var now = reader.ReadString();
        return new Change(name, old.Length == 0 ? null : old, now.Length == 0 ? null : now);
    }

    private void OnChanged(Change change)
    {
        if (change.Name != _name) return;
        string? before;
        lock (_gate)
        {
            before = _owner;
            _owner = change.NewOwner;
            _heard = true;
        }
        _changed?.Invoke(change.OldOwner ?? before, change.NewOwner);
    }

    public void Dispose() => _match?.Dispose();

    private sealed record Change(string Name, string? OldOwner, string? NewOwner);
}
