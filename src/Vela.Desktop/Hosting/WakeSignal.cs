namespace Vela.Desktop.Hosting;

/// <summary>Lets other threads cut the host loop's sleep short (posted work, input, new web view frames).</summary>
public sealed class WakeSignal : IDisposable
{
    private readonly AutoResetEvent _event = new(false);

    public void Set() => _event.Set();

    /// <summary>Sleeps up to the given time; true when woken early.</summary>
    public bool Wait(TimeSpan timeout) => timeout > TimeSpan.Zero && _event.WaitOne(timeout);

    public void Dispose() => _event.Dispose();
}
