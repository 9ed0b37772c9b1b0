using System.Globalization;

namespace Vela.WebView.Chromium;

/// <summary>
/// The script put into every document of every frame before the page's own scripts. A navigation to an
/// app scheme must never reach the browser (it leaves the tab deaf to input), so the page side cancels it
/// and hands the URL to the binding instead: the Navigation API catches links and location changes,
/// window.open, new-window links and form submissions are caught where they start. Which schemes count is
/// decided on our side; the page only sees that the URL is not a web address. A message over the size
/// limit is never sent. None of this is a defence: a page can get around page-side code, and the browser
/// side checks everything again.
/// </summary>
internal static class BridgeScript
{
    public const string BindingName = "__velaBridge";

    private const string Template = """
        (() => {
          const send = globalThis.__velaBridge;
          if (typeof send !== 'function') return;
          try { delete globalThis.__velaBridge; } catch (e) {}
          const max = __MAX__;
          const encoder = new TextEncoder();
          const post = u => { if (u.length <= max && encoder.encode(u).length <= max) send(u); };
          const web = /^(https?|file|about|data|blob|javascript|ws|wss|chrome|chrome-error|chrome-extension|devtools|filesystem):/i;
          const isApp = u => typeof u === 'string' && /^[a-z][a-z0-9+.-]*:/i.test(u) && !web.test(u);
          const abs = u => { try { return new URL(String(u), location.href).href; } catch (e) { return ''; } };
          if (globalThis.navigation) {
            navigation.addEventListener('navigate', e => {
              const u = e.destination && e.destination.url;
              if (isApp(u) && e.cancelable) { e.preventDefault(); post(u); }
            });
          }
          const open = window.open;
          window.open = function (u, ...rest) {
            const a = abs(u);
            if (isApp(a)) { post(a); return null; }
            return open.call(this, u, ...rest);
          };
          document.addEventListener('click', e => {
            const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (a && a.target && a.target !== '_self' && isApp(a.href)) { e.preventDefault(); post(a.href); }
          }, true);
          // A form sent to an app scheme is a message like a link: a GET form's fields become the query.
          const formUrl = (form, submitter) => {
            const own = submitter && submitter.hasAttribute && submitter.hasAttribute('formaction');
            const action = own ? submitter.formAction : form.action;
            if (!isApp(action)) return null;
            const ownMethod = submitter && submitter.hasAttribute && submitter.hasAttribute('formmethod');
            const method = String(ownMethod ? submitter.formMethod : form.method).toLowerCase();
            if (method !== 'get') return action;
            const fields = [];
            let data;
            try { data = new FormData(form, submitter || undefined); } catch (e) { data = new FormData(form); }
            for (const [k, v] of data)
              if (typeof v === 'string') fields.push(encodeURIComponent(k) + '=' + encodeURIComponent(v));
            const base = action.split('#')[0].split('?')[0];
            return fields.length ? base + '?' + fields.join('&') : base;
          };
          addEventListener('submit', e => {
            const form = e.target;
            if (!(form instanceof HTMLFormElement) || e.defaultPrevented) return;
            const u = formUrl(form, e.submitter);
            if (u !== null) { e.preventDefault(); post(u); }
          }, true);
          const submit = HTMLFormElement.prototype.submit;
          HTMLFormElement.prototype.submit = function () {
            const u = formUrl(this, null);
            if (u !== null) { post(u); return; }
            return submit.call(this);
          };
        })();
        """;

    /// <summary>The script with the page-side size limit, in UTF-8 bytes of a message's URL.</summary>
    public static string Source(int maxMessageBytes) =>
        Template.Replace("__MAX__", maxMessageBytes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Web schemes load normally; anything else a page navigates to is an app scheme candidate.</summary>
    public static bool IsWebScheme(string url)
    {
        var colon = url.IndexOf(':');
        if (colon <= 0) return true;
        return url[..colon].ToLowerInvariant() is "http" or "https" or "file" or "about" or "data" or "blob" or "javascript"
            or "ws" or "wss" or "chrome" or "chrome-error" or "chrome-extension" or "devtools" or "filesystem";
    }
}
