/*
 * Drives PushServiceManager against a RecordingPushSdk and judges it by the calls that reach the
 * SDK. Start builds a new host, puts the manager on a scene object and fills in ApplicationInfo; a
 * test then calls one entry point and reads sdk.Calls or sdk.Tags. Covered are the start
 * procedure, the time zone tag, the stored opt-in and the thread a token callback runs on.
 */
using Vela.App.Platform;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Startup;

public class PushServiceTests
{
    private static (HeadlessHost Host, PushServiceManager Push, RecordingPushSdk Sdk) Start(ServerConnectType env)
    {
        // The application manager is reached through a static Instance, so it is reset before the
        // new host is built.
        ApplicationManager.ResetForTests();
        var host = new HeadlessHost();
        var sdk = new RecordingPushSdk();
        var push = new SceneObject("Push").AddComponent<PushServiceManager>();
        push.Sdk = sdk;
        host.Frame();
        var app = ApplicationManager.Instance;
        app.ApplicationInfo = new ApplicationInfoData
        {
            ServerConnectType = env,
            PushServiceApplicationId = "app-id",
            PushServiceCredentialId = "cred-id",
        };
        return (host, push, sdk);
    }

    /// <summary>
    /// The develop tag does not follow the push environment: Staging uses the Production
    /// environment and is still tagged, and Production alone goes untagged.
    /// </summary>
    [Theory]
    [InlineData(ServerConnectType.Develop, PushEnvironment.Development, true)]
    [InlineData(ServerConnectType.Staging, PushEnvironment.Production, true)]
    [InlineData(ServerConnectType.Production, PushEnvironment.Production, false)]
    [InlineData(ServerConnectType.DevStaging, PushEnvironment.Development, true)]
    [InlineData(ServerConnectType.AdhocProduction, PushEnvironment.Development, true)]
    public void Start_procedure_picks_the_environment_and_tags_development_builds(
        ServerConnectType env, PushEnvironment expected, bool developTag)
    {
        var (_, push, sdk) = Start(env);
        push.InitPushService();
        Assert.Equal($"init app-id cred-id {expected} False", sdk.Calls[0]);
        Assert.Equal(developTag, sdk.Tags.Any(t => t == ("develop", "true")));
        // With init as the first call and the token request as the last, the tags have to fall
        // between them.
        Assert.Equal("token?", sdk.Calls[^1]);
    }

    [Fact]
    public void Start_procedure_sends_the_tags_in_their_fixed_order_with_enum_names()
    {
        var (_, push, sdk) = Start(ServerConnectType.Develop);
        var app = ApplicationManager.Instance;
        app.LanguageType = LanguageType.other;
        app.RegionType = RegionType.JP;
        // UtcOffset is static, so the finally block puts back a local-time delegate for whatever
        // runs later.
        PushServiceManager.UtcOffset = () => TimeSpan.FromHours(9);
        try
        {
            push.InitPushService();
        }
        finally
        {
            PushServiceManager.UtcOffset = () => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
        }

        Assert.Equal(
            ["develop", "timezone", "language", "support_language", "country", "support_country"],
            sdk.Tags.Select(t => t.Name));
        Assert.Equal("9", sdk.Tags[1].Value);
        Assert.Equal("other", sdk.Tags[3].Value);
        Assert.Equal("JP", sdk.Tags[5].Value);
    }

    /// <summary>
    /// Minutes are dropped toward zero: -3:30 gives -3, where rounding down would give -4.
    /// </summary>
    [Theory]
    [InlineData(9, 0, "9")]
    [InlineData(5, 30, "5")]
    [InlineData(5, 45, "5")]
    [InlineData(-3, -30, "-3")]
    [InlineData(-5, 0, "-5")]
    [InlineData(0, 0, "0")]
    public void Time_zone_tag_keeps_whole_hours_truncated_toward_zero(int hours, int minutes, string expected) =>
        Assert.Equal(expected, PushServiceManager.TimeZoneTag(new TimeSpan(hours, minutes, 0)));

    [Theory]
    [InlineData(true, 1, "true")]
    [InlineData(false, 0, "false")]
    public void Opt_in_is_stored_and_sent_as_the_active_tag(bool wants, int stored, string tag)
    {
        var (_, push, sdk) = Start(ServerConnectType.Develop);
        // Starts from an empty store, so the value read below was written by this call; the
        // default of -1 tells a missing key from a stored 0.
        PlayerPrefs.Store = new MemoryPlayerPrefs();
        push.SetPushNotificationPermission(wants);
        Assert.Equal(stored, PlayerPrefs.GetInt("PushNotificationPermission", -1));
        // InitPushService is not called here, so active is the single tag expected.
        Assert.Equal([("active", tag)], sdk.Tags);
    }

    [Fact]
    public void Token_reported_from_another_thread_runs_the_callback_on_the_main_thread()
    {
        var (host, push, sdk) = Start(ServerConnectType.Develop);
        var ranOn = -1;
        push.RequestDeviceToken(() => ranOn = Environment.CurrentManagedThreadId);
        var t = new Thread(() => sdk.Deliver("tok"));
        t.Start();
        // Join waits until Deliver has returned, so a value still at -1 shows that the callback
        // was queued for the next frame and not run on the reporting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
