using Raylib_cs;
using Vela.Engine;

namespace Vela.Desktop.Input;

/// <summary>The system clipboard through the window (main thread only, while the window is open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}
