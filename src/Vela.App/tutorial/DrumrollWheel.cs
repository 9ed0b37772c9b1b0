using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Lets the mouse wheel turn a drum-roll picker one entry per notch. It sits on the drum's object before its
/// scroll view, so the wheel steps through whole entries instead of scrolling freely and leaving none chosen.
/// </summary>
public sealed class DrumrollWheel : Component, IScrollHandler
{
    public DrumrollHelper? Drum { get; set; }

    /// <summary>Runs after each step, as the end of a drag does.</summary>
    public Action? Changed { get; set; }

    public void OnScroll(PointerEventData data)
    {
        if (Drum == null || data.ScrollDelta.Y == 0) return;
        // Wheel down brings the next (larger) value to the middle.
        Drum.SetScrollPosition(Drum.currentScrollIndex + (data.ScrollDelta.Y < 0 ? 1 : -1));
        data.Use();
        Changed?.Invoke();
    }
}
