using PuppeteerSharp;

namespace Vela.DevServer.Tests.Support;

/// <summary>
/// One dev server and one headless Chromium that trusts exactly the server's key (SPKI pin), for one test class.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private string _profile = "";

    public DevServerHost Host => _server.Host;
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _profile = Path.Combine(_server.Root, "chromium");
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", $"--ignore-certificate-errors-spki-list={Host.SpkiPin}", "--window-size=430,932",
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        var executable = Environment.GetEnvironmentVariable("VELA_CHROMIUM") ?? "/usr/bin/chromium";
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            UserDataDir = _profile,
            Args = args.ToArray(),
            DefaultViewport = new ViewPortOptions { Width = 390, Height = 844, IsMobile = false },
            Timeout = 30_000,
        });
    }

    public async Task DisposeAsync()
    {
        try { await Browser.CloseAsync(); } catch (Exception) { /* a browser that died already */ }
        await _server.DisposeAsync();
    }

    /// <summary>A fresh page (own cookie jar) with the app-side bridge installed.</summary>
    public Task<BridgePage> OpenAsync() => BridgePage.OpenAsync(Browser);

    public ApiClient Client() => new(Host);
}
