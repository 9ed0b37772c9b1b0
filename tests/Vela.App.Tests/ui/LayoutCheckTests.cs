/*
 * Builds a small window with one chosen fault and checks that LayoutCheck names it, and that a
 * window without faults gives an empty list. Each test registers Card as a template under the one
 * fixture name, then calls TemplateLayoutTests.LayOut, which builds it in a headless host and
 * returns the problems. Registration must come first, because LayOut looks the template up by
 * name; Dispose takes it out again.
 */
using System.Numerics;
using Vela.App.Tests.Core;
using Vela.Engine;

namespace Vela.App.Tests.Layout;

/// <summary>The layout check itself: each kind of fault in a small window is found and named, a fitting one passes.</summary>
public sealed class LayoutCheckTests : CoreTestBase
{
    private const string Fixture = "test.layout-check";

    /// <summary>
    /// Name, width, height, top inset and bottom inset in pixels, in the order LayOut takes them.
    /// </summary>
    private static readonly (string, int, int, int, int) Portrait = ("portrait", 540, 1170, 24, 17);

    public override void Dispose()
    {
        Templates.Unregister(Fixture);
        base.Dispose();
    }

    /// <summary>A card of one text and one button; the fault asked for is built into it.</summary>
    private static SceneObject Card(string fault)
    {
        var root = Ui.Canvas("Card", null);
        Ui.Backdrop(root, "Scrim", UiPalette.Scrim, catchesPresses: true);
        var panel = Ui.Image(root, "Panel", UiPalette.White).Owner;
        // With the fault, the panel's right edge lies 700 + 450 = 1150 units right of the canvas
        // centre.
        panel.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), fault == "outside canvas" ? new Vector2(700, 0) : Vector2.Zero,
            new Vector2(900, 600));
        var text = Ui.Text(panel, "Message", TextStyle.Body, fault == "text overflow"
            ? string.Join(" ", Enumerable.Repeat("Eine lange Nachricht, die umbricht.", 12))
            : "Short.");
        text.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 200));
        var button = Ui.Button(panel, "Button", ButtonStyle.Primary(fault == "cut label" ? 200f : 600f), "Kontoverknüpfung");
        // Passes the button's own SizeDelta back in, so only its position changes and the size the
        // kit gave it stays.
        button.Owner.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), button.Owner.Rect.SizeDelta);
        if (fault == "long list")
        {
            var list = Ui.ScrollList(panel, "List");
            for (var i = 0; i < 60; i++) Ui.StackedText(list.Content, $"Row{i}", TextStyle.Body, $"Row {i}");
        }
        if (fault == "under status bar")
        {
            var label = Ui.Text(root, "Clock", TextStyle.Caption, "12:00");
            label.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 44));
        }
        return root;
    }

    [Theory]
    [InlineData("text overflow", "Card/Panel/Message: text")]
    [InlineData("cut label", "Card/Panel/Button/Text: button label")]
    [InlineData("outside canvas", "Card/Panel: ")]
    [InlineData("under status bar", "Card/Clock: ")]
    public void Names_the_element_at_fault(string fault, string expected)
    {
        Templates.Register(Fixture, _ => Card(fault));
        var problems = TemplateLayoutTests.LayOut(Fixture, "", "en", Portrait);
        // Moving the panel can push its children out too, so one matching problem is enough. The
        // colon in "Card/Panel: " keeps a child's path from matching.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains(fault switch
        {
            "outside canvas" => "outside the canvas",
            "under status bar" => "outside the safe area",
            _ => "needs",
        }, string.Join("\n", problems));
    }

    [Fact]
    public void A_window_that_shows_nothing_fails()
    {
        // LayoutCheck skips an inactive object with its whole subtree, and Card's other parts hang
        // below these two, so nothing counts as shown.
        Templates.Register(Fixture, _ =>
        {
            var root = Card("none");
            root.Find("Scrim")!.SetActive(false);
            root.Find("Panel")!.SetActive(false);
            return root;
        });
        Assert.Equal(["nothing is shown"], TemplateLayoutTests.LayOut(Fixture, "", "en", Portrait));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("long list")]
    public void A_window_that_fits_passes_backdrops_cover_the_insets_and_list_rows_scroll_beyond_the_screen(string face)
    {
        Templates.Register(Fixture, _ => Card(face));
        Assert.Empty(TemplateLayoutTests.LayOut(Fixture, "", "en", Portrait));
    }
}
