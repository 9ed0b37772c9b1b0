using System.Numerics;
using Vela.Engine;

namespace Vela.Desktop.Input;

/// <summary>The window's input as the last poll left it (raylib keeps state per poll, not events).</summary>
public interface IInputSource
{
    Vector2 MousePosition { get; }
    bool IsMouseButtonDown(int button);

    /// <summary>
    /// The next button press or release of the last poll, in the order they happened, when the source hears
    /// them one by one (a press and release inside one poll leave the state unchanged); false when there are
    /// no more, or the source only knows the state.
    /// </summary>
    bool TryTakeButtonChange(out int button, out bool down)
    {
        (button, down) = (0, false);
        return false;
    }

    /// <summary>Wheel movement of the last poll (x horizontal, y vertical; positive y is away from the user).</summary>
    Vector2 WheelMove { get; }

    /// <summary>Typed characters of the last poll, in order; 0 when there are no more.</summary>
    int NextChar();

    /// <summary>Keys pressed during the last poll, in order, even if already released again; None when there are no more.</summary>
    Key NextPressedKey();

    bool IsKeyDown(Key key);
    bool IsKeyRepeated(Key key);
    bool IsKeyReleased(Key key);
    KeyModifiers Modifiers { get; }
}
