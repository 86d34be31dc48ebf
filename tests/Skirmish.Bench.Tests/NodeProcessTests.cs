/*
 * Starts servers through NodeProcess on a port the system picks, and checks what it reports when
 * one refuses its settings and when one is killed.
 */
using Skirmish.Bench.Server;

namespace Skirmish.Bench.Tests;

public class NodeProcessTests
{
    [Fact]
    public void A_server_that_refuses_its_settings_says_why()
    {
        using var node = new NodeProcess("node x", ["--port", "0", "--bind", "127.0.0.1", "--max-rooms", "-3"]);
        Assert.False(node.WaitUntilListening(TimeSpan.FromSeconds(60)));
        Assert.Contains("node x exited with code 2", node.Failure);
        Assert.Contains("MaxRooms", node.Failure);
    }

    [Fact]
    public void A_listening_server_can_be_killed_outright()
    {
        using var node = new NodeProcess("node y", ["--port", "0", "--bind", "127.0.0.1"]);
        // The server's last output is the assertion's message, so a failed start shows its cause.
        Assert.True(node.WaitUntilListening(TimeSpan.FromSeconds(60)), node.LastLines);
        Assert.Null(node.Failure);
        node.Kill();
        Assert.True(node.HasExited);
        // Killed, not stopped: no goodbye line after the listening one.
        Assert.DoesNotContain("stopp", node.LastLines, StringComparison.OrdinalIgnoreCase);
        // 137 is 128 + 9, the usual code for a process ended by SIGKILL.
        Assert.Contains("exited with code 137", node.Failure);
    }
}
