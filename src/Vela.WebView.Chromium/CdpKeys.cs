using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>Our keys as the browser's key events: DOM key and code names, Windows virtual key codes, editing commands.</summary>
internal static class CdpKeys
{
    public sealed record KeyInfo(string Key, string Code, int VirtualKey, string? Text = null);

    public static KeyInfo? Of(Key key) => key switch
    {
        Key.Back => new("Escape", "Escape", 27),
        Key.Enter => new("Enter", "Enter", 13, "\r"),
        Key.Backspace => new("Backspace", "Backspace", 8),
        Key.Delete => new("Delete", "Delete", 46),
        Key.Tab => new("Tab", "Tab", 9),
        Key.Left => new("ArrowLeft", "ArrowLeft", 37),
        Key.Right => new("ArrowRight", "ArrowRight", 39),
        Key.Up => new("ArrowUp", "ArrowUp", 38),
        Key.Down => new("ArrowDown", "ArrowDown", 40),
        Key.Home => new("Home", "Home", 36),
        Key.End => new("End", "End", 35),
        Key.PageUp => new("PageUp", "PageUp", 33),
        Key.PageDown => new("PageDown", "PageDown", 34),
        Key.A => new("a", "KeyA", 65),
        Key.C => new("c", "KeyC", 67),
        Key.V => new("v", "KeyV", 86),
        Key.X => new("x", "KeyX", 88),
        _ => null,
    };

    /// <summary>Letters arrive as text; as keys they matter only with Control (select all, copy, paste, cut).</summary>
    public static string? Command(Key key, KeyModifiers modifiers)
    {
        if (!modifiers.HasFlag(KeyModifiers.Control)) return null;
        return key switch { Key.A => "selectAll", Key.C => "copy", Key.V => "paste", Key.X => "cut", _ => null };
    }

    public static bool IsLetter(Key key) => key is Key.A or Key.C or Key.V or Key.X;

    /// <summary>The protocol's modifier bits: Alt 1, Ctrl 2, Meta 4, Shift 8.</summary>
    public static int Modifiers(KeyModifiers m) =>
        (m.HasFlag(KeyModifiers.Alt) ? 1 : 0) | (m.HasFlag(KeyModifiers.Control) ? 2 : 0) | (m.HasFlag(KeyModifiers.Shift) ? 8 : 0);
}
