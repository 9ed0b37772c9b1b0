/*
 * Plays the push SDK in tests by turning calls into lines of text, from which Tags is worked out;
 * Deliver acts as the device reporting a token.
 */
using Vela.App.Platform;

namespace Vela.App.Tests.Startup;

/// <summary>Records every call the app makes to the push SDK, in order.</summary>
public sealed class RecordingPushSdk : IPushSdk
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Rebuilt from Calls on each read. Splitting into at most two parts keeps a later = in the
    /// value: "tag a=b=c" gives a and b=c.
    /// </summary>
    public List<(string Name, string Value)> Tags => Calls
        .Where(c => c.StartsWith("tag ", StringComparison.Ordinal))
        .Select(c => c[4..].Split('=', 2))
        .Select(p => (p[0], p[1]))
        .ToList();

    public void Initialize(string applicationId, string credentialId, PushEnvironment environment, bool adInfoEnable) =>
        Calls.Add($"init {applicationId} {credentialId} {environment} {adInfoEnable}");

    public void SetTag(string name, string value) => Calls.Add($"tag {name}={value}");
    /// <summary>
    /// The trailing = gives Tags its second part, an empty value; without it p[1] would be out of
    /// range.
    /// </summary>
    public void SetTag(string name) => Calls.Add($"tag {name}=");
    public void RequestDeviceToken() => Calls.Add("token?");
    /// <summary>
    /// Adds no line to Calls, and neither do SetDeviceToken, EnableNotification, ClearBadge and
    /// LoggerSilent.
    /// </summary>
    public string GetDeviceToken(string defaultValue) => defaultValue;
    public void SetDeviceToken(string token) { }
    public bool EnableNotification() => true;
    public void ClearBadge() { }
    public void TrackEvent(string name, string value) => Calls.Add($"event {name} {value}");
    public void TrackEvent(string name, string value, string targetObjectName, string methodName) =>
        Calls.Add($"event {name} {value} {targetObjectName}.{methodName}");
    public void LoggerSilent(bool silent) { }

    public event Action<string>? DeviceTokenReceived;

    /// <summary>
    /// Raises the event on the calling thread, and does nothing without a subscriber.
    /// </summary>
    public void Deliver(string token) => DeviceTokenReceived?.Invoke(token);
}
