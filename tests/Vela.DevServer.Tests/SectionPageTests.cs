/*
 * Checks the site's pages in two ways, once per language. The first test opens each listed page in
 * Chromium and looks at its language and its global script functions. The second crawls the site
 * over plain HTTP, breadth first from Home, and then examines the link graph it collected. There,
 * Links pulls the hrefs out of the HTML and Local cuts them down to path and query, the form used
 * in the page lists, so an address must match a list entry character for character, including the
 * order of its parameters.
 */
using System.Net;
using System.Text.RegularExpressions;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>Every page the app's footer and main web view open, in every language, and the links between them.</summary>
public sealed partial class SectionPageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _fixture;

    public SectionPageTests(BrowserFixture fixture) => _fixture = fixture;

    /// <summary>The section pages as the app addresses them (the footer's sub and main buttons).</summary>
    private static readonly string[] FooterPages =
    [
        "/?webview=app", "/news/?webview=app", "/ranking/?webview=app", "/movie/?webview=app", "/search/?webview=app",
        "/news/index.php?subcategory=COLUMNS&webview=app", "/account/?webview=app", "/database/?webview=app", "/about/?webview=app",
        "/copyright/app/?webview=app", "/check_cookie.php",
    ];

    /// <summary>The other pages the main web view meets: article, login start and end, error, maintenance, ban.</summary>
    private static readonly string[] OtherPages =
    [
        "/news/detail/?webview=app", "/login/app", "/common/sorry.php", "/common/maintenance.html", "/access/denied", "/archive/",
    ];

    /// <summary>
    /// Global functions that the app's replies call by name; on a page that lacks one, such a reply
    /// would throw.
    /// </summary>
    private static readonly string[] ReplyFunctions = ["postLogin", "postLang", "postConsentModule", "setError", "setCopyrightTitle", "postSnsTop"];

    /// <summary>
    /// Taken from the host's own list, so a language added there gets its test cases here without
    /// an edit.
    /// </summary>
    public static TheoryData<string> Languages() => new(DevServerHost.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Each_page_answers_200_in_the_language_of_its_host_and_defines_every_reply_function(string lang)
    {
        await using var page = await _fixture.OpenAsync();
        // The appended login address depends on the language of the case, so it can't stand in the
        // static lists.
        foreach (var path in FooterPages.Concat(OtherPages).Append("/login/app/?lang=" + lang))
        {
            var response = await page.GotoAsync(_fixture.Host.SiteUrl(lang) + path);
            Assert.True(response.Status == HttpStatusCode.OK, $"{lang}{path}: {response.Status}");
            Assert.Equal(lang, await page.Page.EvaluateExpressionAsync<string>("document.documentElement.lang"));
            // The extra brackets pass the names as one argument. A bare string[] would convert to
            // the params array, and the function would receive only the first name, as a string.
            var missing = await page.Page.EvaluateFunctionAsync<string[]>(
                "names => names.filter(n => typeof window[n] !== 'function')", [ReplyFunctions]);
            Assert.True(missing.Length == 0, $"{lang}{path} lacks {string.Join(", ", missing)}");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Every_link_of_the_site_resolves_and_the_footer_pages_are_reachable_from_home(string lang)
    {
        using var site = new SiteClient(_fixture.Host);
        var origin = new Uri(_fixture.Host.SiteUrl(lang));
        // Maps each visited address to the local links found on it; redirects and broken pages get
        // an empty array. It is both the visited set of the crawl and the link graph for the
        // checks below.
        var seen = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var queue = new Queue<string>(["/?webview=app"]);
        var broken = new List<string>();
        // The cap of 300 addresses ends the crawl even if pages keep producing new links.
        while (queue.Count > 0 && seen.Count < 300)
        {
            var target = queue.Dequeue();
            // Links are queued without a lookup, so the same address can come up several times.
            if (seen.ContainsKey(target)) continue;
            using var response = await site.Http.GetAsync(new Uri(origin, target));
            var status = (int)response.StatusCode;
            // A redirect counts as visited, and its target is queued like a link if it is on this
            // site. One without a Location header falls through and is recorded as broken.
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                seen[target] = [];
                if (Local(origin, new Uri(origin, location)) is { } next) queue.Enqueue(next);
                continue;
            }
            if (status != 200) { broken.Add($"{target}: {status}"); seen[target] = []; continue; }
            // Local gives null for other hosts and schemes, and OfType drops those. It also leaves
            // out fragments, so /about/#top and /about/ count as one page.
            var links = Links(await response.Content.ReadAsStringAsync())
                .Select(href => Local(origin, new Uri(origin, href))).OfType<string>().Distinct().ToArray();
            seen[target] = links;
            foreach (var link in links) queue.Enqueue(link);
        }
        Assert.Empty(broken);
        // Must come before the section checks: the sections below are all in FooterPages, so once
        // this passes, seen[from] can't miss a key.
        Assert.All(FooterPages, page => Assert.True(seen.ContainsKey(page), $"{page} is not reachable from Home by links"));

        // from each in-app section every other section is one link away, and plain links lead to pages the app also opens
        string[] sections = ["/?webview=app", "/news/?webview=app", "/ranking/?webview=app", "/movie/?webview=app",
            "/news/index.php?subcategory=COLUMNS&webview=app", "/database/?webview=app", "/about/?webview=app", "/account/?webview=app", "/search/?webview=app"];
        foreach (var from in sections)
        {
            Assert.All(sections.Where(s => s != from), to => Assert.Contains(to, seen[from]));
            Assert.Contains(seen[from], link => !link.Contains("webview=app", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Decoding is needed because an ampersand in an attribute is written as an entity:
    /// ?id=aoi&amp;amp;webview=app has to become ?id=aoi&amp;webview=app to match the lists.
    /// </summary>
    private static IEnumerable<string> Links(string html) =>
        HrefPattern().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value));

    /// <summary>Path and query of a page on the same site, or null for other hosts and the app's own schemes.</summary>
    private static string? Local(Uri origin, Uri link) =>
        link.Scheme == origin.Scheme && link.Authority == origin.Authority ? link.PathAndQuery : null;

    /// <summary>
    /// Matches lowercase anchor tags with a double-quoted href; [^&gt;]* keeps the search inside
    /// one tag, and group 1 is the raw value.
    /// </summary>
    [GeneratedRegex("<a\\b[^>]*\\bhref=\"([^\"]*)\"")]
    private static partial Regex HrefPattern();
}
