/*
 * Leaves a real browser running on a temporary profile without its parent, then checks that a web
 * view factory on the same profile ends it and starts its own. StaleBrowser says which process
 * holds the profile and whether that process is an orphan. The helpers use /bin/sh and /proc, so
 * the test needs Linux.
 */
using System.Diagnostics;
using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

/// <summary>An app that died without closing its browser must not lock the next run out of its profile.</summary>
public sealed class StaleBrowserTests : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("vela-stale-browser-").FullName;

    [Fact(Timeout = 120_000)]
    public async Task A_browser_left_running_on_the_profile_by_a_dead_app_is_ended_and_the_next_browser_starts()
    {
        var orphan = StartOrphanBrowser();
        // The browser takes the lock some time after it starts. Going on earlier would let the
        // factory find no holder, and nothing would be tested.
        Assert.True(Until(() => StaleBrowser.HolderOf(_profile) == orphan), "the left-behind browser never locked the profile");
        Assert.True(StaleBrowser.IsOrphanedBrowserOf(orphan, _profile));

        var host = new HeadlessHost(540, 960);
        await using (var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileDirectory = _profile }, host.Loop))
        {
            var agent = await factory.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains("Chrome/", agent);
            Assert.False(IsAlive(orphan), "the left-behind browser still runs");
            // The running browser belongs to this (live) process: it is nobody's orphan.
            Assert.False(StaleBrowser.HolderOf(_profile) is { } holder && StaleBrowser.IsOrphanedBrowserOf(holder, _profile));
        }
        host.Frames(2);
    }

    // The browser is started by a shell that exits at once, so its parent is gone as after a crash of the app.
    private int StartOrphanBrowser()
    {
        // Chromium refuses to start as root with its sandbox on.
        var sandbox = Environment.IsPrivilegedProcess ? "--no-sandbox" : "";
        // The shell puts the browser in the background and prints its process id with echo $!. The
        // browser's own output goes to /dev/null, so the id is the only line in the pipe and the
        // browser does not keep the pipe open.
        var command = $"'{ChromiumLocator.Find()}' --headless=new {sandbox} --disable-gpu --disable-background-networking " +
            $"--disable-component-update --disable-sync --no-first-run --disable-quic --remote-debugging-port=0 " +
            $"--user-data-dir='{_profile}' about:blank >/dev/null 2>&1 & echo $!";
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        using var shell = Process.Start(info)!;
        var pid = int.Parse(shell.StandardOutput.ReadLine()!.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        shell.WaitForExit();
        return pid;
    }

    /// <summary>
    /// A process that has ended but was not yet collected by its parent keeps its /proc entry in
    /// state Z, so the file's existence is not enough. The state follows the command name's closing
    /// bracket.
    /// </summary>
    private static bool IsAlive(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    /// <summary>
    /// Tries every 100 ms for up to 30 seconds and returns false when time runs out, which leaves
    /// the failure message to the caller.
    /// </summary>
    private static bool Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public void Dispose()
    {
        // Needed when the test failed before the factory ended the orphan. The process may exit
        // between the check and the kill, and GetProcessById then throws ArgumentException.
        if (StaleBrowser.HolderOf(_profile) is { } pid && StaleBrowser.IsOrphanedBrowserOf(pid, _profile))
            try { Process.GetProcessById(pid).Kill(entireProcessTree: true); } catch (ArgumentException) { }
        // A browser that is still shutting down can hold or write files here, and a leftover
        // temporary folder must not fail the test.
        try { Directory.Delete(_profile, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
