using System.Runtime.InteropServices;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// The two generations of the settings file on disk: the current one and the one saved before it.
/// </summary>
/// <remarks>
/// A save runs two replacements, each a flushed temp file renamed over its name, so a kill at any instant leaves
/// both names holding whole files: first the previous name gets the last good contents (the old current one),
/// then the current name gets the new contents. Nothing is ever written in place, and the current name always
/// holds the newest file. The previous generation is a copy of its own rather than a hard link to the current
/// file: a link would share one file between both names until the next save finished, so damage to that file
/// would take both generations at once. Alternating two files with a sequence number would survive kills as
/// well, but then the newest file has no fixed name and every reader has to compare the two.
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

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new current file, after <paramref name="previous"/> (the contents
    /// of the current file, known to be whole) became the previous generation; null leaves that one as it is.
    /// </summary>
    public void Save(byte[] bytes, byte[]? previous)
    {
        if (previous != null) KeepAsPrevious(previous);
        Replace(CurrentPath, bytes);
        SyncDirectory(Directory);
    }

    // The new contents matter more than an extra copy of the old: when this fails the save goes on and the
    // previous generation stays one older (still a whole file).
    private void KeepAsPrevious(byte[] previous)
    {
        try
        {
            Replace(PreviousPath, previous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: keeping the previous generation {PreviousPath} failed ({e.GetType().Name}); saving anyway");
        }
    }

    private void Replace(string path, byte[] bytes)
    {
        var temp = $"{CurrentPath}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            PrivateFile.WriteNew(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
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

    // The renames themselves are durable only once the folder's entries reach the disk.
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
