/*
 * Builds small scenes with the Ui helpers, draws them through a test host and checks the recorded
 * render calls: their order, rectangles, clips, colours and textures. Each test makes its own
 * host, so no scene state is shared. Scenes are laid out in canvas units while calls are in
 * pixels, at 0.5 px per unit, so expected rectangles are half the numbers used to build them.
 * Frame advances the loop and Draw returns the calls, rebuilding them only when something has
 * changed.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class DrawingTests
{
    /// <summary>
    /// The colours act as names: Describe turns a call's colour back into the box that made it.
    /// </summary>
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Green = new(0, 255, 0);
    private static readonly Color Blue = new(0, 0, 255);

    [Fact]
    public void Canvases_draw_by_sort_order_with_surfaces_above_those_not_higher_than_their_own()
    {
        var (host, back) = Ui.Host(sortOrder: 0);
        var front = Ui.CanvasIn(host, "Front", sortOrder: 10);
        var mid = Ui.CanvasIn(host, "Mid", sortOrder: 5);
        // The boxes are added front, back, middle, so the expected order cannot come from the
        // order of creation.
        Ui.Box("F", front, 0, 0, 10, 10, Blue);
        Ui.Box("B", back, 0, 0, 10, 10, Red);
        Ui.Box("M", mid, 0, 0, 10, 10, Green);
        // Shares sort order 5 with the middle canvas. On a tie the surface goes on top, so it
        // lands after Green and before Blue at 10.
        var web = new FakeSurface(new RectF(0, 0, 100, 100), sortOrder: 5);
        host.Loop.Surfaces.Add(web);

        var calls = host.Draw().Calls;
        Assert.Equal(["Red", "Green", "surface", "Blue"], calls.Select(Describe));

        web.Visible = false;
        Assert.Equal(["Red", "Green", "Blue"], host.Draw().Calls.Select(Describe));
    }

    /// <summary>
    /// The texture kind is tested first, so a textured call is named by its path and not by its
    /// tint. Calls with an unknown colour fall back to their kind.
    /// </summary>
    private static string Describe(RenderCall c) =>
        c.Kind == RenderCallKind.Texture ? ((FakeTexture)c.Texture!).Path ?? "texture"
        : c.Color == Red ? "Red" : c.Color == Green ? "Green" : c.Color == Blue ? "Blue" : c.Kind.ToString();

    [Fact]
    public void Scroll_content_is_drawn_inside_the_viewport_clip_and_rows_far_outside_are_culled()
    {
        var (host, canvas) = Ui.Host();
        var scroll = Ui.Scroll(canvas, 0, 200, 1080, 400, contentHeight: 4000);
        for (var i = 0; i < 20; i++) Ui.Box($"Row{i}", scroll.Content!.Owner, 0, i * 200, 1080, 200, Green);
        var calls = host.Draw().Calls;
        var push = calls.Single(c => c.Kind == RenderCallKind.PushClip);
        // The viewport is 200 units down and 400 tall, which gives 100 and 200 px.
        Assert.Equal(new RectF(0, 100, 540, 200), push.Rect);
        var rows = calls.Where(c => c.Color == Green).ToList();
        // Row 2 starts at 400 units, exactly the viewport's lower edge, and is still drawn; row 3
        // and later ones are dropped.
        Assert.Equal(3, rows.Count);   // rows 0 and 1 inside, row 2 touching the edge
        Assert.All(rows, r => Assert.Equal(push.Rect, r.Clip));
        Assert.Equal(RenderCallKind.PopClip, calls[^1].Kind);
    }

    [Fact]
    public void A_still_window_is_laid_out_once_and_never_asks_for_a_redraw()
    {
        var (host, canvas) = Ui.Host();
        var label = new SceneObject("Label", canvas).AddComponent(new Text { Content = "Hello world" });
        Ui.Button("Ok", canvas, 0, 0, 300, 100);
        Ui.Scroll(canvas, 0, 300, 1080, 400, contentHeight: 900);
        // The first frame and draw settle the layout, so the two counts taken next are a baseline
        // for a window at rest.
        host.Frame();
        host.Draw();
        var rebuilds = UIDrawer.RebuildCount(host.Loop);
        var layouts = label.LayoutBuilds;
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            Assert.False(host.Loop.NeedsRedraw);
        }
        // Drawing on demand with nothing changed must reuse what was built, so both counts stay
        // the same.
        host.Draw();
        Assert.Equal(rebuilds, UIDrawer.RebuildCount(host.Loop));
        Assert.Equal(layouts, label.LayoutBuilds);

        // Moving the mouse redraws (hover) but does not rebuild; changing a colour rebuilds, not the text layout.
        host.Pointer(PointerPhase.Move, new Vector2(500, 900));
        host.Frame();
        Assert.True(host.Loop.NeedsRedraw);
        host.Draw();
        Assert.Equal(rebuilds, UIDrawer.RebuildCount(host.Loop));
        label.Color = Red;
        host.Draw();
        Assert.Equal(rebuilds + 1, UIDrawer.RebuildCount(host.Loop));
        Assert.Equal(layouts, label.LayoutBuilds);
    }

    [Fact]
    public void Rotated_images_draw_as_quads_and_scaled_texts_draw_at_the_scaled_pixel_size()
    {
        var (host, canvas) = Ui.Host();
        var icon = Ui.Box("Icon", canvas, 100, 100, 200, 200, Red);
        icon.Rect.Pivot = new Vector2(0.5f, 0.5f);
        icon.Rect.Rotation = 45;
        var label = Ui.Box("Label", canvas, 0, 600, 400, 100);
        // Ui.Box comes with an Image, which would add a call of its own; it is removed so that the
        // object draws only its text.
        label.RemoveComponent(label.GetComponent<Image>()!);
        label.AddComponent(new Text { Content = "Hi", FontSize = 40 });
        label.Rect.Scale = new Vector2(2);

        var calls = host.Draw().Calls;
        var quad = calls.Single(c => c.Kind == RenderCallKind.FillQuad);
        // The width is that of the box around the turned quad: 100 × √2, about 141.42.
        Assert.Equal(100 * MathF.Sqrt(2), quad.Rect.Width, 2);   // 200 units = 100 px, turned 45°
        var text = calls.Single(c => c.Kind == RenderCallKind.Text);
        Assert.Equal(40f, text.Size);                            // 40 units × 2 scale × 0.5 px per unit
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_everything_below_and_zero_draws_nothing()
    {
        var (host, canvas) = Ui.Host();
        var panel = Ui.Box("Panel", canvas, 0, 0, 500, 500, Red);
        Ui.Box("Inner", panel, 0, 0, 100, 100, Green with { A = 128 });
        var group = panel.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var calls = host.Draw().Calls;
        // The group sits on the panel itself, so it affects the panel and its child: 255 × 0.5
        // rounds to 128, and 128 × 0.5 is 64.
        Assert.Equal([128, 64], calls.Select(c => (int)c.Color.A));
        // At zero the calls are left out altogether, not issued with an alpha of 0.
        group.Alpha = 0;
        Assert.Empty(host.Draw().Calls);
    }

    [Fact]
    public void Textures_load_once_by_path_and_keep_their_aspect_when_asked()
    {
        var (host, canvas) = Ui.Host();
        host.Renderer.Files["icons/logo.png"] = (200, 100);
        var obj = Ui.Box("Logo", canvas, 0, 0, 400, 400);
        var image = obj.GetComponent<Image>()!;
        image.TexturePath = "icons/logo.png";
        image.PreserveAspect = true;
        var call = host.Draw().Calls.Single();
        // The box is 200 × 200 px and the picture is 2:1, so it fills the width, is 100 tall and
        // sits 50 down to be centred.
        Assert.Equal(new RectF(0, 50, 200, 100), call.Rect);
        // A colour change forces a rebuild, so getting the same texture object back shows that it
        // was kept and not loaded again.
        image.Color = Red;
        var again = host.Draw().Calls.Single();
        Assert.Same(call.Texture, again.Texture);
    }

    [Fact]
    public void A_picture_no_longer_drawn_is_released_after_a_while_and_one_still_shown_never_is()
    {
        var (host, canvas) = Ui.Host();
        host.Renderer.Files["splash/logo.png"] = (1080, 1920);
        host.Renderer.Files["icons/kept.png"] = (64, 64);
        var logo = Ui.Box("Logo", canvas, 0, 0, 400, 400).GetComponent<Image>()!;
        logo.TexturePath = "splash/logo.png";
        var kept = Ui.Box("Kept", canvas, 0, 0, 40, 40).GetComponent<Image>()!;
        kept.TexturePath = "icons/kept.png";
        // The logo was added first, so textures[0] is the logo and textures[1] the kept icon in
        // the checks below.
        var textures = host.Draw().Calls.Select(c => (FakeTexture)c.Texture!).ToList();

        logo.Owner.SetActive(false);
        host.Draw();
        host.Advance(1f);
        host.Draw();
        Assert.DoesNotContain(textures, t => t.Released); // hidden for a moment: kept for a quick return

        // Long still spells (no rebuild) do not count against a picture on screen.
        host.Advance(5f);
        // Without a change there would be no rebuild to show which pictures are in use. This one
        // uses the kept icon but not the logo, which has been hidden since before both advances.
        kept.Color = Red;
        host.Draw();
        Assert.True(textures[0].Released);
        Assert.False(textures[1].Released);

        logo.Owner.SetActive(true);
        // The released texture cannot be used again, so showing the logo must load a new one.
        var reloaded = host.Draw().Calls.Select(c => c.Texture).First(t => ((FakeTexture)t!).Path == "splash/logo.png");
        Assert.NotSame(textures[0], reloaded);
    }

    [Fact]
    public void Mask_that_hides_its_graphic_still_clips_its_children()
    {
        var (host, canvas) = Ui.Host();
        var window = Ui.Box("Window", canvas, 0, 0, 200, 200, Red);
        window.AddComponent(new Mask { ShowMaskGraphic = false });
        // The child overhangs the window on all sides, so its clip must be the window's 200 units,
        // or 100 px, although the window itself issues no call.
        Ui.Box("Big", window, -100, -100, 1000, 1000, Green);
        var calls = host.Draw().Calls;
        Assert.DoesNotContain(calls, c => c.Color == Red);
        Assert.Equal(new RectF(0, 0, 100, 100), calls.Single(c => c.Color == Green).Clip);
    }

    [Fact]
    public void Texts_without_a_host_font_use_the_renderer_default_and_registered_fonts_by_id()
    {
        var (host, canvas) = Ui.Host();
        var t = new SceneObject("T", canvas).AddComponent(new Text { Content = "abc", FontId = "bold" });
        // "bold" is not registered yet, so the text falls back to the default font. Registering it
        // afterwards is enough for the existing text to pick it up.
        Assert.Same(FakeFont.Instance, t.Font);
        var bold = new ScaledFont(2f);
        FontLibrary.Of(host.Loop).Register("bold", bold);
        Assert.Same(bold, t.Font);
        // ScaledFont with k = 2 makes a character as wide as the font size: 3 characters at 36,
        // the size a Text has when none is set, give 108.
        Assert.Equal(3 * 36f, t.PreferredWidth);
    }

    /// <summary>
    /// Measures a character as size × k / 2 wide and ignores spacing, so widths can be worked out
    /// by hand.
    /// </summary>
    private sealed class ScaledFont(float k) : IFont
    {
        public float LineHeight(float size) => size * k;
        public Vector2 Measure(string text, float size, float spacing = 0) => new(text.Length * size * k / 2, size * k);
    }
}
