namespace Vela.App.Platform;

/// <summary>Push SDK environments, numbered as the SDK numbers them.</summary>
public enum PushEnvironment { Unknown = 0, Development = 1, Production = 2 }

/// <summary>
/// The push notification SDK: initialise with the app's ids, ask for a device token, tag the device.
/// Calls return at once; the token arrives later through <see cref="DeviceTokenReceived"/> on any thread.
/// </summary>
public interface IPushSdk
{
    void Initialize(string applicationId, string credentialId, PushEnvironment environment, bool adInfoEnable);
    void SetTag(string name, string value);
    void SetTag(string name);
    void RequestDeviceToken();
    string GetDeviceToken(string defaultValue);
    void SetDeviceToken(string token);
    bool EnableNotification();
    void ClearBadge();
    void TrackEvent(string name, string value);
    void TrackEvent(string name, string value, string targetObjectName, string methodName);
    void LoggerSilent(bool silent);

    event Action<string>? DeviceTokenReceived;
}

/// <summary>Whether the operating system lets the app show notifications (the settings switch asks).</summary>
public interface INotificationPermission
{
    bool GetDevicePushNotificationSettings();
}

/// <summary>A push SDK that does nothing: for builds and tests without a push service.</summary>
public sealed class NullPushSdk : IPushSdk
{
    public void Initialize(string applicationId, string credentialId, PushEnvironment environment, bool adInfoEnable) { }
    public void SetTag(string name, string value) { }
    public void SetTag(string name) { }
    public void RequestDeviceToken() { }
    public string GetDeviceToken(string defaultValue) => defaultValue;
    public void SetDeviceToken(string token) { }
    public bool EnableNotification() => false;
    public void ClearBadge() { }
    public void TrackEvent(string name, string value) { }
    public void TrackEvent(string name, string value, string targetObjectName, string methodName) { }
    public void LoggerSilent(bool silent) { }
    public event Action<string>? DeviceTokenReceived { add { } remove { } }
}
