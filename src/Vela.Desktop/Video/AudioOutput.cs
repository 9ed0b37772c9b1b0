using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Video;

/// <summary>The window's audio device, opened once on the main thread; without one, clips play silent (said once).</summary>
public sealed class AudioOutput
{
    private bool _opened;

    public bool Available { get; private set; }

    /// <summary>Main thread, once the window is open.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available) Log.Info("audio: no audio device; clips play without sound");
    }

    /// <summary>Main thread, after every stream is unloaded.</summary>
    public void Close()
    {
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }
}
