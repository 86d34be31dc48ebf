namespace Skirmish.Protocol;

public readonly record struct JoinLobbyMsg : IMessage<JoinLobbyMsg>
{
    public static MsgType Id => MsgType.JoinLobby;
    public void WriteBody(WireWriter w) { }
    public static JoinLobbyMsg ReadBody(ref WireReader r) => default;
}

public readonly record struct LeaveLobbyMsg : IMessage<LeaveLobbyMsg>
{
    public static MsgType Id => MsgType.LeaveLobby;
    public void WriteBody(WireWriter w) { }
    public static LeaveLobbyMsg ReadBody(ref WireReader r) => default;
}

public readonly record struct JoinedLobbyMsg : IMessage<JoinedLobbyMsg>
{
    public static MsgType Id => MsgType.JoinedLobby;
    public void WriteBody(WireWriter w) { }
    public static JoinedLobbyMsg ReadBody(ref WireReader r) => default;
}

public readonly record struct LeftLobbyMsg : IMessage<LeftLobbyMsg>
{
    public static MsgType Id => MsgType.LeftLobby;
    public void WriteBody(WireWriter w) { }
    public static LeftLobbyMsg ReadBody(ref WireReader r) => default;
}

/// <summary>The lobby's visible rooms of the receiver's game version.</summary>
public readonly record struct RoomListMsg(IReadOnlyList<RoomInfo> Rooms) : IMessage<RoomListMsg>
{
    public const int MaxRooms = 100_000;

    public static MsgType Id => MsgType.RoomList;

    public void WriteBody(WireWriter w) => WriteBody(w, Rooms, int.MaxValue);

    /// <summary>
    /// Writes rooms until the message has grown past <paramref name="softMaxBytes"/> (one more room may
    /// pass it); returns how many went in.
    /// </summary>
    public static int WriteBody(WireWriter w, IEnumerable<RoomInfo> rooms, int softMaxBytes)
    {
        int countAt = w.Length;
        w.WriteInt32(0);
        int count = 0;
        foreach (var room in rooms)
        {
            if (w.Length > softMaxBytes || count == MaxRooms)
            {
                break;
            }
            room.Write(w);
            count++;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w.Buffer.AsSpan(countAt, 4), count);
        return count;
    }

    /// <summary>Writes entries already encoded with <see cref="RoomListChangesMsg.Entry"/>.</summary>
    public static void WriteBody(WireWriter w, IReadOnlyCollection<byte[]> entries)
    {
        w.WriteInt32(entries.Count);
        foreach (var entry in entries)
        {
            w.WriteRaw(entry);
        }
    }

    public static RoomListMsg ReadBody(ref WireReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MaxRooms)
        {
            throw new WireFormatException("bad room count");
        }
        var list = new List<RoomInfo>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            list.Add(RoomInfo.Read(ref r));
        }
        return new RoomListMsg(list);
    }
}

/// <summary>
/// What changed in the lobby's list since the receiver's last list: rooms added or changed (whole
/// entries, as the list carries them) and the names of rooms no longer listed.
/// </summary>
public readonly record struct RoomListChangesMsg(IReadOnlyList<RoomInfo> Changed, IReadOnlyList<string> Removed) : IMessage<RoomListChangesMsg>
{
    public static MsgType Id => MsgType.RoomListChanges;

    public void WriteBody(WireWriter w) => WriteBody(w, Changed.Select(Entry).ToList(), Removed);

    /// <summary>Writes entries already encoded with <see cref="Entry"/>, as a server that keeps them does.</summary>
    public static void WriteBody(WireWriter w, IReadOnlyCollection<byte[]> changed, IReadOnlyCollection<string> removed)
    {
        w.WriteVarUInt((uint)changed.Count);
        foreach (var entry in changed)
        {
            w.WriteRaw(entry);
        }
        w.WriteVarUInt((uint)removed.Count);
        foreach (string name in removed)
        {
            w.WriteString(name);
        }
    }

    /// <summary>One room's entry as the lobby's lists carry it.</summary>
    public static byte[] Entry(RoomInfo room)
    {
        var w = new WireWriter(64);
        room.Write(w);
        return w.ToArray();
    }

    public static RoomListChangesMsg ReadBody(ref WireReader r)
    {
        int changedCount = r.ReadCount(RoomListMsg.MaxRooms);
        var changed = new List<RoomInfo>(Math.Min(changedCount, 64));
        for (int i = 0; i < changedCount; i++)
        {
            changed.Add(RoomInfo.Read(ref r));
        }
        int removedCount = r.ReadCount(RoomListMsg.MaxRooms);
        var removed = new List<string>(Math.Min(removedCount, 64));
        for (int i = 0; i < removedCount; i++)
        {
            removed.Add(r.ReadString(Limits.MaxRoomNameLength));
        }
        return new RoomListChangesMsg(changed, removed);
    }
}
