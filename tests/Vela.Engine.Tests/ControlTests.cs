/*
 * Drives scroll views, sliders, toggles and dropdowns through a headless host and checks their
 * values, positions and change events. Each test builds a small scene with the Ui helpers, sends
 * drags, clicks or wheel notches, and reads the components back. Layout is given in canvas units
 * while pointer positions and world bounds are in pixels, at half a pixel per unit, so some checks
 * convert between the two. Listeners collect events in lists, which lets a test assert both their
 * order and that no extra ones were raised.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class ControlTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 400f)]
    [InlineData(0f, 800f)]
    [InlineData(-3f, 800f)]    // clamped
    [InlineData(7f, 0f)]
    public void Vertical_normalised_position_maps_to_the_content_offset_and_back(float set, float expectedOffset)
    {
        var (host, canvas) = Ui.Host();
        // The scroll range is 1200 - 400 = 800 units. Position 1 is the top and 0 the end, so the
        // offset is (1 - position) × 800: 0.5 gives 400, and -3 is clamped to 0 and gives 800.
        var scroll = Ui.Scroll(canvas, 0, 100, 1080, 400, contentHeight: 1200);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        scroll.VerticalNormalizedPosition = set;
        Assert.Equal(expectedOffset, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(Math.Clamp(set, 0f, 1f), scroll.VerticalNormalizedPosition, 3);
        // The view starts at the top, so setting 1, or 7 clamped to 1, changes nothing and raises
        // no event; the other values raise exactly one.
        Assert.Equal(expectedOffset == 0 ? 0 : 1, changes.Count);
    }

    [Fact]
    public void Horizontal_view_scrolls_sideways_by_drag_and_wheel_and_stops_at_the_edges()
    {
        var (host, canvas) = Ui.Host();
        // Here the range is 3000 - 1000 = 2000 units and position 0 is the left edge. The 500-unit
        // drag gives 0.25, and the notch brings it to 600 / 2000 = 0.30.
        var scroll = Ui.Scroll(canvas, 0, 0, 1000, 300, contentHeight: 300, horizontal: true, contentWidth: 3000);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        host.Drag(Ui.Px(900, 150), Ui.Px(400, 150));            // 500 units to the left
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 3);
        host.Wheel(Ui.Px(500, 150), new Vector2(0, -1));         // a plain wheel notch down: 100 units further
        Assert.Equal(0.30f, scroll.HorizontalNormalizedPosition, 3);
        // This drag asks for 5900 units, far more than is left, so the content stops at -2000. X
        // goes negative because the content moves left as the position grows.
        host.Drag(Ui.Px(900, 150), Ui.Px(-5000, 150));
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(-2000f, scroll.Content!.AnchoredPosition.X, 2);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Wheel_over_a_child_scrolls_the_enclosing_vertical_view_and_content_that_fits_does_not_move()
    {
        var (host, canvas) = Ui.Host();
        var scroll = Ui.Scroll(canvas, 0, 0, 1080, 400, contentHeight: 1400);
        // The button covers the place where the wheel turns, so the event has to pass from it to
        // the enclosing scroll view.
        Ui.Button("Row", scroll.Content!.Owner, 0, 0, 1080, 200);
        host.Wheel(host.CenterOf("Row"), new Vector2(0, -2));
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 2);
        // Only 200 units are scrolled and five notches ask for 500, so the view stops at the top
        // with exactly 1.
        host.Wheel(host.CenterOf("Scroll"), new Vector2(0, 5));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Content of 300 units in a 400-unit viewport leaves no range, so two notches move
        // nothing.
        var small = Ui.Scroll(Ui.CanvasIn(host, "Other", 1), 0, 600, 1080, 400, contentHeight: 300);
        host.Wheel(Ui.Px(540, 700), new Vector2(0, -2));
        Assert.Equal(0f, small.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void Content_that_shrinks_while_scrolled_to_the_end_is_pulled_back_to_cover_the_viewport()
    {
        var (host, canvas) = Ui.Host();
        var scroll = Ui.Scroll(canvas, 0, 0, 1080, 400, contentHeight: 1200);
        scroll.VerticalNormalizedPosition = 0;
        host.Frame();
        // The range drops from 800 to 600 - 400 = 200, so the old offset of 800 would leave empty
        // space; after the next frame it is 200.
        scroll.Content!.SizeDelta = new Vector2(1080, 600);
        host.Frame();
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // Now the content is shorter than the viewport, and the offset returns to 0 instead of
        // going negative.
        scroll.Content.SizeDelta = new Vector2(1080, 300);
        host.Frame();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Builds a slider whose slide area starts at x = 40 and is 1000 units wide, so value v lies at
    /// x = 40 + 1000 × v. The two lists record change events and release events separately.
    /// </summary>
    private static (HeadlessHost, Slider, List<float>, List<float>) SliderSetup()
    {
        var (host, canvas) = Ui.Host();
        var obj = Ui.Box("Slider", canvas, 40, 100, 1000, 60);
        var area = new SceneObject("Area", obj);
        area.Rect.Stretch();
        var fill = Ui.Box("Fill", area, 0, 0, 0, 0);
        fill.Rect.Stretch();
        var handle = Ui.Box("Handle", area, 0, 0, 40, 80);
        // With a centred pivot, the handle's middle marks the value, not its left edge.
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        handle.Rect.AnchoredPosition = Vector2.Zero;
        var slider = obj.AddComponent(new Slider { FillRect = fill.Rect, HandleRect = handle.Rect });
        var changes = new List<float>();
        var releases = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        slider.OnReleased.AddListener(releases.Add);
        return (host, slider, changes, releases);
    }

    [Fact]
    public void Slider_follows_the_drag_from_the_first_move_and_reports_the_release_once()
    {
        var (host, slider, changes, releases) = SliderSetup();
        // The start at 140 gives (140 - 40) / 1000 = 0.1, the halfway step at 465 gives 0.425 and
        // the end at 790 gives 0.75. Each raises one change, and only the end raises a release.
        host.Drag(Ui.Px(140, 130), Ui.Px(790, 130), steps: 2);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal([0.1f, 0.425f, 0.75f], changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal([0.75f], releases.Select(v => MathF.Round(v, 3)));
        // Fill and handle sit at the value: fill ends at 75 % of the slide area, the handle centres there.
        Assert.Equal(40 + 750, host.Get("Fill").Rect.WorldBounds.Right * 2, 1);
        // Doubling turns pixels back into units, so the expected centre is 40 + 0.75 × 1000 = 790.
        Assert.Equal(40 + 750, host.CenterOf("Handle").X * 2, 1);
        host.DragOn("Handle", new Vector2(2000, 0), steps: 1);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Slider_value_is_clamped_and_whole_numbers_round()
    {
        var (_, slider, changes, _) = SliderSetup();
        // The range has to be widened before the assignments, or both would be clamped to the
        // default maximum of 1.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        slider.Value = 42;
        slider.SetValueWithoutNotify(2);
        Assert.Equal(2f, slider.Value);
        // 3.6 rounds to 4 and 42 is clamped to 10; the silent set to 2 changes the value but adds
        // no event.
        Assert.Equal([4f, 10f], changes);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_the_check_mark_follows()
    {
        var (host, canvas) = Ui.Host();
        var group = canvas.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var obj = Ui.Box($"T{i}", canvas, 0, i * 200, 300, 150);
            var mark = Ui.Box("Mark", obj, 0, 0, 50, 50).GetComponent<Image>()!;
            var t = obj.AddComponent(new Toggle { Graphic = mark, Group = group });
            // A for loop shares one variable among its closures; without this copy each listener
            // would log the final value, 3.
            var n = i;
            t.OnValueChanged.AddListener(on => log.Add($"{n}:{on}"));
            toggles.Add(t);
        }
        host.ClickOn("T0");
        host.ClickOn("T2");
        host.ClickOn("T2");   // switching off the on toggle is not allowed in this group
        // When T2 goes on, T0 reports off before T2 reports on. The third click leaves no entry
        // because the group refuses it.
        Assert.Equal(["0:True", "0:False", "2:True"], log);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal([false, false, true], toggles.Select(t => t.Graphic!.Enabled));
        Assert.Same(toggles[2], group.ActiveToggle);
        // With switching off allowed, the same click now leaves the group with no active toggle.
        group.AllowSwitchOff = true;
        host.ClickOn("T2");
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// Builds a dropdown with captions counting up from 2000 over a button that fills the canvas,
    /// so a click that leaks through the open list would have something to hit.
    /// </summary>
    private static (HeadlessHost, Dropdown, List<int>) DropdownSetup(int optionCount)
    {
        var (host, canvas) = Ui.Host();
        Ui.Button("Behind", canvas, 0, 0, 1080, 1920);
        var obj = Ui.Box("Year", canvas, 100, 200, 600, 100);
        var caption = new SceneObject("Label", obj).AddComponent(new Text());
        var dd = obj.AddComponent(new Dropdown { CaptionText = caption, ItemHeight = 100, ListMaxHeight = 500 });
        dd.AddOptions(Enumerable.Range(0, optionCount).Select(i => $"{2000 + i}"));
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        return (host, dd, changes);
    }

    [Fact]
    public void Dropdown_opens_a_clipped_scroll_list_above_everything_and_a_click_on_an_item_selects_it()
    {
        var (host, dd, changes) = DropdownSetup(10);
        SceneObject? created = null;
        dd.OnListCreated.AddListener(l => created = l);
        Assert.Equal("2000", dd.CaptionText!.Content);
        host.ClickOn("Year");
        Assert.True(dd.IsExpanded);
        Assert.Same(dd.List, created);
        Assert.NotNull(host.Find("Canvas/Year/Dropdown List/Viewport/Content/Item"));
        // This item is the inactive template; the items a user can click carry names such as Item
        // 7: 2007.
        Assert.False(host.Get("Canvas/Year/Dropdown List/Viewport/Content/Item").ActiveSelf);

        // Items 0..4 show (500 units); item 7 is clipped away until the list scrolls.
        var list = dd.List!.GetComponent<ScrollRect>()!;
        var item7 = host.Get("Item 7: 2007");
        // Item 7 spans 700 to 800 units in a list that shows 0 to 500, so a ray at its centre
        // meets the blocker instead.
        Assert.Equal("Blocker", EventSystem.Of(host.Loop).Raycast(host.CenterOf("Item 7: 2007")).Element!.Name);
        // Ten items make 1000 units; scrolled to the end, the list shows 500 to 1000, and item 7
        // can be hit.
        list.VerticalNormalizedPosition = 0;
        Assert.Same(item7, EventSystem.Of(host.Loop).Raycast(host.CenterOf("Item 7: 2007")).Element);

        host.ClickOn("Item 7: 2007");
        Assert.Equal(7, dd.Value);
        Assert.Equal([7], changes);
        Assert.Equal("2007", dd.CaptionText.Content);
        Assert.False(dd.IsExpanded);
        Assert.Null(host.Find("Blocker"));
    }

    [Fact]
    public void Dropdown_list_closes_on_a_click_outside_without_reaching_what_is_behind()
    {
        var (host, dd, changes) = DropdownSetup(3);
        var behind = new List<string>();
        host.Get("Behind").GetComponent<Button>()!.OnClick.AddListener(() => behind.Add("behind"));
        // Set before opening, so the list has to mark item 1 as on. This assignment also accounts
        // for the single change expected at the end.
        dd.Value = 1;
        host.ClickOn("Year");
        Assert.True(host.Get("Item 1: 2001").GetComponent<Toggle>()!.IsOn);
        // The point lies right of and below both dropdown and list but over the full-size button,
        // so the empty list shows that the click only closed the dropdown.
        host.Click(Ui.Px(900, 1500));
        Assert.False(dd.IsExpanded);
        Assert.Empty(behind);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void Dropdown_near_the_bottom_opens_upwards()
    {
        var (host, canvas) = Ui.Host();
        // The box ends at 1900 on a canvas 1920 units high. Three items need 300 units, which do
        // not fit below, so the list's bottom edge meets the box's top.
        var obj = Ui.Box("Low", canvas, 0, 1800, 600, 100);
        var dd = obj.AddComponent(new Dropdown { ItemHeight = 100 });
        dd.AddOptions(["a", "b", "c"]);
        host.ClickOn("Low");
        var listBounds = dd.List!.Rect.WorldBounds;
        Assert.Equal(obj.Rect.WorldBounds.Y, listBounds.Bottom, 2);
        // Three items of 100 units are 300 units, or 150 pixels.
        Assert.Equal(150f, listBounds.Height, 2);
    }
}
