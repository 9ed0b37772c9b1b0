using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Video;

/// <summary>The window's audio device, opened once on the main thread; without one, clips play silent (said once).</summary>
public sealed class AudioOutput(Func<bool>? deviceLikely = null)
{
    private readonly Func<bool> _deviceLikely = deviceLikely ?? DeviceLikely;
    private bool _opened;

    public bool Available { get; private set; }

    /// <summary>Main thread, once the window is open.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        // Probing for a device where there is none fills stderr with the sound library's complaints.
        if (_deviceLikely())
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        if (!Available) Log.Info("audio: no audio device; clips play without sound");
    }

    /// <summary>A sound server's socket or a sound card is there.</summary>
    public static bool DeviceLikely()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Main thread, after every stream is unloaded.</summary>
    public void Close()
    {
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }
}
