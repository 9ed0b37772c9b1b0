using Vela.Desktop.Platform;

namespace Vela.Desktop.Tests;

/// <summary>The Develop build can use a dev server that runs as its own process, named by the environment.</summary>
public class ExternalDevServerTests
{
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("47001", null, null)]
    [InlineData(null, "pin", null)]
    [InlineData("47001", "pin=", 47001)]
    [InlineData(" 47001 ", " pin= ", 47001)]
    public void An_external_dev_server_needs_both_its_port_and_its_pin(string? port, string? pin, int? expected)
    {
        var server = ExternalDevServer.Parse(port, pin);
        Assert.Equal(expected, server?.Port);
        if (server != null) Assert.Equal("pin=", server.Pin);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("0")]
    [InlineData("70000")]
    public void A_bad_external_dev_server_port_is_refused(string port) =>
        Assert.Throws<FormatException>(() => ExternalDevServer.Parse(port, "pin"));
}
