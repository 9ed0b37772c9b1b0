using Vela.Engine;

namespace Vela.App;

/// <summary>
/// One instance per process of a component that lives on a scene object. A scene may carry its own copy:
/// while a kept instance exists, the copy removes itself when it starts.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? _instance;

    /// <summary>Set on the scene object in the scene data: survive scene loads.</summary>
    public bool keepAcrossScenes { get; set; }

    public static T? Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = EngineLoop.Current?.Scenes.FindFirst<T>();
            if (_instance == null) Log.Error($"{typeof(T).Name}: no instance in the loaded scenes");
            return _instance;
        }
    }

    /// <summary>True when an instance exists, without logging when it does not.</summary>
    public static bool HasInstance =>
        _instance is { IsDestroyed: false } || EngineLoop.Current?.Scenes.FindFirst<T>() != null;

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            var holder = Instance;
            Log.Info($"{typeof(T).Name}: removing the copy on '{Owner.Path}', '{holder?.Owner.Path}' holds the slot");
            Owner.RemoveComponent(this);
            return;
        }

        if (keepAcrossScenes) Owner.KeepAcrossScenes = true;
        OnSingletonAwake();
    }

    /// <summary>The start hook of the one live instance.</summary>
    protected virtual void OnSingletonAwake() { }

    internal static void ResetForTests() => _instance = null;
}
