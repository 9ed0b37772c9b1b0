/*
 * Turns the loop's input events into calls on UI handlers, web surfaces and the focused field.
 * `Dispatch` picks a route by event type, and `Raycast` decides what lies under the pointer. A
 * primary press on the UI runs through `Press`, `Drag` and `Release`, which share one
 * `PointerEventData` and therefore rely on being called in that order. A primary press on a
 * surface captures the pointer for it instead, so the UI sees nothing until that button comes up.
 * Keys and text go to `Focused` first and only then to a surface.
 */
using System.Numerics;

namespace Vela.Engine;

/// <summary>What lies topmost under a pixel: a UI element, a surface (web view), or nothing.</summary>
public readonly record struct RaycastHit(SceneObject? Element, ISurface? Surface);

/// <summary>
/// Routes the loop's input: pointer events to the topmost raycast target under the pointer (canvases by
/// sort order, then depth-first draw order; inactive and clipped-away parts never hit), or to a surface
/// drawn above the UI there; the back key to <see cref="EngineLoop.BackPressed"/>; other keys and text to
/// the focused field, else to the surface the user last pressed or the one under the pointer.
/// </summary>
public sealed class EventSystem : IInputDispatcher
{
    private readonly EngineLoop _loop;
    private readonly PointerEventData _data;
    private readonly List<SceneObject> _hoverChain = [];
    /// <summary>
    /// NaN marks that no pointer event has come yet, so the first one gets a zero delta instead of
    /// a jump from the origin.
    /// </summary>
    private Vector2 _lastPosition = new(float.NaN);
    private bool _pressed;
    private bool _immediateDrag;
    /// <summary>
    /// Set by a primary press on a surface and cleared by the primary release. Until then it
    /// receives every pointer event, even outside its rect.
    /// </summary>
    private ISurface? _captureSurface;
    /// <summary>
    /// The surface pressed last. A press on the UI or a newly focused field clears it, so keys have
    /// one receiver at a time.
    /// </summary>
    private ISurface? _keyboardSurface;

    internal EventSystem(EngineLoop loop)
    {
        _loop = loop;
        _data = new PointerEventData(loop);
    }

    /// <summary>The loop's event system, installed as its input dispatcher if none is.</summary>
    public static EventSystem Of(EngineLoop loop)
    {
        if (loop.InputDispatcher is EventSystem es) return es;
        // A dispatcher of any other type is replaced here.
        es = new EventSystem(loop);
        loop.InputDispatcher = es;
        return es;
    }

    /// <summary>
    /// How far the pointer must move from its press before a drag begins, in units of a 1080-wide canvas
    /// (so 20 is 10 pixels in a 540-pixel-wide window).
    /// </summary>
    public float DragThreshold { get; set; } = 20f;

    public float DragThresholdPixels => DragThreshold * _loop.Screen.Width / 1080f;

    /// <summary>The field that gets keys and text, or null.</summary>
    public IKeyboardFocusable? Focused { get; private set; }

    /// <summary>The element the pointer is over (null over a surface or nothing).</summary>
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    /// <summary>
    /// `Focused` changes before either callback runs, so a handler that asks who has focus sees the
    /// new state. Each callback has its own guard, so a throwing `OnBlur` does not keep the new
    /// field from its `OnFocus`.
    /// </summary>
    public void SetFocus(IKeyboardFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        if (target != null) _keyboardSurface = null;
        Guard(() => old?.OnBlur());
        Guard(() => target?.OnFocus());
    }

    public void Dispatch(InputEvent e)
    {
        // A destroyed field is dropped without `OnBlur`, and the event then takes the route for no
        // focus.
        if (Focused is Component { IsDestroyed: true }) Focused = null;
        switch (e)
        {
            case PointerEvent p: OnPointer(p); break;
            case WheelEvent w: OnWheel(w); break;
            case KeyEvent k: OnKey(k); break;
            case TextEvent t: OnText(t); break;
        }
    }

