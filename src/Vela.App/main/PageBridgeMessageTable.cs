using System.Diagnostics.CodeAnalysis;
using Vela.App.Platform;

namespace Vela.App;

/// <summary>
/// One window's "shellcall" handlers by message name, each with the senders it accepts. A name is matched
/// exactly; a window handles only what is in its table.
/// </summary>
public sealed class PageBridgeMessageTable
{
    /// <summary>A registered message: what runs and who may send it.</summary>
    public sealed record Entry(Action<WebViewMessage> Handler, PageBridgeSenders Senders);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _entries.Keys;

    /// <summary>
    /// Registers a message; without <paramref name="senders"/> it takes the app's rule for that name
    /// (<see cref="PageBridgeOriginGate.SendersOf"/>), so a member-changing message stays the API host's alone.
    /// </summary>
    public void Add(string name, Action<WebViewMessage> handler, PageBridgeSenders? senders = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        // Two handlers for one name would leave one of them dead without a word.
        if (!_entries.TryAdd(name, new Entry(handler, senders ?? PageBridgeOriginGate.SendersOf(name))))
            throw new ArgumentException($"page message {name} is already registered; replace it instead", nameof(name));
    }

    public void Add(string name, Action handler, PageBridgeSenders? senders = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(name, _ => handler(), senders);
    }

    /// <summary>Puts a window's own handler in place of a registered one (a shared reply the window extends).</summary>
    public void Replace(string name, Action<WebViewMessage> handler, PageBridgeSenders? senders = null)
    {
        _entries.Remove(name);
        Add(name, handler, senders);
    }

    public void Replace(string name, Action handler, PageBridgeSenders? senders = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Replace(name, _ => handler(), senders);
    }

    /// <summary>Takes a message out of the table (a shared reply this window does not give).</summary>
    public bool Remove(string name) => _entries.Remove(name);

    public bool TryGet(string name, [MaybeNullWhen(false)] out Entry entry) => _entries.TryGetValue(name, out entry);
}
