/*
 * Runs the layout components on small scenes and checks the sizes and places they give. Groups
 * arrange children, fitters size the object that holds them, and ShrinkToFit scales the result. A
 * test builds a tree, lets Frame or Draw perform the layout, then reads Rect. Rect.Size and
 * AnchoredPosition are in canvas units while WorldBounds is in pixels, half as many, which
 * explains the divisions and multiplications by 2.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class LayoutTests
{
    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing_and_the_fitter_sizes_the_content()
    {
        var (host, canvas) = Ui.Host();
        // The content starts at a height of 10, so the 1060 expected later can only come from the
        // fitter.
        var scroll = Ui.Scroll(canvas, 0, 0, 1080, 600, contentHeight: 10);
        var content = scroll.Content!.Owner;
        content.AddComponent(new VerticalLayoutGroup { Padding = new Padding(20, 20, 10, 30), Spacing = 5, ChildControlWidth = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 5; i++) Ui.Box($"Row{i}", content, 0, 0, 100, 200);
        Ui.Box("Hidden", content, 0, 0, 100, 999).SetActive(false);
        var skipped = Ui.Box("Skipped", content, 0, 0, 100, 999);
        skipped.AddComponent(new LayoutElement { IgnoreLayout = true });

        host.Frame();
        // Top padding 10, five rows of 200, four gaps of 5 and bottom padding 30 make 1060. The
        // hidden and the ignored child add neither their 999 nor a gap.
        Assert.Equal(10 + 5 * 200 + 4 * 5 + 30, content.Rect.Size.Y);
        var row2 = host.Get("Row2").Rect.WorldBounds;
        // Row 2 starts at 10 + 2 × 205 = 420 units, or 210 px. Its width is 1080 less 20 on either
        // side, so 1040 units or 520 px.
        Assert.Equal(new RectF(10, (10 + 2 * 205) / 2f, 520, 100), row2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // 1 is the top and 0 the bottom, where the content has moved up by its height less the
        // viewport's: 460.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1060f - 600f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Texts_in_a_group_that_controls_heights_take_their_wrapped_height()
    {
        var (host, canvas) = Ui.Host();
        var panel = Ui.Box("Panel", canvas, 0, 0, 400, 100);
        // Width has to be settled before height: the 400 units given to the body decide where its
        // text wraps, and so how tall it is.
        panel.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true });
        panel.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var title = new SceneObject("Title", panel).AddComponent(new Text { Content = "Hello", FontSize = 40 });
        var body = new SceneObject("Body", panel).AddComponent(new Text { Content = "one two three four five six", FontSize = 40 });
        var gap = new SceneObject("Gap", panel);
        gap.AddComponent(new LayoutElement { PreferredHeight = 50 });
        host.Draw();
        // Body: 27 characters at 20 units wrap to "one two three" / "four five six" (260 each) at 400 units.
        Assert.Equal(48f, title.Rect.Size.Y);
        Assert.Equal(96f, body.Rect.Size.Y);
        Assert.Equal(400f, body.Rect.Size.X);
        Assert.Equal(48 + 96 + 50, panel.Rect.Size.Y);
        Assert.Equal(48f / 2, body.Rect.WorldBounds.Y);

        // A new text must pass through the wrap, the group and the fitter in a single Draw. One
        // line of 48 replaces two, so the panel drops from 194 to 146.
        body.Content = "short";
        host.Draw();
        Assert.Equal(48 + 48 + 50, panel.Rect.Size.Y);
    }

    [Fact]
    public void Horizontal_group_centres_children_and_a_settled_layout_stays_still()
    {
        var (host, canvas) = Ui.Host();
        var bar = Ui.Box("Bar", canvas, 0, 0, 1000, 200);
        bar.AddComponent(new HorizontalLayoutGroup { Spacing = 100, ChildAlignment = HorizontalAlign.Center, ChildVerticalAlignment = VerticalAlign.Middle });
        Ui.Box("A", bar, 0, 0, 200, 100);
        Ui.Box("B", bar, 0, 0, 200, 50);
        host.Frame();
        // The two boxes and the gap take 500 of 1000 units, so A starts at 250 (125 px) and B at
        // 550 (275 px). Each is centred in height on its own: A at 50 units, B at 75.
        Assert.Equal(new RectF(125, 25, 100, 50), host.Get("A").Rect.WorldBounds);
        Assert.Equal(new RectF(275, 37.5f, 100, 25), host.Get("B").Rect.WorldBounds);
        host.Draw();
        host.Frames(5);
        Assert.False(host.Loop.NeedsRedraw);
    }

    [Theory]
    // Weights of the flexible children (0: a fixed 200-unit box), and the widths the row gives them.
    [InlineData(new[] { 1f, 1f }, new[] { 490f, 490f })]
    [InlineData(new[] { 1f }, new[] { 1000f })]
    [InlineData(new[] { 1f, 0f, 1f }, new[] { 380f, 200f, 380f })]
    [InlineData(new[] { 3f, 1f }, new[] { 735f, 245f })]
    public void Flexible_children_share_the_room_a_row_has_left_by_weight(float[] weights, float[] widths)
    {
        var (host, canvas) = Ui.Host();
        var row = Ui.Box("Row", canvas, 0, 0, 1000, 200);
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ChildControlWidth = true });
        var cells = new List<SceneObject>();
        for (var i = 0; i < weights.Length; i++)
        {
            var cell = Ui.Box($"Cell{i}", row, 0, 0, 200, 100);
            // A preferred width of 0 makes the cell's whole width come from its weight. A cell of
            // weight 0 gets no element and keeps its 200 units.
            if (weights[i] > 0) cell.AddComponent(new LayoutElement { PreferredWidth = 0, FlexibleWidth = weights[i] });
            cells.Add(cell);
        }
        host.Frames(3);
        Assert.Equal(widths, cells.Select(c => c.Rect.Size.X).ToArray());
        // The last cell ends at the row's right edge: no room is lost or added, and it stays so.
        Assert.Equal(1000f, cells[^1].Rect.WorldBounds.Right * 2, 2);
        host.Draw();
        host.Frames(3);
        Assert.False(host.Loop.NeedsRedraw);
    }

    [Fact]
    public void A_least_height_keeps_an_empty_text_its_line_and_lets_a_long_one_grow()
    {
        var (host, canvas) = Ui.Host();
        var panel = Ui.Box("Panel", canvas, 0, 0, 400, 100);
        panel.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true });
        panel.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var text = new SceneObject("Text", panel).AddComponent(new Text { Content = "", FontSize = 40 });
        // The least height is only a floor: 60 beats an empty text, while two wrapped lines of 48
        // give 96 and pass it.
        text.Owner.AddComponent(new LayoutElement { MinHeight = 60 });
        host.Frame();
        Assert.Equal(60f, text.Rect.Size.Y);
        text.Content = "one two three four five six";
        host.Frame();
        Assert.Equal(96f, text.Rect.Size.Y);
    }

    [Fact]
    public void Shrink_to_fit_scales_a_panel_taller_than_its_parent_down_and_back_up_when_it_fits()
    {
        var (host, canvas) = Ui.Host();
        var panel = Ui.Box("Panel", canvas, 0, 0, 800, 100);
        // Anchored and pivoted at the centre, so scaling leaves equal room above and below.
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 100));
        panel.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true });
        panel.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        panel.AddComponent(new ShrinkToFit { Margin = 40 });
        var filler = new SceneObject("Filler", panel).AddComponent(new LayoutElement { PreferredHeight = 1000 });
        host.Frame();
        Assert.Equal(Vector2.One, panel.Rect.Scale);

        // The canvas is 1080 x 1920 units; a 2840-unit panel is scaled to 1840 (40 kept above and below).
        filler.PreferredHeight = 2840;
        host.Frame();
        Assert.Equal(1840f / 2840f, panel.Rect.Scale.X, 4);
        Assert.Equal(panel.Rect.Scale.X, panel.Rect.Scale.Y);
        var bounds = panel.Rect.WorldBounds;
        // The margin of 40 units is 20 px at the top, and the lower edge is at 1880 units, or 940
        // px.
        Assert.Equal(20f, bounds.Y, 2);
        Assert.Equal(940f, bounds.Bottom, 2);

        // The scale must return to exactly 1 once the panel fits, and not stay at the last reduced
        // value.
        filler.PreferredHeight = 500;
        host.Frame();
        Assert.Equal(Vector2.One, panel.Rect.Scale);
    }
}
