using Vela.Engine;

namespace Vela.App;

/// <summary>
/// One instance per process of a component that lives on a scene object. A scene may carry its own copy:
/// while a kept instance exists, the copy removes itself when it is created, and the kept one goes on serving.
/// Subclasses put their start work in <see cref="OnSingletonAwake"/>, which only the instance in the slot runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? _instance;

    /// <summary>Set on the scene object in the scene data: survive scene loads.</summary>
    public bool keepAcrossScenes { get; set; }

    /// <summary>The live instance; searched for in the loaded scenes when the slot is empty. Null (logged) when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsLive(_instance)) return _instance;
            _instance = EngineLoop.Current?.Scenes.FindFirst<T>();
            if (_instance == null) Log.Error($"{typeof(T).Name}: no instance in the loaded scenes");
            return _instance;
        }
    }

    /// <summary>True when an instance exists, without logging when it does not.</summary>
    public static bool HasInstance => IsLive(_instance) || EngineLoop.Current?.Scenes.FindFirst<T>() != null;

    /// <summary>The start hook: drops this copy when another instance holds the slot, else keeps it across scenes if asked.</summary>
    protected override void Awake()
    {
        var holder = Instance;
        if (!ReferenceEquals(holder, this))
        {
            Log.Info($"{typeof(T).Name}: removing the copy on '{Owner.Path}', '{holder?.Owner.Path}' holds the slot");
            Owner.RemoveComponent(this);
            return;
        }

        if (keepAcrossScenes) Owner.KeepAcrossScenes = true;
        OnSingletonAwake();
    }

    /// <summary>The start work of the one live instance.</summary>
    protected virtual void OnSingletonAwake() { }

    internal static void ResetForTests() => _instance = null;

    // A slot filled in an earlier engine loop (tests build one per case) or by a destroyed object is empty.
    private static bool IsLive(T? candidate)
    {
        if (candidate is not { IsDestroyed: false }) return false;
        var loop = EngineLoop.Current;
        if (loop == null) return false;
        var root = candidate.Owner.Root;
        foreach (var r in loop.Scenes.Roots)
            if (ReferenceEquals(r, root)) return true;
        return false;
    }
}
