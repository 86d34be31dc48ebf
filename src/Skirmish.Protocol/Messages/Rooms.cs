/*
 * Carries everything about a room's life over the wire: creating, finding, joining and leaving it,
 * changes of nick, flags, master and scene, and the handover of a client to another node. Each
 * message is a value whose WriteBody and ReadBody mirror each other; fields travel by position
 * alone, without names or tags, so both methods must change together. Reads pass a bound from
 * Limits for strings, tables and arrays. JoinedRoomMsg is the composite one: it nests RoomMember
 * values and RoomLogEntry records, the latter choosing their payload by a leading kind byte.
 */
namespace Skirmish.Protocol;

/// <summary>Creates a room and enters it; an empty name lets the server pick one.</summary>
public readonly record struct CreateRoomMsg(
    string Name,
    byte MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    bool CleanupCacheOnLeave,
    PropertyTable Properties,
    string[] LobbyProperties,
    string Nick,
    PropertyTable PlayerProperties) : IMessage<CreateRoomMsg>
{
    public static MsgType Id => MsgType.CreateRoom;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Name);
        w.WriteByte(MaxPlayers);
        // Visible goes before open here, while SetRoomFlagsMsg, RoomFlagsChangedMsg and
        // JoinedRoomMsg send open first. Code copied between them would compile and silently swap
        // the two flags.
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteBool(CleanupCacheOnLeave);
        Properties.Write(w);
        RoomWire.WriteStringArray(w, LobbyProperties);
        w.WriteString(Nick);
        PlayerProperties.Write(w);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the order of this list is the order of the reads.
    /// It has to follow both the constructor's parameters and WriteBody; the three adjacent bools
    /// are where the compiler can't catch a mix-up.
    /// </summary>
    public static CreateRoomMsg ReadBody(ref WireReader r) => new(
        r.ReadString(Limits.MaxRoomNameLength),
        r.ReadByte(),
        r.ReadBool(),
        r.ReadBool(),
        r.ReadBool(),
        PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate),
        RoomWire.ReadStringArray(ref r, Limits.MaxLobbyProperties, Limits.MaxKeyLength),
        r.ReadString(Limits.MaxNickLength),
        PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

/// <summary>
/// Enters a room by its name. Unlike CreateRoomMsg it carries no room settings, only what describes
/// the joining player.
/// </summary>
public readonly record struct JoinRoomMsg(string Name, string Nick, PropertyTable PlayerProperties) : IMessage<JoinRoomMsg>
{
    public static MsgType Id => MsgType.JoinRoom;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Name);
        w.WriteString(Nick);
        PlayerProperties.Write(w);
    }

    public static JoinRoomMsg ReadBody(ref WireReader r) => new(
        r.ReadString(Limits.MaxRoomNameLength),
        r.ReadString(Limits.MaxNickLength),
        PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

/// <summary>Enters a random open, visible room whose properties hold every expected value (and, unless 0, that many places).</summary>
public readonly record struct JoinRandomMsg(PropertyTable Expected, byte MaxPlayers, string Nick, PropertyTable PlayerProperties) : IMessage<JoinRandomMsg>
{
    public static MsgType Id => MsgType.JoinRandom;

    public void WriteBody(WireWriter w)
    {
        // Two tables travel in this body and only their position tells them apart: the filter for
        // the room first, the joining player's own properties last.
        Expected.Write(w);
        w.WriteByte(MaxPlayers);
        w.WriteString(Nick);
        PlayerProperties.Write(w);
    }

    public static JoinRandomMsg ReadBody(ref WireReader r) => new(
        PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate),
        r.ReadByte(),
        r.ReadString(Limits.MaxNickLength),
        PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

/// <summary>
/// The type alone is the whole request. The body is empty, so ReadBody consumes nothing and returns
/// the default value; a field added here needs both methods filled in.
/// </summary>
public readonly record struct LeaveRoomMsg : IMessage<LeaveRoomMsg>
{
    public static MsgType Id => MsgType.LeaveRoom;
    public void WriteBody(WireWriter w) { }
    public static LeaveRoomMsg ReadBody(ref WireReader r) => default;
}

public readonly record struct LeftRoomMsg : IMessage<LeftRoomMsg>
{
    public static MsgType Id => MsgType.LeftRoom;
    public void WriteBody(WireWriter w) { }
    public static LeftRoomMsg ReadBody(ref WireReader r) => default;
}

/// <summary>
/// Holds only the new nick. NickChangedMsg is the form that also says which actor it belongs to.
/// </summary>
public readonly record struct SetNickMsg(string Nick) : IMessage<SetNickMsg>
{
    public static MsgType Id => MsgType.SetNick;
    public void WriteBody(WireWriter w) => w.WriteString(Nick);
    public static SetNickMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxNickLength));
}

