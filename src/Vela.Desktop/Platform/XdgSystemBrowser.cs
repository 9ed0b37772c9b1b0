using System.Diagnostics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.Desktop.Platform;

/// <summary>
/// Opens URLs with the desktop's default browser through xdg-open, started directly (no shell). A missing
/// xdg-open, or one that gives up (no browser, no handler: it exits non-zero), is a failure; one still running
/// after a moment has handed the page on.
/// </summary>
public sealed class XdgSystemBrowser : ISystemBrowser
{
    private readonly string _opener;
    private readonly TimeSpan _verdictWait;

    /// <param name="verdictWait">How long xdg-open may take to fail before it counts as having opened the page.</param>
    public XdgSystemBrowser(string opener = "xdg-open", TimeSpan? verdictWait = null)
    {
        _opener = opener;
        _verdictWait = verdictWait ?? TimeSpan.FromSeconds(3);
    }

    public void Open(string url) => _ = TryOpenAsync(url);

    public async Task<bool> TryOpenAsync(string url)
    {
        Process? process;
        try
        {
            // Its output is the app's: a browser it starts may outlive it and must not write into a closed pipe.
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning($"system browser: could not start {_opener}: {e.Message}");
            return false;
        }
        if (process == null) return false;

        using (process)
        {
            using var wait = new CancellationTokenSource(_verdictWait);
            try { await process.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            if (process.ExitCode == 0) return true;
            Log.Warning($"system browser: {_opener} failed with exit code {process.ExitCode}");
            return false;
        }
    }
}
