using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.DevServer;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// The tutorial web view with the real browser against the dev server's pages: the consent module (its data
/// asked over the bridge, its answer page shown again in a fresh view, its finish) and the profile page, as a
/// run cut short after the registration choice takes them up.
/// </summary>
public sealed class ChromiumTutorialTests : CoreTestBase, IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _config = new();
    private readonly TempFolder _profile = new();
    private DevServerHost _server = null!;
    private ChromiumWebViewFactory _chromium = null!;
    private AppHarness _harness = null!;
    private string _loginId = "";

    public async Task InitializeAsync()
    {
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataDir = _data.Path, ConfigDir = _config.Path });
        ApiSecrets.Current = ApiSecretsStore.Load(ServerConnectType.Develop, _config.Path, _ => null).Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, _server.SpkiPin);
        _harness = new AppHarness(_server.ApiBaseUrl);
        _chromium = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileDirectory = _profile.Path,
            DataFolder = RepositoryResources,
            TrustedSpkiPin = _server.SpkiPin,
        }, _harness.Host.Loop);
        _harness.Host.Loop.SetService<IWebViewFactory>(_chromium);
        _harness.Host.Loop.Scenes.Register("Tutorial", TutorialScene.Build);
        App.ApplicationInfo = new ApplicationInfoData();
        App.Domain = _server.Domain;
        App.DomainLanguageEn = "dev_en";
        App.DomainLanguageJp = "dev_ja";
        App.WebviewUserAgent = await _chromium.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var member = await _server.Control.CreateMemberAsync(0);
        await _server.Control.SetConsentModuleAsync(member.LoginId, 0, 2);
        _loginId = member.LoginId;
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(PrepareConsentModuleKey, "true");
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
    }

    public async Task DisposeAsync()
    {
        WebFrameWindow.DestroyInstance();
        await _chromium.DisposeAsync();
        _harness.Host.Frames(2);
        _harness.Dispose();
        await _server.DisposeAsync();
        _profile.Dispose();
        _data.Dispose();
        _config.Dispose();
    }

    private TutorialManager Manager => _harness.Host.Loop.Scenes.FindFirst<TutorialManager>()!;

    private IWebView? View => Manager.TutorialWebviewWindow!.Webview;

    private Task Until(Func<bool> condition, string what, double seconds = 30) =>
        Task.Run(() => _harness.Pump(condition, seconds, what));

    [Fact]
    public async Task The_consent_module_and_the_profile_page_of_the_site_take_a_member_to_the_app_description()
    {
        _harness.Host.Loop.Scenes.Load("Tutorial");
        _harness.Host.Frame();

        // The module asks for its data and goes on to its answer page, which comes again in a fresh view.
        await Until(() => View is { Url: var u } && u.Contains("users/consent/view", StringComparison.Ordinal)
                          && !Manager.TutorialWebviewWindow!.ConsentModuleAppCallFlag, "the consent module's answer page");
        var answerView = View!;
        await Until(() => answerView.Url.Contains("users/consent/view", StringComparison.Ordinal), "the answer page loaded");
        Assert.False(answerView.CanGoBack);
        await Task.Delay(300);
        _harness.Host.Frame();
        answerView.EvaluateJs("document.getElementById('agree').click()");

        // Agreed, and no profile yet: the site's profile page.
        await Until(() => View is { Url: var u } && u.Contains("users/regist/data", StringComparison.Ordinal), "the profile page");
        Assert.Equal(ConsentedResultTypeEnum.Agree, ApplicationManager.Instance.ConsentedResultType);
        Assert.Equal(1, _server.Control.FindMember(_loginId)!.ConsentState);
        await Task.Delay(300);
        _harness.Host.Frame();
        View!.EvaluateJs("document.querySelector('input[name=nick_name]').value='Chromer'; document.getElementById('save').click()");

        await Until(() => Manager.CurrentView == ViewEnumType.AppDescriptionWindow, "the app description");
        Assert.True(_server.Control.FindMember(_loginId)!.ProfileDone);
        Assert.False(Manager.TutorialWebviewWindow!.Owner.ActiveSelf);
    }
}
