using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.AccountLink;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer.Control;
using Vela.Tests.Shared;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Faults;

/// <summary>
/// A killed page process or browser under each web view window the main scene and the gate open, with the real
/// browser against the dev server: the account link flow's SNS link page and mail code page, the spawn scene's ban
/// page, and the web frame over the settings (the copyright page) and over the gate (the maintenance page). Each
/// must end on a screen that still answers: the local timeout page, live in its browser (a new one after a browser
/// kill), and a way off it; the frame, which shows no page of its own for a dead one, its way off and a next page.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class ChromiumWindowKillTests : CoreTestBase, IAsyncLifetime
{
    public enum Window { LinkSnsPage, LinkMailCodePage, SpawnBanPage, SettingsCopyrightFrame, MaintenanceFrame }

    private const string Password = "secret123";

    private readonly DevServerFixture _fixture;
    private readonly TempFolder _profile = new();
    private readonly List<IDisposable> _owned = [];
    private ChromiumWebViewFactory? _chromium;
    private AppHarness _app = null!;

    private readonly Action<Vela.Engine.LogLevel, string> _previousSink = Vela.Engine.Log.Sink;
    private readonly bool _previousLogEnabled = Vela.Engine.Log.Enabled;

    public ChromiumWindowKillTests(DevServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output)
    {
        // The app's log goes with a failed case: which window heard what, in which order.
        Vela.Engine.Log.Enabled = true;
        Vela.Engine.Log.Sink = (level, line) =>
        {
            try { output.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {line}"); }
            catch (InvalidOperationException) { }
        };
        _fixture = fixture;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        fixture.Server.Control.ResetSwitches();
        fixture.Server.Control.ClearFaults();
        App.ApplicationInfo = new ApplicationInfoData();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        WebFrameWindow.DestroyInstance();
        if (_chromium != null) await _chromium.DisposeAsync();
        _app?.Host.Frames(2);
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _fixture.Server.Control.ResetSwitches();
        BrowserProcesses.KillAll(_profile.Path);
        _profile.Dispose();
        Vela.Engine.Log.Sink = _previousSink;
        Vela.Engine.Log.Enabled = _previousLogEnabled;
    }

    private string Api => _fixture.Server.ApiBaseUrl;

    private Task Until(Func<bool> condition, string what, double seconds = 30) =>
        Task.Run(() => _app.Pump(condition, seconds, what));

    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    /// <summary>The real browser in place of the in-memory views, warmed up before the first window asks for a view.</summary>
    private async Task UseChromiumAsync(AppHarness app)
    {
        _app = Own(app);
        _chromium = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileDirectory = _profile.Path,
            DataFolder = RepositoryResources,
            TrustedSpkiPin = _fixture.Server.SpkiPin,
        }, app.Host.Loop);
        app.Host.Loop.SetService<IWebViewFactory>(_chromium);
        App.WebviewUserAgent = await _chromium.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>A returning member on Home in the main scene, the site logged in through the browser.</summary>
    private async Task<IngameManager> MainSceneAsync()
    {
        var app = new AppHarness(Api);
        var link = Own(new LinkHarness(_fixture, app));
        _ = link;
        await UseChromiumAsync(app);
        UtilityFunction.Instance.CookieStore = _chromium!.Cookies;
        var member = await _fixture.Server.Control.CreateMemberAsync(MemberPreset.Returning);
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(OldLoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(DisplayIdKey, member.DispId);
        Prefs.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        _app.Host.Loop.Scenes.Load("Ingame");
        _app.Host.Frame();
        var home = UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.Home, LanguageType.other);
        IngameManager Manager() => _app.Host.Loop.Scenes.FindFirst<IngameManager>()!;
        await Until(() => Manager()?.WebviewWindow?.Webview is { Visible: true, Url: var u } && u == home
                          && !SceneNavigator.Instance!.IsLoadIconShown, "Home after the site login", 60);
        return Manager();
    }

    /// <summary>The window's page up and finished in the browser; the window's view and a check that it is still the one on screen.</summary>
    private sealed record Shown(Func<IWebView?> View, Func<bool> WindowUp, Func<string> ErrorCode, Action Back, Func<bool> WentOff);

    private async Task<Shown> ShowAsync(Window window)
    {
        switch (window)
        {
            case Window.LinkSnsPage:
            case Window.LinkMailCodePage:
            {
                var ingame = await MainSceneAsync();
                var manager = ingame.AccountLinkManager!;
                var closed = 0;
                // As the settings open a flow: they step aside, and come back when it closes.
                void Closed()
                {
                    closed++;
                    ingame.ConfigWindow!.SetActive(true);
                }
                ingame.Footer!.OnConfigButton(true);
                await Until(() => ingame.ConfigWindow is { } c && c.Owner.ActiveSelf && !SceneNavigator.Instance!.IsLoadIconShown, "the settings");
                ingame.ConfigWindow!.SetActive(false);
                var web = manager.AccountLinkWebviewWindow!;
                string part;
                if (window == Window.LinkSnsPage)
                {
                    manager.Reset(AccountLinkTypeEnum.Facebook, Closed);
                    manager.SetView(AccountLinkManager.ViewEnumType.AccountLinkWebview);
                    part = "/users/sns/";
                }
                else
                {
                    manager.Reset(AccountLinkTypeEnum.Mail, Closed);
                    manager.SetView(AccountLinkManager.ViewEnumType.AddressConfirm);
                    _app.Host.Frames(3);
                    LinkHarness.Type(manager.AddressConfirmWindow!.AddressInputField, $"kill-{Guid.NewGuid():N}"[..20] + "@example.com");
                    manager.AddressConfirmWindow.NextButton!.OnClick.Invoke();
                    await Until(() => manager.View == AccountLinkManager.ViewEnumType.AddressRegist && !_app.Connect.IsBusy, "the password view");
                    _app.Host.Frames(3);
                    LinkHarness.Type(manager.AddressRegistWindow!.PasswordInputField, Password);
                    LinkHarness.Type(manager.AddressRegistWindow.PasswordConfirmInputField, Password);
                    manager.AddressRegistWindow.RegistButton!.OnClick.Invoke();
                    part = "/users/email/code";
                }
                await PageFinishedAsync(() => web.Webview, part);
                return new Shown(() => web.Webview, () => web.Owner.ActiveSelf, () => web.ErrorCode, () => _app.Host.Back(),
                    () => closed > 0 && !web.Owner.ActiveSelf && ingame.ConfigWindow!.Owner.ActiveSelf && UnderTheSettingsStill(ingame));
            }
            case Window.SpawnBanPage:
            {
                var member = await _fixture.Server.Control.CreateMemberAsync(0);
                await _fixture.Server.Control.BanAsync(member.LoginId);
                Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
                Prefs.SetString(TutorialFinishUpdateAfterKey, "");
                await UseChromiumAsync(new AppHarness(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port)));
                await Task.Run(() => _app.RunGate());
                Assert.Equal(SpawnManager.SpawnState.BanPage, _app.Manager.State);
                var spawn = _app.Window;
                await BanPageShownAsync();
                // Off the timeout page: back onto the page before it, or the window closed and the quit question up.
                return new Shown(() => spawn.Webview, () => spawn.Owner.ActiveSelf, () => spawn.ErrorCode, () => _app.Host.Back(),
                    () => _app.Dialog == AppHarness.Text("ApplicationClose")
                          || spawn.Webview is { Url: var u } && u.Contains("/common/ban", StringComparison.Ordinal));
            }
            case Window.SettingsCopyrightFrame:
            {
                var ingame = await MainSceneAsync();
                ingame.Footer!.OnConfigButton(true);
                await Until(() => ingame.ConfigWindow is { } c && c.Owner.ActiveSelf && !SceneNavigator.Instance!.IsLoadIconShown, "the settings");
                var config = ingame.ConfigWindow!;
                config.OnCopyrightTitleButton();
                var frame = WebFrameWindow.InstanceObject!;
                await PageFinishedAsync(() => frame.Webview, "/copyright/app/");
                return new Shown(() => frame.Webview, () => WebFrameWindow.InstanceObject == frame, () => frame.ErrorCode, () => _app.Host.Back(),
                    () => WebFrameWindow.InstanceObject == null && config.Owner.ActiveInHierarchy && UnderTheSettingsStill(ingame));
            }
            case Window.MaintenanceFrame:
            {
                var app = new AppHarness(Api);
                await UseChromiumAsync(app);
                App.Domain = _fixture.Server.Domain;
                _fixture.Server.Control.Maintenance = true;
                _app.Api.ApiRequestAppVersion(null, null);
                await Until(() => WebFrameWindow.InstanceObject != null, "the maintenance frame");
                var frame = WebFrameWindow.InstanceObject!;
                await PageFinishedAsync(() => frame.Webview, "maintenance");
                var loads = _app.SpawnLoads;
                // The frame's reload button: the way off a maintenance page, which has no history to go back through.
                return new Shown(() => frame.Webview, () => WebFrameWindow.InstanceObject == frame, () => frame.ErrorCode,
                    () => _app.Host.Click(frame.BottomButton!.Rect.WorldBounds.Center), () => _app.SpawnLoads > loads);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(window));
        }
    }

    // The gate runs to its ban page before a test can listen: the window's marker of a finished page on screen tells.
    private async Task BanPageShownAsync()
    {
        await Until(() => _app.Window is { PageShownMarker.ActiveSelf: true, Webview: { Visible: true, Url: var u } }
                          && u.Contains("/common/ban", StringComparison.Ordinal), "the ban page", 60);
        _app.Host.Frame();
    }

    // The main page died with the others: under the settings it stays hidden, asks nothing and leaves the footer.
    private bool UnderTheSettingsStill(IngameManager ingame) =>
        _app.Dialog == null && ingame.WebviewWindow is { IsOpened: false, Webview.Visible: false } && ingame.Footer!.Owner.ActiveSelf;

    private async Task PageFinishedAsync(Func<IWebView?> view, string part)
    {
        var finished = false;
        IWebView? watched = null;
        void OnFinished(IWebView v, int status, string url)
        {
            if (url.Contains(part, StringComparison.Ordinal)) finished = true;
        }
        await Until(() =>
        {
            if (view() is { } current && !ReferenceEquals(current, watched))
            {
                if (watched != null) watched.PageFinished -= OnFinished;
                watched = current;
                current.PageFinished += OnFinished;
            }
            return finished && view() is { Visible: true };
        }, $"the page {part}", 60);
        // A frame of the page on screen before the kill.
        await Task.Delay(300);
        _app.Host.Frame();
    }

    [Theory(Timeout = 180_000)]
    [InlineData(Window.LinkSnsPage, true)]
    [InlineData(Window.LinkSnsPage, false)]
    [InlineData(Window.LinkMailCodePage, true)]
    [InlineData(Window.LinkMailCodePage, false)]
    [InlineData(Window.SpawnBanPage, true)]
    [InlineData(Window.SpawnBanPage, false)]
    public async Task A_killed_page_process_or_browser_ends_on_the_timeout_page_live_in_its_browser_with_a_way_off(Window window, bool pages)
    {
        var shown = await ShowAsync(window);

        Assert.NotEmpty(BrowserProcesses.KillPagesOrBrowser(_profile.Path, pages));
        await Until(() => shown.View() is { Visible: true, Url: var u } && u.EndsWith("Error/ja/timeout.html", StringComparison.Ordinal),
            "the local timeout page", 60);
        Assert.True(shown.WindowUp());
        Assert.NotEqual("", shown.ErrorCode());
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        // The page shown is live in a browser (a new one after a browser kill): its messages reach the window.
        if (window == Window.SpawnBanPage)
        {
            // The gate's window takes no error request; the page's way back to the gate is its "relogin".
            var loads = _app.Host.Loop.Scenes.LoadCount;
            shown.View()!.EvaluateJs("location.href = 'shellcall://relogin'");
            await Until(() => _app.Host.Loop.Scenes.LoadCount > loads, "the page's relogin");
            // The second pass shows the ban page again, in the browser there is now.
            await Until(() => _app.Manager.State == SpawnManager.SpawnState.BanPage, "the gate's second pass");
            await BanPageShownAsync();
            Assert.False(_app.Window.Webview!.Url.EndsWith("timeout.html", StringComparison.Ordinal));
            shown = await ShownAgainAsync(shown);
        }
        else
        {
            shown.View()!.EvaluateJs("location.href = 'shellcall://getError'");
            await Until(() => shown.ErrorCode() == "", "the page's error request");
        }

        shown.Back();
        await Until(shown.WentOff, "the back key's way off", 30);
    }

    // The spawn window after the gate's second pass: the same checks on the window the new scene made.
    private async Task<Shown> ShownAgainAsync(Shown before)
    {
        await Task.CompletedTask;
        var spawn = _app.Window;
        // A back key on the ban page itself: back through nothing, so the quit question.
        return before with
        {
            View = () => spawn.Webview,
            WindowUp = () => spawn.Owner.ActiveSelf,
            WentOff = () => _app.Dialog == AppHarness.Text("ApplicationClose"),
        };
    }

    [Theory(Timeout = 180_000)]
    [InlineData(Window.SettingsCopyrightFrame, true)]
    [InlineData(Window.SettingsCopyrightFrame, false)]
    [InlineData(Window.MaintenanceFrame, true)]
    [InlineData(Window.MaintenanceFrame, false)]
    public async Task A_killed_page_process_or_browser_under_a_web_frame_leaves_its_way_off_and_the_next_page_loads(Window window, bool pages)
    {
        var shown = await ShowAsync(window);

        var errors = new List<int>();
        shown.View()!.PageError += (_, code, _) => errors.Add(code);
        Assert.NotEmpty(BrowserProcesses.KillPagesOrBrowser(_profile.Path, pages));
        await Until(() => errors.Count > 0, "the kill's report", 60);
        _app.Host.Frames(5);
        Assert.True(shown.WindowUp(), "the frame stays over the screen it was opened on");
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown);

        shown.Back();
        await Until(shown.WentOff, "the frame's way off", 30);
        Assert.Null(WebFrameWindow.InstanceObject);

        // The next frame loads its page (in a new browser after a browser kill).
        if (window == Window.SettingsCopyrightFrame)
        {
            _app.Host.Loop.Scenes.FindFirst<IngameManager>()!.ConfigWindow!.OnCopyrightTitleButton();
            var frame = WebFrameWindow.InstanceObject!;
            await PageFinishedAsync(() => frame.Webview, "/copyright/app/");
        }
        else
        {
            _app.Api.ApiRequestAppVersion(null, null);
            await Until(() => WebFrameWindow.InstanceObject != null, "the maintenance frame again");
            var frame = WebFrameWindow.InstanceObject!;
            await PageFinishedAsync(() => frame.Webview, "maintenance");
        }
    }
}
