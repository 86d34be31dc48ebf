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

/// <summary>A room in the lobby's list with the number later changes name it by.</summary>
public readonly record struct ListedRoom(int Id, RoomInfo Room);

/// <summary>
/// What changed about one listed room: its player count, whether it is open, and the listed
/// properties that changed (a null value for one no longer there); null for what did not change.
/// </summary>
public readonly record struct RoomUpdate(int Id, int? PlayerCount, bool? IsOpen, PropertyTable? Properties)
{
    private const byte HasPlayerCount = 1;
    private const byte HasIsOpen = 2;
    private const byte HasProperties = 4;

    /// <summary>The room with these changes applied.</summary>
    public RoomInfo ApplyTo(RoomInfo room)
    {
        var properties = room.CustomProperties;
        if (Properties is not null)
        {
            properties = new PropertyTable(properties);
            properties.Merge(Properties, reportUnchanged: false);
        }
        return new RoomInfo(room.Name, PlayerCount ?? room.PlayerCount, room.MaxPlayers, IsOpen ?? room.IsOpen, room.IsVisible, properties);
    }

    internal void Write(WireWriter w)
    {
        w.WriteVarUInt((uint)Id);
        w.WriteByte((byte)((PlayerCount is null ? 0 : HasPlayerCount) | (IsOpen is null ? 0 : HasIsOpen) | (Properties is null ? 0 : HasProperties)));
        if (PlayerCount is { } players)
        {
            w.WriteVarUInt((uint)players);
        }
        if (IsOpen is { } open)
        {
            w.WriteBool(open);
        }
        Properties?.Write(w);
    }

    internal static RoomUpdate Read(ref WireReader r)
    {
        int id = r.ReadCount(int.MaxValue);
        byte fields = r.ReadByte();
        if ((fields & ~(HasPlayerCount | HasIsOpen | HasProperties)) != 0)
        {
            throw new WireFormatException("unknown room update fields");
        }
        int? players = (fields & HasPlayerCount) != 0 ? r.ReadCount(Limits.MaxPlayersPerRoom) : null;
        bool? open = (fields & HasIsOpen) != 0 ? r.ReadBool() : null;
        var properties = (fields & HasProperties) != 0 ? PropertyTable.Read(ref r, Limits.MaxLobbyProperties) : null;
        return new RoomUpdate(id, players, open, properties);
    }
}

/// <summary>
/// What changed in the lobby's list since the receiver's last one: rooms added (whole, with the number
/// later changes use), rooms updated (only what changed) and rooms no longer listed. With
/// <see cref="Replace"/> the added rooms are the whole list, as a member who just joined the lobby gets it.
/// A change costs about what the room change that caused it did, however long the room's entry.
/// </summary>
public readonly record struct RoomListChangesMsg(bool Replace, IReadOnlyList<ListedRoom> Added, IReadOnlyList<RoomUpdate> Updated, IReadOnlyList<int> Removed)
    : IMessage<RoomListChangesMsg>
{
    public static MsgType Id => MsgType.RoomListChanges;

    public void WriteBody(WireWriter w)
    {
        w.WriteBool(Replace);
        w.WriteVarUInt((uint)Added.Count);
        foreach (var (id, room) in Added)
        {
            w.WriteVarUInt((uint)id);
            room.Write(w);
        }
        w.WriteVarUInt((uint)Updated.Count);
        foreach (var update in Updated)
        {
            update.Write(w);
        }
        w.WriteVarUInt((uint)Removed.Count);
        foreach (int id in Removed)
        {
            w.WriteVarUInt((uint)id);
        }
    }

    /// <summary>The bytes of one room's entry as the lobby's lists carry it.</summary>
    public static int EntryBytes(RoomInfo room)
    {
        var w = new WireWriter(64);
        room.Write(w);
        return w.Length;
    }

    public static RoomListChangesMsg ReadBody(ref WireReader r)
    {
        bool replace = r.ReadBool();
        int addedCount = r.ReadCount(RoomListMsg.MaxRooms);
        var added = new List<ListedRoom>(Math.Min(addedCount, 64));
        for (int i = 0; i < addedCount; i++)
        {
            int id = r.ReadCount(int.MaxValue);
            added.Add(new ListedRoom(id, RoomInfo.Read(ref r)));
        }
        int updatedCount = r.ReadCount(RoomListMsg.MaxRooms);
        var updated = new List<RoomUpdate>(Math.Min(updatedCount, 64));
        for (int i = 0; i < updatedCount; i++)
        {
            updated.Add(RoomUpdate.Read(ref r));
        }
        int removedCount = r.ReadCount(RoomListMsg.MaxRooms);
        var removed = new List<int>(Math.Min(removedCount, 64));
        for (int i = 0; i < removedCount; i++)
        {
            removed.Add(r.ReadCount(int.MaxValue));
        }
        return new RoomListChangesMsg(replace, added, updated, removed);
    }
}
