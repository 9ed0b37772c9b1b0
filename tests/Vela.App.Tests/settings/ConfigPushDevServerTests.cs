/*
 * Drives the settings' push switch through DesktopPushSdk to a dev server and reads back the tags
 * the push service holds for the device. The constructor sets trust, login, age class and
 * application ids before the scene logs in; the test then registers the device, opens the settings
 * and taps the switch. Tag updates run outside the frame loop, so the SDK's Idle task is awaited
 * before the server is asked.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.App.Tests.Main;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Settings;

/// <summary>
/// The settings' push switch through the desktop push layer to the dev server's push service: what the service
/// holds for the device after each choice, with the desktop's notification permission setting allowing or not.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class ConfigPushDevServerTests : CoreTestBase
{
    /// <summary>
    /// Bounds the waits on the SDK, so a stuck request ends in a timeout instead of a hanging run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly DevServerFixture _fixture;
    private readonly IngameHarness _scene;
    private readonly DesktopPushSdk _sdk;

    public ConfigPushDevServerTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        // The client has to accept the fixture's key for the Develop server before the SDK sends
        // its first request.
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        _scene = new IngameHarness();
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Over16);
        App.ApplicationInfo.ServerConnectType = ServerConnectType.Develop;
        App.ApplicationInfo.PushServiceApplicationId = "vela-settings-test";
        App.ApplicationInfo.PushServiceCredentialId = "credential-settings-test";
        var permission = new SettingNotificationPermission();
        _sdk = new DesktopPushSdk(() => fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, permission, stateDirectory: null);
        // The scene and the SDK share one permission object, so a changed setting is seen by both.
        _scene.Host.Loop.SetService<INotificationPermission>(permission);
    }

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Single makes a missing device, or one registered twice under the token, fail here.
    /// </summary>
    private IReadOnlyDictionary<string, string> ServiceTags(string token) =>
        _fixture.Server.Control.PushDevices().Single(d => d.DeviceToken == token).Tags;

    /// <summary>
    /// Frames let the scene handle the click and start the update; awaiting Idle then lets that
    /// update reach the server.
    /// </summary>
    private async Task TapSwitch(InGameConfigWindow window)
    {
        _scene.Host.Click(window.PushNotificationSlider!.Rect.WorldBounds.Center);
        _scene.Frames();
        await _sdk.Idle.WaitAsync(Wait);
    }

    [Fact]
    public async Task The_switch_sets_the_devices_active_tag_at_the_push_service_and_a_forbidden_desktop_sends_nothing()
    {
        _scene.LoggedIn();
        var push = new Vela.Engine.SceneObject("PushServiceManager", null).AddComponent(new PushServiceManager { Sdk = _sdk });
        push.InitPushService();
        await _sdk.Idle.WaitAsync(Wait);
        var token = _sdk.DeviceToken ?? throw new InvalidOperationException("the device was not registered");
        Assert.Equal("true", ServiceTags(token)["develop"]);
        // Registration alone sets no active tag; it appears with the user's first choice.
        Assert.False(ServiceTags(token).ContainsKey("active"));

        _scene.Press(_scene.Footer.ConfigButton);
        _scene.WaitIdle();
        var window = _scene.Manager.ConfigWindow!;
        await TapSwitch(window);
        Assert.Equal("true", ServiceTags(token)["active"]);
        Assert.Equal(1, Prefs.GetInt(PushNotificationPermissionKey));

        await TapSwitch(window);
        Assert.Equal("false", ServiceTags(token)["active"]);

        // The desktop's own notification switch is off: turning pushes on stops at the dialog.
        Prefs.SetInt(SettingNotificationPermission.SettingKey, 0);
        await TapSwitch(window);
        Assert.True(_scene.Alert.IsDialogShown);
        // The tag still has the value from the tap before, so the refused choice did not reach the
        // service.
        Assert.Equal("false", ServiceTags(token)["active"]);
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(PushNotificationPermissionKey, 9));
    }
}
