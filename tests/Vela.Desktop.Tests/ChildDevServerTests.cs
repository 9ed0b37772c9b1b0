/*
 * Runs the real dev server as a child process and checks how it takes over its port, which member
 * and certificate pin it reports, and how it ends. A test creates a ChildDevServer, which holds a
 * port from then on, calls StartServer, and awaits Ready or Listening before it connects.
 * PinSeenOn reads the certificate from the client's side, so the announced pin is compared with
 * what is really served. Test data lies under one temporary root, and Dispose ends processes left
 * under that root before it deletes it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vela.App;
using Vela.Desktop.Platform;
using Vela.WebView.Chromium;

namespace Vela.Desktop.Tests;

/// <summary>
/// The dev server as the app's child process (the ahead-of-time build's Develop set), here the real server
/// assembly beside the tests run through dotnet: the held port passes to it with no moment in which another app
/// could take it, it answers with the certificate whose pin the app trusts, and it ends with the app.
/// </summary>
public sealed class ChildDevServerTests : IDisposable
{
    /// <summary>
    /// An upper bound only: WaitForExit returns as soon as the process is gone, so a passing test
    /// does not spend the 20 seconds.
    /// </summary>
    private static readonly TimeSpan GoneBound = TimeSpan.FromSeconds(20);
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("vela-child-server");
    /// <summary>
    /// AfterLoad is static and outlives a test. Its value is taken here, before a test body runs,
    /// so that Dispose can put it back.
    /// </summary>
    private readonly Action<ConfigurationAssets>? _afterLoad = ConfigurationAssets.AfterLoad;

    /// <summary>
    /// Each name gets its own data directory, while the servers of one test share the config
    /// directory.
    /// </summary>
    private ChildDevServer Server(string name, int preferred) =>
        ChildDevServer.Create(Path.Combine(_root.FullName, name), Path.Combine(_root.FullName, "config"), new ChromiumOptions(), preferred);

    [Fact]
    public async Task The_held_port_passes_to_the_child_and_no_other_app_gets_it_in_between()
    {
        var preferred = FreePort();
        // The rounds reuse one port, so each also depends on the disposal at the end of the round
        // before: a port still in use would make the next server.Port differ from preferred.
        for (var round = 0; round < 3; round++)
        {
            await using var server = Server("app", preferred);
            Assert.Equal(preferred, server.Port);
            server.StartServer();
            // Another app's start-up, again and again while the child starts and binds.
            var taken = 0;
            // IsCompleted is also true for a failed task, so a start that fails ends this loop as
            // well.
            while (!server.Ready.IsCompleted)
            {
                // When the port is held, Take comes back with a different one, so only an equal
                // number counts as a win. The reservation is dropped at the end of each pass.
                using var other = PortReservation.Take(preferred);
                if (other.Port == preferred) taken++;
            }
            var console = await server.Listening;
            Assert.Equal(0, taken);
            Assert.Equal($"https://localhost:{preferred}/dev/", console);
            Assert.Equal(await server.Pin, await PinSeenOn(preferred));
        }
    }

    [Fact]
    public async Task A_member_asked_of_the_child_is_known_before_the_gate_may_go_on()
    {
        await using var server = ChildDevServer.Create(Path.Combine(_root.FullName, "member"), Path.Combine(_root.FullName, "config"),
            new ChromiumOptions(), FreePort(), member: "banned");
        var seenBeforeReady = new List<(string LoginId, string DispId)?>();
        // The hook is added before StartServer, so it is in place when the start reaches the gate.
        server.BeforeReady.Add(s =>
        {
            // A hook that runs too late records null and fails the NotNull check below, even if
            // the member is known by then. Assert.Single also demands that it ran exactly once.
            seenBeforeReady.Add(s.Ready.IsCompleted ? null : s.Member);
            return Task.CompletedTask;
        });
        server.StartServer();
        await server.Ready;
        var member = Assert.Single(seenBeforeReady);
        Assert.NotNull(member);
        Assert.False(string.IsNullOrWhiteSpace(member.Value.LoginId));
        Assert.False(string.IsNullOrWhiteSpace(member.Value.DispId));
    }

    [Fact]
    public async Task A_busy_preferred_port_gives_the_child_another_one()
    {
        // Port 0 lets the system pick a port, and the listener keeps it for the whole test, so the
        // preferred port is certain to be occupied.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var taken = ((IPEndPoint)busy.LocalEndpoint).Port;
        await using var server = Server("app", taken);
        Assert.NotEqual(taken, server.Port);
        server.StartServer();
        await server.Ready;
        Assert.Equal(await server.Pin, await PinSeenOn(server.Port));
    }

    [Fact]
    public async Task Closing_the_app_stops_the_child_and_frees_its_port()
    {
        var server = Server("app", FreePort());
        server.StartServer();
        await server.Ready;
        // The process is looked up while it still runs, because GetProcessById throws for an id
        // that has already ended.
        using var child = Process.GetProcessById(server.ProcessId!.Value);
        await server.DisposeAsync();
        Assert.True(child.WaitForExit(GoneBound), "the child outlived the app's close");
        // Take gives the asked port only if it is free, so getting the same number back proves the
        // child has let go of it.
        using var again = PortReservation.Take(server.Port);
        Assert.Equal(server.Port, again.Port);
    }

    [Fact]
    public async Task The_child_ends_when_whoever_holds_its_input_is_killed()
    {
        // What the app's death does to the child: the pipe's only writer goes away. Here the writer is a sleep
        // killed with SIGKILL; the child is the server started as the app starts it.
        var (file, args) = ChildDevServer.Command(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no dev server beside the tests");
        // Each part is put in single quotes because the line is read by bash, which would
        // otherwise split a path at its spaces.
        var command = string.Join(' ', new[] { file }.Concat(args).Concat(["--port", "0", "--data-dir", Path.Combine(_root.FullName, "killed"),
            "--config-dir", Path.Combine(_root.FullName, "config"), "--exit-with-stdin"]).Select(a => $"'{a}'"));
        // A FIFO whose one writer is a sleep.
        var fifo = Path.Combine(_root.FullName, "input");
        Assert.Equal(0, Run("mkfifo", fifo));
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // The background sleep opens the FIFO for writing and $! gives its process id. Then exec
        // replaces bash with the server, so the shell variable stands for the server itself and
        // its ExitCode is the server's own.
        info.ArgumentList.Add($"sleep 600 > '{fifo}' & echo \"writer $!\"; exec {command} < '{fifo}'");
        using var shell = Process.Start(info)!;
        // The first line looks like "writer 1234", and the part after the space is the id to kill.
        var writer = int.Parse(shell.StandardOutput.ReadLine()!.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        string? line;
        // Waiting for the listening line makes sure a fully started server loses its input. A null
        // line means the output ended before that.
        do line = await shell.StandardOutput.ReadLineAsync(); while (line != null && !line.StartsWith("listening: ", StringComparison.Ordinal));
        try
        {
            Assert.NotNull(line);
            Assert.Equal(0, Run("kill", "-KILL", writer.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(shell.WaitForExit(GoneBound), "the server outlived the writer of its input");
            Assert.Equal(0, shell.ExitCode);
        }
        finally
        {
            if (!shell.HasExited) shell.Kill(entireProcessTree: true);
            // After a passing run the writer is already dead, so the result of this second kill is
            // ignored. It matters when an assertion failed before the first one.
            _ = Run("kill", "-KILL", writer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public async Task Without_a_dev_server_beside_the_app_the_gate_learns_where_it_was_looked_for()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_root.FullName, "bare-app")).FullName;
        await using var server = Server("app", FreePort());
        server.StartServer(empty);
        // The missing program is reported through the Ready task and not thrown by StartServer, so
        // whoever waits on Ready gets the reason.
        var e = await Assert.ThrowsAsync<FileNotFoundException>(() => server.Ready);
        Assert.Contains(Path.Combine(empty, ChildDevServer.FolderName, ChildDevServer.ProgramName), e.Message);
        // The port it held is let go.
        using var again = PortReservation.Take(server.Port);
        Assert.Equal(server.Port, again.Port);
    }

    [Theory]
    [InlineData(true, false, "program")]
    [InlineData(false, true, "folder dll")]
    [InlineData(false, false, "app dll")]
    public void The_dev_server_is_found_as_its_program_else_its_assembly(bool program, bool folderDll, string expected)
    {
        var app = Directory.CreateDirectory(Path.Combine(_root.FullName, "layout-" + expected.Replace(' ', '-'))).FullName;
        var folder = Directory.CreateDirectory(Path.Combine(app, ChildDevServer.FolderName)).FullName;
        // The assembly beside the app exists in each case, so the first two rows also show that
        // what lies in the folder wins over it.
        File.WriteAllText(Path.Combine(app, "Vela.DevServer.dll"), "");
        if (folderDll) File.WriteAllText(Path.Combine(folder, "Vela.DevServer.dll"), "");
        if (program) File.WriteAllText(Path.Combine(folder, "Vela.DevServer"), "");
        var (file, args) = ChildDevServer.Command(app)!.Value;
        // A file other than dotnet means the program is started directly. With dotnet, the single
        // argument is the path of the chosen assembly.
        var seen = file != "dotnet" ? "program" : args.Single() == Path.Combine(folder, "Vela.DevServer.dll") ? "folder dll" : "app dll";
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Returns the Base64 SHA-256 of the certificate's public key info as seen in the TLS
    /// handshake, the same form as server.Pin. The status of the response does not matter.
    /// </summary>
    private static async Task<string> PinSeenOn(int port)
    {
        string? pin = null;
        using var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                {
                    if (certificate != null)
                    {
                        using var seen = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
                        pin = Convert.ToBase64String(SHA256.HashData(seen.PublicKey.ExportSubjectPublicKeyInfo()));
                    }
                    // Accepting the certificate lets the handshake finish although the system does
                    // not know its issuer; the check is the caller's comparison of the pin.
                    return true;
                },
            },
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        using var response = await client.GetAsync($"https://127.0.0.1:{port}/");
        return pin ?? "";
    }

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// The listener is stopped before the number is returned, so the port is free but not reserved
    /// until a server is created with it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        ConfigurationAssets.AfterLoad = _afterLoad;
        // Processes are ended before the delete, since one that still runs could go on writing
        // under the root. A failed delete is ignored so that it does not fail the test.
        AppProcess.EndLeftoversUnder(_root.FullName);
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
