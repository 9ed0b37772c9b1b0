namespace Vela.WebView.Chromium;

/// <summary>
/// The script put into every document of every frame before the page's own scripts. A navigation to an
/// app scheme must never reach the browser (it leaves the tab deaf to input), so the page side cancels it
/// and hands the URL to the binding instead: the Navigation API catches links and location changes,
/// window.open and new-window links are caught where they start. Which schemes count is decided on our
/// side; the page only sees that the URL is not a web address.
/// </summary>
internal static class BridgeScript
{
    public const string BindingName = "__velaBridge";

    public const string Source = """
        (() => {
          const send = globalThis.__velaBridge;
          if (typeof send !== 'function') return;
          try { delete globalThis.__velaBridge; } catch (e) {}
          const web = /^(https?|file|about|data|blob|javascript|ws|wss|chrome|chrome-error|chrome-extension|devtools|filesystem):/i;
          const isApp = u => typeof u === 'string' && /^[a-z][a-z0-9+.-]*:/i.test(u) && !web.test(u);
          const abs = u => { try { return new URL(String(u), location.href).href; } catch (e) { return ''; } };
          if (globalThis.navigation) {
            navigation.addEventListener('navigate', e => {
              const u = e.destination && e.destination.url;
              if (isApp(u) && e.cancelable) { e.preventDefault(); send(u); }
            });
          }
          const open = window.open;
          window.open = function (u, ...rest) {
            const a = abs(u);
            if (isApp(a)) { send(a); return null; }
            return open.call(this, u, ...rest);
          };
          document.addEventListener('click', e => {
            const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (a && a.target && a.target !== '_self' && isApp(a.href)) { e.preventDefault(); send(a.href); }
          }, true);
        })();
        """;

    /// <summary>Web schemes load normally; anything else a page navigates to is an app scheme candidate.</summary>
    public static bool IsWebScheme(string url)
    {
        var colon = url.IndexOf(':');
        if (colon <= 0) return true;
        return url[..colon].ToLowerInvariant() is "http" or "https" or "file" or "about" or "data" or "blob" or "javascript"
            or "ws" or "wss" or "chrome" or "chrome-error" or "chrome-extension" or "devtools" or "filesystem";
    }
}
