using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Main;

/// <summary>
/// The main scene on the headless host over the in-memory web view: a site whose login start page asks for the
/// login data and, once answered, ends on an "auth_code=" page. Scene loads of the main scene and of the gate are
/// counted, so a restart shows as one more load.
/// </summary>
internal sealed class IngameHarness : IDisposable
{
    /// <summary>
    /// The backend of the main scene's tests: answers the calls the settings make each time they are shown
    /// (login, the nickname, the link states of a member with no link), so showing them starts no restart.
    /// </summary>
    public static string Api => AccountState.Value.BaseUrl;

    private static readonly Lazy<CannedApiServer> AccountState = new(() =>
    {
        var server = CannedApiServer.StartAsync().GetAwaiter().GetResult();
        server.Envelope("users/login/app", 200, "Success");
        server.Envelope("users/contents", 200, "Success", """{"nick_name":""}""");
        server.Envelope("users/sns/self", 200, "Success", """{"twitter":9,"facebook":9,"google":9,"apple":9,"email":9}""");
        return server;
    });
    public const string TwitterHost = "twitter.test";
    public const string AuthFinish = "https://en.site.test/login/finish?auth_code=abc";

    private readonly AppHarness _app;

    public IngameHarness()
    {
        _app = new AppHarness(Api);
        var app = ApplicationManager.Instance;
        app.Domain = "site.test";
        app.DomainLanguageEn = "en";
        app.DomainLanguageJp = "ja";
        app.BrowserUrls.TwitterDomainUrl = TwitterHost;
        Host.Loop.Scenes.Register("Ingame", scene =>
        {
            IngameLoads++;
            IngameScene.Build(scene);
        });
        Site.SendsOnLoad(Url(WebPageTypeEnum.LoginStart), "shellcall://getLoginData");
        Site.SendsOnScript(Url(WebPageTypeEnum.LoginStart), "postLogin(", AuthFinish);
    }

    public HeadlessHost Host => _app.Host;
    public AppHarness App => _app;
    public FakeWebViewFactory WebViews => _app.WebViews;
    public FakeWebViewSite Site => WebViews.Site;
    public RecordingBrowser Browser => _app.Browser;
    public AlertManager Alert => _app.Alert;
    public int SpawnLoads => _app.SpawnLoads;
    public int IngameLoads { get; private set; }

    public IngameManager Manager => Host.Loop.Scenes.FindFirst<IngameManager>() ?? throw new InvalidOperationException("no main scene");
    public InGameWebviewWindow Window => Manager.WebviewWindow!;
    public InGameFooter Footer => Manager.Footer!;
    public FakeWebView View => (FakeWebView)Window.Webview!;

    /// <summary>Every URL loaded into any main web view instance of this scene, in order.</summary>
    public List<string> AllLoads => WebViews.Created.Where(v => v.Name == InGameWebviewWindow.WebviewObjectName).SelectMany(v => v.Loads).ToList();

    public static string Url(WebPageTypeEnum type) => UtilityFunction.Instance.GetWebviewPageUrl(type, LanguageType.other);

    /// <summary>Starts the main scene and runs it until the page events stop.</summary>
    public IngameHarness Start()
    {
        Host.Loop.Scenes.Load("Ingame");
        Frames();
        return this;
    }

    /// <summary>Starts the scene and lets the first login end on Home.</summary>
    public IngameHarness LoggedIn()
    {
        Start();
        Assert.Equal(InGameWebviewWindow.HandlerSet.Normal, Window.Handlers);
        Assert.Equal(Url(WebPageTypeEnum.Home), View.Url);
        return this;
    }

    public void Frames(int count = 6)
    {
        for (var i = 0; i < count; i++) Host.Frame();
    }

    /// <summary>The page shown sends a bridge message (or follows a link), then the events run.</summary>
    public void Send(string rawUrl)
    {
        View.SendMessage(rawUrl);
        Frames();
    }

    public void Press(UiButton? button)
    {
        Assert.NotNull(button);
        button.Button.OnClick.Invoke();
        Frames();
    }

    /// <summary>Steps until no request is on its way and the loading icon is down (the settings' account state is in).</summary>
    public void WaitIdle()
    {
        _app.Pump(() => !_app.Connect.IsBusy && !(SceneNavigator.Instance?.IsLoadIconShown ?? false), "the requests to end");
        Frames();
    }

    /// <summary>Runs the fade and scene load that a transition starts.</summary>
    public void Settle() => Host.Advance(1f);

    public void Dispose()
    {
        WebFrameWindow.DestroyInstance();
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(WebviewWindowBase.DefaultLoadTimeoutSeconds);
        _app.Dispose();
    }
}
