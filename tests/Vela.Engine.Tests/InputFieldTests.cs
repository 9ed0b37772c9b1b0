/*
 * Drives a text field through simulated clicks, keys, typing and pastes, then checks its text,
 * caret, events and drawing. Setup supplies the field, a second control to move focus to, and two
 * lists that record value changes and ended edits in order. Typed input changes the field only
 * while it has focus, so the tests click it or use TypeInto before sending keys. The caret and
 * overflow tests inspect what the headless renderer was asked to draw.
 */
using Vela.Engine;

namespace Vela.Engine.Tests;

public class InputFieldTests
{
    private static (HeadlessHost Host, InputField Field, List<string> Changes, List<string> Ends) Setup()
    {
        var (host, canvas) = Ui.Host();
        var field = Ui.Field("Name", canvas, 0, 0, 800, 100);
        Ui.Button("Elsewhere", canvas, 0, 500, 300, 100);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (host, field, changes, ends);
    }

    [Fact]
    public void Click_focuses_typing_edits_at_the_caret_and_a_click_elsewhere_ends_the_edit()
    {
        var (host, field, changes, ends) = Setup();
        host.Type("ignored");
        Assert.Equal("", field.Text);

        host.TypeInto("Name", "abc");
        Assert.True(field.IsFocused);
        // From caret 3, two Lefts give 1, so X makes aXbc; End and Z append; Home and Delete
        // remove the a; Right and Backspace then remove the X.
        host.Key(Key.Left);
        host.Key(Key.Left);
        host.Type("X");
        host.Key(Key.End);
        host.Type("Z");
        host.Key(Key.Home);
        host.Key(Key.Delete);
        host.Key(Key.Right);
        host.Key(Key.Backspace);
        Assert.Equal("bcZ", field.Text);
        // One entry per edit that altered the text: caret moves add none, and abc typed in one
        // call is a single change.
        Assert.Equal(["abc", "aXbc", "aXbcZ", "XbcZ", "bcZ"], changes);
        Assert.Empty(ends);

        host.ClickOn("Elsewhere");
        Assert.False(field.IsFocused);
        Assert.Equal(["bcZ"], ends);
        host.Type("q");
        Assert.Equal("bcZ", field.Text);
    }

    [Fact]
    public void Character_limit_caps_typing_and_paste_without_splitting_a_surrogate_pair()
    {
        var (host, field, changes, _) = Setup();
        field.CharacterLimit = 5;
        host.TypeInto("Name", "abcd");
        host.Clipboard.SetText("😀x");
        // The x would fit on its own, yet it is not inserted either: the paste stops at the emoji.
        host.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("abcd", field.Text);   // the emoji needs two units, one is left
        host.Type("efgh");
        Assert.Equal("abcde", field.Text);
        host.Type("z");
        // Neither the refused paste nor the z typed at the limit raises a change event.
        Assert.Equal(["abcd", "abcde"], changes);
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
    }

    [Fact]
    public void Paste_drops_line_breaks_and_is_inserted_at_the_caret()
    {
        var (host, field, _, _) = Setup();
        host.TypeInto("Name", "ad");
        host.Key(Key.Left);
        host.Clipboard.SetText("b\r\nc");
        host.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("abcd", field.Text);
        // Caret 1 plus the two inserted letters; the dropped break characters do not count.
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Password_shows_one_mask_per_character_and_the_placeholder_only_while_empty()
    {
        var (host, field, _, _) = Setup();
        field.ContentType = InputContentType.Password;
        var placeholder = field.Placeholder!;
        Assert.True(placeholder.Enabled);
        host.TypeInto("Name", "pässwörd日本");
        Assert.Equal("pässwörd日本", field.Text);
        // The typed value is ten UTF-16 units long and gives ten asterisks, while Text keeps the
        // real value.
        Assert.Equal(new string('*', 10), field.TextComponent!.Content);
        Assert.False(placeholder.Enabled);
        var drawn = host.Draw().Texts.Select(t => t.Text).ToList();
        Assert.Equal(["**********"], drawn);
        Assert.DoesNotContain(drawn, t => t!.Contains('p'));
    }

    [Fact]
    public void Enter_ends_the_edit_and_a_read_only_or_disabled_field_does_not_change()
    {
        var (host, field, changes, ends) = Setup();
        host.TypeInto("Name", "hi");
        host.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ends);

        field.ReadOnly = true;
        host.TypeInto("Name", "more");
        host.Key(Key.Backspace);
        // Read-only is lifted first so that the second attempt is refused because of Interactable
        // alone.
        field.ReadOnly = false;
        field.Interactable = false;
        host.TypeInto("Name", "more");
        Assert.Equal("hi", field.Text);
        Assert.Equal(["hi"], changes);
    }

    [Fact]
    public void Clicking_into_the_text_puts_the_caret_at_the_nearest_character()
    {
        var (host, field, _, _) = Setup();
        field.Text = "abcdef";   // 40-unit font: 20 units (10 px) per character
        // 41 units / 20 per character = 2.05, so the nearest gap is the one between b and c.
        host.Click(Ui.Px(41, 50));
        Assert.Equal(2, field.CaretPosition);
        host.Type("_");
        Assert.Equal("ab_cdef", field.Text);
    }

    [Fact]
    public void Caret_blinks_only_while_focused()
    {
        var (host, field, _, _) = Setup();
        // Drawing clears the pending redraw, so the idle frames would have to raise it anew.
        host.Draw();
        host.Frames(60);
        Assert.False(host.Loop.NeedsRedraw);
        host.ClickOn("Name");
        host.Draw();
        // The caret is recognised as a filled rectangle narrower than 3 px; 0.55 s later it is in
        // its hidden phase.
        Assert.Contains(host.Renderer.Calls, c => c.Kind == RenderCallKind.FillRect && c.Rect.Width < 3);
        host.Advance(0.55f);
        Assert.True(host.Loop.NeedsRedraw);
        host.Draw();
        Assert.DoesNotContain(host.Renderer.Calls, c => c.Kind == RenderCallKind.FillRect && c.Rect.Width < 3);
        field.Blur();
        host.Draw();
        host.Frames(60);
        Assert.False(host.Loop.NeedsRedraw);
    }

    [Fact]
    public void A_value_longer_than_the_field_scrolls_to_the_caret_and_stays_clipped_to_the_field()
    {
        var (host, field, _, _) = Setup();
        host.TypeInto("Name", new string('m', 50));   // 1000 units in an 800-unit field
        var text = field.TextComponent!;
        // The text overflows by 1000 - 800 = 200 units and the offset is 3 more than that; at two
        // units per pixel the text is drawn at x = -203 / 2 = -101.5.
        Assert.Equal(203f, text.HorizontalOffset, 2);
        var draw = host.Draw().Texts.Single();
        Assert.Equal(new RectF(0, 0, 400, 50), draw.Clip);
        Assert.Equal(-101.5f, draw.Rect.X, 2);
        host.Key(Key.Home);
        Assert.Equal(0f, text.HorizontalOffset);
        // End scrolls the text again, so the shorter value has a non-zero offset to reset.
        host.Key(Key.End);
        field.Text = "short";
        Assert.Equal(0f, text.HorizontalOffset);
    }
}
