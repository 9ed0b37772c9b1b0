using System.Globalization;
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App;

/// <summary>The app's one doorway to the push SDK: start it, ask for the device token, tag the device.</summary>
public sealed class PushServiceManager : SingletonComponent<PushServiceManager>
{
    public const string TagNameDevelop = "develop";
    public const string TagNameTimeZone = "timezone";
    public const string TagNameLanguage = "language";
    public const string TagNameSupportLanguage = "support_language";
    public const string TagNameCountry = "country";
    public const string TagNameSupportCountry = "support_country";
    public const string TagNameActive = "active";
    public const string TagValueTrue = "true";
    public const string TagValueFalse = "false";

    private Action? _setDeviceTokenCallback;
    private IPushSdk _sdk = new NullPushSdk();

    /// <summary>The device's current offset from UTC; replaceable so tests can stand in any time zone.</summary>
    public static Func<TimeSpan> UtcOffset { get; set; } = () => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);

    public IPushSdk Sdk
    {
        get => _sdk;
        set
        {
            _sdk.DeviceTokenReceived -= OnSdkToken;
            _sdk = value;
            _sdk.DeviceTokenReceived += OnSdkToken;
        }
    }

    public void PushServiceInitialize(string applicationId, string credentialId, PushEnvironment environment, bool adInfoEnable) =>
        _sdk.Initialize(applicationId, credentialId, environment, adInfoEnable);

    public void SetTag(string name, string value) => _sdk.SetTag(name, value);

    public void SetTag(string name) => _sdk.SetTag(name);

    public void RequestDeviceToken(Action? callback)
    {
        _setDeviceTokenCallback = callback;
        _sdk.RequestDeviceToken();
    }

    public void SetDeviceTokenFinish(string token) => _setDeviceTokenCallback?.Invoke();

    public string GetDeviceToken() => _sdk.GetDeviceToken("");

    public void SetDeviceToken(string token) => _sdk.SetDeviceToken(token);

    public bool EnableNotification() => _sdk.EnableNotification();

    public void ClearBadge() => _sdk.ClearBadge();

    public void TrackEvent(string name, string value, string targetObjectName = "", string methodName = "")
    {
        if (!string.IsNullOrEmpty(targetObjectName) && !string.IsNullOrEmpty(methodName))
            _sdk.TrackEvent(name, value, targetObjectName, methodName);
        else
            _sdk.TrackEvent(name, value);
    }

    public void PushServiceLoggerSilent(bool silent) => _sdk.LoggerSilent(silent);

    /// <summary>The push SDK environment for a server environment: staging pushes through production.</summary>
    public static PushEnvironment EnvironmentFor(ServerConnectType type) =>
        type is ServerConnectType.Production or ServerConnectType.Staging ? PushEnvironment.Production : PushEnvironment.Development;

    /// <summary>Whole hours of a UTC offset, truncated toward zero (+5:30 gives 5, −3:30 gives −3).</summary>
    public static string TimeZoneTag(TimeSpan offset) => ((int)offset.TotalHours).ToString(CultureInfo.InvariantCulture);

    /// <summary>The start procedure shared by the start-up gate and the end of the tutorial.</summary>
    public void InitPushService()
    {
        var app = ApplicationManager.Instance;
        var info = app.ApplicationInfo;
        PushServiceInitialize(info.PushServiceApplicationId, info.PushServiceCredentialId, EnvironmentFor(info.ServerConnectType), false);
        if (info.ServerConnectType != ServerConnectType.Production) SetTag(TagNameDevelop, TagValueTrue);
        SetTag(TagNameTimeZone, TimeZoneTag(UtcOffset()));
        SetTag(TagNameLanguage, LocalePlugin.Language);
        SetTag(TagNameSupportLanguage, app.LanguageType.ToString());
        SetTag(TagNameCountry, LocalePlugin.Region);
        SetTag(TagNameSupportCountry, app.RegionType.ToString());
        RequestDeviceToken(null);
    }

    /// <summary>The member's push opt-in: stored, saved, and told to the push service as the "active" tag.</summary>
    public void SetPushNotificationPermission(bool wantsPushes)
    {
        PlayerPrefs.SetInt(PushNotificationPermissionKey, wantsPushes ? 1 : 0);
        PlayerPrefs.Save();
        SetTag(TagNameActive, wantsPushes ? TagValueTrue : TagValueFalse);
    }

    // The SDK may report from its own thread; the callback runs on the main thread, and not after this manager is gone.
    private void OnSdkToken(string token) => Schedule(() => SetDeviceTokenFinish(token));

    protected override void OnDestroy() => _sdk.DeviceTokenReceived -= OnSdkToken;
}
