using System.Diagnostics;
using Raylib_cs;

namespace Vela.Desktop.Video;

/// <summary>
/// A clip's sound: decoded whole by ffmpeg to 16-bit stereo on a thread (a splash clip lasts seconds), then fed
/// to a Raylib audio stream from the main thread as its buffers empty.
/// </summary>
public sealed class ClipAudio : IDisposable
{
    public const int SampleRate = 44100;
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * 2;

    /// <summary>Frames per stream buffer: about 93 ms, refilled well within the window's poll interval.</summary>
    private const int BufferFrames = 4096;

    private readonly Task<byte[]> _pcm;
    private readonly Process? _process;
    private AudioStream _stream;
    private bool _loaded;
    private readonly byte[] _chunk = new byte[BufferFrames * BytesPerFrame];
    private int _position;

    public ClipAudio(FfmpegTools tools, string file)
    {
        var start = new ProcessStartInfo(tools.Ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", file, "-map", "0:a:0", "-vn", "-f", "s16le", "-ac", "2", "-ar", $"{SampleRate}", "pipe:1" })
            start.ArgumentList.Add(a);
        try { _process = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception) { _process = null; }
        var output = _process?.StandardOutput.BaseStream;
        if (_process != null)
        {
            // Its complaints are drained, never shown: a clip whose sound fails still plays its pictures.
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
        }
        _pcm = Task.Run(() =>
        {
            if (output == null) return Array.Empty<byte>();
            using var memory = new MemoryStream();
            // Cut off by a stop: whatever was read is not played anyway.
            try { output.CopyTo(memory); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
            return memory.ToArray();
        });
    }

    /// <summary>Main thread, every frame while the clip plays: starts the stream once sound is decoded and tops up its buffers.</summary>
    public unsafe void Pump()
    {
        if (!_pcm.IsCompleted) return;
        var pcm = _pcm.Result;
        if (!_loaded)
        {
            if (pcm.Length == 0) return;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 16, Channels);
            _loaded = true;
            Fill(pcm);
            Fill(pcm);
            Raylib.PlayAudioStream(_stream);
            return;
        }
        while (_position < pcm.Length && Raylib.IsAudioStreamProcessed(_stream)) Fill(pcm);
    }

    private unsafe void Fill(byte[] pcm)
    {
        var chunk = _chunk;
        var count = Math.Min(chunk.Length, pcm.Length - _position);
        if (count > 0) Buffer.BlockCopy(pcm, _position, chunk, 0, count);
        _position += chunk.Length;
        fixed (byte* p = chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
    }

    /// <summary>Main thread.</summary>
    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _loaded = false;
        }
        try
        {
            if (_process is { HasExited: false }) _process.Kill();
            _process?.WaitForExit(1000);
        }
        catch (InvalidOperationException) { }
        _process?.Dispose();
    }
}
