/*
 * Launches the app for a stored member and follows it to Home, with the API served by the dev
 * server and the login pages played by the fake web view's site. The constructor points the static
 * API settings at the fixture's server and resets its switches and request log. The test prepares
 * the member on the server and in the preferences, builds the app, scripts the login pages and
 * only then pumps, first until the footer shows and then until Home has loaded.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.App.Tests.Startup;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Main;

/// <summary>
/// A returning member's launch through the whole app against the dev server, with the in-memory web view standing
/// in for the site's login pages: from the start scene through the gate to Home with its footer.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class ReturningMemberLaunchTests : CoreTestBase
{
    private readonly DevServerFixture _fixture;

    public ReturningMemberLaunchTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        // Secrets and trust pin are static and must match the running server before the app sends
        // its first request.
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        // Control reads through _fixture, so the field has to be assigned before this call.
        Control.ResetSwitches();
        Control.ClearRequests();
    }

    private DevControl Control => _fixture.Server.Control;

    public override void Dispose()
    {
        // The frame window is held in a static instance that would otherwise outlive the test.
        WebFrameWindow.DestroyInstance();
        base.Dispose();
    }

    [Fact]
    public async Task A_returning_member_reaches_home_with_the_footer_after_the_site_login()
    {
        var member = await Control.CreateMemberAsync(0);
        // With both consents recorded on the server and the age limit stored below, the launch
        // gets to Home without the test answering a question on the way.
        await Control.SetConsentModuleAsync(member.LoginId, 1, 1);
        await Control.SetGlobalConsentAsync(member.LoginId, true);
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Under16);

        using var app = new AppHarness(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port));
        app.ReachSpawn();
        var loginStart = IngameHarness.Url(WebPageTypeEnum.LoginStart);
        var home = IngameHarness.Url(WebPageTypeEnum.Home);
        var finish = IngameHarness.Url(WebPageTypeEnum.Base) + "/login/finish?auth_code=abc";
        // The site's half of the login: loading the start page asks for the login data, and the
        // script beginning with "postLogin(" that comes back moves the page on to the finish
        // address.
        app.WebViews.Site.SendsOnLoad(loginStart, "shellcall://getLoginData");
        app.WebViews.Site.SendsOnScript(loginStart, "postLogin(", finish);

        // The pattern also fails while the manager or its footer is still null, so the pump simply
        // goes on until both exist.
        app.Pump(() => app.Scene == "Ingame" && app.Host.Loop.Scenes.FindFirst<IngameManager>() is { Footer.Owner.ActiveSelf: true },
            "Home with the footer");
        // The footer can be there before the page is, so the load is awaited separately.
        app.Pump(() => app.Host.Loop.Scenes.FindFirst<IngameManager>()!.WebviewWindow!.Webview is { Url: var url, Visible: true } && url == home,
            "Home loaded and shown");

        var manager = app.Host.Loop.Scenes.FindFirst<IngameManager>()!;
        var views = app.WebViews.Created.Where(v => v.Name == InGameWebviewWindow.WebviewObjectName).ToList();
        // The login runs in the first view and Home in a second one, so Home's view has no login
        // page among its loads.
        Assert.Equal(2, views.Count);
        Assert.Equal([loginStart, finish], views[0].History);
        Assert.Contains($"postLogin('{member.LoginId}','en')", views[0].ScriptTexts);
        Assert.Equal([home], views[1].Loads);
        Assert.True(views[1].Visible);
        Assert.Equal((MainButtonTypeEnum.Home, SubButtonTypeEnum.None), (manager.MainButtonType, manager.SubButtonType));
        Assert.False(manager.Footer!.MypageButton!.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);
    }
}
