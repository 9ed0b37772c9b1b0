using System.Globalization;

namespace Vela.Tests.Shared;

/// <summary>
/// The browser processes of one profile, found by the profile folder on their command line (each test has its
/// own, so tests running side by side never count each other's), and the TCP ports they listen on.
/// </summary>
public static class BrowserProcesses
{
    public static List<int> Of(string profileDirectory)
    {
        var marker = $"--user-data-dir={profileDirectory}";
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            string command;
            try { command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' '); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!command.Contains(marker, StringComparison.Ordinal) || IsZombie(pid)) continue;
            found.Add(pid);
        }
        return found;
    }

    /// <summary>Waits up to <paramref name="bound"/> for the profile's browsers to be gone; the ones still there.</summary>
    public static List<int> LeftAfter(string profileDirectory, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        var left = Of(profileDirectory);
        while (left.Count > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            left = Of(profileDirectory);
        }
        return left;
    }

    /// <summary>Waits up to <paramref name="bound"/> for at least <paramref name="count"/> browser processes.</summary>
    public static bool WaitFor(string profileDirectory, int count, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        while (DateTime.UtcNow < deadline)
        {
            if (Of(profileDirectory).Count >= count) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Ends whatever a failed test left behind.</summary>
    public static void KillAll(string profileDirectory)
    {
        foreach (var pid in Of(profileDirectory))
        {
            try { System.Diagnostics.Process.GetProcessById(pid).Kill(); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
    }

    /// <summary>Kills the profile's page processes (not its extension processes), or the browser itself; the ids killed.</summary>
    public static List<int> KillPagesOrBrowser(string profileDirectory, bool pages)
    {
        var killed = new List<int>();
        foreach (var pid in Of(profileDirectory))
        {
            string command;
            try { command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { continue; }
            var match = pages ? command.Contains("--type=renderer", StringComparison.Ordinal) && !command.Contains("--extension-process", StringComparison.Ordinal)
                : !command.Contains("--type=", StringComparison.Ordinal);
            if (!match) continue;
            try
            {
                System.Diagnostics.Process.GetProcessById(pid).Kill();
                killed.Add(pid);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        return killed;
    }

    /// <summary>The "address:port" of every listening TCP socket (v4 and v6) held open by one of the processes.</summary>
    public static List<string> ListeningPorts(IEnumerable<int> pids)
    {
        var inodes = new HashSet<string>();
        foreach (var pid in pids)
        {
            try
            {
                foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
                {
                    var target = new FileInfo(fd).LinkTarget;
                    if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var ports = new List<string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // local_address rem_address st ... inode (field 9); 0A is LISTEN.
                if (f.Length > 9 && f[3] == "0A" && inodes.Contains(f[9])) ports.Add(Address(f[1]));
            }
        }
        return ports;
    }

    // "0100007F:1F90" is 127.0.0.1:8080 (the address in host byte order, little-endian here).
    private static string Address(string hex)
    {
        var (addr, port) = (hex[..hex.IndexOf(':')], int.Parse(hex[(hex.IndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        if (addr.Length == 8)
        {
            var b = Convert.FromHexString(addr);
            Array.Reverse(b);
            return $"{new System.Net.IPAddress(b)}:{port}";
        }
        var bytes = Convert.FromHexString(addr);
        for (var i = 0; i < 16; i += 4) Array.Reverse(bytes, i, 4);
        return $"[{new System.Net.IPAddress(bytes)}]:{port}";
    }

    private static bool IsZombie(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
