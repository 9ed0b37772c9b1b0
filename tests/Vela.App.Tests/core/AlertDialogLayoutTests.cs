using Vela.Engine;

namespace Vela.App.Tests.Engine;

/// <summary>
/// The dialog's panel as its layout stacks it: padding, title (when there is one), message, a button row
/// that a lone button spans and two buttons split, padding; it grows with the message's lines.
/// </summary>
public class AlertDialogLayoutTests
{
    // Canvas units per window pixel at the default 540-pixel-wide window.
    private const float Units = 2f;

    private readonly HeadlessHost _host = new();
    private readonly AlertManager _alert;

    public AlertDialogLayoutTests()
    {
        _host.Loop.Scenes.Register("Start", s => AlertDialogTemplate.Create(s));
        _host.Loop.Scenes.Load("Start");
        _host.Frame();
        _alert = AlertManager.Instance!;
    }

    private static RectF InUnits(SceneObject o)
    {
        var b = o.Rect.WorldBounds;
        return new RectF(b.X * Units, b.Y * Units, b.Width * Units, b.Height * Units);
    }

    private RectF Panel => InUnits(_alert.MessageText!.Owner.Parent!);

    [Theory]
    // The headless font's lines are 1.2 em: a 44-unit title 52.8, a 36-unit message line 43.2.
    [InlineData("Title", "m", 56 + 52.8 + 28 + 43.2 + 42 + 112 + 42)]
    [InlineData("", "m", 56 + 43.2 + 42 + 112 + 42)]
    // A blank message keeps its one line.
    [InlineData("", "", 56 + 43.2 + 42 + 112 + 42)]
    public void The_panel_is_as_tall_as_its_stack(string title, string message, double height)
    {
        _alert.OnceDialog(title, message, "OK", null);
        _host.Frame();
        Assert.Equal((float)height, Panel.Height, 2);
        Assert.Equal(860f, Panel.Width, 2);
    }

    [Fact]
    public void A_longer_message_grows_the_panel_by_its_extra_lines()
    {
        _alert.OnceDialog("", "m", "OK", null);
        _host.Frame();
        var one = Panel.Height;
        // A line of 748 units holds 41 narrow headless characters at 36 units: 120 of them take three lines.
        _alert.OnceDialog("", new string('x', 120), "OK", null);
        _host.Frame();
        Assert.Equal(one + 2 * 43.2f, Panel.Height, 2);
    }

    [Fact]
    public void A_lone_button_spans_the_row_and_two_split_it_with_a_gap()
    {
        _alert.OnceDialog("", "m", "OK", null);
        _host.Frame();
        var panel = Panel;
        var once = InUnits(_alert.OnceButton!.Owner);
        Assert.Equal(new RectF(panel.X + 56, panel.Bottom - 42 - 112, 748, 112), once, new RectComparer());

        _alert.SelectDialog("", "m", "Yes", "No", null, null);
        _host.Frame();
        panel = Panel;
        var negative = InUnits(_alert.NegativeButton!.Owner);
        var positive = InUnits(_alert.PositiveButton!.Owner);
        Assert.Equal(new RectF(panel.X + 56, panel.Bottom - 42 - 112, 362, 112), negative, new RectComparer());
        Assert.Equal(new RectF(panel.X + 56 + 362 + 24, panel.Bottom - 42 - 112, 362, 112), positive, new RectComparer());
        Assert.False(_alert.OnceButton!.Owner.ActiveSelf);
    }

    private sealed class RectComparer : IEqualityComparer<RectF>
    {
        public bool Equals(RectF a, RectF b) =>
            MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < 0.05f &&
            MathF.Abs(a.Width - b.Width) < 0.05f && MathF.Abs(a.Height - b.Height) < 0.05f;

        public int GetHashCode(RectF r) => 0;
    }
}
