/*
 * Checks which object or surface a pointer position lands on when several overlap. A test builds a
 * small UI through Ui, raycasts one point with the event system of the host's loop, and compares
 * the winner by name or identity. Boxes are laid out in canvas units, which Ui.Px turns into
 * window pixels at two units per pixel; surfaces and the rotated bar's probe points are given in
 * pixels. No frame is stepped between a change and the next raycast, so changes to order, activity
 * and scrolling must count at once.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class HitTestingTests
{
    /// <summary>
    /// Yields null when no element lies under the point, so a test that expects a hit reads the
    /// name through the null-forgiving operator.
    /// </summary>
    private static SceneObject? HitAt(HeadlessHost host, Vector2 px) => EventSystem.Of(host.Loop).Raycast(px).Element;

    [Fact]
    public void Later_sibling_wins_and_a_child_wins_over_its_parent()
    {
        var (host, canvas) = Ui.Host();
        var back = Ui.Box("Back", canvas, 0, 0, 400, 400);
        Ui.Box("Child", back, 50, 50, 100, 100);
        Ui.Box("Front", canvas, 200, 200, 400, 400);
        Assert.Equal("Child", HitAt(host, Ui.Px(100, 100))!.Name);
        Assert.Equal("Back", HitAt(host, Ui.Px(20, 20))!.Name);
        // Back spans 0..400 and Front 200..600, so both contain (300, 300) and sibling order
        // decides; moving Back last flips the answer.
        Assert.Equal("Front", HitAt(host, Ui.Px(300, 300))!.Name);
        back.SetAsLastSibling();
        Assert.Equal("Back", HitAt(host, Ui.Px(300, 300))!.Name);
    }

    [Fact]
    public void Canvas_with_higher_sort_order_wins_whatever_the_creation_order()
    {
        var (host, low) = Ui.Host(sortOrder: 5);
        var high = Ui.CanvasIn(host, "High", sortOrder: 10);
        var lowest = Ui.CanvasIn(host, "Lowest", sortOrder: -1);
        Ui.Box("InHigh", high, 0, 0, 200, 200);
        Ui.Box("InLow", low, 0, 0, 400, 400);
        Ui.Box("InLowest", lowest, 0, 0, 800, 800);
        // (100, 100) lies in all three boxes, (300, 300) is outside InHigh, and (600, 600) is left
        // to InLowest alone.
        Assert.Equal("InHigh", HitAt(host, Ui.Px(100, 100))!.Name);
        Assert.Equal("InLow", HitAt(host, Ui.Px(300, 300))!.Name);
        Assert.Equal("InLowest", HitAt(host, Ui.Px(600, 600))!.Name);
    }

    [Fact]
    public void Inactive_objects_and_children_of_inactive_parents_are_never_hit()
    {
        var (host, canvas) = Ui.Host();
        Ui.Box("Under", canvas, 0, 0, 400, 400);
        var panel = Ui.Box("Panel", canvas, 0, 0, 400, 400);
        Ui.Box("Inner", panel, 0, 0, 200, 200);
        panel.SetActive(false);
        Assert.Equal("Under", HitAt(host, Ui.Px(100, 100))!.Name);
        panel.SetActive(true);
        Assert.Equal("Inner", HitAt(host, Ui.Px(100, 100))!.Name);
    }

    [Fact]
    public void Content_scrolled_out_of_the_viewport_is_not_hit_and_what_lies_beneath_is()
    {
        var (host, canvas) = Ui.Host();
        var below = Ui.Button("Below", canvas, 0, 0, 1080, 1920);
        var scroll = Ui.Scroll(canvas, 0, 200, 1080, 400, contentHeight: 1200);
        var content = scroll.Content!.Owner;
        Ui.Button("Row0", content, 0, 0, 1080, 200);
        Ui.Button("Last", content, 0, 1000, 1080, 200);  // canvas y 1200..1400: below the viewport (200..600)
        Assert.Equal("Row0", HitAt(host, Ui.Px(540, 300))!.Name);
        // The content runs on to canvas y 1400, but the viewport ends at 600, so the content must
        // not catch this point.
        Assert.Equal("Below", HitAt(host, Ui.Px(540, 900))!.Name);

        Assert.Equal("Below", HitAt(host, Ui.Px(540, 1300))!.Name);

        scroll.VerticalNormalizedPosition = 0;           // scrolled 800 units: Last now at canvas y 400..600
        Assert.Equal("Last", HitAt(host, Ui.Px(540, 500))!.Name);
        // This point is now content y 300 - 200 + 800 = 900, between Row0 and Last, so the scroll
        // view itself takes the hit.
        Assert.Equal("Scroll", HitAt(host, Ui.Px(540, 300))!.Name);
        Assert.Same(below.Owner, HitAt(host, Ui.Px(540, 900)));
    }

    [Fact]
    public void Rotated_element_is_hit_by_its_turned_shape_not_its_bounds()
    {
        var (host, canvas) = Ui.Host();
        var bar = new SceneObject("Bar", canvas);
        bar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        bar.AddComponent<Image>();
        bar.Rect.Rotation = 90;
        var centre = new Vector2(270, 480);
        // The bar is 300 x 30 px before turning. At 90 degrees it reaches 150 px along y but only
        // 15 px along x, so an offset of 140 px hits one way and misses the other.
        Assert.Equal("Bar", HitAt(host, centre + new Vector2(0, 140))!.Name);
        Assert.Null(HitAt(host, centre + new Vector2(140, 0)));
    }

    [Theory]
    [InlineData(false, true, "Under")]   // a group that does not block lets the pointer through
    [InlineData(true, false, "Top")]     // a non-interactable group still blocks
    public void Canvas_groups_block_or_pass_as_configured(bool blocks, bool interactable, string expected)
    {
        var (host, canvas) = Ui.Host();
        Ui.Box("Under", canvas, 0, 0, 400, 400);
        // Top covers Under exactly, so only the group settings can change the result.
        var top = Ui.Box("Top", canvas, 0, 0, 400, 400);
        top.AddComponent(new CanvasGroup { BlocksRaycasts = blocks, Interactable = interactable });
        Assert.Equal(expected, HitAt(host, Ui.Px(100, 100))!.Name);
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_let_the_pointer_through()
    {
        var (host, canvas) = Ui.Host();
        Ui.Box("Under", canvas, 0, 0, 400, 400);
        Ui.Box("Label", canvas, 0, 0, 400, 400).GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal("Under", HitAt(host, Ui.Px(100, 100))!.Name);
    }

    [Fact]
    public void Surface_is_hit_above_canvases_up_to_its_own_sort_order_and_below_higher_ones()
    {
        var (host, canvas) = Ui.Host(sortOrder: 0);
        Ui.Box("Page", canvas, 0, 0, 1080, 1920);
        var overlay = Ui.CanvasIn(host, "Overlay", sortOrder: 10);
        Ui.Box("Footer", overlay, 0, 1700, 1080, 220);
        var web = new FakeSurface(new RectF(0, 0, 540, 960), sortOrder: 0);
        host.Loop.Surfaces.Add(web);

        // Page's canvas and the surface both have order 0 and the surface wins; Footer's canvas at
        // 10 stays above it.
        Assert.Same(web, EventSystem.Of(host.Loop).Raycast(Ui.Px(540, 500)).Surface);
        Assert.Equal("Footer", HitAt(host, Ui.Px(540, 1800))!.Name);

        web.SortOrder = 10;   // ties go to the surface
        Assert.Same(web, EventSystem.Of(host.Loop).Raycast(Ui.Px(540, 1800)).Surface);
        // A hidden surface is skipped even though its sort order would win.
        web.Visible = false;
        Assert.Equal("Footer", HitAt(host, Ui.Px(540, 1800))!.Name);
    }
}
