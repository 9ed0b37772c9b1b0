using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer;
using Vela.DevServer.Control;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Main;

/// <summary>
/// The main scene with the real browser against the dev server's site: the first login to Home with the footer,
/// a section by a press on the footer, the footer kept through a link and the back key, a crashed page ending on
/// the local timeout page whose retry restarts at the gate, and the site login's maintenance and ban exits.
/// </summary>
public sealed class ChromiumIngameTests : CoreTestBase, IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _config = new();
    private readonly TempFolder _profile = new();
    private DevServerHost _server = null!;
    private ChromiumWebViewFactory _chromium = null!;
    private AppHarness _harness = null!;
    private int _ingameLoads;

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
        _harness.Host.Loop.Scenes.Register("Ingame", scene =>
        {
            _ingameLoads++;
            IngameScene.Build(scene);
        });
        App.ApplicationInfo = new ApplicationInfoData();
        App.Domain = _server.Domain;
        App.DomainLanguageEn = "dev_en";
        App.DomainLanguageJp = "dev_ja";
        App.WebviewUserAgent = await _chromium.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var member = await _server.Control.CreateMemberAsync(0);
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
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

    private IngameManager Manager => _harness.Host.Loop.Scenes.FindFirst<IngameManager>()!;

    private InGameWebviewWindow Window => Manager.WebviewWindow!;

    private static string Url(WebPageTypeEnum type) => IngameHarness.Url(type);

    private Task Until(Func<bool> condition, string what, double seconds = 30) =>
        Task.Run(() => _harness.Pump(condition, seconds, what));

    private Task StartAsync()
    {
        _harness.Host.Loop.Scenes.Load("Ingame");
        _harness.Host.Frame();
        return Task.CompletedTask;
    }

    private Task ShownAsync(string url, string what) =>
        Until(() => Window.Webview is { Visible: true, Url: var u } && u == url && Window.PageFinishCallback == null
                    && Window.NextCallback == null, what);

    [Fact(Timeout = 150_000)]
    public async Task A_member_logs_in_to_home_switches_section_on_the_footer_and_keeps_the_footer_back_through_the_history()
    {
        await StartAsync();
        await ShownAsync(Url(WebPageTypeEnum.Home), "Home after the site login");
        Assert.True(Manager.Footer!.Owner.ActiveSelf);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        _harness.Host.Click(Manager.Footer.RankingButton!.Button.Rect.WorldBounds.Center);
        await ShownAsync(Url(WebPageTypeEnum.Ranking), "the ranking section");
        Assert.Equal(SubButtonTypeEnum.Ranking, Manager.SubButtonType);

        // A plain link inside the section, then the back key steps back onto the section with its footer.
        var plain = Url(WebPageTypeEnum.Base) + "/news/detail/";
        Window.Webview!.EvaluateJs($"location.href = '{plain}'");
        await Until(() => Window.Webview!.Url.StartsWith(plain, StringComparison.Ordinal) && Window.Webview.CanGoBack, "the linked page");
        _harness.Host.Click(Manager.Footer.NewsButton!.Button.Rect.WorldBounds.Center);
        await ShownAsync(Url(WebPageTypeEnum.News), "the news section");
        Assert.Equal(SubButtonTypeEnum.News, Manager.SubButtonType);

        // A back swipe onto the linked page brings back the footer it was seen under. The back key comes once that
        // step has finished: a second step begun before the first commits starts from the same history entry.
        string? finished = null;
        Window.Webview.PageFinished += (_, _, url) => finished = url;
        Window.Webview.GoBack();
        await Until(() => finished != null && finished.StartsWith(plain, StringComparison.Ordinal) && Manager.SubButtonType == SubButtonTypeEnum.Ranking,
            "the linked page with the ranking footer");
        // The back key on a plain page steps back; on a section page it goes Home.
        _harness.Host.Back();
        await Until(() => Window.Webview!.Url == Url(WebPageTypeEnum.Ranking), "back on the ranking section");
        Assert.Equal((MainButtonTypeEnum.Home, SubButtonTypeEnum.Ranking), (Manager.MainButtonType, Manager.SubButtonType));
        _harness.Host.Back();
        await ShownAsync(Url(WebPageTypeEnum.Home), "Home again");
        Assert.Equal(SubButtonTypeEnum.None, Manager.SubButtonType);
    }

    [Fact(Timeout = 150_000)]
    public async Task A_crashed_page_ends_on_the_local_timeout_page_whose_retry_restarts_at_the_gate()
    {
        await StartAsync();
        await ShownAsync(Url(WebPageTypeEnum.Home), "Home after the site login");
        var view = (ChromiumWebView)Window.Webview!;
        var session = await view.SessionForTestsAsync();
        _ = session.SendAsync("Page.crash").ContinueWith(_ => { }, TaskScheduler.Default);

        await Until(() => view.Url.EndsWith("Error/en/timeout.html", StringComparison.Ordinal) && Window.ErrorButton!.Owner.ActiveSelf,
            "the timeout page and its error request");
        // The page asked for the text: the code it gets is always empty.
        Assert.Equal(("", UtilityFunction.Instance.GetLocalizeText("WebviewError")), (Window.ErrorCode, Window.ErrorText));
        Assert.True(view.Visible);

        var spawns = _harness.SpawnLoads;
        view.EvaluateJs("document.getElementById('action').click()");
        await Until(() => _harness.SpawnLoads > spawns, "the restart at the gate");
    }

    [Theory(Timeout = 150_000)]
    [InlineData(SiteLoginOutcome.Maintenance)]
    [InlineData(SiteLoginOutcome.Denied)]
    public async Task The_site_logins_maintenance_and_ban_answers_leave_the_scene(SiteLoginOutcome outcome)
    {
        _server.Control.SiteLogin = outcome;
        var spawns = _harness.SpawnLoads;
        await StartAsync();
        if (outcome == SiteLoginOutcome.Maintenance)
        {
            await Until(() => WebFrameWindow.InstanceObject is { Webview.Visible: true }, "the maintenance frame");
            Assert.Equal(WebFrameWindow.FrameSizeTypeEnum.Maintenance, WebFrameWindow.InstanceObject!.FrameSizeType);
            Assert.Equal(InGameWebviewWindow.HandlerSet.None, Window.Handlers);
            Assert.False(Manager.Footer!.Owner.ActiveSelf);
            WebFrameWindow.InstanceObject.Close();
        }
        await Until(() => _harness.SpawnLoads > spawns, "the way to the gate");
        Assert.Equal(1, _ingameLoads);
    }
}
