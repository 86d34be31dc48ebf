using Skirmish.Net;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>The in-process network itself: runs repeat exactly, and refusals carry the server's reason.</summary>
public sealed class LockstepTests
{
    /// <summary>What a receiver saw of a sender's states over a lossy, jittery link, in order.</summary>
    private static List<(int Counter, double Time)> LossyRun()
    {
        using var net = new NetFixture();
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register, tweak: s =>
        {
            s.SimulatedPacketLossPercent = 30;
            s.SimulatedMinLatencyMs = 5;
            s.SimulatedMaxLatencyMs = 60;
        });
        net.MakeRoom("r", NetFixture.Options(), a, b);
        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has it");
        net.For(3);
        return b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Streamer>()!.Received.ToList();
    }

    [Fact]
    public void A_lossy_jittery_run_gives_the_same_ticks_every_time()
    {
        var first = LossyRun();
        var second = LossyRun();
        // About 3 s at 24 ticks a second, less the lost and the overtaken ones.
        Assert.InRange(first.Count, 20, 72);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(1, 32, DisconnectCause.ServerFull)]
    [InlineData(8, 1, DisconnectCause.TooManyConnectionsFromAddress)]
    public void A_refused_connection_reports_the_servers_reason(int maxConnections, int perAddress, DisconnectCause expected)
    {
        using var net = new NetFixture(new ServerOptions { MaxConnections = maxConnections, MaxConnectionsPerAddress = perAddress });
        net.Connect("first");
        var second = net.Add("second");
        Assert.True(second.Client.ConnectUsingSettings(NetFixture.Version));
        net.Until(() => second.Log.Disconnected is not null, "the second is refused");
        Assert.Equal(["connectFailed:" + expected, "disconnected:" + expected], second.Log.Events);
        Assert.Equal(1, net.Server.ConnectionCount);
    }
}