public readonly record struct NickChangedMsg(int Actor, string Nick) : IMessage<NickChangedMsg>
{
    public static MsgType Id => MsgType.NickChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(Nick);
    }

    public static NickChangedMsg ReadBody(ref WireReader r) => new(r.ReadVarInt(), r.ReadString(Limits.MaxNickLength));
}

/// <summary>Master only: opens or closes the room, shows or hides it in the lobby.</summary>
public readonly record struct SetRoomFlagsMsg(bool IsOpen, bool IsVisible) : IMessage<SetRoomFlagsMsg>
{
    public static MsgType Id => MsgType.SetRoomFlags;

    /// <summary>
    /// Both flags are sent each time and neither has a value meaning "unchanged", so a sender that
    /// wants to alter one must fill in the current value of the other.
    /// </summary>
    public void WriteBody(WireWriter w)
    {
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    public static SetRoomFlagsMsg ReadBody(ref WireReader r) => new(r.ReadBool(), r.ReadBool());
}

/// <summary>
/// Has the same two-byte-field body as SetRoomFlagsMsg; only the Id tells a request from a change,
/// and no sender is included.
/// </summary>
public readonly record struct RoomFlagsChangedMsg(bool IsOpen, bool IsVisible) : IMessage<RoomFlagsChangedMsg>
{
    public static MsgType Id => MsgType.RoomFlagsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    public static RoomFlagsChangedMsg ReadBody(ref WireReader r) => new(r.ReadBool(), r.ReadBool());
}

/// <summary>Master only: closes another player's connection.</summary>
public readonly record struct KickMsg(int Target) : IMessage<KickMsg>
{
    public static MsgType Id => MsgType.Kick;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Target);
    public static KickMsg ReadBody(ref WireReader r) => new(r.ReadVarInt());
}

public readonly record struct PlayerJoinedMsg(int Actor, string Nick, PropertyTable Properties) : IMessage<PlayerJoinedMsg>
{
    public static MsgType Id => MsgType.PlayerJoined;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(Nick);
        Properties.Write(w);
    }

    /// <summary>
    /// The table is read against the whole-table limit, not the per-update limit used when joining,
    /// because this is a player's complete set of properties.
    /// </summary>
    public static PlayerJoinedMsg ReadBody(ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadString(Limits.MaxNickLength), PropertyTable.Read(ref r, Limits.MaxKeysPerTable));
}

