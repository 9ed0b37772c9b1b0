/*
 * Arms a one-time fault for page loads, either through the console endpoint or directly on the
 * host's Control, and checks which request uses it up. Plain HTTP requests through SiteClient show
 * the raw outcome, and Chromium pages show what a navigation makes of it. The tests share one host
 * through the class fixture, so an armed fault is state common to them. Dispose therefore resets
 * the switches after each test case, and a test that stops halfway leaves nothing armed for the
 * next.
 */
using System.Net;
using System.Text.Json;
using PuppeteerSharp;
using Vela.DevServer.Control;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The console's one-shot switch over the site's page loads: exactly one load fails or stalls, then pages load again.</summary>
public sealed class PageLoadFaultTests : IClassFixture<BrowserFixture>, IDisposable
{
    private readonly BrowserFixture _fixture;

    public PageLoadFaultTests(BrowserFixture fixture) => _fixture = fixture;

    public void Dispose() => _fixture.Host.Control.ResetSwitches();

    /// <summary>
    /// The path brings its own leading slash and query string; it is appended as it stands.
    /// </summary>
    private string Site(string lang, string path) => _fixture.Host.SiteUrl(lang) + path;

    /// <summary>
    /// Posts the kind as a form field and returns the state JSON from the answer. It asserts a 200,
    /// so it suits accepted kinds only; a refused kind needs a request built by hand.
    /// </summary>
    private async Task<JsonElement> ArmOverConsoleAsync(string kind)
    {
        using var client = _fixture.Client();
        using var request = new HttpRequestMessage(HttpMethod.Post, "dev/api/next-load") { Content = new FormUrlEncodedContent([new("kind", kind)]) };
        request.Headers.Add("X-Dev-Console", "1");
        using var response = await client.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Clone detaches the element from the parsed document, so callers can read it after this
        // method has returned.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Theory]
    [InlineData("Reset")]
    [InlineData("ServerError")]
    [InlineData("Stall")]
    public async Task Exactly_one_page_load_fails_or_stalls_then_the_switch_clears_itself(string kind)
    {
        var state = await ArmOverConsoleAsync(kind);
        Assert.Equal(kind, state.GetProperty("next_page_load").GetString());
        using var site = new SiteClient(_fixture.Host);

        // A stalled load brings no answer, so the client has to give up by itself, here after 1
        // second. For the other kinds the 20 seconds only bound a hang.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(kind == "Stall" ? 1 : 20));
        // Not awaited yet: each case below decides whether the task should throw or bring an
        // answer.
        var first = site.Http.GetAsync(Site("fr", "/ranking/?webview=app"), giveUp.Token);
        switch (kind)
        {
            case "Reset":
                await Assert.ThrowsAsync<HttpRequestException>(() => first);
                break;
            case "ServerError":
                using (var answer = await first)
                {
                    Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
                    Assert.StartsWith("text/html", answer.Content.Headers.ContentType?.MediaType);
                }
                break;
            default:
                // HttpClient reports cancellation with a subclass of OperationCanceledException,
                // so ThrowsAnyAsync is needed; ThrowsAsync accepts the exact type only.
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
                break;
        }

        // Read before any further request, so it is the first load alone that cleared the switch.
        Assert.Equal(PageLoadFault.None, _fixture.Host.Control.NextPageLoad);
        // Other languages and paths are loaded too, as the switch covers the whole site and not
        // just the address that failed.
        foreach (var (lang, path) in new[] { ("fr", "/ranking/?webview=app"), ("ja", "/?webview=app"), ("en", "/search/?webview=app") })
        {
            using var again = await site.Http.GetAsync(Site(lang, path));
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
    }

    [Fact]
    public async Task What_a_browser_fetches_by_itself_does_not_take_the_fault_and_the_next_navigation_does()
    {
        _fixture.Host.Control.NextPageLoad = PageLoadFault.ServerError;
        using var site = new SiteClient(_fixture.Host);
        using (var favicon = await site.Http.GetAsync(Site("en", "/favicon.ico")))
            Assert.Equal(HttpStatusCode.NotFound, favicon.StatusCode);
        // The address is that of an ordinary page; only the Sec-Fetch-Dest header marks the
        // request as an image fetch. The 200 shows that the header decides, not the path.
        using (var image = new HttpRequestMessage(HttpMethod.Get, Site("en", "/movie/?webview=app")))
        {
            image.Headers.Add("Sec-Fetch-Dest", "image");
            using var answer = await site.Http.SendAsync(image);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // Still armed after both requests, so the 500 below can only come from the navigation.
        Assert.Equal(PageLoadFault.ServerError, _fixture.Host.Control.NextPageLoad);

        await using var page = await _fixture.OpenAsync();
        var failed = await page.GotoAsync(Site("de", "/news/?webview=app"));
        Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
        var next = await page.GotoAsync(Site("de", "/news/?webview=app"));
        Assert.Equal(HttpStatusCode.OK, next.Status);
        Assert.Equal(PageLoadFault.None, _fixture.Host.Control.NextPageLoad);
    }

    [Fact]
    public async Task In_chromium_a_reset_and_a_stall_each_break_one_navigation_and_the_page_after_loads()
    {
        await using var page = await _fixture.OpenAsync();
        await page.GotoAsync(Site("es", "/?webview=app"));

        _fixture.Host.Control.NextPageLoad = PageLoadFault.Reset;
        var reset = await Assert.ThrowsAsync<NavigationException>(() => page.GotoAsync(Site("es", "/ranking/?webview=app")));
        // Only the prefix of Chromium's network error is checked, which leaves the exact error
        // code open.
        Assert.Contains("net::ERR_", reset.Message);
        Assert.Equal(HttpStatusCode.OK, (await page.GotoAsync(Site("es", "/ranking/?webview=app"))).Status);

        _fixture.Host.Control.NextPageLoad = PageLoadFault.Stall;
        // Calls the inner page because BridgePage.GotoAsync has a fixed timeout of 20 seconds;
        // here 1.5 seconds are enough to see the load stall.
        await Assert.ThrowsAsync<NavigationException>(() =>
            page.Page.GoToAsync(Site("es", "/movie/?webview=app"), new NavigationOptions { Timeout = 1500, WaitUntil = [WaitUntilNavigation.Load] }));
        // the app stops a load it gave up on before it loads the next page
        await page.Page.Client.SendAsync("Page.stopLoading").WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, (await page.GotoAsync(Site("es", "/movie/?webview=app"))).Status);
        Assert.Equal("/movie/", new Uri(page.Page.Url).AbsolutePath);
    }

    [Fact]
    public async Task The_console_refuses_an_unknown_kind_and_disarms_with_none()
    {
        using var client = _fixture.Client();
        // Built by hand because ArmOverConsoleAsync would fail on the 400 expected here.
        using var bad = new HttpRequestMessage(HttpMethod.Post, "dev/api/next-load") { Content = new FormUrlEncodedContent([new("kind", "Explode")]) };
        bad.Headers.Add("X-Dev-Console", "1");
        using (var answer = await client.Http.SendAsync(bad)) Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);

        // Arms a stall first, so that None has something to clear; were it still armed, the page
        // load at the end would get no answer.
        await ArmOverConsoleAsync("Stall");
        Assert.Equal("None", (await ArmOverConsoleAsync("None")).GetProperty("next_page_load").GetString());
        using var site = new SiteClient(_fixture.Host);
        using var page = await site.Http.GetAsync(Site("ja", "/about/?webview=app"));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }
}
