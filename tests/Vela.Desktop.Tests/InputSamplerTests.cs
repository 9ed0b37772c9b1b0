/*
 * Plays scripted polls to an InputSampler and compares the events it emits with the expected list.
 * Each Poll answers the sampler's questions for one round; Run hands them in order to a single
 * sampler, because a held button, a lift or a move only shows against the polls before it. Events
 * are compared by value and in order, so an extra or missing one fails the test.
 */
using System.Numerics;
using Vela.Desktop.Input;
using Vela.Engine;

namespace Vela.Desktop.Tests;

public class InputSamplerTests
{
    /// <summary>What the window reports after one poll.</summary>
    public sealed class Poll : IInputSource
    {
        public Vector2 MousePosition { get; init; }
        /// <summary>
        /// Indexed by button number, 0 to 2; asking for a higher one throws.
        /// </summary>
        public bool[] Buttons { get; init; } = new bool[3];
        public Vector2 WheelMove { get; init; }
        /// <summary>
        /// Whole Unicode code points, not UTF-16 units: an emoji is one entry. Reading takes
        /// entries out, so a Poll serves for one run.
        /// </summary>
        public Queue<int> Chars { get; init; } = new();
        public Queue<Key> Pressed { get; init; } = new();
        /// <summary>
        /// Pressed, Down, Repeated and Released are independent: a key put in Pressed is not down
        /// until the test also lists it in Down.
        /// </summary>
        public HashSet<Key> Down { get; init; } = [];
        public HashSet<Key> Repeated { get; init; } = [];
        public HashSet<Key> Released { get; init; } = [];
        public KeyModifiers Modifiers { get; init; }

        /// <summary>Button presses (true) and releases the window heard during the poll, in order.</summary>
        public Queue<(int Button, bool Down)> Changes { get; init; } = new();

        public bool IsMouseButtonDown(int button) => Buttons[button];

        public bool TryTakeButtonChange(out int button, out bool down)
        {
            // On an empty queue the change is the default (0, false), so the out values mean
            // something only when the result is true.
            var any = Changes.TryDequeue(out var change);
            (button, down) = change;
            return any;
        }
        /// <summary>
        /// 0 ends the characters of a poll, as Key.None ends the pressed keys below.
        /// </summary>
        public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public Key NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : Key.None;
        public bool IsKeyDown(Key key) => Down.Contains(key);
        public bool IsKeyRepeated(Key key) => Repeated.Contains(key);
        public bool IsKeyReleased(Key key) => Released.Contains(key);
    }

    private static List<InputEvent> Run(params Poll[] polls)
    {
        // One sampler for the whole run; a new one per poll would forget which buttons are held
        // and report a Down each time.
        var sampler = new InputSampler();
        var events = new List<InputEvent>();
        foreach (var p in polls) sampler.Sample(p, events.Add);
        return events;
    }

    private static readonly Vector2 At = new(100, 200);

    [Fact]
    public void A_click_held_across_polls_arrives_as_move_down_up_at_the_pointer()
    {
        // The first poll gives the Move, the second the Down, the third nothing since nothing
        // changed, the fourth the Up.
        var events = Run(
            new Poll { MousePosition = At },
            new Poll { MousePosition = At, Buttons = [true, false, false] },
            new Poll { MousePosition = At, Buttons = [true, false, false] },
            new Poll { MousePosition = At });
        Assert.Equal<InputEvent>(
            [new PointerEvent(PointerPhase.Move, At), new PointerEvent(PointerPhase.Down, At), new PointerEvent(PointerPhase.Up, At)],
            events);
    }

    /// <summary>
    /// Each read builds new polls, which matters because a run empties their queues.
    /// </summary>
    public static TheoryData<string, Poll[], PointerPhase[]> ButtonChanges => new()
    {
        // Pressed and released between two polls: the state never shows it, the changes do.
        { "click inside one poll", [new Poll { MousePosition = At, Changes = new([(0, true), (0, false)]) }], [PointerPhase.Down, PointerPhase.Up] },
        { "two clicks inside one poll", [new Poll { MousePosition = At, Changes = new([(0, true), (0, false), (0, true), (0, false)]) }],
            [PointerPhase.Down, PointerPhase.Up, PointerPhase.Down, PointerPhase.Up] },
        // Heard and also seen in the state: one Down, not two.
        { "press heard and held", [
            new Poll { MousePosition = At, Buttons = [true, false, false], Changes = new([(0, true)]) },
            new Poll { MousePosition = At, Buttons = [true, false, false] },
            new Poll { MousePosition = At, Changes = new([(0, false)]) }], [PointerPhase.Down, PointerPhase.Up] },
        // Released and pressed again inside one poll while held: the state is unchanged, the lift is not lost.
        { "lift and press inside one poll", [
            new Poll { MousePosition = At, Buttons = [true, false, false] },
            new Poll { MousePosition = At, Buttons = [true, false, false], Changes = new([(0, false), (0, true)]) },
            new Poll { MousePosition = At }], [PointerPhase.Down, PointerPhase.Up, PointerPhase.Down, PointerPhase.Up] },
        // A source that only knows the state (no hook) still gives the clicks it can see.
        { "state only", [new Poll { MousePosition = At, Buttons = [true, false, false] }, new Poll { MousePosition = At }],
            [PointerPhase.Down, PointerPhase.Up] },
    };