    /// <summary>The topmost UI element or surface at a window pixel.</summary>
    public RaycastHit Raycast(Vector2 pixel)
    {
        // Pending layout is applied first because the tests below read rects.
        LayoutSystem.ApplyIfAny(_loop);
        var order = CanvasLayers.Of(_loop).DrawOrder();
        // The draw order ends with what is drawn last, so walking it backwards finds the topmost
        // layer first. A canvas without a hit lets the search go on to the layers beneath it.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            switch (order[i])
            {
                case ISurface s when s.PixelRect.Contains(pixel):
                    return new RaycastHit(null, s);
                case Canvas c:
                    var hit = HitIn(c.Owner, pixel, c, blocks: true);
                    if (hit != null) return new RaycastHit(hit, null);
                    break;
            }
        }
        return default;
    }

    /// <summary>
    /// Searches children from last to first and before the object's own graphics, the reverse of
    /// drawing. `blocks` is passed by value, so a group's setting reaches its subtree but not its
    /// siblings.
    /// </summary>
    private static SceneObject? HitIn(SceneObject o, Vector2 pixel, Canvas layer, bool blocks)
    {
        // An object that starts another layer is skipped because that layer has its own turn in
        // `Raycast`.
        if (o.IsDestroyed || !o.ActiveSelf || CanvasLayers.StartsOtherLayer(o, layer)) return null;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Under a non-blocking parent group, a child group that blocks still yields false
            // (false && true), unless it ignores parent groups, in which case its own true counts.
            if (c is CanvasGroup g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            else if (c is RectMask && !o.Rect.WorldBounds.Contains(pixel)) return null;
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], pixel, layer, blocks);
            if (hit != null) return hit;
        }
        // Checked only after the children, since a descendant group that ignores its parents may
        // have turned blocking on again.
        if (!blocks) return null;
        foreach (var c in o.Components)
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.HitTest(pixel)) return o;
        return null;
    }

    private void OnPointer(PointerEvent p)
    {
        var pos = p.Pixel;
        var delta = float.IsNaN(_lastPosition.X) ? Vector2.Zero : pos - _lastPosition;
        _lastPosition = pos;

        if (_captureSurface != null)
        {
            var s = _captureSurface;
            // Capture ends before the call, yet the surface still gets this release through the
            // local `s`. Releasing another button keeps the capture.
            if (p.Phase == PointerPhase.Up && p.Button == 0) _captureSurface = null;
            Guard(() => s.OnPointer(p.Phase, pos, p.Button));
            return;
        }

        var hit = Raycast(pos);
        if (p.Button != 0)
        {
            // Only the primary button drives the UI; the others reach a surface under the pointer.
            if (hit.Surface is { } other) Guard(() => other.OnPointer(p.Phase, pos, p.Button));
            return;
        }

        switch (p.Phase)
        {
            case PointerPhase.Move:
                // A press that began on the UI keeps its drag even over a surface. The surface
                // gets no moves meanwhile, and the drag continues with a null element.
                if (_pressed)
                {
                    UpdateHover(hit.Element);
                    Drag(pos, delta, hit.Element);
                }
                else if (hit.Surface is { } s)
                {
                    UpdateHover(null);
                    Guard(() => s.OnPointer(PointerPhase.Move, pos, 0));
                }
                else UpdateHover(hit.Element);
                break;

            case PointerPhase.Down:
                // A second press without a release between them ends the first one, so its
                // handlers still get their up and end-drag calls.
                if (_pressed) Release(pos, hit.Element);
                if (hit.Surface is { } surface)
                {
                    UpdateHover(null);
                    // Focus has to go, because `OnKey` and `OnText` prefer a focused field to any
                    // surface.
                    SetFocus(null);
                    _keyboardSurface = surface;
                    _captureSurface = surface;
                    Guard(() => surface.OnPointer(PointerPhase.Down, pos, 0));
                    return;
                }
                UpdateHover(hit.Element);
                Press(pos, hit.Element);
                break;

            case PointerPhase.Up:
                if (!_pressed)
                {
                    UpdateHover(hit.Element);
                    return;
                }
                // A release at a new position counts as a last move. It may still start a drag,
                // which can cancel the click before `Release` looks at it.
                if (delta != Vector2.Zero) Drag(pos, delta, hit.Element);
                Release(pos, hit.Element);
                UpdateHover(hit.Element);
                break;
        }
    }

    private void Press(Vector2 pos, SceneObject? element)
    {
        _pressed = true;
        _keyboardSurface = null;
        _data.Reset();
        _data.Button = 0;
        _data.Position = _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.CurrentTarget = element;
        _data.EligibleForClick = true;
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;

        // Pressing inside the focused field keeps its focus; pressing elsewhere blurs the old
        // field before the new target hears of the press.
        if (!ReferenceEquals(UIEvents.FindHandler<IKeyboardFocusable>(element), Focused)) SetFocus(null);
        if (element == null) return;

        // If nothing takes the pointer-down, the click handler's object is remembered instead, so
        // a control that handles only clicks can still be clicked.
        _data.PointerPress = UIEvents.Send<IPointerDownHandler>(element, _data, (h, d) => h.OnPointerDown(d))
                             ?? UIEvents.FindHandlerObject<IPointerClickHandler>(element);
        // This only notes who would be dragged; `Drag` decides when the drag begins.
        var drag = UIEvents.FindHandler<IDragHandler>(element);
        _data.PointerDrag = (drag as Component)?.Owner;
        _immediateDrag = drag is IDragWithoutThreshold;
    }

    /// <summary>
    /// Begins the drag once the pointer is far enough from the press, then sends `OnDrag` in the
    /// same event. With a threshold of 10 pixels, a press at x = 100 followed by a move to 106 does
    /// nothing, while 112 starts the drag. If the pressed object is itself the drag target, it
    /// stays eligible for a click.
    /// </summary>
    private void Drag(Vector2 pos, Vector2 delta, SceneObject? element)
    {
        _data.Reset();
        _data.Position = pos;
        _data.Delta = delta;
        _data.CurrentTarget = element;
        var target = _data.PointerDrag;
        if (target == null || target.IsDestroyed) return;

        if (!_data.IsDragging)
        {
            if (!_immediateDrag && Vector2.Distance(pos, _data.PressPosition) < DragThresholdPixels) return;
            _data.IsDragging = true;
            UIEvents.SendTo<IBeginDragHandler>(target, _data, (h, d) => h.OnBeginDrag(d));
            if (_data.PointerPress is { } press && press != target)
            {
                // The press became someone else's drag: the pressed control lets go and will not click.
                UIEvents.SendTo<IPointerUpHandler>(press, _data, (h, d) => h.OnPointerUp(d));
                _data.EligibleForClick = false;
                _data.PointerPress = null;
            }
        }
        _data.Reset();
        UIEvents.SendTo<IDragHandler>(target, _data, (h, d) => h.OnDrag(d));
    }

    /// <summary>
    /// Sends up, then click, then end-drag. The click needs the release to resolve to the same
    /// click object as the press, so sliding off a button cancels it.
    /// </summary>
    private void Release(Vector2 pos, SceneObject? element)
    {
        _data.Reset();
        _data.Position = pos;
        _data.CurrentTarget = element;
        var press = _data.PointerPress;
        if (press != null) UIEvents.SendTo<IPointerUpHandler>(press, _data, (h, d) => h.OnPointerUp(d));
        if (press != null && _data.EligibleForClick && press == UIEvents.FindHandlerObject<IPointerClickHandler>(element))
        {
            _data.Reset();
            UIEvents.SendTo<IPointerClickHandler>(press, _data, (h, d) => h.OnPointerClick(d));
        }
        if (_data.IsDragging && _data.PointerDrag != null)
        {
            _data.Reset();
            UIEvents.SendTo<IEndDragHandler>(_data.PointerDrag, _data, (h, d) => h.OnEndDrag(d));
        }
        // Cleared last, so the handlers above can still read the press and drag state.
        _pressed = false;
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
    }

    /// <summary>
    /// Compares the element's chain of parents with the previous one. Moving from child B to its
    /// sibling C under A sends exit to B and enter to C, and nothing to A. Exits run from the
    /// innermost object outwards, enters from the outermost inwards. `Hovered` reports the old
    /// element until all of them have run.
    /// </summary>
    private void UpdateHover(SceneObject? element)
    {
        var chain = new List<SceneObject>();
        for (var o = element; o != null; o = o.Parent) chain.Add(o);
        _data.CurrentTarget = element;
        foreach (var old in _hoverChain)
            if (!chain.Contains(old) && !old.IsDestroyed)
                UIEvents.SendTo<IPointerExitHandler>(old, _data, (h, d) => h.OnPointerExit(d));
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(chain[i]))
                UIEvents.SendTo<IPointerEnterHandler>(chain[i], _data, (h, d) => h.OnPointerEnter(d));
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    private void OnWheel(WheelEvent w)
    {
        var hit = Raycast(w.Pixel);
        if (hit.Surface is { } s)
        {
            Guard(() => s.OnWheel(w.Pixel, w.Delta));
            return;
        }
        if (hit.Element == null) return;
        _data.Reset();
        _data.Position = w.Pixel;
        _data.ScrollDelta = w.Delta;
        _data.CurrentTarget = hit.Element;
        UIEvents.Send<IScrollHandler>(hit.Element, _data, (h, d) => h.OnScroll(d));
        // The data object is shared with pointer events, so the scroll amount must not linger in
        // it.
        _data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Back reaches neither field nor surface. A focused field gets key presses only, while a
    /// surface gets releases too.
    /// </summary>
    private void OnKey(KeyEvent k)
    {
        if (k.Key == Key.Back)
        {
            if (k.Down) _loop.RaiseBackPressed();
            return;
        }
        if (Focused is { } f)
        {
            if (k.Down) Guard(() => f.OnKey(k.Key, k.Modifiers));
            return;
        }
        if (KeyboardSurface() is { } s) Guard(() => s.OnKey(k.Key, k.Down, k.Modifiers));
    }

    private void OnText(TextEvent t)
    {
        if (Focused is { } f) Guard(() => f.OnText(t.Text));
        else if (KeyboardSurface() is { } s) Guard(() => s.OnText(t.Text));
    }

    private ISurface? KeyboardSurface()
    {
        // A remembered surface counts only while it is visible and still listed by the loop;
        // otherwise the one under the pointer is used.
        if (_keyboardSurface is { Visible: true } pressed && _loop.Surfaces.All.Contains(pressed)) return pressed;
        var pointer = _loop.Input.PointerPixel;
        // A negative x is taken as no pointer in the window.
        return pointer.X < 0 ? null : Raycast(pointer).Surface;
    }

    /// <summary>
    /// Logs a handler's exception instead of passing it on, so the caller's remaining steps still
    /// run.
    /// </summary>
    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"input handler failed: {e}"); }
    }
}

/// <summary>A drag handler that wants drags from the first movement, without the drag threshold (sliders).</summary>
public interface IDragWithoutThreshold;
