using System.Numerics;

namespace Vela.Engine;

public enum PointerPhase { Move, Down, Up }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>Keys the app reacts to; <see cref="Back"/> is the device back key (Escape on desktop).</summary>
public enum Key
{
    None, Back, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown, A, C, V, X,
}

public abstract record InputEvent;
public sealed record PointerEvent(PointerPhase Phase, Vector2 Pixel, int Button = 0) : InputEvent;
public sealed record WheelEvent(Vector2 Pixel, Vector2 Delta) : InputEvent;
public sealed record KeyEvent(Key Key, bool Down, KeyModifiers Modifiers = KeyModifiers.None) : InputEvent;
public sealed record TextEvent(string Text) : InputEvent;

/// <summary>Turns raw input into UI events at the start of a frame.</summary>
public interface IInputDispatcher
{
    void Dispatch(InputEvent e);
}

/// <summary>Input from the host, kept in arrival order so a press and release between two frames both count.</summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new();
    private readonly object _lock = new();

    public event Action? Enqueued;

    public Vector2 PointerPixel { get; private set; } = new(-1, -1);

    public void Enqueue(InputEvent e)
    {
        lock (_lock) _events.Enqueue(e);
        Enqueued?.Invoke();
    }

    internal List<InputEvent> TakeAll()
    {
        lock (_lock)
        {
            var list = _events.ToList();
            _events.Clear();
            foreach (var e in list)
                if (e is PointerEvent p) PointerPixel = p.Pixel;
            return list;
        }
    }
}
