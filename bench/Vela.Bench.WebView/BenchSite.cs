/*
 * Serves a few fixed pages from an in-process Kestrel server for a browser to load. StartAsync
 * creates a key and a self-signed certificate, derives the pin from the public key, maps the
 * routes and starts listening; only then does it construct the BenchSite. Callers build addresses
 * with Url, trust the server through SpkiPin and dispose the object to stop it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vela.Bench.WebView;

/// <summary>The pages the measurements load, over HTTPS on loopback with a certificate trusted by its pin.</summary>
internal sealed class BenchSite : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BenchSite(WebApplication app, string pin)
    {
        _app = app;
        SpkiPin = pin;
        // The server listens on port 0, so the system picks a free one; Urls shows the real port
        // only once the app has started.
        Port = new Uri(app.Urls.First()).Port;
    }

    public int Port { get; }
    public string SpkiPin { get; }
    /// <summary>
    /// The host name is covered by the wildcard entry in the certificate.
    /// </summary>
    public string Url(string path) => $"https://bench.localhost:{Port}{path}";

    public static async Task<BenchSite> StartAsync()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddDnsName("*.localhost");
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Reloading from an exported PFX gives Kestrel a certificate with its own private key,
        // independent of the two objects disposed when this method returns.
        var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        var pin = Convert.ToBase64String(SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo()));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert)));
        var app = builder.Build();
        const string head = "<!doctype html><meta charset=utf-8><meta name=viewport content=\"width=device-width\">";
        app.MapGet("/anim", () => Html(head + """
            <style>@keyframes r { to { transform: rotate(360deg) } } #b { margin: 100px; width:240px; height:240px; background:#36c; animation: r 1s linear infinite }</style>
            <div id=b></div>
            """));
        // Nothing moves here: a green 200-pixel square sits in the top left corner, with white
        // around it.
        app.MapGet("/static", () => Html(head + "<body style='margin:0;background:rgb(255,255,255)'><div style='width:200px;height:200px;background:#0a0'></div>"));
        app.MapGet("/page/{n:int}", (int n) => Html(head + $"<title>p{n}</title><h1>page {n}</h1>" + string.Concat(Enumerable.Range(0, 200).Select(i => $"<p>line {i} of page {n}</p>"))));
        await app.StartAsync();
        return new BenchSite(app, pin);
    }

    private static IResult Html(string body) => Results.Content(body, "text/html; charset=utf-8");

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
