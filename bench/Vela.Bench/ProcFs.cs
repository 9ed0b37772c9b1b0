using System.Globalization;
using System.Runtime.InteropServices;

namespace Vela.Bench;

/// <summary>Memory and CPU of a process and its descendants, read from /proc (Linux).</summary>
internal static partial class ProcFs
{
    private const int SigTerm = 15;

    /// <summary>Resident set size in MB (VmRSS), NaN when the process is gone.</summary>
    public static double RssMb(int pid) => StatusKb(pid, "VmRSS:") / 1024.0;

    /// <summary>Proportional set size in MB: shared pages split between the processes that map them.</summary>
    public static double PssMb(int pid) => FieldKb($"/proc/{pid}/smaps_rollup", "Pss:") / 1024.0;

    /// <summary>User plus system CPU time in seconds of the process and every descendant.</summary>
    public static double TreeCpuSeconds(int pid) => Tree(pid).Sum(CpuSeconds);

    public static double CpuSeconds(int pid)
    {
        var stat = Stat(pid);
        if (stat == null) return 0;
        // Fields after the command name: state is field 3, utime 14 and stime 15 (1-based).
        var f = stat;
        return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>The process and all its descendants.</summary>
    public static List<int> Tree(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            var stat = Stat(pid);
            if (stat == null) continue;
            var ppid = int.Parse(stat[1], CultureInfo.InvariantCulture);
            if (!children.TryGetValue(ppid, out var list)) children[ppid] = list = [];
            list.Add(pid);
        }
        var all = new List<int>();
        var todo = new Stack<int>([root]);
        while (todo.Count > 0)
        {
            var p = todo.Pop();
            all.Add(p);
            if (children.TryGetValue(p, out var list)) foreach (var c in list) todo.Push(c);
        }
        return all;
    }

    /// <summary>Asks a process to quit (SIGTERM), as closing the window would.</summary>
    public static void Terminate(int pid) => _ = Kill(pid, SigTerm);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    // The fields after "(comm)", so a command name with spaces does not shift them: [0] is the state.
    private static string[]? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            var close = text.LastIndexOf(')');
            return text[(close + 2)..].Split(' ');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static double StatusKb(int pid, string field) => FieldKb($"/proc/{pid}/status", field);

    private static double FieldKb(string file, string field)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return double.NaN;
    }
}
