/*
 * Plays the app's part against the web pages of the API host: a browser page loads an address, the
 * test waits for the named message the page sends to the app, and answers by calling a script
 * function where the page asks for data. A separate API client registers the member and afterwards
 * confirms over HTTP that the server's state agrees with what the page reported. All tests share
 * one host through the fixture, so accounts, mail addresses and provider subjects are made fresh
 * for each test. Sign-in flows go through the host's own identity provider pages, by way of a
 * shared helper.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The pages on the API host in real Chromium, each played against as the app plays against it.</summary>
[Collection("chromium")]
public sealed class ApiHostPageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _fixture;

    public ApiHostPageTests(BrowserFixture fixture) => _fixture = fixture;

    private string Api => _fixture.Host.ApiBaseUrl;
    /// <summary>
    /// Turns a value into a quoted and escaped script literal, so the string 1 arrives in the
    /// page's function as "1" and not as a number.
    /// </summary>
    private static string Js(string value) => JsonSerializer.Serialize(value);

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    public async Task Consent_module_asks_for_its_data_opens_the_view_and_finishes_with_the_answer(string type, bool agree)
    {
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(Api + "/users/consent/request?lang=fr");
        // The page has to ask before it is answered: this message shows that its script is loaded
        // and the reply function can be called.
        await page.NextAsync("getConsentModuleData");
        // The wait is created before the reply because the reply itself starts the navigation;
        // created afterwards it could miss it and run into a timeout.
        var navigation = page.Page.WaitForNavigationAsync();
        await page.ReplyAsync($"postConsentModule({Js(loginId)},'fr',{Js(type)})");
        await navigation;
        Assert.Contains("consent/view", page.Page.Url);

        // the app loads the view once more in a fresh web view: it must work from its URL alone
        await page.GotoAsync(page.Page.Url);
        await page.Page.ClickAsync(agree ? "#agree" : "#disagree");
        var finish = await page.NextAsync("consentModuleFinish");
        // The arguments are compared as strings, and callbackType must come back unchanged from
        // the type given in the reply, which now travels in the view's address.
        Assert.Equal(agree ? "1" : "0", finish.Args["isAgreed"]);
        Assert.Equal(type, finish.Args["callbackType"]);
        var state = await client.GetAsync("users/state/consent/module", ("login_id", loginId));
        // Agreeing gives the pair (1, 1), disagreeing (0, 2). The server therefore records a
        // refusal as a state of its own.
        Assert.Equal((agree ? 1 : 0, agree ? 1 : 2), (state.Int("is_consented"), state.Int("need_consent_flg")));
    }

    [Fact]
    public async Task Profile_input_saves_and_sends_addedProfile_or_goes_back()
    {
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync($"{Api}/users/regist/data?login_id={loginId}&lang=ja");
        // Going back only sends a message and leaves the page in place, so the same page can be
        // filled in below.
        await page.Page.ClickAsync("[data-send='prevAddProfile']");
        await page.NextAsync("prevAddProfile");

        await page.Page.TypeAsync("input[name='nick_name']", "灯台守アオイ");
        await page.ClickAndWaitAsync("#save");
        await page.NextAsync("addedProfile");
        // The message alone would not prove a save, so both the registered flag and the name are
        // read back through the API. The Japanese name also checks the encoding all the way
        // through.
        Assert.Equal(1, (await client.GetAsync("users/state/first", ("login_id", loginId))).Int("is_registered"));
        Assert.Equal("灯台守アオイ", (await client.GetAsync("users/contents", ("user_id", loginId))).Text("nick_name"));
    }

    /// <summary>
    /// Expects a page with the start button and returns once the provider has sent the browser
    /// onward. The caller then reads the getSnsTokenData message. The subject decides which
    /// external account signs in, so reusing one means signing in as the same person again.
    /// </summary>
    private async Task SignInAtIdentityProviderAsync(BridgePage page, string subject)
    {
        await page.ClickAndWaitAsync("#sns-start");
        Assert.Contains("/idp/authorize", page.Page.Url);
        // Sets the field's value directly, replacing whatever it held. The selector is tied to the
        // form for a new identity, so another subject field on the page is not hit.
        await page.Page.EvaluateFunctionAsync("s => document.querySelector('#new-identity input[name=subject]').value = s", subject);
        await page.ClickAndWaitAsync("#idp-signin");
    }

    [Fact]
    public async Task Sns_registration_signs_in_at_the_identity_provider_and_sends_a_token_that_links()
    {
        using var client = _fixture.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync($"{Api}/users/regist/sns?login_id={loginId}&sns=twitter&lang=en");
        // The random part keeps the subject unlinked on the shared host; a fixed one would be
        // reported as existing as soon as another test had linked it.
        await SignInAtIdentityProviderAsync(page, "tw-" + Guid.NewGuid().ToString("N")[..8]);
        var message = await page.NextAsync("getSnsTokenData");
        Assert.Equal(("1", "0"), (message.Args["authType"], message.Args["isExisted"]));

        // The page only hands over a token; the link is made when the app posts it. That the ids
        // are the caller's own shows that a free account was attached to the logged-in member.
        var link = await client.PostAsync("users/sns/link", ("token", message.Args["token"]));
        Assert.Equal((loginId, dispId), (link.Text("login_id"), link.Text("disp_id")));
        Assert.Equal(1, (await client.GetAsync("users/sns/self")).Int("twitter"));
    }

    [Fact]
    public async Task Sns_registration_of_an_account_that_belongs_to_another_member_says_isExisted()
    {
        using var owner = _fixture.Client();
        var (ownerId, _) = await owner.RegisterAndLoginAsync();
        var subject = "owned-" + Guid.NewGuid().ToString("N")[..8];
        // The link is set up directly in the host, so the page meets an account that already has
        // an owner.
        await _fixture.Host.Control.LinkSnsAsync(ownerId, "twitter", subject);
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync($"{Api}/users/regist/sns?login_id={loginId}&sns=twitter&lang=en");
        await SignInAtIdentityProviderAsync(page, subject);
        var message = await page.NextAsync("getSnsTokenData");
        Assert.Equal(("1", "1"), (message.Args["authType"], message.Args["isExisted"]));
        // A token is still sent although the account is taken, so the receiver has to look at
        // isExisted and not at an empty token to recognise this case.
        Assert.NotEmpty(message.Args["token"]);
    }

    [Fact]
    public async Task Sns_login_gives_a_token_only_for_an_account_with_a_member_and_offers_the_way_back()
    {
        using var owner = _fixture.Client();
        var (ownerId, _) = await owner.RegisterAndLoginAsync();
        var subject = "login-" + Guid.NewGuid().ToString("N")[..8];
        await _fixture.Host.Control.LinkSnsAsync(ownerId, "apple", subject);
        await using var page = await _fixture.OpenAsync();

        await page.GotoAsync($"{Api}/users/login/sns?sns=apple&lang=es");
        await page.Page.ClickAsync("[data-send='prevLoginForm']");
        // The page stays loaded after this message, which is why the sign-in can start from it
        // without another GotoAsync.
        await page.NextAsync("prevLoginForm");

        await SignInAtIdentityProviderAsync(page, subject);
        var known = await page.NextAsync("getSnsTokenData");
        Assert.Equal("2", known.Args["authType"]);
        // This client is logged in as a different, new member. The answer must still carry the
        // owner's id, which shows that the token leads to the account's member and not to the
        // caller.
        using var client = _fixture.Client();
        await client.RegisterAndLoginAsync();
        Assert.Equal(ownerId, (await client.PostAsync("users/sns/link", ("token", known.Args["token"]))).Text("login_id"));

        await page.GotoAsync($"{Api}/users/login/sns?sns=apple&lang=es");
        await SignInAtIdentityProviderAsync(page, "nobody-" + Guid.NewGuid().ToString("N")[..8]);
        var unknown = await page.NextAsync("getSnsTokenData");
        // An account without a member is reported by an empty token, and authType stays 2 as in
        // the successful login.
        Assert.Equal(("2", ""), (unknown.Args["authType"], unknown.Args["token"]));
    }

    [Fact]
    public async Task Sns_link_top_asks_for_its_data_and_a_cancelled_sign_in_sends_an_empty_token()
    {
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync($"{Api}/users/sns/top?lang=de");
        await page.NextAsync("getUsersSnsTopData");
        // The page has only the language in its address; the member and the provider reach it
        // through this reply, so the title and the start button depend on it.
        await page.ReplyAsync($"postSnsTop({Js(loginId)},'de','google')");
        Assert.Equal("Google-Konto verknüpfen", await page.TextAsync("#sns-title"));
        await page.ClickAndWaitAsync("#sns-start");
        await page.ClickAndWaitAsync("#idp-cancel");
        var cancelled = await page.NextAsync("getSnsTokenData");
        // Cancelling still sends the message, with an empty token, so the app is not left waiting.
        Assert.Equal("", cancelled.Args["token"]);

        // The cancelled sign-in has moved the browser away from the top page, so the page is
        // loaded and answered anew for the second round.
        await page.GotoAsync($"{Api}/users/sns/top?lang=de");
        await page.NextAsync("getUsersSnsTopData");
        await page.ReplyAsync($"postSnsTop({Js(loginId)},'de','google')");
        await SignInAtIdentityProviderAsync(page, "g-" + Guid.NewGuid().ToString("N")[..8]);
        var linked = await page.NextAsync("getSnsTokenData");
        Assert.Equal("0", linked.Args["isExisted"]);
        Assert.Equal(loginId, (await client.PostAsync("users/sns/link", ("token", linked.Args["token"]))).Text("login_id"));
        Assert.Equal(1, (await client.GetAsync("users/sns/self")).Int("google"));
    }

    [Theory]
    [InlineData("1", "emailRegistered")]
    [InlineData("2", "sendTempRegistCallback")]
    public async Task Mail_code_page_takes_the_code_and_sends_the_member_ids(string from, string expected)
    {
        using var client = _fixture.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        // A new address for each run, because mail is looked up by recipient and an older code
        // must not be found.
        var email = $"{Guid.NewGuid():N}@example.test";
        var sent = await client.PostAsync("users/email/send/tmpregist", ("email", email), ("password", "lantern77"),
            ("nonce", await client.NonceAsync()), ("lang", "ja"), ("from", from));
        // The address of the code page comes Base64 encoded in the answer and has to be decoded
        // before the browser can open it.
        var url = Encoding.UTF8.GetString(Convert.FromBase64String(sent.Text("code_input_url")));
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(url);
        // The close button is tried only for the value 2, and the page stays usable afterwards.
        if (from == "2")
        {
            await page.Page.ClickAsync("[data-send='closeProcess']");
            await page.NextAsync("closeProcess");
        }
        // Picks a code that is surely wrong: 999999, or 000000 should 999999 happen to be the one
        // that was mailed.
        await page.Page.TypeAsync("#code", "999999" == _fixture.Host.Control.LatestMailTo(email)!.Code ? "000000" : "999999");
        await page.ClickAndWaitAsync("#confirm");
        Assert.NotNull(await page.Page.QuerySelectorAsync("#code-error"));

        // The mailed code must still work after one wrong attempt. TypeAsync adds keystrokes
        // without clearing the field, so it relies on the page coming back with the field empty.
        await page.Page.TypeAsync("#code", _fixture.Host.Control.LatestMailTo(email)!.Code);
        await page.ClickAndWaitAsync("#confirm");
        var message = await page.NextAsync(expected);
        Assert.Equal((loginId, dispId), (message.Args["loginId"], message.Args["dispId"]));
        // Only the message for the value 2 is checked for a status, so the test demands nothing
        // about it for the other one.
        if (from == "2") Assert.Equal("1", message.Args["status"]);
    }

    [Fact]
    public async Task Ban_page_shows_the_display_id_and_offers_the_start_up_gate_messages()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync($"{Api}/common/ban?lang=en&banned_disp_id=1234567890");
        Assert.Equal("1234567890", await page.TextAsync("#banned-id"));
        // The buttons are pressed in turn on one loaded page, so none of them may navigate away or
        // remove the others.
        foreach (var name in new[] { "closeProcess", "banError", "internalError", "relogin", "getLoginData" })
        {
            await page.Page.ClickAsync($"[data-send='{name}']");
            await page.NextAsync(name);
        }
    }

    [Fact]
    public async Task Maintenance_page_of_the_api_host_and_the_browser_pages_load()
    {
        await using var page = await _fixture.OpenAsync();
        var maintenance = await page.GotoAsync(Api + "/common/maintenance.html?lang=ja");
        Assert.Equal(HttpStatusCode.OK, maintenance.Status);
        // The page asks for its language data even though lang is in the address, and the request
        // must have been sent before the next page replaces it.
        await page.NextAsync("getLangData");
        // These pages are only checked for a success status. The path doubles as the assertion
        // message, so a failure names the page.
        foreach (var path in new[] { "/email/password/forget?lang=fr", "/login?lang=en", "/terms/?lang=de", "/privacy/global_cnsnt", "/privacy/adww/",
                     "/privacy/Trackingdetail_en", "/store/apps/details?id=com.example.vela", "/download", "/", "/dev/" })
            Assert.True((await page.GotoAsync(Api + path)).Ok, path);
    }

    [Fact]
    public async Task The_identity_provider_refuses_foreign_clients_and_redirects()
    {
        await using var page = await _fixture.OpenAsync();
        // Differs from the accepted request at the end only in its client id, so the refusal can
        // have no other cause.
        var badClient = await page.GotoAsync($"{Api}/idp/authorize?provider=google&client_id=other&redirect_uri=%2Fusers%2Fsns%2Fcallback&state=x");
        Assert.Equal(HttpStatusCode.BadRequest, badClient.Status);
        // The client is known here, but the decoded redirect is an absolute address on another
        // host.
        var offsite = await page.GotoAsync($"{Api}/idp/authorize?provider=google&client_id=vela-dev-google-client&redirect_uri=https%3A%2F%2Fevil.example%2F&state=x");
        Assert.Equal(HttpStatusCode.BadRequest, offsite.Status);
        // The decoded redirect begins with two slashes. A browser reads that as another host, yet
        // a check for a leading slash alone would let it through.
        var protocolRelative = await page.GotoAsync($"{Api}/idp/authorize?provider=google&client_id=vela-dev-google-client&redirect_uri=%2F%2Fevil.example%2F&state=x");
        Assert.Equal(HttpStatusCode.BadRequest, protocolRelative.Status);
        // The same request with a local path must succeed; without this control the three refusals
        // could come from a page that refuses everything.
        var good = await page.GotoAsync($"{Api}/idp/authorize?provider=google&client_id=vela-dev-google-client&redirect_uri=%2Fusers%2Fsns%2Fcallback&state=x");
        Assert.Equal(HttpStatusCode.OK, good.Status);
    }
}
