/*
 * Checks how text is broken into lines, measured, aligned in its rect and cached. The wrapping
 * tests call TextLayout.Build directly with a fake font of fixed character widths, so each
 * expected break can be worked out by hand. The others put a Text component on a canvas and read
 * its preferred sizes, its draw call or its count of layout builds.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class TextTests
{
    // Fake font at size 40: 20 units per Latin character, 40 per CJK character, lines 48 apart.
    [Theory]
    [InlineData("Hello world", 120f, new[] { "Hello", "world" })]
    [InlineData("Hello world", 1000f, new[] { "Hello world" })]
    [InlineData("abcdefghij", 100f, new[] { "abcde", "fghij" })]
    [InlineData("日本語のテキスト", 100f, new[] { "日本", "語の", "テキ", "スト" })]
    [InlineData("Vela は日本語", 150f, new[] { "Vela は", "日本語" })]
    [InlineData("Vela は日本語", 130f, new[] { "Vela", "は日本", "語" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("one  two", 60f, new[] { "one", "two" })]
    public void Wrapping_breaks_at_spaces_around_wide_characters_and_inside_overlong_words(string text, float width, string[] lines)
    {
        // "Vela は" is 4 * 20 + 20 + 40 = 140 wide: it fits in 150 but not in 130, where the break
        // falls at the space instead. "one" is exactly 60 wide in a width of 60, so a line may
        // fill the width, and both spaces at the break are dropped.
        var layout = TextLayout.Build(FakeFont.Instance, text, 40, 0, 1, width);
        Assert.Equal(lines, layout.Lines.Select(l => l.Text));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
    }

    // Closing punctuation stays with the word it closes and an opening bracket with the word it opens.
    [Theory]
    [InlineData("ご確認ください。", 280f, new[] { "ご確認くださ", "い。" })]
    [InlineData("はい、そうです", 80f, new[] { "は", "い、", "そう", "です" })]
    [InlineData("ちょっと", 80f, new[] { "ちょ", "っと" })]
    [InlineData("次の「設定」を", 120f, new[] { "次の", "「設", "定」を" })]
    [InlineData("ab（cd）", 140f, new[] { "ab", "（cd）" })]
    [InlineData("ils sont lus : oui", 260f, new[] { "ils sont", "lus : oui" })]
    [InlineData("dit « oui »", 160f, new[] { "dit", "« oui »" })]
    public void Wrapping_keeps_punctuation_off_the_start_and_end_of_lines(string text, float width, string[] lines)
    {
        // In 280 seven wide characters fit, which would leave 。 alone on the next line, so い moves
        // down with it. In 120 the text 次の「 would fit, but the bracket may not end a line. The
        // small っ, unlike 、, may start one.
        var layout = TextLayout.Build(FakeFont.Instance, text, 40, 0, 1, width);
        Assert.Equal(lines, layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Preferred_width_ignores_wrapping_and_preferred_height_follows_the_rect_width_and_line_spacing()
    {
        var (host, canvas) = Ui.Host();
        var obj = new SceneObject("Label", canvas);
        obj.Rect.SizeDelta = new Vector2(120, 100);
        var text = obj.AddComponent(new Text { Content = "Hello world", FontSize = 40 });
        // Eleven characters of 20 make 220, though the rect is only 120 wide and the text wraps in
        // it.
        Assert.Equal(220f, text.PreferredWidth);
        Assert.Equal(2 * 48f, text.PreferredHeight);
        text.LineSpacing = 1.5f;
        // Spacing scales the whole line height, 48 * 1.5 = 72, and counts for a single line too,
        // as the next height shows.
        Assert.Equal(2 * 72f, text.PreferredHeight);
        obj.Rect.SizeDelta = new Vector2(500, 100);
        Assert.Equal(72f, text.PreferredHeight);
        text.Wrap = false;
        obj.Rect.SizeDelta = new Vector2(50, 100);
        // With wrapping off the text stays on one line, although 50 units is narrower than either
        // word.
        Assert.Equal(72f, text.PreferredHeight);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 140f, 76f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 280f, 152f)]
    public void Alignment_places_each_line_in_the_rect(HorizontalAlign h, VerticalAlign v, float x, float y)
    {
        var (host, canvas) = Ui.Host();
        var obj = Ui.Box("Label", canvas, 0, 0, 400, 200);
        // The box comes with an image, which is taken off before the text goes on.
        obj.RemoveComponent(obj.GetComponent<Image>()!);
        obj.AddComponent(new Text { Content = "Hi日本", FontSize = 40, Alignment = h, VerticalAlignment = v });
        var call = host.Draw().Texts.Single();
        // 120 units wide, 48 high, in a 400×200 rect; pixels are half units.
        Assert.Equal(new Vector2(x, y) / 2, call.Rect.Position);
        Assert.Equal(20f, call.Size);
    }

    [Fact]
    public void Text_layout_is_rebuilt_only_when_what_it_depends_on_changes()
    {
        var (host, canvas) = Ui.Host();
        var text = new SceneObject("Label", canvas).AddComponent(new Text { Content = "abc" });
        // Reading Layout forces the first build, so the count taken next already includes it.
        _ = text.Layout;
        var builds = text.LayoutBuilds;
        canvas.Rect.Scale = canvas.Rect.Scale; // no change
        new SceneObject("Other", canvas);
        // Neither writing back the same scale nor adding a sibling may make this read build again.
        _ = text.Layout;
        Assert.Equal(builds, text.LayoutBuilds);
        text.Content = "abcd";
        _ = text.Layout;
        Assert.Equal(builds + 1, text.LayoutBuilds);
    }
}
