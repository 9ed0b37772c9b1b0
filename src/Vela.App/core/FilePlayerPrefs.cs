using System.Text.Json;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The settings store of one install, kept in one JSON file with the generation saved before it beside it
/// (see <see cref="SettingsGenerations"/>): a kill at any moment leaves whole files only. At open the store
/// starts from the current file; a current file that cannot be read is set aside (renamed with a
/// ".corrupt-…" suffix) and the store starts from the previous generation, writing it back as the current
/// one. Only when no generation reads does it start empty, and then it says so once
/// (<see cref="TakeLossNotice"/>).
/// </summary>
public sealed class FilePlayerPrefs : MemoryPlayerPrefs, ISettingsLossReport
{
    public const string FileName = "settings.json";
    public const string PreviousFileName = FileName + SettingsGenerations.PreviousSuffix;
    private const int FormatVersion = 1;

    private readonly SettingsGenerations _files;
    // The contents of the current file when known to be whole (read at open or written by this store): they
    // become the previous generation at the next save. Null otherwise, so a damaged current file that could not
    // be moved aside never pushes out the good generation it is being rebuilt from.
    private byte[]? _currentGoodBytes;
    private bool _lossNoticeTaken;

    private FilePlayerPrefs(string path)
    {
        FilePath = path;
        _files = new SettingsGenerations(path);
    }

    public string FilePath { get; }

    public string PreviousFilePath => _files.PreviousPath;

    /// <summary>What the store started from at open.</summary>
    public SettingsOrigin Origin { get; private set; } = SettingsOrigin.Fresh;

    /// <summary>Where a corrupt current file was moved to at open, or null when it was fine, absent or could not be moved.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Where a corrupt previous generation was moved to at open, or null.</summary>
    public string? PreviousSetAsidePath { get; private set; }

    /// <summary>Why the file found at open was set aside (or the folder could not be used), or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>True when saved settings existed but none could be read, so the store started empty.</summary>
    public bool StartedEmptyAfterDamage => Origin == SettingsOrigin.EmptyAfterDamage;

    /// <summary>True once, and only when the store started empty after damage: the app tells the user then.</summary>
    public bool TakeLossNotice()
    {
        if (!StartedEmptyAfterDamage || _lossNoticeTaken) return false;
        _lossNoticeTaken = true;
        return true;
    }

    /// <summary>The settings folder of this user: $XDG_DATA_HOME/vela, else ~/.local/share/vela.</summary>
    public static string DefaultDataDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vela");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "vela");
    }

    /// <summary>Opens (or starts) the store in <paramref name="dataDirectory"/>; never throws for a bad file.</summary>
    public static FilePlayerPrefs Open(string dataDirectory)
    {
        var prefs = new FilePlayerPrefs(Path.Combine(Path.GetFullPath(dataDirectory), FileName));
        try
        {
            PrivateFile.EnsureFolder(dataDirectory);
            prefs._files.RemoveLeftovers();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The app still runs; its settings then last for this run only, and each save says why.
            prefs.LoadProblem = $"the folder {dataDirectory} cannot be used ({e.GetType().Name})";
            prefs.Origin = SettingsOrigin.MemoryOnly;
            Log.Error($"settings: {prefs.LoadProblem}");
            return prefs;
        }
        prefs.Load();
        return prefs;
    }

    private void Load()
    {
        var current = ReadGeneration(FilePath, out var currentBytes, out var currentProblem);
        if (current == ReadResult.Good)
        {
            Origin = SettingsOrigin.CurrentFile;
            _currentGoodBytes = currentBytes;
            return;
        }
        if (current == ReadResult.Damaged)
        {
            LoadProblem = currentProblem;
            SetAsidePath = SettingsGenerations.SetAside(FilePath);
            Log.Error($"settings: {FilePath} {currentProblem}; set aside as {SetAsidePath ?? "(not moved)"}");
        }

        var previous = ReadGeneration(PreviousFilePath, out _, out var previousProblem);
        if (previous == ReadResult.Good)
        {
            Origin = SettingsOrigin.PreviousGeneration;
            Log.Warning($"settings: starting from the previous generation {PreviousFilePath} and writing it back as the current file");
            Persist();
            return;
        }
        if (previous == ReadResult.Damaged)
        {
            LoadProblem ??= previousProblem;
            PreviousSetAsidePath = SettingsGenerations.SetAside(PreviousFilePath);
            Log.Error($"settings: {PreviousFilePath} {previousProblem}; set aside as {PreviousSetAsidePath ?? "(not moved)"}");
        }

        if (current == ReadResult.Missing && previous == ReadResult.Missing) return; // a fresh install
        Origin = SettingsOrigin.EmptyAfterDamage;
        Log.Error("settings: no saved generation could be read; starting with empty settings");
    }

    private enum ReadResult { Missing, Good, Damaged }

    // Reads one generation into the values; a damaged one leaves them empty.
    private ReadResult ReadGeneration(string path, out byte[] bytes, out string problem)
    {
        problem = "";
        bytes = [];
        try
        {
            if (!File.Exists(path)) return ReadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.GetType().Name})";
            return ReadResult.Damaged;
        }
        if (TryParse(bytes, _values, out problem)) return ReadResult.Good;
        _values.Clear();
        return ReadResult.Damaged;
    }

    /// <summary>Reads a saved file into <paramref name="values"/>; false with a reason when it is not one.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, object> values, out string problem)
    {
        problem = "";
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number ||
                format.GetInt32() != FormatVersion)
            {
                problem = "unknown format";
                return false;
            }

            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) { problem = "strings is not an object"; return false; }
                foreach (var entry in strings.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.String) { problem = "a text value is not text"; return false; }
                    values[entry.Name] = entry.Value.GetString()!;
                }
            }

            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) { problem = "ints is not an object"; return false; }
                foreach (var entry in ints.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var number))
                    {
                        problem = "an integer value is not a 32-bit integer";
                        return false;
                    }
                    values[entry.Name] = number;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = "not readable JSON";
            return false;
        }
    }

    internal byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("strings");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (value is string text) writer.WriteString(key, text);
            writer.WriteEndObject();
            writer.WriteStartObject("ints");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (value is int number) writer.WriteNumber(key, number);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private protected override void Persist()
    {
        var bytes = Serialize();
        try
        {
            _files.Save(bytes, previous: _currentGoodBytes);
            _currentGoodBytes = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: saving {FilePath} failed ({e.GetType().Name}: {e.Message}); the previous file is kept");
        }
    }
}
