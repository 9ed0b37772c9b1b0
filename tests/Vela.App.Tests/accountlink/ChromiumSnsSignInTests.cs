/*
 * Runs the desktop sign-in end to end with a real Chromium in the part of the system browser.
 * SystemBrowserFixture launches it once for the test class, and PressingBrowser opens each address
 * the sign-in asks for and clicks the chosen button. The test registers a member, installs the
 * desktop sign-in with that browser, opens the window and pumps frames until an outcome. It then
 * checks the address, the final page, the link state on the server and that no credential reached
 * the log.
 */
using PuppeteerSharp;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>A headless Chromium trusting one dev server, playing the system browser.</summary>
public sealed class SystemBrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// A profile of its own keeps runs apart, and Chromium honours the pinned certificate flag only
    /// when a user data directory is given.
    /// </summary>
    private readonly Core.TempFolder _profile = new();

    public IBrowser? Browser { get; private set; }

    public string Pin { get; private set; } = "";

    public async Task StartAsync(string pin)
    {
        // The first call launches the browser and later cases reuse it, so a different pin in a
        // later call has no effect.
        if (Browser != null) return;
        Pin = pin;
        // The pin is the hash of the server's public key; Chromium then accepts that certificate
        // without a known issuer, and others are checked as usual.
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-quic", $"--ignore-certificate-errors-spki-list={pin}",
        };
        // Chromium on Linux refuses to start as root with its sandbox on.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumLocator.Find(),
            Headless = true,
            UserDataDir = _profile.Path,
            Args = args.ToArray(),
            Timeout = 30_000,
        });
    }

    /// <summary>
    /// Launching needs the server's pin, which this fixture does not have yet, so the test calls
    /// StartAsync itself.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The browser goes before the folder because it keeps files open there, and a failing
        // close must not prevent the deletion.
        if (Browser != null)
        {
            try { await Browser.CloseAsync(); } catch (Exception) { /* already gone */ }
        }
        _profile.Dispose();
    }
}

/// <summary>
/// The whole desktop sign-in with DesktopDeviceSignIn on: the window, the adapters on the desktop's device
/// sign-in as the host installs it, the Develop set's endpoints on the dev server's identity provider, and
/// Chromium pressing the provider page's button; then the backend registers the SNS account.
/// </summary>
[Collection(DevServerCollection.Name)]
public sealed class ChromiumSnsSignInTests : DevServerTestBase, IClassFixture<SystemBrowserFixture>
{
    private readonly SystemBrowserFixture _browser;

    public ChromiumSnsSignInTests(DevServerFixture fixture, SystemBrowserFixture browser) : base(fixture)
    {
        _browser = browser;
        AccountSnsRegistWindow.ResetForTests();
        // Takes away scripted services another test may have left, so that the real adapters are
        // used.
        SnsSignInScript.Reset();
        var assets = ConfigurationAssets.Load("Develop");
        // The set names a fixed address, so its port is moved to the one the running server
        // listens on.
        assets.UseDevServerPort(fixture.Server.Port);
        assets.DeviceSignIn.DesktopDeviceSignIn = true;
        assets.DeviceSignIn.TimeoutSeconds = 60;
        App.DeviceSignIn = assets.DeviceSignIn;
        App.ApplicationInfo.GoogleSigninClientId = assets.ApplicationInfo.GoogleSigninClientId;
    }

    public override void Dispose()
    {
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        base.Dispose();
    }

    /// <summary>Opens each address in a new Chromium page and presses the button there.</summary>
    private sealed class PressingBrowser(IBrowser browser, string button) : ISystemBrowser
    {
        public List<string> Opened { get; } = [];
        public Task Driving { get; private set; } = Task.CompletedTask;
        public string FinalPageText { get; private set; } = "";

        public void Open(string url) => _ = TryOpenAsync(url);

        public Task<bool> TryOpenAsync(string url)
        {
            // The sign-in may open the address on another thread than the one reading the list.
            lock (Opened) Opened.Add(url);
            // Kept but not awaited: the caller gets its answer at once and can wait for the
            // redirect while the page is still being driven.
            Driving = DriveAsync(url);
            return Task.FromResult(true);
        }

