/*
 * Keeps the scene tree consistent: with a loop, a live object sits either in its parent's child
 * list or among the SceneManager's roots, and SetParent and DestroyNow move it between or out of
 * these. Effective activity is computed on demand by walking up the parents, so SetActive and
 * SetParent compare it before and after their change and send NotifyActiveChanged down the tree
 * only when it flipped. Components wake through that same path, or at once when added to an active
 * object. Changes to structure or activity also mark the loop's layout as changed.
 */
namespace Vela.Engine;

/// <summary>A node of a scene: a name, a place in the tree, an active flag, a rect and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Only the root's copy counts, because the property redirects there; SceneManager.ApplyPending
    /// tests it on roots when it clears the old scene.
    /// </summary>
    private bool _keepAcrossScenes;

    /// <summary>Creates an object in the current scene of the running loop, under <paramref name="parent"/> if given.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, parent?.Loop ?? EngineLoop.Current)
    {
    }

    /// <summary>
    /// A null loop is allowed: the object then joins no root list and its layout marks are skipped.
    /// With a parent, SetParent replaces the loop with the parent's.
    /// </summary>
    internal SceneObject(string name, SceneObject? parent, EngineLoop? loop)
    {
        Name = name;
        Loop = loop;
        Rect = new RectTransform(this);
        if (parent != null) SetParent(parent);
        else loop?.Scenes.AddRoot(this);
    }

    public string Name { get; set; }

    public RectTransform Rect { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public EngineLoop? Loop { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Not cached: one inactive ancestor makes this false even while the object's own flag stays
    /// true.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Kept objects survive scene loads (only meaningful on a root object).</summary>
    public bool KeepAcrossScenes
    {
        get => Root._keepAcrossScenes;
        set => Root._keepAcrossScenes = value;
    }

    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>Slash-separated names from the root, e.g. "Canvas/Dialog/OkButton".</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so the flag is stored but components hear nothing until the parent becomes active.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        Loop?.MarkLayoutChanged();
        if (wasActive != isActive) NotifyActiveChanged(isActive);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so making an object its own parent is rejected
        // too, before any list has been touched. A cycle would make the recursive Root, Path and
        // ActiveInHierarchy endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else Loop?.Scenes.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Loop = parent.Loop;
        }
        else Loop?.Scenes.AddRoot(this);

        Loop?.MarkLayoutChanged();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) NotifyActiveChanged(isActive);
    }

    /// <summary>Moves this object to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        // Roots are left where they are. Among children A, B, C, calling this on A gives B, C, A.
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        Loop?.MarkLayoutChanged();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        // Attached and listed before waking, so code run by EnsureAwake can already find the
        // component on its owner. On an inactive object waking waits for NotifyActiveChanged.
        component.Attach(this);
        _components.Add(component);
        Loop?.MarkLayoutChanged();
        if (ActiveInHierarchy) component.EnsureAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so copy the result before adding or removing components
    /// while looping over it.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>This object's component of type T, else the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // As an iterator, this check runs when enumeration begins, not when the method is called.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in _children.ToArray())
        foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
            yield return c;
    }

    /// <summary>A descendant by relative path ("Panel/Ok"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first live child of that name and never backtracks: with two "Panel"
            // children, "Panel/Ok" searches only the first. An empty path returns this object.
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The first descendant (or this) with the given name, depth-first.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
        {
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public void RemoveComponent(Component component)
    {
        if (!_components.Contains(component)) return;
        component.DestroyNow();
        _components.Remove(component);
        Loop?.MarkLayoutChanged();
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public static void Destroy(SceneObject? obj) => obj?.DestroyNow(detach: true);

    internal void DestroyNow(bool detach)
    {
        if (IsDestroyed) return;
        // Children go first, with detach false because the whole subtree leaves with its top
        // object; they keep their Parent and list entries. The copies let destruction callbacks
        // alter the lists.
        foreach (var child in _children.ToArray()) child.DestroyNow(detach: false);
        foreach (var component in _components.ToArray()) component.DestroyNow();
        IsDestroyed = true;
        if (detach)
        {
            if (Parent != null) Parent._children.Remove(this);
            else Loop?.Scenes.RemoveRoot(this);
        }
        Loop?.MarkLayoutChanged();
    }

    private void NotifyActiveChanged(bool active)
    {
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed) continue;
            // Waking comes before the notice, so a component first activated here is awake when
            // ActiveChanged reaches it.
            if (active) component.EnsureAwake();
            component.ActiveChanged(active);
        }
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.NotifyActiveChanged(active);
    }

    public override string ToString() => Path;
}
