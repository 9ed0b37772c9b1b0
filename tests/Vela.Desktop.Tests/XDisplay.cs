using System.Diagnostics;

namespace Vela.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY (run-tests.sh provides a private Xvfb), else an
/// Xvfb started here for the test run and stopped after it.
/// </summary>
public class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay() : this(own: false) { }

    /// <param name="own">Start an Xvfb even when DISPLAY names one, so windows of this fixture's tests meet no others.</param>
    protected XDisplay(bool own)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!own && !string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }

        for (var n = own ? 250 : 150; n < (own ? 400 : 250) && _xvfb == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited)
            {
                _xvfb = xvfb;
                Name = $":{n}";
            }
            else if (!xvfb.HasExited) xvfb.Kill();
        }
        if (Name == null) throw new InvalidOperationException("no display: set DISPLAY or install Xvfb (scripts/setup.sh)");
    }

    public string Name { get; } = null!;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
    }
}
