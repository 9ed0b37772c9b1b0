using com.ombel.tarvik;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using static Vela.App.DefineManager;
using static Vela.App.TutorialManager;

namespace Vela.App.Tests.Tutorial;

/// <summary>
/// The whole app on the headless host against the dev server, run through the gate into the tutorial, with
/// the in-memory web view standing in for the browser. The site's tutorial pages are played by
/// <see cref="SitePlayer"/>: what a page would post to the server is posted over HTTP, and the bridge message
/// the server's answer page would send is sent from the web view.
/// </summary>
internal sealed class TutorialHarness : IDisposable
{
    private readonly AppHarness _app;

    public TutorialHarness(DevServerFixture fixture, MemoryPlayerPrefs prefs, string language = "en", string country = "US")
    {
        Fixture = fixture;
        _app = new AppHarness(prefs, assets => assets.UseDevServerPort(fixture.Server.Port), language, country);
        Site = new SitePlayer(fixture);
    }

    public DevServerFixture Fixture { get; }
    public DevControl Control => Fixture.Server.Control;
    public AppHarness App => _app;
    public SitePlayer Site { get; }
    public RecordingBrowser Browser => _app.Browser;

    public TutorialManager Manager => _app.Host.Loop.Scenes.FindFirst<TutorialManager>() ?? throw new InvalidOperationException($"no tutorial (scene {_app.Scene})");
    public TutorialWebviewWindow WebWindow => Manager.TutorialWebviewWindow!;

    /// <summary>The tutorial web view's current instance.</summary>
    public FakeWebView View => (FakeWebView)WebWindow.Webview!;

    public bool Busy => (WebConnectBase.HasInstance && WebConnectBase.Instance!.IsBusy) || SceneNavigator.Instance!.IsLoadIconShown;

    public List<string> Requests => Control.Requests().Select(r => r.Path).ToList();

    /// <summary>Runs the start scene, splash and gate until the tutorial has started.</summary>
    public TutorialHarness ReachTutorial()
    {
        // The gate may have left before its controller could be asked: the scene reached is what counts.
        _app.Pump(() => (_app.Scene == "Tutorial" && _app.Host.Loop.Scenes.FindFirst<TutorialManager>() != null)
                        || _app.Scene == "Ingame" || (AlertManager.HasInstance && _app.Dialog != null), "the gate's decision", 40);
        Assert.True(_app.Scene == "Tutorial", $"the gate went to {_app.Scene} (dialog: {_app.Dialog ?? "none"})");
        _app.Host.Frame();
        return this;
    }

    /// <summary>Waits until the chain has settled on the view (and popup) given.</summary>
    public void WaitView(ViewEnumType view, ViewEnumType popup = ViewEnumType.None)
    {
        _app.Pump(() => !Busy && Manager.CurrentView == view && Manager.CurrentPopup == popup && !WebWindow.Owner.ActiveSelf,
            $"view {view} with popup {popup} (now {Manager.CurrentView}/{Manager.CurrentPopup}, web view {WebWindow.Owner.ActiveSelf})");
        _app.Settle(10);
    }

    /// <summary>Waits until the tutorial web view shows a page whose address contains <paramref name="part"/>.</summary>
    public FakeWebView WaitPage(string part)
    {
        _app.Pump(() => !Busy && WebWindow.Owner.ActiveSelf && WebWindow.Webview is FakeWebView { Visible: true } v
                        && v.Url.Contains(part, StringComparison.Ordinal),
            $"the page {part} (web view on {(WebWindow.Webview as FakeWebView)?.Url ?? "nothing"}, view {Manager.CurrentView})");
        _app.Settle(5);
        return View;
    }

    /// <summary>The page shown sends a bridge message (or follows a link).</summary>
    public void Send(string rawUrl)
    {
        View.SendMessage(rawUrl);
        _app.Settle(5);
    }

    /// <summary>Waits for the main scene, after the fade.</summary>
    public void WaitMainScene() => _app.Pump(() => _app.Scene == "Ingame" && _app.Host.Loop.Scenes.FindFirst<IngameManager>() != null, "the main scene");

