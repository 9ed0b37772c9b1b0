namespace Vela.App.Platform;

/// <summary>
/// The device integrity attestation. The app only relies on it reporting back once, whatever the outcome;
/// the report may come on any thread.
/// </summary>
public interface IIntegrityAttestation
{
    void Attest(string loginId, Action<bool> reported);
}

/// <summary>The desktop has no attestation service: it reports at once.</summary>
public sealed class ImmediateIntegrityAttestation : IIntegrityAttestation
{
    public void Attest(string loginId, Action<bool> reported) => reported(true);
}
