/*
 * Funnels the level methods into one write step, which hands each message to a replaceable sink,
 * synchronously on the calling thread.
 */
namespace Vela.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The app's one log. Production switches it off; tests capture it through <see cref="Sink"/>.</summary>
public static class Log
{
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Process-wide, so engine loops running side by side share it; assigning a sink replaces the
    /// console output instead of adding to it.
    /// </summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Callers have already built their message string by now, so switching off saves only the
        // sink call.
        if (!Enabled) return;
        Sink(level, message);
    }

    private static void DefaultSink(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {level}: {message}");
}
