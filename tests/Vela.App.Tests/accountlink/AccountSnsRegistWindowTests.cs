/*
 * Checks the sign-in window without a backend: which route Reset takes for a link type and device,
 * that one instance lives at a time, and how failed, late or abandoned sign-ins end. UseDevice
 * selects the platform, SnsSignInScript plays the provider, and Open creates a window whose
 * callbacks write to a shared list. A test then calls Reset, ends the scripted sign-in if one
 * started, and lets frames run before it looks at the result. Window, device and script state are
 * static, so each test starts and ends with a reset.
 */
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>The SNS sign-in window on its own: which path each link type takes on each device, its one instance, and sign-ins that do not succeed.</summary>
public sealed class AccountSnsRegistWindowTests : CoreTestBase
{
    // Nothing may reach a backend here: a request would end in the communication error dialog.
    private readonly AppHarness _harness = new("http://127.0.0.1:9");
    private readonly List<string> _outcomes = [];

    /// <summary>
    /// Runs after the harness field is built and clears an instance or device left by an earlier
    /// test.
    /// </summary>
    public AccountSnsRegistWindowTests() => AccountSnsRegistWindow.ResetForTests();

    public override void Dispose()
    {
        // The window and script are reset while the harness they run in is still there; the
        // harness goes after them.
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        _harness.Dispose();
        base.Dispose();
    }

    private AccountSnsRegistWindow Open()
    {
        // Create hands back a living window if there is one, so a test that needs a fresh one must
        // have closed the former.
        var window = AccountSnsRegistWindow.Create();
        window.SuccessCallback = token => _outcomes.Add("success:" + token);
        window.FailedCallback = () => _outcomes.Add("failed");
        window.BanCallback = () => _outcomes.Add("ban");
        window.ExistedCallback = token => _outcomes.Add("existed:" + token);
        window.SetActive(true);
        return window;
    }

    private void UseDevice(string device)
    {
        // Two settings decide the route: the platform and, on the desktop, the DesktopDeviceSignIn
        // switch. "desktop-device" matches no arm below and falls to Desktop, differing from
        // "desktop" by the switch alone.
        App.DeviceSignIn = new DeviceSignInData { DesktopDeviceSignIn = device == "desktop-device" };
        AccountSnsRegistWindow.Device = device switch
        {
            "android" => SnsSignInDevice.Android,
            "ios" => SnsSignInDevice.iOS,
            _ => SnsSignInDevice.Desktop,
        };
    }

    /// <summary>
    /// Builds the full table of 4 devices by 7 link types, 28 rows. The expected text is the route
    /// taken and the window's state, joined by a comma.
    /// </summary>
    public static TheoryData<AccountLinkTypeEnum, string, string> Routes()
    {
        var table = new TheoryData<AccountLinkTypeEnum, string, string>();
        string[] devices = ["desktop", "desktop-device", "android", "ios"];
        foreach (var device in devices)
        {
            // Plain desktop is the one device here without a sign-in of its own, so its providers
            // go to the web page.
            var onDevice = device != "desktop";
            table.Add(AccountLinkTypeEnum.Mail, device, "mail, closed");
            table.Add(AccountLinkTypeEnum.Twitter, device, "webview, closed");
            table.Add(AccountLinkTypeEnum.Facebook, device, onDevice ? "facebook, signing in" : "webview, closed");
            table.Add(AccountLinkTypeEnum.Google, device, onDevice ? "google, signing in" : "webview, closed");
            // Android hands Apple to the site's page even though its service here could sign in.
            table.Add(AccountLinkTypeEnum.Apple, device, onDevice && device != "android" ? "apple, signing in" : "webview, closed");
            // None and MailRegist have no route: Reset calls neither handler, starts no sign-in
            // and leaves the window open.
            table.Add(AccountLinkTypeEnum.None, device, "nothing, open");
            table.Add(AccountLinkTypeEnum.MailRegist, device, "nothing, open");
        }
        return table;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_link_type_takes_its_path_on_each_device(AccountLinkTypeEnum type, string device, string expected)
    {
        UseDevice(device);
        var script = new SnsSignInScript(appleAvailable: true);
        var window = Open();
        var handedOver = new List<string>();

        window.Reset(type, () => handedOver.Add("mail"), () => handedOver.Add("webview"));
        // Lets a few frames pass, so that a closed window is really destroyed and a wrong late
        // step has had time to show.
        _harness.Settle(5);

        // Joins whatever happened, so two routes at once, such as "webview+google", fail the
        // comparison. When nothing happened the word is "nothing".
        var path = string.Join("+", handedOver.Concat(script.Started).DefaultIfEmpty("nothing"));
        // A missing instance counts as closed; otherwise the loading icon tells a running sign-in
        // from an idle window. For None the instance remains without an icon, giving "nothing,
        // open".
        var state = AccountSnsRegistWindow.InstanceObject == null ? "closed"
            : _harness.Navigator.IsLoadIconShown ? "signing in" : "open";
        Assert.Equal(expected, $"{path}, {state}");
        Assert.Empty(_outcomes);
        // The static instance and the object's own flag must agree, or a destroyed window could
        // still be handed out.
        Assert.Equal(state == "closed", window.IsDestroyed);
        // Google's service needs the web client id from the application's settings; the
        // configuration is looked at just where Google was started.
        if (script.Started.Contains("google"))
            Assert.Equal(App.ApplicationInfo.GoogleSigninClientId, script.Google.Configuration!.WebClientId);
        // Choosing a route must send nothing: a request would keep the connection busy or end in
        // the error dialog.
        Assert.False(_harness.Connect.IsBusy);
        Assert.Null(_harness.Dialog);
    }

    [Fact]
    public void Apple_where_the_system_offers_no_sign_in_hands_over_to_the_web_page()
    {
        UseDevice("ios");
        var script = new SnsSignInScript(appleAvailable: false);
        var handedOver = new List<string>();
        Open().Reset(AccountLinkTypeEnum.Apple, () => handedOver.Add("mail"), () => handedOver.Add("webview"));

        // The handover happens within Reset itself, so no frames are run before this check.
        Assert.Equal(["webview"], handedOver);
        Assert.Empty(script.Started);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
    }

    [Fact]
    public void One_window_lives_at_a_time_and_a_closed_one_is_replaced_by_a_new_one()
    {
        var first = AccountSnsRegistWindow.Create();
        Assert.Same(first, AccountSnsRegistWindow.Create());
        Assert.Same(first, AccountSnsRegistWindow.InstanceObject);
        Assert.Same(first, _harness.Host.Loop.Scenes.FindFirst<AccountSnsRegistWindow>());

        first.Close();
        // The checks follow one frame after Close, which gives the destruction its turn.
        _harness.Host.Frame();
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        Assert.True(first.IsDestroyed);

        var second = AccountSnsRegistWindow.Create();
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);

        // Destroyed with its scene, it no longer counts either.
        _harness.Host.Loop.Scenes.Load("Spawn");
        _harness.Host.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        // Create has to notice that the kept instance went with its scene; returning it would give
        // the caller a dead window.
        Assert.NotSame(second, AccountSnsRegistWindow.Create());
    }

