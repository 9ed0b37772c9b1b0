/*
 * Starts a dev server and a real Chromium browser for the test and runs the app on the headless
 * host between them. InitializeAsync builds these in dependency order: the server's address,
 * domain and pin feed the harness, the trust settings and the browser, and the browser factory in
 * turn needs the harness's loop. The test then switches the server to maintenance, asks for the
 * app version and pumps the loop until the expected state shows. DisposeAsync takes down the
 * frame, browser, harness and server before the folders they were given.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.DevServer;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.WebFrame;

/// <summary>The maintenance frame with the real browser: the dev server's maintenance page in the frame, closed by the reload button.</summary>
public sealed class ChromiumWebFrameTests : CoreTestBase, IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _config = new();
    private readonly TempFolder _profile = new();
    private DevServerHost _server = null!;
    private ChromiumWebViewFactory _chromium = null!;
    private AppHarness _harness = null!;

    public async Task InitializeAsync()
    {
        // Port 0 asks the system for a free port, so the address is read back from the server
        // below.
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
        App.ApplicationInfo = new ApplicationInfoData();
        App.Domain = _server.Domain;
        App.DomainLanguageEn = "dev_en";
        App.DomainLanguageJp = "dev_ja";
        // The wait is bounded, so a browser that doesn't come up fails the setup after 60 seconds
        // instead of hanging it.
        App.WebviewUserAgent = await _chromium.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));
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

    [Fact(Timeout = 120_000)]
    public async Task The_maintenance_answer_shows_the_servers_page_in_the_frame_and_its_reload_button_restarts()
    {
        // Set before the version request, whose answer is what opens the frame.
        _server.Control.Maintenance = true;
        var finished = new List<(int Status, string Url)>();
        // The page asks for the language on load; the frame answers it (the message is admitted from the API host).
        var messages = new List<string>();

        _harness.Api.ApiRequestAppVersion(null, null);
        await Task.Run(() => _harness.Pump(() => WebFrameWindow.InstanceObject != null, 20, "the maintenance frame"));
        var frame = WebFrameWindow.InstanceObject!;
        var view = frame.Webview!;
        // Both handlers are attached before the next pump, so the first finished load lands in
        // finished[0].
        view.PageFinished += (_, status, url) => finished.Add((status, url));
        view.MessageReceived += (_, m) => messages.Add(m.Path);

        await Task.Run(() => _harness.Pump(() => finished.Count > 0 && messages.Contains("getLangData"), 60, "the maintenance page"));
        Assert.Equal(_server.Control.MaintenanceUrl + "?lang=en", finished[0].Url);
        Assert.True(view.Visible);
        Assert.Same(frame.RectWebviewMaintenance, frame.FrameRect(frame.FrameSizeType));

        // Counted before the click, because WaitRestart needs the number from before the restart.
        var loads = _harness.SpawnLoads;
        _harness.Host.Click(frame.BottomButton!.Rect.WorldBounds.Center);
        await Task.Run(() => _harness.WaitRestart(loads));
        Assert.Null(WebFrameWindow.InstanceObject);
        Assert.True(view.IsDisposed);
    }
}
