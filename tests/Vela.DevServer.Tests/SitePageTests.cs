/*
 * Drives the language sites in Chromium while the test plays the app's part. A page asks for
 * something by navigating to a bridge URL, NextAsync waits for that message, and ReplyAsync runs
 * the script the app would answer with; the result is then read from the page's text, cookies or
 * address. NextAsync discards messages of other names, so waits must follow the order in which a
 * page sends them. Each opened page has its own cookie jar, but the host and its switches are
 * shared, which is why Dispose resets them.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vela.DevServer.Control;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The language sites in real Chromium: content, login start, consent banner, and each page's messages.</summary>
[Collection("chromium")]
public sealed class SitePageTests : IClassFixture<BrowserFixture>, IDisposable
{
    private readonly BrowserFixture _fixture;

    public SitePageTests(BrowserFixture fixture) => _fixture = fixture;

    public void Dispose() => _fixture.Host.Control.ResetSwitches();

    /// <summary>
    /// Turns a value into a quoted and escaped script literal, so callers put it into a reply
    /// without quotes of their own: abc becomes "abc", quotes included.
    /// </summary>
    private static string Js(string value) => JsonSerializer.Serialize(value);

    [Theory]
    [InlineData("ja", "ルーメン・タイド")]
    [InlineData("en", "Lumen Tide")]
    [InlineData("fr", "Sept phares")]
    [InlineData("de", "Sieben Leuchttürme")]
    [InlineData("es", "Siete faros")]
    public async Task Home_shows_the_franchise_in_each_language(string lang, string expected)
    {
        await using var page = await _fixture.OpenAsync();
        // Set before the first load, so that the pick modal stays hidden and does not get into the
        // screenshot. The Url ties the cookie to this language's host.
        await page.Page.SetCookieAsync(new PuppeteerSharp.CookieParam { Name = "is_open_modal", Value = "1", Url = _fixture.Host.SiteUrl(lang) + "/" });
        var response = await page.GotoAsync(_fixture.Host.SiteUrl(lang) + "/?webview=app");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.Status);
        Assert.True(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('pick-modal').hidden"));
        Assert.Equal(lang, await page.Page.EvaluateExpressionAsync<string>("document.documentElement.lang"));
        Assert.Contains(expected, await page.Page.EvaluateExpressionAsync<string>("document.body.innerText"));
        Assert.True(await page.Page.EvaluateExpressionAsync<int>("document.querySelectorAll('a.card').length") >= 3);
        // The pictures stay in the temp folder for a look by eye, one per language, and the next
        // run overwrites them.
        var shots = Path.Combine(Path.GetTempPath(), "vela-devserver-shots");
        Directory.CreateDirectory(shots);
        var file = Path.Combine(shots, $"home-{lang}.png");
        await page.Page.ScreenshotAsync(file);
        // A floor of 10,000 bytes on the file size, not a comparison of pictures.
        Assert.True(new FileInfo(file).Length > 10_000);
    }

    [Fact]
    public async Task Every_section_page_answers_in_every_language()
    {
        await using var page = await _fixture.OpenAsync();
        string[] paths = ["/news/?webview=app", "/news/detail/?webview=app", "/ranking/?webview=app", "/movie/?webview=app",
            "/news/index.php?subcategory=COLUMNS&webview=app", "/database/?webview=app", "/about/?webview=app", "/account/?webview=app",
            "/search/?webview=app", "/archive/", "/privacy.html", "/contact.html", "/terms/?lang=jp", "/privacy/global_cnsnt", "/check_cookie.php"];
        // One browser page walks through all combinations, so the first failure ends the test; the
        // messages name the language and path that failed.
        foreach (var lang in DevServerHost.Languages)
            foreach (var path in paths)
            {
                var response = await page.GotoAsync(_fixture.Host.SiteUrl(lang) + path);
                Assert.True(response.Ok, $"{lang}{path}: {response.Status}");
                // A page without an h1 also fails, but through the script error that textContent
                // of null raises, not through this message.
                Assert.False(string.IsNullOrWhiteSpace(await page.Page.EvaluateExpressionAsync<string>("document.querySelector('h1').textContent")), $"{lang}{path}");
            }
    }

    [Fact]
    public async Task Login_start_asks_for_the_login_data_and_ends_on_an_auth_code_page()
    {
        using var client = _fixture.Client();
        var (loginId, dispId) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("fr") + "/login/app/?lang=fr");
        await page.NextAsync("getLangData");
        // The answer differs on purpose from the page's fr: the login has to go on whichever
        // language the app reports.
        await page.ReplyAsync("postLang('en')");
        await page.NextAsync("getLoginData");
        // The wait starts before the reply because postLogin sets off the navigation; started
        // afterwards, it could miss it.
        var navigation = page.Page.WaitForNavigationAsync();
        Assert.Equal("ok", await page.ReplyAsync($"postLogin({Js(loginId)},'fr')"));
        var finished = await navigation;
        Assert.Contains("auth_code=", page.Page.Url);
        Assert.Equal(System.Net.HttpStatusCode.OK, finished.Status);

        // Same page and so same cookie jar: the login must carry over to a later load, where My
        // page shows the member's dispId.
        await page.GotoAsync(_fixture.Host.SiteUrl("fr") + "/account/?webview=app");
        Assert.Contains(dispId, await page.TextAsync("#member"));
    }

    /// <summary>
    /// Three of the outcomes end on a page that answers 200, so the status alone would not tell
    /// them from a login that worked. The final path does, together with the missing auth_code.
    /// </summary>
    [Theory]
    [InlineData(SiteLoginOutcome.Sorry, "/common/sorry.php", 200)]
    [InlineData(SiteLoginOutcome.Maintenance, "/common/maintenance.html", 200)]
    [InlineData(SiteLoginOutcome.Denied, "/access/denied", 200)]
    [InlineData(SiteLoginOutcome.ErrorStatus, "/login/app/auth", 500)]
    public async Task Login_start_variants_end_where_the_switch_says(SiteLoginOutcome outcome, string path, int status)
    {
        // Set before the login page is opened, so the whole login start runs under the chosen
        // outcome.
        _fixture.Host.Control.SiteLogin = outcome;
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/login/app/?lang=en");
        // A getLangData message that came earlier is skipped here and gets no reply; the page asks
        // for the login data all the same.
        await page.NextAsync("getLoginData");
        var navigation = page.Page.WaitForNavigationAsync();
        // An empty login id is enough, since the outcome comes from the switch and not from a
        // member.
        await page.ReplyAsync("postLogin('','en')");
        var finished = await navigation;
        Assert.Equal(path, new Uri(page.Page.Url).AbsolutePath);
        // After redirects the navigation gives the last response, so this is the status of the
        // page the browser ended on.
        Assert.Equal(status, (int)finished.Status);
        Assert.DoesNotContain("auth_code=", page.Page.Url);
    }

    [Fact]
    public async Task A_banned_member_is_sent_to_the_denied_page()
    {
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        // The ban comes after the login over the API has worked, so only the site's own login
        // start meets it. The member was registered for this test, so no other test's member is
        // affected.
        await _fixture.Host.Control.BanAsync(loginId);
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("ja") + "/login/app/?lang=ja");
        await page.NextAsync("getLoginData");
        var navigation = page.Page.WaitForNavigationAsync();
        await page.ReplyAsync($"postLogin({Js(loginId)},'ja')");
        await navigation;
        // EndsWith also rules out a query string after the path.
        Assert.EndsWith("/access/denied", page.Page.Url);
    }

    [Fact]
    public async Task The_consent_banner_writes_both_cookies_in_the_expected_formats()
    {
        await using var page = await _fixture.OpenAsync();
        var home = _fixture.Host.SiteUrl("en") + "/?webview=app";
        // The new cookie jar holds no consent yet, so the banner has to show.
        await page.GotoAsync(home);
        Assert.False(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('consent-banner').hidden"));
        await page.Page.ClickAsync("#consent-necessary");

        // ToDictionary throws on a repeated name, so each cookie may exist only once for this
        // address.
        var cookies = (await page.Page.GetCookiesAsync(home)).ToDictionary(c => c.Name);
        var closed = cookies["OptanonAlertBoxClosed"];
        // The time is stored percent-encoded: each colon appears as %3A, the fraction of a second
        // is optional, and Z marks UTC.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d%3A\d\d%3A\d\d(\.\d+)?Z$"), closed.Value);
        var when = DateTimeOffset.Parse(Uri.UnescapeDataString(closed.Value), System.Globalization.CultureInfo.InvariantCulture);
        // Five minutes of leeway in either direction, so the test proves the cookie holds the time
        // of the click without depending on exact clocks.
        Assert.True(Math.Abs((when - DateTimeOffset.UtcNow).TotalMinutes) < 5);
        var consent = cookies["OptanonConsent"].Value;
        foreach (var part in new[] { "isIABGlobal", "datestamp", "version", "groups" }) Assert.Contains(part, consent);
        // Decoded, this reads groups=C0001:1,C0002:0, so accepting only what is necessary leaves
        // the first group on and the second off.
        Assert.Contains("groups=C0001%3A1%2CC0002%3A0", consent);
        // cookie octets only (RFC 6265): the app carries the value over as it stands
        Assert.DoesNotMatch(new Regex(@"[\s"",;\\]"), consent);
        // Expires is in Unix seconds, so the limit is converted too: the choice must last for more
        // than 360 days.
        Assert.True(closed.Expires > DateTimeOffset.UtcNow.AddDays(360).ToUnixTimeSeconds());
        // No leading dot, so the cookie belongs to this host alone and is not shared with the
        // other language hosts.
        Assert.Equal("dev-en.localhost", closed.Domain);

        // The second load sends the cookies just written, and they must keep the banner hidden.
        await page.GotoAsync(home);
        Assert.True(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('consent-banner').hidden"));
    }

    [Fact]
    public async Task Home_pick_of_the_week_shows_until_is_open_modal_is_set_and_again_once_it_expires()
    {
        await using var page = await _fixture.OpenAsync();
        var home = _fixture.Host.SiteUrl("ja") + "/?webview=app";
        await page.GotoAsync(home);
        Assert.False(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('pick-modal').hidden"));
        await page.Page.ClickAsync("#pick-close");
        // Closing the modal is what writes the cookie; the next load proves that the page honours
        // it.
        Assert.Contains((await page.Page.GetCookiesAsync(home)), c => c.Name == "is_open_modal");
        await page.GotoAsync(home);
        Assert.True(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('pick-modal').hidden"));

        // what the app does after a login: the expiry text for that cookie
        await page.Page.EvaluateExpressionAsync("document.cookie = 'is_open_modal=;Expires=Mon, 1 Jan 2020 01:01:01 GMT;'");
        // An expiry in the past makes the browser delete the cookie, so this load meets the same
        // state as the very first one.
        await page.GotoAsync(home);
        Assert.False(await page.Page.EvaluateExpressionAsync<bool>("document.getElementById('pick-modal').hidden"));
    }

    [Fact]
    public async Task My_page_buttons_send_each_main_window_message()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("de") + "/account/?webview=app");
        // Each button's data-send value is also the name of the message it sends. The bridge
        // cancels the navigation, so the page stays open and the loop can go on to the next
        // button.
        foreach (var name in new[] { "getLoginData", "relogin", "appinit", "closeProcess", "getError", "banError", "internalError", "beaconSearch" })
        {
            await page.Page.ClickAsync($"[data-send='{name}']");
            var message = await page.NextAsync(name);
            Assert.Equal(("shellcall", 0), (message.Scheme, message.Args.Count));
        }
        await page.ReplyAsync("setError('', 'Ein Fehler ist aufgetreten')");
        Assert.Equal("Ein Fehler ist aufgetreten", await page.TextAsync("#error-text"));

        await page.Page.ClickAsync("[data-send='getConsentModuleData']");
        await page.NextAsync("getConsentModuleData");
        // The third argument has to come back as callbackType in the finish message: '2' goes in
        // and "2" is read below.
        await page.ReplyAsync("postConsentModule('', 'de', '2')");
        var finish = await page.NextAsync("consentModuleFinish");
        Assert.Equal("2", finish.Args["callbackType"]);
        // The consent exchange must leave the browser on the German host.
        Assert.Equal(new Uri(_fixture.Host.SiteUrl("de")).Host, new Uri(page.Page.Url).Host);
    }

    [Fact]
    public async Task My_page_asks_for_the_login_data_only_on_its_button_and_then_logs_in_to_an_auth_code_page()
    {
        using var client = _fixture.Client();
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/account/?webview=app");
        // Asking on load would be the site logging in again each time My page opens in the app.
        await page.Page.ClickAsync("[data-send='getLoginData']");
        await page.NextAsync("getLoginData");
        // Begun after the bridge message and before the reply, so the navigation it reports is the
        // one postLogin sets off.
        var navigation = page.Page.WaitForNavigationAsync();
        await page.ReplyAsync($"postLogin({Js(loginId)},'en')");
        await navigation;
        Assert.Contains("auth_code=", page.Page.Url);
    }

    [Fact]
    public async Task Home_starts_the_beacon_search_and_news_links_leave_by_ex_mirdoapp_and_twitter()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/?webview=app");
        // A fresh cookie jar brings up the pick modal on Home, so it is closed before another
        // button is clicked.
        await page.Page.ClickAsync("#pick-close");
        await page.Page.ClickAsync("[data-send='beaconSearch']");
        await page.NextAsync("beaconSearch");

        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/news/detail/?id=n2");
        await page.Page.ClickAsync("a[href^='ex-mirdoapp://']");
        // BridgeMessage.Parse takes all text between :// and ? as the name. For a link to the
        // article n2 that is host, port and path, while id=n2 ends up in Args.
        var external = await page.NextAsync($"dev-en.localhost:{_fixture.Host.Port}/news/detail/");
        Assert.Equal("ex-mirdoapp", external.Scheme);
        Assert.Equal("n2", external.Args["id"]);
        // The link is read and opened by hand instead of clicked; the href property gives the
        // absolute address that GotoAsync needs.
        var tweet = await page.Page.EvaluateExpressionAsync<string>("document.querySelector(\"a[href*='/intent/tweet']\").href");
        Assert.Equal("twitter.localhost", new Uri(tweet).Host);
        await page.GotoAsync(tweet);
        Assert.Contains("Keepers' Night Market", await page.TextAsync("#share-text"));
    }

    [Fact]
    public async Task Search_finds_characters_and_links_out_to_sections()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("ja") + "/search/?webview=app&q=" + Uri.EscapeDataString("アオイ"));
        // getAttribute returns the href as the page wrote it, not resolved against the host, so it
        // can be compared with a plain path.
        var links = await page.Page.EvaluateExpressionAsync<string[]>("Array.from(document.querySelectorAll('a.card')).map(a => a.getAttribute('href'))");
        Assert.Contains("/database/?id=aoi&webview=app", links);
        // A query that matches nothing must give the Japanese message for no results instead of an
        // empty page.
        await page.GotoAsync(_fixture.Host.SiteUrl("ja") + "/search/?webview=app&q=zzzz");
        Assert.Contains("見つかりませんでした", await page.Page.EvaluateExpressionAsync<string>("document.body.innerText"));
    }

    [Fact]
    public async Task Copyright_asks_for_its_title_and_shows_the_reply_intact()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("fr") + "/copyright/app/?webview=app");
        await page.NextAsync("getCopyrightTitle");
        // In the script each apostrophe is escaped as \', which keeps the single-quoted literal
        // whole; the page must show plain apostrophes again.
        await page.ReplyAsync("setCopyrightTitle('Droits d\\'auteur de l\\'éditeur')");
        Assert.Equal("Droits d'auteur de l'éditeur", await page.TextAsync("#copyright-title"));
        await page.Page.ClickAsync("[data-send='closeProcess']");
        await page.NextAsync("closeProcess");
        await page.Page.ClickAsync("[data-send='appreload']");
        await page.NextAsync("appreload");
    }

    [Fact]
    public async Task Error_page_asks_for_the_error_text_and_maintenance_follows_the_app_language()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/common/sorry.php");
        await page.NextAsync("getError");
        // The first argument is left empty; the second is the text that the page must display.
        await page.ReplyAsync("setError('', 'Could not load the page.')");
        Assert.Equal("Could not load the page.", await page.TextAsync("#error-text"));

        await page.GotoAsync(_fixture.Host.SiteUrl("en") + "/common/maintenance.html");
        await page.NextAsync("getLangData");
        // The page is on the English host, yet the title turns German: here the app's reply
        // decides the language, not the host.
        await page.ReplyAsync("postLang('de')");
        Assert.Equal("Wartungsarbeiten", await page.TextAsync("#mt"));
        foreach (var name in new[] { "appreload", "closeProcess", "relogin", "getError" })
        {
            await page.Page.ClickAsync($"[data-send='{name}']");
            await page.NextAsync(name);
        }
    }

    [Fact]
    public async Task Check_cookie_lists_the_cookies_the_site_sees()
    {
        await using var page = await _fixture.OpenAsync();
        var site = _fixture.Host.SiteUrl("es");
        // Set before the load, so that the cookie goes out with the page request and is also there
        // for the page's script.
        await page.Page.SetCookieAsync(new PuppeteerSharp.CookieParam { Name = "OptanonConsent", Value = "isIABGlobal=false&groups=C0001%3A1", Url = site + "/" });
        await page.GotoAsync(site + "/check_cookie.php");
        Assert.Contains("OptanonConsent", await page.TextAsync("#server-cookies"));
        // Checks only the part of the value before the encoded colon, so the result does not
        // depend on whether the page decodes it.
        Assert.Contains("isIABGlobal=false", await page.TextAsync("#page-cookies"));
    }
}
