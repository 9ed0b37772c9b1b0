/*
 * Translates the host's input into protocol commands for the page. Each handler ignores input
 * while the view is hidden, works out its arguments at once and queues the send, so events reach
 * the page in the order they came. Positions go through ToPage. Keys and text are separate paths:
 * OnKey leaves plain letters to OnText, and hands copy, cut and paste to ClipboardCommand, which
 * reads the page's selection or inserts the clipboard's text.
 */
using System.Text.Json.Nodes;
using System.Numerics;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// Input: pointer, wheel, keys and text sent to the page as protocol input events, with copy and paste
/// through the app's clipboard.
/// </summary>
public sealed partial class ChromiumWebView
{
    // Main thread only.
    private int _buttons;

    /// <summary>
    /// Keeps _buttons as the mask of held buttons: left 1, right 2, middle 4. Left then right
    /// pressed gives 1, then 3; letting go of left leaves 2.
    /// </summary>
    public void OnPointer(PointerPhase phase, Vector2 pixel, int button)
    {
        if (!Visible) return;
        var (x, y) = ToPage(pixel);
        var name = button switch { 1 => "right", 2 => "middle", _ => "left" };
        var bit = button switch { 1 => 2, 2 => 4, _ => 1 };
        string type;
        switch (phase)
        {
            case PointerPhase.Down:
                _buttons |= bit;
                type = "mousePressed";
                break;
            case PointerPhase.Up:
                // Cleared before sending: a release names its button, but the mask holds only
                // those still down.
                _buttons &= ~bit;
                type = "mouseReleased";
                break;
            default:
                type = "mouseMoved";
                // With a button held the move keeps a button name, which makes it a drag for the
                // page.
                name = _buttons == 0 ? "none" : name;
                break;
        }
        // Copied because the queued command runs later, when the field may have changed.
        var buttons = _buttons;
        var clicks = phase == PointerPhase.Move ? 0 : 1;
        Enqueue(s => Fire(s.SendAsync("Input.dispatchMouseEvent", new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = name, ["buttons"] = buttons, ["clickCount"] = clicks })));
    }

    /// <summary>
    /// Protocol deltas grow downwards, so the sign is turned: one notch up (delta.Y = 1) is sent as
    /// deltaY -100.
    /// </summary>
    public void OnWheel(Vector2 pixel, Vector2 delta)
    {
        if (!Visible) return;
        var (x, y) = ToPage(pixel);
        // The host gives wheel notches, up positive; pages scroll about 100 CSS pixels per notch.
        double dx = -delta.X * 100, dy = -delta.Y * 100;
        Enqueue(s => Fire(s.SendAsync("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mouseWheel", ["x"] = x, ["y"] = y, ["deltaX"] = dx, ["deltaY"] = dy })));
    }

    public void OnKey(Key key, bool down, KeyModifiers modifiers)
    {
        if (!Visible) return;
        // The back key never reaches the page, even when there is nothing to go back to; the step
        // is taken on the press alone.
        if (key == Key.Back)
        {
            if (down && BackButtonEnabled && CanGoBack) GoBack();
            return;
        }
        var info = CdpKeys.Of(key);
        if (info == null) return;
        var command = CdpKeys.Command(key, modifiers);
        // A plain letter comes in through OnText; sending its key as well could enter it twice.
        if (CdpKeys.IsLetter(key) && command == null) return;
        // A headless browser has a clipboard of its own; copy and paste go through the app's instead.
        if (command is "paste" or "copy" or "cut")
        {
            // Acts on the press only, so one stroke pastes once. The release is swallowed too, and
            // the page sees neither.
            if (down) ClipboardCommand(command);
            return;
        }
        var mods = CdpKeys.Modifiers(modifiers);
        // A key that produces text goes as keyDown with it, even if it also has a command. Others
        // go as rawKeyDown, which inserts nothing, with any editing command attached for the
        // browser to carry out.
        object args = down
            ? info.Text != null
                ? new JsonObject { ["type"] = "keyDown", ["key"] = info.Key, ["code"] = info.Code, ["windowsVirtualKeyCode"] = info.VirtualKey, ["modifiers"] = mods, ["text"] = info.Text }
                : command != null
                    ? new JsonObject { ["type"] = "rawKeyDown", ["key"] = info.Key, ["code"] = info.Code, ["windowsVirtualKeyCode"] = info.VirtualKey, ["modifiers"] = mods, ["commands"] = new JsonArray(command) }
                    : new JsonObject { ["type"] = "rawKeyDown", ["key"] = info.Key, ["code"] = info.Code, ["windowsVirtualKeyCode"] = info.VirtualKey, ["modifiers"] = mods }
            : new JsonObject { ["type"] = "keyUp", ["key"] = info.Key, ["code"] = info.Code, ["windowsVirtualKeyCode"] = info.VirtualKey, ["modifiers"] = mods };
        Enqueue(s => Fire(s.SendAsync("Input.dispatchKeyEvent", args)));
    }

    /// <summary>
    /// A field's selection is not reliably part of getSelection(), so the focused field is asked
    /// first: "hello" selected from 1 to 3 gives "el". Fields without a numeric selectionStart fall
    /// through to the document's selection.
    /// </summary>
    private const string SelectionScript = """
        (() => {
          const e = document.activeElement;
          if (e && typeof e.selectionStart === 'number' && e.selectionStart !== e.selectionEnd)
            return e.value.substring(e.selectionStart, e.selectionEnd);
          return String(getSelection());
        })()
        """;

    private void ClipboardCommand(string command)
    {
        var clipboard = _loop.GetService<IClipboard>();
        if (clipboard == null) return;
        if (command == "paste")
        {
            // An empty clipboard inserts nothing; text goes in as one piece through OnText.
            if (clipboard.GetText() is { Length: > 0 } text) OnText(text);
            return;
        }
        // Not awaited in the command worker: a page busy in a script would hold every later command.
        Enqueue(s =>
        {
            _ = s.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = SelectionScript, ["returnByValue"] = true }).ContinueWith(t =>
            {
                if (t.IsFaulted || t.Result is not { } r || !r.GetProperty("result").TryGetProperty("value", out var v)) return;
                var selected = v.GetString() ?? "";
                // Nothing selected: the clipboard keeps its content, and a cut deletes nothing.
                if (selected.Length == 0) return;
                Post(() => clipboard.SetText(selected));
                if (command != "cut") return;
                // The cut removes the selection only after its text has been read, by a press and
                // release of Delete. Both are queued now, behind commands added in the meantime.
                Enqueue(k => Fire(k.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "rawKeyDown", ["key"] = "Delete", ["code"] = "Delete", ["windowsVirtualKeyCode"] = 46 })));
                Enqueue(k => Fire(k.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = "Delete", ["code"] = "Delete", ["windowsVirtualKeyCode"] = 46 })));
            }, TaskScheduler.Default);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Inserts the whole string at the caret without key events; used for pasted text too.
    /// </summary>
    public void OnText(string text)
    {
        if (!Visible || text.Length == 0) return;
        Enqueue(s => Fire(s.SendAsync("Input.insertText", new JsonObject { ["text"] = text })));
    }

    /// <summary>
    /// Scales by viewport over rect, which takes in the viewport's rounding. With a rect at X 100,
    /// 800 wide, and a viewport 400 wide, pixel 300 becomes (300 - 100) * 400 / 800 = 100.
    /// </summary>
    private (double X, double Y) ToPage(Vector2 pixel)
    {
        var rect = CurrentRect();
        (int Width, int Height) v;
        lock (_lock) v = _viewport;
        // An empty rect gives 0 instead of a division by zero. Points outside are clamped to the
        // edge: pixel 50 in that example gives -25, sent as 0.
        var x = rect.Width > 0 ? (pixel.X - rect.X) * v.Width / rect.Width : 0;
        var y = rect.Height > 0 ? (pixel.Y - rect.Y) * v.Height / rect.Height : 0;
        return (Math.Clamp(x, 0, v.Width), Math.Clamp(y, 0, v.Height));
    }
}
