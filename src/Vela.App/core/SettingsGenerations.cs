using System.Runtime.InteropServices;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The two generations of the settings file on disk: the current one and the one saved before it.
/// </summary>
/// <remarks>
/// A save runs three steps, each atomic on its own, so a kill at any instant leaves both names holding whole
/// files: (1) the new contents go to a fresh temp file, flushed; (2) the current file gets a second name (a
/// hard link under a temp name) that is then renamed over the previous generation, so the previous name
/// switches in one step from the older good file to the current good one; (3) the temp file is renamed over
/// the current name. Nothing is ever written in place, so both names always point at complete files, and the
/// current name always holds the newest one. Alternating two files with a sequence number would survive kills
/// as well, but then the newest file has no fixed name and every reader has to compare the two.
/// </remarks>
internal sealed class SettingsGenerations
{
    public const string PreviousSuffix = ".prev";
    public const string TempMarker = ".tmp-";

    public SettingsGenerations(string currentPath)
    {
        CurrentPath = currentPath;
        PreviousPath = currentPath + PreviousSuffix;
        Directory = Path.GetDirectoryName(currentPath)!;
    }

    public string CurrentPath { get; }
    public string PreviousPath { get; }
    public string Directory { get; }

    /// <summary>A temp name beside the current file that no other save uses; removed at open when left over.</summary>
    public string NewTempPath() => $"{CurrentPath}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";

    /// <summary>Writes <paramref name="bytes"/> as the new current file; the current one becomes the previous generation when <paramref name="keepCurrent"/>.</summary>
    public void Save(byte[] bytes, bool keepCurrent)
    {
        var temp = NewTempPath();
        try
        {
            PrivateFile.WriteNew(temp, bytes);
            if (keepCurrent && File.Exists(CurrentPath)) KeepCurrentAsPrevious();
            File.Move(temp, CurrentPath, overwrite: true);
            SyncDirectory(Directory);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // The new contents matter more than an extra copy of the old: when this fails the save goes on and the
    // previous generation stays one older (still a whole file).
    private void KeepCurrentAsPrevious()
    {
        var second = NewTempPath();
        try
        {
            if (!TryHardLink(CurrentPath, second))
            {
                // A file system without hard links: a flushed copy serves, at the cost of writing it again.
                PrivateFile.WriteNew(second, File.ReadAllBytes(CurrentPath));
            }
            File.Move(second, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(second);
            Log.Warning($"settings: keeping {CurrentPath} as the previous generation failed ({e.GetType().Name}); saving anyway");
        }
    }

    /// <summary>Removes temp files of saves that were killed before they finished.</summary>
    public void RemoveLeftovers()
    {
        foreach (var leftover in System.IO.Directory.EnumerateFiles(Directory, Path.GetFileName(CurrentPath) + TempMarker + "*"))
            TryDelete(leftover);
    }

    /// <summary>Moves a damaged file out of the way under a ".corrupt-…" name; null when it could not be moved.</summary>
    public static string? SetAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool TryHardLink(string existing, string link)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        return PosixLink(existing, link) == 0;
    }

    // The renames themselves are durable only once the folder's entries reach the disk.
    private static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var fd = PosixOpen(directory, 0 /* O_RDONLY */);
        if (fd < 0) return;
        PosixFsync(fd);
        PosixClose(fd);
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int PosixLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int PosixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int PosixFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int PosixClose(int fd);
}
