using System.Net;
using System.Net.Sockets;
using Vela.Desktop.Platform;

namespace Vela.Desktop.Tests;

/// <summary>Two apps started together must not both settle on the preferred dev server port.</summary>
public class PortReservationTests
{
    [Fact]
    public void A_held_port_is_not_handed_out_again_and_is_bindable_once_let_go()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var preferred = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var first = PortReservation.Take(preferred);
        using var second = PortReservation.Take(preferred);
        Assert.Equal(preferred, first.Port);
        Assert.NotEqual(first.Port, second.Port);

        first.Dispose();
        var server = new TcpListener(IPAddress.Loopback, first.Port);
        // As a server binds it: a connection some other process made to the held port may leave it in TIME_WAIT,
        // which address reuse allows; a listener still holding it would not be.
        server.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        server.Start();
        server.Stop();
    }
}
