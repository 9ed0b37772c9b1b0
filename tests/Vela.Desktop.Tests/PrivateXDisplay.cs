using System.Diagnostics;

namespace Vela.Desktop.Tests;

/// <summary>
/// An Xvfb of a test class's own, whatever DISPLAY says: tests that open several app windows at once keep
/// them off the shared display, where another test's window must get the clicks and the keyboard.
/// </summary>
public sealed class PrivateXDisplay : IDisposable
{
    private readonly Process _xvfb;

    public PrivateXDisplay()
    {
        // Xvfb picks a free display itself and says its number on the given descriptor (here its output).
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("no display: Xvfb did not start (scripts/setup.sh installs it)");
        }
        Name = ":" + number.Result.Trim();
    }

    public string Name { get; }

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) _xvfb.Kill(); }
        catch (InvalidOperationException) { }
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}
