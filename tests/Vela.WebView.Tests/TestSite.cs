/*
 * Serves the pages the browser tests load, from a Kestrel server inside the test process.
 * StartAsync makes the certificate, adds a middleware that logs each request, maps the pages,
 * starts listening, and only then builds the TestSite, because the port is not known earlier. The
 * pages are inline HTML whose small script functions, such as send, sendThenLeave and ask, are
 * called by the tests. Pages also report back through the log: a reply that runs where it should
 * not requests a /leak/ address, which the tests count in Requests. Request threads write to that
 * list, so readers must lock it too.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vela.WebView.Tests;

/// <summary>
/// A small HTTPS site on loopback for the browser tests: one port, any *.localhost host name, a
/// self-signed ECDSA certificate made here, which the browser trusts by its key pin only.
/// </summary>
public sealed class TestSite : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private because a usable instance needs a listening server; StartAsync is the way to get
    /// one.
    /// </summary>
    private TestSite(WebApplication app, int port, string pin)
    {
        _app = app;
        Port = port;
        SpkiPin = pin;
    }

    public int Port { get; }
    /// <summary>
    /// Belongs to this instance only: each StartAsync makes a new key, so two sites running
    /// together have different pins.
    /// </summary>
    public string SpkiPin { get; }

    /// <summary>Requests seen: host, path and the Cookie header.</summary>
    public List<(string Host, string Path, string Cookie)> Requests { get; } = [];

    /// <summary>
    /// The path must begin with a slash, since it is joined straight onto the port.
    /// </summary>
    public string Url(string host, string path = "/") => $"https://{host}:{Port}{path}";

    /// <summary>
    /// en.localhost is the host whose origin the bridge tests put in their gate.
    /// </summary>
    public string Main(string path = "/") => Url("en.localhost", path);

    public static async Task<TestSite> StartAsync()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddDnsName("*.localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Valid from a day ago, so a small clock difference cannot make it not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The export and reload give a certificate that holds its own copy of the private key. The
        // key and the first certificate are disposed when this method returns, while the server
        // goes on using this one.
        var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        // Hashes the public key information and not the whole certificate, so the pin depends on
        // the key alone.
        var pin = Convert.ToBase64String(SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo()));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system choose, so several sites can run at once without clashing.
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert));
        });
        var app = builder.Build();
        // The middleware and the port callback capture this variable before it is set. They read
        // it only while handling a request, and callers learn the port from the finished object,
        // so it is set by then.
        TestSite? site = null;
        app.Use(async (ctx, next) =>
        {
            // Logged before the page's handler runs, so slow answers and unknown paths are
            // recorded as well. The path leaves out the query string.
            lock (site!.Requests) site.Requests.Add((ctx.Request.Host.Host, ctx.Request.Path.Value ?? "", ctx.Request.Headers.Cookie.ToString()));
            await next(ctx);
        });
        // The port is passed as a function because it is still unknown while the pages are being
        // mapped.
        MapPages(app, () => site!.Port);
        await app.StartAsync();
        // Once the server has started, its address list shows the port really in use in place of
        // the 0 asked for.
        var port = new Uri(app.Urls.First()).Port;
        site = new TestSite(app, port, pin);
        return site;
    }

    private static void MapPages(WebApplication app, Func<int> port)
    {
        const string head = "<!doctype html><meta charset=utf-8><meta name=viewport content=\"width=device-width\">";
        app.MapGet("/", () => Html(head + "<title>home</title><body style='background:#e03030'><h1 id=t>Vela test home</h1>"));
        // The number in the path becomes the response status: /status/404 answers 404 with a
        // normal HTML body.
        app.MapGet("/status/{code:int}", (int code) => Results.Content(head + $"<title>s{code}</title><p>status {code}", "text/html", null, code));
        app.MapGet("/page/{n:int}", (int n) => Html(head + $"<title>p{n}</title><p>page {n}"));
        // The links and functions here cover several ways to reach an app scheme: a plain link, a
        // new-window link, location.href and window.open. The first link mixes an escaped space, a
        // bare plus and escaped non-ASCII text to exercise argument decoding.
        app.MapGet("/bridge", () => Html(head + """
            <title>bridge</title>
            <a id=link href="shellcall://getLoginData?name=a%20b&amp;plus=1+2&amp;jp=%E6%97%A5%E6%9C%AC">link</a>
            <a id=blank target=_blank href="shellcall://blankLink?k=v">blank</a>
            <a id=ext href="ex-mirdoapp://example.com/path?q=1">ext</a>
            <input id=box>
            <button id=btn onclick="window.clicks=(window.clicks||0)+1">button</button>
            <script>
              window.clicks = 0;
              function viaHref() { location.href = 'shellcall://viaHref?k=1'; }
              function viaOpen() { window.open('shellcall://viaOpen?k=2'); }
              function postLogin(a, b) { window.got = [a, b]; document.title = 'got'; }
            </script>
            """));
        // Both frames come from this server, but the second uses the IP address as its host, which
        // makes it another site to the browser.
        app.MapGet("/frames", () => Html(head + $"""
            <title>frames</title>
            <iframe id=same src="/inner"></iframe>
            <iframe id=cross src="https://127.0.0.1:{port()}/inner"></iframe>
            """));
        app.MapGet("/inner", () => Html(head + """
            <title>inner</title>
            <script>function send(name) { location.href = 'shellcall://' + name; }</script>
            """));
        // A page that attacks the bridge: a frame of the kind asked for (a sandbox variant, a plain one or another
        // site's) performs one action on load. Any reply that reaches a document other than the sender reports
        // itself to the server as /leak/<where>.
        app.MapGet("/hostile", (string? frame, string? act) =>
        {
            var kind = frame ?? "none";
            var src = kind == "cross" ? $"https://127.0.0.1:{port()}/hostile/frame?act={act}" : $"/hostile/frame?act={act}";
            // A plain or cross-site frame gets no sandbox attribute at all, since an empty one
            // would apply every restriction. "allow-scripts" gives a sandbox with just that
            // permission.
            var sandbox = kind is "none" or "cross" ? "" : $" sandbox=\"{kind}\"";
            // With two dollar signs only double braces are filled in, so the single braces of the
            // script stay as written.
            return Html(head + $$"""
                <title>hostile</title>
                <iframe id=f{{sandbox}} src="{{src}}"></iframe>
                <form id=form target=_top action="shellcall://submitForm?old=1" method=get>
                  <input name=who value="a b"><input name=n value="1+2"><button id=go>go</button>
                </form>
                <script>
                  function postLogin(a, b) { window.got = [a, b]; document.title = 'got'; }
                  function send(name) { location.href = 'shellcall://' + name; }
                  function sendThenLeave(to) { location.href = 'shellcall://getLoginData'; location.href = to; }
                  function sendSized(n) { location.href = 'shellcall://sized?x=' + 'a'.repeat(n); }
                </script>
                """);
        });
        // Runs the one action named in the query once the frame has loaded; a name not in the
        // table, such as "none", does nothing. The "self" action keeps the frame's own host and
        // port and swaps the path for /page/3. The backslash in the closing script tag keeps the
        // HTML parser from ending the block early.
        app.MapGet("/hostile/frame", (string? act) => Html(head + $$"""
            <title>frame</title>
            <script>
              function postLogin(a) { new Image().src = '/leak/frame?v=' + encodeURIComponent(a); }
              const open = url => { try { window.open(url); } catch (e) {} };
              const acts = {
                js: () => open("javascript:location.href='shellcall://getLoginData?via=js'"),
                data: () => open("data:text/html,<script>location.href='shellcall://getLoginData?via=data'<\/script>"),
                self: () => open(location.href.replace(/\/hostile\/frame.*/, '/page/3')),
                scheme: () => open('shellcall://getLoginData?via=frame'),
                send: () => { location.href = 'shellcall://getLoginData?via=frame'; },
              };
              addEventListener('load', () => (acts['{{act}}'] || (() => {}))());
            </script>
            """));
        // A stray reply leaves two traces here: window.got, which a test can read, and a request
        // to /leak/foreign in the log.
        app.MapGet("/leaky", () => Html(head + """
            <title>leaky</title>
            <script>function postLogin(a) { window.got = a; new Image().src = '/leak/foreign?v=' + encodeURIComponent(a); }</script>
            """));
        // Answers with an empty 204; the log entry made by the middleware is what matters.
        app.MapGet("/leak/{where}", () => Results.NoContent());
        // A page whose load event waits for a late picture, and a page whose answer comes later still.
        app.MapGet("/late-picture", () => Html(head + "<title>late picture</title><img src='/picture/late'>"));
        // The delay must stay well below that of /slow-answer, 600 ms against 2,500 ms, or the old
        // page would no longer finish while the next is on its way.
        app.MapGet("/picture/late", async () =>
        {
            await Task.Delay(600);
            return Results.Bytes(Convert.FromBase64String("R0lGODlhAQABAAAAACw="), "image/gif");
        });
        app.MapGet("/slow-answer", async () =>
        {
            await Task.Delay(2500);
            return Html(head + "<title>slow answer</title><p>slow");
        });
        // The animation never ends, so the page keeps producing new frames.
        app.MapGet("/anim", () => Html(head + """
            <title>anim</title>
            <style>@keyframes r { to { transform: rotate(360deg) } } #b { width:200px; height:200px; background:#36c; animation: r 1s linear infinite }</style>
            <div id=b></div>
            """));
        // The title is written last and joins both answers, so one look at it shows that all the
        // dialogs returned and what they gave.
        app.MapGet("/dialogs", () => Html(head + """
            <title>dialogs</title>
            <script>
              function ask() {
                alert('hello');
                const c = confirm('sure?');
                const p = prompt('name?', 'x');
                document.title = 'answered ' + c + ' ' + p;
              }
            </script>
            """));
        // Nothing moves or changes after loading, in contrast to /anim.
        app.MapGet("/static", () => Html(head + "<title>static</title><body style='background:#fff'><div id=box style='width:300px;height:300px;background:#0a0'></div>"));
    }

    private static IResult Html(string body) => Results.Content(body, "text/html; charset=utf-8");

    /// <summary>
    /// Stops the server before disposing it, so it no longer accepts requests while its resources
    /// are released.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
