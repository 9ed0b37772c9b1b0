using System.Collections;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Runs the device integrity attestation and goes on once it reports back, whatever its outcome. A service
/// that never reports must not hold the app at a spinner: after <see cref="Timeout"/> the flow goes on as if
/// it had reported. The continuation runs once, on the main thread, and not at all when its owner is gone.
/// </summary>
public static class IntegrityAttestationWait
{
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>How long the flow waits for the attestation's report.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(DefaultTimeoutSeconds);

    /// <summary>The platform's attestation (a loop service), or the desktop's, which reports at once.</summary>
    public static IIntegrityAttestation ServiceOf(EngineLoop? loop) =>
        loop?.GetService<IIntegrityAttestation>() ?? new ImmediateIntegrityAttestation();

    public static void Run(Component owner, string loginId, Action continuation)
    {
        var loop = owner.Loop ?? throw new InvalidOperationException("the attestation needs a running engine loop");
        // Both ways on (the report and the time limit) are bound to the owner: once it is destroyed neither runs.
        var done = 0;
        StepHandle? timer = null;

        void Continue(string how)
        {
            if (Interlocked.Exchange(ref done, 1) == 1) return;
            timer?.Stop();
            Log.Info($"attestation: {how}");
            continuation();
        }

        timer = owner.StartSteps(Expire(() => Continue($"no report after {Timeout.TotalSeconds:0.#} s; going on")));
        try
        {
            ServiceOf(loop).Attest(loginId, ok => owner.Schedule(() => Continue(ok ? "reported" : "reported a failure")));
        }
        catch (Exception e)
        {
            // A broken service counts as a report: the gate must not stall on it.
            Log.Warning($"attestation: the service failed ({e.GetType().Name}); going on");
            owner.Schedule(() => Continue("failed"));
        }
    }

    private static IEnumerator Expire(Action onTimeout)
    {
        yield return new WaitSeconds((float)Timeout.TotalSeconds);
        onTimeout();
    }
}
