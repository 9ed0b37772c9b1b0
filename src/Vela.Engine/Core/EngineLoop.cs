namespace Vela.Engine;

/// <summary>
/// One running app: clock, main-thread queue, scenes, components, step sequences, tweens, input and surfaces.
/// A host calls <see cref="Step"/> once per frame on the main thread.
/// </summary>
public sealed class EngineLoop
{
    private long _layoutVersion;
    private volatile bool _redrawRequested = true;

    public EngineLoop()
    {
        Clock = new FrameClock();
        Steps = new StepRunner(Clock);
        Scenes = new SceneManager(this);
        Components = new ComponentRegistry();
        Tweens = new TweenRunner(this);
        Animations = new AnimationTracker(Tweens);
        Screen = new ScreenInfo(this);
        Surfaces = new SurfaceRegistry(this);
        MainThread.Posted += RequestRedraw;
        Input.Enqueued += RequestRedraw;
        InputDispatcher = new EventSystem(this);
        Current = this;
    }

    // Per flow of execution first, so tests running side by side each see their own loop.
    private static readonly AsyncLocal<EngineLoop?> _currentInFlow = new();
    private static EngineLoop? _currentInProcess;

    /// <summary>The loop of this flow of execution, else the most recently made one (tests create one each).</summary>
    public static EngineLoop? Current
    {
        get => _currentInFlow.Value ?? _currentInProcess;
        set
        {
            _currentInFlow.Value = value;
            _currentInProcess = value;
        }
    }

    public FrameClock Clock { get; }
    public MainThreadQueue MainThread { get; } = new();
    public StepRunner Steps { get; }
    public SceneManager Scenes { get; }
    public ComponentRegistry Components { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Whether a tween, fade or other animation is running.</summary>
    public AnimationTracker Animations { get; }
    public ScreenInfo Screen { get; }
    public SurfaceRegistry Surfaces { get; }
    public InputQueue Input { get; } = new();

    /// <summary>Routes input to the UI; the UI layer installs one.</summary>
    public IInputDispatcher? InputDispatcher { get; set; }

    /// <summary>Services the platform layer hangs on the loop (web view factory, dialogs...).</summary>
    public Dictionary<Type, object> Services { get; } = [];

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    /// <summary>The device back key (Escape on desktop) was pressed.</summary>
    public event Action? BackPressed;

    internal long LayoutVersion => Interlocked.Read(ref _layoutVersion);

    /// <summary>True when something drawn changed since the last <see cref="ConsumeRedraw"/>.</summary>
    public bool NeedsRedraw => _redrawRequested || Tweens.IsAnimating || Surfaces.AnyNewFrame();

    public void MarkLayoutChanged()
    {
        Interlocked.Increment(ref _layoutVersion);
        _redrawRequested = true;
    }

    /// <summary>From any thread: draw again without anything in the tree having changed.</summary>
    public void RequestRedraw() => _redrawRequested = true;

    /// <summary>The host calls this when it has drawn.</summary>
    public void ConsumeRedraw() => _redrawRequested = false;

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    /// <summary>One frame: scene switch, queued work, input, starts, updates, step sequences, tweens.</summary>
    public void Step(float deltaTime)
    {
        Current = this;
        Clock.Advance(deltaTime);
        Scenes.ApplyPending();
        MainThread.Drain();
        foreach (var e in Input.TakeAll()) InputDispatcher?.Dispatch(e);
        Components.RunPendingStarts();
        Components.RunUpdates();
        Steps.ResumeAll(OwnerMayRun);
        Tweens.Advance(Clock.DeltaTime);
        LayoutSystem.ApplyIfAny(this);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Components.Broadcast(c => c.OnApplicationPause(paused));
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Components.Broadcast(c => c.OnApplicationFocus(focused));
    }

    internal void RaiseBackPressed()
    {
        foreach (var handler in BackPressed?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Error($"back key handler failed: {e}"); }
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    private static bool OwnerMayRun(object? owner) => owner is not Component c || c.IsActiveAndEnabled;
}
