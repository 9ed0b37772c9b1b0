using System.Net;
using System.Net.Sockets;

namespace Vela.Desktop.Platform;

/// <summary>
/// A loopback port held by listening on it (both loopbacks) until the server that is to use it starts. The
/// embedded server starts only after the first frame; without the hold, two apps launched together would both
/// find the preferred port free and the later one would lose it, talking to the other app's server.
/// </summary>
public sealed class PortReservation : IDisposable
{
    private readonly List<TcpListener> _listeners;

    private PortReservation(int port, List<TcpListener> listeners)
    {
        Port = port;
        _listeners = listeners;
    }

    public int Port { get; }

    /// <summary>A port some other process serves: nothing to hold.</summary>
    public static PortReservation None(int port) => new(port, []);

    /// <summary>Holds <paramref name="preferred"/> when it is free on both loopbacks, else a free port.</summary>
    public static PortReservation Take(int preferred)
    {
        if (TryHold(preferred) is { } held) return new PortReservation(preferred, held);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            if (TryHold(port) is { } listeners) return new PortReservation(port, listeners);
        }
        // Nothing could be held: the server's own start reports the failure.
        return new PortReservation(preferred, []);
    }

    /// <summary>Lets the port go, just before its server binds it.</summary>
    public void Dispose()
    {
        lock (_listeners)
        {
            foreach (var listener in _listeners) listener.Stop();
            _listeners.Clear();
        }
    }

    private static List<TcpListener>? TryHold(int port)
    {
        var addresses = Socket.OSSupportsIPv6 ? new[] { IPAddress.Loopback, IPAddress.IPv6Loopback } : [IPAddress.Loopback];
        var listeners = new List<TcpListener>();
        foreach (var address in addresses)
        {
            var listener = new TcpListener(address, port);
            try
            {
                if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.Server.DualMode = false;
                listener.Start();
                listeners.Add(listener);
            }
            catch (SocketException)
            {
                foreach (var l in listeners) l.Stop();
                return null;
            }
        }
        return listeners;
    }
}
