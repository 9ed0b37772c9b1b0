namespace Vela.Engine;

/// <summary>
/// A list of handlers that a control raises. Windows clear the handlers of a reused control and add their own,
/// so the list is explicit rather than a C# event. Handlers run in the order added; one that throws is logged
/// and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}

/// <summary>A list of handlers taking the control's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}
