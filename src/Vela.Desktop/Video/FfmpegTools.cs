/*
 * Locates the two programs that probing and decoding start, and yields them only as a pair. A
 * configured path settles the matter alone; otherwise each program is searched for separately
 * along PATH. Files are only checked for existence, not run.
 */
namespace Vela.Desktop.Video;

/// <summary>Where the ffmpeg and ffprobe programs are: $VELA_FFMPEG (the ffmpeg program, ffprobe beside it), else PATH.</summary>
public sealed record FfmpegTools(string Ffmpeg, string Ffprobe)
{
    public const string InstallLine = "sudo apt-get install -y ffmpeg";

    /// <summary>The installed tools, or null when either is missing.</summary>
    public static FfmpegTools? Find(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var configured = environment("VELA_FFMPEG");
        // Once the variable is set, a wrong path gives null; PATH is not tried as a fallback.
        if (!string.IsNullOrEmpty(configured))
        {
            // For example, /opt/ff/bin/ffmpeg needs /opt/ff/bin/ffprobe.
            var probe = Path.Combine(Path.GetDirectoryName(configured) ?? ".", "ffprobe");
            return File.Exists(configured) && File.Exists(probe) ? new FfmpegTools(configured, probe) : null;
        }
        var path = environment("PATH") ?? "";
        var ffmpeg = OnPath(path, "ffmpeg");
        var ffprobe = OnPath(path, "ffprobe");
        return ffmpeg != null && ffprobe != null ? new FfmpegTools(ffmpeg, ffprobe) : null;
    }

    /// <summary>
    /// The first directory holding the name wins.
    /// </summary>
    private static string? OnPath(string path, string name)
    {
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
