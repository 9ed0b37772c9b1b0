using System.Collections.Concurrent;

namespace Vela.Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Raised (on the posting thread) so a sleeping host loop can wake up.</summary>
    public event Action? Posted;

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        Posted?.Invoke();
    }

    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain()
    {
        // Only what was queued before this frame began; work posted by the work itself waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e}"); }
        }
    }
}
