using Vela.App.Platform;

namespace Vela.App;

/// <summary>
/// The app's settings store. The host installs the file-backed store at start; until then
/// (and in tests) values live in memory only.
/// </summary>
public static class PlayerPrefs
{
    private static IPlayerPrefs _store = new MemoryPlayerPrefs();

    public static IPlayerPrefs Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
}
