using System.Net;
using System.Text.RegularExpressions;
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.DevServer.Control;
using Vela.DevServer.Data;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.AccountLink;

/// <summary>
/// The main scene on the headless host against the dev server, with the in-memory web view: the site's login
/// pages end at once, and the account link web view's two pages are played from the dev server's own pages
/// (fetched over HTTPS and turned into the messages they send). A member of the server is stored on the device.
/// </summary>
/// <summary>The web views' cookies as the tests read them.</summary>
internal sealed class FakeCookieJar(ICookieStore store)
{
    public string Get(string url, string key) => store.GetCookie(url, key) ?? "";

    public void Set(string url, string cookie) => store.SetCookie(url, cookie);
}

internal sealed partial class LinkHarness : IDisposable
{
    private readonly AppHarness _app;
    private readonly DevServerFixture _fixture;
    private readonly HttpClient _http;

    public LinkHarness(DevServerFixture fixture, AppHarness app)
    {
        _fixture = fixture;
        _app = app;
        var state = ApplicationManager.Instance;
        state.Domain = fixture.Server.Domain;
        state.DomainLanguageEn = "dev_en";
        state.DomainLanguageJp = "dev_ja";
        Host.Loop.Scenes.Register("Ingame", IngameScene.Build);
        var loginStart = UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.LoginStart, LanguageType.other);
        Site.SendsOnLoad(loginStart, "shellcall://getLoginData");
        Site.SendsOnScript(loginStart, "postLogin(", UtilityFunction.Instance.GetWebviewPageUrl(WebPageTypeEnum.Base, LanguageType.other) + "/login/finish?auth_code=abc");
        _http = new HttpClient(new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => fixture.Server.IsServerCertificate(cert),
        });
    }

    public HeadlessHost Host => _app.Host;
    public FakeWebViewSite Site => _app.WebViews.Site;
    public DevControl Control => _fixture.Server.Control;
    public string Api => _fixture.Server.ApiBaseUrl;
    public AppHarness App => _app;

    public IngameManager Ingame => Host.Loop.Scenes.FindFirst<IngameManager>() ?? throw new InvalidOperationException("no main scene");
    public AccountLinkManager Manager => Ingame.AccountLinkManager!;
    public AccountLinkWebviewWindow Web => Manager.AccountLinkWebviewWindow!;
    public FakeWebView View => (FakeWebView)Web.Webview!;

    /// <summary>How often the flow handed control back to its opener.</summary>
    public int Closed { get; private set; }

    /// <summary>Makes a member on the server, stores it as this device's member and starts the main scene.</summary>
    public async Task<Member> StartAsync(MemberPreset preset = MemberPreset.Returning)
    {
        var member = await Control.CreateMemberAsync(preset);
        PlayerPrefs.SetString(LoginIdKey, UtilityFunction.Instance.Encryption(member.LoginId));
        PlayerPrefs.SetString(OldLoginIdKey, UtilityFunction.Instance.Encryption(member.LoginId));
        PlayerPrefs.SetString(DisplayIdKey, member.DispId);
        PlayerPrefs.SetInt(AgeLimitKey, (int)AgeLimit.Over18);
        Host.Loop.Scenes.Load("Ingame");
        Frames(10);
        Assert.False(SceneNavigator.Instance!.IsLoadIconShown, "the site's first login ended");
        return member;
    }

    public InGameConfigWindow Settings => Ingame.ConfigWindow!;

    public FakeCookieJar Cookies => new(_app.WebViews.CookieStore);

    /// <summary>The footer's Config button, and the member's account state fetched and shown.</summary>
    public InGameConfigWindow OpenSettings()
    {
        Ingame.Footer!.OnConfigButton(true);
        Frames();
        WaitIdle();
        _app.Pump(() => !SceneNavigator.Instance!.IsLoadIconShown, "the account state");
        Frames();
        return Settings;
    }

    /// <summary>What the settings window does for a link button: a flow of that type, shown at its first view.</summary>
    public void Open(AccountLinkTypeEnum type)
    {
        // From the settings, which take the screen from the site and step aside for the flow.
        if (Ingame.MainButtonType != MainButtonTypeEnum.Config)
        {
            Ingame.Footer!.OnConfigButton(true);
            Frames();
            Settle();
        }
        Ingame.ConfigWindow!.SetActive(false);
        Manager.Reset(type, () =>
        {
            Closed++;
            Ingame.ConfigWindow!.SetActive(true);
        });
        Manager.SetView(type == AccountLinkTypeEnum.Mail ? AccountLinkManager.ViewEnumType.AddressConfirm : AccountLinkManager.ViewEnumType.AccountSnsRegist);
        Frames();
    }

    public void Frames(int count = 6)
    {
        for (var i = 0; i < count; i++) Host.Frame();
    }

    /// <summary>Steps until the flow shows <paramref name="view"/> and no request is on its way.</summary>
    public void WaitView(AccountLinkManager.ViewEnumType view)
    {
        _app.Pump(() => Manager.View == view && !_app.Connect.IsBusy, $"the view {view} (at {Manager.View})");
        Frames();
    }

    public void WaitIdle()
    {
        _app.WaitIdle();
        Frames();
        _app.Pump(() => !_app.Connect.IsBusy, "the requests to end");
        Frames();
    }

    /// <summary>Steps until nothing is on its way and the loading icon is down.</summary>
    public void Settle()
    {
        _app.Pump(() => !_app.Connect.IsBusy && !SceneNavigator.Instance!.IsLoadIconShown, "the requests to end");
        Host.Advance(0.5f);
        Frames();
    }

    /// <summary>Types into a field and ends the edit, as the member does.</summary>
    public static void Type(InputField? field, string text)
    {
        Assert.NotNull(field);
        field.Text = text;
        field.OnEndEdit.Invoke(field.Text);
    }

    public void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.Interactable, $"{button.Owner.Name} is usable");
        button.OnClick.Invoke();
        Frames();
    }

    public string? Dialog => _app.Dialog;

    /// <summary>The SNS link page as the dev server plays it: sign in at its provider as <paramref name="subject"/>; the message it sends.</summary>
    public async Task<string> SnsLinkPageMessageAsync(string provider, string subject)
    {
        var loginId = UtilityFunction.Instance.GetStoredLoginId();
        var start = await _http.GetAsync($"{Api}/users/sns/start?flow=link&sns={provider}&lang=en&login_id={Uri.EscapeDataString(loginId)}");
        Assert.Equal(HttpStatusCode.Redirect, start.StatusCode);
        var authorize = start.Headers.Location!.ToString();
        var state = Regex.Match(authorize, "[?&]state=([^&]+)").Groups[1].Value;
        var idToken = Control.IssueIdToken(provider, subject);
        var page = await _http.GetStringAsync($"{Api}/users/sns/callback?state={state}&id_token={Uri.EscapeDataString(idToken)}");
        return MessageIn(page, "getSnsTokenData");
    }

    /// <summary>The code page as the dev server plays it: the code entered; the message it sends, or null when it sends none.</summary>
    public async Task<string?> SubmitCodeAsync(string codePageUrl, string code)
    {
        var rid = Regex.Match(codePageUrl, "[?&]rid=([^&]+)").Groups[1].Value;
        var answer = await _http.PostAsync($"{Api}/users/email/code", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["rid"] = Uri.UnescapeDataString(rid),
            ["lang"] = "en",
            ["code"] = code,
        }));
        var page = await answer.Content.ReadAsStringAsync();
        return page.Contains("shellcall://sendTempRegistCallback", StringComparison.Ordinal) ? MessageIn(page, "sendTempRegistCallback") : null;
    }

    /// <summary>The page shown sends a message (from its own origin, or the one given), then the events run.</summary>
    public void Send(string rawUrl, string? origin = null)
    {
        View.SendMessage(rawUrl, origin: origin);
        Frames();
    }

    private static string MessageIn(string page, string name)
    {
        var match = Regex.Match(page, "\"(shellcall://" + name + "[^\"]*)\"");
        Assert.True(match.Success, $"the page sends {name}");
        return Regex.Unescape(match.Groups[1].Value);
    }

    public void Dispose()
    {
        _http.Dispose();
        WebFrameWindow.DestroyInstance();
        NotRegistCompletePopup.Current?.Close();
    }
}
