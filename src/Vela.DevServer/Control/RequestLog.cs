/*
 * Keeps the latest 1000 logged requests in a queue and lets a caller wait for the next one to a
 * path. Add stores an entry, then completes the waiters registered under the same path; NextAsync
 * registers one, waits and takes it out again. The waiter list is touched only under _waitersLock.
 */
using System.Collections.Concurrent;

namespace Vela.DevServer.Control;

/// <summary>One served request: parameter names only, never their values.</summary>
public sealed record LoggedRequest(DateTimeOffset At, string Host, string Method, string Path, IReadOnlyList<string> ParameterNames, int Status, string Title);

/// <summary>The last requests the server answered, for the console and for tests that check what a client called.</summary>
public sealed class RequestLog
{
    private const int Capacity = 1000;
    private readonly ConcurrentQueue<LoggedRequest> _entries = new();
    private readonly object _waitersLock = new();
    private readonly List<(string Path, TaskCompletionSource<LoggedRequest> Done)> _waiters = [];
    private volatile int _waiterCount;

    public void Add(LoggedRequest entry)
    {
        _entries.Enqueue(entry);
        while (_entries.Count > Capacity && _entries.TryDequeue(out _)) { }
        // Reading the volatile count spares requests the lock while nobody waits.
        if (_waiterCount == 0) return;
        lock (_waitersLock)
        {
            // Runs backwards because RemoveAt shifts the items behind i.
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                // The waiter's path went through FaultBoard.Key, so an entry must be logged
                // without outer slashes to match.
                if (_waiters[i].Path != entry.Path) continue;
                _waiters[i].Done.TrySetResult(entry);
                _waiters.RemoveAt(i);
            }
            _waiterCount = _waiters.Count;
        }
    }

    public IReadOnlyList<LoggedRequest> Entries => _entries.ToArray();

    public void Clear() => _entries.Clear();

    /// <summary>The next request to <paramref name="path"/> answered from now on.</summary>
    public async Task<LoggedRequest> NextAsync(string path, TimeSpan timeout, CancellationToken cancellationToken)
    {
        // Continuations must run elsewhere, because Add completes the task while holding the lock.
        var waiter = (FaultBoard.Key(path), new TaskCompletionSource<LoggedRequest>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (_waitersLock)
        {
            _waiters.Add(waiter);
            _waiterCount = _waiters.Count;
        }
        try
        {
            return await waiter.Item2.Task.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            lock (_waitersLock)
            {
                // Needed after a timeout or cancellation; does nothing when Add has already
                // removed the waiter.
                _waiters.Remove(waiter);
                _waiterCount = _waiters.Count;
            }
        }
    }
}
