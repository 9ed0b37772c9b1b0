using System.Numerics;

namespace Vela.Engine;

/// <summary>What a pointer handler is told: where the pointer is, where it was pressed and what it is over.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EngineLoop loop) => Loop = loop;

    public EngineLoop Loop { get; }

    /// <summary>Window pixels, y-down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement in pixels since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public int Button { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive Y: away from the user, towards the top).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The element under the pointer now (the topmost raycast target), or null.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>A click is still possible: the press was not turned into someone else's drag.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>
    /// Hands this event on to the nearest handler of type T above <paramref name="from"/>'s object, e.g. a
    /// button that watches drags passing them to the scroll view around it. True when one took it.
    /// </summary>
    public bool PassToParent<T>(Component from, Action<T, PointerEventData> call) where T : class =>
        UIEvents.Send(from.Owner.Parent, this, call) != null;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
public interface IScrollHandler { void OnScroll(PointerEventData data); }

/// <summary>An element that takes keyboard input while focused (input fields).</summary>
public interface IKeyboardFocusable
{
    void OnFocus();
    void OnBlur();
    void OnKey(Key key, KeyModifiers modifiers);
    void OnText(string text);
}

/// <summary>The text clipboard of the platform, hung on the loop as a service.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard in memory: the headless host's, and the fallback when the platform offers none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>Finding and calling handlers up the tree.</summary>
public static class UIEvents
{
    /// <summary>The first active, enabled component of type T on <paramref name="start"/> or its parents.</summary>
    public static T? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>The object holding the nearest handler of type T, or null.</summary>
    public static SceneObject? FindHandlerObject<T>(SceneObject? start) where T : class =>
        (FindHandler<T>(start) as Component)?.Owner;

    /// <summary>Calls the nearest handler of type T from <paramref name="start"/> upwards; returns its object or null.</summary>
    public static SceneObject? Send<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler == null) return null;
        Call(handler, data, call);
        return ((Component)(object)handler).Owner;
    }

    /// <summary>Calls every handler of type T on exactly this object.</summary>
    internal static bool SendTo<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T t || !c.IsActiveAndEnabled) continue;
            any = true;
            Call(t, data, call);
        }
        return any;
    }

    private static void Call<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try { call(handler, data); }
        catch (Exception e) { Log.Error($"{handler!.GetType().Name} failed on a pointer event: {e}"); }
    }
}