        private async Task DriveAsync(string url)
        {
            var page = await browser.NewPageAsync();
            await page.GoToAsync(url);
            // The wait is set up before the click. Started afterwards, it could miss a quick
            // navigation and run into its timeout.
            await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync(button));
            FinalPageText = await page.EvaluateExpressionAsync<string>("document.body.innerText");
            await page.CloseAsync();
        }
    }

    [Theory(Timeout = 120_000)]
    [InlineData(AccountLinkTypeEnum.Facebook, "#idp-signin", "success")]
    [InlineData(AccountLinkTypeEnum.Google, "#idp-signin", "success")]
    [InlineData(AccountLinkTypeEnum.Apple, "#idp-signin", "success")]
    [InlineData(AccountLinkTypeEnum.Google, "#idp-cancel", "failed")]
    public async Task A_member_signs_in_through_the_system_browser_and_the_backend_registers_the_account(
        AccountLinkTypeEnum type, string button, string expected)
    {
        await _browser.StartAsync(Fixture.Server.SpkiPin);
        Api.ApiRequestAppNonce(null, null);
        Harness.WaitIdle();
        Api.ApiRequestUsersRegist(Api.AppNonceKeeper.mNonce, Api.AppNonceKeeper.mSignature, null, null);
        Harness.WaitIdle();
        var loginId = Utility.GetStoredLoginId();
        var browser = new PressingBrowser(_browser.Browser!, button);
        // Installed before the window starts, so that the sign-in opens its address through this
        // browser and not the system's.
        Vela.Desktop.Platform.DesktopDeviceSignIn.Install(browser);

        var outcomes = new List<string>();
        var window = AccountSnsRegistWindow.Create();
        window.SuccessCallback = t => outcomes.Add("success:" + t);
        window.FailedCallback = () => outcomes.Add("failed");
        window.BanCallback = () => outcomes.Add("ban");
        window.ExistedCallback = t => outcomes.Add("existed:" + t);
        window.SetActive(true);
        window.Reset(type, () => outcomes.Add("mail"), () => outcomes.Add("webview"));
        // Pumping on a pool thread leaves the test awaiting, which xUnit's Timeout needs in order
        // to act; 60 seconds stay well below its 120.
        await Task.Run(() => Harness.Pump(() => outcomes.Count > 0 || Harness.Dialog != null, 60, "the sign-in's outcome"));
        // The window may finish before the page does. Awaiting here makes the final text available
        // and brings up an exception from the page.
        await browser.Driving;

        var provider = type.ToString().ToLowerInvariant();
        Assert.Single(browser.Opened);
        Assert.StartsWith($"{Fixture.Server.ApiBaseUrl}/idp/authorize?provider={provider}&response_type=code&", browser.Opened[0]);
        // Expected after a cancel too: the browser page reports the end of the sign-in, not its
        // success.
        Assert.Contains("Sign-in finished", browser.FinalPageText);
        Assert.True(window.IsDestroyed);
        Assert.False(Harness.Navigator.IsLoadIconShown);
        Assert.Null(Harness.Dialog);
        if (expected == "failed")
        {
            Assert.Equal(["failed"], outcomes);
            // The provider's state is 9 when nothing was linked, against 1 after the link at the
            // end of this test.
            Assert.Equal(9, Control.LinkStates(loginId)[provider]);
            return;
        }

        var token = Api.UsersSnsRegistKeeper.mToken;
        Assert.Equal(["success:" + token], outcomes);
        Api.ApiRequestUsersSnsLink(token, Calls.Of("link"), null, Calls.Of("banned"), Calls.Of("not complete"));
        Harness.WaitIdle();
        Assert.Equal(["link"], Calls.Calls);
        Assert.Equal(1, Control.LinkStates(loginId)[provider]);
        // Neither the provider's credentials nor the link token are written to the log.
        var credentials = type switch
        {
            AccountLinkTypeEnum.Facebook => new[] { FacebookSDKManager.Instance.Token },
            AccountLinkTypeEnum.Google => [GoogleSignInSDKManager.Instance.IdToken],
            _ => [AuthorizationAppleSDKManager.Instance.Token, AuthorizationAppleSDKManager.Instance.AuthCode],
        };
        // Each string contains the empty one, so an empty credential would make the log check
        // below match every line.
        Assert.All(credentials, Assert.NotEmpty);
        // Other threads may still write log lines, and the list must not change while it is
        // searched.
        lock (LogLines)
            Assert.DoesNotContain(LogLines, l => credentials.Append(token).Any(c => l.Message.Contains(c, StringComparison.Ordinal)));
    }
}
