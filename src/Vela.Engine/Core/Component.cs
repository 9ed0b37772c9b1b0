using System.Collections;

namespace Vela.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks: <see cref="Awake"/> when created in an active object,
/// <see cref="Start"/> once every object of the scene exists (before the first update), <see cref="Update"/>
/// each frame while active, <see cref="OnDestroy"/>, and the application's pause and focus changes.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    // Read by scheduled work and by other threads that schedule it.
    private volatile bool _destroyed;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public RectTransform Rect => Owner.Rect;

    /// <summary>The owner, or null before the component is attached.</summary>
    internal SceneObject? OwnerOrNull => _owner;

    public bool IsDestroyed => _destroyed;

    internal bool Awoken { get; private set; }

    internal bool Started { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Loop?.MarkLayoutChanged();
        }
    }

    /// <summary>Active in the hierarchy, enabled and not destroyed.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _owner is { ActiveInHierarchy: true };

    protected EngineLoop Engine => Loop ?? throw new InvalidOperationException("no engine loop");

    public EngineLoop? Loop => _owner?.Loop;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a step sequence owned by this component; it stops when the component is destroyed or its object is deactivated.</summary>
    public StepHandle StartSteps(IEnumerator routine) => Engine.Steps.Start(routine, this);

    public void StopSteps(StepHandle? handle) => handle?.Stop();

    public void StopAllSteps() => Loop?.Steps.StopOwnedBy(this);

    /// <summary>
    /// From any thread: runs <paramref name="work"/> on the main thread at the start of a coming frame, after the
    /// work scheduled before it, unless this component is destroyed by then; work of a destroyed component never
    /// runs. Being inactive or disabled does not hold it back: it is the answer to something the component asked
    /// for, and an answer kept until the object shows again would come late or never.
    /// False (and nothing queued) when the component is already destroyed or not in a loop.
    /// </summary>
    public bool Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var loop = Loop;
        if (loop == null || _destroyed) return false;
        loop.MainThread.Post(() =>
        {
            if (!_destroyed) Invoke(work, nameof(Schedule));
        });
        return true;
    }

    /// <summary>Asks for a redraw: call after changing anything that is drawn.</summary>
    protected void MarkChanged() => Loop?.MarkLayoutChanged();

    internal void Attach(SceneObject owner)
    {
        if (_owner != null) throw new InvalidOperationException($"{GetType().Name} is already attached to {_owner.Path}");
        _owner = owner;
    }

    internal void EnsureAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Loop?.Components.Register(this);
        Invoke(Awake, nameof(Awake));
        if (IsActiveAndEnabled) Invoke(OnEnable, nameof(OnEnable));
    }

    internal void RunStart()
    {
        if (Started || IsDestroyed) return;
        Started = true;
        Invoke(Start, nameof(Start));
    }

    internal void ActiveChanged(bool active)
    {
        if (!Awoken || IsDestroyed) return;
        if (active) Invoke(OnEnable, nameof(OnEnable));
        else
        {
            StopAllSteps();
            Invoke(OnDisable, nameof(OnDisable));
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        StopAllSteps();
        var wasAwake = Awoken;
        _destroyed = true;
        if (wasAwake) Invoke(OnDestroy, nameof(OnDestroy));
        Loop?.Components.Unregister(this);
    }

    private void Invoke(Action hook, string name)
    {
        try { hook(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{name} on '{_owner?.Path}' failed: {e}"); }
    }
}
