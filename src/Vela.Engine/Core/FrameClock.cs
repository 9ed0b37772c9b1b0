namespace Vela.Engine;

public sealed class FrameClock
{
    /// <summary>Seconds the current frame stands for.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the engine started, summed from frame deltas.</summary>
    public double TimeSinceStart { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = Math.Max(0f, deltaTime);
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
