/*
 * Drives the kit's controls in a headless host with simulated drags, clicks and typing, then reads
 * their state back. Each test passes Build a callback that adds controls to a fresh window; the
 * callback also fills the test's local variables, which may be used only once Build has returned.
 * Changes made to the window later need another frame before sizes are read.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>The kit's controls work as built, and its scroll list stacks rows and grows with them.</summary>
public class UiKitTests
{
    private readonly HeadlessHost _host = new();
    private SceneObject _window = null!;

    /// <summary>
    /// Runs the parts inside a scene builder, so they are created as scene objects, then steps one
    /// frame so that layout has sizes and positions to test.
    /// </summary>
    private void Build(Action<SceneObject> parts)
    {
        EventSystem.Of(_host.Loop);
        _host.Loop.Scenes.Register("Kit", _ =>
        {
            _window = Ui.Canvas("Window", null);
            Ui.Backdrop(_window, "Background", UiPalette.Foam, catchesPresses: true);
            parts(_window);
        });
        _host.Loop.Scenes.Load("Kit");
        _host.Frame();
    }

    [Fact]
    public void A_scroll_list_stacks_its_rows_grows_with_them_and_scrolls()
    {
        UiScrollList list = null!;
        var rows = new List<Text>();
        Build(w =>
        {
            var area = Ui.Placed("Area", w, new Vector2(1000, 600));
            // The list's side paddings leave 1000 - 40 - 40 = 920 units for a row.
            list = Ui.ScrollList(area, "List", spacing: 22f, padding: new Padding(40, 40, 0, 0));
            for (var i = 0; i < 8; i++)
                rows.Add(Ui.StackedText(list.Content, $"Row{i}", TextStyle.Body, i == 3 ? new string('x', 100) : $"Row {i}"));
        });
        // Rows are 920 wide (padding 40 each side); the long one wraps to three 52.8-unit lines.
        Assert.All(rows, r => Assert.Equal(920f, r.Rect.Size.X, 2));
        Assert.Equal(3 * 52.8f, rows[3].Rect.Size.Y, 2);
        // Eight rows have seven gaps: 369.6 + 158.4 + 154 = 682 units. That is taller than the
        // 600-unit area, so there is something to scroll.
        var expected = 7 * 52.8f + 3 * 52.8f + 7 * 22f;
        Assert.Equal(expected, list.Content.Rect.Size.Y, 2);
        Assert.True(rows[1].Rect.WorldBounds.Y > rows[0].Rect.WorldBounds.Bottom);

        var before = rows[0].Rect.WorldBounds.Y;
        // Y grows downwards here, so a negative drag pulls the content up and the first row's Y
        // must shrink.
        _host.DragOn("Row2", new Vector2(0, -150));
        Assert.True(rows[0].Rect.WorldBounds.Y < before, "the list did not scroll");

        // A row added later is stacked under the others and the content grows.
        Ui.StackedText(list.Content, "Late", TextStyle.Body, "late");
        _host.Frame();
        // One more gap and one more line: 682 + 22 + 52.8 = 756.8.
        Assert.Equal(expected + 22f + 52.8f, list.Content.Rect.Size.Y, 2);
    }

    [Fact]
    public void The_field_toggle_slider_and_picker_answer_the_pointer_and_the_keys()
    {
        UiInput input = null!;
        Toggle toggle = null!;
        Slider slider = null!;
        Dropdown picker = null!;
        Build(w =>
        {
            var column = Ui.Placed("Column", w, new Vector2(900, 100));
            Ui.Column(column, 44f, Padding.None, fitHeight: true);
            input = Ui.InputField(column, "Field", TextStyle.Body, UiPalette.White, "Mail address");
            var row = Ui.Object("Row", column);
            Ui.Row(row, 22f, Padding.None);
            row.AddComponent(new LayoutElement { PreferredHeight = 122 });
            toggle = Ui.Toggle(row, "Toggle", UiPalette.Line, UiPalette.Sea);
            slider = Ui.Slider(column, "Slider", UiPalette.Line, UiPalette.Sea, 900f);
            picker = Ui.Picker(column, "Picker", TextStyle.Body, UiPalette.White, ["ja", "en", "fr"]);
        });

        Assert.True(input.Placeholder.Enabled);
        _host.TypeInto("Field", "a@b.c");
        Assert.Equal("a@b.c", input.Field.Text);
        Assert.Equal("a@b.c", input.Value.Content);
        Assert.False(input.Placeholder.Enabled);

        Assert.False(toggle.IsOn);
        // The toggle's graphic is its "on" mark, so its Enabled flag has to follow IsOn.
        Assert.False(toggle.Graphic!.Enabled);
        _host.ClickOn("Toggle");
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);

        var track = slider.Rect.WorldBounds;
        // The point is taken from the laid-out track, three quarters along it, so it holds
        // wherever the column puts the slider.
        _host.Click(new Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        Assert.Equal(0.75f, slider.NormalizedValue, 1);

        // Without a choice made, the caption shows the first option.
        Assert.Equal("ja", picker.CaptionText!.Content);
        _host.ClickOn("Picker");
        Assert.True(picker.IsExpanded);
    }
}
