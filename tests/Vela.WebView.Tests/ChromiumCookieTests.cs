/*
 * Checks that cookies written through UtilityFunction end up in Chromium's own store, reach the
 * site, and outlive both an orderly shutdown and a killed process. Each test makes a fresh
 * utility, but all of them work on the factory's single cookie store. The tests pick origins by
 * their position in the list from Origins.
 */
using Vela.App;
using Vela.WebView.Chromium;
using static Vela.App.DefineManager;

namespace Vela.WebView.Tests;

/// <summary>Cookies in the real browser; these tests stop and kill the browser, so they have one of their own.</summary>
public sealed class ChromiumCookieTests(ChromiumFixture f) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Order matters to the tests: 0 is plain localhost, then 1 ja, 2 en, 3 fr, 4 de and 5 es.
    /// </summary>
    private List<string> Origins() =>
    [
        $"https://localhost:{f.Site.Port}",
        .. new[] { "ja", "en", "fr", "de", "es" }.Select(l => $"https://dev-{l}.localhost:{f.Site.Port}"),
    ];

    private UtilityFunction Utility() => new() { CookieStore = f.Factory.Cookies };

    [Fact(Timeout = 120_000)]
    public async Task Consent_cookies_written_to_the_six_origins_read_back_reach_the_site_and_survive_a_restart()
    {
        var utility = Utility();
        var origins = Origins();
        const string consent = "isIABGlobal=false&datestamp=Mon+Jan+01+2024&version=6.1&groups=C0001%3A1";
        utility.SetWebviewOneTrustCookieData(origins, OneTrustCookiesKeyOptanonConsent, consent);
        utility.SetWebviewOneTrustCookieData(origins, OneTrustCookiesKeyOptanonAlertBoxClosed, "2024-05-01T10%3A00%3A00.123Z");

        Assert.All(origins, o => Assert.Equal(consent, utility.GetCookie(o, OneTrustCookiesKeyOptanonConsent)));
        // A host outside the list must yield an empty string, which shows the cookies were not set
        // for localhost as a whole.
        Assert.Equal("", utility.GetCookie($"https://other.localhost:{f.Site.Port}", OneTrustCookiesKeyOptanonConsent));

        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, origins[2] + "/page/1"));
        // The site's request list is read under its own lock. The header must carry the consent
        // value still percent-encoded, exactly as it was written.
        lock (f.Site.Requests)
            Assert.Contains(f.Site.Requests, r => r.Host == "dev-en.localhost" && r.Cookie.Contains("OptanonConsent=" + consent));
        view.Dispose();

        await f.Factory.ShutdownAsync();
        Assert.False(f.Factory.Browser.IsRunning);

        // The browser is stopped at this point, so the first read has to start it again on the
        // same profile; the check below confirms that it did.
        Assert.All(origins, o => Assert.Equal(consent, utility.GetCookie(o, OneTrustCookiesKeyOptanonConsent)));
        Assert.True(f.Factory.Browser.IsRunning);
    }

    [Fact(Timeout = 60_000)]
    public async Task An_expiry_text_removes_one_cookie_and_delete_all_removes_every_one()
    {
        var utility = Utility();
        var origins = Origins();
        utility.SetWebviewOneTrustCookieData(origins, PopupCookiesKeyOpen, "1");
        utility.SetWebviewOneTrustCookieData(origins, "keep", "yes");

        utility.RemoveCookies([origins[1]], PopupCookiesKeyOpen);
        Assert.Equal("", utility.GetCookie(origins[1], PopupCookiesKeyOpen));
        // Reads the browser's raw cookie list, because GetCookie returning an empty string could
        // also mean a cookie that is still there with an empty value.
        var stored = await CookieJournal.GetAllAsync(await f.Factory.Browser.GetSessionAsync());
        Assert.DoesNotContain(stored, c => c["name"]!.GetValue<string>() == PopupCookiesKeyOpen && c["domain"]!.GetValue<string>() == "dev-ja.localhost");
        Assert.Equal("1", utility.GetCookie(origins[2], PopupCookiesKeyOpen));
        Assert.Equal("yes", utility.GetCookie(origins[1], "keep"));

        utility.ClearCookies(null);
        Assert.All(origins, o => Assert.Equal("", utility.GetCookie(o, "keep")));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_flushed_cookie_survives_a_killed_browser_and_pages_recover()
    {
        var utility = Utility();
        var origin = Origins()[3];
        var (view, events) = f.NewView();
        Assert.True(await f.LoadAsync(view, events, origin + "/page/1"));
        utility.SetCookie(origin, "flushed=kept; Path=/; Max-Age=3600");
        // Flush has to come before the kill, which gives the browser no chance to save anything
        // itself.
        f.Factory.Cookies.Flush();

        var process = f.Factory.Browser.Process!;
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        Assert.True(await f.Until(() => events.Errors.Count > 0));
        Assert.Equal(NetErrorCodes.BrowserExited, events.Errors[0].Code);

        Assert.True(await f.LoadAsync(view, events, origin + "/page/2"));
        // LoadAsync also returns true when a load fails, so this line is what proves the page
        // really came back with status 200.
        Assert.Equal((200, origin + "/page/2"), events.Finished[^1]);
        Assert.Equal("kept", utility.GetCookie(origin, "flushed"));
        view.Dispose();
    }
}
