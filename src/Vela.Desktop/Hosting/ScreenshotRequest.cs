using Vela.Engine;

namespace Vela.Desktop.Hosting;

public enum ScreenshotState { Waiting, Ready, TimedOut }

/// <summary>When to take the one screenshot the command line asked for: after N frames, or once an object is active.</summary>
public sealed class ScreenshotRequest
{
    public ScreenshotRequest(string path, int frames, string? waitFor, TimeSpan timeout, TimeSpan after = default)
    {
        After = after;
        Path = path;
        Frames = frames;
        WaitFor = waitFor;
        Timeout = timeout;
    }

    public string Path { get; }
    public int Frames { get; }
    public string? WaitFor { get; }
    public TimeSpan Timeout { get; }

    /// <summary>How long the shot waits once the object is active.</summary>
    public TimeSpan After { get; }

    public static ScreenshotRequest? From(DesktopOptions options) =>
        options.ScreenshotPath == null ? null
            : new ScreenshotRequest(System.IO.Path.GetFullPath(options.ScreenshotPath), options.ScreenshotFrames,
                options.WaitFor, TimeSpan.FromSeconds(options.TimeoutSeconds), TimeSpan.FromSeconds(options.AfterSeconds));

    /// <summary>
    /// How long a met wait condition may wait further for animations (a fade, a popup opening) to end: longer
    /// than any of the app's, short enough that something that animates forever still gets its picture.
    /// </summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(5);

    private TimeSpan? _metAt;
    private bool _metWhileAnimating;

    /// <summary>
    /// Decides after a host frame: ready, still waiting, or given up. Once the object is active, the shot waits
    /// until nothing animates (at most <see cref="SettleLimit"/>), so an opening popup is caught open and a
    /// scene behind a fade is caught uncovered.
    /// </summary>
    public ScreenshotState Check(EngineLoop loop, long framesRun, TimeSpan elapsed)
    {
        if (WaitFor == null)
            return framesRun >= Frames ? ScreenshotState.Ready
                : elapsed >= Timeout ? ScreenshotState.TimedOut : ScreenshotState.Waiting;

        if (loop.Scenes.FindByName(WaitFor) is { ActiveInHierarchy: true })
        {
            _metAt ??= elapsed;
            if (elapsed - _metAt < After) return elapsed >= Timeout ? ScreenshotState.TimedOut : ScreenshotState.Waiting;
            _metWhileAnimating = true;
            if (!loop.Animations.IsAnimating) return ScreenshotState.Ready;
            if (elapsed - _metAt - After < SettleLimit) return ScreenshotState.Waiting;
            Log.Warning($"screenshot: '{WaitFor}' is active but still animating after {SettleLimit.TotalSeconds:0.#} s; taking it anyway");
            return ScreenshotState.Ready;
        }
        _metAt = null;
        return elapsed >= Timeout ? ScreenshotState.TimedOut : ScreenshotState.Waiting;
    }

    public string TimeoutMessage =>
        WaitFor == null ? $"screenshot: {Frames} frames did not run within {Timeout.TotalSeconds:0.#} s; no screenshot written"
        : _metWhileAnimating ? $"screenshot: '{WaitFor}' was active only while something animated (a fade or a popup opening) within {Timeout.TotalSeconds:0.#} s; no screenshot written"
        : $"screenshot: '{WaitFor}' was not active after {Timeout.TotalSeconds:0.#} s; no screenshot written";
}
