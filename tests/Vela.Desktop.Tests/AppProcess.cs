using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Vela.Desktop.Tests;

/// <summary>
/// The built app (or a script around it) as a real process: every line of both streams kept in order, the
/// environment as the test sets it, optionally in a session of its own (as a terminal runs it, so a signal
/// can go to its whole process group); its process tree is killed if a test leaves it running.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private AppProcess(Process process) => _process = process;

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Vela.dll");

    public int Id => _process.Id;

    public IReadOnlyCollection<string> Lines => _lines;

    public string Diagnostics => string.Join('\n', _lines.TakeLast(60));

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="ownSession">Start it through setsid, so its id is its process group's.</param>
    public static AppProcess Start(IEnumerable<string> command, IReadOnlyDictionary<string, string?> environment, bool ownSession = false)
    {
        var all = command.ToList();
        if (ownSession) all.Insert(0, "setsid");
        var info = new ProcessStartInfo(all[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in all.Skip(1)) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        var app = new AppProcess(new Process { StartInfo = info });
        app._process.OutputDataReceived += (_, e) => { if (e.Data != null) app._lines.Enqueue(e.Data); };
        app._process.ErrorDataReceived += (_, e) => { if (e.Data != null) app._lines.Enqueue(e.Data); };
        app._process.Start();
        app._process.BeginOutputReadLine();
        app._process.BeginErrorReadLine();
        return app;
    }

    /// <summary>The app itself (dotnet Vela.dll) on a display.</summary>
    public static AppProcess StartApp(string display, params string[] args)
    {
        var (file, all) = Command([AppPath, .. args]);
        return Start([file, .. all], new Dictionary<string, string?> { ["DISPLAY"] = display });
    }

    /// <summary>
    /// How the app is run for arguments that start with the built Vela.dll: through dotnet, or, with VELA_TEST_APP
    /// naming another build's program (the ahead-of-time executable), that program with the remaining arguments.
    /// </summary>
    public static (string File, string[] Args) Command(IEnumerable<string> args)
    {
        var all = args.ToArray();
        if (Environment.GetEnvironmentVariable("VELA_TEST_APP") is { Length: > 0 } other && all.Length > 0
            && Path.GetFileName(all[0]) == "Vela.dll")
            return (other, all[1..]);
        return ("dotnet", all);
    }

    public bool HasLine(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether a line containing the text came before the time ran out (or the process ended).</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (HasLine(text)) return true;
            if (_process.HasExited)
            {
                Drain();
                return HasLine(text);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit code, or null when it still ran after the timeout (and was killed, unless told not to).</summary>
    public int? WaitForExit(TimeSpan timeout, bool kill = true)
    {
        if (_process.WaitForExit(timeout))
        {
            Drain();
            return _process.ExitCode;
        }
        if (kill) Kill();
        return null;
    }

    /// <summary>
    /// Lets the last lines arrive. Bounded: a browser the app left behind keeps the output pipes open, and
    /// waiting for their end would wait for it. The timed overload returns at the exit without waiting for the
    /// output's end, so the untimed one (which does) runs on a worker with a bound.
    /// </summary>
    private void Drain() => Task.Run(() => _process.WaitForExit()).Wait(TimeSpan.FromSeconds(5));

    /// <summary>Ends the processes (a browser left behind) whose command line names a folder of the test's.</summary>
    public static void EndLeftoversUnder(string folder)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            string commandLine;
            try { commandLine = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (!commandLine.Contains("--user-data-dir=" + folder, StringComparison.Ordinal)) continue;
            try { using var leftover = Process.GetProcessById(pid); leftover.Kill(); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>Sends a signal by name ("TERM", "INT") to the process, or to its whole process group.</summary>
    public void Signal(string name, bool group = false)
    {
        var target = (group ? -_process.Id : _process.Id).ToString(CultureInfo.InvariantCulture);
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, "--", target }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
