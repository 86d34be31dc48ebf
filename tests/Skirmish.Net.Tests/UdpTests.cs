/*
 * Runs the room client and the chat client against a server through UDP on loopback, with a
 * fixture built for that transport. The first test follows two room clients from connecting to
 * leaving, checking shared properties, an instantiated object and its streamed states. The second
 * opens chats that rest on room connections, which must exist first because each chat is handed
 * one when it connects. Work finishes asynchronously, so each step that depends on the other side
 * waits in the fixture's Until before anything is asserted.
 */
using System.Numerics;
using Skirmish.Net;
using Skirmish.Net.Chat;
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
        // Both keys are set in one call, so once "aim" has arrived "seed" is read without another
        // wait.
        m_Net.Until(() => b.Client.CurrentRoom!.CustomProperties.ContainsKey("aim"), "b gets the room properties");
        Assert.Equal((short)7, b.Client.CurrentRoom!.CustomProperties.Get<short>("seed"));

        a.Client.SerializationRate = 24;
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        m_Net.Until(() => b.Client.FindView(view.ViewId) is not null, "b has a's object");
        // This holds on to the collection itself, not a count, so the wait below sees it grow as
        // states come in.
        var received = b.Client.FindView(view.ViewId)!.GameObject.GetComponent<Streamer>()!.Received;
        m_Net.Until(() => received.Count >= 5, "states arrive");
        for (int i = 1; i < received.Count; i++)
        {
            // Counters must rise but need not be consecutive: 3, 4, 7 passes with states missing
            // between, while 3, 3 or 4, 3 fails as a repeat or a reordering.
            Assert.True(received[i].Counter > received[i - 1].Counter);
        }
        Assert.True(b.Client.BytesReceived > 0);

        b.Run(() => b.Client.Disconnect());
        m_Net.Until(() => a.Log.Has("playerLeft:b") && b.Log.Disconnected == DisconnectCause.DisconnectByClientLogic, "b leaves");
    }

    [Fact]
    public void Over_the_socket_a_chat_opened_through_the_room_connection_carries_its_name_and_a_forged_one_is_refused_with_its_reason()
    {
        var ann = m_Net.Connect("Ann#1");
        var bob = m_Net.Connect("Bob#2");
        m_Net.MakeRoom("udp", NetFixture.Options(), ann, bob);
        var (annLog, bobLog, eveLog) = (new ChatLog(), new ChatLog(), new ChatLog());
        using var annChat = new ChatClient(annLog, m_Net.Settings());
        using var bobChat = new ChatClient(bobLog, m_Net.Settings());
        using var forged = new ChatClient(eveLog, m_Net.Settings());
        // Services all three chats before testing the condition, so each poll by Until also moves
        // the chats forward. Waiting on a bare condition would leave them unserviced.
        bool Serviced(Func<bool> condition)
        {
            annChat.Service();
            bobChat.Service();
            forged.Service();
            return condition();
        }

        Assert.True(annChat.Connect("skirmish-chat", NetFixture.Version, "Ann#1", ann.Client));
        Assert.True(bobChat.Connect("skirmish-chat", NetFixture.Version, "Bob#2", bob.Client));
        // Bob's room connection vouches for Bob only.
        Assert.True(forged.Connect("skirmish-chat", NetFixture.Version, "Ann#1", bob.Client));
        // Connect returned true for the forged chat as well, so its refusal only shows later, as a
        // "disconnected" event.
        m_Net.Until(() => Serviced(() => annChat.CanChat && bobChat.CanChat && eveLog.Events.Contains("disconnected")), "the chats connect or are refused");
        Assert.Contains("given to another user", forged.RefusalReason, StringComparison.Ordinal);

        annChat.Subscribe("udp");
        bobChat.Subscribe("udp");
        // Both subscriptions are confirmed before anyone publishes, otherwise a line could go out
        // before the other side listens and the count of two would not be reached.
        m_Net.Until(() => Serviced(() => annLog.Events.Contains("subscribed:udp") && bobLog.Events.Contains("subscribed:udp")), "both listen on the room's channel");
        annChat.PublishMessage("udp", "hi Bob");
        bobChat.PublishMessage("udp", "hi Ann");
        m_Net.Until(() => Serviced(() => annLog.Lines.Count == 2 && bobLog.Lines.Count == 2), "both lines reach both");
        // Two connections: which line the server hears first is the network's choice.
        Assert.Equal(["Ann#1: hi Bob", "Bob#2: hi Ann"], annLog.Lines.Order());
        // Compared unsorted, unlike above: whichever line came first, both clients must have seen
        // the same order.
        Assert.Equal(annLog.Lines, bobLog.Lines);
    }
}
