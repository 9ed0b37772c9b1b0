/*
 * Answers input queries by asking raylib afresh on each call, keeping no input state of its own.
 * Two static tables translate between the program's keys and raylib's: Keys serves the state
 * queries, ByRaylibKey the queue of pressed keys. Button changes come from GlfwButtonHook's queue,
 * while the button state, wheel, text and keys come from raylib.
 */
using System.Numerics;
using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Input;

/// <summary>Reads raylib's input state; valid after PollInputEvents or EndDrawing.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// One key may stand for several physical ones, as Enter does for the main and the keypad key.
    /// A key missing here reads as not down, repeated or released.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey[]> Keys = new()
    {
        [Key.Back] = [KeyboardKey.Escape],
        [Key.Enter] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        [Key.Backspace] = [KeyboardKey.Backspace],
        [Key.Delete] = [KeyboardKey.Delete],
        [Key.Tab] = [KeyboardKey.Tab],
        [Key.Left] = [KeyboardKey.Left],
        [Key.Right] = [KeyboardKey.Right],
        [Key.Up] = [KeyboardKey.Up],
        [Key.Down] = [KeyboardKey.Down],
        [Key.Home] = [KeyboardKey.Home],
        [Key.End] = [KeyboardKey.End],
        [Key.PageUp] = [KeyboardKey.PageUp],
        [Key.PageDown] = [KeyboardKey.PageDown],
        [Key.A] = [KeyboardKey.A],
        [Key.C] = [KeyboardKey.C],
        [Key.V] = [KeyboardKey.V],
        [Key.X] = [KeyboardKey.X],
    };

    /// <summary>
    /// Built from Keys, so it must stay declared below it. ToDictionary throws if one raylib key is
    /// listed under two entries.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey =
        Keys.SelectMany(kv => kv.Value.Select(k => (k, kv.Key))).ToDictionary(p => p.k, p => p.Key);

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);

    public bool TryTakeButtonChange(out int button, out bool down)
    {
        // The hook's queue is read only once the hook is set on the open window; otherwise the
        // answer is false and the caller is left with IsMouseButtonDown.
        if (Raylib.IsWindowReady() && GlfwButtonHook.EnsureInstalled()) return GlfwButtonHook.TryTake(out button, out down);
        (button, down) = (0, false);
        return false;
    }

    public Vector2 WheelMove => Raylib.GetMouseWheelMoveV();

    public int NextChar() => Raylib.GetCharPressed();

    public Key NextPressedKey()
    {
        // Unmapped keys are skipped; the queue is drained either way.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue((KeyboardKey)k, out var key)) return key;
        return Key.None;
    }

    public bool IsKeyDown(Key key) => Keys.TryGetValue(key, out var ks) && ks.Any(k => Raylib.IsKeyDown(k));

    public bool IsKeyRepeated(Key key) => Keys.TryGetValue(key, out var ks) && ks.Any(k => Raylib.IsKeyPressedRepeat(k));

    public bool IsKeyReleased(Key key) => Keys.TryGetValue(key, out var ks) && ks.Any(k => Raylib.IsKeyReleased(k));

    public KeyModifiers Modifiers =>
        (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Control : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? KeyModifiers.Alt : 0);
}
