namespace Vela.Engine;

/// <summary>Every awake component, in the order it woke: the order of start and update calls.</summary>
public sealed class ComponentRegistry
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _toStart = [];

    internal void Register(Component c)
    {
        _components.Add(c);
        _toStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        _components.Remove(c);
        _toStart.Remove(c);
    }

    /// <summary>Runs the start hook of every waiting component whose object is active.</summary>
    internal void RunPendingStarts()
    {
        // Starts may create more objects; those start in the same pass, after the ones before them.
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (!c.IsActiveAndEnabled) continue;
            _toStart.RemoveAt(i--);
            c.RunStart();
        }
    }

    internal void RunUpdates()
    {
        foreach (var c in _components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) c.Update();
    }

    internal void Broadcast(Action<Component> call)
    {
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Awoken) call(c);
    }

    public IEnumerable<T> OfType<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();
}
