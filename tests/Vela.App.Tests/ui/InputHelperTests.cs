/*
 * Exercises small input components on a headless canvas: swipes, pointer callbacks, on/off marks,
 * placeholder images and the opening position of drop-down lists. The constructor sets up the
 * event system and the canvas, and Control adds a centred control of a given size to it. Pointer
 * positions are in pixels while control sizes are in canvas units, two to a pixel. Most gesture
 * tests collect callback output in a list of strings and run a frame before comparing it, so both
 * the order and the number of reports are checked.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class InputHelperTests
{
    // 540 x 960 pixels: a 1080-unit canvas at half a pixel per unit.
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public InputHelperTests()
    {
        EventSystem.Of(_host.Loop);
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Places the control at the centre of the canvas, pixel (270, 480), which is why gestures
    /// start or click there. A size of 200 units covers 100 pixels, from 220 to 320 across.
    /// </summary>
    private SceneObject Control(string name, Vector2 sizeUnits)
    {
        var obj = new SceneObject(name, _canvas);
        obj.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, sizeUnits);
        obj.AddComponent<Image>();
        return obj;
    }

    private void Pointer(PointerPhase phase, float x, float y) => _host.Pointer(phase, new Vector2(x, y));

    /// <summary>
    /// The horizontal distance is 540 / 12 = 45 pixels and the vertical one 100. The area spans the
    /// full width and 600 pixels of height, so the swipes tested with it stay inside. The list is
    /// returned before any gesture and fills as the callbacks run.
    /// </summary>
    private (DragHelper Drag, List<string> Reports) SwipeArea()
    {
        var reports = new List<string>();
        var drag = Control("Swipe", new Vector2(1080, 1200)).AddComponent(new DragHelper
        {
            HorizontalDistance = _host.Loop.Screen.Width / 12f,
            VerticalDistance = 100f,
            HorizontalCallback = d => reports.Add($"h{d:0}"),
            VerticalCallback = d => reports.Add($"v{d:0}"),
        });
        _host.Frame();
        return (drag, reports);
    }

    /// <summary>
    /// The distance is inclusive: 44 reports nothing and 45 does. Horizontal reports keep the sign
    /// of the movement, while vertical ones flip it, so moving up the screen by 100 reports a
    /// positive 100. The two axes are judged separately, and when both are reached the horizontal
    /// report comes first.
    /// </summary>
    [Theory]
    [InlineData(44f, 0f, new string[0])]
    [InlineData(45f, 0f, new[] { "h45" })]
    [InlineData(-60f, 0f, new[] { "h-60" })]
    [InlineData(0f, -100f, new[] { "v100" })]
    [InlineData(0f, 130f, new[] { "v-130" })]
    [InlineData(50f, -120f, new[] { "h50", "v120" })]
    public void A_swipe_reports_once_it_reaches_its_distance_measured_from_where_the_drag_began(
        float dx, float dy, string[] expected)
    {
        var (_, reports) = SwipeArea();
        Pointer(PointerPhase.Down, 270, 480);
        // The engine begins a drag past its own small threshold; the swipe is measured from there.
        Pointer(PointerPhase.Move, 282, 480);
        _host.Frame();
        Pointer(PointerPhase.Move, 282 + dx, 480 + dy);
        _host.Frame();
        Assert.Equal(expected, reports);
        Pointer(PointerPhase.Up, 282 + dx, 480 + dy);
        _host.Frame();
    }

    [Fact]
    public void One_drag_reports_a_direction_once_however_far_it_goes_and_a_new_drag_reports_again()
    {
        var (drag, reports) = SwipeArea();
        Pointer(PointerPhase.Down, 100, 480);
        Pointer(PointerPhase.Move, 112, 480);
        // Counted from 112, these are 28, 45, 88, 288 and -92. The second reaches the distance and
        // reports; the later ones, including the one far to the left, must add nothing.
        foreach (var x in new[] { 140f, 157f, 200f, 400f, 20f })
            Pointer(PointerPhase.Move, x, 480);
        _host.Frame();
        Assert.Equal(["h45"], reports);
        // The pointer is still down and inside the area, so it is the report that has ended the
        // swipe, not a release or an exit.
        Assert.False(drag.IsDraged);
        Pointer(PointerPhase.Up, 20, 480);
        _host.Frame();

        Pointer(PointerPhase.Down, 300, 480);
        // The second drag begins at 288, so ending at 230 gives -58.
        Pointer(PointerPhase.Move, 288, 480);
        Pointer(PointerPhase.Move, 230, 480);
        Pointer(PointerPhase.Up, 230, 480);
        _host.Frame();
        Assert.Equal(["h45", "h-58"], reports);
    }

    [Fact]
    public void Leaving_the_control_ends_the_swipe()
    {
        var reports = new List<string>();
        // The control covers 200 pixels, from 170 to 370 across, so the later move to 500 leaves
        // it.
        var drag = Control("Swipe", new Vector2(400, 400)).AddComponent(new DragHelper
        {
            HorizontalDistance = 45f,
            HorizontalCallback = d => reports.Add($"h{d:0}"),
        });
        _host.Frame();
        Pointer(PointerPhase.Down, 270, 480);
        Pointer(PointerPhase.Move, 282, 480);
        _host.Frame();
        Assert.True(drag.IsDraged);
        Pointer(PointerPhase.Move, 500, 480);
        _host.Frame();
        Assert.False(drag.IsDraged);
        // The move covered 218 pixels, well over the 45 needed, yet leaving the control ends the
        // swipe without a report.
        Assert.Empty(reports);
    }

    [Fact]
    public void Pointer_events_of_a_control_reach_their_callbacks_in_order_and_absent_ones_are_skipped()
    {
        var calls = new List<string>();
        var helper = Control("Push", new Vector2(200, 200)).AddComponent(new PointerHelper
        {
            OnPointerEnterCallback = () => calls.Add("enter"),
            OnPointerDownCallback = () => calls.Add("down"),
            OnPointerUpCallback = () => calls.Add("up"),
            OnPointerClickCallback = () => calls.Add("click"),
            OnPointerExitCallback = () => calls.Add("exit"),
        });
        _host.Frame();
        _host.Click(new Vector2(270, 480));
        Pointer(PointerPhase.Move, 10, 10);
        _host.Frame();
        // The up comes before the click, and the exit follows from the move to (10, 10).
        Assert.Equal(["enter", "down", "up", "click", "exit"], calls);

        // Clearing two callbacks shows that a missing one neither throws nor holds back the
        // others. The enter is reported again because the pointer had left, and no exit follows
        // because it now stays on the control.
        helper.OnPointerClickCallback = null;
        helper.OnPointerDownCallback = null;
        calls.Clear();
        _host.Click(new Vector2(270, 480));
        Assert.Equal(["enter", "up"], calls);
    }

    [Fact]
    public void A_release_outside_the_control_is_an_up_without_a_click()
    {
        var calls = new List<string>();
        Control("Push", new Vector2(200, 200)).AddComponent(new PointerHelper
        {
            OnPointerUpCallback = () => calls.Add("up"),
            OnPointerClickCallback = () => calls.Add("click"),
        });
        _host.Frame();
        Pointer(PointerPhase.Down, 270, 480);
        // The release still reaches the control that was pressed, but a click needs it to happen
        // over that control.
        Pointer(PointerPhase.Up, 20, 20);
        _host.Frame();
        Assert.Equal(["up"], calls);
    }

    [Fact]
    public void A_mark_shows_the_on_or_the_off_image()
    {
        var on = Control("On", new Vector2(10, 10)).GetComponent<Image>()!;
        on.Color = new Color(255, 0, 0);
        on.TexturePath = "Images/mark_on";
        var off = Control("Off", new Vector2(10, 10)).GetComponent<Image>()!;
        off.Color = new Color(0, 0, 255, 128);
        var target = Control("Mark", new Vector2(10, 10)).GetComponent<Image>()!;
        // The mark copies colour and texture path from the chosen image to the target. Setting it
        // on first and then off shows that the missing path of the off image replaces the earlier
        // one with null.
        var mark = target.Owner.AddComponent(new MarkHelper { TargetImage = target, MarkOn = on, MarkOff = off });

        mark.SetMark(true);
        Assert.Equal((on.Color, "Images/mark_on"), (target.Color, target.TexturePath));
        mark.SetMark(false);
        Assert.Equal((off.Color, (string?)null), (target.Color, target.TexturePath));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("a", false)]
    [InlineData(" ", false)]
    public void The_placeholder_shows_exactly_while_the_field_is_empty(string? text, bool shown)
    {
        var image = Control("Placeholder", new Vector2(10, 10)).GetComponent<Image>()!;
        var helper = image.Owner.AddComponent(new UpdatePlaceholderImage { PlaceholderImage = image });
        // Puts the image in the opposite state first, so the check cannot pass merely because the
        // image started out as expected. A single space counts as text and hides the placeholder.
        helper.SetPlaceholderImage(shown ? "x" : "");
        helper.SetPlaceholderImage(text);
        Assert.Equal(shown, image.Enabled);
    }

    /// <summary>
    /// Twenty entries of 80 make 1600 units in a 480-unit list, leaving 1120 to scroll. Entry 7
    /// starts at 560, which gives 1 - 560/1120 = 0.5; entry 14 starts at 1120 and gives 0, and
    /// entry 19 is held at 0. Three or six entries fit the list, so it stays at the top.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 1f)]
    [InlineData(20, 7, 0.5f)]
    [InlineData(20, 14, 0f)]
    [InlineData(20, 19, 0f)]
    [InlineData(3, 2, 1f)]
    [InlineData(6, 5, 1f)]
    public void A_drop_down_list_opens_scrolled_to_its_selected_entry(int options, int selected, float expected)
    {
        var dropdown = Control("Selector", new Vector2(400, 80)).AddComponent(new Dropdown
        {
            ItemHeight = 80f,
            ListMaxHeight = 480f,
        });
        dropdown.AddOptions(Enumerable.Range(0, options).Select(i => $"{2000 + i}"));
        dropdown.SetValueWithoutNotify(selected);
        var helper = dropdown.Owner.AddComponent<DropdownScrollHelper>();
        _host.Frame();
        // No frame runs between showing the list and the checks, so the helper has to find the
        // scroll view and position it while the list opens.
        dropdown.Show();
        Assert.NotNull(helper.ScrollRect);
        Assert.Equal(expected, helper.ScrollRect!.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void A_helper_added_before_its_drop_down_still_sets_up_each_opened_list()
    {
        var selector = Control("Selector", new Vector2(400, 80));
        var helper = selector.AddComponent<DropdownScrollHelper>();
        var dropdown = selector.AddComponent(new Dropdown { ItemHeight = 80f, ListMaxHeight = 480f });
        dropdown.AddOptions(Enumerable.Range(0, 20).Select(i => $"{i}"));
        _host.Frame();
        // Opens the same drop-down twice, at its last and then its first entry, so a position kept
        // from the first opening would fail the second.
        foreach (var (selected, expected) in new[] { (19, 0f), (0, 1f) })
        {
            dropdown.SetValueWithoutNotify(selected);
            dropdown.Show();
            Assert.Equal(expected, helper.ScrollRect!.VerticalNormalizedPosition, 0.001f);
            dropdown.Hide();
        }
    }

    [Fact]
    public void A_list_outside_any_drop_down_is_left_alone()
    {
        var list = Control("List", new Vector2(100, 100));
        var helper = list.AddComponent<DropdownScrollHelper>();
        // With no drop-down on the object or its parents, Setup must return without throwing and
        // leave the scroll view unset.
        helper.Setup(list);
        Assert.Null(helper.ScrollRect);
    }
}
