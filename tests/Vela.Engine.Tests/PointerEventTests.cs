/*
 * Checks how pointer, keyboard and back input travels from the host to UI handlers and surfaces. A
 * test builds a canvas, sends clicks, moves or drags in window pixels, and reads the outcome from
 * a click log, the Recorder component or a FakeSurface. A press becomes a drag once it passes a
 * threshold that depends on the window width, and a scroll view that takes the drag costs the
 * button its click. A surface receives the pointer input over its area, and the last click decides
 * whether typed text goes to it.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class PointerEventTests
{
    /// <summary>
    /// Logs the pointer events it receives, in order. With Forward set it logs a drag event first
    /// and then passes it to an enclosing handler of the same kind; begin, drag and end must all be
    /// forwarded for the outer handler to see a complete drag.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = [];
        public bool Forward { get; set; }
        public void OnPointerDown(PointerEventData d) => Log.Add("down");
        public void OnPointerUp(PointerEventData d) => Log.Add("up");
        public void OnPointerClick(PointerEventData d) => Log.Add("click");
        public void OnPointerEnter(PointerEventData d) => Log.Add("enter");
        public void OnPointerExit(PointerEventData d) => Log.Add("exit");

        public void OnBeginDrag(PointerEventData d)
        {
            Log.Add("begin");
            if (Forward) d.PassToParent<IBeginDragHandler>(this, (h, e) => h.OnBeginDrag(e));
        }

        public void OnDrag(PointerEventData d)
        {
            Log.Add("drag");
            if (Forward) d.PassToParent<IDragHandler>(this, (h, e) => h.OnDrag(e));
        }

        public void OnEndDrag(PointerEventData d)
        {
            Log.Add("end");
            if (Forward) d.PassToParent<IEndDragHandler>(this, (h, e) => h.OnEndDrag(e));
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9f, true)]      // under the 10 px threshold of a 540-px window
    [InlineData(30f, false)]    // the scroll view takes the drag; the button lets go without a click
    public void Button_in_a_scroll_view_clicks_unless_the_pointer_travels_past_the_drag_threshold(float travel, bool clicks)
    {
        var (host, canvas) = Ui.Host();
        var scroll = Ui.Scroll(canvas, 0, 0, 1080, 800, contentHeight: 2000);
        var clicksLog = new List<string>();
        var button = Ui.Button("Row", scroll.Content!.Owner, 0, 200, 1080, 200, clicksLog);
        var start = host.CenterOf("Row");
        host.Drag(start, start - new Vector2(0, travel), steps: 3);
        Assert.Equal(clicks ? ["Row"] : [], clicksLog);
        Assert.False(button.IsPressed);
        // The scrollable range is 2000 - 800 = 1200 units, so 30 px = 60 units moves the position
        // from 1 to 0.95; the travel before the threshold counts as well.
        Assert.Equal(clicks ? 1f : 1f - travel * 2 / 1200f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Release_outside_the_pressed_button_does_not_click_but_restores_its_tint()
    {
        var (host, canvas) = Ui.Host();
        var log = new List<string>();
        var b = Ui.Button("Ok", canvas, 0, 0, 300, 100, log);
        host.Pointer(PointerPhase.Down, host.CenterOf("Ok"));
        host.Frame();
        Assert.True(b.IsPressed);
        Assert.Equal(ColorBlock.Default.Pressed, b.TargetGraphic!.Tint);
        // This point is well outside the 300 x 100 button, so the press ends without a click.
        host.Pointer(PointerPhase.Up, Ui.Px(800, 800));
        host.Frame();
        Assert.Empty(log);
        Assert.Equal(ColorBlock.Default.Normal, b.TargetGraphic.Tint);
    }

    [Fact]
    public void Non_interactable_button_or_one_in_a_non_interactable_group_never_clicks_and_shows_disabled()
    {
        var (host, canvas) = Ui.Host();
        var log = new List<string>();
        var b = Ui.Button("Ok", canvas, 0, 0, 300, 100, log);
        b.Interactable = false;
        host.ClickOn("Ok");
        Assert.Equal(ColorBlock.Default.Disabled, b.TargetGraphic!.Tint);
        b.Interactable = true;
        // The group sits on the canvas, so it disables the button through an ancestor while the
        // button's own flag is true.
        var group = canvas.AddComponent(new CanvasGroup { Interactable = false });
        host.ClickOn("Ok");
        Assert.Empty(log);
        group.Interactable = true;
        host.ClickOn("Ok");
        Assert.Equal(["Ok"], log);
    }

    [Fact]
    public void Click_handlers_can_be_cleared_and_replaced()
    {
        var (host, canvas) = Ui.Host();
        var log = new List<string>();
        var b = Ui.Button("Ok", canvas, 0, 0, 300, 100, log);
        // This also drops the listener that writes the button's name, so Ok is absent from the
        // log.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => log.Add("new"));
        // An exception in one listener must neither keep the following ones from running nor reach
        // the test.
        b.OnClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        b.OnClick.AddListener(() => log.Add("after"));
        host.ClickOn("Canvas/Ok");
        Assert.Equal(["new", "after"], log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_enter_exit_follow_the_pointer()
    {
        var (host, canvas) = Ui.Host();
        var panel = Ui.Box("Panel", canvas, 0, 0, 600, 600);
        var rec = panel.AddComponent<Recorder>();
        // Icon has no handler of its own, so its events go up to the Recorder on Panel.
        Ui.Box("Icon", panel, 100, 100, 100, 100);
        host.Pointer(PointerPhase.Move, Ui.Px(150, 150));
        host.Pointer(PointerPhase.Move, Ui.Px(400, 400));  // still inside the panel: no exit
        host.Frame();
        host.Click(Ui.Px(150, 150));
        host.Pointer(PointerPhase.Move, Ui.Px(900, 900));
        host.Frame();
        // Moving between Icon and bare Panel gives no second enter; the exit comes at (900, 900),
        // outside the 600-unit panel.
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Log);
    }

    [Fact]
    public void Drag_begins_once_past_the_threshold_and_can_be_passed_on_to_the_enclosing_scroll_view()
    {
        var (host, canvas) = Ui.Host();
        var scroll = Ui.Scroll(canvas, 0, 0, 1080, 800, contentHeight: 1600);
        var item = Ui.Box("Item", scroll.Content!.Owner, 0, 0, 1080, 400);
        var rec = item.AddComponent(new Recorder { Forward = true });
        var start = host.CenterOf("Item");
        // Four steps of 25 px: the first already exceeds the 10 px threshold, so it yields both
        // begin and the first drag.
        host.Drag(start, start - new Vector2(0, 100), steps: 4);
        // The item holds the drag itself, so its press may still click; the scroll view moved with every step.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "click", "end"], rec.Log.Where(s => s is not ("enter" or "exit")));
        Assert.Equal(200f, scroll.Content!.AnchoredPosition.Y, 2);   // 100 px = 200 units
        // The scroll view has let go because the end event was forwarded to it too.
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void Drag_threshold_scales_with_the_window_width()
    {
        var host = new HeadlessHost(1080, 1920);
        var es = EventSystem.Of(host.Loop);
        Assert.Equal(20f, es.DragThresholdPixels);
        // The same event system gives a new value after the resize, so the threshold follows the
        // current width: 1080 / 54 = 20 and 540 / 54 = 10.
        host.Loop.Screen.Resize(540, 960);
        Assert.Equal(10f, es.DragThresholdPixels);
    }

    [Fact]
    public void Pointer_keys_and_text_over_a_surface_go_to_it_and_the_back_key_always_to_the_app()
    {
        var (host, canvas) = Ui.Host();
        var log = new List<string>();
        Ui.Button("Under", canvas, 0, 0, 1080, 1920, log);
        var web = new FakeSurface(new RectF(0, 0, 540, 480), 0);
        host.Loop.Surfaces.Add(web);
        var backs = 0;
        host.Loop.BackPressed += () => backs++;

        // The surface covers the top 480 of 960 px; a click on it also directs the keyboard to it.
        host.Click(new Vector2(100, 100));
        host.Type("a");
        host.Key(Key.Enter);
        host.Back();
        Assert.Equal(["pointer Move", "pointer Down", "pointer Up", "text a", "key Enter down", "key Enter up"], web.Received);
        Assert.Equal(1, backs);
        Assert.Empty(log);

        // This click lands below the surface, so it reaches the button and takes the keyboard away
        // from the surface.
        host.Click(new Vector2(100, 700));
        Assert.Equal(["Under"], log);
        host.Type("b");
        Assert.DoesNotContain("text b", web.Received);
    }

    [Fact]
    public void A_press_that_starts_on_a_surface_stays_with_it_until_release()
    {
        var (host, canvas) = Ui.Host();
        var log = new List<string>();
        Ui.Button("Under", canvas, 0, 0, 1080, 1920, log);
        var web = new FakeSurface(new RectF(0, 0, 540, 480), 0);
        host.Loop.Surfaces.Add(web);
        // The drag ends at y 800, far below the surface's edge at 480, yet the moves and the
        // release still go to the surface and the button sees no click.
        host.Drag(new Vector2(100, 100), new Vector2(100, 800), steps: 2);
        Assert.Equal(["pointer Move", "pointer Down", "pointer Move", "pointer Move", "pointer Up"], web.Received);
        Assert.Empty(log);
    }
}
