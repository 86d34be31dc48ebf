using System.Numerics;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Net.Tests;

/// <summary>The same client and server over a real UDP socket on loopback, end to end.</summary>
public sealed class UdpTests : IDisposable
{
    private readonly NetFixture m_Net = NetFixture.OverUdp();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void Over_the_socket_clients_connect_share_a_room_and_its_properties_and_stream_state()
    {
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        Assert.Equal("local", a.Client.Region);
        Assert.True(a.Client.IsTimeSynchronized);
        m_Net.MakeRoom("udp", NetFixture.Options(), a, b);
        Assert.True(a.Client.IsMasterClient);

        a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { { "seed", (short)7 }, { "aim", new Vector3(1, 2, 3) } }));
        m_Net.Until(() => b.Client.CurrentRoom!.CustomProperties.ContainsKey("aim"), "b gets the room properties");
        Assert.Equal((short)7, b.Client.CurrentRoom!.CustomProperties.Get<short>("seed"));

        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has a's object");
        var received = b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Streamer>()!.Received;
        m_Net.Until(() => received.Count >= 5, "states arrive");
        for (int i = 1; i < received.Count; i++)
        {
            Assert.True(received[i].Counter > received[i - 1].Counter);
        }
        Assert.True(b.Client.BytesReceived > 0);

        b.Run(() => b.Client.Disconnect());
        m_Net.Until(() => a.Log.Has("playerLeft:b") && b.Log.Disconnected == DisconnectCause.DisconnectByClientLogic, "b leaves");
    }
}
