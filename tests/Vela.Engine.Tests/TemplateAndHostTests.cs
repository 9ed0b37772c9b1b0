/*
 * Exercises the template registry and the headless host's input helpers on a small dialog.
 * BuildDialog is the builder the tests register; Templates runs it under a given parent, and the
 * host then finds the built elements by path or name and presses them. The registry is static and
 * outlives a test, so the tests use different template names, and the one that reads the list of
 * names takes its entries out again.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class TemplateAndHostTests
{
    /// <summary>
    /// Builds an 800 by 400 panel centred in its parent, with a 300 by 100 button whose bottom edge
    /// lies 60 units above the panel's. The click test computes its expected pixel from these
    /// numbers.
    /// </summary>
    private static SceneObject BuildDialog(SceneObject? parent)
    {
        var dialog = new SceneObject("Dialog", parent);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        dialog.AddComponent<Image>();
        var ok = new SceneObject("Ok", dialog);
        ok.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 100));
        ok.AddComponent<Image>();
        ok.AddComponent<Button>();
        return dialog;
    }

    [Fact]
    public void Template_is_built_under_its_parent_each_time_and_destroyed_with_it()
    {
        Templates.Register("test.dialog", BuildDialog);
        var (host, canvas) = Ui.Host();
        var first = Templates.Instantiate("test.dialog", canvas);
        // The generic form returns the component found in the new tree, not its root, so the
        // dialog is reached through the owner's parent.
        var ok = Templates.Instantiate<Button>("test.dialog", canvas);
        Assert.Same(canvas, first.Parent);
        Assert.NotSame(first, ok.Owner.Parent);
        Assert.Equal(2, canvas.Children.Count);
        var firstOk = first.Find("Ok")!;
        SceneObject.Destroy(first);
        Assert.True(firstOk.IsDestroyed);
        // Destroy takes the dialog out of its parent's children at once, with no frame in between.
        Assert.Single(canvas.Children);
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("test.missing", canvas));
    }

    [Fact]
    public void ClickOn_presses_the_centre_of_an_element_found_by_path_or_name()
    {
        Templates.Register("test.dialog2", BuildDialog);
        var (host, canvas) = Ui.Host();
        var ok = Templates.Instantiate<Button>("test.dialog2", canvas);
        var clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        // Two units make one pixel. The dialog's bottom edge is 200 units, or 100 pixels, below
        // the screen centre at 480; the button's centre is 60 + 50 = 110 units, or 55 pixels,
        // above that edge, giving 525.
        Assert.Equal(new Vector2(270, 480 + 100 - 55), host.CenterOf("Canvas/Dialog/Ok"));
        host.ClickOn("Canvas/Dialog/Ok");
        host.ClickOn("Ok");
        Assert.Equal(2, clicks);
        // The button itself stays active; an inactive parent is enough to make the click throw,
        // just as a missing element does.
        ok.Owner.Parent!.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.ClickOn("Canvas/Dialog/Ok"));
        Assert.Throws<InvalidOperationException>(() => host.ClickOn("Canvas/Nothing"));
    }

    [Fact]
    public void Back_key_raises_the_engine_event_even_while_a_field_has_focus()
    {
        var (host, canvas) = Ui.Host();
        var field = Ui.Field("Field", canvas, 0, 0, 500, 100);
        var backs = new List<string>();
        host.Loop.BackPressed += () => backs.Add("back");
        // A plain multicast call would stop at this exception, so the loop has to call the
        // subscribers one by one for the third to be reached.
        host.Loop.BackPressed += () => throw new InvalidOperationException("faulty subscriber");
        host.Loop.BackPressed += () => backs.Add("second");
        host.TypeInto("Field", "x");
        host.Back();
        Assert.Equal(["back", "second"], backs);
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void The_registry_lists_its_names_in_order_with_each_template_s_named_states()
    {
        var shown = new List<string>();
        // Registered b before a, so the sorted result below can't come from the order of
        // registration.
        Templates.Register("test.list.b", BuildDialog);
        Templates.Register("test.list.a", BuildDialog,
            new TemplateState("one button", o => shown.Add($"one:{o.Name}")),
            new TemplateState("two buttons", o => shown.Add($"two:{o.Name}")));
        try
        {
            var names = Templates.Names.Where(n => n.StartsWith("test.list.", StringComparison.Ordinal)).ToArray();
            Assert.Equal(["test.list.a", "test.list.b"], names);
            Assert.Empty(Templates.StatesOf("test.list.b"));
            // An unknown name gives an empty list here, whereas Instantiate throws for one.
            Assert.Empty(Templates.StatesOf("test.list.missing"));
            var states = Templates.StatesOf("test.list.a");
            Assert.Equal(["one button", "two buttons"], states.Select(s => s.Name).ToArray());

            var (_, canvas) = Ui.Host();
            var built = Templates.Instantiate("test.list.a", canvas);
            foreach (var state in states) state.Apply(built);
            Assert.Equal(["one:Dialog", "two:Dialog"], shown);

            // Registering again replaces the entry, its states with it.
            Templates.Register("test.list.a", BuildDialog);
            Assert.Empty(Templates.StatesOf("test.list.a"));
        }
        finally
        {
            Templates.Unregister("test.list.a");
            Templates.Unregister("test.list.b");
        }
    }
}
