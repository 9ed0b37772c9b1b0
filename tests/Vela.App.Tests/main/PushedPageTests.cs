/*
 * Drives clicks on a push notification through PushNotificationRelay into the in-game scene and
 * checks what the main web view then loads. The constructor joins a fake notifier, the relay and
 * the scene's host loop, and hands the relay a callback that counts how often the window is
 * raised. Click raises the notifier's event on a pool thread and then runs frames, so the effects
 * have arrived before a test asserts. A test that clicks first brings the scene to a login state
 * with LoggedIn or Start, because the outcome depends on whether the login has ended.
 */
using Vela.App.Tests.Core;
using Vela.Desktop.Platform.Push;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Main;

/// <summary>
/// A click on a push's notification, on the headless host over the in-memory web view: the window comes up and the
/// main web view opens the page, which must be one of the site's own; anything else is refused and logged.
/// </summary>
public sealed class PushedPageTests : CoreTestBase
{
    private readonly IngameHarness _scene;
    private readonly ClickableNotifier _notifier = new();
    private readonly PushNotificationRelay _relay;
    /// <summary>
    /// Counts runs of the relay's raise callback, so a test can tell that one click brings the
    /// window up once, even when its page is refused.
    /// </summary>
    private int _raised;

    public PushedPageTests()
    {
        _scene = new IngameHarness();
        // The id is stored in encrypted form, and before a test starts the scene, so the login
        // finds a member.
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        _relay = new PushNotificationRelay(_notifier, new AllowedNotifications(), _scene.Host.Loop, () => _raised++);
    }

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Trimming the base lets a path that begins with a slash follow it directly: a base ending in
    /// "/" plus "/news/" gives one slash, not two.
    /// </summary>
    private static string Site(LanguageType language, string path) =>
        Utility.GetWebviewPageUrl(WebPageTypeEnum.Base, language).TrimEnd('/') + path;

    /// <summary>
    /// The event's handlers have returned once the notifier's Click ends; the frames after it let
    /// the loop carry out what they queued.
    /// </summary>
    private void Click(string page)
    {
        _notifier.Click(page);
        _scene.Frames();
    }

    [Fact]
    public void A_click_brings_the_window_up_and_opens_the_page_under_home_shown_once_loaded()
    {
        _scene.LoggedIn();
        // French differs from the web language that the path test below resolves to, so this shows
        // that a full address keeps its own language site.
        var page = Site(LanguageType.fr, "/news/detail/?id=7");
        Click(page);

        Assert.Equal(1, _raised);
        Assert.Equal(page, _scene.View.Loads[^1]);
        Assert.Equal(MainButtonTypeEnum.Home, _scene.Manager.MainButtonType);
        Assert.True(_scene.View.Visible);
        Assert.Same(_scene.Window.RectMain, _scene.View.LayoutRect);
    }

    [Fact]
    public void A_path_opens_on_the_site_of_the_web_language_and_a_click_over_the_settings_window_takes_the_screen_back()
    {
        _scene.LoggedIn();
        // The settings window has to be open before the click, or its closing would prove nothing.
        _scene.Press(_scene.Footer.ConfigButton);
        Assert.True(_scene.Manager.ConfigWindow!.Owner.ActiveSelf);

        Click("/ranking/?from=push");

        // A bare path has no host, so it is put on the base of the web language, with its query
        // kept.
        Assert.Equal(Site(LanguageType.other, "/ranking/?from=push"), _scene.View.Loads[^1]);
        Assert.False(_scene.Manager.ConfigWindow.Owner.ActiveSelf);
        Assert.True(_scene.View.Visible);
    }

    /// <summary>
    /// The rows cover a foreign host, the site's host as the mere beginning of a longer one, plain
    /// http, user info before the host, a scheme-relative address, a backslash in place of the
    /// second slash, two schemes that are not web addresses, the API host, and a path without its
    /// leading slash.
    /// </summary>
    [Theory]
    [InlineData("https://evil.test/news/")]
    [InlineData("https://en.site.test.evil.test/")]
    [InlineData("http://en.site.test/news/")]
    [InlineData("https://member@en.site.test/news/")]
    [InlineData("//evil.test/news/")]
    [InlineData("/\\evil.test/news/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://api.test/users/consent/request")]
    [InlineData("news/")]
    public void A_page_that_is_not_the_sites_own_is_refused_and_logged_by_its_origin_only(string page)
    {
        _scene.LoggedIn();
        // Counted after the login, whose own loads would otherwise hide whether the click added
        // one.
        var loads = _scene.View.Loads.Count;
        Click(page);

        Assert.Equal(loads, _scene.View.Loads.Count);
        Assert.Equal(Url(WebPageTypeEnum.Home), _scene.View.Url);
        var refused = Assert.Single(LogLines, l => l.Message.StartsWith("push: refused a page outside the site", StringComparison.Ordinal));
        // The log line may name the origin but not what follows it, so the path of the first row
        // must be missing.
        Assert.DoesNotContain("/news/", refused.Message);
        // The window still comes up: the user clicked.
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void Before_the_first_login_ended_the_page_is_left_alone_and_the_login_goes_on()
    {
        // A login page that does not finish loading holds the window on its Initial handlers, so
        // the click arrives in the middle of the login.
        _scene.Site.Hangs(Url(WebPageTypeEnum.LoginStart));
        _scene.Start();
        Click(Site(LanguageType.en, "/news/"));

        // Opening the pushed page here would show as a second load and take the view away from the
        // login.
        Assert.Equal([Url(WebPageTypeEnum.LoginStart)], _scene.View.Loads);
        Assert.Equal(InGameWebviewWindow.HandlerSet.Initial, _scene.Window.Handlers);
        Assert.Contains(LogLines, l => l.Message.Contains("pushed page is not opened", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_push_is_shown_with_its_page_unless_the_desktop_setting_forbids_notifications()
    {
        await _relay.ShowAsync(new PushNotice(1, "News", "A new article", "/news/"));
        Assert.Equal([("News", "A new article", "/news/")], _notifier.Shown);

        // This relay shares the notifier with the first one, so the count staying at one shows
        // that the second notice was not passed on.
        var forbidding = new PushNotificationRelay(_notifier, new AllowedNotifications { Allowed = false }, _scene.Host.Loop, () => { });
        await forbidding.ShowAsync(new PushNotice(2, "Hidden", "", ""));
        Assert.Single(_notifier.Shown);
    }

    private static string Url(WebPageTypeEnum type) => IngameHarness.Url(type);

    private sealed class ClickableNotifier : IDesktopNotifier
    {
        public List<(string, string, string)> Shown { get; } = [];

        public event Action<string>? Clicked;

        public Task ShowAsync(string title, string body, string pageUrl)
        {
            // Recorded before the completed task is returned, so a test can read the list as soon
            // as its await ends.
            Shown.Add((title, body, pageUrl));
            return Task.CompletedTask;
        }

        // The service reports clicks on its own thread.
        public void Click(string page) => Task.Run(() => Clicked?.Invoke(page)).Wait();
    }

    private sealed class AllowedNotifications : Vela.App.Platform.INotificationPermission
    {
        public bool Allowed { get; init; } = true;
        public bool GetDevicePushNotificationSettings() => Allowed;
    }
}