public readonly record struct PlayerLeftMsg(int Actor) : IMessage<PlayerLeftMsg>
{
    public static MsgType Id => MsgType.PlayerLeft;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Actor);
    public static PlayerLeftMsg ReadBody(ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>
/// Its body is the same single number as in PlayerLeftMsg, so the two differ on the wire only by
/// Id.
/// </summary>
public readonly record struct MasterChangedMsg(int Actor) : IMessage<MasterChangedMsg>
{
    public static MsgType Id => MsgType.MasterChanged;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Actor);
    public static MasterChangedMsg ReadBody(ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>One member of a room as a joiner first sees it.</summary>
public readonly record struct RoomMember(int Actor, string Nick, PropertyTable Properties);

/// <summary>One entry of a room's history for a late joiner: an object that exists, or a buffered call.</summary>
public readonly record struct RoomLogEntry(InstantiateRecord? Instantiated, RpcRelayMsg? Call)
{
    /// <summary>
    /// These values are part of the wire format: Write puts one before each entry and Read switches
    /// on it. Renumbering one breaks peers built with the old value.
    /// </summary>
    private const byte KindInstantiate = 1;
    private const byte KindCall = 2;

    /// <summary>
    /// The two Of overloads fill exactly one half and leave the other null, which is the state
    /// Write and Read work with.
    /// </summary>
    public static RoomLogEntry Of(InstantiateRecord record) => new(record, null);
    public static RoomLogEntry Of(RpcRelayMsg call) => new(null, call);

    public void Write(WireWriter w)
    {
        // Instantiated is tested first, so it decides the kind whenever it is set. A default entry
        // has neither half and throws before any byte of it is written, though the fields ahead of
        // it in a JoinedRoomMsg are already in the writer.
        if (Instantiated is { } record)
        {
            w.WriteByte(KindInstantiate);
            record.Write(w);
        }
        else if (Call is { } call)
        {
            w.WriteByte(KindCall);
            // Only the body of the call is nested, without its message Id; the kind byte takes
            // that role, and Read answers with ReadBody.
            call.WriteBody(w);
        }
        else
        {
            throw new InvalidOperationException("an empty room log entry");
        }
    }

    /// <summary>
    /// Entries carry no length, so one of an unknown kind can't be skipped: the exception ends the
    /// read of the entire message.
    /// </summary>
    public static RoomLogEntry Read(ref WireReader r) => r.ReadByte() switch
    {
        KindInstantiate => Of(InstantiateRecord.Read(ref r)),
        KindCall => Of(RpcRelayMsg.ReadBody(ref r)),
        _ => throw new WireFormatException("bad room log entry"),
    };
}

/// <summary>The receiver is in the room: the room's settings, properties, members and history.</summary>
public readonly record struct JoinedRoomMsg(
    bool Created,
    string Name,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool CleanupCacheOnLeave,
    string[] LobbyProperties,
    PropertyTable Properties,
    int Actor,
    int MasterActor,
    string Scene,
    IReadOnlyList<RoomMember> Members,
    IReadOnlyList<RoomLogEntry> Log) : IMessage<JoinedRoomMsg>
{
    /// <summary>
    /// Bounds the entry count when a message is read. As a public constant it is compiled into
    /// assemblies that use it, so they need rebuilding after a change.
    /// </summary>
    public const int MaxLogEntries = 1_000_000;

    public static MsgType Id => MsgType.JoinedRoom;

    public void WriteBody(WireWriter w)
    {
        w.WriteBool(Created);
        w.WriteString(Name);
        w.WriteByte(MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteBool(CleanupCacheOnLeave);
        RoomWire.WriteStringArray(w, LobbyProperties);
        Properties.Write(w);
        w.WriteVarInt(Actor);
        w.WriteVarInt(MasterActor);
        w.WriteString(Scene);
        // The reader loops exactly this many times and there is no end mark, so the count must
        // match the members written below it.
        w.WriteVarUInt((uint)Members.Count);
        foreach (var m in Members)
        {
            // The same three fields in the same order as PlayerJoinedMsg, but written out
            // separately; a field added to one doesn't reach the other.
            w.WriteVarInt(m.Actor);
            w.WriteString(m.Nick);
            m.Properties.Write(w);
        }
        w.WriteVarUInt((uint)Log.Count);
        foreach (var e in Log)
        {
            e.Write(w);
        }
    }

    public static JoinedRoomMsg ReadBody(ref WireReader r)
    {
        bool created = r.ReadBool();
        string name = r.ReadString(Limits.MaxRoomNameLength);
        byte maxPlayers = r.ReadByte();
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        bool cleanup = r.ReadBool();
        var lobbyProps = RoomWire.ReadStringArray(ref r, Limits.MaxLobbyProperties, Limits.MaxKeyLength);
        // An existing room's full table arrives here, hence the whole-table limit where
        // CreateRoomMsg uses the per-update one.
        var props = PropertyTable.Read(ref r, Limits.MaxKeysPerTable);
        int actor = r.ReadVarInt();
        int master = r.ReadVarInt();
        string scene = r.ReadString(Limits.MaxSceneNameLength);
        var members = new RoomMember[r.ReadCount(Limits.MaxPlayersPerRoom)];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = new RoomMember(r.ReadVarInt(), r.ReadString(Limits.MaxNickLength), PropertyTable.Read(ref r, Limits.MaxKeysPerTable));
        }
        int logCount = r.ReadCount(MaxLogEntries);
        // The count is known before any entry has been read, so it only hints at the capacity. A
        // count of 40 reserves 40 places; a count of 5,000 reserves 256 and the list grows as
        // entries really arrive. The loop still reads all of them.
        var log = new List<RoomLogEntry>(Math.Min(logCount, 256));
        for (int i = 0; i < logCount; i++)
        {
            log.Add(RoomLogEntry.Read(ref r));
        }
        // Passed by position: the bools open, visible and cleanup, and the ints actor and master,
        // would swap without a compile error.
        return new JoinedRoomMsg(created, name, maxPlayers, open, visible, cleanup, lobbyProps, props, actor, master, scene, members, log);
    }
}

/// <summary>Master only: the room moves to a scene.</summary>
public readonly record struct LoadSceneMsg(string Scene) : IMessage<LoadSceneMsg>
{
    public static MsgType Id => MsgType.LoadScene;
    public void WriteBody(WireWriter w) => w.WriteString(Scene);
    public static LoadSceneMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxSceneNameLength));
}

