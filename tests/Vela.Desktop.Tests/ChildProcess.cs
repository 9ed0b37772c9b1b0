using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vela.Desktop.Tests;

/// <summary>A process whose output lines are collected as they come, killed if a test leaves it running.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public ChildProcess(string file, IEnumerable<string> args, string display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _lines.CompleteAdding(); return; }
            _all.Enqueue(e.Data);
            _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Output => _all;

    /// <summary>Every stderr line so far.</summary>
    public IReadOnlyCollection<string> Errors => _errors;

    public int Id => _process.Id;

    public string Diagnostics => $"stdout:\n{string.Join('\n', _all)}\nstderr:\n{string.Join('\n', _errors.TakeLast(40))}";

    /// <summary>The next output line that starts with the prefix, or null when the process ended or time ran out.</summary>
    public string? WaitForLine(string prefix, TimeSpan timeout) => WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), timeout);

    /// <summary>Whether the exact line comes before the process ends or time runs out.</summary>
    public bool WaitForExactLine(string line, TimeSpan timeout) => WaitFor(l => l == line, timeout) != null;

    private string? WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var left = deadline - DateTime.UtcNow;
            try
            {
                if (!_lines.TryTake(out var line, left > TimeSpan.Zero ? left : TimeSpan.Zero)) return null;
                if (match(line)) return line;
            }
            catch (InvalidOperationException) { return null; } // completed: the process closed its output
        }
        return null;
    }

    /// <summary>The exit code, or null if it had to be killed after the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            _process.WaitForExit(); // drains the output readers
            return _process.ExitCode;
        }
        _process.Kill(entireProcessTree: true);
        return null;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _lines.Dispose();
    }

    /// <summary>Runs a short tool to completion; throws with its output if it fails or takes too long.</summary>
    public static string Run(string file, IEnumerable<string> args, string display, TimeSpan timeout)
    {
        using var p = new ChildProcess(file, args, display);
        var code = p.WaitForExit(timeout);
        if (code != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({code?.ToString() ?? "timed out"})\n{p.Diagnostics}");
        return string.Join('\n', p.Output);
    }
}
