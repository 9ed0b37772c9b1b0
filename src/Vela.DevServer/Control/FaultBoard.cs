/*
 * Keeps at most one armed fault per path and counts the limited ones down as requests take them.
 * Set, Clear and Take pass the path through Key, so "/app/version/" and "app/version" reach the
 * same entry, while letter case still matters. Arming a path again replaces its fault and starts a
 * new count.
 */
using System.Collections.Concurrent;

namespace Vela.DevServer.Control;

/// <summary>Faults armed per path (an API path such as "app/version", without the leading slash).</summary>
public sealed class FaultBoard
{
    private readonly ConcurrentDictionary<string, Armed> _faults = new(StringComparer.Ordinal);

    private sealed class Armed(FaultPlan fault)
    {
        public FaultPlan Fault { get; } = fault;
        /// <summary>
        /// -1 stands for no limit; Take hands such a fault out without counting.
        /// </summary>
        public int Remaining = fault.Times ?? -1;
    }

    public static string Key(string path) => path.Trim().Trim('/');

    public void Set(string path, FaultPlan fault)
    {
        if (fault.Times is <= 0) throw new ArgumentOutOfRangeException(nameof(fault), "Times must be positive or null");
        if (fault.DelayMs is < 0 or > 600_000) throw new ArgumentOutOfRangeException(nameof(fault), "DelayMs out of range");
        if (fault.Status is < 100 or > 599) throw new ArgumentOutOfRangeException(nameof(fault), "Status out of range");
        _faults[Key(path)] = new Armed(fault);
    }

    public bool Clear(string path) => _faults.TryRemove(Key(path), out _);

    public void ClearAll() => _faults.Clear();

    /// <summary>Whether any fault is armed (cheap: checked on every request).</summary>
    public bool Any => !_faults.IsEmpty;

    public IReadOnlyDictionary<string, FaultPlan> Current => _faults.ToDictionary(p => p.Key, p => p.Value.Fault);

    /// <summary>The fault that hits this request, counting it down.</summary>
    public FaultPlan? Take(string path)
    {
        var key = Key(path);
        if (!_faults.TryGetValue(key, out var armed)) return null;
        if (armed.Remaining < 0) return armed.Fault;
        var left = Interlocked.Decrement(ref armed.Remaining);
        if (left < 0) return null;
        // With Times 2, the second take gets here with 0 left. Removing the exact pair spares a
        // fault that Set has put under the same key meanwhile.
        if (left == 0) _faults.TryRemove(new KeyValuePair<string, Armed>(key, armed));
        return armed.Fault;
    }
}
