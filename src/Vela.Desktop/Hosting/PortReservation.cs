using System.Net;
using System.Net.Sockets;

namespace Vela.Desktop.Hosting;

/// <summary>
/// Holds a loopback TCP port (IPv4 and, where there is one, IPv6) until a server takes it over: the preferred
/// port when it is free, else one the system picks. Several app instances (parallel test runs) thus never
/// share a dev server port.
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

    public static PortReservation Reserve(int preferred)
    {
        if (TryHold(preferred) is { } held) return held;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            if (TryHold(port) is { } free) return free;
        }
        throw new IOException("no free loopback port for the dev server");
    }

    /// <summary>Lets the port go, right before the server binds it.</summary>
    public void Dispose()
    {
        foreach (var l in _listeners) l.Stop();
        _listeners.Clear();
    }

    private static PortReservation? TryHold(int port)
    {
        var listeners = new List<TcpListener>();
        try
        {
            listeners.Add(Start(IPAddress.Loopback, port));
            if (Socket.OSSupportsIPv6) listeners.Add(Start(IPAddress.IPv6Loopback, port));
            return new PortReservation(port, listeners);
        }
        catch (SocketException)
        {
            foreach (var l in listeners) l.Stop();
            return null;
        }
    }

    private static TcpListener Start(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port) { ExclusiveAddressUse = true };
        listener.Start();
        return listener;
    }
}
