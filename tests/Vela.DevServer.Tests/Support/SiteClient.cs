using System.Security.Cryptography.X509Certificates;

namespace Vela.DevServer.Tests.Support;

/// <summary>A plain HTTPS client for the language sites that trusts exactly the server's key; no redirects followed.</summary>
public sealed class SiteClient : IDisposable
{
    public SiteClient(DevServerHost host)
    {
        Http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = HostingTests.LoopbackConnect,
            AllowAutoRedirect = false,
            UseCookies = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => host.IsServerCertificate(cert as X509Certificate2) },
        });
    }

    public HttpClient Http { get; }

    public void Dispose() => Http.Dispose();
}