    [Theory]
    [InlineData("mail")]
    [InlineData("webview")]
    [InlineData("failed")]
    public void A_callback_that_opens_the_next_window_gets_a_new_one_that_stays(string path)
    {
        UseDevice("ios");
        var script = new SnsSignInScript();
        var first = Open();
        AccountSnsRegistWindow? next = null;
        // Runs inside the first window's callback. If that window still counted as the instance,
        // Create would return it, and if it cleared the instance afterwards, the new window would
        // be lost.
        void OpenNext() => next = AccountSnsRegistWindow.Create();
        // Replaces the recording callback from Open, so the failed case opens a window as well.
        first.FailedCallback = OpenNext;

        switch (path)
        {
            case "mail": first.Reset(AccountLinkTypeEnum.Mail, OpenNext, null); break;
            case "webview": first.Reset(AccountLinkTypeEnum.Twitter, null, OpenNext); break;
            default:
                // The failed route needs a sign-in that has started and then ends; a cancel leads
                // to the failed callback without a backend.
                first.Reset(AccountLinkTypeEnum.Google, null, null);
                script.End(AccountLinkTypeEnum.Google, "cancel");
                break;
        }
        _harness.Settle(5);

        Assert.True(first.IsDestroyed);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.False(next.IsDestroyed);
        // The old window's closing must not have removed its successor, even after several frames.
        Assert.Same(next, AccountSnsRegistWindow.InstanceObject);
    }

    /// <summary>
    /// Seven endings that must all count as failure. The last two report success yet lack the code
    /// or the token, so the window has to check the texts and not the result alone.
    /// </summary>
    public static TheoryData<AccountLinkTypeEnum, string, string, string> UnsuccessfulSignIns => new()
    {
        // provider, how the sign-in ends, token and code it gives
        { AccountLinkTypeEnum.Facebook, "failed", "", "" },
        { AccountLinkTypeEnum.Facebook, "cancel", "", "" },
        { AccountLinkTypeEnum.Google, "failed", "", "" },
        { AccountLinkTypeEnum.Google, "cancel", "", "" },
        { AccountLinkTypeEnum.Apple, "failed", "", "" },
        // Apple counts only with both texts.
        { AccountLinkTypeEnum.Apple, "success", "apple-token", "" },
        { AccountLinkTypeEnum.Apple, "success", "", "apple-code" },
    };

