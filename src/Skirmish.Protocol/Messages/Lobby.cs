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
