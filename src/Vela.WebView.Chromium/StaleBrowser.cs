using System.Diagnostics;
using System.Globalization;
using Vela.Engine;

namespace Vela.WebView.Chromium;

/// <summary>
/// A browser left behind by an app that died without closing it (a crash, a kill) keeps the profile's lock,
/// and every later launch on that profile is refused. Before a launch, the holder named by the profile's
/// lock is ended when it is a browser on this profile whose app is gone; a browser of a running app is left be.
/// </summary>
internal static class StaleBrowser
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    public static void EndIfOrphaned(string profileDirectory)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (HolderOf(profileDirectory) is not { } pid || !IsOrphanedBrowserOf(pid, profileDirectory)) return;
        try
        {
            using var process = Process.GetProcessById(pid);
            Log.Warning($"web view: ending a browser left running by an earlier run (process {pid})");
            process.Kill(entireProcessTree: true);
            process.WaitForExit(ExitWait);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already, or not ours to end: the launch reports what it finds.
        }
    }

    /// <summary>The process named by the profile's lock ("host-pid") when it is on this machine.</summary>
    internal static int? HolderOf(string profileDirectory)
    {
        string? target;
        try { target = new FileInfo(Path.Combine(profileDirectory, "SingletonLock")).LinkTarget; }
        catch (IOException) { return null; }
        if (string.IsNullOrEmpty(target)) return null;
        var dash = target.LastIndexOf('-');
        var host = dash > 0 ? target[..dash] : "";
        if (host != Environment.MachineName && !host.StartsWith(Environment.MachineName + ".", StringComparison.Ordinal)) return null;
        return int.TryParse(target[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    // A browser of this profile whose parent is no longer one of the app's processes (it was handed to init
    // or a session reaper when the app died).
    internal static bool IsOrphanedBrowserOf(int pid, string profileDirectory)
    {
        var command = CommandLine(pid);
        if (command == null || !command.Contains($"--user-data-dir={profileDirectory}", StringComparison.Ordinal)) return false;
        var parent = ParentOf(pid);
        if (parent is null or <= 0) return false;
        if (parent == Environment.ProcessId) return false;
        return !(CommandLine(parent.Value) ?? "").Contains("Vela", StringComparison.Ordinal);
    }

    private static string? CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static int? ParentOf(int pid)
    {
        try
        {
            // "pid (name) state ppid …": the name may hold spaces, so read after its closing parenthesis.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
