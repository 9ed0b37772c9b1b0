using Vela.App.Platform;

namespace Vela.App;

/// <summary>A settings store that lives in memory only; the base of the file-backed one.</summary>
public class MemoryPlayerPrefs : IPlayerPrefs
{
    // A key holds either a text or an integer; reading it as the other type gives the default.
    private protected readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>How often <see cref="Save"/> ran; lets tests see that a writer saved.</summary>
    public int SaveCount { get; private set; }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? "";
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Save()
    {
        SaveCount++;
        Persist();
    }

    /// <summary>Writes the values to durable storage; nothing to do in memory.</summary>
    private protected virtual void Persist() { }
}
