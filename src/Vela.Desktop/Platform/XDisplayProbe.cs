using System.Runtime.InteropServices;

namespace Vela.Desktop.Platform;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window is opened: given a display with
/// no server behind it, the window library crashes the process instead of failing.
/// </summary>
public static partial class XDisplayProbe
{
    /// <summary>Why no window can be opened on <paramref name="display"/>, or null when its server answers.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display)) return null; // the host says so itself
        IntPtr connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no libX11 to ask: the window library reports what it finds
        }
        if (connection == IntPtr.Zero)
            return $"the window could not be opened: no X server answers on DISPLAY={display}; " +
                "start one for it (e.g. Xvfb " + display + "), set DISPLAY to a running one, or run the app under " +
                "xvfb-run or scripts/with-display.sh, which start a private Xvfb";
        XCloseDisplay(connection);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
