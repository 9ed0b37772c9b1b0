/*
 * Builds the maintenance, sorry, legal and contact pages. The methods compose an HTML body, wrap
 * it with Layout and a PageOptions, and send it through WriteHtmlAsync, keeping nothing between
 * requests. TryLegal maps a path to LegalAsync or ContactAsync and returns a null task for a path
 * it does not know, so a caller must test the result before awaiting it. The maintenance and sorry
 * pages also run a script that exchanges messages through vela.on and vela.send.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Vela.DevServer.Site;
using static Vela.DevServer.Pages.PageKit;

namespace Vela.DevServer.Pages;

/// <summary>Pages served on every host: maintenance, error and legal pages.</summary>
public static class CommonPages
{
    public static Task MaintenanceAsync(HttpContext http, string lang)
    {
        // Title and body go to the browser in all site languages, so that the script can switch
        // the text without another request.
        var texts = new JsonObject();
        foreach (var l in Hosting.SiteHosts.Languages)
            texts[l] = new JsonObject { ["t"] = UiText.MaintenanceTitle[l], ["b"] = UiText.MaintenanceBody[l] };
        var body = $"""
            <div class="hero"><h1 id="mt">{H(UiText.MaintenanceTitle[lang])}</h1><p id="mb">{H(UiText.MaintenanceBody[lang])}</p></div>
            <p class="muted">2026-12-23 02:00 – 06:00 (JST)</p>
            <div class="error" id="error-text" hidden></div>
            {SendButton(UiText.Reload[lang], "appreload", css: "")}{SendButton(UiText.Close[lang], "closeProcess")}
            {SendButton(UiText.LoginAgain[lang], "relogin")}{SendButton(UiText.ShowError[lang], "getError")}
            """;
        // The handlers are registered before getLangData is sent, so an immediate answer finds
        // them. 'jp' is looked up as 'ja', and a language without an entry leaves the page as it
        // was rendered. The ids mt, mb and error-text must match the body above.
        var script = $$"""
            var texts = {{texts.ToJsonString()}};
            vela.on('postLang', function (l) { var t = texts[l === 'jp' ? 'ja' : l]; if (!t) return;
              document.getElementById('mt').textContent = t.t; document.getElementById('mb').textContent = t.b; document.documentElement.lang = l; });
            vela.on('setError', function (code, text) { var e = document.getElementById('error-text'); e.hidden = false; e.textContent = text; });
            vela.send('getLangData');
            """;
        return WriteHtmlAsync(http, Layout(new PageOptions(lang, UiText.MaintenanceTitle[lang]) { Script = script }, body));
    }

    public static Task SorryAsync(HttpContext http, string lang)
    {
        var body = $"""
            <h1>{H(UiText.SorryTitle[lang])}</h1><p>{H(UiText.SorryBody[lang])}</p>
            <div class="error" id="error-text" hidden></div>
            {SendButton(UiText.Close[lang], "closeProcess", css: "")}
            """;
        // Asks for the error as soon as the page loads, whereas the maintenance page leaves that
        // to a button. The box stays hidden until setError arrives, and the code is kept in
        // data-code, not shown as text.
        var script = """
            vela.on('setError', function (code, text) { var e = document.getElementById('error-text'); e.hidden = false; e.textContent = text; e.setAttribute('data-code', code); });
            vela.send('getError');
            """;
        return WriteHtmlAsync(http, Layout(new PageOptions(lang, UiText.SorryTitle[lang]) { Script = script }, body));
    }

    public static Task LegalAsync(HttpContext http, string lang, L title, L text) =>
        WriteHtmlAsync(http, Layout(new PageOptions(lang, title[lang]) { ShowBridgePanel = false },
            $"<h1>{H(title[lang])}</h1><p>{H(text[lang])}</p><p class=\"muted\">2026-04-01</p><p class=\"muted\">{H(Franchise.Copyright[lang])}</p>"));

    public static async Task ContactAsync(HttpContext http, string lang)
    {
        var form = await FormAsync(http).ConfigureAwait(false);
        // A null form, a missing field and an empty message all lead to the blank form; one
        // character is enough for the notice. The form has no action attribute, so it posts back
        // to the URL it came from.
        var body = form is not null && form["message"].ToString().Length > 0
            ? $"<h1>{H(UiText.Contact[lang])}</h1><div class=\"notice\">{H(UiText.ContactSent[lang])}</div>"
            : $"""
              <h1>{H(UiText.Contact[lang])}</h1>
              <form method="post"><label>Email</label><input name="email" type="email" autocomplete="email">
              <label>{H(UiText.Contact[lang])}</label><textarea name="message" rows="5" maxlength="2000"></textarea>
              <button>{H(UiText.Send[lang])}</button></form>
              """;
        await WriteHtmlAsync(http, Layout(new PageOptions(lang, UiText.Contact[lang]) { ShowBridgePanel = false }, body)).ConfigureAwait(false);
    }

    /// <summary>Legal pages that the app opens in the system browser, on any host.</summary>
    public static Task? TryLegal(HttpContext http, string path, string lang)
    {
        // A non-empty lang query wins over the caller's language, and either one is normalised.
        // Only the terms page uses the result.
        var legalLang = Hosting.SiteHosts.NormalizeLanguage(http.Request.Query["lang"].ToString() is { Length: > 0 } q ? q : lang);
        // Paths carry no leading slash and match case-sensitively. The Trackingdetail arm takes
        // any ending, so "privacy/Trackingdetail_a" gets the privacy text.
        return path switch
        {
            "privacy.html" => LegalAsync(http, lang, UiText.Privacy, Franchise.PrivacyBody),
            "terms" => LegalAsync(http, legalLang, UiText.Terms, Franchise.TermsBody),
            "privacy/global_cnsnt" => LegalAsync(http, lang, UiText.GlobalConsent, Franchise.GlobalConsentBody),
            "privacy/adww" => LegalAsync(http, lang, UiText.Privacy, Franchise.PrivacyBody),
            _ when path.StartsWith("privacy/Trackingdetail", StringComparison.Ordinal) => LegalAsync(http, lang, UiText.Privacy, Franchise.PrivacyBody),
            "contact.html" => ContactAsync(http, lang),
            _ => null,
        };
    }
}