    // ---- the steps a user takes, through the controller the windows call ----

    /// <summary>The birthday popup's start: the age class stored, then the member set-up chain.</summary>
    public void ConfirmBirthday(AgeLimit age)
    {
        Assert.Equal(ViewEnumType.BirthDayInputPopup, Manager.CurrentPopup);
        PlayerPrefs.SetInt(AgeLimitKey, (int)age);
        PlayerPrefs.Save();
        Manager.NextBirthDayInputPopup(() => Manager.BirthDayInputPopup!.SetActive(false));
    }

    /// <summary>The consent module: the page asks for its data, goes on to its view page, the answer is posted, the page finishes.</summary>
    public void PlayConsentModule(bool agree)
    {
        var request = WaitPage("users/consent/request");
        request.SendMessage("shellcall://getConsentModuleData");
        _app.Settle(3);
        var reply = request.ScriptTexts.Last(s => s.StartsWith("postConsentModule(", StringComparison.Ordinal));
        var args = SitePlayer.ReplyArgs(reply);
        Assert.Equal(UtilityFunction.Instance.GetStoredLoginId(), args[0]);
        Assert.Equal("1", args[2]);
        request.SendMessage($"{Fixture.Server.ApiBaseUrl}/users/consent/view?login_id={Uri.EscapeDataString(args[0])}&lang={args[1]}&type={args[2]}");
        _app.Settle(3);
        // The answer page comes again in a fresh view without the module behind it.
        var view = WaitPage("users/consent/view");
        Assert.NotSame(request, view);
        Assert.False(view.CanGoBack);
        Site.PostConsentAnswer(args[0], agree);
        Send($"shellcall://consentModuleFinish?isAgreed={(agree ? 1 : 0)}&callbackType=1");
    }

    /// <summary>The profile page: a nickname saved on the server, then the page's "addedProfile".</summary>
    public void PlayProfile(string nickName = "Tester")
    {
        var page = WaitPage("users/regist/data");
        var loginId = UtilityFunction.Instance.GetStoredLoginId();
        Assert.Contains("login_id=" + Uri.EscapeDataString(loginId), page.Url);
        Site.PostProfile(loginId, nickName);
        Send("shellcall://addedProfile");
    }

    /// <summary>The app description: every next page, then the push choice (or skip).</summary>
    public void FinishAppDescription(bool notifications)
    {
        WaitView(ViewEnumType.AppDescriptionWindow);
        var window = Manager.AppDescriptionWindow!;
        while (window.CurrentPage?.type == AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.AppDescription) Click(window.NextButton);
        Assert.Equal(AppDescriptionWindow.LocalizeUIDescriptionTypeEnum.PushNotification, window.CurrentPage?.type);
        Click(notifications ? window.NotificationButton : window.SkipButton);
    }

    public void Click(UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button.Owner.ActiveInHierarchy, $"{button.Owner.Name} is on screen");
        _app.Host.Click(button.Button.Rect.WorldBounds.Center);
        _app.Settle(3);
    }

    public void Back()
    {
        _app.Host.Back();
        _app.Settle(3);
    }

    public void Dispose()
    {
        Site.Dispose();
        _app.Dispose();
    }
}

