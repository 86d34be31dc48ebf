using Skirmish.Engine.Diagnostics;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>The byte counters the frame figures read from the room client.</summary>
public sealed class TrafficTests : IDisposable
{
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void The_client_counts_the_bytes_of_every_message_it_sends_and_receives()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);
        INetworkTraffic sender = a.Client;
        INetworkTraffic receiver = b.Client;
        Assert.True(sender.IsOnline && receiver.IsOnline);
        // The in-process link counts what it hands over: nothing may slip past the client's count.
        Assert.Equal(b.Client.BytesReceived, receiver.BytesReceived);

        long sentBefore = sender.BytesSent;
        long receivedBefore = receiver.BytesReceived;
        var note = new string('x', 1000);
        a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "note", note } }));
        m_Net.Until(() => b.Client.CurrentRoom!.CustomProperties.ContainsKey("note"), "b gets the note");
        // The note and a few bytes of framing (and perhaps a clock request) each way.
        Assert.InRange(sender.BytesSent - sentBefore, 1000, 1200);
        Assert.InRange(receiver.BytesReceived - receivedBefore, 1000, 1200);
        Assert.Equal(b.Client.BytesReceived, receiver.BytesReceived);

        b.Run(() => b.Client.Disconnect());
        m_Net.Until(() => b.Log.Disconnected is not null, "b leaves");
        Assert.False(receiver.IsOnline);
    }

    [Fact]
    public void An_offline_room_is_not_online()
    {
        var c = m_Net.Add("c");
        INetworkTraffic traffic = c.Client;
        Assert.False(traffic.IsOnline);
        c.Client.OfflineMode = true;
        m_Net.Step();
        Assert.True(c.Client.IsConnected);
        Assert.False(traffic.IsOnline);
        Assert.Equal((0L, 0L), (traffic.BytesReceived, traffic.BytesSent));
    }
}
