/*
 * Drives the full-screen fade frame by frame with a fixed time step and checks its opacity,
 * visibility and callbacks. The constructor builds a small scene with one kept FadeManager and its
 * image; each test then starts fades and advances the host. A fade takes its first step inside the
 * call, one more on each frame, and runs its callback on the frame after the last step. That rule
 * explains the frame counts used throughout.
 */
using Vela.Engine;

namespace Vela.App.Tests.Core;

public sealed class FadeManagerTests : CoreTestBase
{
    /// <summary>
    /// Seconds per frame. The fade times in the tests are multiples of it, so a 0.3 second fade
    /// takes three steps.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host;
    private readonly FadeManager _fade;

    public FadeManagerTests()
    {
        // CoreTestBase does not reset this singleton. An instance left by an earlier test would
        // make the new one remove itself as a copy, as the last test shows.
        FadeManager.ResetForTests();
        _host = new HeadlessHost(deltaTime: Dt);
        var root = new SceneObject("FadeManager");
        var overlay = new SceneObject("FadeImage", root);
        var image = overlay.AddComponent(new Image());
        _fade = root.AddComponent(new FadeManager { FadeImage = image, keepAcrossScenes = true });
        _host.Frame();
    }

    public override void Dispose()
    {
        FadeManager.ResetForTests();
        base.Dispose();
    }

    private float Alpha => _fade.FadeImage!.Alpha;

    [Fact]
    public void The_overlay_starts_hidden()
    {
        Assert.False(_fade.IsShown);
        Assert.Same(_fade, FadeManager.Instance);
    }

    [Fact]
    public void Show_covers_in_the_given_time_and_calls_back_on_the_frame_after_opaque()
    {
        var calls = 0;
        // The first step runs inside the call and counts the current frame.
        _fade.ShowFade(() => calls++, new Color(10, 20, 30, 0), 0.3f);

        // Steps at 0.1 of 0.3 seconds: 1/3 in the call, 2/3 and 1 on the next two frames, and the
        // callback on the third.
        Assert.True(_fade.IsShown);
        // Alpha is levelled out because the fade drives it; the zero alpha passed in does not keep
        // the overlay invisible.
        Assert.Equal(new Color(10, 20, 30), _fade.FadeImage!.Color with { A = 255 });
        Assert.Equal(1f / 3f, Alpha, 1);
        _host.Frame();
        Assert.Equal(2f / 3f, Alpha, 1);
        _host.Frame();
        Assert.Equal(1f, Alpha, 2);
        Assert.Equal(0, calls);
        _host.Frame();
        Assert.Equal(1, calls);
        Assert.True(_fade.IsShown);
        _host.Frames(5);
        Assert.Equal(1, calls);
        Assert.True(_fade.IsShown); // stays until HideFade
        Assert.Equal(1f, Alpha, 2);
    }

    [Fact]
    public void Hide_uncovers_in_the_time_of_the_last_show_then_hides_and_calls_back()
    {
        _fade.ShowFade(null, Color.White, 0.2f);
        // Two frames finish the 0.2 second show and the third is spare. HideFade then reuses the
        // 0.2 seconds: 0.5 in the call, 0 on the next frame, hidden and called back on the one
        // after.
        _host.Frames(3);
        var calls = 0;
        _fade.HideFade(() => calls++);
        Assert.Equal(0.5f, Alpha, 2);
        Assert.True(_fade.IsShown);
        _host.Frame();
        Assert.Equal(0f, Alpha, 2);
        Assert.True(_fade.IsShown);
        Assert.Equal(0, calls);
        _host.Frame();
        Assert.Equal(1, calls);
        Assert.False(_fade.IsShown);
    }

    /// <summary>
    /// With no duration there is no frame to wait for, so callers must expect the callback before
    /// ShowFade or HideFade returns. The hide is immediate too, as it takes over the zero.
    /// </summary>
    [Fact]
    public void A_time_of_zero_runs_the_callback_inside_the_call()
    {
        var order = new List<string>();
        _fade.ShowFade(() => order.Add("shown"), Color.White, 0f);
        order.Add("after show");
        Assert.Equal(1f, Alpha);
        _fade.HideFade(() => order.Add("hidden"));
        order.Add("after hide");
        Assert.Equal(["shown", "after show", "hidden", "after hide"], order);
        Assert.False(_fade.IsShown);
    }

    [Fact]
    public void Hide_without_an_earlier_show_hides_at_once()
    {
        var calls = 0;
        _fade.HideFade(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(_fade.IsShown);
    }

    [Fact]
    public void A_new_show_cancels_a_running_hide_and_its_callback_never_runs()
    {
        _fade.ShowFade(null, Color.White, 0.3f);
        _host.Frames(4);
        var hidden = 0;
        _fade.HideFade(() => hidden++);
        _host.Frame();
        var shown = 0;
        _fade.ShowFade(() => shown++, Color.Black, 0.2f);
        // The hide had reached 1/3. Carrying on from there would give about 0.83, while a fresh
        // start gives 0.1 / 0.2 = 0.5.
        Assert.Equal(0.5f, Alpha, 2); // starts again from transparent
        _host.Frames(10);
        Assert.Equal(0, hidden);
        Assert.Equal(1, shown);
        Assert.True(_fade.IsShown);
        Assert.Equal(1f, Alpha, 2);
    }

    [Fact]
    public void A_new_show_cancels_a_running_show()
    {
        var first = 0;
        var second = 0;
        _fade.ShowFade(() => first++, Color.White, 0.5f);
        _host.Frame();
        _fade.ShowFade(() => second++, Color.White, 0.1f);
        // Long enough for the first fade of 0.5 seconds to have finished too, so its zero count
        // proves that it was cancelled and not merely late.
        _host.Frames(10);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The hide begins inside the callback of the show that is just ending, so the end of that show
    /// must not stop the new fade or leave IsFading set.
    /// </summary>
    [Fact]
    public void A_callback_may_start_the_next_fade()
    {
        var hidden = 0;
        _fade.ShowFade(() => _fade.HideFade(() => hidden++), Color.White, 0.2f);
        _host.Frames(10);
        Assert.Equal(1, hidden);
        Assert.False(_fade.IsShown);
        Assert.False(_fade.IsFading);
    }

    [Fact]
    public void A_scene_copy_removes_itself_while_the_kept_fade_serves()
    {
        // The copy destroys itself while it is being added, so no frame is needed before the
        // check.
        var copy = new SceneObject("OtherFade").AddComponent(new FadeManager());
        Assert.True(copy.IsDestroyed);
        Assert.Same(_fade, FadeManager.Instance);
    }
}