/// <summary>
/// Plays the dev server's tutorial pages as a browser would: the SNS sign-in (start page, the identity
/// provider's form, the callback page), the mail code form, the profile form and the consent answer, and
/// reads the bridge message an answer page sends.
/// </summary>
internal sealed class SitePlayer : IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly HttpClient _http;

    public SitePlayer(DevServerFixture fixture)
    {
        _fixture = fixture;
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && fixture.Server.IsServerCertificate(cert),
        };
        _http = new HttpClient(handler) { BaseAddress = new Uri(fixture.Server.ApiBaseUrl) };
    }

    /// <summary>The arguments of a reply script "name('a','b',…)" as the page reads them.</summary>
    public static List<string> ReplyArgs(string script)
    {
        var open = script.IndexOf('(');
        var inner = script[(open + 1)..script.LastIndexOf(')')];
        // The app writes each value as a JavaScript string literal; as JSON they read the same once the quotes are double.
        return Regex.Matches(inner, @"'((?:[^'\\]|\\.)*)'")
            .Select(m => JsonSerializer.Deserialize("\"" + m.Groups[1].Value.Replace("\\'", "'").Replace("\"", "\\\"") + "\"", TestJsonContext.Default.String)!)
            .ToList();
    }

    /// <summary>The shellcall URL an answer page sends with vela.sendUrl, or null when it sends none.</summary>
    public static string? SentMessage(string html)
    {
        var m = Regex.Match(html, @"vela\.sendUrl\((""(?:[^""\\]|\\.)*"")\)");
        return m.Success ? JsonSerializer.Deserialize(m.Groups[1].Value, TestJsonContext.Default.String) : null;
    }

    /// <summary>Enters a code on the mail code page of <paramref name="codePageUrl"/>; the message the answer page sends, if any.</summary>
    public string? EnterMailCode(string codePageUrl, string code)
    {
        var rid = QueryValue(codePageUrl, "rid");
        var lang = QueryValue(codePageUrl, "lang");
        var html = Post("/users/email/code", ("rid", rid), ("lang", lang.Length == 0 ? "en" : lang), ("code", code));
        return SentMessage(html);
    }

    public void PostProfile(string loginId, string nickName)
    {
        var html = Post("/users/regist/data?lang=en", ("login_id", loginId), ("nick_name", nickName), ("favourite", "1"));
        Assert.Contains("addedProfile", html);
    }

    public void PostConsentAnswer(string loginId, bool agree) =>
        Post("/users/consent/answer", ("login_id", loginId), ("agreed", agree ? "1" : "0"));

    /// <summary>
    /// An SNS page shown at <paramref name="pageUrl"/> (the tutorial's registration or login page): its start
    /// link, the identity provider's form answered as <paramref name="subject"/>, and the callback page; the
    /// message that page sends.
    /// </summary>
    public string SignInWithSns(string pageUrl, string subject, string name = "Test User")
    {
        var page = Get(PathAndQuery(pageUrl));
        var start = WebUtility.HtmlDecode(Regex.Match(page, @"id=""sns-start"" href=""([^""]+)""").Groups[1].Value);
        Assert.False(string.IsNullOrEmpty(start), "the SNS page has a start link");
        var authorize = Location(Send(HttpMethod.Get, start));
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(new Uri(_fixture.Server.ApiBaseUrl), authorize).Query);
        var fields = query.AllKeys.Where(k => k != null).Select(k => (k!, query[k] ?? "")).ToList();
        fields.Add(("subject", subject));
        fields.Add(("name", name));
        var callback = Location(Send(HttpMethod.Post, "/idp/authorize", fields.ToArray()));
        var html = Get(callback);
        return SentMessage(html) ?? throw new InvalidOperationException("the SNS callback page sent nothing");
    }

    private static string QueryValue(string url, string key) =>
        System.Web.HttpUtility.ParseQueryString(new Uri(url).Query)[key] ?? "";

    private static string PathAndQuery(string url) => new Uri(url).PathAndQuery;

    private static string Location(HttpResponseMessage response)
    {
        Assert.True((int)response.StatusCode is >= 300 and < 400, $"a redirect, not {(int)response.StatusCode}");
        return response.Headers.Location!.OriginalString;
    }

    private string Get(string path)
    {
        using var response = Send(HttpMethod.Get, path);
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    private string Post(string path, params (string Key, string Value)[] form)
    {
        using var response = Send(HttpMethod.Post, path, form);
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    private HttpResponseMessage Send(HttpMethod method, string path, params (string Key, string Value)[] form)
    {
        using var request = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        return _http.Send(request);
    }

    public void Dispose() => _http.Dispose();
}
