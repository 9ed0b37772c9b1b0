/*
 * Runs a separate dbus-daemon for a test, configured by a file written into a new temporary
 * folder. The constructor returns only once the daemon has printed its address, so a client may
 * connect to Address right away.
 */
using System.Diagnostics;

namespace Vela.Desktop.Tests.Bluetooth;

/// <summary>A dbus-daemon of the test's own on a socket in a temporary folder; stopped and removed on dispose.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    public PrivateBus()
    {
        _folder = Directory.CreateTempSubdirectory("vela-bus-").FullName;
        var config = Path.Combine(_folder, "bus.conf");
        Address = $"unix:path={Path.Combine(_folder, "socket")}";
        // Any client may own any name here, which lets a mock claim the name of a system service
        // without special rights.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>{Address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // descriptor 1 is the redirected output read below.
        foreach (var a in new[] { $"--config-file={config}", "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
        _daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The daemon prints its address once it listens.
        var line = _daemon.StandardOutput.ReadLine();
        // ReadLine gives null when the daemon exits without printing, for example on a rejected
        // configuration.
        if (string.IsNullOrEmpty(line)) throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            // The daemon is ended before its folder is deleted, with at most 5 s of waiting.
            if (!_daemon.HasExited) { _daemon.Kill(); _daemon.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
