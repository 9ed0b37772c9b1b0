/*
 * Checks two window base classes in a headless host: GameWindowBase, which insets its content by
 * the screen's safe area, and PopupWindowBase, which animates its content's scale on open and
 * close. The fitting tests build a small canvas tree, set insets and read the content's offsets.
 * The popup tests start from PopupHost, step time by frames or seconds, and check scale, mask and
 * the recorded callback order together. The mask and the starting scale change at the call itself,
 * while the callbacks come as frames run.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class WindowBaseTests
{
    private sealed class TestWindow : GameWindowBase;

    private sealed class TestPopup : PopupWindowBase
    {
        /// <summary>
        /// Callback names in the order they fired, so one list comparison checks order, count and
        /// absence.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Reset takes its callbacks in this order: open start, open finish, close start, close
        /// finish.
        /// </summary>
        public void ResetRecording() => Reset(
            () => Calls.Add("openStart"), () => Calls.Add("openFinish"),
            () => Calls.Add("closeStart"), () => Calls.Add("closeFinish"));
    }

    /// <summary>
    /// Builds Canvas &gt; window object &gt; Wrap, both lower ones stretched to fill their parent.
    /// The window component is left to the caller, who adds it to wrap.Parent.
    /// </summary>
    private static (SceneObject Canvas, SceneObject Wrap) CanvasWithWrap(string name)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var window = new SceneObject(name, canvas);
        window.Rect.Stretch();
        var wrap = new SceneObject("Wrap", window);
        wrap.Rect.Stretch();
        return (canvas, wrap);
    }

    /// <summary>
    /// Insets are in pixels but offsets are in canvas units, here pixels times 1080 / width. At
    /// width 540 the factor is 2, so 44 and 34 become 88 and 68; at 1440 it is 0.75, so 120 and 48
    /// become 90 and 36. The top offset is negative because it moves the upper edge down.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 90, 0, 0f, -90f)]
    [InlineData(540, 960, 44, 34, 68f, -88f)]
    [InlineData(540, 960, 0, 0, 0f, 0f)]
    [InlineData(1440, 3120, 120, 48, 36f, -90f)]
    public void The_content_area_is_moved_in_by_the_safe_area(int width, int height, int topInset, int bottomInset,
        float bottom, float top)
    {
        var host = new HeadlessHost(width, height);
        host.Loop.Screen.SetInsets(topInset, bottomInset);
        var (_, wrap) = CanvasWithWrap("Window");
        // Non-zero side offsets show that fitting changes only the vertical ones and leaves the
        // horizontal margins alone.
        wrap.Rect.OffsetMin = new Vector2(12, 0);
        wrap.Rect.OffsetMax = new Vector2(-7, 0);
        var window = wrap.Parent!.AddComponent(new TestWindow { WrapTransform = wrap.Rect });
        window.SetScreenArea();
        Assert.Equal(bottom, wrap.Rect.OffsetMin.Y, 0.001f);
        Assert.Equal(top, wrap.Rect.OffsetMax.Y, 0.001f);
        Assert.Equal(12f, wrap.Rect.OffsetMin.X, 0.001f);
        Assert.Equal(-7f, wrap.Rect.OffsetMax.X, 0.001f);
    }

    [Fact]
    public void A_fitted_window_fits_again_when_the_window_is_resized_until_it_is_destroyed()
    {
        var host = new HeadlessHost(540, 960);
        host.Loop.Screen.SetInsets(44, 34);
        var (_, wrap) = CanvasWithWrap("Window");
        var window = wrap.Parent!.AddComponent(new TestWindow { WrapTransform = wrap.Rect });
        window.SetScreenArea();
        Assert.Equal(-88f, wrap.Rect.OffsetMax.Y, 0.001f);

        // Doubling the width brings the factor from 2 to 1, so the same pixel insets now give 34
        // and -44. SetScreenArea isn't called again: the window has to react to the resize itself.
        host.Loop.Screen.Resize(1080, 1920);
        Assert.Equal(34f, wrap.Rect.OffsetMin.Y, 0.001f);
        Assert.Equal(-44f, wrap.Rect.OffsetMax.Y, 0.001f);

        SceneObject.Destroy(wrap.Parent);
        // A window still following the screen would move the top offset to 0. It stays at -44, so
        // destroying the window ends its reaction to screen changes.
        host.Loop.Screen.SetInsets(0, 0);
        Assert.Equal(-44f, wrap.Rect.OffsetMax.Y, 0.001f);
    }

    [Fact]
    public void SetActive_shows_and_hides_the_window_object()
    {
        _ = new HeadlessHost();
        var (_, wrap) = CanvasWithWrap("Window");
        var window = wrap.Parent!.AddComponent<TestWindow>();
        window.SetActive(false);
        Assert.False(wrap.Parent.ActiveSelf);
        window.SetActive(true);
        Assert.True(wrap.Parent.ActiveSelf);
    }

    /// <summary>
    /// Makes a closed popup ready to open. The mask is a sibling of Wrap and starts hidden,
    /// Initialize runs before the callbacks are set, and one frame passes before the test takes
    /// over.
    /// </summary>
    private static (HeadlessHost Host, TestPopup Popup, SceneObject Mask) PopupHost()
    {
        var host = new HeadlessHost();
        var (_, wrap) = CanvasWithWrap("Popup");
        var mask = new SceneObject("Mask", wrap.Parent);
        mask.SetActive(false);
        var popup = wrap.Parent!.AddComponent(new TestPopup { WrapTransform = wrap.Rect, MaskObject = mask });
        popup.Initialize();
        popup.ResetRecording();
        host.Frame();
        return (host, popup, mask);
    }

    [Fact]
    public void Initialize_and_Reset_put_the_content_at_the_closed_scale()
    {
        var (_, popup, _) = PopupHost();
        Assert.Equal(new Vector2(0.01f), popup.Content.Scale);
        // Moves the scale away from the closed value so that the next check proves Reset alone
        // restores it.
        popup.Content.Scale = Vector2.One;
        popup.Reset(null, null, null, null);
        Assert.Equal(new Vector2(0.01f), popup.Content.Scale);
    }

    [Fact]
    public void Open_masks_while_it_zooms_in_then_lands_on_exactly_one()
    {
        var (host, popup, mask) = PopupHost();
        popup.Open();
        // The mask is already on before any frame has run, while openStart is recorded only on the
        // following frame.
        Assert.True(mask.ActiveSelf);
        Assert.Equal(new Vector2(0.01f), popup.Content.Scale);
        host.Frame();
        Assert.Equal(["openStart"], popup.Calls);
        Assert.True(mask.ActiveSelf);
        var peak = 0f;
        // Samples each frame to catch the overshoot and stops at the second callback. The limit of
        // ten frames makes a popup that never finishes fail instead of looping forever.
        for (var i = 0; i < 10 && popup.Calls.Count < 2; i++)
        {
            host.Frame();
            peak = Math.Max(peak, popup.Content.Scale.X);
        }
        Assert.Equal(["openStart", "openFinish"], popup.Calls);
        // Compared without tolerance: the last step must set the scale to one, not leave it at a
        // rounded animation value.
        Assert.Equal(1.0f, popup.Content.Scale.X);
        Assert.Equal(1.0f, popup.Content.Scale.Y);
        Assert.False(mask.ActiveSelf);
        Assert.True(peak > 1.0f, "back-out overshoots before it settles");
    }

    [Fact]
    public void Close_masks_while_it_shrinks_then_lands_on_exactly_the_closed_scale_and_stays_active()
    {
        var (host, popup, mask) = PopupHost();
        popup.Open();
        // Long enough for the opening to finish, so its callbacks can be cleared and only those of
        // the close remain.
        host.Advance(0.2f);
        popup.Calls.Clear();
        popup.Close();
        Assert.True(mask.ActiveSelf);
        Assert.Equal(Vector2.One, popup.Content.Scale);
        host.Advance(0.2f);
        Assert.Equal(["closeStart", "closeFinish"], popup.Calls);
        Assert.Equal(0.01f, popup.Content.Scale.X);
        Assert.Equal(0.01f, popup.Content.Scale.Y);
        Assert.False(mask.ActiveSelf);
        // Closing shrinks the popup but doesn't deactivate its object.
        Assert.True(popup.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Close_while_opening_restarts_from_one_and_the_cut_open_never_finishes()
    {
        var (host, popup, mask) = PopupHost();
        popup.Open();
        // Two frames are enough for openStart but not for openFinish, so Close interrupts a
        // running animation.
        host.Frames(2);
        popup.Close();
        // The close starts from full scale, not from wherever the opening had got to.
        Assert.Equal(Vector2.One, popup.Content.Scale);
        // Leaves time for the cut opening to end too, had it kept running; its openFinish would
        // then show up in the list.
        host.Advance(0.3f);
        Assert.Equal(["openStart", "closeStart", "closeFinish"], popup.Calls);
        Assert.Equal(0.01f, popup.Content.Scale.X);
        Assert.False(mask.ActiveSelf);
    }

    [Fact]
    public void Absent_callbacks_are_skipped()
    {
        var (host, popup, mask) = PopupHost();
        // Replaces the recording callbacks with nulls, so the animation, mask and final scale must
        // work without them.
        popup.Reset(null, null, null, null);
        popup.Open();
        host.Advance(0.2f);
        popup.Close();
        host.Advance(0.2f);
        Assert.Empty(popup.Calls);
        Assert.False(mask.ActiveSelf);
        Assert.Equal(0.01f, popup.Content.Scale.X);
    }
}
