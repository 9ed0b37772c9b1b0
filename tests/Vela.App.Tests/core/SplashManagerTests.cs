/*
 * Steps a SplashManager through its list of pictures and clips on a simulated clock, up to the
 * white fade and the load of Spawn. Build puts together a small Splash scene with stubs for the
 * web view and the video player, loads it and runs one frame, so tests get a manager whose first
 * item has already started. From there they advance time or move the player's frame by hand, and
 * check alpha, index, stops and the number of Spawn loads. The static FadeManager and
 * SceneNavigator are shared state, reset before and after each test.
 */
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Tests.Core;

public sealed class SplashManagerTests : CoreTestBase
{
    /// <summary>
    /// One frame lasts 0.05 s, so 0.25 s is 5 frames and 0.6 s is 12. Time limits in the assertions
    /// leave room for a frame or two.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly HeadlessHost _host = new(deltaTime: Dt);
    /// <summary>
    /// Counts how often Spawn was built. A value of 2 would mean that two causes each triggered the
    /// scene change.
    /// </summary>
    private int _spawnLoads;

    public SplashManagerTests()
    {
        // Both managers live in static slots, so one left over from another test would keep the
        // one created by Build from taking its place.
        FadeManager.ResetForTests();
        SceneNavigator.ResetForTests();
        _host.Loop.Scenes.Register("Spawn", _ => _spawnLoads++);
    }

