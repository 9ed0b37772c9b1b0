namespace Vela.App.Platform;

/// <summary>The web view component's own user agent, before the app changes it.</summary>
public interface IDefaultUserAgentSource
{
    /// <summary>The user agent, or null while the component has not reported it yet.</summary>
    string? TryGetDefaultUserAgent();

    /// <summary>Asks the component to start so that its user agent is known soon.</summary>
    void Prepare();
}
