namespace Vela.App.Platform;

/// <summary>
/// The backend may still be starting when the app is (the development build's embedded server): the start-up
/// gate waits for <see cref="Ready"/> before its first request. A platform without such a backend offers none.
/// </summary>
public interface IBackendReadiness
{
    /// <summary>Completes once the backend answers (or failed to start: the requests then fail as usual).</summary>
    Task Ready { get; }
}
