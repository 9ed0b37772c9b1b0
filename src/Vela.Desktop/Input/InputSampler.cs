using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop.Input;

/// <summary>
/// Turns what the window reports after each poll into ordered input events: the button changes it heard, then
/// whatever the state still differs from the poll before. Sample after every poll, including the one inside
/// EndDrawing, or presses go missing.
/// </summary>
public sealed class InputSampler
{
    /// <summary>Keys that arrive as key events; the rest of the keyboard only produces typed text.</summary>
    public static readonly IReadOnlyList<Key> MappedKeys =
    [
        Key.Back, Key.Enter, Key.Backspace, Key.Delete, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.Home, Key.End, Key.PageUp, Key.PageDown, Key.A, Key.C, Key.V, Key.X,
    ];

    private const int ButtonCount = 3;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly HashSet<Key> _down = [];
    private Vector2 _pointer = new(float.NaN);

    /// <summary>Reads one poll's state and enqueues what changed: pointer move, then buttons, wheel, keys and text.</summary>
    public void Sample(IInputSource source, Action<InputEvent> emit)
    {
        var position = source.MousePosition;
        if (position != _pointer)
        {
            _pointer = position;
            emit(new PointerEvent(PointerPhase.Move, position));
        }

        // A press and release inside one poll show only as changes; the state alone would lose the click.
        while (source.TryTakeButtonChange(out var button, out var pressed))
        {
            if (button is < 0 or >= ButtonCount || pressed == _buttons[button]) continue;
            _buttons[button] = pressed;
            emit(new PointerEvent(pressed ? PointerPhase.Down : PointerPhase.Up, position, button));
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            var down = source.IsMouseButtonDown(b);
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            emit(new PointerEvent(down ? PointerPhase.Down : PointerPhase.Up, position, b));
        }

        var wheel = source.WheelMove;
        if (wheel != Vector2.Zero) emit(new WheelEvent(position, wheel));

        var modifiers = source.Modifiers;
        for (var key = source.NextPressedKey(); key != Key.None; key = source.NextPressedKey())
        {
            if (!IsWanted(key, modifiers)) continue;
            emit(new KeyEvent(key, true, modifiers));
            if (source.IsKeyDown(key)) _down.Add(key);
            else emit(new KeyEvent(key, false, modifiers)); // pressed and released within the poll
        }

        foreach (var key in MappedKeys)
        {
            if (_down.Contains(key) && source.IsKeyRepeated(key))
                emit(new KeyEvent(key, true, modifiers));
            if (_down.Contains(key) && (source.IsKeyReleased(key) || !source.IsKeyDown(key)))
            {
                _down.Remove(key);
                emit(new KeyEvent(key, false, modifiers));
            }
        }

        // Text typed while Control is held is a shortcut, not text.
        var text = new System.Text.StringBuilder();
        for (var c = source.NextChar(); c != 0; c = source.NextChar())
            if (c >= 0x20 && (modifiers & KeyModifiers.Control) == 0 && System.Text.Rune.IsValid(c))
                text.Append(char.ConvertFromUtf32(c));
        if (text.Length > 0) emit(new TextEvent(text.ToString()));
    }

    /// <summary>Letters count only as Control shortcuts (paste, copy, cut, select all); other mapped keys always count.</summary>
    private static bool IsWanted(Key key, KeyModifiers modifiers) =>
        key is not (Key.A or Key.C or Key.V or Key.X) || (modifiers & KeyModifiers.Control) != 0;
}
