namespace Vela.App.Platform;

/// <summary>
/// The operating system's permissions that beacon scanning needs. The request asks the user and returns at once;
/// nobody waits for the answer (a refusal shows later as an unusable Bluetooth state).
/// </summary>
public interface IBeaconPermission
{
    void RequestPermission();
}
