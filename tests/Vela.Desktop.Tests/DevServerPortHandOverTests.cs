/*
 * Tests the port hand-over by racing for it: a DevelopProfile holds its port from creation,
 * StartServer binds in the background, and Ready completes when that start has ended. One test
 * plays the rival itself by reserving the same port during the bind; the other starts two whole
 * profiles on one preferred port. Both repeat the race over many pairs, read Server only after
 * awaiting Ready, and ask each port over TLS whose certificate it presents.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Vela.App;
using Vela.Desktop.Platform;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Tests;

/// <summary>
/// The embedded dev server's port passes from its reservation to the server with no moment in which another
/// app could take it: apps started together each end up on their own server.
/// </summary>
public sealed class DevServerPortHandOverTests : IDisposable
{
    private const int Pairs = 20;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("vela-port-handover");
    /// <summary>
    /// AfterLoad is static and outlives the test, so its earlier value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly Action<ConfigurationAssets>? _afterLoad = ConfigurationAssets.AfterLoad;

    private DevelopProfile Profile(string name, int preferred)
    {
        var dir = Path.Combine(_root.FullName, name);
        return DevelopProfile.Create(dir, Path.Combine(_root.FullName, "config"), new ChromiumOptions(), preferred);
    }

    [Fact]
    public async Task A_second_app_taking_the_port_while_the_first_server_starts_never_gets_it()
    {
        var preferred = FreePort();
        for (var pair = 0; pair < Pairs; pair++)
        {
            await using var first = Profile("first", preferred);
            Assert.Equal(preferred, first.Port);
            first.StartServer();
            // The other app's start-up, again and again while the first server binds.
            var taken = 0;
            while (!first.Ready.IsCompleted)
            {
                // When the preferred port is held, the reservation comes back with another one, so
                // an equal port means the hand-over had a gap. It is released on each pass.
                using var other = PortReservation.Take(preferred);
                if (other.Port == preferred) taken++;
            }
            await first.Ready;
            Assert.Equal(0, taken);
            Assert.Equal(preferred, first.Server!.Port);
            await AssertAnswersWithItsOwnCertificate(first);
        }
    }

    [Fact]
    public async Task Two_apps_started_together_each_reach_their_own_server()
    {
        var preferred = FreePort();
        var lost = 0;
        for (var pair = 0; pair < Pairs; pair++)
        {
            await using var a = Profile("a", preferred);
            a.StartServer();
            // Moves the second start through the first one's start-up in steps of 0 to 40 ms: pair
            // 7 waits 7 % 5 * 10 = 20 ms.
            await Task.Delay(pair % 5 * 10);
            await using var b = Profile("b", preferred);
            b.StartServer();
            // An IOException from either start counts as a lost pair and the loop goes on, so the
            // last assertion reports how many of the 20 failed.
            try { await Task.WhenAll(a.Ready, b.Ready); }
            catch (IOException) { lost++; continue; }
            Assert.NotEqual(a.Port, b.Port);
            Assert.Equal((a.Port, b.Port), (a.Server!.Port, b.Server!.Port));
            await AssertAnswersWithItsOwnCertificate(a);
            await AssertAnswersWithItsOwnCertificate(b);
        }
        Assert.Equal(0, lost);
    }

    /// <summary>The profile's port answers TLS with the certificate of the profile's own server.</summary>
    private static async Task AssertAnswersWithItsOwnCertificate(DevelopProfile profile)
    {
        var server = profile.Server!;
        X509Certificate2? seen = null;
        using var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                {
                    // The handshake is let through so that the assertion below can name the port
                    // that answered wrongly; the copy is made because it is used after the
                    // callback has returned.
                    seen = certificate is null ? null : new X509Certificate2(certificate);
                    return true;
                },
            },
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        using var response = await client.GetAsync($"https://127.0.0.1:{profile.Port}/");
        Assert.True(server.IsServerCertificate(seen), $"port {profile.Port} is answered by another server");
        seen?.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port, which can be read only between Start and Stop;
        // stopping releases it for the profiles.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        ConfigurationAssets.AfterLoad = _afterLoad;
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