    [Theory]
    [MemberData(nameof(UnsuccessfulSignIns))]
    public void A_sign_in_that_does_not_succeed_ends_in_the_failed_callback_without_a_request_or_message(
        AccountLinkTypeEnum type, string end, string token, string code)
    {
        UseDevice("ios");
        var script = new SnsSignInScript();
        var window = Open();
        window.Reset(type, null, null);
        // Checked before the answer, so that the missing icon further down proves it was taken
        // away.
        Assert.True(_harness.Navigator.IsLoadIconShown);

        script.End(type, end, token, code);
        _harness.Settle(5);

        Assert.Equal(["failed"], _outcomes);
        Assert.False(_harness.Navigator.IsLoadIconShown);
        Assert.True(window.IsDestroyed);
        Assert.Null(AccountSnsRegistWindow.InstanceObject);
        Assert.False(_harness.Connect.IsBusy);
        Assert.Null(_harness.Dialog);
    }

    [Fact]
    public void A_sign_in_that_ends_after_its_window_went_reports_nothing()
    {
        UseDevice("ios");
        var script = new SnsSignInScript();
        var window = Open();
        window.Reset(AccountLinkTypeEnum.Google, null, null);
        // Closing from outside is not a result of the sign-in: the list stays empty, with no
        // failed callback for it either.
        window.Close();
        _harness.Host.Frame();

        // The provider cannot be called back, so its answer may arrive after the window is gone. A
        // success here must not start the login request.
        script.End(AccountLinkTypeEnum.Google, "success", "late-token");
        _harness.Settle(5);

        Assert.Empty(_outcomes);
        Assert.False(_harness.Connect.IsBusy);
        Assert.Null(_harness.Dialog);
    }

    [Theory]
    [InlineData(AccountLinkTypeEnum.Facebook)]
    [InlineData(AccountLinkTypeEnum.Google)]
    [InlineData(AccountLinkTypeEnum.Apple)]
    public void The_back_key_gives_up_a_sign_in_that_waits_for_the_device_and_its_late_answer_is_dropped(AccountLinkTypeEnum type)
    {
        // On the desktop the answer comes from a browser the user may simply leave, so the back
        // key has to offer a way out.
        UseDevice("desktop-device");
        var script = new SnsSignInScript();
        var window = Open();
        window.Reset(type, null, null);
        _harness.Settle(2);
        // The window claims the key while it waits for the device; after giving up it must release
        // it again, as checked below.
        Assert.True(AccountSnsRegistWindow.TakesBackKey(-1));

        _harness.Host.Back();
        _harness.Settle(3);

        Assert.Equal(["failed"], _outcomes);
        Assert.False(_harness.Navigator.IsLoadIconShown);
        Assert.True(window.IsDestroyed);
        Assert.False(AccountSnsRegistWindow.TakesBackKey(-1));

        // The browser's answer after all: nobody to report to, nothing sent.
        script.End(type, "success", "late-token", "late-code");
        _harness.Settle(5);
        // Still a single entry: the late success adds neither a second failure nor a success.
        Assert.Equal(["failed"], _outcomes);
        Assert.False(_harness.Connect.IsBusy);
        Assert.Null(_harness.Dialog);
    }

    [Theory]
    [InlineData("desktop-device", AccountLinkTypeEnum.Google, true)]
    [InlineData("desktop-device", AccountLinkTypeEnum.Apple, true)]
    [InlineData("ios", AccountLinkTypeEnum.Google, false)]
    [InlineData("android", AccountLinkTypeEnum.Facebook, false)]
    public void Only_a_desktop_sign_in_says_to_finish_in_the_browser_until_its_answer_comes(string device, AccountLinkTypeEnum type, bool told)
    {
        UseDevice(device);
        var script = new SnsSignInScript();
        var window = Open();
        // The hint belongs to a running sign-in, so an opened window does not show it before
        // Reset.
        Assert.False(window.IsBrowserHintShown);
        window.Reset(type, null, null);
        _harness.Settle(2);
        Assert.Equal(told, window.IsBrowserHintShown);
        // The displayed text has gone through the line break conversion, so the localized text
        // needs the same step to compare equal. Where no hint is expected, BrowserHint is not
        // read.
        if (told) Assert.Equal(TutorialNoticeWindow.LineBreaks(UtilityFunction.Instance.GetLocalizeText("SnsSignInInBrowser")), window.BrowserHint!.Content);

        // The browser answered: the backend's part runs behind the loading icon alone.
        script.End(type, "success", "token", "code");
        // A short settle, because the hint must go as soon as the device has answered and not when
        // the backend part ends.
        _harness.Settle(1);
        Assert.False(window.IsBrowserHintShown);
    }

    [Fact]
    public void The_back_key_leaves_a_window_alone_that_waits_for_no_device()
    {
        // The web page path hands over at once; with nothing to do the window stays and the key is not its.
        var window = Open();
        // None starts nothing, so no sign-in is pending that the key could give up.
        window.Reset(AccountLinkTypeEnum.None, null, null);
        _harness.Host.Back();
        _harness.Settle(3);

        Assert.Empty(_outcomes);
        Assert.False(window.IsDestroyed);
        // The window must not claim the key, or it would swallow a press meant for something else.
        Assert.False(AccountSnsRegistWindow.TakesBackKey(-1));
    }
}
