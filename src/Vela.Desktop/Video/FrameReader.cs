using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Vela.Desktop.Video;

/// <summary>One decoded picture: its index in the clip and its RGB pixels (a pooled buffer of the reader).</summary>
public sealed class VideoFrame(long index, byte[] pixels)
{
    public long Index { get; } = index;
    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Decodes a clip's pictures with an ffmpeg process writing raw RGB frames to a pipe, read on a thread of its
/// own a few frames ahead of the player; the main thread only takes finished frames. Disposing kills the process.
/// </summary>
public sealed class FrameReader : IDisposable
{
    /// <summary>Frames decoded ahead: enough to ride out a slow frame, few enough to keep memory small.</summary>
    public const int Ahead = 4;

    private readonly ConcurrentQueue<VideoFrame> _ready = new();
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly SemaphoreSlim _slots = new(Ahead, Ahead);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Process? _process;
    private readonly Thread? _thread;
    private readonly int _frameBytes;
    private readonly long _firstFrame;
    private string? _error;
    private long _decoded;
    private volatile bool _finished;

    public FrameReader(FfmpegTools tools, string file, int width, int height, double frameRate, long firstFrame = 0)
    {
        _frameBytes = width * height * 3;
        _firstFrame = firstFrame;
        var start = new ProcessStartInfo(tools.Ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (firstFrame > 0) args.AddRange(["-ss", (firstFrame / frameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        // One output picture per decoded picture, at the clip's own size, so indices are the clip's frame numbers.
        args.AddRange(["-i", file, "-map", "0:v:0", "-an", "-sn", "-fps_mode", "passthrough",
            "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"]);
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            _error = e.Message;
        }
        if (_process == null)
        {
            _finished = true;
            return;
        }
        _process.StandardInput.Close();
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) _error ??= e.Data.Trim(); };
        _process.BeginErrorReadLine();
        _thread = new Thread(ReadAll) { IsBackground = true, Name = "clip frames" };
        _thread.Start();
    }

    /// <summary>Frames read off the pipe so far.</summary>
    public long Decoded => Interlocked.Read(ref _decoded);

    /// <summary>The decoder has stopped (end of clip, damage or disposal); frames already read may still wait.</summary>
    public bool Finished => _finished;

    /// <summary>Every frame has been read and taken.</summary>
    public bool Drained => _finished && _ready.IsEmpty;

    /// <summary>ffmpeg's first complaint, if any.</summary>
    public string? Error => _error;

    /// <summary>The next frame if it is at or before <paramref name="index"/>; it must go back with <see cref="Return"/>.</summary>
    public VideoFrame? TakeUpTo(long index)
    {
        if (!_ready.TryPeek(out var next) || next.Index > index) return null;
        _ready.TryDequeue(out next);
        return next;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the next frame (tests and the bench read frames one by one).</summary>
    public VideoFrame? TakeNext(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (_ready.TryDequeue(out var frame)) return frame;
            if (_finished && _ready.IsEmpty || clock.Elapsed > timeout) return null;
            Thread.Sleep(1);
        }
    }

    public void Return(VideoFrame frame)
    {
        _free.Add(frame.Pixels);
        try { _slots.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    private void ReadAll()
    {
        var stream = _process!.StandardOutput.BaseStream;
        var index = _firstFrame;
        try
        {
            while (true)
            {
                _slots.Wait(_cancel.Token);
                var buffer = _free.TryTake(out var b) ? b : new byte[_frameBytes];
                if (!Fill(stream, buffer)) break;
                _ready.Enqueue(new VideoFrame(index++, buffer));
                Interlocked.Increment(ref _decoded);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { _error ??= e.Message; }
        catch (ObjectDisposedException) { }
        finally
        {
            // The exit and its last complaint are known before Finished is seen.
            try { _process.WaitForExit(2000); } catch (InvalidOperationException) { }
            _finished = true;
        }
    }

    /// <summary>A whole frame, or false at the end of the pipe (a partial last frame is dropped).</summary>
    private bool Fill(Stream stream, byte[] buffer)
    {
        var filled = 0;
        while (filled < _frameBytes)
        {
            var n = stream.Read(buffer, filled, _frameBytes - filled);
            if (n <= 0) return false;
            filled += n;
        }
        return true;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        if (_process != null)
        {
            try { if (!_process.HasExited) _process.Kill(); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
            _process.WaitForExit(2000);
        }
        _thread?.Join(2000);
        _finished = true;
        _process?.Dispose();
        _cancel.Dispose();
        _slots.Dispose();
    }
}
