using System.Runtime.InteropServices;
using Vela.Engine;

namespace Vela.App;

/// <summary>Writes files and folders that only their owner may read (settings, secrets, the push device, the browser's profile).</summary>
public static class PrivateFile
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="path"/> (which must not exist) with mode 0600, writes it and flushes it to disk.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Creates the folder (and its missing parents) with mode 0700, or narrows an existing one to 0700: an older
    /// build made them readable by every local user. A shared folder (sticky, like /tmp) is left as it is.
    /// </summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // Parents it makes are private too (the mode given to CreateDirectory reaches only the last one).
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); dir != null && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)) missing.Push(dir);
        foreach (var dir in missing) Directory.CreateDirectory(dir, OwnerOnlyFolder);
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnlyFolder) == 0 || mode.HasFlag(UnixFileMode.StickyBit)) return;
        try { File.SetUnixFileMode(path, OwnerOnlyFolder); }
        catch (UnauthorizedAccessException)
        {
            // Another user's folder: what the app writes into it is still its own (0600, 0700).
            Log.Warning($"{path} is not this user's; it stays open to others");
        }
    }

    /// <summary>Mode 0600 for a file another program wrote with its default mode; nothing when it is absent.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Everything the process creates from now on without an explicit mode (the embedded server's database, the
    /// browser's profile files, screenshots) is its owner's alone: mode 0600 files, 0700 folders.
    /// </summary>
    public static void OwnerOnlyByDefault()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = umask(0b000_111_111);
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);
}
