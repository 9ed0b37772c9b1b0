using Vela.Engine;
using Vela.WebView.Chromium;

namespace Vela.WebView.Tests;

/// <summary>Once the app has closed its web view component, nothing starts a browser again (it would outlive the app).</summary>
public sealed class BrowserAfterQuitTests : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("vela-after-quit-").FullName;

    public void Dispose() => Directory.Delete(_profile, recursive: true);

    [Fact(Timeout = 60_000)]
    public async Task A_use_after_the_factory_is_disposed_starts_no_browser()
    {
        var host = new HeadlessHost(540, 960);
        var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileDirectory = _profile }, host.Loop);
        await factory.DisposeAsync();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => factory.WarmUpAsync());
        Assert.False(factory.Browser.IsRunning);
        Assert.Null(factory.Browser.Process);
    }
}
