namespace Vela.Engine;

/// <summary>
/// A named state a template's object can be put in after it is built (a dialog with one button, with long
/// texts), so checks that lay out every template see each of its faces.
/// </summary>
public sealed record TemplateState(string Name, Action<SceneObject> Apply);

/// <summary>
/// Named builders of windows and objects, instantiated (and later destroyed with <see cref="SceneObject.Destroy"/>)
/// at run time. A builder creates its object under the parent it is given (null: a new root) and returns it.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    private sealed record Entry(Func<SceneObject?, SceneObject> Build, IReadOnlyList<TemplateState> States);

    /// <summary>Registers (or replaces) a builder, with the named states its object can be shown in.</summary>
    public static void Register(string name, Func<SceneObject?, SceneObject> build, params TemplateState[] states)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (_lock) _entries[name] = new Entry(build, states.ToArray());
    }

    public static bool IsRegistered(string name)
    {
        lock (_lock) return _entries.ContainsKey(name);
    }

    public static void Unregister(string name)
    {
        lock (_lock) _entries.Remove(name);
    }

    /// <summary>The registered names, in ordinal order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock) return _entries.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>The named states of a template (none: it has only the face it is built with).</summary>
    public static IReadOnlyList<TemplateState> StatesOf(string name)
    {
        lock (_lock) return _entries.TryGetValue(name, out var e) ? e.States : [];
    }

    /// <summary>Builds the named template under <paramref name="parent"/>; throws for an unknown name.</summary>
    public static SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        Entry? entry;
        lock (_lock) _entries.TryGetValue(name, out entry);
        if (entry == null) throw new KeyNotFoundException($"no template named '{name}'");
        var obj = entry.Build(parent);
        if (obj.Parent != parent) obj.SetParent(parent);
        return obj;
    }

    /// <summary>Builds the named template and returns its component of type T (on the built object or below it).</summary>
    public static T Instantiate<T>(string name, SceneObject? parent = null) where T : class
    {
        var obj = Instantiate(name, parent);
        return obj.GetComponentInChildren<T>(includeInactive: true)
               ?? throw new InvalidOperationException($"template '{name}' has no {typeof(T).Name}");
    }
}
