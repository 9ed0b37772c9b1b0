using System.Runtime.InteropServices;
using System.Text.Json;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The settings store of one install, kept in one JSON file. A save writes a new file beside the
/// old one, flushes it to disk and renames it over the old one, so a crash or kill at any moment
/// leaves either the previous or the new contents, never a mix. A file that cannot be read is set
/// aside (renamed with a ".corrupt-…" suffix), reported, and the store starts empty.
/// </summary>
public sealed class FilePlayerPrefs : MemoryPlayerPrefs
{
    public const string FileName = "settings.json";
    private const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";

    private FilePlayerPrefs(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Where a corrupt file was moved to at open, or null when the file was fine or absent.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the file found at open was set aside, or null.</summary>
    public string? LoadProblem { get; private set; }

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
            prefs.RemoveLeftoverTempFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The app still runs; its settings then last for this run only, and each save says why.
            prefs.LoadProblem = $"the folder {dataDirectory} cannot be used ({e.GetType().Name})";
            Log.Error($"settings: {prefs.LoadProblem}");
            return prefs;
        }
        prefs.Load();
        return prefs;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.GetType().Name})");
            return;
        }

        if (TryParse(bytes, _values, out var problem)) return;
        _values.Clear();
        SetAside(problem);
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

    private void SetAside(string problem)
    {
        LoadProblem = problem;
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            SetAsidePath = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: the next save replaces it, which is still better than not starting.
        }
        Log.Error($"settings: {FilePath} {problem}; set aside as {SetAsidePath ?? "(not moved)"}, starting with empty settings");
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
        var temp = $"{FilePath}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            PrivateFile.WriteNew(temp, bytes);
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error($"settings: saving {FilePath} failed ({e.GetType().Name}: {e.Message}); the previous file is kept");
        }
    }

    private void RemoveLeftoverTempFiles()
    {
        var directory = Path.GetDirectoryName(FilePath)!;
        foreach (var leftover in Directory.EnumerateFiles(directory, FileName + TempMarker + "*")) TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename itself is durable only once the folder's entry reaches the disk.
    private static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var fd = PosixOpen(directory, 0 /* O_RDONLY */);
        if (fd < 0) return;
        PosixFsync(fd);
        PosixClose(fd);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int PosixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int PosixFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int PosixClose(int fd);
}
