namespace Vela.App;

/// <summary>Writes files that only their owner may read (settings and secrets).</summary>
internal static class PrivateFile
{
    /// <summary>Creates <paramref name="path"/> (which must not exist) with mode 0600, writes it and flushes it to disk.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
