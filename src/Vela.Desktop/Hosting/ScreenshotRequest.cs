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

    /// <summary>How long a met wait condition may wait further for running tweens (a popup opening) to end.</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(1);

    private TimeSpan? _metAt;

    /// <summary>
    /// Decides after a host frame: ready, still waiting, or given up. Once the object is active, the shot waits
    /// for running tweens to end (at most <see cref="SettleLimit"/>), so an opening popup is caught open.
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
            if (!loop.Tweens.IsAnimating || elapsed - _metAt >= SettleLimit) return ScreenshotState.Ready;
            return ScreenshotState.Waiting;
        }
        _metAt = null;
        return elapsed >= Timeout ? ScreenshotState.TimedOut : ScreenshotState.Waiting;
    }

    public string TimeoutMessage =>
        WaitFor != null
            ? $"screenshot: '{WaitFor}' was not active after {Timeout.TotalSeconds:0.#} s; no screenshot written"
            : $"screenshot: {Frames} frames did not run within {Timeout.TotalSeconds:0.#} s; no screenshot written";
}
