/*
 * Checks tweens over time and rectangle layout in pixels. The tween tests play a sequence on the
 * host's loop and step it with Frames, so time moves only by whole simulated frames. The layout
 * tests build a canvas by hand and compare WorldBounds, whose y runs down from the top of the
 * window.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class TweenAndLayoutTests
{
    [Theory]
    [InlineData(EaseType.OutBack)]
    [InlineData(EaseType.OutExpo)]
    [InlineData(EaseType.Linear)]
    public void Scale_tween_ends_exactly_on_target_and_calls_back_once(EaseType ease)
    {
        var host = new HeadlessHost(deltaTime: 1f / 60f);
        var obj = new SceneObject("o");
        obj.Rect.Scale = new Vector2(0.01f);
        int starts = 0, completes = 0;
        host.Loop.Tweens.Play(new TweenSequence()
            .Append(host.Loop.Tweens.Scale(obj.Rect, 1f, 0.1f, ease))
            .OnStart(() => starts++)
            .OnComplete(() => completes++));
        // Ten frames of 1/60 s pass the 0.1 s duration, which takes about six, so the extra frames
        // would expose a second completion callback.
        host.Frames(10);
        Assert.Equal(1f, obj.Rect.Scale.X);
        Assert.Equal((1, 1), (starts, completes));
        Assert.False(host.Loop.Tweens.IsAnimating);
    }

    [Fact]
    public void Back_out_overshoots_before_settling()
    {
        var max = Enumerable.Range(1, 99).Select(i => Ease.Evaluate(EaseType.OutBack, i / 100f)).Max();
        Assert.True(max > 1.01f);
        Assert.Equal(1f, Ease.Evaluate(EaseType.OutBack, 1f), 5);
    }

    [Fact]
    public void Killed_sequence_never_completes()
    {
        var host = new HeadlessHost();
        var v = 0f;
        var completes = 0;
        var seq = host.Loop.Tweens.Play(new TweenSequence()
            .Append(host.Loop.Tweens.Float(() => v, x => v = x, 10f, 1f, EaseType.Linear))
            .OnComplete(() => completes++));
        host.Frames(3);
        seq.Kill();
        host.Frames(100);
        Assert.Equal(0, completes);
        // The tween moves 10 units per second. A value of at least 0.1 shows it ran before Kill,
        // and one no higher than 1 shows the 100 later frames did not move it.
        Assert.InRange(v, 0.1f, 1f);
    }

    [Fact]
    public void Stretched_child_with_insets_resolves_against_the_canvas()
    {
        var host = new HeadlessHost(1080, 2340);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var wrap = new SceneObject("Wrap", canvasObj);
        wrap.Rect.Stretch();
        wrap.Rect.OffsetMin = new Vector2(0, 0);
        // Offsets are y-up, so −90 pulls the top edge down by 90 units. The canvas is 1080 wide in
        // a 1080 px window, hence y = 90 and height 2340 − 90 = 2250.
        wrap.Rect.OffsetMax = new Vector2(0, -90);
        var b = wrap.Rect.WorldBounds;
        Assert.Equal(new RectF(0, 90, 1080, 2250), b);
    }

    [Fact]
    public void Half_size_window_scales_canvas_units_to_pixels_and_scale_shrinks_around_the_pivot()
    {
        var host = new HeadlessHost(540, 960);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var box = new SceneObject("Box", canvasObj);
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        Assert.Equal(new RectF(220, 455, 100, 50), box.Rect.WorldBounds);
        box.Rect.Scale = new Vector2(0.5f);
        Assert.Equal(new RectF(245, 467.5f, 50, 25), box.Rect.WorldBounds);
        Assert.True(box.Rect.ContainsPixel(new Vector2(270, 480)));
        // x = 230 lies inside the unscaled box (220 to 320) but outside the scaled one (245 to
        // 295), so hit testing must follow the scale.
        Assert.False(box.Rect.ContainsPixel(new Vector2(230, 480)));
    }
}
