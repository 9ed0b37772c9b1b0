/*
 * Serves the HTML pages of the API host, many of which talk to the app by sending it commands from
 * script. TryHandleAsync picks the handler by path; a handler reads query or form, asks the shared
 * backend for members, mail or identities, and writes one page. SNS sign-in spans several
 * requests: a start page, SnsStartAsync, which records a flow and redirects to the provider, and
 * SnsCallbackAsync, which picks the flow up by its state and hands the app a link token. Password
 * reset likewise spans ForgetAsync and ResetAsync, joined by the tokens in _resets.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Api;
using Vela.DevServer.Data;
using Vela.DevServer.Hosting;
using Vela.DevServer.Identity;
using Vela.DevServer.Site;
using static Vela.DevServer.Pages.PageKit;

namespace Vela.DevServer.Pages;

/// <summary>Pages on the API host: consent module, profile input, SNS registration, login and link, mail code input,
/// ban notice, password reset, browser login, maintenance and error pages.</summary>
public sealed class ApiHostPages : IPageHandler
{
    private readonly DevBackend _backend;
    /// <summary>
    /// Joins SnsStartAsync to SnsCallbackAsync: the state that Start returns travels through the
    /// provider and comes back as a query value for Take.
    /// </summary>
    private readonly SnsFlows _flows = new();
    private readonly IdentityProviderPages _idp;
    /// <summary>
    /// Maps a reset token to the account's address and its expiry. It lives in memory, so a restart
    /// voids links already mailed, and it is concurrent because requests run in parallel.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Email, DateTimeOffset Expires)> _resets = new();

    public ApiHostPages(DevBackend backend)
    {
        _backend = backend;
        _idp = new IdentityProviderPages(backend);
    }

    /// <summary>
    /// Returns true once a response has been produced and false when the path isn't one of these
    /// pages, so the caller can try something else. The path comes without a leading slash; the
    /// root is the empty string.
    /// </summary>
    public async Task<bool> TryHandleAsync(HttpContext http, string path, string? lang)
    {
        // NormalizeLanguage yields one of the five site languages ("jp" becomes "ja", "pt" becomes
        // "en"). The handlers rely on that when they index the text tables with it and put it into
        // links without escaping.
        var l = SiteHosts.NormalizeLanguage(Q(http, "lang", 8));
        // The identity provider's pages and the legal pages get the first look, so a path they
        // claim never reaches the switch below.
        if (await _idp.TryHandleAsync(http, path).ConfigureAwait(false)) return true;
        if (CommonPages.TryLegal(http, path, l) is { } legal) { await legal.ConfigureAwait(false); return true; }
        // Each arm starts its handler and the task is awaited after the switch. Only the root
        // looks at the method here; handlers that take a form tell a submission from a first visit
        // by whether FormAsync gives null.
        Task? page = path switch
        {
            "users/consent/request" => ConsentRequestAsync(http, l),
            "users/consent/view" => ConsentViewAsync(http, l),
            "users/consent/answer" => ConsentAnswerAsync(http),
            "users/regist/data" => ProfileAsync(http, l),
            "users/regist/sns" => SnsStartPageAsync(http, l, SnsFlowKind.Regist),
            "users/login/sns" => SnsStartPageAsync(http, l, SnsFlowKind.Login),
            "users/sns/top" => SnsTopAsync(http, l),
            "users/sns/start" => SnsStartAsync(http, l),
            "users/sns/callback" => SnsCallbackAsync(http),
            "users/email/code" => CodeAsync(http, l),
            "common/ban" => BanAsync(http, l),
            "common/maintenance.html" => CommonPages.MaintenanceAsync(http, l),
            "common/sorry.php" => CommonPages.SorryAsync(http, l),
            "email/password/forget" => ForgetAsync(http, l),
            "email/password/reset" => ResetAsync(http, l),
            "login" => BrowserLoginAsync(http, l),
            "store/apps/details" => StoreAsync(http, l),
            "download" => DownloadAsync(http, l),
            "" when HttpMethods.IsGet(http.Request.Method) => IndexAsync(http),
            _ => null,
        };
        if (page is null) return false;
        await page.ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The body is finished markup, so callers pass values through H before they put them in. The
    /// script is optional and carries the messages to the app.
    /// </summary>
    private static Task Page(HttpContext http, string lang, string title, string body, string? script = null, int status = 200) =>
        WriteHtmlAsync(http, Layout(new PageOptions(lang, title) { Script = script }, body), status);

    /// <summary>A start page for people who open the API host in a browser.</summary>
    private Task IndexAsync(HttpContext http)
    {
        var sites = string.Concat(SiteHosts.Languages.Select(l =>
            $"<a class=\"card\" href=\"{H(_backend.Hosts.SiteUrl(l))}/?webview=app\"><h3>{H(l)}</h3><div class=\"muted\">{H(_backend.Hosts.SiteUrl(l))}</div></a>"));
        return WriteHtmlAsync(http, Layout(new PageOptions("en", "Vela dev server") { ShowBridgePanel = false },
            $"<h1>Vela dev server</h1><p>API: <code>{H(_backend.Hosts.ApiBaseUrl)}</code></p><p><a class=\"button\" href=\"/dev/\">Dev console</a></p>{sites}"));
    }

    /// <summary>Stand-in store page the force-update dialog opens ("/store/apps/details?id=").</summary>
    private Task StoreAsync(HttpContext http, string lang) => Page(http, lang, "Store",
        $"<h1>{H(Franchise.Title[lang])}</h1><p class=\"muted\">{H(Q(http, "id", 128))}</p><div class=\"card\"><h3>{H(Franchise.Title[lang])} — app</h3>" +
        $"<p>Version {_backend.Switches.LatestAppVersion}</p><a class=\"button\" href=\"/download\">Update</a></div>");

    /// <summary>Stand-in download page of the desktop build.</summary>
    private Task DownloadAsync(HttpContext http, string lang) => Page(http, lang, "Download",
        $"<h1>{H(Franchise.Title[lang])}</h1><p>Desktop build, version {_backend.Switches.LatestAppVersion}.</p>" +
        "<p class=\"muted\">Development server: build the app from source with run-app.sh.</p>");

    // ---- consent module ----

    private Task ConsentRequestAsync(HttpContext http, string lang) => Page(http, lang, PageTexts.ConsentTitle[lang],
        $"<h1>{H(PageTexts.ConsentTitle[lang])}</h1><p>{H(PageTexts.ConsentLoading[lang])}</p>",
        """
        vela.on('postConsentModule', function (id, appLang, type) {
          location.href = '/users/consent/view?login_id=' + encodeURIComponent(id) + '&lang=' + encodeURIComponent(appLang) + '&type=' + encodeURIComponent(type);
        });
        vela.send('getConsentModuleData');
        """);

    /// <summary>
    /// Second step of the consent dialogue. The request page asks the app for its data and then
    /// navigates here with login_id, lang and type in the query.
    /// </summary>
    private Task ConsentViewAsync(HttpContext http, string lang)
    {
        var loginId = Q(http, "login_id", 64);
        var type = Q(http, "type", 8);
        var body = $"""
            <h1>{H(PageTexts.ConsentTitle[lang])}</h1><p>{H(PageTexts.ConsentIntro[lang])}</p>
            <div class="card"><label><input type="checkbox" checked disabled style="width:auto"> {H(PageTexts.ConsentRequired[lang])}</label><br>
            <label><input type="checkbox" id="c-analytics" checked style="width:auto"> {H(PageTexts.ConsentAnalytics[lang])}</label><br>
            <label><input type="checkbox" id="c-ads" style="width:auto"> {H(PageTexts.ConsentAds[lang])}</label></div>
            <p><a href="/privacy.html?lang={lang}">{H(UiText.Privacy[lang])}</a> · <a href="/terms/?lang={lang}">{H(UiText.Terms[lang])}</a></p>
            <button type="button" id="agree">{H(PageTexts.Agree[lang])}</button>
            <button type="button" class="secondary" id="disagree">{H(PageTexts.Disagree[lang])}</button>
            """;
        // The $$ form leaves single braces to the JavaScript and inserts values only at double
        // braces, quoted by Js. The first then swallows success and failure alike, so
        // consentModuleFinish is sent once the request has settled and the app isn't left waiting
        // when saving fails. The type goes back unchanged as callbackType.
        var script = $$"""
            var loginId = {{Js(loginId)}}, type = {{Js(type)}};
            function answer(agreed) {
              var body = new URLSearchParams({ login_id: loginId, agreed: agreed ? '1' : '0' });
              fetch('/users/consent/answer', { method: 'POST', body: body, credentials: 'same-origin' })
                .then(function () {}, function () {})
                .then(function () { vela.send('consentModuleFinish', { isAgreed: agreed ? '1' : '0', callbackType: type }); });
            }
            document.getElementById('agree').onclick = function () { answer(true); };
            document.getElementById('disagree').onclick = function () { answer(false); };
            """;
        return Page(http, lang, PageTexts.ConsentTitle[lang], body, script);
    }

    /// <summary>
    /// Target of the fetch in the consent view. A missing form and an unknown login_id both give
    /// 404 with a false result.
    /// </summary>
    private async Task ConsentAnswerAsync(HttpContext http)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        var member = form is null ? null : _backend.Members.ByLoginId(form["login_id"].ToString());
        http.Response.ContentType = "application/json; charset=utf-8";
        if (member is null)
        {
            http.Response.StatusCode = 404;
            await http.Response.WriteAsync("""{"result":false}""").ConfigureAwait(false);
            return;
        }
        // Only "1" is stored as 1; "0", a missing field or other text is stored as 2. The form
        // can't be null here, because a member is looked up only when there is one.
        await _backend.Members.SetConsentAsync(member.Id, form!["agreed"] == "1" ? 1 : 2).ConfigureAwait(false);
        await http.Response.WriteAsync("""{"result":true}""").ConfigureAwait(false);
    }

    // ---- profile ----

    private async Task ProfileAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        // A submission carries the id in its hidden field, a first visit in the query.
        var loginId = form?["login_id"].ToString() ?? Q(http, "login_id", 64);
        var member = _backend.Members.ByLoginId(loginId);
        string? error = null;
        if (form is not null && member is not null)
        {
            // Trimmed before the check, so a name of spaces counts as empty. The limit of 20
            // counts UTF-16 units, so an emoji outside the basic plane takes two.
            var nick = form["nick_name"].ToString().Trim();
            var favourite = form["favourite"].ToString();
            if (nick.Length is >= 1 and <= 20 && !nick.Any(char.IsControl))
            {
                // Building the value as a JsonObject leaves the escaping of quotes and the like to
                // the serializer.
                await _backend.Members.SetProfileAsync(member.Id, nick, new JsonObject { ["favourite"] = favourite }.ToJsonString()).ConfigureAwait(false);
                // The app hears addedProfile only after the profile has been stored.
                await Page(http, lang, PageTexts.ProfileTitle[lang], $"<h1>{H(PageTexts.Saved[lang])}</h1>",
                    "vela.send('addedProfile');").ConfigureAwait(false);
                return;
            }
            // Falls through to the form, which then shows the rule and the stored nickname rather
            // than the rejected one.
            error = PageTexts.NicknameRule[lang];
        }
        var options = string.Concat(Franchise.Characters.Select(c => $"<option value=\"{c.Id}\">{H(c.Name[lang])}</option>"));
        var body = $"""
            <h1>{H(PageTexts.ProfileTitle[lang])}</h1>
            {(member is null ? "<div class=\"error\">Unknown member.</div>" : "")}{(error is null ? "" : $"<div class=\"error\">{H(error)}</div>")}
            <form method="post" action="/users/regist/data?lang={lang}" id="profile">
            <input type="hidden" name="login_id" value="{H(loginId)}">
            <label>{H(UiText.Nickname[lang])}</label><input name="nick_name" maxlength="20" required value="{H(member?.NickName)}">
            <label>{H(PageTexts.Favourite[lang])}</label><select name="favourite">{options}</select>
            <button id="save">{H(PageTexts.Save[lang])}</button>{SendButton(PageTexts.Back[lang], "prevAddProfile")}</form>
            """;
        await Page(http, lang, PageTexts.ProfileTitle[lang], body).ConfigureAwait(false);
    }

    // ---- SNS ----

    private static string Sns(HttpContext http) => Q(http, "sns", 16) is var s && SnsIdentityStore.Providers.Contains(s) ? s : "";

    /// <summary>
    /// Shared by registration and login; kind selects the title, the flow name in the link and the
    /// way back. Nothing is recorded yet: the flow begins when the user follows the link to
    /// SnsStartAsync.
    /// </summary>
    private Task SnsStartPageAsync(HttpContext http, string lang, SnsFlowKind kind)
    {
        var sns = Sns(http);
        var loginId = Q(http, "login_id", 64);
        if (sns.Length == 0) return Page(http, lang, "SNS", "<div class=\"error\">Unknown SNS.</div>", status: 400);
        var label = IdentityProviderPages.ProviderName(sns);
        var title = string.Format(System.Globalization.CultureInfo.InvariantCulture, (kind == SnsFlowKind.Regist ? PageTexts.RegistWith : PageTexts.LoginWith)[lang], label);
        // The lower-cased enum name has to match the words that SnsStartAsync accepts, so renaming
        // a member of SnsFlowKind would break the link. Only login_id needs escaping, as the other
        // values come from fixed sets.
        var start = $"/users/sns/start?flow={kind.ToString().ToLowerInvariant()}&sns={sns}&lang={lang}&login_id={Uri.EscapeDataString(loginId)}";
        // Cancelling a registration answers with the same message as a finished one but an empty
        // token. Login goes back to its form instead.
        var back = kind == SnsFlowKind.Regist
            ? SendButton(PageTexts.Cancel[lang], "getSnsTokenData", """{"authType":"1","token":"","isExisted":"0"}""")
            : SendButton(PageTexts.Back[lang], "prevLoginForm");
        return Page(http, lang, title, $"<h1>{H(title)}</h1><p><a class=\"button\" id=\"sns-start\" href=\"{H(start)}\">{H(label)}</a></p><p>{back}</p>");
    }

    /// <summary>
    /// Page for linking a provider to an existing member. The server doesn't know the provider or
    /// the member at this point, so the link stays hidden until the app has supplied both through
    /// postSnsTop.
    /// </summary>
    private Task SnsTopAsync(HttpContext http, string lang)
    {
        var body = $"""
            <h1 id="sns-title">{H(string.Format(System.Globalization.CultureInfo.InvariantCulture, PageTexts.LinkWith[lang], "SNS"))}</h1>
            <p><a class="button" id="sns-start" href="#" hidden>…</a></p>
            <p>{SendButton(PageTexts.Cancel[lang], "closeProcess")}</p>
            """;
        var names = new JsonObject();
        foreach (var p in SnsIdentityStore.Providers) names[p] = IdentityProviderPages.ProviderName(p);
        // The listener is registered before the request is sent, so the reply finds it in place. A
        // provider absent from names leaves the link hidden; for a known one the "{0}" in the
        // format is replaced by its display name.
        var script = $$"""
            var names = {{names.ToJsonString()}}, format = {{Js(PageTexts.LinkWith[lang])}}, lang = {{Js(lang)}};
            vela.on('postSnsTop', function (id, appLang, sns) {
              if (!names[sns]) return;
              var a = document.getElementById('sns-start');
              a.href = '/users/sns/start?flow=link&sns=' + encodeURIComponent(sns) + '&lang=' + encodeURIComponent(appLang || lang) + '&login_id=' + encodeURIComponent(id);
              a.textContent = names[sns]; a.hidden = false;
              document.getElementById('sns-title').textContent = format.replace('{0}', names[sns]);
            });
            vela.send('getUsersSnsTopData');
            """;
        return Page(http, lang, string.Format(System.Globalization.CultureInfo.InvariantCulture, PageTexts.LinkWith[lang], "SNS"), body, script);
    }

    private Task SnsStartAsync(HttpContext http, string lang)
    {
        var sns = Sns(http);
        // An unlisted flow word becomes null and ends in the 400 page below, before a flow is
        // recorded.
        SnsFlowKind? kind = Q(http, "flow", 16) switch { "regist" => SnsFlowKind.Regist, "login" => SnsFlowKind.Login, "link" => SnsFlowKind.Link, _ => null };
        if (sns.Length == 0 || kind is null) return Page(http, lang, "SNS", "<div class=\"error\">Unknown sign-in.</div>", status: 400);
        // The flow keeps provider, language and login id on the server, so the callback takes them
        // from there and not from its own query.
        var state = _flows.Start(kind.Value, sns, lang, Q(http, "login_id", 64));
        Redirect(http, _idp.AuthorizeUrl(sns, state));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Last step of SNS sign-in: checks the provider's token, finds the member who owns the
    /// identity, and tells the app the outcome. After the flow is found, failures too are sent as a
    /// message, with an empty token, so that the app can react.
    /// </summary>
    private async Task SnsCallbackAsync(HttpContext http)
    {
        var flow = _flows.Take(Q(http, "state", 64));
        if (flow is null)
        {
            // Without a flow the user's language is unknown, so the page is in English.
            await Page(http, "en", "SNS", $"<div class=\"error\">{H(PageTexts.SnsFailed["en"])}</div>{SendButton("Close", "closeProcess")}", status: 400).ConfigureAwait(false);
            return;
        }
        var lang = flow.Lang;
        var token = "";
        var existed = false;
        // These starting values describe failure. They stand when id_token is empty or Verify
        // reports a problem.
        var note = PageTexts.SnsFailed[lang];
        var idToken = Q(http, "id_token", 8192);
        // Checking against flow.Sns ties the token to the provider the flow began with; one issued
        // for another provider gives WrongProvider.
        if (idToken.Length > 0 && _backend.Idp.Verify(idToken, flow.Sns) is (IdTokenProblem.None, { } claims))
        {
            var identity = await _backend.Sns.TouchAsync(flow.Sns, claims.Subject, claims.Name).ConfigureAwait(false);
            var owner = identity.MemberId is { } id ? _backend.Members.ById(id) : null;
            // A withdrawn member counts as no owner, so a login gets the "no account" note and the
            // identity isn't reported as taken.
            if (owner is { Withdrawn: true }) owner = null;
            // True only when somebody else owns the identity. If it belongs to member B, a flow
            // started with A's login id gives true and one started with B's gives false.
            existed = owner is not null && owner.LoginId != flow.LoginId;
            // Login needs an existing owner and gets no token without one. Registration and
            // linking get a token either way, with existed telling the app about another owner.
            if (flow.Kind == SnsFlowKind.Login && owner is null) note = PageTexts.NoAccount[lang];
            else
            {
                // The app receives this link token, bound to provider and subject, and not the
                // provider's ID token.
                token = await _backend.LinkTokens.IssueAsync(LinkKinds.Sns, flow.Sns, claims.Subject).ConfigureAwait(false);
                note = PageTexts.SnsDone[lang];
            }
        }
        // The three flows share one command but differ in fields: registration sends authType 1
        // and isExisted, login sends authType 2 alone with the token, and linking sends isExisted
        // without an authType.
        var message = flow.Kind switch
        {
            SnsFlowKind.Regist => Message("getSnsTokenData", ("authType", "1"), ("token", token), ("isExisted", existed ? "1" : "0")),
            SnsFlowKind.Login => Message("getSnsTokenData", ("authType", "2"), ("token", token)),
            _ => Message("getSnsTokenData", ("token", token), ("isExisted", existed ? "1" : "0")),
        };
        await Page(http, lang, IdentityProviderPages.ProviderName(flow.Sns), $"<h1>{H(IdentityProviderPages.ProviderName(flow.Sns))}</h1><p>{H(note)}</p>",
            $"vela.sendUrl({Js(message)});").ConfigureAwait(false);
    }

    // ---- mail code ----

    private async Task CodeAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        var rid = form?["rid"].ToString() ?? Q(http, "rid", 64);
        // The form posts to an address without a query, so the language has to come from its
        // hidden field.
        if (form is not null) lang = SiteHosts.NormalizeLanguage(form["lang"].ToString());
        // Read before ConfirmAsync, so the address and the cancel button can still be drawn after
        // a rejected code.
        var pending = _backend.Mail.PendingById(rid);
        // An unknown id shows the "expired" text on the first visit already, without a code being
        // entered.
        string? problem = pending is null ? PageTexts.CodeExpired[lang] : null;
        if (form is not null && pending is not null)
        {
            var (check, registration) = await _backend.Mail.ConfirmAsync(rid, form["code"].ToString()).ConfigureAwait(false);
            if (check == CodeCheck.Accepted && registration is not null && _backend.Members.ById(registration.MemberId) is { } member)
            {
                // The origin of the registration decides which command the app gets. Both carry
                // the login id and the display id.
                var message = registration.Origin == 2
                    ? Message("sendTempRegistCallback", ("status", "1"), ("loginId", member.LoginId), ("dispId", member.DispId))
                    : Message("emailRegistered", ("loginId", member.LoginId), ("dispId", member.DispId));
                await Page(http, lang, PageTexts.CodeTitle[lang], $"<h1>{H(PageTexts.CodeDone[lang])}</h1><p>{H(registration.Email)}</p>",
                    $"vela.sendUrl({Js(message)});").ConfigureAwait(false);
                return;
            }
            // Whatever isn't a wrong code gets the "expired" text, including an accepted code
            // whose member can't be found.
            problem = check == CodeCheck.WrongCode ? PageTexts.CodeWrong[lang] : PageTexts.CodeExpired[lang];
        }
        var cancel = pending?.Origin == 2 ? SendButton(PageTexts.Cancel[lang], "closeProcess") : "";
        // The nested {"{6}"} inserts a literal {6}, so the browser sees the pattern [0-9]{6}.
        // Written plainly, the braces would be taken as an interpolation and the number 6 alone
        // would remain.
        var body = $"""
            <h1>{H(PageTexts.CodeTitle[lang])}</h1><p>{H(PageTexts.CodeIntro[lang])}</p>
            {(pending is null ? "" : $"<p class=\"muted\">{H(pending.Email)}</p>")}
            {(problem is null ? "" : $"<div class=\"error\" id=\"code-error\">{H(problem)}</div>")}
            <form method="post" action="/users/email/code"><input type="hidden" name="rid" value="{H(rid)}"><input type="hidden" name="lang" value="{H(lang)}">
            <input name="code" id="code" inputmode="numeric" autocomplete="one-time-code" maxlength="6" pattern="[0-9]{"{6}"}" required>
            <button id="confirm">{H(PageTexts.Confirm[lang])}</button>{cancel}</form>
            <p class="muted">dev: the mail is in the outbox at /dev/</p>
            """;
        await Page(http, lang, PageTexts.CodeTitle[lang], body).ConfigureAwait(false);
    }

    // ---- ban, password, browser login ----

    private Task BanAsync(HttpContext http, string lang)
    {
        // This id comes from the query and not from a member lookup, so it is only displayed,
        // escaped by H.
        var dispId = Q(http, "banned_disp_id", 32);
        var body = $"""
            <h1>{H(PageTexts.BanTitle[lang])}</h1><div class="error">{H(PageTexts.BanBody[lang])}</div>
            <p>{H(UiText.DisplayId[lang])}: <strong id="banned-id">{H(dispId)}</strong></p>
            <p><a href="/contact.html?lang={lang}">{H(UiText.Contact[lang])}</a></p>
            {SendButton(UiText.Close[lang], "closeProcess", css: "")}{SendButton(UiText.LoginAgain[lang], "relogin")}
            {SendButton(UiText.ReportBan[lang], "banError")}{SendButton(UiText.ReportError[lang], "internalError")}{SendButton("getLoginData", "getLoginData")}
            """;
        return Page(http, lang, PageTexts.BanTitle[lang], body);
    }

    /// <summary>
    /// Shows the mail form, or on submission mails a reset link. The page after submission is the
    /// same whether or not the address has an account, so its text doesn't tell which addresses are
    /// registered.
    /// </summary>
    private async Task ForgetAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        if (form is not null)
        {
            var email = form["email"].ToString();
            if (MailEndpoints.IsLegalEmail(email) && _backend.Mail.Account(email) is { } account)
            {
                var token = RandomIds.UrlSafe(24);
                // Stored before the mail is sent, so the link works as soon as it arrives. A
                // request made at 12:00 can be used until 12:30.
                _resets[token] = (account.Email, DateTimeOffset.UtcNow.AddMinutes(30));
                var link = $"{_backend.Hosts.ApiBaseUrl}/email/password/reset?t={token}&lang={lang}";
                await _backend.Mail.SendAsync(account.Email, "Vela: reset your password", $"Open {link} to choose a new password.", "", link).ConfigureAwait(false);
            }
            await Page(http, lang, PageTexts.ForgetTitle[lang], $"<h1>{H(PageTexts.ForgetTitle[lang])}</h1><div class=\"notice\">{H(PageTexts.ForgetSent[lang])}</div>").ConfigureAwait(false);
            return;
        }
        await Page(http, lang, PageTexts.ForgetTitle[lang], $"""
            <h1>{H(PageTexts.ForgetTitle[lang])}</h1><form method="post"><label>Email</label><input name="email" type="email" required>
            <button>{H(UiText.Send[lang])}</button></form>
            """).ConfigureAwait(false);
    }

    /// <summary>
    /// Handles both opening the mailed link and submitting the new password. The token is checked
    /// each time, so a form opened in time but sent after the expiry is refused.
    /// </summary>
    private async Task ResetAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        var token = form?["t"].ToString() ?? Q(http, "t", 64);
        if (!_resets.TryGetValue(token, out var entry) || entry.Expires < DateTimeOffset.UtcNow)
        {
            await Page(http, lang, PageTexts.ForgetTitle[lang], $"<div class=\"error\">{H(PageTexts.CodeExpired[lang])}</div>", status: 400).ConfigureAwait(false);
            return;
        }
        var password = form?["password"].ToString() ?? "";
        // The order matters: the password is checked first, so an illegal one leaves the token
        // usable for another try. TryRemove then lets just one of two simultaneous submissions
        // through, which makes a link work for one password change.
        if (form is not null && MailEndpoints.IsLegalPassword(password) && _resets.TryRemove(token, out _))
        {
            // The address comes from the stored entry and not from the form, so a token can change
            // only the account it was made for.
            await _backend.Mail.SetPasswordAsync(_backend.Db, entry.Email, _backend.Mail.Hash(password)).ConfigureAwait(false);
            await Page(http, lang, PageTexts.ForgetTitle[lang], $"<div class=\"notice\">{H(PageTexts.PasswordChanged[lang])}</div>").ConfigureAwait(false);
            return;
        }
        // Also reached after a submission that was turned down, in which case the prompt for a new
        // password is repeated as an error. The token goes into the hidden field so that the next
        // submission carries it.
        await Page(http, lang, PageTexts.ForgetTitle[lang], $"""
            <h1>{H(PageTexts.ForgetTitle[lang])}</h1>{(form is null ? "" : "<div class=\"error\">" + H(PageTexts.NewPassword[lang]) + "</div>")}
            <form method="post"><input type="hidden" name="t" value="{H(token)}"><label>{H(PageTexts.NewPassword[lang])}</label>
            <input name="password" type="password" minlength="8" maxlength="64" required><button>{H(PageTexts.Save[lang])}</button></form>
            """).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks an address and password typed into a browser and reports the result above the form,
    /// which is shown again in every case.
    /// </summary>
    private async Task BrowserLoginAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        var sb = new StringBuilder($"<h1>{H(PageTexts.LoginTitle[lang])}</h1>");
        if (form is not null)
        {
            var email = form["email"].ToString();
            // A malformed address skips the lookup and ends in the same message as an unknown one
            // or a wrong password.
            var credentials = MailEndpoints.IsLegalEmail(email) ? _backend.Mail.Credentials(email) : null;
            if (credentials is { } c && _backend.Mail.Verify(c.Hash, form["password"].ToString()))
            {
                // The password was right but the account isn't complete, so the user reads that
                // login is pending instead of a failure.
                if (!c.Complete) sb.Append($"<div class=\"notice\">{H(PageTexts.LoginPending[lang])}</div>");
                else
                {
                    // The ! relies on the credentials just found for this address having an
                    // account behind them. If the member itself is missing, the notice appears
                    // without a display id.
                    var member = _backend.Members.ById(_backend.Mail.Account(email)!.MemberId);
                    sb.Append($"<div class=\"notice\">{H(PageTexts.LoginOk[lang])}{H(member?.DispId)}</div>");
                }
            }
            else sb.Append($"<div class=\"error\">{H(PageTexts.LoginBad[lang])}</div>");
        }
        sb.Append($"""
            <form method="post"><label>Email</label><input name="email" type="email" required autocomplete="email">
            <label>Password</label><input name="password" type="password" required autocomplete="current-password">
            <button>{H(PageTexts.LoginTitle[lang])}</button></form>
            <p><a href="/email/password/forget?lang={lang}">{H(PageTexts.ForgetTitle[lang])}</a></p>
            """);
        await Page(http, lang, PageTexts.LoginTitle[lang], sb.ToString()).ConfigureAwait(false);
    }
}
