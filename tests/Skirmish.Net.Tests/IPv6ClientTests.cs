using System.Net;
using System.Net.Sockets;
using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The client over real sockets to a server that is reached by an IPv6 address.</summary>
public sealed class IPv6ClientTests
{
    [Theory]
    [InlineData("::1", "::1")]
    [InlineData("::", "[::1]")]   // as --server writes an IPv6 address with brackets
    public void A_client_reaches_a_server_by_its_IPv6_address_and_joins_a_room(string bind, string server)
    {
        Assert.True(NetworkSettings.TryParseAddress(server, out var host, out _));
        using var net = NetFixture.OverUdp(IPAddress.Parse(bind), host);
        var a = net.Connect("a");
        var b = net.Connect("b");
        net.MakeRoom("six", NetFixture.Options(), a, b);
        Assert.Equal(("six", "six"), (a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name));
        Assert.Equal(2, net.Server.ConnectionCount);
    }

    [Fact]
    public void An_IPv6_address_with_no_server_gets_one_started_here_that_answers_on_both_families()
    {
        var (server, port) = StartOnAFreePort();
        using var _ = server;
        // A probe returns at the first answer; the long limit only matters when nothing answers.
        Assert.True(LocalServer.Probe("::1", port, TimeSpan.FromSeconds(30)));
        Assert.True(LocalServer.Probe("127.0.0.1", port, TimeSpan.FromSeconds(30)));
        Assert.Null(LocalServer.EnsureRunning("::1", port, probeTimeout: TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// A server started for ::1 on a port that was free on both families when it was picked; other tests
    /// open sockets meanwhile, so a port taken in between is picked again rather than failing the test.
    /// </summary>
    private static (RoomServer Server, int Port) StartOnAFreePort()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port;
            using (var six = new UdpClient(new IPEndPoint(IPAddress.IPv6Loopback, 0)))
            {
                port = ((IPEndPoint)six.Client.LocalEndPoint!).Port;
                try
                {
                    using var four = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                }
                catch (SocketException) when (attempt < 20)
                {
                    continue;
                }
            }
            try
            {
                var server = LocalServer.EnsureRunning("::1", port, probeTimeout: TimeSpan.FromMilliseconds(200));
                Assert.NotNull(server);
                return (server, port);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 20)
            {
            }
        }
    }
}
