/*
 * Checks when LocalServer starts an embedded server: it does so for a loopback address where
 * nothing answers, returns null where a server already answers, and throws for a remote address.
 */
using System.Net;
using System.Net.Sockets;
using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

public sealed class LocalServerTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free UDP port. The probe socket is closed on
    /// return, so the server can then bind that port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_first_window_starts_an_embedded_server_and_the_second_uses_it()
    {
        var settings = new NetworkSettings { ServerHost = "127.0.0.1", ServerPort = FreePort() };
        using var first = LocalServer.EnsureRunning(settings.ServerHost, settings.ServerPort, new ServerOptions { BindAddress = IPAddress.Loopback }, probeTimeout: TimeSpan.FromMilliseconds(200));
        Assert.NotNull(first);
        Assert.Equal(settings.ServerPort, first!.Port);
        // A probe returns at the first answer; the long limit only matters when nothing answers.
        Assert.True(LocalServer.Probe("127.0.0.1", settings.ServerPort, TimeSpan.FromSeconds(30)));
        Assert.Null(LocalServer.EnsureRunning(settings.ServerHost, settings.ServerPort, probeTimeout: TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_remote_address_with_no_server_is_an_error_not_a_local_server()
    {
        var settings = new NetworkSettings { ServerHost = "192.0.2.1", ServerPort = 27015 };
        // The address is from a range reserved for documentation, so no server is expected there,
        // and the zero timeout avoids waiting for one.
        Assert.Throws<InvalidOperationException>(() => LocalServer.EnsureRunning(settings.ServerHost, settings.ServerPort, probeTimeout: TimeSpan.Zero));
    }
}
