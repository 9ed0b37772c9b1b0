using System.Diagnostics;
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;
using Vela.DevServer;
using Vela.Tests.Shared;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// The tutorial web view with the real browser against the dev server's pages: the consent module (its data
/// asked over the bridge, its answer page shown again in a fresh view, its finish) and the profile page, as a
/// run cut short after the registration choice takes them up; a killed page process or browser under a page
/// ends on the local timeout page in the window, whose back key still leads on.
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

    [Theory(Timeout = 150_000)]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_killed_page_process_or_browser_under_a_tutorial_page_ends_on_the_timeout_page(bool renderer)
    {
        _harness.Host.Loop.Scenes.Load("Tutorial");
        _harness.Host.Frame();
        var window = Manager.TutorialWebviewWindow!;
        // The module's answer page, which waits for the member's choice.
        await Until(() => View is { Visible: true, Url: var u } && u.Contains("users/consent/view", StringComparison.Ordinal)
                          && !window.ConsentModuleAppCallFlag, "the consent module's answer page");
        await Task.Delay(300);
        _harness.Host.Frame();
        var backs = 0;
        window.CanNotGoBackCallback = () => backs++;

        Assert.NotEmpty(KillBrowserProcesses(renderer));
        await Until(() => View is { Visible: true, Url: var u } && u.EndsWith("Error/ja/timeout.html", StringComparison.Ordinal),
            "the local timeout page", 60);
        Assert.True(window.Owner.ActiveSelf);
        Assert.NotEqual("", window.ErrorCode);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        // The page shown is live in its browser (a new one after a browser kill): it asks for the error text.
        View!.EvaluateJs("location.href = 'shellcall://getError'");
        await Until(() => window.ErrorCode == "", "the page's error request");
        Assert.Equal(UtilityFunction.Instance.GetLocalizeText("WebviewError"), window.ErrorText);
        // And the back key leads off it: back onto the page before, or the opener's way out.
        _harness.Host.Back();
        await Until(() => backs == 1 || View is { Url: var u } && !u.EndsWith("timeout.html", StringComparison.Ordinal), "the back key's way out");
    }

    /// <summary>Kills this test's browser's page processes, or the browser itself; the ids killed.</summary>
    private List<int> KillBrowserProcesses(bool renderers)
    {
        var killed = new List<int>();
        foreach (var pid in BrowserProcesses.Of(_profile.Path))
        {
            string command;
            try { command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { continue; }
            var match = renderers ? command.Contains("--type=renderer", StringComparison.Ordinal) && !command.Contains("--extension-process", StringComparison.Ordinal)
                : !command.Contains("--type=", StringComparison.Ordinal);
            if (!match) continue;
            try
            {
                Process.GetProcessById(pid).Kill();
                killed.Add(pid);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        return killed;
    }
}
