using System.Collections.Concurrent;

namespace Vela.DevServer.Control;

/// <summary>One served request: parameter names only, never their values.</summary>
public sealed record LoggedRequest(DateTimeOffset At, string Host, string Method, string Path, IReadOnlyList<string> ParameterNames, int Status, string Title);

/// <summary>The last requests the server answered, for the console and for tests that check what a client called.</summary>
public sealed class RequestLog
{
    private const int Capacity = 1000;
    private readonly ConcurrentQueue<LoggedRequest> _entries = new();

    public void Add(LoggedRequest entry)
    {
        _entries.Enqueue(entry);
        while (_entries.Count > Capacity && _entries.TryDequeue(out _)) { }
    }

    public IReadOnlyList<LoggedRequest> Entries => _entries.ToArray();

    public void Clear() => _entries.Clear();
}
