using Microsoft.Extensions.Logging;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

public sealed class SocketBufferTests
{
    [Theory]
    // Far below the transport's own 1 MB: the server's ask is what the socket ends with.
    [InlineData(64 * 1024, false)]
    // Far above any kernel's cap: granted less, said once, naming the limit to raise.
    [InlineData(1024 * 1024 * 1024, true)]
    public void The_server_asks_for_its_socket_buffers_and_warns_once_when_the_kernel_grants_less(int asked, bool grantedLess)
    {
        var log = new LogRecorder();
        using var server = new RoomServer(new ServerOptions { BindAddress = System.Net.IPAddress.Loopback, Port = 0, SocketBufferBytes = asked }, log);
        server.Start();

        int granted = server.ReceiveBufferBytes;
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("SocketBufferBytes", StringComparison.Ordinal)).ToList();
        if (grantedLess)
        {
            Assert.True(granted < asked, $"the kernel read back {granted} of {asked}");
            var line = Assert.Single(warnings, w => w.Text.Contains("receive", StringComparison.Ordinal)).Text;
            Assert.Contains("net.core.rmem_max", line, StringComparison.Ordinal);
            Assert.Contains($"{granted} bytes (as read back) of the {asked}", line, StringComparison.Ordinal);
        }
        else
        {
            Assert.InRange(granted, asked, 1024 * 1024 - 1);
            Assert.Empty(warnings);
        }
    }
}
