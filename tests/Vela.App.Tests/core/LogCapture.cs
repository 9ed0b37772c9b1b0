using Vela.Engine;

namespace Vela.App.Tests.Engine;

/// <summary>Collects log lines for one test and puts the log back as it was afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private readonly bool _previousEnabled = Log.Enabled;

    public LogCapture()
    {
        Log.Enabled = true;
        Log.Sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
    }

    public List<(LogLevel Level, string Line)> Lines { get; } = [];

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Log.Enabled = _previousEnabled;
    }
}
