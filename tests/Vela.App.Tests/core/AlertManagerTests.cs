/*
 * Drives the alert dialog through a headless engine host and checks what it shows, which callback
 * runs and how it reacts to clicks, the back key and a resized window. The constructor loads a
 * scene built by the dialog template and keeps the dialog's static instance. xUnit creates the
 * class anew for each test case, so the host and the list of recorded calls start fresh. A typical
 * test opens a dialog, steps a frame, presses a button through the host's input and compares the
 * recorded names with the expected ones.
 */
using System.Numerics;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class AlertManagerTests
{
    private readonly HeadlessHost _host;
    private readonly AlertManager _alert;
    /// <summary>
    /// Names in the order in which their callbacks ran, so comparing the whole list catches a wrong
    /// callback, an extra one and a repeated one.
    /// </summary>
    private readonly List<string> _calls = [];

    public AlertManagerTests()
    {
        _host = new HeadlessHost();
        EventSystem.Of(_host.Loop);
        _host.Loop.Scenes.Register("Start", s => AlertDialogTemplate.Create(s));
        _host.Loop.Scenes.Load("Start");
        _host.Frame();
        // Read only after the load and a frame, when the template has built the dialog. The
        // null-forgiving operator checks nothing at run time, so a missing instance would surface
        // only at a test's first use of the field.
        _alert = AlertManager.Instance!;
    }

    /// <summary>
    /// Returns an action that adds the name when it is invoked; creating it records nothing.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    /// <summary>
    /// Uses the state in the hierarchy, so a button that is itself active but sits under a hidden
    /// parent counts as not shown, as does null.
    /// </summary>
    private static bool Shown(Button? b) => b is { Owner.ActiveInHierarchy: true };

    /// <summary>
    /// Clicks the centre of the button's bounds instead of invoking its handler, so layout and hit
    /// testing are covered as well. The assertion comes first: a hidden button then fails with a
    /// clear message, and null never reaches the dereference below it.
    /// </summary>
    private void Press(Button? button)
    {
        Assert.True(Shown(button), "the button is on screen");
        _host.Click(button!.Rect.WorldBounds.Center);
    }

    [Fact]
    public void The_dialog_starts_hidden_on_a_canvas_above_the_loading_overlay()
    {
        Assert.False(_alert.IsDialogShown);
        Assert.True(_alert.Owner.GetComponent<Canvas>()!.SortOrder > LoadingOverlay.CanvasSortOrder);
        Assert.True(_alert.Owner.KeepAcrossScenes);
    }

    /// <summary>
    /// The single button has no callback of its own kind: it runs the one that a two-button dialog
    /// gives to its positive button.
    /// </summary>
    [Fact]
    public void A_one_button_dialog_shows_its_texts_and_the_single_button_runs_the_positive_callback()
    {
        _alert.OnceDialog("タイトル", "通信エラーが発生しました", "OK", Record("positive"));
        _host.Frame();
        Assert.True(_alert.IsDialogShown);
        Assert.Equal("タイトル", _alert.TitleText!.Content);
        Assert.Equal("通信エラーが発生しました", _alert.MessageText!.Content);
        Assert.Equal("OK", _alert.OnceText!.Content);
        Assert.True(Shown(_alert.OnceButton));
        Assert.False(Shown(_alert.PositiveButton));
        Assert.False(Shown(_alert.NegativeButton));

        Press(_alert.OnceButton);
        Assert.Equal(["positive"], _calls);
        Assert.False(_alert.IsDialogShown);
    }

    [Theory]
    [InlineData(true, "positive")]
    [InlineData(false, "negative")]
    public void A_two_button_dialog_runs_the_callback_of_the_pressed_button_only(bool positive, string expected)
    {
        _alert.SelectDialog("", "Retry?", "Yes", "No", Record("positive"), Record("negative"));
        _host.Frame();
        Assert.False(Shown(_alert.OnceButton));
        Assert.Equal("Yes", _alert.PositiveText!.Content);
        Assert.Equal("No", _alert.NegativeText!.Content);

        Press(positive ? _alert.PositiveButton : _alert.NegativeButton);
        Assert.Equal([expected], _calls);
        Assert.False(_alert.IsDialogShown);
    }

    [Fact]
    public void An_empty_title_shows_no_title()
    {
        _alert.OnceDialog("", "message", "OK", null);
        _host.Frame();
        Assert.False(_alert.TitleText!.Owner.ActiveSelf);
        // Reopened without closing the first dialog and without a frame in between, so the title
        // must be switched on again within the call itself.
        _alert.OnceDialog("Title", "message", "OK", null);
        Assert.True(_alert.TitleText.Owner.ActiveSelf);
    }

    [Fact]
    public void An_absent_callback_only_closes_the_dialog()
    {
        // The positive callback is present on purpose: an empty list then proves that the negative
        // button did not fall back to it.
        _alert.SelectDialog("", "m", "Yes", "No", Record("positive"), null);
        _host.Frame();
        Press(_alert.NegativeButton);
        Assert.Empty(_calls);
        Assert.False(_alert.IsDialogShown);

        _alert.OnceDialog("", "m", "OK", null);
        _host.Frame();
        Press(_alert.OnceButton);
        Assert.False(_alert.IsDialogShown);
    }

    /// <summary>
    /// Opens two dialogs in a row before a single press. If opening added listeners without
    /// dropping the former ones, the press would record both "first+" and "second+".
    /// </summary>
    [Fact]
    public void A_new_dialog_replaces_the_callbacks_and_old_handlers_do_not_pile_up()
    {
        _alert.SelectDialog("", "first", "Yes", "No", Record("first+"), Record("first-"));
        _alert.SelectDialog("", "second", "Yes", "No", Record("second+"), Record("second-"));
        _host.Frame();
        Assert.Equal("second", _alert.MessageText!.Content);
        Press(_alert.PositiveButton);
        Assert.Equal(["second+"], _calls);

        // The stored callbacks stay until the next dialog: a late callback from the native layer still reaches them.
        _alert.negativeMethod("ignored");
        Assert.Equal(["second+", "second-"], _calls);
    }

    /// <summary>
    /// The first button's callback opens the second dialog while the press is still being handled.
    /// Hiding has to come before the callback; in the reverse order the handler would close the
    /// dialog that the callback has just opened.
    /// </summary>
    [Fact]
    public void A_callback_that_opens_the_next_dialog_leaves_that_dialog_on_screen()
    {
        _alert.OnceDialog("", "first", "Next", () => _alert.OnceDialog("", "second", "OK", Record("second")));
        _host.Frame();
        Press(_alert.OnceButton);
        Assert.True(_alert.IsDialogShown);
        Assert.Equal("second", _alert.MessageText!.Content);
        Press(_alert.OnceButton);
        Assert.Equal(["second"], _calls);
    }

    /// <summary>
    /// The back key stands for refusal when there are two buttons and for the only button
    /// otherwise, which is why the one-button case expects "positive".
    /// </summary>
    [Theory]
    [InlineData(true, "negative")]
    [InlineData(false, "positive")]
    public void The_back_key_answers_a_shown_dialog_as_its_negative_or_only_button(bool twoButtons, string expected)
    {
        if (twoButtons) _alert.SelectDialog("", "m", "Yes", "No", Record("positive"), Record("negative"));
        else _alert.OnceDialog("", "m", "OK", Record("positive"));
        _host.Frame();
        var othersSawDialog = new List<bool>();
        // Samples the flag at the moment another subscriber sees the press. It must still be true
        // for the press that closes the dialog, or that subscriber would act on the same press
        // too.
        _host.Loop.BackPressed += () => othersSawDialog.Add(_alert.TakesBackKey);

        _host.Key(Key.Back);
        Assert.Equal([expected], _calls);
        Assert.False(_alert.IsDialogShown);
        Assert.Equal([true], othersSawDialog);

        // With the dialog gone, the second press runs no callback and the subscriber sees false,
        // so the key is free for others again.
        _host.Key(Key.Back);
        Assert.Equal([expected], _calls);
        Assert.Equal([true, false], othersSawDialog);
    }

    /// <summary>
    /// Puts a full-size button on a canvas below and clicks near the window's corner, outside the
    /// panel. The click must neither reach that button nor dismiss the dialog.
    /// </summary>
    [Fact]
    public void Presses_outside_the_panel_do_not_reach_what_lies_below()
    {
        var clicks = 0;
        var below = new SceneObject("Below");
        below.AddComponent<Canvas>();
        var target = new SceneObject("Target", below);
        target.Rect.Stretch();
        target.AddComponent<Image>();
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _alert.OnceDialog("", "m", "OK", null);
        _host.Frame();
        _host.Click(new Vector2(5, 5));
        Assert.Equal(0, clicks);
        Assert.True(_alert.IsDialogShown);
    }

    [Fact]
    public void A_long_dialog_in_a_landscape_window_shrinks_to_fit_and_its_buttons_still_answer()
    {
        // Six copies of the sentence make the panel taller than a landscape window of height 540
        // can hold, yet it still fits at full scale in the starting window.
        var text = string.Join(" ", Enumerable.Repeat("A long message that wraps over many lines of the dialog panel.", 6));
        _alert.SelectDialog("Title", text, "Yes", "No", Record("positive"), Record("negative"));
        _host.Frame();
        // The panel is the parent of the message text; its scale is what changes when the dialog
        // has to fit.
        var panel = _alert.MessageText!.Owner.Parent!.Rect;
        Assert.Equal(Vector2.One, panel.Scale);

        // Turned to landscape while the dialog is up: the whole panel stays inside the window.
        _host.Loop.Screen.Resize(960, 540);
        _host.Frame();
        var bounds = panel.WorldBounds;
        Assert.True(panel.Scale.X < 1f, "the panel did not shrink");
        Assert.True(bounds.Y >= 0 && bounds.Y + bounds.Height <= 540, $"the panel {bounds} leaves the window");
        // Press aims at the bounds after scaling, so this shows that hit testing follows the
        // shrunken panel.
        Press(_alert.NegativeButton);
        Assert.Equal(["negative"], _calls);

        // Back in portrait a dialog has its full size again.
        _host.Loop.Screen.Resize(540, 960);
        _alert.OnceDialog("", text, "OK", null);
        _host.Frame();
        Assert.Equal(Vector2.One, panel.Scale);
    }

    /// <summary>
    /// Asks for a dialog from Awake and relies on the instance being set by then.
    /// </summary>
    private sealed class EarlyAsker : Component
    {
        protected override void Awake() => AlertManager.Instance!.OnceDialog("", "early", "OK", null);
    }

    [Fact]
    public void A_dialog_asked_for_while_the_scene_is_built_stays_shown()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("Early", s =>
        {
            // The template has to come before the asker, whose Awake uses the instance without a
            // null check.
            AlertDialogTemplate.Create(s);
            s.CreateObject("Asker").AddComponent<EarlyAsker>();
        });
        host.Loop.Scenes.Load("Early");
        host.Frame();
        // Reads the static instance again because _alert belongs to the host made in the
        // constructor, not to this one.
        Assert.True(AlertManager.Instance!.IsDialogShown);
        Assert.Equal("early", AlertManager.Instance.MessageText!.Content);
    }
}
