using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vela.DevServer.Api;
using Vela.DevServer.Control;
using Vela.DevServer.Hosting;
using Vela.DevServer.Pages;
using Vela.DevServer.Site;

namespace Vela.DevServer;

/// <summary>
/// A running dev server: the API host <c>https://localhost:PORT</c> and the site hosts
/// <c>https://dev-{lang}.localhost:PORT</c>, on loopback only, with its certificate's pin.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DevBackend _backend;
    /// <summary>
    /// FaultInjector gets this source's token; cancelling it is what lets held requests go when the
    /// server stops.
    /// </summary>
    private readonly CancellationTokenSource _stopping;
    private readonly X509Certificate2 _certificate;
    private int _stopped;

    private DevServerHost(WebApplication app, DevBackend backend, CancellationTokenSource stopping, X509Certificate2 certificate,
        string dataDir, string configDir, int? plainPort)
    {
        _app = app;
        _backend = backend;
        _stopping = stopping;
        _certificate = certificate;
        DataDir = dataDir;
        ConfigDir = configDir;
        Control = new DevControl(backend);
        SpkiPin = DevCertificate.SpkiPin(certificate);
        PlainHttpBaseUrl = plainPort is { } p ? $"http://localhost:{p}" : null;
    }

    /// <summary>The site languages, in the app's order.</summary>
    public static IReadOnlyList<string> Languages => SiteHosts.Languages;

    /// <summary>
    /// The port really used, which differs from the option when that is 0.
    /// </summary>
    public int Port => _backend.Hosts.Port;
    public string ApiBaseUrl => _backend.Hosts.ApiBaseUrl;
    /// <summary>The endpoint asset's Domain: "localhost:PORT".</summary>
    public string Domain => _backend.Hosts.Domain;
    /// <summary>base64(SHA-256(SubjectPublicKeyInfo)) of the server certificate.</summary>
    public string SpkiPin { get; }
    /// <summary>Plain http base URL when <see cref="DevServerOptions.EnablePlainHttp"/> is on.</summary>
    public string? PlainHttpBaseUrl { get; }
    public string DataDir { get; }
    public string ConfigDir { get; }
    public DevControl Control { get; }

    /// <summary>The site of a language: https://dev-{lang}.localhost:PORT.</summary>
    public string SiteUrl(string lang) => _backend.Hosts.SiteUrl(SiteHosts.NormalizeLanguage(lang));

    /// <summary>The host label the endpoint asset carries for a language ("dev_ja").</summary>
    public static string SiteLabel(string lang) => SiteHosts.Label(lang);

    /// <summary>The dev console's page on the API host.</summary>
    public string ConsoleUrl => ApiBaseUrl + "/dev/";

    /// <summary>The first line the stand-alone server prints.</summary>
    public string ListeningLine => "listening: " + ApiBaseUrl + " " + string.Join(" ", Languages.Select(SiteUrl));

    /// <summary>Whether a certificate is this server's (for an HttpClient that trusts exactly the pin).</summary>
    public bool IsServerCertificate(X509Certificate2? certificate) => DevCertificate.MatchesPin(certificate, SpkiPin);

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServerOptions();
        var dataDir = DevPaths.DataDir(options.DataDir);
        var configDir = DevPaths.ConfigDir(options.ConfigDir);
        // LoadOrCreate works in this directory, so it is made ready first.
        DevPaths.EnsurePrivateDir(dataDir);
        var secrets = SharedSecrets.Load(configDir);
        var certificate = DevCertificate.LoadOrCreate(dataDir);

        // a fixed port is tried once; a free one is picked again when another process takes it first
        for (var attempt = 0; ; attempt++)
        {
            // FreePort lets go of the port before Kestrel binds it, and another process can take
            // it in between. Port 0 therefore gets up to six tries, attempts 0 to 5, each with a
            // newly picked port; the sixth failure reaches the caller.
            var port = options.Port != 0 ? options.Port : FreePort();
            var plainPort = options.EnablePlainHttp ? FreePort() : (int?)null;
            try
            {
                // The await matters: without it the failure would surface outside this try and not
                // be retried.
                return await StartOnAsync(options, dataDir, configDir, secrets, certificate, port, plainPort, cancellationToken).ConfigureAwait(false);
            }
            catch (IOException) when (options.Port == 0 && attempt < 5)
            {
            }
        }
    }

    private static async Task<DevServerHost> StartOnAsync(DevServerOptions options, string dataDir, string configDir, SharedSecrets secrets,
        X509Certificate2 certificate, int port, int? plainPort, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Development",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // a failed start is thrown to the caller; the host's own report of it would only repeat the stack trace
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.HeldSocket is { } held)
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket =
                endpoint => held(endpoint) ?? SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1 << 20;
            kestrel.Listen(IPAddress.Loopback, port, o => { o.UseHttps(certificate); o.Protocols = HttpProtocols.Http1AndHttp2; });
            if (_ipv6Loopback.Value) kestrel.Listen(IPAddress.IPv6Loopback, port, o => { o.UseHttps(certificate); o.Protocols = HttpProtocols.Http1AndHttp2; });
            if (plainPort is { } plain) kestrel.Listen(IPAddress.Loopback, plain);
        });
        var app = builder.Build();

        var hosts = new SiteHosts(port);
        var backend = new DevBackend(options, hosts, secrets, dataDir);
        var stopping = new CancellationTokenSource();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vela.DevServer");
        var api = new ApiDispatcher(backend, logger);
        new AppEndpoints(backend).Register(api);
        new MemberEndpoints(backend).Register(api);
        new LinkEndpoints(backend).Register(api);
        new MailEndpoints(backend).Register(api);
        new ConsentEndpoints(backend).Register(api);
        new PushEndpoints(backend).Register(api);
        var router = new DevRequestRouter(backend, api, new FaultInjector(backend, stopping.Token),
            new ApiHostPages(backend), new DevConsole(backend, logger), new SitePages(backend));
        app.Run(router.HandleAsync);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            backend.Dispose();
            stopping.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new DevServerHost(app, backend, stopping, certificate, dataDir, configDir, plainPort);
    }

    // some containers have IPv6 switched on but no ::1; browsers then fall back to 127.0.0.1
    private static readonly Lazy<bool> _ipv6Loopback = new(() =>
    {
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            // Port 0 lets the system pick a port, so the probe tests only whether ::1 can be
            // bound. The Lazy keeps the answer for later starts.
            using var probe = new TcpListener(IPAddress.IPv6Loopback, 0);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    });

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose an unused one; the listener closes on return,
        // which frees it for Kestrel.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops listening; requests held by a "no answer" fault are released at once.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        // Open push streams never end by themselves.
        _backend.PushHub.Close();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Handlers use the database, so serving must end before the backend is disposed. The
        // certificate goes last, when no listener needs it.
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _backend.Dispose();
        _stopping.Dispose();
        _certificate.Dispose();
    }
}
