/*
 * Builds and sends the HTML of the server's pages and reads their input. A page method takes its
 * input through FormAsync or Q, encodes it with H or Js, wraps its markup with Layout and sends
 * the result with WriteHtmlAsync, or answers with Redirect instead. Layout puts the shared style
 * and the bridge script into the head, so buttons made by SendButton work through the script's
 * click listener without code of their own. The class keeps no state between calls; what varies
 * per page travels in PageOptions.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vela.DevServer.Pages;

/// <summary>Shared page pieces: the phone layout, safe text and script literals, and the bridge every page carries.</summary>
public static class PageKit
{
    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attribute values. Null becomes an empty string.
    /// </summary>
    public static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A JavaScript string literal safe inside a script element (quotes, backslashes, line breaks, &lt;/ escaped).</summary>
    public static string Js(string? text)
    {
        // The surrounding quotes are part of the result, so callers insert it without adding their
        // own. Null gives an empty literal, "".
        var sb = new StringBuilder("\"");
        foreach (var c in text ?? "")
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\'' => "\\'",
                '\n' => "\\n",
                '\r' => "\\r",
                '\u2028' => "\\u2028",
                '\u2029' => "\\u2029",
                '<' => "\\u003C",
                '>' => "\\u003E",
                _ when c < ' ' => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        }
        return sb.Append('"').ToString();
    }

    /// <summary>shellcall://{name}?k=v&amp;… with each value percent-encoded.</summary>
    public static string Message(string name, params (string Key, string Value)[] args) =>
        "shellcall://" + name + (args.Length == 0 ? "" : "?" + string.Join("&", args.Select(a => a.Key + "=" + Uri.EscapeDataString(a.Value))));

    /// <summary>
    /// The page bridge: vela.send(name, args) navigates to shellcall://; the six reply functions the app may call
    /// are defined on every page and hand their values to vela.on(name, fn) handlers.
    /// </summary>
    public const string BridgeScript = """
        (function () {
          var vela = window.vela = {
            sent: [], replies: [], handlers: {},
            url: function (name, args) {
              var q = Object.keys(args || {}).map(function (k) {
                var v = args[k]; return encodeURIComponent(k) + '=' + encodeURIComponent(v == null ? '' : String(v)); }).join('&');
              return 'shellcall://' + name + (q ? '?' + q : '');
            },
            send: function (name, args) { vela.sendUrl(vela.url(name, args)); },
            sendUrl: function (url) {
              vela.sent.push(url);
              var s = document.getElementById('bridge-sent'); if (s) s.textContent = url;
              window.location.href = url;
            },
            on: function (name, fn) { vela.handlers[name] = fn; },
            reply: function (name, args) {
              vela.replies.push({ name: name, args: args });
              var s = document.getElementById('bridge-reply');
              if (s) s.textContent = name + '(' + args.map(function (a) { return JSON.stringify(a); }).join(', ') + ')';
              var h = vela.handlers[name]; if (h) h.apply(null, args);
              return 'ok';
            }
          };
          window.postLogin = function (id, webLang) { return vela.reply('postLogin', [id, webLang]); };
          window.postLang = function (appLang) { return vela.reply('postLang', [appLang]); };
          window.postConsentModule = function (id, appLang, type) { return vela.reply('postConsentModule', [id, appLang, type]); };
          window.setError = function (code, text) { return vela.reply('setError', [code, text]); };
          window.setCopyrightTitle = function (title) { return vela.reply('setCopyrightTitle', [title]); };
          window.postSnsTop = function (id, appLang, sns) { return vela.reply('postSnsTop', [id, appLang, sns]); };
          document.addEventListener('click', function (e) {
            var b = e.target.closest ? e.target.closest('[data-send]') : null;
            if (!b) return;
            e.preventDefault();
            var args = {}; try { args = JSON.parse(b.getAttribute('data-args') || '{}'); } catch (x) {}
            vela.send(b.getAttribute('data-send'), args);
          });
        })();
        """;

    /// <summary>
    /// Inserted unencoded into a style element by Layout, so it must not contain a closing style
    /// tag. Some values depend on each other: the header's -14px side margins cancel the 14px
    /// padding of .wrap, and the 96px bottom padding leaves room to scroll content clear of the
    /// fixed consent banner, whose z-index of 20 puts it above the sticky header's 5.
    /// </summary>
    public const string Css = """
        :root { --ink:#1b2340; --sea:#2f6db5; --foam:#eef4fb; --sun:#f2b544; --line:#d6e0ee; --muted:#5d6a86; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; }
        body { margin: 0; font: 16px/1.55 system-ui, -apple-system, "Noto Sans CJK JP", "Noto Sans JP", "Droid Sans Fallback", sans-serif;
               color: var(--ink); background: var(--foam); }
        .wrap { max-width: 480px; margin: 0 auto; padding: 0 14px 96px; background: #fff; min-height: 100vh; }
        header.bar { position: sticky; top: 0; z-index: 5; display: flex; align-items: center; justify-content: space-between;
               margin: 0 -14px 12px; padding: 10px 14px; background: linear-gradient(90deg, #1f3f7a, #2f6db5); color: #fff; }
        header.bar a { color: #fff; text-decoration: none; }
        .logo { font-weight: 800; letter-spacing: .04em; }
        .logo small { display: block; font-weight: 400; font-size: 11px; opacity: .85; letter-spacing: 0; }
        nav.web { display: flex; flex-wrap: wrap; gap: 6px; margin: 0 0 12px; }
        nav.web a { font-size: 13px; padding: 4px 8px; border: 1px solid var(--line); border-radius: 14px; color: var(--sea); text-decoration: none; }
        h1 { font-size: 22px; margin: 8px 0 12px; line-height: 1.3; }
        h2 { font-size: 17px; margin: 22px 0 8px; }
        .hero { border-radius: 14px; padding: 22px 16px; color: #fff; margin-bottom: 14px;
                background: radial-gradient(circle at 80% 20%, #f2b544 0 12%, transparent 13%), linear-gradient(160deg, #1f3f7a, #4d8fd6 70%, #a9d0f5); }
        .hero h1 { margin: 0 0 6px; font-size: 24px; } .hero p { margin: 0; opacity: .95; }
        .card { display: block; border: 1px solid var(--line); border-radius: 12px; padding: 12px 14px; margin: 10px 0; color: inherit; text-decoration: none; background: #fff; }
        .card .meta { font-size: 12px; color: var(--muted); }
        .card h3 { margin: 2px 0 4px; font-size: 16px; }
        .tag { display: inline-block; font-size: 11px; padding: 1px 7px; border-radius: 9px; background: var(--foam); color: var(--sea); margin-right: 4px; }
        .rank { display: flex; align-items: center; gap: 12px; }
        .rank b { font-size: 22px; width: 32px; text-align: center; color: var(--sea); }
        .swatch { width: 42px; height: 42px; border-radius: 50%; flex: none; }
        button, .button { display: inline-block; font: inherit; border: 0; border-radius: 10px; padding: 10px 16px; margin: 4px 4px 4px 0;
                 background: var(--sea); color: #fff; text-decoration: none; cursor: pointer; }
        button.secondary, .button.secondary { background: #e4ebf5; color: var(--ink); }
        button.danger { background: #b33a3a; }
        input, select, textarea { font: inherit; width: 100%; padding: 10px; border: 1px solid var(--line); border-radius: 8px; margin: 4px 0 10px; }
        label { font-size: 14px; color: var(--muted); }
        .notice { padding: 10px 12px; border-radius: 10px; background: #fff6e0; border: 1px solid #f2d48a; margin: 10px 0; }
        .error { padding: 10px 12px; border-radius: 10px; background: #fde8e8; border: 1px solid #f0b4b4; margin: 10px 0; }
        .muted { color: var(--muted); font-size: 13px; }
        .bridge { margin-top: 28px; padding: 10px 12px; border: 1px dashed var(--line); border-radius: 10px; font-size: 12px; color: var(--muted); word-break: break-all; }
        .bridge code { color: var(--ink); }
        #consent-banner { position: fixed; left: 0; right: 0; bottom: 0; z-index: 20; background: #10213f; color: #fff; padding: 14px; font-size: 14px; }
        #consent-banner .inner { max-width: 480px; margin: 0 auto; }
        #consent-banner button { margin-top: 8px; }
        table { width: 100%; border-collapse: collapse; font-size: 14px; } td, th { border-bottom: 1px solid var(--line); padding: 6px 4px; text-align: left; vertical-align: top; }
        """;

    /// <summary>
    /// Lang and Title are plain text that Layout encodes. The string properties below are inserted
    /// as they stand, so whoever fills them must encode any outside value with H for markup or Js
    /// for script. Null leaves that part of the page out.
    /// </summary>
    public sealed record PageOptions(string Lang, string Title)
    {
        /// <summary>
        /// Markup placed after the logo; the bar's space-between layout pushes it to the right
        /// edge.
        /// </summary>
        public string? HeaderRight { get; init; }
        /// <summary>
        /// Markup between the header and the body; the style sheet expects a nav element with class
        /// "web".
        /// </summary>
        public string? Nav { get; init; }
        /// <summary>
        /// JavaScript without its script tags, which Layout adds. It runs after the body and Tail
        /// have been parsed, so it can look up their elements at once.
        /// </summary>
        public string? Script { get; init; }
        /// <summary>
        /// Raw attribute text written straight after "&lt;body ", for example class="x", including
        /// its quotes.
        /// </summary>
        public string? BodyAttributes { get; init; }
        /// <summary>
        /// Controls only the visible panel. The bridge script is on the page either way and skips
        /// the display when the panel's elements are missing.
        /// </summary>
        public bool ShowBridgePanel { get; init; } = true;
        /// <summary>
        /// Markup placed after the .wrap element closes, and so free of its 480px width limit.
        /// </summary>
        public string? Tail { get; init; }
    }

    /// <summary>
    /// Joins the parts in a fixed order: head, header, Nav, body, bridge panel, Tail, Script. The
    /// body is inserted as markup, so values in it must already be encoded.
    /// </summary>
    public static string Layout(PageOptions o, string body)
    {
        var sb = new StringBuilder();
        // The bridge script sits in the head so that window.vela exists before any script in the
        // body or in Script registers a handler. It touches page elements only when called, so it
        // does not matter that the body is not parsed yet.
        sb.Append("<!doctype html><html lang=\"").Append(H(o.Lang)).Append("\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1, viewport-fit=cover\">")
          .Append("<title>").Append(H(o.Title)).Append("</title><style>").Append(Css).Append("</style>")
          .Append("<script>").Append(BridgeScript).Append("</script></head><body ").Append(o.BodyAttributes ?? "").Append("><div class=\"wrap\">")
          .Append("<header class=\"bar\"><a class=\"logo\" href=\"/?webview=app\">LUMEN TIDE<small>").Append(H(o.Title)).Append("</small></a>")
          .Append(o.HeaderRight ?? "").Append("</header>")
          .Append(o.Nav ?? "")
          .Append(body);
        // The two ids are the ones that sendUrl and reply in the bridge script look up to show the
        // last message in each direction.
        if (o.ShowBridgePanel)
            sb.Append("<div class=\"bridge\">app bridge: sent <code id=\"bridge-sent\">—</code><br>reply <code id=\"bridge-reply\">—</code></div>");
        sb.Append("</div>").Append(o.Tail ?? "");
        if (o.Script is not null) sb.Append("<script>").Append(o.Script).Append("</script>");
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// Sends a complete page in one write. Status and headers have to be set before that write,
    /// because the first body bytes start the response and fix them.
    /// </summary>
    public static async Task WriteHtmlAsync(HttpContext http, string html, int status = 200)
    {
        // Encoded first because Content-Length counts bytes, not characters: "é" is one character
        // but two bytes in UTF-8, and a length taken from the string would be too short.
        var bytes = Encoding.UTF8.GetBytes(html);
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        // Pages can hold values made for a single request, such as the sign-in state in hidden
        // fields, so they are kept out of caches.
        http.Response.Headers.CacheControl = "no-store";
        // Layout writes its scripts and styles inline, so without 'unsafe-inline' the browser
        // would drop the bridge and the whole style sheet. A page that loads from another host
        // needs a new entry here.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'self'; script-src 'self' 'unsafe-inline'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'self'";
        // The browser sends the referring address to this origin only, so query values in it do
        // not reach other sites.
        http.Response.Headers["Referrer-Policy"] = "same-origin";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Only sets the status and headers, so the caller should return afterwards without writing a
    /// page. The location is used as given: AuthorizeAsync checks the target and escapes the query
    /// values before calling. After a form post, browsers follow a 302 with a GET.
    /// </summary>
    public static void Redirect(HttpContext http, string location, int status = 302)
    {
        http.Response.StatusCode = status;
        http.Response.Headers.Location = location;
        http.Response.Headers.CacheControl = "no-store";
    }

    /// <summary>A button that sends a bridge message (with optional JSON args) when pressed.</summary>
    public static string SendButton(string label, string message, string? argsJson = null, string css = "secondary") =>
        $"<button type=\"button\" class=\"{css}\" data-send=\"{H(message)}\"{(argsJson is null ? "" : $" data-args=\"{H(argsJson)}\"")}>{H(label)}</button>";

    /// <summary>
    /// Null means that there is no usable form: another method, another content type or a body that
    /// could not be read. AuthorizeAsync then falls back to the query, and TokenAsync answers 400.
    /// </summary>
    public static async Task<IFormCollection?> FormAsync(HttpContext http)
    {
        // The content type is tested first because reading a form from any other type throws
        // InvalidOperationException, which the catch below does not cover.
        if (!HttpMethods.IsPost(http.Request.Method) || !http.Request.HasFormContentType) return null;
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // A malformed, oversized or broken-off body counts as no form. Cancellation is not
            // caught here and reaches the caller.
            return null;
        }
    }

    /// <summary>
    /// A missing parameter gives an empty string, never null, and a repeated one is joined with
    /// commas: "a=1&amp;a=2" reads as "1,2". Longer values are cut without an error, so 300
    /// characters become 256 by default.
    /// </summary>
    public static string Q(HttpContext http, string name, int max = 256)
    {
        var value = http.Request.Query[name].ToString();
        return value.Length > max ? value[..max] : value;
    }
}
