namespace Vela.Engine;

/// <summary>Scenes registered by name and loaded in single mode at the next frame boundary.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = [];
    private readonly EngineLoop _loop;
    private string? _pending;

    internal SceneManager(EngineLoop loop) => _loop = loop;

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public string? CurrentName { get; private set; }

    /// <summary>How many scene loads have completed; a reload of the same scene counts too.</summary>
    public int LoadCount { get; private set; }

    public string? PendingName => _pending;

    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces every object not kept across scenes at the next frame boundary.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = name;
        _loop.MarkLayoutChanged();
    }

    /// <summary>The first component of type T, active or not, in the loaded scene and the kept objects; null when there is none.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindObject(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first object with this name anywhere in the loaded scenes.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindDeep(name);
            if (found is { IsDestroyed: false }) return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal bool ApplyPending()
    {
        if (_pending == null) return false;
        var name = _pending;
        _pending = null;

        foreach (var root in _roots.ToArray())
            if (!root.KeepAcrossScenes) SceneObject.Destroy(root);

        CurrentName = name;
        var scene = new Scene(name, _loop);
        try { _builders[name](scene); }
        catch (Exception e) { Log.Error($"building scene '{name}' failed: {e}"); }
        LoadCount++;
        _loop.Components.RunPendingStarts();
        SceneLoaded?.Invoke(name);
        return true;
    }
}

/// <summary>What a scene builder is handed: the place to create the scene's objects.</summary>
public sealed class Scene
{
    private readonly EngineLoop _loop;

    internal Scene(string name, EngineLoop loop)
    {
        Name = name;
        _loop = loop;
    }

    public string Name { get; }

    public EngineLoop Loop => _loop;

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(name, parent, _loop);
}
