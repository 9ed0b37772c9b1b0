using System.Diagnostics;

namespace Vela.Desktop.Hosting;

/// <summary>With VELA_STARTUP_TRACE=1, prints milliseconds since the process started at each start-up step (stderr).</summary>
public static class StartupTrace
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("VELA_STARTUP_TRACE") == "1";
    private static readonly DateTime Start = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (Enabled) Console.Error.WriteLine($"startup {(DateTime.UtcNow - Start).TotalMilliseconds:0} ms: {step}");
    }
}