    [Theory]
    [MemberData(nameof(ButtonChanges))]
    public void Button_changes_heard_within_a_poll_are_each_one_event_at_the_pointer(string name, Poll[] polls, PointerPhase[] expected)
    {
        // The first poll also reports a Move to the pointer's place; it is dropped here so that
        // only Down and Up are compared.
        var buttons = Run(polls).OfType<PointerEvent>().Where(e => e.Phase != PointerPhase.Move).ToList();
        Assert.True(expected.SequenceEqual(buttons.Select(e => e.Phase)), $"{name}: {string.Join(", ", buttons)}");
        Assert.All(buttons, e => Assert.Equal((At, 0), (e.Pixel, e.Button)));
    }

    [Fact]
    public void A_press_after_a_move_in_the_same_poll_lands_where_the_pointer_went()
    {
        var to = new Vector2(300, 40);
        // Position and button change in the same poll, so the Move has to be emitted first and the
        // Down has to carry the new position. The 1 in the expected Down is the index of the
        // pressed button.
        var events = Run(
            new Poll { MousePosition = At },
            new Poll { MousePosition = to, Buttons = [false, true, false] });
        Assert.Equal<InputEvent>(
            [new PointerEvent(PointerPhase.Move, At), new PointerEvent(PointerPhase.Move, to), new PointerEvent(PointerPhase.Down, to, 1)],
            events);
    }

    [Fact]
    public void The_wheel_of_each_poll_is_one_event()
    {
        // The middle poll has a zero wheel and gives no event; the other two keep their amounts,
        // -1 and 2, and are not summed.
        var events = Run(
            new Poll { MousePosition = At, WheelMove = new Vector2(0, -1) },
            new Poll { MousePosition = At },
            new Poll { MousePosition = At, WheelMove = new Vector2(0, 2) });
        Assert.Equal<InputEvent>(
            [new PointerEvent(PointerPhase.Move, At), new WheelEvent(At, new Vector2(0, -1)), new WheelEvent(At, new Vector2(0, 2))],
            events);
    }

    [Fact]
    public void A_key_tapped_within_one_poll_still_goes_down_and_up()
    {
        // Back is in Pressed but in neither Down nor Released, and no second poll follows, so the
        // sampler has to add the Up itself in the same poll.
        var events = Run(new Poll { MousePosition = At, Pressed = new([Key.Back]) });
        Assert.Equal<InputEvent>([new KeyEvent(Key.Back, true), new KeyEvent(Key.Back, false)], events.OfType<KeyEvent>());
    }

    [Fact]
    public void A_held_key_repeats_and_goes_up_once_released()
    {
        // Poll by poll: down, nothing while merely held, a second down event for the repeat, up on
        // release, then nothing. A repeat is thus told from a first press only by the missing up
        // between them.
        var events = Run(
            new Poll { MousePosition = At, Pressed = new([Key.Backspace]), Down = [Key.Backspace] },
            new Poll { MousePosition = At, Down = [Key.Backspace] },
            new Poll { MousePosition = At, Down = [Key.Backspace], Repeated = [Key.Backspace] },
            new Poll { MousePosition = At, Released = [Key.Backspace] },
            new Poll { MousePosition = At });
        Assert.Equal<InputEvent>(
            [new KeyEvent(Key.Backspace, true), new KeyEvent(Key.Backspace, true), new KeyEvent(Key.Backspace, false)],
            events.OfType<KeyEvent>());
    }

    [Fact]
    public void Control_letters_are_shortcuts_and_plain_letters_are_only_text()
    {
        var ctrl = KeyModifiers.Control;
        // The third poll presses V without Control: it gives no KeyEvent, and its three characters
        // are joined into one TextEvent (0x65E5 is 日).
        var events = Run(
            new Poll { MousePosition = At, Pressed = new([Key.V]), Down = [Key.V], Modifiers = ctrl },
            new Poll { MousePosition = At, Released = [Key.V], Modifiers = ctrl },
            new Poll { MousePosition = At, Pressed = new([Key.V]), Chars = new(['v', 'é', 0x65E5]) });
        Assert.Equal<InputEvent>(
            [new KeyEvent(Key.V, true, ctrl), new KeyEvent(Key.V, false, ctrl), new TextEvent("vé日")],
            events.Where(e => e is not PointerEvent));
    }

    [Fact]
    public void Characters_typed_with_control_held_and_control_characters_are_not_text()
    {
        // Two separate reasons to drop a character: the first poll has a printable one with
        // Control held, the second has backspace and carriage return with no modifier.
        var events = Run(
            new Poll { MousePosition = At, Chars = new(['a']), Modifiers = KeyModifiers.Control },
            new Poll { MousePosition = At, Chars = new([0x08, '\r']) });
        Assert.DoesNotContain(events, e => e is TextEvent);
    }

    [Fact]
    public void An_emoji_outside_the_basic_plane_arrives_whole()
    {
        // 0x1F600 does not fit one char: it becomes the surrogate pair D83D DE00, and both halves
        // must be in the same TextEvent. Single also fails if they arrive as two.
        var events = Run(new Poll { MousePosition = At, Chars = new([0x1F600]) });
        Assert.Equal(new TextEvent("\U0001F600"), events.OfType<TextEvent>().Single());
    }
}
