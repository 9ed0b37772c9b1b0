/*
 * Exercises the dev server from start to stop: published addresses, certificate pin, stored
 * secrets, port choice, data reset, fault release, command line and host-name routing. Several
 * tests start a host with DevServerHost.StartAsync on directories under a fresh TempRoot, then
 * reach it through ApiClient or an HttpClient whose certificate callback does the pin check. Two
 * tests run the built program as a child process instead, to see its output and exit code.
 * LoopbackConnect replaces name lookup for the site hosts and is also used by ConsoleApiTests;
 * AsyncFixture borrows the shared fixture for a single test.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json.Nodes;
using Vela.DevServer;
using Vela.DevServer.Hosting;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

public sealed class HostingTests
{
    /// <summary>
    /// Returns a fresh path but creates nothing; the GUID keeps the certificates, secrets and data
    /// of parallel or earlier runs apart.
    /// </summary>
    private static string TempRoot() => Path.Combine(Path.GetTempPath(), "vela-devserver-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Host_publishes_its_urls_and_a_pin_that_matches_the_served_certificate()
    {
        var root = TempRoot();
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" });

        Assert.Equal($"https://localhost:{host.Port}", host.ApiBaseUrl);
        Assert.Equal($"localhost:{host.Port}", host.Domain);
        Assert.Equal($"https://dev-fr.localhost:{host.Port}", host.SiteUrl("fr"));
        // The site label uses an underscore, dev_es, while the host name uses a hyphen, dev-fr;
        // the two forms are not interchangeable.
        Assert.Equal("dev_es", DevServerHost.SiteLabel("es"));
        Assert.Equal($"listening: {host.ApiBaseUrl} {host.SiteUrl("ja")} {host.SiteUrl("en")} {host.SiteUrl("fr")} {host.SiteUrl("de")} {host.SiteUrl("es")}", host.ListeningLine);
        Assert.Equal(host.SpkiPin, File.ReadAllText(Path.Combine(host.DataDir, DevCertificate.PinFileName)).Trim());

        using var client = new ApiClient(host);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("app/version")).Status);
    }

    [Fact]
    public async Task A_client_pinning_another_key_cannot_connect()
    {
        var root = TempRoot();
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" });
        // The callback's result replaces the platform's own certificate check. When MatchesPin
        // returns false the TLS handshake fails, which HttpClient reports as HttpRequestException.
        using var handler = new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) =>
            DevCertificate.MatchesPin(cert as System.Security.Cryptography.X509Certificates.X509Certificate2, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=") } };
        using var http = new HttpClient(handler);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(host.ApiBaseUrl + "/app/version"));
    }

    [Fact]
    public async Task Certificate_and_secrets_are_kept_across_restarts_and_secrets_file_is_private()
    {
        var root = TempRoot();
        var options = new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" };
        string pin, secret;
        // The inner scope disposes the first host before the second starts on the same
        // directories, so equal values at the end come from disk and not from a host still
        // running.
        await using (var first = await DevServerHost.StartAsync(options))
        {
            pin = first.SpkiPin;
            secret = first.Control.ApiSecretKey;
        }
        var file = Path.Combine(root, "c", SharedSecrets.FileName);
        var stored = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(32, stored["ApiAesKey"]!.GetValue<string>().Length);
        Assert.Equal(16, stored["ApiAesIv"]!.GetValue<string>().Length);
        Assert.Equal(secret, stored["APISecretKey"]!.GetValue<string>());
        // Covers each property in the file, not just the three above: adding one that is not a
        // string, or that holds a hyphen, breaks this test.
        Assert.All(stored.Select(p => p.Value!.GetValue<string>()), v => Assert.True(v.All(char.IsAsciiLetterOrDigit)));
        // GetUnixFileMode is not supported on Windows. Equality means that a single group or other
        // bit fails the check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        await using var second = await DevServerHost.StartAsync(options);
        Assert.Equal(pin, second.SpkiPin);
        Assert.Equal(secret, second.Control.ApiSecretKey);
    }

    [Fact]
    public async Task Stopping_releases_a_request_held_by_a_silent_fault()
    {
        var root = TempRoot();
        var host = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" });
        host.Control.SetFault("app/version", Vela.DevServer.Control.FaultPlan.Silence(times: 1));
        using var client = new ApiClient(host);
        // Not awaited here: the loop below waits until the server has taken the request, since
        // stopping earlier would not test a held one.
        var held = client.Http.GetAsync("app/version");
        // a fault armed for one request leaves the board when that request takes it
        while (host.Control.Faults.Count > 0 && !held.IsCompleted) await Task.Delay(20);
        Assert.False(held.IsCompleted);
        // Disposing is the step under test, so the host is not declared with await using. A stop
        // that waited for the held request would hang; the time limit turns that into a failure.
        await host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        await Assert.ThrowsAnyAsync<Exception>(() => held.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task A_port_in_use_is_reported_and_a_free_port_is_found_when_none_is_given()
    {
        var root = TempRoot();
        await using var first = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" });
        await Assert.ThrowsAnyAsync<IOException>(() => DevServerHost.StartAsync(new DevServerOptions { Port = first.Port, DataDir = root + "/d2", ConfigDir = root + "/c" }));
        await using var second = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d3", ConfigDir = root + "/c" });
        Assert.NotEqual(first.Port, second.Port);
    }

    [Fact]
    public async Task Reset_data_forgets_members_but_keeps_serving()
    {
        var root = TempRoot();
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { DataDir = root + "/d", ConfigDir = root + "/c" });
        using var client = new ApiClient(host);
        var (loginId, _) = await client.RegisterAndLoginAsync();
        await host.Control.ResetDataAsync();
        Assert.Empty(host.Control.Members());
        Assert.Equal("UnknownUser", (await client.PostAsync("users/login/app", ("login_id", loginId))).Title);
        await client.RegisterAndLoginAsync();
        Assert.Single(host.Control.Members());
    }

    [Fact]
    public async Task Run_alone_it_prints_the_listening_line_first_and_serves_it()
    {
        var root = TempRoot();
        // Runs the built server as its own process. Port 0 lets it pick a free port, so the
        // address has to be read from the printed line.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Vela.DevServer.dll"), "--port", "0", "--data-dir", root + "/d", "--config-dir", root + "/c" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(first);
            var parts = first!.Split(' ');
            Assert.Equal("listening:", parts[0]);
            // Seven parts: the listening: label, the API address and five site addresses.
            Assert.Equal(7, parts.Length);
            var api = new Uri(parts[1]);
            Assert.Equal(("https", "localhost"), (api.Scheme, api.Host));
            // Keeps the first label of each host, dev-fr from dev-fr.localhost, and compares in
            // order, so reordering the languages in the line fails here.
            Assert.Equal(["dev-ja", "dev-en", "dev-fr", "dev-de", "dev-es"], parts[2..].Select(u => new Uri(u).Host.Split('.')[0]));
            Assert.All(parts[2..], u => Assert.Equal(api.Port, new Uri(u).Port));

            var pin = File.ReadAllText(Path.Combine(root, "d", DevCertificate.PinFileName)).Trim();
            using var handler = new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) =>
                DevCertificate.MatchesPin(cert as System.Security.Cryptography.X509Certificates.X509Certificate2, pin) } };
            using var http = new HttpClient(handler);
            http.DefaultRequestHeaders.Add("x-app-ver", "1");
            using var version = await http.GetAsync(parts[1] + "/app/version");
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);

            if (!OperatingSystem.IsWindows())
            {
                // SIGTERM asks for an orderly stop, and the exit code must then be 0. Windows has
                // no such signal, so there the finally block ends the process.
                using var term = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                await term.WaitForExitAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(0, process.ExitCode);
            }
        }
        finally
        {
            // Reached with the child still running on Windows or after a failed assertion; killing
            // and then waiting keeps it from outliving the test.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
    }

    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--bogus")]
    public async Task Run_alone_bad_arguments_exit_with_a_message(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vela.DevServer.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading to the end returns once the child closes its error stream, so a server that
        // started in spite of the bad arguments runs into the time limit.
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Secrets_written_by_the_app_are_used_as_they_stand()
    {
        var dir = TempRoot();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SharedSecrets.FileName),
            """{"ApiAesKey":"abcdefghijklmnopqrstuvwxyz012345","ApiAesIv":"ABCDEFGHIJKLMNOP","APISecretKey":"S3cretS3cretS3cretS3cretS3cret12"}""");
        var secrets = SharedSecrets.Load(dir);
        Assert.Equal("S3cretS3cretS3cretS3cretS3cret12", secrets.ApiSecretKey);
        Assert.Equal("ABCDEFGHIJKLMNOP", secrets.ApiAesIv);
        // The secret repeats S3cret, so even a shortened form that kept its first six characters
        // would be caught.
        Assert.DoesNotContain("S3cret", secrets.ToString());
    }

    /// <summary>
    /// One rule is broken per case: a key of 5 characters instead of 32, a secret of the usual 32
    /// characters with a hyphen among them, and text that is not JSON. Assert.Throws wants exactly
    /// InvalidDataException, so a JSON parser's exception may not come through as it is.
    /// </summary>
    [Theory]
    [InlineData("""{"ApiAesKey":"short","ApiAesIv":"ABCDEFGHIJKLMNOP","APISecretKey":"S3cretS3cretS3cretS3cretS3cret12"}""")]
    [InlineData("""{"ApiAesKey":"abcdefghijklmnopqrstuvwxyz012345","ApiAesIv":"ABCDEFGHIJKLMNOP","APISecretKey":"S3cret-S3cretS3cretS3cretS3cret1"}""")]
    [InlineData("""not json""")]
    public void Malformed_secrets_are_refused_rather_than_guessed(string content)
    {
        var dir = TempRoot();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SharedSecrets.FileName), content);
        Assert.Throws<InvalidDataException>(() => SharedSecrets.Load(dir));
    }

    [Fact]
    public async Task Site_hosts_answer_by_host_name_and_unknown_hosts_are_refused()
    {
        await using var fixture = new AsyncFixture();
        var host = fixture.Host;
        using var handler = new SocketsHttpHandler { ConnectCallback = LoopbackConnect,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => host.IsServerCertificate(cert as System.Security.Cryptography.X509Certificates.X509Certificate2) } };
        using var http = new HttpClient(handler);
        foreach (var lang in DevServerHost.Languages)
        {
            using var page = await http.GetAsync(host.SiteUrl(lang) + "/?webview=app");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains($"lang=\"{lang}\"", await page.Content.ReadAsStringAsync());
        }
        // LoopbackConnect brings this name to the same port too, so the 421 answer comes from the
        // server judging the host name and not from a failed lookup.
        using var other = await http.GetAsync($"https://other.localhost:{host.Port}/");
        Assert.Equal(HttpStatusCode.MisdirectedRequest, other.StatusCode);
    }

    /// <summary>*.localhost names do not resolve through the OS here; browsers map them to loopback themselves.</summary>
    internal static async ValueTask<Stream> LoopbackConnect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        // Replaces the host with loopback but keeps the port. The URL's name still goes into the
        // TLS handshake and the Host header, so the server can tell the sites apart.
        await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, token);
        return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>
    /// Lets one test use await using on DevServerFixture; the class itself takes no fixture,
    /// because other tests choose their own host options.
    /// </summary>
    private sealed class AsyncFixture : IAsyncDisposable
    {
        private readonly DevServerFixture _inner = new();
        /// <summary>
        /// A constructor cannot await, so this blocks until the fixture has initialised; Host is
        /// read after that.
        /// </summary>
        public AsyncFixture() => _inner.InitializeAsync().GetAwaiter().GetResult();
        public DevServerHost Host => _inner.Host;
        public async ValueTask DisposeAsync() => await _inner.DisposeAsync();
    }
}
