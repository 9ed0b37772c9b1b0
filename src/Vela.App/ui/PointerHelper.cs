/*
 * Turns the engine's pointer events into plain parameterless calls: each handler method runs the
 * delegate stored for its event, before it returns, and drops the event data, so a callback can't
 * see the pointer's position.
 */
using Vela.Engine;

namespace Vela.App;

/// <summary>Hands a control's press, release, click, enter and exit to callbacks; an absent callback is skipped.</summary>
public sealed class PointerHelper : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler
{
    private Action? _onPointerClick;
    private Action? _onPointerDown;
    private Action? _onPointerEnter;
    private Action? _onPointerExit;
    private Action? _onPointerUp;

    /// <summary>
    /// Each property holds a single delegate: assigning replaces the earlier callback, += adds to
    /// it, and null turns that event off.
    /// </summary>
    public Action? OnPointerClickCallback { get => _onPointerClick; set => _onPointerClick = value; }
    public Action? OnPointerDownCallback { get => _onPointerDown; set => _onPointerDown = value; }
    public Action? OnPointerEnterCallback { get => _onPointerEnter; set => _onPointerEnter = value; }
    public Action? OnPointerExitCallback { get => _onPointerExit; set => _onPointerExit = value; }
    public Action? OnPointerUpCallback { get => _onPointerUp; set => _onPointerUp = value; }

    /// <summary>
    /// The field is read once per event, so a callback may replace or clear itself while running;
    /// the change counts from the next event.
    /// </summary>
    public void OnPointerClick(PointerEventData data) => _onPointerClick?.Invoke();
    public void OnPointerDown(PointerEventData data) => _onPointerDown?.Invoke();
    public void OnPointerEnter(PointerEventData data) => _onPointerEnter?.Invoke();
    public void OnPointerExit(PointerEventData data) => _onPointerExit?.Invoke();
    public void OnPointerUp(PointerEventData data) => _onPointerUp?.Invoke();
}
