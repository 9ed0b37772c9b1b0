/*
 * Tests SceneNavigator's loading overlay, its scene transitions and what happens when the app is
 * paused. NavigatorHost builds a navigator by hand on a HeadlessHost, and the tests then move time
 * on with Frame or Advance, so angles and scene changes depend on simulated time and not on the
 * clock. The last test instead builds the overlay through LoadingOverlay.Create inside a
 * registered scene and sends clicks through the event system.
 */
using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class SceneNavigatorTests
{

    /// <summary>
    /// Notes the order of its lifecycle calls. The list is static because the scene creates the
    /// component itself and a reload makes a second instance, whose calls must land in the same
    /// list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> Calls { get; } = [];
        protected override void Awake() => Calls.Add("awake");
        protected override void Start() => Calls.Add("start");
    }

    private static (HeadlessHost Host, SceneNavigator Navigator) NavigatorHost(float deltaTime = 1f / 60f)
    {
        var host = new HeadlessHost(deltaTime: deltaTime);
        var root = new SceneObject("SceneNavigator");
        var wrap = new SceneObject("LoadWrap", root);
        var icon = new SceneObject("LoadIcon", wrap);
        var navigator = root.AddComponent(new SceneNavigator
        {
            LoadWrap = wrap, LoadIcon = icon.AddComponent<Image>(), keepAcrossScenes = true,
        });
        // Runs one frame so that the navigator has started before a test uses it; the hidden
        // overlay is checked in that state.
        host.Frame();
        return (host, navigator);
    }

    [Fact]
    public void Scene_names_are_the_member_names()
    {
        Assert.Equal(["Start", "Splash", "Spawn", "Tutorial", "Ingame"],
            Enum.GetValues<SceneNavigator.SceneType>().Select(SceneNavigator.SceneName));
        // The numbers are pinned as well as the names, so reordering the enum members fails here.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<SceneNavigator.SceneType>().Select(t => (int)t));
    }

    [Fact]
    public void The_navigator_starts_with_the_overlay_hidden()
    {
        var (_, navigator) = NavigatorHost();
        Assert.False(navigator.LoadWrap!.ActiveSelf);
        Assert.False(navigator.IsRotating);
    }

    /// <summary>
    /// The same angles are expected from small and large steps: 1.5 seconds is 90 frames at 1/60, 6
    /// at 0.25 and 3 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void The_icon_turns_clockwise_once_every_three_seconds(float deltaTime)
    {
        var (host, navigator) = NavigatorHost(deltaTime);
        navigator.LoadIconShow();
        Assert.True(navigator.LoadWrap!.ActiveSelf);
        Assert.Equal(0f, navigator.LoadIcon!.Rect.Rotation);
        host.Advance(1.5f);
        // One turn in three seconds is 120 degrees a second, and clockwise is negative: 1.5 * -120
        // = -180. The tolerance of 0.05 absorbs float error summed over the frames.
        Assert.Equal(-180f, navigator.LoadIcon.Rect.Rotation, 0.05f);
        host.Advance(1.5f);
        Assert.Equal(-360f, navigator.LoadIcon.Rect.Rotation, 0.05f);
    }

    [Fact]
    public void The_angle_follows_elapsed_time_through_uneven_frames()
    {
        var (host, navigator) = NavigatorHost();
        navigator.LoadIconShow();
        // The steps add up to 0.7 + 0.05 + 0.5 + 0.25 = 1.5 seconds, which is half a turn. A fixed
        // angle per frame would miss it.
        foreach (var dt in new[] { 0.7f, 0.05f, 0.5f, 0.25f })
        {
            host.DeltaTime = dt;
            host.Frame();
        }
        Assert.Equal(-180f, navigator.LoadIcon!.Rect.Rotation, 0.05f);
    }

    [Fact]
    public void A_second_show_restarts_the_one_rotation_from_zero()
    {
        var (host, navigator) = NavigatorHost();
        // Taken before the first show, as the baseline for counting the loop steps that the
        // rotation adds.
        var stepsBefore = host.Loop.Steps.Count;
        navigator.LoadIconShow();
        host.Advance(1f);
        Assert.Equal(-120f, navigator.LoadIcon!.Rect.Rotation, 0.05f);

        navigator.LoadIconShow();
        Assert.Equal(0f, navigator.LoadIcon.Rect.Rotation);
        // Still one step more than the baseline after two shows. A second step left running would
        // turn the icon at double speed.
        Assert.Equal(stepsBefore + 1, host.Loop.Steps.Count);
        host.Advance(1.5f);
        Assert.Equal(-180f, navigator.LoadIcon.Rect.Rotation, 0.05f);
        Assert.Equal(stepsBefore + 1, host.Loop.Steps.Count);
    }

    [Fact]
    public void One_hide_stops_the_rotation_and_hiding_again_is_harmless()
    {
        var (host, navigator) = NavigatorHost();
        navigator.LoadIconShow();
        // Shown twice and hidden once: shows are not counted, so a single hide has to be enough.
        navigator.LoadIconShow();
        host.Advance(0.5f);
        navigator.LoadIconHide();
        var angle = navigator.LoadIcon!.Rect.Rotation;
        host.Advance(1f);
        // Compared with the angle read straight after the hide, so the icon must stand still for
        // the whole second, wherever it stopped.
        Assert.Equal(angle, navigator.LoadIcon.Rect.Rotation);
        Assert.False(navigator.IsRotating);
        Assert.False(navigator.LoadWrap!.ActiveSelf);
        navigator.LoadIconHide();
        Assert.False(navigator.LoadWrap.ActiveSelf);
    }

    [Fact]
    public void Showing_again_after_a_hide_spins_from_zero()
    {
        var (host, navigator) = NavigatorHost();
        navigator.LoadIconShow();
        host.Advance(2f);
        navigator.LoadIconHide();
        navigator.LoadIconShow();
        host.Advance(0.75f);
        // 0.75 seconds at 120 degrees a second is 90. Had the two seconds before the hide been
        // carried over, the angle would be -330.
        Assert.Equal(-90f, navigator.LoadIcon!.Rect.Rotation, 0.05f);
        Assert.True(navigator.IsRotating);
    }

    [Fact]
    public void Pausing_flushes_the_cookies_once_per_pause_and_resuming_does_nothing()
    {
        var (host, _) = NavigatorHost();
        var webViews = new FakeWebViewFactory(host.Loop);
        // Registered after the navigator's first frame, so the pause handling cannot rely on a
        // factory looked up at start-up.
        host.Loop.SetService<IWebViewFactory>(webViews);
        var cookies = (InMemoryCookieStore)webViews.Cookies;
        host.Loop.SetPaused(true);
        Assert.Equal(1, cookies.FlushCount);
        host.Loop.SetPaused(false);
        Assert.Equal(1, cookies.FlushCount);
        host.Loop.SetPaused(true);
        host.Loop.SetPaused(false);
        // The second pause brings the count from 1 to 2; the resumes on either side of it add
        // nothing.
        Assert.Equal(2, cookies.FlushCount);
    }

    [Fact]
    public void Pausing_without_a_web_view_is_harmless()
    {
        var (host, navigator) = NavigatorHost();
        // No IWebViewFactory has been registered on this loop, so the pause must cope with finding
        // none.
        host.Loop.SetPaused(true);
        host.Frame();
        Assert.False(navigator.IsDestroyed);
    }

    [Fact]
    public void Transition_to_the_current_scene_reloads_it_and_runs_its_hooks_again_at_the_next_frame()
    {
        // The list is shared static state, so it is locked for the whole test and cleared before
        // use.
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var (host, navigator) = NavigatorHost();
            host.Loop.Scenes.Register("Spawn", s => s.CreateObject("SpawnManager").AddComponent<Recorder>());
            navigator.TransitionScene(SceneNavigator.SceneType.Spawn);
            // TransitionScene only requests the change. The scene is built in the next frame, so
            // no hook has run yet.
            Assert.Empty(Recorder.Calls);
            host.Frame();
            var first = host.Find("SpawnManager");
            Assert.Equal(["awake", "start"], Recorder.Calls);

            navigator.TransitionScene(SceneNavigator.SceneType.Spawn);
            // The old object stays in place until the frame runs, even though the reload has been
            // requested.
            Assert.Same(first, host.Find("SpawnManager"));
            host.Frame();
            Assert.True(first!.IsDestroyed);
            Assert.NotSame(first, host.Find("SpawnManager"));
            Assert.Equal(["awake", "start", "awake", "start"], Recorder.Calls);
            // The navigator outlives the scene change because NavigatorHost sets keepAcrossScenes.
            Assert.False(navigator.IsDestroyed);
            Assert.Equal("Spawn", host.Loop.Scenes.CurrentName);
        }
    }

    [Fact]
    public void The_shown_overlay_catches_every_press_and_the_hidden_one_lets_them_through()
    {
        var host = new HeadlessHost();
        EventSystem.Of(host.Loop);
        var clicks = 0;
        host.Loop.Scenes.Register("Start", s =>
        {
            LoadingOverlay.Create(s);
            var page = s.CreateObject("Page");
            page.AddComponent<Canvas>();
            var button = s.CreateObject("Button", page);
            button.Rect.Stretch();
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        host.Loop.Scenes.Load("Start");
        host.Frame();
        var navigator = SceneNavigator.Instance!;
        // The overlay's canvas needs a sort order above the page's, or presses would reach the
        // button beneath it.
        Assert.True(navigator.Owner.GetComponent<Canvas>()!.SortOrder >= 900);

        navigator.LoadIconShow();
        host.Click(new Vector2(270, 480));
        // A second point near the corner shows that the overlay covers more than the middle of the
        // screen.
        host.Click(new Vector2(10, 10));
        Assert.Equal(0, clicks);

        navigator.LoadIconHide();
        // The same point as the first blocked click, so the overlay's state is the one thing that
        // differs.
        host.Click(new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }
}
