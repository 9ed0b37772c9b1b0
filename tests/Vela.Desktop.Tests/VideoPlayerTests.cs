/*
 * Plays the repository's opening clip, and damaged or missing variants, through the ffmpeg-backed
 * probe, frame reader, clip source and player, and checks frame numbers, pixels, texture uploads
 * and log lines. Decoding runs in real time while the engine loop is stepped by hand, so tests
 * sleep between steps to let the decoder keep ahead. UploadRecorder takes the window renderer's
 * place and keeps a copy of each uploaded picture. The log sink is shared by the process: the
 * constructor installs a filter on a per-test tag and Dispose puts the old sink back, so a clip's
 * lines are seen only if its file name carries the tag.
 */
using Vela.App.Platform;
using Vela.Desktop.Video;
using Vela.Engine;

namespace Vela.Desktop.Tests;

/// <summary>Frames a test renderer was given: how many, and the last picture's pixels.</summary>
internal sealed class UploadRecorder : IRenderer
{
    /// <summary>
    /// Lets tests prove that one texture is reused for all pictures: it must stay at 1 across
    /// frames and replays.
    /// </summary>
    public int Created { get; private set; }
    public List<byte[]> Uploads { get; } = [];

    public ITexture CreateTexture(int width, int height, PixelFormat format)
    {
        Created++;
        return new FakeTexture(width, height);
    }

    /// <summary>
    /// The span is valid only during the call, so the pixels are copied for comparison later.
    /// </summary>
    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> pixels) => Uploads.Add(pixels.ToArray());
    public void ReleaseTexture(ITexture texture) { }
    public void FillRect(RectF rect, Color color) { }
    public void FillQuad(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, System.Numerics.Vector2 d, Color color) { }
    public void DrawTexture(ITexture texture, RectF source, System.Numerics.Matrix3x2 destination, RectF localRect, Color tint) { }
    public void DrawText(IFont font, string text, System.Numerics.Vector2 position, float size, float spacing, Color color) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public ITexture? LoadTexture(string path) => null;
    public IFont DefaultFont { get; } = new FakeFont();
}

