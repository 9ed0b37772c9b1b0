using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Video;

/// <summary>
/// The desktop video player: ffmpeg decodes a clip's pictures off the main thread (<see cref="FrameReader"/>);
/// once per engine frame the main thread takes the newest picture due at the clip's frame rate and uploads it
/// into one texture. The clip's clock starts with its first picture, so the decoder's start-up costs no frames.
/// Sound, when the clip has some and the window has an audio device, starts with that picture too.
/// </summary>
public sealed class DesktopVideoPlayer : IVideoPlayer, IDisposable
{
    private readonly EngineLoop _loop;
    private readonly FfmpegTools _tools;
    private readonly Func<IRenderer?> _renderer;
    private readonly AudioOutput? _audioOutput;
    private IVideoClip? _clip;
    private FrameReader? _reader;
    private ClipAudio? _audio;
    private StepHandle? _tick;
    private ITexture? _texture;
    private long _frame;
    private long _startFrame;
    private double _clipTime;
    private bool _started;
    private long _firstShownAt, _lastShownAt;
    private string _playingName = "";
    private double _playingRate;

    public DesktopVideoPlayer(EngineLoop loop, FfmpegTools tools, Func<IRenderer?> renderer, AudioOutput? audioOutput = null)
    {
        _loop = loop;
        _tools = tools;
        _renderer = renderer;
        _audioOutput = audioOutput;
    }

    public IVideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
            _frame = _startFrame = 0;
        }
    }

    public long Frame
    {
        get => _frame;
        set
        {
            var playing = IsPlaying;
            Stop();
            _frame = _startFrame = Math.Max(0, value);
            if (playing) Play();
        }
    }

    public ITexture? Texture => _texture;

    public bool IsPlaying => _tick is { IsRunning: true };

    /// <summary>Pictures uploaded since the last <see cref="Play"/> (the bench compares them with the frame rate).</summary>
    public long FramesShown { get; private set; }

    /// <summary>Main-thread time spent taking and uploading pictures since the last <see cref="Play"/>.</summary>
    public TimeSpan MainThreadTime { get; private set; }

    /// <summary>Wall time from the first picture shown to the last, since the last <see cref="Play"/>.</summary>
    public TimeSpan ShownSpan => _firstShownAt == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(_firstShownAt, _lastShownAt);

    public void Play()
    {
        if (IsPlaying || _clip is not FfmpegClip clip) return;
        var info = clip.Info;
        if (info == null || _startFrame >= clip.FrameCount) return;
        _reader = new FrameReader(_tools, clip.File, info.Width, info.Height, info.FrameRate, _startFrame);
        if (info.HasAudio && _startFrame == 0 && _audioOutput is { Available: true }) _audio = new ClipAudio(_tools, clip.File);
        _clipTime = 0;
        _started = false;
        FramesShown = 0;
        MainThreadTime = TimeSpan.Zero;
        _firstShownAt = _lastShownAt = 0;
        _playingName = Path.GetFileName(clip.File);
        _playingRate = info.FrameRate;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"video: playing {_playingName} ({info.Width}x{info.Height}, {clip.FrameCount} frames at {info.FrameRate:0.##} fps, {(_audio != null ? "with sound" : "silent")})"));
        _tick = _loop.Steps.Start(Tick(clip, info.FrameRate, _reader));
    }

    public void Stop()
    {
        if (IsPlaying) LogPlayback("stopped");
        _tick?.Stop();
        _tick = null;
        _reader?.Dispose();
        _reader = null;
        _audio?.Dispose();
        _audio = null;
    }

    private IEnumerator Tick(FfmpegClip clip, double frameRate, FrameReader reader)
    {
        while (true)
        {
            // A clip listed first may start before the window is open: its clock waits for somewhere to draw.
            if (_renderer() == null)
            {
                yield return null;
                continue;
            }
            var began = Stopwatch.GetTimestamp();
            if (_started) _clipTime += _loop.Clock.DeltaTime;
            var due = _startFrame + (long)Math.Floor(_clipTime * frameRate + 1e-6);
            VideoFrame? newest = null;
            while (reader.TakeUpTo(due) is { } frame)
            {
                if (newest != null) reader.Return(newest);
                newest = frame;
            }
            if (newest != null)
            {
                Show(newest);
                reader.Return(newest);
                if (!_started)
                {
                    // The clock starts with the first picture on screen; later pictures are due from here.
                    _started = true;
                    _clipTime = (newest.Index - _startFrame) / frameRate;
                }
            }
            if (_started) _audio?.Pump();
            MainThreadTime += Stopwatch.GetElapsedTime(began);
            if (reader.Drained)
            {
                var end = _startFrame + reader.Decoded;
                clip.DecodingEnded(end, reader.Error);
                // A clip cut short ends on its last decoded picture, so the frame test sees its end.
                if (end > 0) _frame = Math.Max(_frame, end - 1);
                LogPlayback("ended");
                yield break;
            }
            yield return null;
        }
    }

    private void Show(VideoFrame frame)
    {
        _frame = frame.Index;
        FramesShown++;
        _lastShownAt = Stopwatch.GetTimestamp();
        if (_firstShownAt == 0) _firstShownAt = _lastShownAt;
        var renderer = _renderer();
        if (renderer == null || _clip == null) return;
        if (_texture == null || _texture.Width != _clip.Width || _texture.Height != _clip.Height)
        {
            if (_texture != null) renderer.ReleaseTexture(_texture);
            _texture = renderer.CreateTexture(_clip.Width, _clip.Height, PixelFormat.Rgb24);
        }
        renderer.UpdateTexture(_texture, frame.Pixels);
        _loop.RequestRedraw();
    }

    /// <summary>One line per playback with what it achieved (the splash bench reads it).</summary>
    private void LogPlayback(string how)
    {
        var seconds = ShownSpan.TotalSeconds;
        var rate = FramesShown > 1 && seconds > 0 ? (FramesShown - 1) / seconds : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"video: {_playingName} {how} at frame {_frame}: {FramesShown} frames shown in {seconds:0.000} s ({rate:0.00} fps of {_playingRate:0.##}), {MainThreadTime.TotalMilliseconds / Math.Max(1, FramesShown):0.000} ms main-thread time per frame"));
    }

    public void Dispose()
    {
        Stop();
        var renderer = _renderer();
        if (_texture != null && renderer != null) renderer.ReleaseTexture(_texture);
        _texture = null;
    }
}
