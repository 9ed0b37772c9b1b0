/*
 * Plays the force-update dialog against a browser service that reports failure, and against no
 * service at all. Each test sets the service and the static App.BrowserUrls before
 * ForceUpdateDialog.Show, then runs a frame so that the dialog is up before its button is pressed.
 * The message that comes back is what the tests judge.
 */
using com.ombel.tarvik;
using Vela.App.Platform;
using Vela.App.Tests.Core;

namespace Vela.App.Tests.Api;

/// <summary>
/// The force-update dialog when the system browser cannot open the download page: the dialog stays on
/// screen and says so with the address, instead of leaving an empty window until the app is refocused.
/// </summary>
public sealed class ForceUpdateBrowserFailureTests : CoreTestBase
{
    private const string Page = "https://download.example/vela";
    private readonly AppHarness _harness;

    public ForceUpdateBrowserFailureTests() => _harness = new AppHarness("http://127.0.0.1:9/");

    /// <summary>
    /// With later false, TryOpenAsync completes before it returns; with true, the failure arrives
    /// about 50 ms after the press. Asked counts both ways of opening.
    /// </summary>
    private sealed class FailingBrowser(bool later) : ISystemBrowser
    {
        public int Asked { get; private set; }

        public void Open(string url) => Asked++;

        public async Task<bool> TryOpenAsync(string url)
        {
            Asked++;
            if (later) await Task.Delay(50);
            return false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_browser_that_cannot_open_the_page_keeps_the_dialog_with_the_address(bool failsLater)
    {
        var browser = new FailingBrowser(failsLater);
        _harness.Host.Loop.SetService<ISystemBrowser>(browser);
        App.BrowserUrls = new BrowserUrlData { DesktopDownloadUrl = Page };
        ForceUpdateDialog.Show();
        _harness.Host.Frame();
        Assert.Equal(AppHarness.Text("ForceUpdate"), _harness.Dialog);

        _harness.PressDialog();
        // Pumps frames instead of running just one, since the delayed failure needs time to
        // arrive.
        _harness.Pump(() => _harness.Dialog != null, 5, "the dialog to come back");
        var message = _harness.Dialog!;
        Assert.StartsWith(AppHarness.Text("ForceUpdate") + "\n", message);
        // The text resource holds a backslash followed by n, which the dialog shows as a real line
        // break, so the expected text is converted the same way.
        Assert.Contains(string.Format(AppHarness.Text("SystemBrowserOpenFailed"), Page).Replace("\\n", "\n"), message);
        Assert.Equal(AppHarness.Text("ButtonUpdate"), _harness.Alert.OnceText!.Content);

        // Its button tries again.
        _harness.PressDialog();
        // Two, because the first press has already asked once.
        _harness.Pump(() => browser.Asked == 2 && _harness.Dialog != null, 5, "the second try");
        Assert.Contains(Page, _harness.Dialog);
    }

    [Fact]
    public void Without_any_browser_the_dialog_says_the_page_could_not_be_opened()
    {
        // A null service stands for a platform without a browser; one frame after the press is
        // enough here.
        _harness.Host.Loop.SetService<ISystemBrowser>(null!);
        App.BrowserUrls = new BrowserUrlData { DesktopDownloadUrl = Page };
        ForceUpdateDialog.Show();
        _harness.Host.Frame();
        _harness.PressDialog();
        _harness.Host.Frame();
        Assert.Contains(Page, _harness.Dialog);
    }

    public override void Dispose()
    {
        _harness.Dispose();
        base.Dispose();
    }
}