/// <summary>
/// Same body as LoadSceneMsg under its own Id, so the master's request and the relayed scene change
/// stay distinct types.
/// </summary>
public readonly record struct LoadSceneRelayMsg(string Scene) : IMessage<LoadSceneRelayMsg>
{
    public static MsgType Id => MsgType.LoadSceneRelay;
    public void WriteBody(WireWriter w) => w.WriteString(Scene);
    public static LoadSceneRelayMsg ReadBody(ref WireReader r) => new(r.ReadString(Limits.MaxSceneNameLength));
}

/// <summary>
/// The room asked for is on another node of the fleet: the client connects to <paramref name="Address"/>
/// (HOST:PORT) and shows <paramref name="Ticket"/> there, once, for the operation <paramref name="Op"/> it asked for.
/// </summary>
public readonly record struct MoveToNodeMsg(FailedOp Op, string Address, byte[] Ticket) : IMessage<MoveToNodeMsg>
{
    public static MsgType Id => MsgType.MoveToNode;

    public void WriteBody(WireWriter w)
    {
        // Op travels as one byte, so members of FailedOp must keep values from 0 to 255 to survive
        // the trip.
        w.WriteByte((byte)Op);
        w.WriteString(Address);
        w.WriteBytes(Ticket);
    }

    public static MoveToNodeMsg ReadBody(ref WireReader r) =>
        new((FailedOp)r.ReadByte(), r.ReadString(Limits.MaxNodeAddressLength), r.ReadBytes(Limits.MaxJoinTicketBytes));
}

/// <summary>The first thing a client moved to this node sends: the ticket it was given, for the room it was sent for.</summary>
public readonly record struct UseJoinTicketMsg(byte[] Ticket) : IMessage<UseJoinTicketMsg>
{
    public static MsgType Id => MsgType.UseJoinTicket;
    public void WriteBody(WireWriter w) => w.WriteBytes(Ticket);
    /// <summary>
    /// Uses the same size limit as MoveToNodeMsg, so a ticket that could be read there also fits
    /// here. Record equality compares the array by reference: two messages with equal bytes in
    /// different arrays are not equal.
    /// </summary>
    public static UseJoinTicketMsg ReadBody(ref WireReader r) => new(r.ReadBytes(Limits.MaxJoinTicketBytes));
}
