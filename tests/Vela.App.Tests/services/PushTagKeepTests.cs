/*
 * Runs DesktopPushSdk against a dev server that can be told to fail, and follows the active tag
 * across two SDK instances that share a state folder. The first registers, meets the fault on its
 * tag request and may send a newer choice; disposing it and starting the second plays an app
 * restart. The tag on the server and the pending-tags file are checked in both halves.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Services;

/// <summary>
/// The desktop push layer keeps a tag the push service did not take and sends it after the next registration: only
/// the member's latest choice, and never a tag the service refused for what it is.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class PushTagKeepTests : CoreTestBase
{
    /// <summary>
    /// Leaves room for two requests to hit the 5-second RequestTimeout before the wait itself gives
    /// up.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly DevServerFixture _fixture;
    private readonly TempFolder _state = new();

    public PushTagKeepTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        fixture.Server.Control.ClearFaults();
    }

    public override void Dispose()
    {
        // The fixture is handed in and outlives this test, so a fault that was not used up is
        // cleared for the next one.
        _fixture.Server.Control.ClearFaults();
        _state.Dispose();
        base.Dispose();
    }

    private DesktopPushSdk Sdk() =>
        new(() => _fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, new SettingNotificationPermission(), _state.Path)
        {
            RequestTimeout = TimeSpan.FromSeconds(5),
        };

    /// <summary>
    /// Gives null when the device has no such tag; Single throws unless exactly one device holds
    /// the token.
    /// </summary>
    private string? ActiveTag(string token) =>
        _fixture.Server.Control.PushDevices().Single(d => d.DeviceToken == token).Tags.GetValueOrDefault(PushServiceManager.TagNameActive);

    private bool Kept => File.Exists(Path.Combine(_state.Path, DesktopPushSdk.PendingTagsFileName));

    public static TheoryData<string, FaultPlan, bool, string?> Cases() => new()
    {
        // name, the fault on the first choice, a newer choice sent after it, the tag the next start leaves
        { "a server error, nothing after it", FaultPlan.HtmlBody(503, times: 1), false, "false" },
        { "a server error, a newer choice taken", FaultPlan.HtmlBody(503, times: 1), true, "true" },
        { "a reset, a newer choice taken", FaultPlan.ConnectionReset(times: 1), true, "true" },
        { "refused as a bad tag", FaultPlan.Answer(400, "InvalidParameter", times: 1), false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_the_latest_choice_the_service_did_not_take_is_sent_at_the_next_start(string name, FaultPlan fault, bool newerChoice,
        string? left)
    {
        _ = name;
        string token;
        await using (var sdk = Sdk())
        {
            sdk.Initialize("vela-keep-test", "credential-keep-test", PushEnvironment.Development, false);
            await sdk.Idle.WaitAsync(Wait);
            token = sdk.DeviceToken ?? throw new InvalidOperationException("the device was not registered");
            // Set after the registration has settled, so the one-time fault falls on the first
            // SetTag below.
            _fixture.Server.Control.SetFault(DesktopPushSdk.TagsPath, fault);
            sdk.SetTag(PushServiceManager.TagNameActive, PushServiceManager.TagValueFalse);
            if (newerChoice) sdk.SetTag(PushServiceManager.TagNameActive, PushServiceManager.TagValueTrue);
            await sdk.Idle.WaitAsync(Wait);
            Assert.Equal(newerChoice ? "true" : null, ActiveTag(token));
            // The file remains when the first choice failed, nothing newer replaced it and the
            // refusal was not final: the first 503 row keeps it, the 400 row, with left null, does
            // not.
            Assert.Equal(!newerChoice && left != null, Kept);
        }

        await using (var next = Sdk())
        {
            next.Initialize("vela-keep-test", "credential-keep-test", PushEnvironment.Development, false);
            await next.Idle.WaitAsync(Wait);
            // The same token shows that the second start took up the registered device, so
            // ActiveTag reads the same record as before.
            Assert.Equal(token, next.DeviceToken);
            Assert.Equal(left, ActiveTag(token));
            // A kept tag leaves the folder once it has been sent, or a later start would send it
            // again.
            Assert.False(Kept);
        }
    }
}
