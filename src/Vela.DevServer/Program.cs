using System.Globalization;
using System.Runtime.InteropServices;

namespace Vela.DevServer;

/// <summary>Stand-alone run: <c>--port N --data-dir DIR --config-dir DIR [--log] [--fresh]</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions();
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
                    case "--help" or "-h":
                        Console.WriteLine("usage: Vela.DevServer [--port N] [--data-dir DIR] [--config-dir DIR] [--log] [--fresh] [--plain-http]");
                        return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        await using var host = await DevServerHost.StartAsync(options).ConfigureAwait(false);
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
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
