using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Video;

/// <summary>
/// A clip file read by ffprobe in the background from the moment it is opened (the splash lists it while an
/// earlier item plays). An unreadable clip has no frames and is reported once; one whose decoding ends before
/// its header said has only the frames decoded.
/// </summary>
public sealed class FfmpegClip : IVideoClip
{
    private readonly Task<ClipInfo?> _info;
    private long _decodedEnd = long.MaxValue;
    private int _reported;

    public FfmpegClip(FfmpegTools tools, string file)
    {
        File = file;
        _info = Task.Run(() =>
        {
            var (info, error) = ClipProbe.Read(tools, file);
            if (info == null) Report($"video: clip {Path.GetFileName(file)} cannot be played ({error}); skipped");
            return info;
        });
    }

    public string File { get; }

    /// <summary>The header's figures, waiting for the probe if it still runs; null when unreadable.</summary>
    public ClipInfo? Info => _info.GetAwaiter().GetResult();

    public int Width => Info?.Width ?? 0;
    public int Height => Info?.Height ?? 0;
    public double FrameRate => Info?.FrameRate ?? 0;
    public bool HasAudio => Info?.HasAudio ?? false;

    public long FrameCount => Math.Min(Info?.FrameCount ?? 0, Interlocked.Read(ref _decodedEnd));

    /// <summary>Decoding stopped after <paramref name="frames"/> frames: fewer than the header said means a damaged file.</summary>
    internal void DecodingEnded(long frames, string? error)
    {
        var header = Info?.FrameCount ?? 0;
        if (frames >= header) return;
        Interlocked.Exchange(ref _decodedEnd, Math.Max(0, frames));
        Report($"video: clip {Path.GetFileName(File)} ended after {frames} of {header} frames{(error != null ? $" ({error})" : "")}");
    }

    private void Report(string line)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0) Log.Warning(line);
    }
}

/// <summary>Opens clips with the installed ffmpeg.</summary>
public sealed class FfmpegClipSource(FfmpegTools tools) : IVideoClipSource
{
    public IVideoClip Open(string file) => new FfmpegClip(tools, file);
}
