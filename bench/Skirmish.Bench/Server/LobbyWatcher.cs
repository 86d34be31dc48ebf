using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Skirmish.Protocol;

namespace Skirmish.Bench.Server;

/// <summary>
/// A lobby member's copy of the room list, kept from the changes the server sends as the game's client
/// keeps it, and what each change shows: a room's listed stamp (<see cref="SimJoin.StampKey"/>, the bench
/// clock's time when its room wrote it) that the member sees for the first time, and when rooms come and go.
/// </summary>
internal sealed class LobbyList
{
    private readonly Dictionary<int, RoomInfo> m_Rooms = new();
    private readonly Dictionary<string, double> m_Gone = new(StringComparer.Ordinal);

    public int Count => m_Rooms.Count;

    public bool Lists(string name) => m_Rooms.Values.Any(r => r.Name == name);

    public IReadOnlyList<string> Names => m_Rooms.Values.Select(r => r.Name).ToList();

    /// <summary>When a room that was listed left the list (the last time it did), in seconds of the bench clock.</summary>
    public double LeftAt(string name) => m_Gone.TryGetValue(name, out double at) ? at : double.NaN;

    /// <summary>
    /// Applies one message received at <paramref name="now"/> and calls <paramref name="onStamp"/> with
    /// each room whose stamp this message changed. A whole list (a member who just joined, or a server
    /// that lists afresh) replaces the copy without calling it: its stamps are not news, only old values.
    /// </summary>
    public void Apply(RoomListChangesMsg message, double now, Action<string, double> onStamp)
    {
        if (message.Replace)
        {
            var names = message.Added.Select(a => a.Room.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var old in m_Rooms.Values.Where(r => !names.Contains(r.Name)))
            {
                m_Gone[old.Name] = now;
            }
            m_Rooms.Clear();
            foreach (var (id, room) in message.Added)
            {
                m_Rooms[id] = room;
            }
            return;
        }
        foreach (int id in message.Removed)
        {
            if (m_Rooms.Remove(id, out var room))
            {
                m_Gone[room.Name] = now;
            }
        }
        foreach (var (id, room) in message.Added)
        {
            m_Rooms[id] = room;
            Stamp(room, null, onStamp);
        }
        foreach (var update in message.Updated)
        {
            if (m_Rooms.TryGetValue(update.Id, out var room))
            {
                var changed = update.ApplyTo(room);
                m_Rooms[update.Id] = changed;
                Stamp(changed, room, onStamp);
            }
        }
    }

    private static void Stamp(RoomInfo room, RoomInfo? before, Action<string, double> onStamp)
    {
        if (room.CustomProperties.TryGet<double>(SimJoin.StampKey, out double stamp) && stamp > 0
            && (before is null || !before.CustomProperties.TryGet<double>(SimJoin.StampKey, out double old) || old != stamp))
        {
            onStamp(room.Name, stamp);
        }
    }
}

/// <summary>
/// A player who sits in one server's lobby and watches its room list, on a transport of its own driven by
/// <see cref="Poll"/>: how fresh the list is (each new stamp's age when it arrives) and which rooms it lists.
/// </summary>
internal sealed class LobbyWatcher : ClientListener, IDisposable
{
    private readonly Stopwatch m_Clock;
    private readonly NetManager m_Net;
    private readonly SessionCrypto m_Crypto = new(isServer: false);
    private readonly List<(string Room, double Seconds)> m_Ages = new();
    private long m_LastUpdateMs;

    public LobbyWatcher(Stopwatch clock, IPEndPoint server)
    {
        m_Clock = clock;
        Server = server;
        m_Net = new NetManager(this) { ChannelsCount = Channels.Count, IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 20000 };
        m_Net.StartInManualMode(0);
        var data = new NetDataWriter();
        data.Put(HelloMsg.Room("bench", m_Crypto.PublicKey, clock.Elapsed.TotalSeconds).ToArray());
        m_Net.Connect(server, data);
    }

    public IPEndPoint Server { get; }

    /// <summary>Its copy of the list; read it on the thread that polls.</summary>
    public LobbyList List { get; } = new();

    public bool InLobby { get; private set; }

    public bool Lost { get; private set; }

    /// <summary>Each stamp seen since the last call: its room and how old it was on arrival.</summary>
    public List<(string Room, double Seconds)> TakeAges()
    {
        var ages = m_Ages.ToList();
        m_Ages.Clear();
        return ages;
    }

    public void Poll()
    {
        long nowMs = m_Clock.ElapsedMilliseconds;
        m_Net.ManualUpdate(nowMs - m_LastUpdateMs);
        m_LastUpdateMs = nowMs;
        m_Net.PollEvents();
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        switch ((MsgType)r.ReadByte())
        {
            case MsgType.Welcome:
                var join = new WireWriter(16);
                Message.Write(join, new JoinLobbyMsg());
                peer.Send(join.Buffer, 0, join.Length, Channels.Reliable, DeliveryMethod.ReliableOrdered);
                break;
            case MsgType.JoinedLobby:
                InLobby = true;
                break;
            case MsgType.RoomListChanges:
                double now = m_Clock.Elapsed.TotalSeconds;
                List.Apply(RoomListChangesMsg.ReadBody(ref r), now, (room, stamp) => m_Ages.Add((room, now - stamp)));
                break;
        }
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Lost = true;

    public void Dispose()
    {
        m_Net.Stop();
        m_Crypto.Dispose();
    }
}
