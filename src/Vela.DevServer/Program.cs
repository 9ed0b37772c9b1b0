using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Vela.DevServer.Control;

namespace Vela.DevServer;

/// <summary>
/// Stand-alone run: <c>--port N --data-dir DIR --config-dir DIR [--log] [--fresh]</c>. An app that runs it as its
/// child adds <c>--listen-fd FD</c> (a bound, listening socket on the port it inherited, per loopback) and
/// <c>--exit-with-stdin</c> (stop when standard input closes: the app quit or was killed), and <c>--member PRESET</c>
/// for a ready-made member, printed as <c>member: LOGIN_ID DISPLAY_ID</c> before the listening line.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions();
        var inherited = new List<Socket>();
        var exitWithStdin = false;
        MemberPreset? member = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": options.Port = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--data-dir": options.DataDir = Next(); break;
                    case "--config-dir": options.ConfigDir = Next(); break;
                    case "--log": options.LogRequests = true; break;
                    case "--fresh": options.FreshDatabase = true; break;
                    case "--plain-http": options.EnablePlainHttp = true; break;
                    case "--listen-fd": inherited.Add(InheritedSocket(Next())); break;
                    case "--exit-with-stdin": exitWithStdin = true; break;
                    case "--member": member = MemberPresets.Parse(Next()); break;
                    case "--help" or "-h":
                        Console.WriteLine("usage: Vela.DevServer [--port N] [--data-dir DIR] [--config-dir DIR] [--log] [--fresh] [--plain-http] [--listen-fd FD]... [--exit-with-stdin] [--member returning|banned|under16]");
                        return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or SocketException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (inherited.Count > 0) options.HeldSocket = endpoint => Claim(inherited, endpoint);

        await using var host = await DevServerHost.StartAsync(options).ConfigureAwait(false);
        // A held port the server did not bind (a loopback it does not serve) is let go.
        lock (inherited)
        {
            foreach (var socket in inherited) socket.Dispose();
            inherited.Clear();
        }
        // A ready-made member for the app that started this server, made before it is told the server listens.
        if (member is { } preset)
        {
            var made = await host.Control.CreateMemberAsync(preset).ConfigureAwait(false);
            Console.WriteLine($"member: {made.LoginId} {made.DispId}");
        }
        Console.WriteLine(host.ListeningLine);
        Console.WriteLine($"pin: {host.SpkiPin}");
        Console.WriteLine($"console: {host.ConsoleUrl}");
        if (host.PlainHttpBaseUrl is { } plain) Console.WriteLine($"plain http: {plain}");
        Console.Out.Flush();

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        if (exitWithStdin) _ = Task.Run(() => WaitForEndOfInput(stop));
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    // The app holds the write end: it closes when the app ends, even killed, and the server must not outlive it.
    private static void WaitForEndOfInput(CancellationTokenSource stop)
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (input.Read(buffer) > 0) { }
        }
        catch (IOException) { }
        stop.Cancel();
    }

    private static Socket InheritedSocket(string value)
    {
        var fd = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
        var socket = new Socket(new SafeSocketHandle((IntPtr)fd, ownsHandle: true));
        if (socket.LocalEndPoint == null || socket.SocketType != SocketType.Stream)
            throw new ArgumentException($"--listen-fd {fd} is not a bound stream socket");
        return socket;
    }

    private static Socket? Claim(List<Socket> sockets, System.Net.EndPoint endpoint)
    {
        lock (sockets)
        {
            var socket = sockets.FirstOrDefault(s => endpoint.Equals(s.LocalEndPoint));
            if (socket != null) sockets.Remove(socket);
            return socket;
        }
    }
}
