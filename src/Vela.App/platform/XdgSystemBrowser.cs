/*
 * Starts an opener program with the URL as its argument; a failed start is logged as a warning,
 * not thrown.
 */
using System.Diagnostics;
using Vela.Engine;

namespace Vela.App.Platform;

/// <summary>Opens URLs with the desktop's default browser through xdg-open, started directly (no shell).</summary>
public sealed class XdgSystemBrowser : ISystemBrowser
{
    private readonly string _opener;

    public XdgSystemBrowser(string opener = "xdg-open") => _opener = opener;

    public void Open(string url)
    {
        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            // A list entry stays one argument, so spaces or quotes need no escaping.
            start.ArgumentList.Add(url);
            // Disposing releases only the handle; the opener keeps running, and its exit code is
            // not read.
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning($"system browser: could not start {_opener}: {e.Message}");
        }
    }
}
