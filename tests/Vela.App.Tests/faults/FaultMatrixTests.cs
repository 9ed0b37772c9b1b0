using System.Collections.Concurrent;
using com.ombel.tarvik;
using System.Text;
using Vela.App.Platform;
using Vela.App.Tests.AccountLink;
using Vela.App.Tests.Api;
using Vela.App.Tests.Core;
using Vela.App.Tests.Main;
using Vela.App.Tests.Tutorial;
using Vela.DevServer.Control;
using Vela.DevServer.Data;
using Xunit.Abstractions;
using Xunit.Sdk;
using static Vela.App.AccountLinkManager;
using static Vela.App.DefineManager;
using TutorialView = Vela.App.TutorialManager.ViewEnumType;

namespace Vela.App.Tests.Faults;

/// <summary>
/// Each request of each flow against each way the backend can fail on the wire: the flow must end in its dialog and
/// the dialog's button in its restart (or the close the flow names), never behind a loading icon that stays up. Every
/// cell writes what it saw; the last case prints the whole table.
/// </summary>
[Collection(DevServerCollection.Name)]
[TestCaseOrderer("Vela.App.Tests.Faults.TableLastOrderer", "Vela.App.Tests")]
public sealed class FaultMatrixTests : CoreTestBase
{
    /// <summary>The request time limit of the cells: the delay fault answers just after it.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);
    private const int DelayPastLimitMs = 1600;
    private const string Password = "secret123";

    private static readonly ConcurrentDictionary<(string Request, Fault Fault), string> Seen = new();

    public enum Fault { Delay, Html500, Truncated, Reset, NoAnswer }

    private readonly DevServerFixture _fixture;
    private readonly ITestOutputHelper _output;
    private readonly TimeSpan _previousLimit = WebConnectBase.ConfiguredRequestTimeout;
    private readonly List<IDisposable> _owned = [];

    public FaultMatrixTests(DevServerFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
        ApiSecrets.Current = fixture.Secrets;
        ApiHttpClient.ConfigureTrust(ServerConnectType.Develop, fixture.Server.SpkiPin);
        Control.ResetSwitches();
        Control.ClearFaults();
        Control.ClearRequests();
        App.ApplicationInfo = new ApplicationInfoData();
        WebConnectBase.ConfiguredRequestTimeout = Limit;
    }

