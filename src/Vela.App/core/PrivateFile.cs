using System.Runtime.InteropServices;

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
    /// Creates the folder (and missing parents) with mode 0700, or narrows an existing one to 0700: an older
    /// build made them readable by every local user.
    /// </summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerOnlyFolder);
        if ((File.GetUnixFileMode(path) & ~OwnerOnlyFolder) != 0) File.SetUnixFileMode(path, OwnerOnlyFolder);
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