/// <summary>
/// The desktop clip player against the shipped opening clip and damaged copies of it, with the real ffmpeg
/// (scripts/setup.sh installs it) on a headless engine loop.
/// </summary>
[Collection(LogSinkCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The shipped clip's size. IsBlue computes its offsets from the width, so it fits only
    /// pictures of this size.
    /// </summary>
    private const int Width = 540, Height = 960;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vela-video-test");
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];
    private readonly List<(LogLevel Level, string Message)> _log = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink that was in
    /// place before the test's own replaces it.
    /// </summary>
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private readonly bool _previousEnabled = Log.Enabled;

    public VideoPlayerTests()
    {
        Log.Enabled = true;
        // The sink is process-wide: keep only lines about this test's own files (their names carry its tag).
        Log.Sink = (level, message) => { if (message.Contains(_tag, StringComparison.Ordinal)) lock (_log) _log.Add((level, message)); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Log.Enabled = _previousEnabled;
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Without ffmpeg the tests that need it fail with the install line; they are not skipped.
    /// </summary>
    private static FfmpegTools Tools => FfmpegTools.Find() ?? throw new InvalidOperationException($"ffmpeg is needed: {FfmpegTools.InstallLine}");

    private static string ShippedClip
    {
        get
        {
            // Climbs from the test output folder to the first folder holding Vela.sln, so the clip
            // is found whatever the depth of the build output.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vela.sln"))) return Path.Combine(dir.FullName, "resources", "Splash", "Opening.mp4");
            throw new FileNotFoundException("no repository above the tests");
        }
    }

    /// <summary>A copy in this test's folder (so its log lines are told apart), cut to <paramref name="fraction"/> of its bytes.</summary>
    private string Copy(string name, double fraction = 1)
    {
        var bytes = File.ReadAllBytes(ShippedClip);
        var path = Path.Combine(_dir.FullName, $"{_tag}-{name}");
        // The cut drops bytes from the end and keeps the front: a fraction of 0.4 leaves the first
        // 40 percent, rounded down to a whole byte.
        File.WriteAllBytes(path, bytes[..(int)(bytes.Length * fraction)]);
        return path;
    }

    /// <summary>
    /// Returns a snapshot taken under the lock the sink also uses, so a line arriving from another
    /// thread cannot disturb the enumeration.
    /// </summary>
    private List<string> LogLines { get { lock (_log) return [.. _log.Select(l => l.Message)]; } }

    private List<string> Warnings { get { lock (_log) return [.. _log.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)]; } }

    /// <summary>Pixels of the logo's blue star in an RGB picture.</summary>
    private static int BluePixels(byte[] rgb)
    {
        var n = 0;
        // Three bytes a pixel, red first. Blue must be strong and stand well above red: (40, 90,
        // 230) counts, white fails on its red, and red 95 with blue 190 fails because they differ
        // by only 95.
        for (var i = 0; i + 2 < rgb.Length; i += 3)
            if (rgb[i + 2] > 180 && rgb[i] < 100 && rgb[i + 2] - rgb[i] > 100) n++;
        return n;
    }

    private static bool IsBlue(byte[] rgb, int x, int y)
    {
        // Rows are stored one after another without padding: (270, 400) starts at byte (400 * 540
        // + 270) * 3 = 648810.
        var i = (y * Width + x) * 3;
        return rgb[i + 2] > 180 && rgb[i] < 100;
    }

    /// <summary>
    /// Steps a headless loop a clip frame at a time until the player stops, at twice the clip's speed in real time:
    /// quick, and still slow enough for the decoder to keep ahead on a loaded machine.
    /// </summary>
    private static void PlayToEnd(EngineLoop loop, DesktopVideoPlayer player, int maxFrames = 400)
    {
        // The cap keeps a player that never stops from hanging the run: 400 steps are over 13
        // seconds of clip time, while the whole clip needs 3.
        for (var i = 0; i < maxFrames && player.IsPlaying; i++)
        {
            Thread.Sleep(16);
            loop.Step(1f / 30);
        }
        Assert.False(player.IsPlaying, "the clip did not end");
    }

    [Fact]
    public void The_shipped_clip_decodes_to_its_header_frame_count_from_the_first_to_the_last_picture()
    {
        var (info, error) = ClipProbe.Read(Tools, ShippedClip);
        Assert.True(info != null, error);
        Assert.Equal(new ClipInfo(Width, Height, 90, 30, HasAudio: true), info);
        Assert.InRange(new FileInfo(ShippedClip).Length, 10_000, 1_000_000);

        using var reader = new FrameReader(Tools, ShippedClip, Width, Height, info.FrameRate);
        var frames = new List<(long Index, int Blue)>();
        byte[]? first = null, last = null;
        // A null ends the loop, so the Drained and Error checks below are needed to tell the
        // clip's real end from a wait that ran out or a failed decode.
        while (reader.TakeNext(TimeSpan.FromSeconds(10)) is { } frame)
        {
            frames.Add((frame.Index, BluePixels(frame.Pixels)));
            // Cloned because the frame's buffer goes back to the reader at Return and may be
            // filled again.
            first ??= (byte[])frame.Pixels.Clone();
            last = (byte[])frame.Pixels.Clone();
            reader.Return(frame);
        }
        Assert.True(reader.Drained);
        Assert.Null(reader.Error);
        Assert.Equal(Enumerable.Range(0, 90).Select(i => (long)i), frames.Select(f => f.Index));

        // The first picture is the logo as the splash shows it: the star's centre and its tips are blue.
        Assert.True(IsBlue(first!, 270, 400), "the star's centre is not blue in the first picture");
        // This point lies 100 rows above the star's centre: outside the star at its first size,
        // inside it once the logo has grown, so the pair of checks shows the zoom.
        Assert.False(IsBlue(first!, 270, 300), "the first picture is already zoomed");
        // The last picture is the logo drawn closer: the star covers about 1.4² as much.
        Assert.True(IsBlue(last!, 270, 300), "the star did not grow by the last picture");
        // 1.4 squared is 1.96, and the range leaves room on both sides for the colour thresholds
        // at the star's edges.
        Assert.InRange(frames[^1].Blue / (double)frames[0].Blue, 1.6, 2.4);
        // Each picture is at least as close as the one before.
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.True(pair.Second.Blue >= pair.First.Blue * 0.98));
    }

    [Fact]
    public void The_player_shows_every_picture_at_the_clip_rate_into_one_texture_and_starts_over_from_frame_zero()
    {
        var loop = new EngineLoop();
        var renderer = new UploadRecorder();
        using var player = new DesktopVideoPlayer(loop, Tools, () => renderer);
        var clip = new FfmpegClipSource(Tools).Open(Copy("whole.mp4"));
        player.Clip = clip;
        player.Frame = 0;
        player.Play();
        Assert.True(player.IsPlaying);
        PlayToEnd(loop, player);

        Assert.Equal(90, clip.FrameCount);
        // Frames count from zero, so the last of 90 is 89, and the player stays on it after the
        // end.
        Assert.Equal(89, player.Frame);
        Assert.InRange(player.FramesShown, 85, 90); // a frame late on a loaded machine is dropped, not shown late
        Assert.Equal(1, renderer.Created);
        Assert.Equal(Width * Height * 3, renderer.Uploads[0].Length);
        Assert.True(IsBlue(renderer.Uploads[^1], 270, 300), "the last upload is not the last picture");
        Assert.NotNull(player.Texture);
        Assert.Contains(LogLines, l => l.Contains("whole.mp4 (540x960") && l.Contains("90 frames at 30 fps"));

        // Stopping mid-way and seeking to frame 0 plays from the start again.
        var firstUpload = renderer.Uploads[0];
        // Cleared after the first picture is kept aside, so that index 0 below is the first
        // picture of the second play.
        renderer.Uploads.Clear();
        player.Frame = 0;
        player.Play();
        for (var i = 0; i < 200 && player.Frame < 5; i++) { Thread.Sleep(16); loop.Step(1f / 30); }
        player.Stop();
        Assert.False(player.IsPlaying);
        var shown = player.Frame;
        // The loop stops at frame 5 or later; the upper bound allows for a jump when late frames
        // are dropped.
        Assert.InRange(shown, 5, 12);
        // Byte equality with the first play's opening picture proves the restart began at frame
        // zero and not where the clip had ended.
        Assert.Equal(firstUpload, renderer.Uploads[0]);
        // A step after Stop must not move the frame on.
        loop.Step(1f / 30);
        Assert.Equal(shown, player.Frame);
        Assert.Equal(1, renderer.Created);
    }

    [Fact]
    public void A_clip_started_before_the_window_opens_waits_for_it_and_loses_no_picture()
    {
        var loop = new EngineLoop();
        UploadRecorder? renderer = null;
        // The lambda reads the variable at each call, so the renderer assigned further down
        // reaches the player without its being told.
        using var player = new DesktopVideoPlayer(loop, Tools, () => renderer);
        player.Clip = new FfmpegClipSource(Tools).Open(Copy("early.mp4"));
        player.Play();
        // 20 steps are two thirds of a second of clip time; a player whose clock ran without a
        // renderer would be well past frame 0 by now.
        for (var i = 0; i < 20; i++) { Thread.Sleep(16); loop.Step(1f / 30); }
        Assert.Equal((0L, 0L), (player.Frame, player.FramesShown));

        renderer = new UploadRecorder();
        loop.Step(1f / 30);
        // One picture shown and the frame still 0: playback begins with the first picture when the
        // renderer appears, with no catching up on the time spent waiting.
        Assert.Equal((0L, 1L), (player.Frame, player.FramesShown));
        Assert.Single(renderer.Uploads);
        player.Stop();
    }

    [Fact]
    public void A_truncated_clip_ends_early_on_its_last_decoded_picture_with_one_log_line()
    {
        var loop = new EngineLoop();
        var renderer = new UploadRecorder();
        using var player = new DesktopVideoPlayer(loop, Tools, () => renderer);
        var clip = new FfmpegClipSource(Tools).Open(Copy("cut.mp4", fraction: 0.4));
        Assert.Equal(90, clip.FrameCount); // the header survived; the pictures did not
        player.Clip = clip;
        player.Play();
        PlayToEnd(loop, player);

        // FrameCount is not fixed at opening: it was 90 from the header and now gives the number
        // of pictures that were decoded, which moves the end that callers compare against.
        Assert.InRange(clip.FrameCount, 1, 80);
        Assert.Equal(clip.FrameCount - 1, player.Frame);
        // The splash's frame test now lets the step end.
        Assert.False(player.Frame + 1 < clip.FrameCount - 1);
        Assert.NotEmpty(renderer.Uploads);
        var line = Assert.Single(Warnings);
        Assert.Contains($"ended after {clip.FrameCount} of 90 frames", line);
    }

    /// <summary>
    /// Null contents mean the file is never written, while an empty array gives a file of zero
    /// length. The junk bytes come from a formula, so each run gets the same ones.
    /// </summary>
    public static TheoryData<string, byte[]?> Unplayable => new()
    {
        { "junk.mp4", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "empty.mp4", [] },
        { "gone.mp4", null },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_undecodable_or_missing_clip_has_no_frames_does_not_play_and_is_said_once(string name, byte[]? contents)
    {
        var path = Path.Combine(_dir.FullName, $"{_tag}-{name}");
        if (contents != null) File.WriteAllBytes(path, contents);
        var loop = new EngineLoop();
        using var player = new DesktopVideoPlayer(loop, Tools, () => new UploadRecorder());
        var clip = new FfmpegClipSource(Tools).Open(path);

        // A failed open gives back a clip of zero size and length instead of throwing, so callers
        // can go on and find that Play does nothing.
        Assert.Equal((0, 0, 0L), (clip.Width, clip.Height, clip.FrameCount));
        player.Clip = clip;
        player.Frame = 0;
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
        // Read once more because asking a failed clip again must not log a second line.
        _ = clip.FrameCount;
        var line = Assert.Single(LogLines);
        // Comparing the two lists shows that the single line is at least a warning and that
        // nothing was logged below that level either.
        Assert.Equal(Warnings, [line]);
        Assert.Contains($"{name} cannot be played", line);
    }

    [Fact]
    public void Without_an_audio_device_a_clip_with_sound_plays_silent_and_that_is_said_once()
    {
        var said = new List<string>();
        // Kept in a local before the swap: the new sink forwards to it, and reading Log.Sink
        // inside the lambda would make it call itself. Audio lines carry no tag, so the class's
        // own filter would drop them.
        var sink = Log.Sink;
        Log.Sink = (level, message) =>
        {
            if (message.StartsWith("audio:", StringComparison.Ordinal)) lock (said) said.Add(message);
            sink(level, message);
        };
        var audio = new AudioOutput(deviceLikely: () => false);
        audio.Open();
        // The second call checks that a missing device is reported once, not at each attempt; the
        // last assertion repeats the check after a whole playback.
        audio.Open();
        Assert.False(audio.Available);
        Assert.Equal(["audio: no audio device; clips play without sound"], said);

        var loop = new EngineLoop();
        var renderer = new UploadRecorder();
        using var player = new DesktopVideoPlayer(loop, Tools, () => renderer, audio);
        var clip = (FfmpegClip)new FfmpegClipSource(Tools).Open(Copy("sound.mp4"));
        // HasAudio tells what the file contains, not what is heard: it is true here although the
        // log line below says silent.
        Assert.True(clip.HasAudio);
        player.Clip = clip;
        player.Play();
        for (var i = 0; i < 200 && player.Frame < 10; i++) { Thread.Sleep(16); loop.Step(1f / 30); }
        player.Stop();
        Assert.True(player.Frame >= 10, "the pictures did not play without sound");
        Assert.Contains(LogLines, l => l.Contains("sound.mp4 (540x960, 90 frames at 30 fps, silent)"));
        Assert.Single(said);
    }

    [Theory]
    [InlineData("/nonexistent/ffmpeg", "/usr/bin", false)]
    [InlineData(null, "/nonexistent", false)]
    [InlineData(null, "/nonexistent:/usr/bin", true)]
    public void The_decoder_is_found_on_the_path_or_where_VELA_FFMPEG_says(string? configured, string path, bool found)
    {
        // The variables come from a lookup function, so the process environment stays untouched.
        // In the first case a wrong VELA_FFMPEG finds nothing even with /usr/bin on the path, so a
        // configured value is not backed up by the search; in the third the search goes past a
        // folder that does not exist to the next entry.
        var tools = FfmpegTools.Find(name => name switch { "VELA_FFMPEG" => configured, "PATH" => path, _ => null });
        Assert.Equal(found, tools != null);
        if (tools != null) Assert.Equal(("/usr/bin/ffmpeg", "/usr/bin/ffprobe"), (tools.Ffmpeg, tools.Ffprobe));
        Assert.Contains("sudo apt-get install -y ffmpeg", DesktopVideo.MissingDecoderMessage);
    }
}
