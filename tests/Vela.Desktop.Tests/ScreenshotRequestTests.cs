/*
 * Checks when a screenshot request reports Waiting, Ready or TimedOut. A HeadlessHost supplies
 * scenes, tweens and fades, while frame counts and elapsed times are passed to Check by hand, so
 * no test waits in real time. A request remembers when its target was first seen, so the order of
 * Check calls matters and a new case needs a new request. Running animations hold back a shot
 * whose condition is met, up to a settle limit.
 */
using System.Numerics;
using Vela.App;
using Vela.Desktop.Hosting;
using Vela.Engine;

namespace Vela.Desktop.Tests;

public class ScreenshotRequestTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// The frame bound is inclusive, so 119 of 120 waits and 120 is ready; the time limit is
    /// inclusive too, so exactly 10 s with only 5 frames has timed out.
    /// </summary>
    [Theory]
    [InlineData(119, 1.0, ScreenshotState.Waiting)]
    [InlineData(120, 1.0, ScreenshotState.Ready)]
    [InlineData(5, 10.0, ScreenshotState.TimedOut)]
    public void A_frame_count_is_ready_after_that_many_frames_unless_time_ran_out(long frames, double seconds, ScreenshotState expected)
    {
        var host = new HeadlessHost();
        var request = new ScreenshotRequest("x.png", 120, null, Timeout);
        Assert.Equal(expected, request.Check(host.Loop, frames, S(seconds)));
    }

    [Fact]
    public void A_wait_is_met_only_by_an_active_object_and_times_out_otherwise()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", s =>
        {
            var parent = s.CreateObject("Parent");
            s.CreateObject("Target", parent);
            // Target itself stays active, so the request has to take the parent's state into
            // account.
            parent.SetActive(false);
        });
        host.Loop.Scenes.Load("S");
        host.Frame();
        var request = new ScreenshotRequest("x.png", 1, "Target", Timeout);

        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 500, S(1))); // present, but its parent is inactive
        Assert.Equal(ScreenshotState.TimedOut, request.Check(host.Loop, 500, S(10)));
        host.Find("Parent")!.SetActive(true);
        // TimedOut is not final: the same request becomes Ready at 10.5 s, and a met condition
        // wins although the limit has passed.
        Assert.Equal(ScreenshotState.Ready, request.Check(host.Loop, 500, S(10.5)));
    }

    [Fact]
    public void With_a_delay_the_shot_comes_that_long_after_the_object_became_active_and_still_times_out()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", s => s.CreateObject("Clip").SetActive(false));
        host.Loop.Scenes.Load("S");
        host.Frame();
        var request = new ScreenshotRequest("x.png", 1, "Clip", Timeout, after: S(1.5));

        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 1, S(2)));
        host.Find("Clip")!.SetActive(true);
        // The delay counts from the check that first sees the object active: seen at 3 s plus 1.5
        // s is 4.5 s, so 4.4 s still waits.
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 2, S(3)));
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 3, S(4.4)));
        Assert.Equal(ScreenshotState.Ready, request.Check(host.Loop, 4, S(4.5)));

        // First seen at 8 s, the shot would be due at 13 s, but the 10 s limit comes first.
        var late = new ScreenshotRequest("y.png", 1, "Clip", Timeout, after: S(5));
        Assert.Equal(ScreenshotState.Waiting, late.Check(host.Loop, 1, S(8)));
        Assert.Equal(ScreenshotState.TimedOut, late.Check(host.Loop, 2, S(10)));
    }

    [Fact]
    public void Once_met_the_shot_waits_for_an_opening_tween_but_not_forever()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", s => s.CreateObject("Popup"));
        host.Loop.Scenes.Load("S");
        host.Frame();
        var popup = host.Find("Popup")!;
        popup.Rect.Scale = new Vector2(0.01f, 0.01f);
        host.Loop.Tweens.Play(host.Loop.Tweens.Scale(popup.Rect, 1f, 0.1f, EaseType.OutBack));
        var request = new ScreenshotRequest("x.png", 1, "Popup", Timeout);

        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 1, S(1)));
        // Longer than the 0.1 s tween, so the scale has come to rest at exactly 1 after the
        // overshoot of OutBack.
        host.Advance(0.2f);
        Assert.Equal(ScreenshotState.Ready, request.Check(host.Loop, 20, S(1.2)));
        Assert.Equal(1f, popup.Rect.Scale.X);

        // An animation that never ends delays the shot by at most the settle limit.
        var spinning = new ScreenshotRequest("y.png", 1, "Popup", Timeout);
        // Changes nothing visible; it only keeps an animation running for 3600 s.
        host.Loop.Tweens.Play(host.Loop.Tweens.Float(() => 0, _ => { }, 1, 3600, EaseType.Linear));
        host.Frame();
        Assert.Equal(ScreenshotState.Waiting, spinning.Check(host.Loop, 1, S(2)));
        // The settle limit runs from the check at 2 s that first found the condition met; the
        // unchanged frame count shows that time alone decides.
        Assert.Equal(ScreenshotState.Ready, spinning.Check(host.Loop, 1, S(2) + ScreenshotRequest.SettleLimit));
    }

    [Fact]
    public void Once_met_the_shot_waits_until_a_fade_has_uncovered_the_screen()
    {
        var host = new HeadlessHost();
        FadeManager? fade = null;
        host.Loop.Scenes.Register("S", s =>
        {
            fade = FadeManager.Create(s);
            s.CreateObject("Target");
        });
        host.Loop.Scenes.Load("S");
        host.Frame();
        var request = new ScreenshotRequest("x.png", 1, "Target", Timeout);
        var covered = false;

        fade!.ShowFade(() => covered = true, Color.Black, 0.3f);
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 1, S(1))); // darkening
        // Outlasts the 0.3 s fade, so its callback has run, yet the screen stays covered until
        // HideFade.
        host.Advance(0.4f);
        Assert.True(covered);
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 30, S(1.4))); // black, not yet uncovered
        fade.HideFade(null);
        host.Advance(0.15f);
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 40, S(1.6))); // half uncovered
        // Brings the time since HideFade to 0.4 s, enough for the fade to finish.
        host.Advance(0.25f);
        Assert.False(fade.IsShown);
        Assert.Equal(ScreenshotState.Ready, request.Check(host.Loop, 55, S(1.8)));
    }

    [Fact]
    public void A_target_seen_only_behind_a_fade_times_out_saying_so()
    {
        var host = new HeadlessHost();
        FadeManager? fade = null;
        host.Loop.Scenes.Register("S", s =>
        {
            fade = FadeManager.Create(s);
            s.CreateObject("Target");
        });
        host.Loop.Scenes.Load("S");
        host.Frame();
        var request = new ScreenshotRequest("x.png", 1, "Target", Timeout);
        fade!.ShowFade(null, Color.Black, 0.3f);
        Assert.Equal(ScreenshotState.Waiting, request.Check(host.Loop, 1, S(1)));
        // The target was seen at 1 s but held back by the fade. With it gone, the time-out message
        // has to tell this apart from a target that never appeared.
        SceneObject.Destroy(host.Find("Target"));
        Assert.Equal(ScreenshotState.TimedOut, request.Check(host.Loop, 600, S(10)));
        Assert.Contains("only while something animated", request.TimeoutMessage);
    }

    [Fact]
    public void A_fade_manager_that_is_gone_no_longer_holds_the_shot()
    {
        var host = new HeadlessHost();
        FadeManager? fade = null;
        host.Loop.Scenes.Register("S", s =>
        {
            fade = FadeManager.Create(s);
            s.CreateObject("Target");
        });
        host.Loop.Scenes.Load("S");
        host.Frame();
        // Ten seconds, so the fade is still running at the final check and only destroying its
        // owner can have ended the animating state.
        fade!.ShowFade(null, Color.Black, 10f);
        host.Frame();
        Assert.True(host.Loop.Animations.IsAnimating);
        SceneObject.Destroy(fade.Owner);
        Assert.False(host.Loop.Animations.IsAnimating);
    }
}
