using System.Text;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Control;
using Vela.DevServer.Data;
using Vela.DevServer.Pages;
using static Vela.DevServer.Pages.PageKit;

namespace Vela.DevServer.Site;

/// <summary>The franchise site, one host per language, laid out for a phone.</summary>
public sealed class SitePages : IPageHandler
{
    private readonly DevBackend _backend;
    /// <summary>
    /// LoginAuthAsync issues codes here, LoginCompleteAsync redeems them and SignedInMember looks
    /// sessions up. These happen in separate requests, so the same handler instance has to serve
    /// them all.
    /// </summary>
    private readonly SiteSessions _sessions = new();

    public SitePages(DevBackend backend) => _backend = backend;

    /// <summary>
    /// Returns false without having written anything when no page matches, which leaves the request
    /// open for the caller; true means the response has been produced. The keys have no slash at
    /// either end and are case-sensitive, so /news/ must arrive here as "news".
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext http, string path, string? lang)
    {
        var l = lang ?? "en";
        // The legal pages come first, so a path they claim never reaches the switch below. A null
        // result means that they do not handle this path.
        if (CommonPages.TryLegal(http, path, l) is { } legal) { await legal.ConfigureAwait(false); return true; }
        // The matching arm calls its page method at once, so the work has already begun when the
        // task is awaited further down. For news/index.php only the exact value COLUMNS selects
        // the columns; "columns" or no value at all shows the news list.
        Task? page = path switch
        {
            "" => HomeAsync(http, l),
            "news" => NewsAsync(http, l, columns: false),
            "news/index.php" => NewsAsync(http, l, columns: string.Equals(Q(http, "subcategory"), "COLUMNS", StringComparison.Ordinal)),
            "news/detail" => DetailAsync(http, l),
            "ranking" => RankingAsync(http, l),
            "movie" => MoviesAsync(http, l),
            "database" => DatabaseAsync(http, l),
            "about" => AboutAsync(http, l),
            "search" => SearchAsync(http, l),
            "account" => MyPageAsync(http, l),
            "archive" => ArchiveAsync(http, l),
            "common/sorry.php" => CommonPages.SorryAsync(http, l),
            "common/maintenance.html" => CommonPages.MaintenanceAsync(http, l),
            "access/denied" => DeniedAsync(http, l),
            "copyright/app" => CopyrightAsync(http, l),
            "check_cookie.php" => CheckCookieAsync(http, l),
            "login/app" => LoginStartAsync(http, l),
            "login/app/auth" => LoginAuthAsync(http, l),
            "login/app/complete" => LoginCompleteAsync(http, l),
            _ => null,
        };
        if (page is null) return false;
        await page.ConfigureAwait(false);
        return true;
    }

    // ---- layout ----

    private static bool InApp(HttpContext http) => Q(http, "webview") == "app";

    private Task PageAsync(HttpContext http, string lang, string title, string body, string? script = null, int status = 200)
    {
        var inApp = InApp(http);
        var nav = inApp ? null : WebNav(lang);
        if (inApp) body += MoreSections(lang, http.Request.Path.Value ?? "/");
        var options = new PageOptions(lang, title)
        {
            Nav = nav,
            Script = ConsentBannerScript + (script ?? ""),
            Tail = ConsentBanner(lang),
            HeaderRight = $"<a href=\"/search/?webview=app\" aria-label=\"{H(UiText.Search[lang])}\">{SearchIcon}</a>",
        };
        return WriteHtmlAsync(http, Layout(options, body), status);
    }

    /// <summary>
    /// Inserted as raw markup, so it must stay valid inside an HTML page. The drawing has no text
    /// of its own; the link around it supplies the aria-label.
    /// </summary>
    private const string SearchIcon =
        "<svg width=\"22\" height=\"22\" viewBox=\"0 0 24 24\" fill=\"none\" stroke=\"#fff\" stroke-width=\"2.4\" stroke-linecap=\"round\"><circle cx=\"10.5\" cy=\"10.5\" r=\"6.5\"/><path d=\"M15.5 15.5 21 21\"/></svg>";

    private static string WebNav(string lang)
    {
        var sb = new StringBuilder("<nav class=\"web\">");
        foreach (var (href, label) in Sections(lang)) sb.Append($"<a href=\"{href}\">{H(label)}</a>");
        return sb.Append("</nav>").ToString();
    }

    /// <summary>
    /// Links from one in-app page to the others, so history and the app's footer can be walked by links alone:
    /// the sections as the app opens them ("webview=app") and, beside them, the same pages as plain links.
    /// </summary>
    private static string MoreSections(string lang, string path)
    {
        var sb = new StringBuilder("<style>.more .tag{display:inline-block;padding:9px 14px;margin:4px 2px;font-size:15px;text-decoration:none}.more p{line-height:1.9}</style>");
        sb.Append($"<nav class=\"more\" aria-label=\"{H(UiText.MoreSections[lang])}\"><h2>{H(UiText.MoreSections[lang])}</h2><p>");
        foreach (var (href, label) in Sections(lang).Append(("/search/?webview=app", UiText.Search[lang])))
        {
            if (href.StartsWith(path == "/" ? "/?" : path + "?", StringComparison.Ordinal)) continue;
            sb.Append($"<a class=\"tag\" href=\"{H(href)}\">{H(label)}</a> ");
        }
        sb.Append($"</p><p class=\"muted\">{H(UiText.PlainLinks[lang])}: ");
        sb.Append(string.Join(" · ", PlainSections(lang).Select(p => $"<a href=\"{H(p.Href)}\">{H(p.Label)}</a>")));
        return sb.Append("</p></nav>").ToString();
    }

    private static IEnumerable<(string Href, string Label)> PlainSections(string lang) =>
    [
        ("/ranking/", UiText.Ranking[lang]), ("/database/", UiText.Database[lang]), ("/news/detail/?id=" + Franchise.Articles[0].Id, Franchise.Articles[0].Title[lang]),
        ("/archive/", UiText.PlainPage[lang]),
    ];

    /// <summary>
    /// The order here is the order in the navigation bar. Each target carries webview=app, and the
    /// columns entry needs the subcategory parameter as well, since without it the same path lists
    /// news.
    /// </summary>
    private static IEnumerable<(string Href, string Label)> Sections(string lang) =>
    [
        ("/?webview=app", UiText.Home[lang]), ("/news/?webview=app", UiText.News[lang]), ("/ranking/?webview=app", UiText.Ranking[lang]),
        ("/movie/?webview=app", UiText.Movie[lang]), ("/news/index.php?subcategory=COLUMNS&webview=app", UiText.Columns[lang]),
        ("/database/?webview=app", UiText.Database[lang]), ("/about/?webview=app", UiText.About[lang]), ("/account/?webview=app", UiText.MyPage[lang]),
    ];

    /// <summary>
    /// Starts hidden and is revealed by the script only if OptanonAlertBoxClosed is missing. The
    /// three ids must match the script, which looks them up as soon as it runs, so this markup has
    /// to be parsed before that. Both buttons store the closing time for 31536000 seconds, or 365
    /// days; accepting writes 1 for C0002 to C0004, the other button writes 0, and C0001 stays 1
    /// either way.
    /// </summary>
    private static string ConsentBanner(string lang) => $"""
        <div id="consent-banner" hidden><div class="inner">{H(UiText.ConsentText[lang])}<br>
        <button type="button" id="consent-accept">{H(UiText.AcceptAll[lang])}</button>
        <button type="button" class="secondary" id="consent-necessary">{H(UiText.NecessaryOnly[lang])}</button></div></div>
        """;

    /// <summary>The consent banner: it writes "OptanonAlertBoxClosed" (URL-encoded ISO 8601, Z) and "OptanonConsent" as a host-only cookie.</summary>
    private const string ConsentBannerScript = """
        (function () {
          if (/(?:^|;\s*)OptanonAlertBoxClosed=/.test(document.cookie)) return;
          var banner = document.getElementById('consent-banner'); if (!banner) return;
          banner.hidden = false;
          function id() { return 'xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx'.replace(/[xy]/g, function (c) {
            var r = Math.random() * 16 | 0; return (c === 'x' ? r : (r & 3 | 8)).toString(16); }); }
          function save(optional) {
            var attrs = '; Path=/; SameSite=Lax; Max-Age=31536000';
            var o = optional ? 1 : 0;
            var groups = 'C0001:1,C0002:' + o + ',C0003:' + o + ',C0004:' + o;
            var consent = 'isGpcEnabled=0&datestamp=' + encodeURIComponent(new Date().toString()) + '&version=202411.1.0'
              + '&browserGpcFlag=0&isIABGlobal=false&hosts=&consentId=' + id() + '&interactionCount=1&isAnonUser=1'
              + '&landingPath=NotLandingPage&groups=' + encodeURIComponent(groups) + '&AwaitingReconsent=false';
            document.cookie = 'OptanonConsent=' + consent + attrs;
            document.cookie = 'OptanonAlertBoxClosed=' + encodeURIComponent(new Date().toISOString()) + attrs;
            banner.hidden = true;
          }
          document.getElementById('consent-accept').onclick = function () { save(true); };
          document.getElementById('consent-necessary').onclick = function () { save(false); };
        })();
        """;

    private string Origin(string lang) => _backend.Hosts.SiteUrl(lang);

    /// <summary>
    /// Used for vote counts, so that digit grouping follows the page language and not the server's
    /// settings: 48210 becomes 48,210 in English and 48.210 in German. An unlisted language gets
    /// en-US, in step with the English fallback of L.
    /// </summary>
    private static System.Globalization.CultureInfo Culture(string lang) => System.Globalization.CultureInfo.GetCultureInfo(lang switch
    {
        "ja" => "ja-JP", "fr" => "fr-FR", "de" => "de-DE", "es" => "es-ES", _ => "en-US",
    });

    /// <summary>
    /// With plainLink left at true the link omits webview=app, so the article opens with the web
    /// navigation; the search page passes false to stay in the app view.
    /// </summary>
    private static string ArticleCard(Article a, string lang, bool plainLink = true) =>
        $"<a class=\"card\" href=\"/news/detail/?id={a.Id}{(plainLink ? "" : "&webview=app")}\"><div class=\"meta\"><span class=\"tag\">{H(a.Category[lang])}</span>{a.Date}</div>" +
        $"<h3>{H(a.Title[lang])}</h3><div>{H(a.Lead[lang])}</div></a>";

    /// <summary>
    /// Text and address are escaped separately as query values. Without that, an &amp; or # inside
    /// either one would end the parameter early, and the article address would lose its own ?id=
    /// part.
    /// </summary>
    private string TweetLink(string lang, string text, string url)
    {
        var host = _backend.Options.TwitterHost;
        var origin = host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase) ? $"https://{host}:{_backend.Hosts.Port}" : $"https://{host}";
        return $"<a class=\"button secondary\" href=\"{origin}/intent/tweet?text={Uri.EscapeDataString(text)}&url={Uri.EscapeDataString(url)}\">{H(UiText.ShareOnTwitter[lang])}</a>";
    }

    // ---- sections ----

    private Task HomeAsync(HttpContext http, string lang)
    {
        var sb = new StringBuilder();
        sb.Append($"<div class=\"hero\"><h1>{H(Franchise.Title[lang])}</h1><p>{H(UiText.Tagline[lang])}</p></div>");
        sb.Append($"<div class=\"card\"><h3>{H(UiText.BeaconSearch[lang])}</h3><p class=\"muted\">{H(UiText.BeaconHint[lang])}</p>{SendButton(UiText.BeaconSearch[lang], "beaconSearch", css: "")}</div>");
        sb.Append($"<h2>{H(UiText.LatestNews[lang])}</h2>");
        // Filtering comes before Take, so columns do not use up places: the result is n1, n2 and
        // n3 even if a column is moved to the front.
        foreach (var a in Franchise.Articles.Where(a => !a.Column).Take(3)) sb.Append(ArticleCard(a, lang));
        sb.Append($"<p><a href=\"/news/?webview=app\">{H(UiText.ReadMore[lang])} →</a></p>");
        sb.Append($"<h2>{H(UiText.Ranking[lang])}</h2>");
        // Sorting must come before Take, or the first three of the list would be shown instead of
        // the top three. The index starts at 0, hence i + 1 for the rank. The sort is stable, so
        // characters with equal votes keep their list order.
        foreach (var (c, i) in Franchise.Characters.OrderByDescending(c => c.Votes).Take(3).Select((c, i) => (c, i)))
            sb.Append($"<a class=\"card rank\" href=\"/database/?id={c.Id}&webview=app\"><b>{i + 1}</b><span class=\"swatch\" style=\"background:{c.Color}\"></span><span><strong>{H(c.Name[lang])}</strong><br><span class=\"muted\">{H(c.Role[lang])}</span></span></a>");
        sb.Append($"<h2>{H(UiText.Movie[lang])}</h2><a class=\"card\" href=\"/movie/?webview=app\"><h3>▶ {H(Franchise.Movies[0].Title[lang])}</h3><div class=\"muted\">{H(Franchise.Movies[0].Text[lang])}</div></a>");
        sb.Append($"<p>{TweetLink(lang, Franchise.Title[lang] + " — " + UiText.Tagline[lang], Origin(lang) + "/")}</p>");
        sb.Append($"<p class=\"muted\"><a href=\"/archive/\">{H(UiText.PlainPage[lang])}</a> · <a href=\"/copyright/app/?webview=app\">{H(UiText.CopyrightTitle[lang])}</a></p>");
        // Chosen by position, currently n2, so the list needs at least two entries and a new
        // article at the top changes the pick.
        var pick = Franchise.Articles[1];
        // The box starts with the hidden attribute and no display value in its style. An inline
        // display:flex would override hidden, which is why the script sets and clears the two
        // together. Following the link counts as closing, so the cookie is written before the page
        // changes; it lasts 86400 seconds, one day.
        sb.Append($"""
            <div id="pick-modal" hidden style="position:fixed;inset:0;z-index:15;background:rgba(16,33,63,.55);align-items:center;justify-content:center;padding:24px">
            <div class="card" style="max-width:360px"><span class="tag">{H(pick.Category[lang])}</span><h3>{H(pick.Title[lang])}</h3><p>{H(pick.Lead[lang])}</p>
            <a class="button" href="/news/detail/?id={pick.Id}">{H(UiText.ReadMore[lang])}</a><button type="button" class="secondary" id="pick-close">{H(UiText.Close[lang])}</button></div></div>
            """);
        // the pick of the week shows once until "is_open_modal" is set; the app expires that cookie after each login
        const string modal = """
            (function () {
              var m = document.getElementById('pick-modal');
              if (/(?:^|;\s*)is_open_modal=/.test(document.cookie)) return;
              m.hidden = false; m.style.display = 'flex';
              function close() { document.cookie = 'is_open_modal=1; Path=/; SameSite=Lax; Max-Age=86400'; m.hidden = true; m.style.display = 'none'; }
              document.getElementById('pick-close').onclick = close;
              m.querySelector('a').addEventListener('click', close);
            })();
            """;
        return PageAsync(http, lang, UiText.Home[lang], sb.ToString(), modal);
    }

    private Task NewsAsync(HttpContext http, string lang, bool columns)
    {
        var title = columns ? UiText.Columns[lang] : UiText.News[lang];
        var sb = new StringBuilder($"<h1>{H(title)}</h1>");
        // Comparing the flag with the parameter splits the articles into two lists without
        // overlap: false gives n1 to n4, true gives c1 to c3.
        foreach (var a in Franchise.Articles.Where(a => a.Column == columns)) sb.Append(ArticleCard(a, lang));
        return PageAsync(http, lang, title, sb.ToString());
    }

    private Task DetailAsync(HttpContext http, string lang)
    {
        var id = Q(http, "id");
        // A missing or unknown id shows the first article with status 200 rather than an error
        // page.
        var a = Franchise.Articles.FirstOrDefault(x => x.Id == id) ?? Franchise.Articles[0];
        // Built from the article found and not from the query, so a request with an unknown id
        // still shares the address of the article on display.
        var url = $"{Origin(lang)}/news/detail/?id={a.Id}";
        var external = "ex-mirdoapp://" + url["https://".Length..];
        var body = $"""
            <div class="meta muted"><span class="tag">{H(a.Category[lang])}</span>{a.Date}</div>
            <h1>{H(a.Title[lang])}</h1><p><strong>{H(a.Lead[lang])}</strong></p><p>{H(a.Body[lang])}</p>
            <p><a class="button secondary" href="{H(external)}">{H(UiText.OpenInBrowser[lang])}</a>{TweetLink(lang, a.Title[lang], url)}</p>
            <p><a href="{(a.Column ? "/news/index.php?subcategory=COLUMNS&webview=app" : "/news/?webview=app")}">← {H(UiText.BackToNews[lang])}</a></p>
            """;
        return PageAsync(http, lang, a.Title[lang], body);
    }

    private Task RankingAsync(HttpContext http, string lang)
    {
        var sb = new StringBuilder($"<h1>{H(UiText.Ranking[lang])}</h1><p class=\"muted\">{H(UiText.RankingIntro[lang])}</p>");
        // Ranks the full list with the same ordering as the home page, so the top three agree on
        // both. The rank is the position after sorting; characters with equal votes get different
        // numbers.
        foreach (var (c, i) in Franchise.Characters.OrderByDescending(c => c.Votes).Select((c, i) => (c, i)))
            sb.Append($"<a class=\"card rank\" href=\"/database/?id={c.Id}&webview=app\"><b>{i + 1}</b><span class=\"swatch\" style=\"background:{c.Color}\"></span>" +
                      $"<span><strong>{H(c.Name[lang])}</strong><br><span class=\"muted\">{c.Votes.ToString("N0", Culture(lang))} {H(UiText.Votes[lang])}</span></span></a>");
        return PageAsync(http, lang, UiText.Ranking[lang], sb.ToString());
    }

    private Task MoviesAsync(HttpContext http, string lang)
    {
        var sb = new StringBuilder($"<h1>{H(UiText.Movie[lang])}</h1>");
        foreach (var m in Franchise.Movies)
            sb.Append($"<div class=\"card\" id=\"{m.Id}\"><div style=\"height:150px;border-radius:10px;background:linear-gradient(135deg,#1f3f7a,#6fb0ea);display:flex;align-items:center;justify-content:center;color:#fff;font-size:34px\">▶</div>" +
                      $"<h3>{H(m.Title[lang])}</h3><div class=\"meta\">{m.Length}</div><div>{H(m.Text[lang])}</div></div>");
        return PageAsync(http, lang, UiText.Movie[lang], sb.ToString());
    }

    private Task DatabaseAsync(HttpContext http, string lang)
    {
        var id = Q(http, "id");
        var sb = new StringBuilder($"<h1>{H(UiText.Database[lang])}</h1>");
        // An id without a match leaves this null, and the page then lists all characters, just as
        // it does without an id. A match shows that one card and adds a link back to the full
        // list.
        var one = Franchise.Characters.FirstOrDefault(c => c.Id == id);
        foreach (var c in one is null ? Franchise.Characters : [one])
            sb.Append($"<div class=\"card\" id=\"{c.Id}\"><div class=\"rank\"><span class=\"swatch\" style=\"background:{c.Color}\"></span><span><h3>{H(c.Name[lang])}</h3>" +
                      $"<span class=\"tag\">{H(c.Role[lang])}</span></span></div><p>{H(c.Bio[lang])}</p></div>");
        if (one is not null) sb.Append($"<p><a href=\"/database/?webview=app\">← {H(UiText.Database[lang])}</a></p>");
        return PageAsync(http, lang, UiText.Database[lang], sb.ToString());
    }

    private Task AboutAsync(HttpContext http, string lang) => PageAsync(http, lang, UiText.About[lang],
        $"<h1>{H(Franchise.Title[lang])}</h1><p>{H(Franchise.AboutLead[lang])}</p><p>{H(Franchise.AboutBody[lang])}</p>" +
        $"<p class=\"muted\">{H(Franchise.Copyright[lang])}</p>");

    private Task SearchAsync(HttpContext http, string lang)
    {
        // Trimming turns a query of blanks into an empty one, which leads to the suggestions below
        // instead of a search that would match nearly every text.
        var q = Q(http, "q", 80).Trim();
        // The hidden webview field is needed because a browser replaces the query string of the
        // action when it submits a GET form; a parameter in the action address would be lost.
        var sb = new StringBuilder($"""
            <h1>{H(UiText.Search[lang])}</h1>
            <form action="/search/" method="get"><input type="hidden" name="webview" value="app">
            <input name="q" value="{H(q)}" placeholder="{H(UiText.SearchPlaceholder[lang])}" enterkeyhint="search"></form>
            """);
        if (q.Length == 0)
        {
            sb.Append($"<h2>{H(UiText.Popular[lang])}</h2><p>");
            // Takes the first four in list order, not by votes. The name is escaped for the
            // address and, separately, for the visible label.
            foreach (var c in Franchise.Characters.Take(4)) sb.Append($"<a class=\"tag\" href=\"/search/?webview=app&q={Uri.EscapeDataString(c.Name[lang])}\">{H(c.Name[lang])}</a> ");
            sb.Append("</p>");
        }
        else
        {
            // Only texts in the page language are searched, and one matching field is enough.
            // Characters come before articles, with no ranking by relevance. In English, "storm"
            // gives two hits: kite through its Bio and n1 through its Lead. The list is built
            // once, so the count in the heading and the printed cards agree.
            var hits = Franchise.Characters.Where(c => Has(c.Name[lang], q) || Has(c.Bio[lang], q) || Has(c.Role[lang], q))
                .Select(c => $"<a class=\"card\" href=\"/database/?id={c.Id}&webview=app\"><span class=\"tag\">{H(UiText.Database[lang])}</span><h3>{H(c.Name[lang])}</h3><div class=\"muted\">{H(c.Role[lang])}</div></a>")
                .Concat(Franchise.Articles.Where(a => Has(a.Title[lang], q) || Has(a.Body[lang], q) || Has(a.Lead[lang], q)).Select(a => ArticleCard(a, lang, plainLink: false)))
                .ToList();
            sb.Append($"<h2>{H(UiText.Results[lang])} ({hits.Count})</h2>");
            sb.Append(hits.Count == 0 ? $"<p>{H(UiText.NoResults[lang])}</p>" : string.Concat(hits));
        }
        sb.Append($"<p><a href=\"/?webview=app\">← {H(UiText.Home[lang])}</a></p>");
        return PageAsync(http, lang, UiText.Search[lang], sb.ToString());

        // Finds q anywhere in the text, even inside a word, and ignores case by the rules of the
        // thread's current culture, not of lang.
        static bool Has(string text, string q) => text.Contains(q, StringComparison.CurrentCultureIgnoreCase);
    }

    /// <summary>
    /// Returns null for an unknown session, for a guest session, which is known but has no member
    /// id, and for an id without a member. Callers cannot tell these apart and treat them all as a
    /// guest.
    /// </summary>
    private Member? SignedInMember(HttpContext http)
    {
        var (known, memberId) = _sessions.Find(http.Request.Cookies[SiteSessions.CookieName]);
        return known && memberId is { } id ? _backend.Members.ById(id) : null;
    }

    private Task MyPageAsync(HttpContext http, string lang)
    {
        var member = SignedInMember(http);
        var sb = new StringBuilder($"<h1>{H(UiText.MyPage[lang])}</h1><div class=\"card\"><h3>{H(UiText.Member[lang])}</h3>");
        if (member is null) sb.Append($"<p id=\"member\">{H(UiText.Guest[lang])}</p>");
        else
        {
            sb.Append($"<table id=\"member\"><tr><th>{H(UiText.DisplayId[lang])}</th><td>{H(member.DispId)}</td></tr>" +
                      $"<tr><th>{H(UiText.Nickname[lang])}</th><td>{H(member.NickName.Length == 0 ? "—" : member.NickName)}</td></tr>");
            foreach (var (kind, state) in _backend.LinkStates(member.Id))
                sb.Append($"<tr><th>{H(kind)}</th><td>{(state == 1 ? "✔" : state == 2 ? "…" : "—")}</td></tr>");
            sb.Append("</table>");
        }
        sb.Append("</div>");
        sb.Append($"<h2>{H(UiText.PrivacySettings[lang])}</h2><div id=\"consent-state\" class=\"muted\"></div>{SendButton(UiText.PrivacySettings[lang], "getConsentModuleData", css: "")}");
        sb.Append($"<h2>{H(UiText.AppActions[lang])}</h2><p>");
        // The site's own new login: it asks the app for the login data and posts it, as the login start page does.
        sb.Append(SendButton(UiText.SiteLoginAgain[lang], "getLoginData"));
        sb.Append(SendButton(UiText.LoginAgain[lang], "relogin")).Append(SendButton(UiText.RestartApp[lang], "appinit"))
          .Append(SendButton(UiText.Close[lang], "closeProcess")).Append(SendButton(UiText.ShowError[lang], "getError"))
          .Append(SendButton(UiText.ReportBan[lang], "banError", css: "danger")).Append(SendButton(UiText.ReportError[lang], "internalError", css: "danger"))
          .Append(SendButton(UiText.BeaconSearch[lang], "beaconSearch"));
        sb.Append("</p><div class=\"error\" id=\"error-text\" hidden></div>");
        sb.Append($"<form id=\"login\" method=\"post\" action=\"/login/app/auth\" hidden><input type=\"hidden\" name=\"login_id\" id=\"login_id\">" +
                  $"<input type=\"hidden\" name=\"web_lang\" id=\"web_lang\" value=\"{H(lang)}\"><input type=\"hidden\" name=\"app_lang\" value=\"{H(lang)}\"></form>");
        sb.Append($"<p class=\"muted\"><a href=\"/check_cookie.php\">check_cookie</a> · <a href=\"/privacy.html\">{H(UiText.Privacy[lang])}</a> · <a href=\"/contact.html\">{H(UiText.Contact[lang])}</a></p>");
        var script = """
            vela.on('setError', function (code, text) { var e = document.getElementById('error-text'); e.hidden = false; e.textContent = text; });
            vela.on('postConsentModule', function (id, appLang, type) {
              document.getElementById('consent-state').textContent = 'type ' + type + ' · ' + appLang;
              vela.send('consentModuleFinish', { callbackType: type });
            });
            vela.on('postLogin', function (id, webLang) {
              document.getElementById('login_id').value = id; document.getElementById('web_lang').value = webLang;
              document.getElementById('login').submit();
            });
            """;
        return PageAsync(http, lang, UiText.MyPage[lang], sb.ToString(), script);
    }

    private Task ArchiveAsync(HttpContext http, string lang)
    {
        var sb = new StringBuilder($"<h1>{H(UiText.PlainPage[lang])}</h1>");
        // Shows news and columns together in list order, so c1 follows n4 although its date is
        // later.
        foreach (var a in Franchise.Articles) sb.Append(ArticleCard(a, lang));
        return PageAsync(http, lang, UiText.PlainPage[lang], sb.ToString());
    }

    private Task DeniedAsync(HttpContext http, string lang) => PageAsync(http, lang, UiText.DeniedTitle[lang],
        $"<h1>{H(UiText.DeniedTitle[lang])}</h1><div class=\"error\">{H(UiText.DeniedBody[lang])}</div>");

    private Task CopyrightAsync(HttpContext http, string lang)
    {
        var body = $"""
            <h1 id="copyright-title">{H(UiText.CopyrightTitle[lang])}</h1><p>{H(Franchise.Copyright[lang])}</p>
            <p class="muted">Lumen Tide — original work for Vela's development server. Fonts: Noto Sans CJK (SIL OFL).</p>
            {SendButton(UiText.Close[lang], "closeProcess", css: "")}{SendButton(UiText.Reload[lang], "appreload")}
            """;
        // The server's title is already on the page and remains if no answer comes; the app can
        // replace it by answering with setCopyrightTitle. The handler is set before the question
        // is sent.
        var script = """
            vela.on('setCopyrightTitle', function (title) { document.getElementById('copyright-title').textContent = title; });
            vela.send('getCopyrightTitle');
            """;
        return PageAsync(http, lang, UiText.CopyrightTitle[lang], body, script);
    }

    /// <summary>
    /// Shows cookies from two sides. The server table includes HttpOnly cookies such as the
    /// session, while the script's list can hold only those that page scripts may read, so a
    /// difference between the two is expected.
    /// </summary>
    private Task CheckCookieAsync(HttpContext http, string lang)
    {
        var sb = new StringBuilder($"<h1>{H(UiText.CookieTitle[lang])}</h1><h2>server</h2><table id=\"server-cookies\">");
        // Ordinal sorting puts capitals before small letters, so OptanonConsent comes ahead of
        // is_open_modal. The session value is replaced by a fixed word to keep it off the page.
        foreach (var (name, value) in http.Request.Cookies.OrderBy(c => c.Key, StringComparer.Ordinal))
            sb.Append($"<tr><th>{H(name)}</th><td>{H(name == SiteSessions.CookieName ? "(session)" : value)}</td></tr>");
        sb.Append("</table><h2>document.cookie</h2><pre id=\"page-cookies\" style=\"white-space:pre-wrap;word-break:break-all\"></pre>");
        // The double backslash leaves \n for JavaScript to interpret. A single one would put a
        // real line break inside the quoted JavaScript string, which is a syntax error.
        var script = "document.getElementById('page-cookies').textContent = document.cookie.split('; ').join('\\n');";
        return PageAsync(http, lang, UiText.CookieTitle[lang], sb.ToString(), script);
    }

    // ---- login ----

    private Task LoginStartAsync(HttpContext http, string lang)
    {
        // Both language fields start with the page language, so the form is complete even if the
        // app sends none. Without scripts the button posts an empty login_id, which leads to a
        // guest session.
        var body = $"""
            <h1>{H(UiText.SigningIn[lang])}</h1>
            <form id="login" method="post" action="/login/app/auth"><input type="hidden" name="login_id" id="login_id">
            <input type="hidden" name="web_lang" id="web_lang" value="{H(lang)}"><input type="hidden" name="app_lang" id="app_lang" value="{H(lang)}">
            <noscript><button>{H(UiText.Send[lang])}</button></noscript></form>
            """;
        // The language is requested before the login data because postLogin submits the form and
        // leaves the page; a postLang answer arriving after that would have no effect.
        var script = """
            vela.on('postLang', function (appLang) { document.getElementById('app_lang').value = appLang; });
            vela.on('postLogin', function (id, webLang) {
              document.getElementById('login_id').value = id; document.getElementById('web_lang').value = webLang;
              document.getElementById('login').submit();
            });
            vela.send('getLangData');
            vela.send('getLoginData');
            """;
        // Bypasses PageAsync, so neither navigation nor consent banner gets in the way of the
        // automatic submit.
        return WriteHtmlAsync(http, Layout(new PageOptions(lang, UiText.SigningIn[lang]) { Script = script }, body));
    }

    /// <summary>
    /// Checks run from general to personal: form, simulated outcome, maintenance, ban. Each of them
    /// ends the request before a code is issued, so a refused login leaves no session behind.
    /// </summary>
    private async Task LoginAuthAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        if (form is null) { Redirect(http, "/login/app/?lang=" + lang); return; }
        // Lets a developer force a failure for any login id, before the member is looked up.
        // Outcomes not listed here fall through to the normal login.
        switch (_backend.Switches.SiteLogin)
        {
            case SiteLoginOutcome.ErrorStatus:
                await WriteHtmlAsync(http, Layout(new PageOptions(lang, "500"), $"<h1>500</h1><p>{H(UiText.SorryBody[lang])}</p>"), 500).ConfigureAwait(false);
                return;
            case SiteLoginOutcome.Sorry: Redirect(http, "/common/sorry.php"); return;
            case SiteLoginOutcome.Maintenance: Redirect(http, "/common/maintenance.html"); return;
            case SiteLoginOutcome.Denied: Redirect(http, "/access/denied"); return;
        }
        // The general maintenance switch also stops a login for which no special outcome is set.
        if (_backend.Switches.Maintenance) { Redirect(http, "/common/maintenance.html"); return; }
        var id = form["login_id"].ToString();
        // An id that is empty or longer than 64 characters is not looked up and is treated like an
        // unknown one, without an error.
        var member = id.Length is > 0 and <= 64 ? _backend.Members.ByLoginId(id) : null;
        // Tested before the withdrawn state, so a member who is both banned and withdrawn is
        // refused rather than let in as a guest.
        if (member is { Banned: true }) { Redirect(http, "/access/denied"); return; }
        // an empty or unknown id browses as a guest
        var code = _sessions.IssueCode(member is { Withdrawn: false } ? member.Id : null);
        // The value comes from the posted form and is put into the redirect without escaping, so
        // it has to be normalized to a site language first.
        var webLang = Hosting.SiteHosts.NormalizeLanguage(form["web_lang"].ToString());
        Redirect(http, $"/login/app/complete?auth_code={Uri.EscapeDataString(code)}&lang={webLang}");
    }

    private Task LoginCompleteAsync(HttpContext http, string lang)
    {
        // A code that is not accepted yields null, and the visitor goes back to the start page,
        // which begins a new login.
        var session = _sessions.Redeem(Q(http, "auth_code"));
        if (session is null) { Redirect(http, "/login/app/?lang=" + lang); return Task.CompletedTask; }
        // Has to happen before the page is written, because cookies travel in the headers. No
        // expiry is set, so the browser drops it with its session, and no domain, so it holds only
        // for this language's host. Secure follows the request, since a browser may refuse a
        // Secure cookie over plain HTTP during development.
        http.Response.Cookies.Append(SiteSessions.CookieName, session, new CookieOptions { HttpOnly = true, Secure = http.Request.IsHttps, SameSite = SameSiteMode.Lax, Path = "/" });
        return WriteHtmlAsync(http, Layout(new PageOptions(lang, UiText.SignedIn[lang]),
            $"<h1>{H(UiText.SignedIn[lang])}</h1><p><a class=\"button\" href=\"/?webview=app\">{H(UiText.Home[lang])}</a></p>"));
    }
}
