using System.Collections;

namespace Vela.Engine;

/// <summary>What a step sequence may yield: null waits one frame; these wait longer.</summary>
public abstract class StepWait
{
    /// <summary>True while the sequence must stay suspended.</summary>
    internal abstract bool KeepWaiting(FrameClock clock);
}

public sealed class WaitSeconds(float seconds) : StepWait
{
    private double _until = double.NaN;

    internal override bool KeepWaiting(FrameClock clock)
    {
        if (double.IsNaN(_until)) _until = clock.TimeSinceStart + seconds;
        return clock.TimeSinceStart < _until - 1e-6;
    }
}

public sealed class WaitUntil(Func<bool> condition) : StepWait
{
    internal override bool KeepWaiting(FrameClock clock) => !condition();
}

public sealed class WaitForTask(Task task) : StepWait
{
    internal override bool KeepWaiting(FrameClock clock) => !task.IsCompleted;
}

/// <summary>A handle on a running step sequence (a C# iterator resumed once per frame).</summary>
public sealed class StepHandle
{
    private readonly Stack<IEnumerator> _stack = new();
    private StepWait? _wait;

    internal StepHandle(IEnumerator routine, object? owner, long startFrame)
    {
        StartFrame = startFrame;
        _stack.Push(routine);
        Owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    internal object? Owner { get; }

    /// <summary>The frame in which it was started: it already ran then, so that frame's pass skips it.</summary>
    internal long StartFrame { get; }

    public void Stop() => IsRunning = false;

    /// <summary>Resumes the sequence once; false when it has finished.</summary>
    internal bool Resume(FrameClock clock)
    {
        if (!IsRunning) return false;
        if (_wait != null)
        {
            if (_wait.KeepWaiting(clock)) return true;
            _wait = null;
        }

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"step sequence failed: {e}");
                IsRunning = false;
                return false;
            }

            if (!IsRunning) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case StepWait wait:
                    if (wait.KeepWaiting(clock)) { _wait = wait; return true; }
                    continue;
                case Task task:
                    if (!task.IsCompleted) { _wait = new WaitForTask(task); return true; }
                    continue;
                default:
                    return true; // null or anything else: one frame
            }
        }

        IsRunning = false;
        return false;
    }
}

/// <summary>Runs step sequences once per frame, in the order they were started.</summary>
public sealed class StepRunner
{
    private readonly List<StepHandle> _running = [];
    private readonly FrameClock _clock;

    internal StepRunner(FrameClock clock) => _clock = clock;

    public int Count => _running.Count(h => h.IsRunning);

    public StepHandle Start(IEnumerator routine, object? owner = null)
    {
        var handle = new StepHandle(routine, owner, _clock.FrameCount);
        _running.Add(handle);
        // Like the engines this mirrors, a sequence runs to its first yield at once.
        if (!handle.Resume(_clock)) _running.Remove(handle);
        return handle;
    }

    public void Stop(StepHandle? handle) => handle?.Stop();

    internal void StopOwnedBy(object owner)
    {
        foreach (var h in _running)
            if (ReferenceEquals(h.Owner, owner)) h.Stop();
    }

    internal void ResumeAll(Func<object?, bool> ownerMayRun)
    {
        var snapshot = _running.ToArray();
        foreach (var h in snapshot)
        {
            if (!h.IsRunning) continue;
            if (h.StartFrame == _clock.FrameCount) continue;
            if (!ownerMayRun(h.Owner)) continue;
            h.Resume(_clock);
        }
        _running.RemoveAll(h => !h.IsRunning);
    }
}
