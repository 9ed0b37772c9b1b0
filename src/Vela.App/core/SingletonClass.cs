namespace Vela.App;

/// <summary>One process-wide instance of a plain class, created on first use.</summary>
public abstract class SingletonClass<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance so the next use builds a fresh one (tests start from initial values).</summary>
    internal static void ResetForTests() => _instance = null;
}