    public override void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        AccountSnsRegistWindow.ResetForTests();
        SnsSignInScript.Reset();
        WebFrameWindow.DestroyInstance();
        if (NotRegistCompletePopup.Current is { } popup) Vela.Engine.SceneObject.Destroy(popup.Owner);
        WebConnectBase.ConfiguredRequestTimeout = _previousLimit;
        Control.ClearFaults();
        Control.ResetSwitches();
        base.Dispose();
    }

    private DevControl Control => _fixture.Server.Control;

    /// <summary>
    /// A request of a flow: the flow brought up to the point just before it, and the step that sends it. The
    /// step runs with the fault armed for one request of <see cref="Path"/>. <see cref="Then"/>: for the whole app, the scene
    /// the gate's second pass must reach after the restart.
    /// </summary>
    private sealed record Row(string Name, string Path, Func<FaultMatrixTests, Task<Flow>> Arrange, string? Then = null);

    /// <summary>
    /// A page load of the main web view: the page's fault is played by the in-memory site (a delay past the load
    /// limit or no answer: a load that never finishes; the 500 page: that status; a page cut off: it loads but its
    /// script sends nothing; a reset: the browser's load error), and <see cref="Expected"/> names where each ends.
    /// </summary>
    private sealed record PageRow(string Name, string Page, Func<FaultMatrixTests, IngameHarness> Arrange, Action<IngameHarness> Send,
        Func<Fault, string> Expected);

    /// <summary>The flow at the point of the request: the harness it runs on and the step that sends the request.</summary>
    private sealed record Flow(AppHarness App, Action Send);

    private static readonly Row[] Rows =
    [
        // the start-up gate
        new("gate: app version", "app/version", t => t.Gate(member: false), Then: "Tutorial"),
        new("gate: login", "users/login/app", t => t.Gate(member: true), Then: "Ingame"),
        new("gate: ban check", "users/ban", t => t.Gate(member: true), Then: "Ingame"),
        new("gate: consent state", "users/state/consent/module", t => t.Gate(member: true), Then: "Ingame"),
        new("gate: global consent", "users/global_consent/need_viewing", t => t.Gate(member: true), Then: "Ingame"),
        // the first-run tutorial (its restart runs the gate back into the tutorial)
        new("tutorial: member set-up, nonce", "app/nonce", t => t.TutorialBirthday(), Then: "Tutorial"),
        new("tutorial: member set-up, registration", "users/regist", t => t.TutorialBirthday(), Then: "Tutorial"),
        new("tutorial: member set-up, login", "users/login/app", t => t.TutorialBirthday(), Then: "Tutorial"),
        new("tutorial: member set-up, generation", "users/regist/generation", t => t.TutorialBirthday(), Then: "Tutorial"),
        new("tutorial: mail registration", "users/email", t => t.TutorialMailRegist(), Then: "Tutorial"),
        new("tutorial: mail sign-in", "users/login/email", t => t.TutorialMailLogin(), Then: "Tutorial"),
        new("tutorial: member set-up, global consent (jp)", "users/global_consent/post", t => t.TutorialBirthday(japan: true), Then: "Tutorial"),
        new("tutorial: sign-in, link", "users/sns/link", t => t.TutorialMailLogin(), Then: "Tutorial"),
        new("tutorial: sign-in, global consent carry-over (jp)", "users/global_consent/update", t => t.TutorialMailLogin(japan: true), Then: "Tutorial"),
        new("tutorial: sign-in, ban check", "users/ban", t => t.TutorialMailLogin(), Then: "Tutorial"),
        new("tutorial: sign-in, profile state", "users/state/first", t => t.TutorialMailLogin(), Then: "Tutorial"),
        new("tutorial: sign-in, consent state", "users/state/consent/module", t => t.TutorialMailLogin(), Then: "Tutorial"),
        // settings
        new("settings: login", "users/login/app", t => t.Settings()),
        new("settings: account state", "users/sns/self", t => t.Settings()),
        new("settings: nickname", "users/contents", t => t.Settings()),
        new("settings: unlink, login", "users/login/app", t => t.Unlink()),
        new("settings: unlink", "users/sns/reset", t => t.Unlink()),
        new("settings: pending mail cancel", "users/email/cancel", t => t.CancelPendingMail()),
        new("settings: resend, nonce", "app/nonce", t => t.Resend()),
        new("settings: resend", "users/email/send/tmpregist", t => t.Resend()),
        // account linking
        new("link mail: login", "users/login/app", t => t.MailAddress()),
        new("link mail: address check", "users/email", t => t.MailAddress()),
        new("link mail: nonce", "app/nonce", t => t.MailRegist()),
        new("link mail: registration mail", "users/email/send/tmpregist", t => t.MailRegist()),
        new("link mail: password login", "users/email/password", t => t.MailPassword()),
        new("link mail: code entered, global consent carry-over (jp)", "users/global_consent/update", t => t.MailCodeEntered()),
        new("link sns: login", "users/login/app", t => t.SnsLink()),
        new("link sns: link", "users/sns/link", t => t.SnsLink()),
        new("sns sign-in: login", "users/login/app", t => t.SignInWindow()),
        new("sns sign-in: registration", "users/sns/google/regist", t => t.SignInWindow()),
    ];

    private const string TimeoutPage = "timeout page";
    private const string SorryFrame = "sorry frame → restart";
    private const string Restart = "restart";
    private const string PageShown = "page shown";

    private static readonly PageRow[] PageRows =
    [
        new("main: first site login", "LoginStart", t => t.Scene(), s => s.Start(), f => f switch
        {
            Fault.Html500 => SorryFrame,
            Fault.Reset => TimeoutPage,
            _ => Restart,
        }),
        new("main: footer section page", "News", t => t.Scene().LoggedIn(), s => s.Press(s.Footer.NewsButton), f => f switch
        {
            Fault.Html500 or Fault.Truncated => PageShown,
            _ => TimeoutPage,
        }),
    ];

    /// <summary>
    /// A page load inside a window over its scene (the tutorial's, the account link's): the fault is played by the
    /// in-memory site as for <see cref="PageRow"/>; these windows take any load error, or a load past the limit, to
    /// the local timeout page, and show what loads, whatever its status.
    /// </summary>
    private sealed record WindowPageRow(string Name, string Page, Func<FaultMatrixTests, Task<WindowPage>> Arrange, Func<Fault, string> Expected);

    /// <summary>The window at the point of its load: the app, the page's site rule, the step that loads it, and the window's view.</summary>
    private sealed record WindowPage(AppHarness App, string Pattern, Action Send, Func<FakeWebView?> View, Func<bool> WindowShown)
    {
        /// <summary>For a window that leaves a failed page as it is (the web frame): the back key, and whether it led off.</summary>
        public (Action Press, Func<bool> Off)? Back { get; init; }
    }

    private static string ShownWhatever(Fault fault) => fault is Fault.Html500 or Fault.Truncated ? PageShown : TimeoutPage;

    private const string BrowserErrorPage = "browser's error page";

    /// <summary>
    /// The web frame keeps no load limit and shows no page of its own for a failed one: the browser's error page or
    /// an empty frame stays, with the back key (and, over the settings, the footer) as the way off.
    /// </summary>
    private static string FrameLeavesItToTheBrowser(Fault fault) => fault switch
    {
        Fault.Delay or Fault.NoAnswer => "blank view, load never ends → back key: off",
        Fault.Reset => BrowserErrorPage + " → back key: off",
        _ => PageShown + " → back key: off",
    };

    private static readonly WindowPageRow[] WindowPageRows =
    [
        new("tutorial web view: sns registration page", "users/regist/sns", t => t.TutorialSnsPage(), ShownWhatever),
        new("link web view: sns link page", "sns link page", t => t.LinkSnsPage(), ShownWhatever),
        new("link web view: mail code page", "mail code page", t => t.LinkMailCodePage(), ShownWhatever),
        new("tutorial web view: consent page", "users/consent/request", t => t.TutorialGuestPage(AgeLimit.Over18, "users/consent/request"), ShownWhatever),
        new("tutorial web view: profile page", "users/regist/data", t => t.TutorialGuestPage(AgeLimit.Over16, "users/regist/data"), ShownWhatever),
        new("tutorial web view: mail code page", "users/email/code", t => t.TutorialMailCodePage(), ShownWhatever),
        new("tutorial web view: ban page", "common/ban", t => t.TutorialBanPage(), ShownWhatever),
        new("spawn web view: ban page", "common/ban", t => t.SpawnBanPage(), ShownWhatever),
        new("web frame: copyright page (settings)", "copyright/app", t => t.SettingsFramePage(copyright: true), FrameLeavesItToTheBrowser),
        new("web frame: privacy options (settings)", "users/consent/request", t => t.SettingsFramePage(copyright: false), FrameLeavesItToTheBrowser),
        new("web frame: maintenance page", "maintenance", t => t.MaintenanceFramePage(), FrameLeavesItToTheBrowser),
    ];

    /// <summary>
    /// A request of the desktop push layer, which sends on a worker and only logs a failure: the flow must go on
    /// untouched, and what did not reach the service must reach it at the next start (a new layer over the same state).
    /// </summary>
    private sealed record PushRow(string Name, string Path, Func<FaultMatrixTests, PushRow, Fault, Task<string>> Run, string Expected);

    private static readonly PushRow[] PushRows =
    [
        new("push: device registration", DesktopPushSdk.RegisterPath, (t, r, f) => t.PushRegistrationCell(r, f),
            "not registered, tag kept, logged → next start: registered, tag sent"),
        new("push: tag", DesktopPushSdk.TagsPath, (t, r, f) => t.PushTagCell(r, f), "tag kept, logged → next start: tag sent"),
    ];

    public static TheoryData<string, Fault> Cells()
    {
        var data = new TheoryData<string, Fault>();
        foreach (var name in Rows.Select(r => r.Name).Concat(PageRows.Select(r => r.Name)).Concat(WindowPageRows.Select(r => r.Name))
                     .Concat(PushRows.Select(r => r.Name)))
            foreach (var fault in Enum.GetValues<Fault>())
                data.Add(name, fault);
        return data;
    }

    private FaultPlan Plan(Fault fault) => fault switch
    {
        Fault.Delay => FaultPlan.Delay(DelayPastLimitMs, times: 1),
        Fault.Html500 => FaultPlan.HtmlBody(500, times: 1),
        Fault.Truncated => FaultPlan.Truncated(times: 1),
        Fault.Reset => FaultPlan.ConnectionReset(times: 1),
        Fault.NoAnswer => FaultPlan.Silence(times: 1),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    /// <summary>The dialog a fault must end in: no answer in time is a network failure, an unreadable answer a server error.</summary>
    private static string DialogKey(Fault fault) => fault is Fault.Html500 or Fault.Truncated ? "CommonServerError" : "CommunicationError";

    private static string ButtonKey(Fault fault) => fault is Fault.Html500 or Fault.Truncated ? "ButtonRetry" : "ButtonTop";

    [Theory]
    [MemberData(nameof(Cells))]
    public async Task Each_request_of_each_flow_ends_in_its_dialog_and_restart_under_each_fault(string request, Fault fault)
    {
        if (PageRows.SingleOrDefault(r => r.Name == request) is { } page)
        {
            PageCell(page, fault);
            return;
        }
        if (WindowPageRows.SingleOrDefault(r => r.Name == request) is { } windowPage)
        {
            await WindowPageCell(windowPage, fault);
            return;
        }
        if (PushRows.SingleOrDefault(r => r.Name == request) is { } push)
        {
            await PushCell(push, fault);
            return;
        }
        var row = Rows.Single(r => r.Name == request);
        var flow = await row.Arrange(this);
        var app = flow.App;
        var scenes = app.Host.Loop.Scenes;
        var spawnLoads = 0;
        scenes.SceneLoaded += name => { if (name == "Spawn") spawnLoads++; };
        Control.ClearRequests();
        Control.SetFault(row.Path, Plan(fault));

        var seen = new StringBuilder();
        try
        {
            flow.Send();
            var loads = spawnLoads;
            app.Pump(() => app.Dialog != null || spawnLoads > loads, 15, "a dialog or a restart");
            Assert.True(FaultLogged(row.Path), $"the faulted request {row.Path} was sent");
            var dialog = app.Dialog;
            var key = KeyOf(dialog);
            seen.Append(key ?? (dialog == null ? "no dialog" : $"\"{dialog}\""));
            Assert.Equal(AppHarness.Text(DialogKey(fault)), dialog);
            Assert.Equal(AppHarness.Text(ButtonKey(fault)), app.Alert.OnceText!.Content);
            Assert.False(SceneNavigator.Instance!.IsLoadIconShown, "the loading icon is down under the dialog");

            app.PressDialog();
            app.Pump(() => spawnLoads > loads, 10, "the restart at the start-up gate");
            seen.Append(" → restart");
            // Nothing of the flow is left over the gate.
            Assert.Null(AccountSnsRegistWindow.InstanceObject);
            if (row.Then != null)
            {
                // The fault hit one request: the second pass decides as the first would have.
                app.Pump(() => app.Scene is "Ingame" or "Tutorial", 15, "the gate's second pass");
                seen.Append(" → ").Append(app.Scene);
                Assert.Equal(row.Then, app.Scene);
            }
            else
            {
                app.Settle();
                Assert.False(SceneNavigator.Instance!.IsLoadIconShown, "the loading icon is down after the restart");
            }
            seen.Append(" ✓");
        }
        catch (Exception e)
        {
            if (seen.Length == 0) seen.Append(app.Dialog == null ? "no dialog" : KeyOf(app.Dialog) ?? app.Dialog);
            seen.Append(" ✗ ").Append(e.GetType().Name);
            Seen[(request, fault)] = seen.ToString();
            throw;
        }
        Seen[(request, fault)] = seen.ToString();
        _output.WriteLine($"{request} × {fault}: {seen}");
    }

    private void PageCell(PageRow row, Fault fault)
    {
        var scene = row.Arrange(this);
        var url = IngameHarness.Url(Enum.Parse<WebPageTypeEnum>(row.Page));
        switch (fault)
        {
            case Fault.Delay or Fault.NoAnswer: scene.Site.Hangs(url); break;
            case Fault.Html500: scene.Site.Status(url, 500); break;
            case Fault.Truncated:
                scene.Site.Page(url).MessagesOnLoad.Clear();
                scene.Site.Page(url).MessagesOnScript.Clear();
                break;
            case Fault.Reset: scene.Site.Error(url, -101, "net::ERR_CONNECTION_RESET"); break;
        }
        var spawns = scene.SpawnLoads;
        string seen;
        try
        {
            row.Send(scene);
            // Past the load limit, in the host's clock.
            scene.Host.Advance((float)WebviewWindowBase.LoadTimeout.TotalSeconds + 0.5f);
            scene.Frames();
            seen = Outcome(scene, spawns);
            if (seen == SorryFrame[..SorryFrame.IndexOf(' ')])
            {
                WebFrameWindow.InstanceObject!.BackClose();
                scene.Settle();
                seen = scene.SpawnLoads > spawns ? SorryFrame : seen + " → stays";
            }
            if (seen != Restart && seen != SorryFrame && SceneNavigator.Instance!.IsLoadIconShown) seen += ", loading icon up";
        }
        catch (Exception e)
        {
            Seen[(row.Name, fault)] = "✗ " + e.GetType().Name;
            throw;
        }
        var expected = row.Expected(fault);
        Seen[(row.Name, fault)] = seen + (seen == expected ? " ✓" : $" ✗ (wanted {expected})");
        _output.WriteLine($"{row.Name} × {fault}: {Seen[(row.Name, fault)]}");
        Assert.Equal(expected, seen);
    }

    /// <summary>Where a page load ended: a restart, the sorry frame, the local timeout page, the page itself, or still loading.</summary>
    private static string Outcome(IngameHarness scene, int spawns)
    {
        if (scene.SpawnLoads > spawns) return Restart;
        if (WebFrameWindow.InstanceObject is { } frame && ((FakeWebView)frame.Webview!).Loads.FirstOrDefault()?.EndsWith("sorry_app.html", StringComparison.Ordinal) == true)
            return "sorry";
        var view = scene.View;
        if (view.Loads.Count > 0 && view.Loads[^1].EndsWith("/timeout.html", StringComparison.Ordinal))
            return view.Visible ? TimeoutPage : TimeoutPage + " (hidden)";
        if (SceneNavigator.Instance!.IsLoadIconShown) return "loading icon up";
        return view.Visible ? PageShown : "nothing shown";
    }

    private async Task WindowPageCell(WindowPageRow row, Fault fault)
    {
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        var cell = await row.Arrange(this);
        var site = cell.App.WebViews.Site;
        switch (fault)
        {
            case Fault.Delay or Fault.NoAnswer: site.Hangs(cell.Pattern); break;
            case Fault.Html500: site.Status(cell.Pattern, 500); break;
            case Fault.Truncated:
                site.Page(cell.Pattern).MessagesOnLoad.Clear();
                site.Page(cell.Pattern).MessagesOnScript.Clear();
                break;
            case Fault.Reset: site.Error(cell.Pattern, -101, "net::ERR_CONNECTION_RESET"); break;
        }
        string seen;
        try
        {
            cell.Send();
            cell.App.Settle(5);
            Assert.True(cell.View() is { } loading && loading.Loads.Count > 0 && !IsLocalTimeoutPage(loading.Loads[0]), "the page was loaded");
            // Past the load limit, in the host's clock.
            cell.App.Host.Advance((float)WebviewWindowBase.LoadTimeout.TotalSeconds + 0.5f);
            cell.App.Settle(5);
            var view = cell.View();
            if (!cell.WindowShown() || view == null) seen = "window gone";
            else if (IsLocalTimeoutPage(view.Url)) seen = view.Visible ? TimeoutPage : TimeoutPage + " (hidden)";
            else if (fault is Fault.Delay or Fault.NoAnswer) seen = view.Visible ? "blank view, load never ends" : "nothing shown";
            // The in-memory view keeps no history entry of a load that failed: what shows is the browser's own page.
            else if (view.Url == "" && view.Loads.Count > 0) seen = view.Visible ? BrowserErrorPage : "nothing shown";
            else seen = view.Visible ? PageShown : "nothing shown";
            if (SceneNavigator.Instance!.IsLoadIconShown) seen += ", loading icon up";
            if (cell.Back is { } back)
            {
                back.Press();
                cell.App.Settle(10);
                seen += back.Off() ? " → back key: off" : " → back key: stays";
            }
        }
        catch (Exception e)
        {
            Seen[(row.Name, fault)] = "✗ " + e.GetType().Name;
            throw;
        }
        var expected = row.Expected(fault);
        Seen[(row.Name, fault)] = seen + (seen == expected ? " ✓" : $" ✗ (wanted {expected})");
        _output.WriteLine($"{row.Name} × {fault}: {Seen[(row.Name, fault)]}");
        Assert.Equal(expected, seen);
    }

    private async Task PushCell(PushRow row, Fault fault)
    {
        string seen;
        try
        {
            seen = await row.Run(this, row, fault);
        }
        catch (Exception e)
        {
            Seen[(row.Name, fault)] = "✗ " + e.GetType().Name;
            throw;
        }
        Seen[(row.Name, fault)] = seen + (seen == row.Expected ? " ✓" : $" ✗ (wanted {row.Expected})");
        _output.WriteLine($"{row.Name} × {fault}: {Seen[(row.Name, fault)]}");
        Assert.Equal(row.Expected, seen);
    }

    private static readonly TimeSpan PushWait = TimeSpan.FromSeconds(15);

    private DesktopPushSdk PushSdk(TempFolder state) =>
        new(() => _fixture.Server.ApiBaseUrl, () => ApiHttpClient.Shared, new SettingNotificationPermission(), state.Path) { RequestTimeout = Limit };

    private static void StartPush(DesktopPushSdk sdk) => sdk.Initialize("vela-fault-matrix", "credential-fault-matrix", PushEnvironment.Development, false);

    private IReadOnlyDictionary<string, string>? ServiceTags(DesktopPushSdk sdk) =>
        sdk.DeviceToken is { } token ? Control.PushDevices().SingleOrDefault(d => d.DeviceToken == token)?.Tags : null;

    private static bool Kept(TempFolder state, string name, string value) =>
        File.Exists(Path.Combine(state.Path, DesktopPushSdk.PendingTagsFileName))
        && File.ReadAllText(Path.Combine(state.Path, DesktopPushSdk.PendingTagsFileName)).Contains($"\"{name}\":\"{value}\"", StringComparison.Ordinal);

    private bool FaultSent(string path) =>
        Control.Requests().Any(r => r.Path.TrimStart('/') == path && r.Title.StartsWith("fault:", StringComparison.Ordinal));

    /// <summary>
    /// Whether the server logged the faulted request; a request never answered is logged only once the client has
    /// dropped it, which may come just after the app showed its dialog.
    /// </summary>
    private bool FaultLogged(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!FaultSent(path))
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>A start whose registration fails, with the member's push choice set after it; then the next start.</summary>
    private async Task<string> PushRegistrationCell(PushRow row, Fault fault)
    {
        using var state = new TempFolder();
        using var log = new Vela.App.Tests.Engine.LogCapture();
        var seen = new StringBuilder();
        await using (var sdk = PushSdk(state))
        {
            Control.SetFault(row.Path, Plan(fault));
            StartPush(sdk);
            sdk.SetTag(PushServiceManager.TagNameActive, PushServiceManager.TagValueTrue);
            await sdk.Idle.WaitAsync(PushWait);
            Assert.True(FaultLogged(row.Path), $"the faulted request {row.Path} was sent");
            seen.Append(sdk.DeviceToken == null ? "not registered" : "registered");
            if (Kept(state, PushServiceManager.TagNameActive, PushServiceManager.TagValueTrue)) seen.Append(", tag kept");
            if (log.Lines.Any(l => l.Level == Vela.Engine.LogLevel.Warning && l.Line.StartsWith("push:", StringComparison.Ordinal))) seen.Append(", logged");
        }
        await using (var next = PushSdk(state))
        {
            StartPush(next);
            await next.Idle.WaitAsync(PushWait);
            seen.Append(next.DeviceToken == null ? " → next start: not registered"
                : ServiceTags(next)?.GetValueOrDefault(PushServiceManager.TagNameActive) == PushServiceManager.TagValueTrue
                    ? " → next start: registered, tag sent" : " → next start: registered, tag lost");
        }
        return seen.ToString();
    }

    /// <summary>The member's push choice sent to a registered device under the fault; then the next start.</summary>
    private async Task<string> PushTagCell(PushRow row, Fault fault)
    {
        using var state = new TempFolder();
        using var log = new Vela.App.Tests.Engine.LogCapture();
        var seen = new StringBuilder();
        await using (var sdk = PushSdk(state))
        {
            StartPush(sdk);
            await sdk.Idle.WaitAsync(PushWait);
            Assert.NotNull(sdk.DeviceToken);
            Control.SetFault(row.Path, Plan(fault));
            sdk.SetTag(PushServiceManager.TagNameActive, PushServiceManager.TagValueFalse);
            await sdk.Idle.WaitAsync(PushWait);
            Assert.True(FaultLogged(row.Path), $"the faulted request {row.Path} was sent");
            seen.Append(Kept(state, PushServiceManager.TagNameActive, PushServiceManager.TagValueFalse) ? "tag kept" : "tag dropped");
            if (log.Lines.Any(l => l.Level == Vela.Engine.LogLevel.Warning && l.Line.StartsWith("push:", StringComparison.Ordinal))) seen.Append(", logged");
        }
        await using (var next = PushSdk(state))
        {
            StartPush(next);
            await next.Idle.WaitAsync(PushWait);
            var sent = ServiceTags(next)?.GetValueOrDefault(PushServiceManager.TagNameActive) == PushServiceManager.TagValueFalse
                       && !File.Exists(Path.Combine(state.Path, DesktopPushSdk.PendingTagsFileName));
            seen.Append(sent ? " → next start: tag sent" : " → next start: tag lost");
        }
        return seen.ToString();
    }

    private static bool IsLocalTimeoutPage(string url) => url.EndsWith("/timeout.html", StringComparison.Ordinal);

    /// <summary>The tutorial's SNS registration page, opened from the registration choice as a desktop does.</summary>
    private Task<WindowPage> TutorialSnsPage()
    {
        var t = ToTheChoice();
        t.ConfirmBirthday(AgeLimit.Over18);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(TutorialView.RegistMemberWindow);
        return Task.FromResult(new WindowPage(t.App, _fixture.Server.ApiBaseUrl.TrimEnd('/') + "/users/regist/sns*", () =>
        {
            t.Manager.AccountLinkType = AccountLinkTypeEnum.Google;
            t.Manager.NextRegistMemberWindow(AccountLinkTypeEnum.Google, "");
        }, () => t.WebWindow.Webview as FakeWebView, () => t.WebWindow.Owner.ActiveInHierarchy));
    }

    /// <summary>The account link flow's SNS link page, the view the flow shows for a link through the site.</summary>
    private async Task<WindowPage> LinkSnsPage()
    {
        var link = Link();
        await link.StartAsync();
        link.Ingame.Footer!.OnConfigButton(true);
        link.Frames();
        link.Settle();
        link.Ingame.ConfigWindow!.SetActive(false);
        link.Manager.Reset(AccountLinkTypeEnum.Facebook, () => link.Ingame.ConfigWindow!.SetActive(true));
        return new WindowPage(link.App, UtilityFunction.Instance.GetLoginSnsUrl(), () =>
        {
            link.Manager.SetView(ViewEnumType.AccountLinkWebview);
            link.Frames();
        }, () => link.Web.Webview as FakeWebView, () => link.Web.Owner.ActiveInHierarchy);
    }

    /// <summary>The link flow's code page of a new mail address, at the address the registration mail's request answered.</summary>
    private async Task<WindowPage> LinkMailCodePage()
    {
        var link = Link();
        await link.StartAsync();
        link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(link.Manager.AddressConfirmWindow!.AddressInputField, NewAddress());
        link.Press(link.Manager.AddressConfirmWindow.NextButton);
        link.WaitView(ViewEnumType.AddressRegist);
        var regist = link.Manager.AddressRegistWindow!;
        LinkHarness.Type(regist.PasswordInputField, Password);
        LinkHarness.Type(regist.PasswordConfirmInputField, Password);
        // Its address is known only from the answer: every site page of the flow plays the fault.
        return new WindowPage(link.App, "https://*", () =>
        {
            link.Press(regist.RegistButton);
            link.WaitView(ViewEnumType.AddressTemporary);
        }, () => link.Web.Webview as FakeWebView, () => link.Web.Owner.ActiveInHierarchy);
    }

    /// <summary>A guest's site page: the consent module for an adult, the profile page at 16, opened by the caution popup's "go on".</summary>
    private Task<WindowPage> TutorialGuestPage(AgeLimit age, string page)
    {
        var t = ToTheChoice();
        t.ConfirmBirthday(age);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.NotRegist);
        t.WaitView(TutorialView.RegistSelectWindow, TutorialView.GuestRegistCautionPopup);
        return Task.FromResult(TutorialPage(t, page,
            () => t.Manager.NextGuestRegistCautionPopup(() => t.Manager.GuestRegistCautionPopup!.SetActive(false))));
    }

    /// <summary>The tutorial's mail code page, at the address the registration mail's request answered.</summary>
    private Task<WindowPage> TutorialMailCodePage()
    {
        var t = ToTheChoice();
        t.ConfirmBirthday(AgeLimit.Over18);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(TutorialView.RegistMemberWindow);
        return Task.FromResult(TutorialPage(t, "users/email/code", () => t.Manager.ApiRequestMailRegist(NewAddress(), Password)));
    }

    /// <summary>The tutorial's ban page, after a mail sign-in to a banned account.</summary>
    private async Task<WindowPage> TutorialBanPage()
    {
        var owner = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        await Control.LinkMailAsync(owner.LoginId, address, Password);
        await Control.BanAsync(owner.LoginId);
        var t = ToTheChoice();
        t.ConfirmBirthday(AgeLimit.Over16);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(TutorialView.LoginMemberWindow);
        return TutorialPage(t, "common/ban", () => t.Manager.ApiRequestMailLogin(address, Password));
    }

    /// <summary>A page of the API host in the tutorial web view; <paramref name="send"/> starts the chain that opens it.</summary>
    private WindowPage TutorialPage(TutorialHarness t, string page, Action send) =>
        new(t.App, _fixture.Server.ApiBaseUrl.TrimEnd('/') + "/" + page + "*", () =>
        {
            send();
            // The page opens once the requests before it have answered.
            t.App.Pump(() => t.WebWindow.Owner.ActiveSelf && t.WebWindow.Webview is FakeWebView { Loads.Count: > 0 }, 15, $"the load of {page}");
        }, () => t.WebWindow.Webview as FakeWebView, () => t.WebWindow.Owner.ActiveInHierarchy);

    /// <summary>A page the settings open in the web frame: the copyright page or the privacy options (the consent module).</summary>
    private async Task<WindowPage> SettingsFramePage(bool copyright)
    {
        var link = Link();
        await link.StartAsync();
        var settings = link.OpenSettings();
        var url = copyright ? UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.CopyRight, LanguageType.other)
            : UtilityFunction.Instance.GetConsentRequestUrl();
        return new WindowPage(link.App, url, () =>
            {
                if (copyright) settings.OnCopyrightTitleButton();
                else settings.OnConsentUsePersonalInformationTitleButton();
            }, () => WebFrameWindow.InstanceObject?.Webview as FakeWebView, () => WebFrameWindow.InstanceObject != null)
        {
            Back = (() => link.Host.Back(), () => WebFrameWindow.InstanceObject == null && settings.Owner.ActiveInHierarchy
                                                  && link.Ingame.Footer!.Owner.ActiveSelf && link.Dialog == null),
        };
    }

    /// <summary>The maintenance page in the web frame, as any request's maintenance answer opens it; its way off is the gate.</summary>
    private Task<WindowPage> MaintenanceFramePage()
    {
        var app = Own(new AppHarness(_fixture.Server.ApiBaseUrl));
        Control.Maintenance = true;
        var loads = 0;
        return Task.FromResult(new WindowPage(app, Control.MaintenanceUrl + "*", () =>
            {
                app.Api.ApiRequestAppVersion(null, null);
                app.Pump(() => WebFrameWindow.InstanceObject != null, 15, "the maintenance frame");
                loads = app.SpawnLoads;
            }, () => WebFrameWindow.InstanceObject?.Webview as FakeWebView, () => WebFrameWindow.InstanceObject != null)
        {
            Back = (() => app.Host.Back(), () =>
            {
                app.Pump(() => app.SpawnLoads > loads, 10, "the restart");
                return WebFrameWindow.InstanceObject == null;
            }),
        });
    }

    /// <summary>The spawn scene's ban page, at a banned member's launch.</summary>
    private async Task<WindowPage> SpawnBanPage()
    {
        var member = await Control.CreateMemberAsync(0);
        await Control.BanAsync(member.LoginId);
        Prefs.SetString(LoginIdKey, Utility.Encryption(member.LoginId));
        Prefs.SetString(TutorialFinishUpdateAfterKey, "");
        var app = Own(new AppHarness(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port)));
        return new WindowPage(app, _fixture.Server.ApiBaseUrl.TrimEnd('/') + "/common/ban*", () => app.RunGate(),
            () => app.Manager.SpawnWebviewWindow?.Webview as FakeWebView, () => app.Window.Owner.ActiveInHierarchy);
    }

    /// <summary>The link flow's code page of a new address with the right code entered, in the Japanese region: the page's report sends the carry-over.</summary>
    private async Task<Flow> MailCodeEntered()
    {
        var link = Link();
        await link.StartAsync();
        ApplicationManager.Instance.AccessRegionType = "jp";
        var address = NewAddress();
        link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(link.Manager.AddressConfirmWindow!.AddressInputField, address);
        link.Press(link.Manager.AddressConfirmWindow.NextButton);
        link.WaitView(ViewEnumType.AddressRegist);
        var regist = link.Manager.AddressRegistWindow!;
        LinkHarness.Type(regist.PasswordInputField, Password);
        LinkHarness.Type(regist.PasswordConfirmInputField, Password);
        link.Press(regist.RegistButton);
        link.WaitView(ViewEnumType.AddressTemporary);
        var code = Control.LatestMailTo(address) ?? throw new InvalidOperationException("no code mail in the outbox");
        var message = await link.SubmitCodeAsync(link.View.Url, code.Code) ?? throw new InvalidOperationException("the code page sent nothing");
        return new Flow(link.App, () => link.Send(message));
    }

    private IngameHarness Scene()
    {
        WebviewWindowBase.LoadTimeout = TimeSpan.FromSeconds(2);
        var scene = Own(new IngameHarness());
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        return scene;
    }

    /// <summary>Runs last (see <see cref="TableLastOrderer"/>): the table of what each cell above saw.</summary>
    [Fact]
    public void The_fault_matrix_table()
    {
        var faults = Enum.GetValues<Fault>();
        var names = faults.Select(f => f switch
        {
            Fault.Delay => $"delay {DelayPastLimitMs} ms > {Limit.TotalSeconds:0} s limit",
            Fault.Html500 => "500 with HTML",
            Fault.Truncated => "truncated JSON",
            Fault.Reset => "connection reset",
            Fault.NoAnswer => "no answer",
            _ => f.ToString(),
        }).ToArray();
        var table = new StringBuilder();
        table.AppendLine("| request (path) | " + string.Join(" | ", names) + " |");
        table.AppendLine("|---|" + string.Concat(faults.Select(_ => "---|")));
        foreach (var (name, path) in Rows.Select(r => (r.Name, r.Path)).Concat(PageRows.Select(r => (r.Name, "page " + r.Page)))
                     .Concat(WindowPageRows.Select(r => (r.Name, "page " + r.Page))).Concat(PushRows.Select(r => (r.Name, r.Path))))
            table.AppendLine($"| {name} ({path}) | " +
                string.Join(" | ", faults.Select(f => Seen.TryGetValue((name, f), out var s) ? s : "not run")) + " |");
        _output.WriteLine(table.ToString());
        Assert.DoesNotContain(Seen.Values, s => s.Contains('✗'));
    }

    private static string? KeyOf(string? dialog)
    {
        if (dialog == null) return null;
        foreach (var key in new[] { "CommonServerError", "CommunicationError", "ForceUpdate" })
            if (dialog == AppHarness.Text(key)) return key;
        return null;
    }

    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    // ---- the flows, brought up to their request ----

    /// <summary>The whole app from its start scene; a fresh install asks only the version, a member the whole chain.</summary>
    private async Task<Flow> Gate(bool member)
    {
        if (member)
        {
            var m = await Control.CreateMemberAsync(0);
            await Control.SetConsentModuleAsync(m.LoginId, 1, 1);
            await Control.SetGlobalConsentAsync(m.LoginId, true);
            Control.ViewerCountry = "jp";
            Prefs.SetString(LoginIdKey, Utility.Encryption(m.LoginId));
            Prefs.SetString(TutorialFinishUpdateAfterKey, "");
            Prefs.SetInt(AgeLimitKey, 0);
        }
        // The chain starts with the first frame, after the fault is armed.
        var app = Own(new AppHarness(Prefs, assets => assets.UseDevServerPort(_fixture.Server.Port)));
        return new Flow(app, () => app.ReachSpawn());
    }

    private TutorialHarness ToTheChoice(bool japan = false)
    {
        Control.ViewerCountry = japan ? "jp" : "us";
        var t = Own(new TutorialHarness(_fixture, Prefs).ReachTutorial());
        t.WaitView(TutorialView.TutorialBaseWindow, TutorialView.BirthDayInputPopup);
        return t;
    }

    private Task<Flow> TutorialBirthday(bool japan = false)
    {
        var t = ToTheChoice(japan);
        return Task.FromResult(new Flow(t.App, () => t.ConfirmBirthday(AgeLimit.Over18)));
    }

    private Task<Flow> TutorialMailRegist()
    {
        var t = ToTheChoice();
        t.ConfirmBirthday(AgeLimit.Over18);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.RegistStart);
        t.WaitView(TutorialView.RegistMemberWindow);
        return Task.FromResult(new Flow(t.App, () => t.Manager.ApiRequestMailRegist(NewAddress(), Password)));
    }

    private async Task<Flow> TutorialMailLogin(bool japan = false)
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        await Control.LinkMailAsync(other.LoginId, address, Password);
        var t = ToTheChoice(japan);
        t.ConfirmBirthday(AgeLimit.Over16);
        t.WaitView(TutorialView.RegistSelectWindow);
        t.Manager.NextRegistSelectWindow(RegistMemberWindowSelectModeEnum.AlreadyMember);
        t.WaitView(TutorialView.LoginMemberWindow);
        return new Flow(t.App, () => t.Manager.ApiRequestMailLogin(address, Password));
    }

    private LinkHarness Link()
    {
        var app = Own(new AppHarness(_fixture.Server.ApiBaseUrl));
        var link = Own(new LinkHarness(_fixture, app));
        UtilityFunction.Instance.CookieStore = app.WebViews.Cookies;
        return link;
    }

    private async Task<Flow> Settings()
    {
        var link = Link();
        await link.StartAsync();
        return new Flow(link.App, () => link.Ingame.Footer!.OnConfigButton(true));
    }

    private async Task<Flow> Unlink()
    {
        var link = Link();
        var member = await link.StartAsync();
        await Control.LinkSnsAsync(member.LoginId, "twitter", "tw-" + Guid.NewGuid().ToString("N"));
        var w = link.OpenSettings();
        link.Press(Assert.IsType<ConfigAccountLinkedList>(w.AccountList).LinkLiftButton);
        link.Host.Advance(0.3f);
        return new Flow(link.App, () => link.Press(w.ConfigAccountLinkPopupWindow!.LiftButton));
    }

    private async Task<Flow> CancelPendingMail()
    {
        var link = Link();
        await link.StartAsync();
        StartMailRegistration(link);
        var w = link.OpenSettings();
        link.Press(Assert.IsType<ConfigAccountLinkTemporaryMailList>(w.AccountList).LinkLiftButton);
        link.Host.Advance(0.3f);
        return new Flow(link.App, () => link.Press(w.ConfigAccountLinkPopupWindow!.LiftButton));
    }

    private async Task<Flow> Resend()
    {
        var link = Link();
        await link.StartAsync();
        StartMailRegistration(link);
        var w = link.OpenSettings();
        return new Flow(link.App, () => link.Press(Assert.IsType<ConfigAccountLinkTemporaryMailList>(w.AccountList).ResendButton));
    }

    private async Task<Flow> MailAddress()
    {
        var link = Link();
        await link.StartAsync();
        link.Open(AccountLinkTypeEnum.Mail);
        var confirm = link.Manager.AddressConfirmWindow!;
        LinkHarness.Type(confirm.AddressInputField, NewAddress());
        return new Flow(link.App, () => link.Press(confirm.NextButton));
    }

    private async Task<Flow> MailRegist()
    {
        var link = Link();
        await link.StartAsync();
        link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(link.Manager.AddressConfirmWindow!.AddressInputField, NewAddress());
        link.Press(link.Manager.AddressConfirmWindow.NextButton);
        link.WaitView(ViewEnumType.AddressRegist);
        var regist = link.Manager.AddressRegistWindow!;
        LinkHarness.Type(regist.PasswordInputField, Password);
        LinkHarness.Type(regist.PasswordConfirmInputField, Password);
        return new Flow(link.App, () => link.Press(regist.RegistButton));
    }

    private async Task<Flow> MailPassword()
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var address = NewAddress();
        await Control.LinkMailAsync(other.LoginId, address, Password);
        var link = Link();
        await link.StartAsync();
        link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(link.Manager.AddressConfirmWindow!.AddressInputField, address);
        link.Press(link.Manager.AddressConfirmWindow.NextButton);
        link.WaitView(ViewEnumType.AddressLogin);
        var login = link.Manager.AddressLoginWindow!;
        LinkHarness.Type(login.PasswordInputField, Password);
        return new Flow(link.App, () => link.Press(login.LoginButton));
    }

    private async Task<Flow> SnsLink()
    {
        var other = await Control.CreateMemberAsync(MemberPreset.Returning);
        var subject = "fault-" + Guid.NewGuid().ToString("N");
        await Control.LinkSnsAsync(other.LoginId, "facebook", subject);
        var link = Link();
        await link.StartAsync();
        link.Open(AccountLinkTypeEnum.Facebook);
        link.Send(await link.SnsLinkPageMessageAsync("facebook", subject));
        Assert.Equal(ViewEnumType.LinkConfirm, link.Manager.View);
        return new Flow(link.App, () => link.Press(link.Manager.AccountLinkConfirmWindow!.LinkButton));
    }

    private async Task<Flow> SignInWindow()
    {
        AccountSnsRegistWindow.ResetForTests();
        AccountSnsRegistWindow.Device = SnsSignInDevice.iOS;
        var link = Link();
        await link.StartAsync();
        var script = new SnsSignInScript();
        return new Flow(link.App, () =>
        {
            var window = AccountSnsRegistWindow.Create();
            window.SetActive(true);
            window.Reset(AccountLinkTypeEnum.Google, () => { }, () => { });
            script.End(AccountLinkTypeEnum.Google, "success", Control.IssueIdToken("google", "s-" + Guid.NewGuid().ToString("N")), "");
        });
    }

    /// <summary>A new address through the link flow up to its code page, then the flow left: the registration waits.</summary>
    private static void StartMailRegistration(LinkHarness link)
    {
        link.Open(AccountLinkTypeEnum.Mail);
        LinkHarness.Type(link.Manager.AddressConfirmWindow!.AddressInputField, NewAddress());
        link.Press(link.Manager.AddressConfirmWindow.NextButton);
        link.WaitView(ViewEnumType.AddressRegist);
        LinkHarness.Type(link.Manager.AddressRegistWindow!.PasswordInputField, Password);
        LinkHarness.Type(link.Manager.AddressRegistWindow.PasswordConfirmInputField, Password);
        link.Press(link.Manager.AddressRegistWindow.RegistButton);
        link.WaitView(ViewEnumType.AddressTemporary);
        link.Ingame.Footer!.OnHomeButton(true);
        link.Frames();
    }

    private static string NewAddress() => $"fault-{Guid.NewGuid():N}"[..21] + "@example.com";
}

/// <summary>Puts the table case after every cell of its class, whatever the discovery order.</summary>
public sealed class TableLastOrderer : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(c => c.TestMethod.Method.Name == nameof(FaultMatrixTests.The_fault_matrix_table) ? 1 : 0);
}
