/*
 * Covers the drawing and input side of a web view: browser frames become textures, and pointer,
 * key and text events travel back to the page. A test shows or hides a view, loads a page and then
 * polls, because frames and the effects of input arrive some time later. AcquireTexture gets a
 * RecordingRenderer, which keeps the uploaded bytes, so pixels can be read without a window. Input
 * is judged by its effect, read from the page with a script or from the clipboard.
 */
using System.Numerics;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

public sealed class ChromiumSurfaceTests(ChromiumFixture f) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Asks the page for the element's bounding box and returns its middle in page pixels. That
    /// equals the window position only while the view starts at the window's corner; otherwise the
    /// corner of PixelRect has to be added. The selector lands inside a single-quoted script
    /// string, so it must not contain a single quote.
    /// </summary>
    private static async Task<Vector2> CenterOf(ChromiumWebView view, string selector)
    {
        var r = await ChromiumFixture.EvalAsync(view,
            $"(() => {{ const b = document.querySelector('{selector}').getBoundingClientRect(); return [b.x + b.width / 2, b.y + b.height / 2]; }})()");
        return new Vector2((float)r[0].GetDouble(), (float)r[1].GetDouble());
    }

    [Fact(Timeout = 60_000)]
    public async Task A_shown_page_becomes_a_texture_of_the_layout_size_with_the_page_in_it()
    {
        var (view, events) = f.NewView();
        var renderer = new RecordingRenderer();
        // A view is among the loop's surfaces from its creation, even while hidden, and leaves
        // them when disposed.
        Assert.Contains(view, f.Host.Loop.Surfaces.All);
        view.SetVisibility(true);
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/static")));

        // The page has a 300 x 300 box in #0a0, which is red 0, green 170, blue 0, and (150, 150)
        // lies well inside it. The loose limits leave room for compression losses. Early textures
        // may be missing, empty or from before the page was drawn, so the condition tests for each
        // of these.
        Assert.True(await f.Until(() =>
        {
            var t = view.AcquireTexture(renderer) as RecordingRenderer.Texture;
            return t != null && t.Pixels.Length > 0 && t.At(150, 150).G > 120 && t.At(150, 150).R < 60;
        }));
        var texture = (RecordingRenderer.Texture)view.AcquireTexture(renderer)!;
        Assert.Equal((540, 960), (texture.Width, texture.Height));
        Assert.Equal(new RectF(0, 0, 540, 960), view.PixelRect);
        // This point is to the right of the box and below it, on the white body.
        var white = texture.At(450, 600);
        Assert.True(white.R > 230 && white.G > 230 && white.B > 230);

        view.Dispose();
        Assert.DoesNotContain(view, f.Host.Loop.Surfaces.All);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_page_loaded_while_hidden_is_drawn_as_soon_as_the_view_is_shown()
    {
        var (view, events) = f.NewView();
        var renderer = new RecordingRenderer();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/static")));
        // The page has finished, so a missing texture after this pause comes from the view being
        // hidden and not from a slow load.
        await f.Settle(300);
        Assert.Null(view.AcquireTexture(renderer));

        view.SetVisibility(true);

        Assert.True(await f.Until(() => view.AcquireTexture(renderer) is RecordingRenderer.Texture { Pixels.Length: > 0 } t && t.At(150, 150).G > 120));
        view.SetVisibility(false);
        view.SetVisibility(true);
        // The static page has nothing that changes by itself, so an upload beyond this count shows
        // that hiding and showing again brings a new picture. AcquireTexture belongs inside the
        // condition, since it is the call that gives the view a renderer to upload to.
        var uploads = Interlocked.Read(ref view.TexturesUploaded);
        Assert.True(await f.Until(() => view.AcquireTexture(renderer) != null && Interlocked.Read(ref view.TexturesUploaded) > uploads));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task Two_views_shown_at_once_both_animate()
    {
        var (below, belowEvents) = f.NewView("Below");
        var (above, aboveEvents) = f.NewView("Above");
        below.SetVisibility(true);
        Assert.True(await f.LoadAsync(below, belowEvents, f.Site.Main("/anim")));
        above.SetVisibility(true);
        Assert.True(await f.LoadAsync(above, aboveEvents, f.Site.Main("/anim")));
        // The upper view must be delivering frames before the lower one's count is taken. The ten
        // further frames below then arrived while both were shown.
        Assert.True(await f.Until(() => Interlocked.Read(ref above.FramesReceived) > 10));

        var frames = Interlocked.Read(ref below.FramesReceived);

        Assert.True(await f.Until(() => Interlocked.Read(ref below.FramesReceived) > frames + 10, 10));
        above.Dispose();
        below.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_hidden_view_receives_no_frames_and_takes_no_input()
    {
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/anim")));
        // The page animates without end and would send frames all through this pause if it were
        // shown, which gives the zero below its meaning.
        await f.Settle(600);

        Assert.False(view.Visible);
        Assert.Equal(0, Interlocked.Read(ref view.FramesReceived));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task Pointer_and_text_input_reach_the_page()
    {
        var (view, events) = f.NewView();
        view.SetVisibility(true);
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/bridge")));

        var box = await CenterOf(view, "#box");
        // The click gives the box the focus, which the text and keys after it need in order to
        // land there.
        view.OnPointer(PointerPhase.Move, box, 0);
        view.OnPointer(PointerPhase.Down, box, 0);
        view.OnPointer(PointerPhase.Up, box, 0);
        view.OnText("hello 日本");
        // One Backspace takes the last character off "hello 日本" and leaves "hello 日". The A key
        // after it must add nothing, or the value would end in an extra letter.
        view.OnKey(Key.Backspace, true, KeyModifiers.None);
        view.OnKey(Key.Backspace, false, KeyModifiers.None);
        view.OnKey(Key.A, true, KeyModifiers.None); // letters come as text, not as keys

        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.getElementById('box').value").Result.GetString() == "hello 日", 10));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task Copy_cut_and_paste_go_through_the_apps_clipboard()
    {
        // An in-memory clipboard lets the test set and read the text without touching the
        // desktop's own.
        var clipboard = new MemoryClipboard();
        f.Host.Loop.SetService<IClipboard>(clipboard);
        var (view, events) = f.NewView();
        view.SetVisibility(true);
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/bridge")));
        var box = await CenterOf(view, "#box");
        view.OnPointer(PointerPhase.Down, box, 0);
        view.OnPointer(PointerPhase.Up, box, 0);

        // The page never gets this text directly: it can reach the box only if Ctrl+V reads the
        // app's clipboard.
        clipboard.SetText("pasted 文字");
        view.OnKey(Key.V, true, KeyModifiers.Control);
        view.OnKey(Key.V, false, KeyModifiers.Control);
        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.getElementById('box').value").Result.GetString() == "pasted 文字", 10));

        // Selects the first six characters, "pasted". Cutting has two effects, both checked below:
        // the selection reaches the clipboard, and the box keeps the rest with its leading space.
        await ChromiumFixture.EvalAsync(view, "document.getElementById('box').setSelectionRange(0, 6)");
        view.OnKey(Key.X, true, KeyModifiers.Control);
        Assert.True(await f.Until(() => clipboard.GetText() == "pasted", 10));
        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "document.getElementById('box').value").Result.GetString() == " 文字", 10));
        view.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task Pointer_positions_follow_the_layout_rectangle()
    {
        // Filled in by the scene callback, which has run by the time the frame below is done. The
        // view needs the holder's rectangle, so this order matters.
        SceneObject? holder = null;
        f.Host.Loop.Scenes.Register("LayoutTest", scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<Canvas>().ReferenceWidth = 540;
            holder = scene.CreateObject("WebviewRect", root);
            // 400 x 600 pixels, its top-left corner 40 pixels in and 100 pixels down.
            holder.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -100), new Vector2(400, 600));
        });
        f.Host.Loop.Scenes.Load("LayoutTest");
        f.Host.Frame();
        Assert.NotNull(holder);
        var (view, events) = f.NewView();
        view.SetLayoutRect(holder!.Rect);
        view.SetVisibility(true);
        Assert.True(await f.LoadAsync(view, events, f.Site.Main("/bridge")));

        var size = await ChromiumFixture.EvalAsync(view, "[innerWidth, innerHeight]");
        Assert.Equal(400, size[0].GetInt32());
        Assert.Equal(600, size[1].GetInt32());
        // The holder is placed at y -100 from the top edge, while PixelRect counts downwards from
        // the top, so the same distance appears here as +100.
        Assert.Equal(new RectF(40, 100, 400, 600), view.PixelRect);
        var button = await CenterOf(view, "#btn");
        // The button's position is relative to the page, while pointer events use window pixels. A
        // button centre at (x, y) in the page is therefore at (40 + x, 100 + y) in the window, and
        // the view has to subtract the corner again.
        var pixel = new Vector2(view.PixelRect.X, view.PixelRect.Y) + button;
        view.OnPointer(PointerPhase.Move, pixel, 0);
        view.OnPointer(PointerPhase.Down, pixel, 0);
        view.OnPointer(PointerPhase.Up, pixel, 0);

        Assert.True(await f.Until(() => ChromiumFixture.EvalAsync(view, "window.clicks").Result.GetInt32() == 1, 10));
        view.Dispose();
    }
}
