using System.Net;
using Microsoft.Extensions.Time.Testing;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>
/// How the server packs a room's states of one tick for each receiver, driven in-process on a fake
/// clock: members speak the wire directly, so each case sets exactly when every state arrives.
/// </summary>
public sealed class StreamGatheringTests : IDisposable
{
    private const double TickSeconds = 1.0 / 24;

    private readonly FakeTimeProvider m_Clock = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly RoomServer m_Server;

    public StreamGatheringTests() => m_Server = new RoomServer(new ServerOptions(), timeProvider: m_Clock);

    public void Dispose() => m_Server.Dispose();

    /// <summary>One member's end of an in-process connection: what the server sent it.</summary>
    private sealed class Member : IPeerLink
    {
        public readonly List<byte[]> Relays = new();
        public int Actor;

        public void Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (message[0] == (byte)MsgType.JoinedRoom)
            {
                var r = new WireReader(message);
                r.ReadByte();
                Actor = JoinedRoomMsg.ReadBody(ref r).Actor;
            }
            else if (message[0] == (byte)MsgType.StreamRelay)
            {
                Relays.Add(message.ToArray());
            }
        }

        public void Close(byte closeCode) { }
    }

    /// <summary>A room of <paramref name="count"/> whose members each own one streamed object.</summary>
    private Member[] Room(int count)
    {
        var members = new Member[count];
        for (int i = 0; i < count; i++)
        {
            var m = members[i] = new Member();
            using var crypto = new SessionCrypto(isServer: false);
            Assert.True(m_Server.ConnectInProcess(m, IPAddress.Loopback, HelloMsg.Room(NetFixture.Version, crypto.PublicKey, 0).ToArray(), out _));
            Send(m, i == 0
                ? Message.Write(new WireWriter(), new CreateRoomMsg("gather", (byte)count, true, true, true, new PropertyTable(), [], "p" + i, new PropertyTable()))
                : Message.Write(new WireWriter(), new JoinRoomMsg("gather", "p" + i, new PropertyTable())));
            Send(m, Message.Write(new WireWriter(), new InstantiateMsg(m.Actor * ViewIds.PerActor + 1, false, "thing", default, 0, 0, [])));
        }
        return members;
    }

    private void Send(Member m, WireWriter w) => m_Server.ReceiveInProcess(m, w.Span);

    private void Stream(Member m, int counter)
    {
        var w = StreamMsg.Begin(new WireWriter(), m_Server.Time, 1);
        StreamEntry.WriteStart(w, 1, 1);
        ValueCodec.Write(w, counter);
        Send(m, w);
    }

    private void Advance(double seconds)
    {
        m_Clock.Advance(TimeSpan.FromSeconds(seconds));
        m_Server.RunDueWork();
    }

    private static int[] SendersOf(byte[] relay)
    {
        var r = new WireReader(relay);
        r.ReadByte();
        return StreamRelayMsg.ReadBody(ref r).Senders.Select(s => s.Actor).ToArray();
    }

    /// <summary>
    /// Runs ticks in which the members after the first send at the given milliseconds past the tick
    /// (-1: never), stepping the clock a millisecond at a time, and returns the first member's packets
    /// of the last tick once the gathering has had some ticks to settle.
    /// </summary>
    private List<byte[]> LastTick(Member[] members, int[] offsetsMs, int ticks = 30)
    {
        var receiver = members[0];
        int tickMs = (int)Math.Round(TickSeconds * 1000);
        for (int tick = 0; tick < ticks; tick++)
        {
            receiver.Relays.Clear();
            for (int ms = 0; ms < tickMs; ms++)
            {
                for (int i = 0; i < offsetsMs.Length; i++)
                {
                    if (offsetsMs[i] == ms)
                    {
                        Stream(members[i + 1], tick);
                    }
                }
                Advance(0.001);
            }
        }
        return receiver.Relays;
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 1)]          // sent at the tick's moment
    [InlineData(new[] { 0, 6, 13 }, 1)]         // each at the end of its own 60 fps frame
    [InlineData(new[] { 2, 9, 15, 4, 11 }, 1)]  // a full room of six on frames
    [InlineData(new[] { 0, 25 }, 2)]            // further apart than a frame: not held that long
    public void Each_receiver_gets_one_packet_per_tick_while_the_room_reports_within_a_frame(int[] offsetsMs, int packets)
    {
        var members = Room(offsetsMs.Length + 1);
        var last = LastTick(members, offsetsMs);
        Assert.Equal(packets, last.Count);
        Assert.Equal(members.Skip(1).Select(m => m.Actor).Order(), last.SelectMany(SendersOf).Order());
    }

    [Fact]
    public void A_tick_everyone_reported_goes_at_once_and_a_silent_member_holds_the_others_only_about_a_millisecond()
    {
        var members = Room(4);
        Stream(members[1], 1);
        Stream(members[2], 1);
        Stream(members[3], 1);
        m_Server.RunDueWork();
        Assert.Single(members[0].Relays);

        // Member 3 goes quiet; the others keep the tick's moment.
        var quiet = LastTick(members, [0, 0, -1]);
        Assert.Single(quiet);
        members[0].Relays.Clear();
        Stream(members[1], 99);
        Stream(members[2], 99);
        m_Server.RunDueWork();
        Assert.Empty(members[0].Relays);
        Advance(0.001);
        Assert.Single(members[0].Relays);
    }

    [Fact]
    public void After_spread_out_ticks_the_hold_narrows_again_when_the_room_sends_together()
    {
        var members = Room(3);
        LastTick(members, [0, 14]);
        // Now one member goes quiet and the other sends at the moment: after a few ticks its
        // states wait about a millisecond again, not the frame the room needed before.
        LastTick(members, [0, -1], ticks: 12);
        members[0].Relays.Clear();
        Stream(members[1], 99);
        Advance(0.001);
        Advance(0.001);
        Assert.Single(members[0].Relays);
    }

    [Fact]
    public void Two_states_of_one_sender_count_once_while_the_rest_of_the_room_is_awaited()
    {
        var members = Room(3);
        // Spread ticks widen the gathering; then member 2 goes quiet while two of member 1's states
        // come close together (a late one and the next): they wait for member 2 like one would.
        LastTick(members, [0, 14]);
        members[0].Relays.Clear();
        Stream(members[1], 1);
        Advance(0.002);
        Stream(members[1], 2);
        m_Server.RunDueWork();
        Assert.Empty(members[0].Relays);
        Advance(TickSeconds);
        var relay = Assert.Single(members[0].Relays);
        Assert.Equal([members[1].Actor, members[1].Actor], SendersOf(relay));
    }

    [Fact]
    public void A_member_that_leaves_while_states_are_gathered_for_it_gets_none_of_them()
    {
        var members = Room(3);
        Stream(members[1], 1);
        Send(members[0], Message.Write(new WireWriter(), new LeaveRoomMsg()));
        Advance(0.002);
        Assert.Empty(members[0].Relays);
        Assert.Single(members[2].Relays);
    }
}
