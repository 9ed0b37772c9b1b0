/*
 * Checks a scrolling value picker that puts a blank entry before and after its values and selects
 * the entry in the middle of its view. Each test builds a drum through Drum, which runs one frame
 * and then initialises it, so a test starts with the first selection still pending and runs a
 * further frame when it needs that selection made. Entry indices count the leading blank while
 * value indices do not, so the value at index 3 is entry 4. Expected scroll positions come from
 * PositionOf, given the height by which the content exceeds the view.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class DrumrollHelperTests : IDisposable
{
    /// <summary>
    /// The key is registered in the constructor and removed in Dispose, because the template
    /// registry is static and would carry the entry into other tests.
    /// </summary>
    private const string EntryTemplate = "Tests/DrumrollEntry";
    private static readonly string[] Values = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    // 540 x 960 pixels: a 1080-unit canvas at half a pixel per unit.
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds the drum's value as it stood at the moment each drag end was reported.
    /// </summary>
    private readonly List<string> _endDrags = [];

    public DrumrollHelperTests()
    {
        EventSystem.Of(_host.Loop);
        Templates.Register(EntryTemplate, parent =>
        {
            var entry = new SceneObject("Entry", parent);
            // The height of 100 is what ChildHeight is expected to report and what PositionOf
            // builds on; change them together.
            entry.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
            entry.AddComponent(new Text { Alignment = HorizontalAlign.Center });
            return entry;
        });
    }

    public void Dispose() => Templates.Unregister(EntryTemplate);

    /// <summary>A scroll view <paramref name="viewHeight"/> units tall whose entries are 100 units tall.</summary>
    private DrumrollHelper Drum(float viewHeight, IEnumerable<string> values)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("Drum", canvas);
        view.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, viewHeight));
        view.AddComponent(new Image { Color = Color.Clear });
        var content = new SceneObject("Content", view);
        // Anchored to the top with no height of its own: the drum has to size it to its entries.
        // Twelve entries make 1200 units, which leaves 900 to scroll in a 300-unit view.
        content.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 0));
        var scroll = view.AddComponent(new ScrollRect { Content = content.Rect, Vertical = true });
        var drum = view.AddComponent(new DrumrollHelper { ScrollRect = scroll, DrumrollTextTemplate = EntryTemplate });
        // Running the frame before Initialize leaves the delayed first selection undone, so tests
        // can look at the state on both sides of it.
        _host.Frame();
        drum.Initialize(values, () => _endDrags.Add(drum.currentValue));
        return drum;
    }

    /// <summary>The normalised position that selects entry d in a drum with extra height E (entries 100 tall).</summary>
    private static float PositionOf(int d, float extra) => Math.Clamp(1f - (50f + 100f * (d - 1)) / extra, 0f, 1f);

    [Fact]
    public void Initialize_builds_an_empty_entry_on_each_side_and_selects_the_first_value_a_frame_later()
    {
        var drum = Drum(300, Values);
        Assert.Equal(12, drum.Entries.Count);
        // Samples both blanks and the first and last value; ten values plus two blanks make the
        // twelve entries.
        Assert.Equal(["", "1", "10", ""],
            new[] { 0, 1, 10, 11 }.Select(i => drum.Entries[i].GetComponent<Text>()!.Content));
        Assert.Equal(100f, drum.ChildHeight);
        Assert.Equal(Values, drum.scrollValueList);
        // Index 0 is the leading blank, hence the empty current value until the next frame.
        Assert.Equal(0, drum.currentScrollIndex);
        Assert.Equal("", drum.currentValue);

        _host.Frame();
        Assert.Equal(1, drum.currentScrollIndex);
        Assert.Equal("1", drum.currentValue);
        Assert.Equal(PositionOf(1, 900), drum.ScrollRect!.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Initialize_again_replaces_every_entry()
    {
        var drum = Drum(300, Values);
        var old = drum.Entries.ToList();
        drum.Initialize(["a", "b"], null);
        // No frame runs in between, so the old entries must be destroyed within the call itself.
        // The child count of 4, two values and two blanks, shows they have left the content as
        // well.
        Assert.All(old, e => Assert.True(e.IsDestroyed));
        Assert.Equal(4, drum.ScrollRect!.Content!.Owner.Children.Count);
        Assert.Equal(["a", "b"], drum.scrollValueList);
    }

    /// <summary>
    /// Index 0 is the leading blank and moves to 1; 11 is the trailing blank and 40 lies past the
    /// end, so both fall back to 10. No frame follows the call, so the selection has to change at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(40, 10)]
    public void SetScrollPosition_never_selects_an_empty_entry(int index, int expected)
    {
        var drum = Drum(300, Values);
        drum.SetScrollPosition(index);
        Assert.Equal(expected, drum.currentScrollIndex);
        Assert.Equal(PositionOf(expected, 900), drum.ScrollRect!.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void A_negative_index_picks_the_entry_under_the_middle_of_the_view()
    {
        var drum = Drum(300, Values);
        drum.ScrollRect!.VerticalNormalizedPosition = 0.5f;
        // Offset 450 from the top; the middle of the 300-unit view lies 600 down the content: entry 6.
        drum.SetScrollPosition(-1);
        Assert.Equal(6, drum.currentScrollIndex);
        Assert.Equal("6", drum.currentValue);
    }

    [Fact]
    public void The_entry_of_a_value_is_selected_one_frame_after_asking()
    {
        var drum = Drum(300, Values);
        _host.Frame();
        // The lookup counts values from 0 without the blank and gives -1 for an absent value. The
        // delayed call takes that value index and must end on entry 4, one higher.
        Assert.Equal(3, drum.GetValueListIndex("4"));
        Assert.Equal(-1, drum.GetValueListIndex("11"));
        drum.SetScrollPositionValueListDelayed(drum.GetValueListIndex("4"));
        Assert.Equal("1", drum.currentValue);
        _host.Frame();
        Assert.Equal("4", drum.currentValue);
        Assert.Equal(PositionOf(4, 900), drum.ScrollRect!.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Shortening_the_list_pulls_the_selection_back_to_the_last_active_value()
    {
        var drum = Drum(300, Values);
        _host.Frame();
        drum.SetScrollPosition(5);
        Assert.Equal("5", drum.currentValue);
        drum.SetScrollListActive(3);
        // A length of 3 keeps the leading blank, three values and the trailing blank active; the
        // blank at the end must stay although the entries before it are switched off.
        Assert.Equal([true, true, true, true, false, false, false, false, false, false, false, true],
            drum.Entries.Select(e => e.ActiveSelf));
        // The selection is corrected on the next frame, from entry 5 to entry 3.
        _host.Frame();
        Assert.Equal(3, drum.currentScrollIndex);
        Assert.Equal("3", drum.currentValue);
        // Five active entries of 100 in a 300 view: 200 to scroll.
        Assert.Equal(PositionOf(3, 200), drum.ScrollRect!.VerticalNormalizedPosition, 0.001f);

        // A length beyond the ten values activates them all, and the selection stays on 3 because
        // that entry is still valid.
        drum.SetScrollListActive(100);
        _host.Frame();
        Assert.All(drum.Entries, e => Assert.True(e.ActiveSelf));
        Assert.Equal("3", drum.currentValue);
    }

    [Fact]
    public void A_drum_whose_content_fits_its_view_never_scrolls()
    {
        // Three values and two blanks take 500 of the 600 units, so there is nothing to scroll and
        // the index stays on the leading blank, even when entry 2 is asked for.
        var drum = Drum(600, ["a", "b", "c"]);
        _host.Frame();
        Assert.Equal(0, drum.currentScrollIndex);
        drum.SetScrollPosition(2);
        Assert.Equal(0, drum.currentScrollIndex);
        Assert.Equal("", drum.currentValue);
    }

    [Fact]
    public void The_end_of_a_drag_snaps_to_the_entry_under_the_middle_then_reports()
    {
        var drum = Drum(300, Values);
        _host.Frame();
        // Drag the content up 100 pixels (200 units): offset 50 + 200, so entry (150 + 250) / 100 = 4 lies in the middle.
        _host.Pointer(PointerPhase.Down, new Vector2(270, 480));
        _host.Pointer(PointerPhase.Move, new Vector2(270, 430));
        _host.Pointer(PointerPhase.Move, new Vector2(270, 380));
        _host.Frame();
        // The pointer is still down here, so nothing may have been reported yet.
        Assert.Empty(_endDrags);
        _host.Pointer(PointerPhase.Up, new Vector2(270, 380));
        _host.Frame();
        // The callback reads the current value, so receiving "4" shows that the selection was made
        // before the report. The snap then moves the offset from 250 to the 350 of entry 4.
        Assert.Equal(["4"], _endDrags);
        Assert.Equal(4, drum.currentScrollIndex);
        Assert.Equal(PositionOf(4, 900), drum.ScrollRect!.VerticalNormalizedPosition, 0.001f);
    }
}
