namespace Vela.App.Platform;

/// <summary>
/// The persistent key-value settings store: text and 32-bit integer values under text keys.
/// Writes are visible at once; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPlayerPrefs
{
    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is missing or holds text.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetString(string key, string value);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>Removes a key; a missing key is no error.</summary>
    void DeleteKey(string key);

    void DeleteAll();
    void Save();
}
