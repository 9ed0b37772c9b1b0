namespace Vela.Engine;

/// <summary>
/// Named builders of windows and objects, instantiated (and later destroyed with <see cref="SceneObject.Destroy"/>)
/// at run time. A builder creates its object under the parent it is given (null: a new root) and returns it.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject?, SceneObject>> _builders = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    public static void Register(string name, Func<SceneObject?, SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (_lock) _builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (_lock) return _builders.ContainsKey(name);
    }

    public static void Unregister(string name)
    {
        lock (_lock) _builders.Remove(name);
    }

    /// <summary>Builds the named template under <paramref name="parent"/>; throws for an unknown name.</summary>
    public static SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        Func<SceneObject?, SceneObject>? build;
        lock (_lock) _builders.TryGetValue(name, out build);
        if (build == null) throw new KeyNotFoundException($"no template named '{name}'");
        var obj = build(parent);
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
