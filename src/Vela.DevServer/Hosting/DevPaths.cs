namespace Vela.DevServer.Hosting;

/// <summary>Default folders, resolved the same way as the app resolves them.</summary>
public static class DevPaths
{
    public static string ConfigDir(string? given)
    {
        // A relative path is resolved against the current directory here, so a later change of
        // directory doesn't move it.
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        var fromEnv = Environment.GetEnvironmentVariable("VELA_CONFIG_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "vela");
        return Path.Combine(Home(), ".config", "vela");
    }

    public static string DataDir(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        var fromEnv = Environment.GetEnvironmentVariable("VELA_DEV_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "vela", "devserver");
        return Path.Combine(Home(), ".local", "share", "vela", "devserver");
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Creates a folder readable by its owner only, or narrows one an older build left open to others (not a shared one).</summary>
    public static void EnsurePrivateDir(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(dir, ownerOnly);
        var mode = File.GetUnixFileMode(dir);
        // A shared folder (sticky, like /tmp) is not ours to close.
        if ((mode & ~ownerOnly) != 0 && !mode.HasFlag(UnixFileMode.StickyBit)) File.SetUnixFileMode(dir, ownerOnly);
    }

    /// <summary>Writes a new file with mode 0600; returns false when it already exists.</summary>
    public static bool TryCreatePrivateFile(string path, byte[] content)
    {
        // Written aside and moved in without overwriting: two processes starting together never see the
        // other's file half written, and the first one to finish wins for both.
        var temp = $"{path}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
