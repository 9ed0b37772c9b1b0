using System.Net;
using System.Net.Sockets;

namespace Vela.Desktop.Platform;

/// <summary>
/// A loopback port held by listening on it (both loopbacks) until the server that is to use it starts, and
/// then handed to that server as the very sockets that hold it. The embedded server starts only after the
/// first frame; without the hold, two apps launched together would both find the preferred port free, and
/// with a release before the server binds, the other app could take it in between.
/// </summary>
public sealed class PortReservation : IDisposable
{
    private readonly List<Socket> _sockets;

    private PortReservation(int port, List<Socket> sockets)
    {
        Port = port;
        _sockets = sockets;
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
            if (TryHold(port) is { } sockets) return new PortReservation(port, sockets);
        }
        // Nothing could be held: the server's own start reports the failure.
        return new PortReservation(preferred, []);
    }

    /// <summary>
    /// The bound, listening socket that holds <paramref name="endpoint"/>, given up to the caller (who closes it
    /// from then on); null when this reservation holds no such socket.
    /// </summary>
    public Socket? Claim(EndPoint endpoint)
    {
        if (endpoint is not IPEndPoint ip) return null;
        lock (_sockets)
        {
            var socket = _sockets.FirstOrDefault(s => ip.Equals(s.LocalEndPoint));
            if (socket != null) _sockets.Remove(socket);
            return socket;
        }
    }

    /// <summary>The descriptors of the held sockets, for a child process that takes them over.</summary>
    public IReadOnlyList<int> Descriptors()
    {
        lock (_sockets) return _sockets.Select(s => (int)s.SafeHandle.DangerousGetHandle()).ToList();
    }

    /// <summary>Lets go of the sockets nobody claimed.</summary>
    public void Dispose()
    {
        lock (_sockets)
        {
            foreach (var socket in _sockets) socket.Dispose();
            _sockets.Clear();
        }
    }

    private static List<Socket>? TryHold(int port)
    {
        var addresses = Socket.OSSupportsIPv6 ? new[] { IPAddress.Loopback, IPAddress.IPv6Loopback } : [IPAddress.Loopback];
        var sockets = new List<Socket>();
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                if (address.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
                socket.Bind(new IPEndPoint(address, port));
                socket.Listen();
                sockets.Add(socket);
            }
            catch (SocketException)
            {
                socket.Dispose();
                foreach (var s in sockets) s.Dispose();
                return null;
            }
        }
        return sockets;
    }
}
