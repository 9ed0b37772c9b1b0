/*
 * Checks how ClipStack narrows nested clip rectangles, restores the outer one on Pop, and rounds a
 * rectangle to whole pixels.
 */
using Vela.Desktop.Rendering;
using Vela.Engine;

namespace Vela.Desktop.Tests;

public class ClipStackTests
{
    [Fact]
    public void Nested_clips_intersect_and_popping_restores_the_outer_one()
    {
        var clips = new ClipStack();
        Assert.Equal(new RectF(0, 0, 100, 100), clips.Push(new RectF(0, 0, 100, 100)));
        // The pushed clip spans x from 50 to 250 and is cut at the outer edge of 100, which leaves
        // a width of 50.
        Assert.Equal(new RectF(50, 20, 50, 30), clips.Push(new RectF(50, 20, 200, 30)));
        Assert.Equal(new RectF(60, 25, 10, 10), clips.Push(new RectF(60, 25, 10, 10)));
        Assert.Equal(new RectF(50, 20, 50, 30), clips.Pop());
        Assert.Equal(new RectF(0, 0, 100, 100), clips.Pop());
        Assert.Null(clips.Pop());
        Assert.Null(clips.Pop()); // unmatched pops do no harm
        Assert.Equal(0, clips.Depth);
    }

    [Fact]
    public void A_clip_outside_the_outer_one_clips_everything_and_so_do_its_children()
    {
        var clips = new ClipStack();
        clips.Push(new RectF(0, 0, 100, 100));
        var outside = clips.Push(new RectF(200, 200, 50, 50));
        // The product is zero if either side is, so the test does not fix where the empty
        // rectangle lies.
        Assert.Equal(0, outside.Width * outside.Height);
        var inner = clips.Push(new RectF(0, 0, 100, 100));
        Assert.Equal(0, inner.Width * inner.Height);
    }

    /// <summary>
    /// The near edges round down and the far edges round up. In the third case x runs from -0.2 to
    /// -0.1, giving -1 to 0 and width 1; y runs from 3.9 to 4.1, giving 3 to 5 and height 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 10f, 0, 0, 11, 11)]
    [InlineData(10f, 20f, 30f, 40f, 10, 20, 30, 40)]
    [InlineData(-0.2f, 3.9f, 0.1f, 0.2f, -1, 3, 1, 2)]
    public void Pixel_boxes_cover_the_whole_rectangle(float x, float y, float w, float h, int px, int py, int pw, int ph) =>
        Assert.Equal((px, py, pw, ph), ClipStack.ToPixels(new RectF(x, y, w, h)));
}