    public override void Dispose()
    {
        FadeManager.ResetForTests();
        SceneNavigator.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The delegate is asked again on each read, so a test can change the answer in the middle of a
    /// run through a captured variable.
    /// </summary>
    private sealed class StubUserAgent(Func<string?> read) : IDefaultUserAgentSource
    {
        public int Prepared { get; private set; }
        public void Prepare() => Prepared++;
        public string? TryGetDefaultUserAgent() => read();
    }

    private sealed class Clip(long frames) : IVideoClip
    {
        /// <summary>
        /// At 540 by 300 the clip has to double to fill the 1080 wide canvas, which gives the
        /// height of 600 expected below.
        /// </summary>
        public int Width => 540;
        public int Height => 300;
        public long FrameCount => frames;
    }

    private sealed class Player : IVideoPlayer
    {
        public IVideoClip? Clip { get; set; }
        /// <summary>
        /// Only the test moves this. Play does not advance it, so a clip makes no progress until a
        /// test says so.
        /// </summary>
        public long Frame { get; set; }
        public ITexture? Texture => null;
        public bool Playing { get; private set; }
        /// <summary>
        /// Counts calls instead of keeping a flag, so a second stop of the same clip shows up.
        /// </summary>
        public int Stops { get; private set; }
        public void Play() => Playing = true;
        public void Stop() { Playing = false; Stops++; }
    }

    /// <summary>
    /// With no arguments beyond the items, the web view reports "UA/1.0" at once and there is no
    /// video player, so neither delays the splash.
    /// </summary>
    private SplashManager Build(List<SplashItem?> items, IDefaultUserAgentSource? userAgent = null, IVideoPlayer? player = null)
    {
        _host.Loop.Scenes.Register("Splash", scene =>
        {
            FadeManager.Create(scene);
            var navigator = scene.CreateObject("SceneNavigator");
            navigator.AddComponent(new SceneNavigator { keepAcrossScenes = true });
            var root = scene.CreateObject("Splash");
            var canvas = root.AddComponent(new Canvas { ReferenceWidth = 1080f });
            var image = scene.CreateObject("Image", root).AddComponent(new Image());
            var raw = scene.CreateObject("RawImage", root).AddComponent(new Image());
            var skip = scene.CreateObject("Skip", root).AddComponent(new Button());
            // Added last and with all references set in the initializer, so the manager finds its
            // images, canvas, button and list ready when it starts.
            root.AddComponent(new SplashManager
            {
                WebView = userAgent ?? new StubUserAgent(() => "UA/1.0"),
                Canvas = canvas,
                PictureImage = image,
                RawImage = raw,
                VideoPlayer = player,
                SkipButton = skip,
                SplashList = items,
            });
        });
        _host.Loop.Scenes.Load("Splash");
        // The load takes effect in this frame, and the manager begins its first item in it too.
        _host.Frame();
        return _host.Loop.Scenes.FindFirst<SplashManager>()!;
    }

    private static SplashPicture Picture(int width = 1080, int height = 540) => new("unused.png", width, height);

    [Fact]
    public void An_empty_list_goes_straight_to_the_white_fade_and_records_the_user_agent()
    {
        var splash = Build([]);
        Assert.True(splash.IsTransitionScene);
        Assert.Equal("UA/1.0", App.WebviewUserAgent);
        var fade = FadeManager.Instance!;
        Assert.True(fade.IsShown);
        // The fade is still under way, so its alpha is replaced with 255 on both sides and only
        // the colour is compared.
        Assert.Equal(Color.White, fade.FadeImage!.Color with { A = 255 });

        // The first 0.6 s covers the screen and loads Spawn, the second uncovers it again.
        _host.Advance(0.6f);
        Assert.Equal(1, _spawnLoads);
        _host.Advance(0.6f);
        Assert.False(fade.IsShown); // uncovered in the spawn scene
        Assert.Equal(1, _spawnLoads);
    }

    [Fact]
    public void A_picture_fades_in_holds_and_fades_out_then_the_next_plays()
    {
        var splash = Build([Picture(), Picture()]);
        var image = splash.PictureImage!;
        Assert.True(image.Owner.ActiveSelf);
        Assert.Equal(0f, image.Alpha, 2);

        _host.Advance(0.25f);
        // Halfway through a fade of about half a second. The wide range allows for the frame in
        // which the fade began.
        Assert.InRange(image.Alpha, 0.3f, 0.7f);
        _host.Advance(0.3f);
        Assert.Equal(1f, image.Alpha, 1);
        _host.Advance(0.9f); // still held at 1.45 s
        Assert.Equal(1f, image.Alpha, 2);
        Assert.Equal(0, splash.CurrentIndex);
        _host.Advance(0.4f);
        Assert.InRange(image.Alpha, 0.3f, 0.95f); // fading out
        // This makes 2.2 s in all, just past the first picture. The 2.1 s that follow bring the
        // total to 4.3 s, past the end of the second.
        _host.Advance(0.35f);
        Assert.Equal(1, splash.CurrentIndex); // about 2 s per picture
        Assert.False(splash.IsTransitionScene);

        _host.Advance(2.1f);
        Assert.True(splash.IsTransitionScene);
        _host.Advance(0.6f);
        Assert.Equal(1, _spawnLoads);
    }

    [Fact]
    public void The_loop_counts_a_picture_fading_in_or_out_as_animating_but_not_its_hold()
    {
        var splash = Build([Picture()]);
        var animations = _host.Loop.Animations;
        Assert.True(animations.IsAnimating); // fading in
        _host.Advance(0.6f);
        Assert.Equal(1f, splash.PictureImage!.Alpha, 2);
        Assert.False(animations.IsAnimating); // held
        // At 1.5 s in total the picture is still held, and the further 0.3 s lands inside the fade
        // out.
        _host.Advance(0.9f);
        Assert.False(animations.IsAnimating);
        _host.Advance(0.3f);
        Assert.True(animations.IsAnimating); // fading out
    }

    [Fact]
    public void Pictures_are_scaled_to_the_canvas_width()
    {
        // The scale is 1080 / 2160 = 0.5, and it applies to the height too: 800 becomes 400.
        var splash = Build([Picture(2160, 800)]);
        Assert.Equal(new System.Numerics.Vector2(1080f, 400f), splash.PictureImage!.Rect.Size);
    }

    [Fact]
    public void Skipping_twice_or_while_the_last_item_ends_changes_the_scene_once()
    {
        var splash = Build([Picture()]);
        _host.Advance(0.3f);
        splash.OnSkipButton();
        splash.OnSkipButton();
        // With the 0.3 s before, 2.2 s have passed and the picture's own time of about 2 s is
        // over. Its end is thus a further cause for the change, besides the three skips.
        _host.Advance(1.9f); // the picture keeps playing and ends meanwhile
        splash.OnSkipButton();
        _host.Advance(1.0f);
        Assert.Equal(1, _spawnLoads);
    }

    [Fact]
    public void The_skip_button_is_bound_to_skip()
    {
        var splash = Build([Picture()]);
        // Goes through the button instead of calling OnSkipButton. Build attaches no handler, so
        // the manager itself must have done it.
        splash.SkipButton!.OnClick.Invoke();
        Assert.True(splash.IsTransitionScene);
    }

    [Fact]
    public void The_scene_change_waits_for_the_web_view_to_report_its_user_agent()
    {
        string? reported = null;
        var source = new StubUserAgent(() => reported);
        Build([], source);
        Assert.Equal(1, source.Prepared);
        // The fade alone needs no more than 0.6 s, as the empty list shows, so after 1 s only the
        // missing user agent can be holding the change back.
        _host.Advance(1f);
        Assert.Equal(0, _spawnLoads);
        Assert.Equal("", App.WebviewUserAgent);
        reported = "Chromium/156";
        _host.Advance(0.7f);
        Assert.Equal("Chromium/156", App.WebviewUserAgent);
        Assert.Equal(1, _spawnLoads);
    }

    [Fact]
    public void A_web_view_that_never_reports_gives_the_desktop_default()
    {
        Build([], new StubUserAgent(() => null));
        // The extra second leaves time for the fade and the load once the wait has run out.
        _host.Advance(SplashManager.UserAgentWaitSeconds + 1f);
        Assert.Equal(FixedUserAgentSource.DesktopDefault, App.WebviewUserAgent);
        Assert.Equal(1, _spawnLoads);
    }

    [Fact]
    public void A_video_plays_to_its_last_frame_then_the_splash_goes_on()
    {
        var player = new Player();
        var splash = Build([new SplashVideo(new Clip(10)), Picture()], player: player);
        Assert.True(player.Playing);
        Assert.True(splash.RawImage!.Owner.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(1080f, 600f), splash.RawImage.Rect.Size);
        // Five frames pass with the player still on frame 0, and the index stays: elapsed time
        // does not end a clip, only the player's position does.
        _host.Frames(5);
        Assert.Equal(0, splash.CurrentIndex);
        player.Frame = 8; // frame index + 1 reaches frame count - 1
        _host.Frame();
        Assert.Equal(1, player.Stops);
        Assert.Equal(1, splash.CurrentIndex);
        Assert.False(splash.RawImage.Owner.ActiveSelf);
    }

    /// <summary>
    /// The step ends when shown + 1 &gt;= frameCount - 1. For 10 frames that is from frame 8 on (9
    /// &gt;= 9). For 2 frames it already holds at frame 0 (1 &gt;= 1), and for none it holds as
    /// well (1 &gt;= -1).
    /// </summary>
    [Theory]
    [InlineData(10, 7, false)] // 7 + 1 < 10 - 1: the clip plays on
    [InlineData(10, 8, true)]
    [InlineData(10, 9, true)]
    [InlineData(2, 0, true)]   // a two-frame clip ends as soon as it starts
    [InlineData(0, 0, true)]   // an unreadable clip has no frames: the next item plays at once
    public void The_video_step_ends_once_the_frame_after_the_shown_one_is_the_last(long frameCount, long shown, bool ends)
    {
        var player = new Player();
        var splash = Build([new SplashVideo(new Clip(frameCount)), Picture()], player: player);
        player.Frame = shown;
        _host.Frame();
        Assert.Equal(ends ? 1 : 0, splash.CurrentIndex);
        // Short and empty clips can already end inside Build, so the count of 1 also shows that
        // the extra frame did not stop the player again.
        Assert.Equal(ends ? 1 : 0, player.Stops);
        Assert.Equal(!ends, splash.RawImage!.Owner.ActiveSelf);
        Assert.Equal(ends, splash.PictureImage!.Owner.ActiveSelf);
        Assert.False(splash.IsTransitionScene);
    }

    [Fact]
    public void Skipping_during_a_clip_fades_to_white_over_it_and_the_scene_change_ends_it()
    {
        var player = new Player();
        var splash = Build([new SplashVideo(new Clip(90)), Picture()], player: player);
        _host.Frames(3);
        // Frame 20 of 90 is far from the end, so the stop seen later can come only from the scene
        // change.
        player.Frame = 20;
        splash.OnSkipButton();
        Assert.True(splash.IsTransitionScene);
        Assert.True(FadeManager.Instance!.IsShown);
        _host.Frames(3);
        // The clip keeps playing under the covering fade.
        Assert.True(player.Playing);
        Assert.Equal(0, player.Stops);
        Assert.True(splash.RawImage!.Owner.ActiveSelf);

        _host.Advance(0.6f);
        Assert.Equal(1, _spawnLoads);
        Assert.False(player.Playing);
        Assert.Equal(1, player.Stops);
        Assert.Equal(0, splash.CurrentIndex); // the picture after the clip never played
    }

    [Fact]
    public void Without_a_video_player_a_video_item_ends_the_splash()
    {
        var splash = Build([new SplashVideo(new Clip(10)), Picture()]);
        // The video item is not passed over in favour of the picture behind it: the whole splash
        // ends and goes to the transition.
        Assert.True(splash.IsTransitionScene);
    }

    [Fact]
    public void The_shipped_splash_has_a_picture_for_the_device_language()
    {
        LocalePlugin.Source = new DesktopLocaleSource("ja_JP");
        try
        {
            // Called after the source is replaced and before Items, which picks the title picture
            // by language.
            LocalePlugin.GetLocale();
            // Cast throws on an item that is not a picture, so this also checks that the shipped
            // default holds no clip.
            var items = SplashScene.Items().Cast<SplashPicture>().ToList();
            Assert.Equal(2, items.Count);
            Assert.Contains(Path.Combine("Localize", "ja", "Texture", "Splash"), items[1].TexturePath);
            Assert.All(items, item => Assert.True(item.Width > 0 && item.Height > 0));
        }
        finally
        {
            // The source is static, so without the finally block a failed assertion would leave
            // Japanese set for later tests.
            LocalePlugin.Source = new DesktopLocaleSource();
        }
    }
}
