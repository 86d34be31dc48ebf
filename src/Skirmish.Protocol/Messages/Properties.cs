namespace Skirmish.Protocol;

/// <summary>Writes keys of the room's table; a null value removes a key.</summary>
public readonly record struct SetRoomPropsMsg(PropertyTable Update) : IMessage<SetRoomPropsMsg>
{
    public static MsgType Id => MsgType.SetRoomProps;
    public void WriteBody(WireWriter w) => Update.Write(w);
    public static SetRoomPropsMsg ReadBody(ref WireReader r) => new(PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

/// <summary>Writes keys of one player's table (any member may write any player's keys).</summary>
public readonly record struct SetPlayerPropsMsg(int Target, PropertyTable Update) : IMessage<SetPlayerPropsMsg>
{
    public static MsgType Id => MsgType.SetPlayerProps;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Target);
        Update.Write(w);
    }

    public static SetPlayerPropsMsg ReadBody(ref WireReader r) => new(r.ReadVarInt(), PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

/// <summary>A room update as the server applied it, stamped with its writer.</summary>
public readonly record struct RoomPropsChangedMsg(int Sender, PropertyTable Update) : IMessage<RoomPropsChangedMsg>
{
    public static MsgType Id => MsgType.RoomPropsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        Update.Write(w);
    }

    public static RoomPropsChangedMsg ReadBody(ref WireReader r) => new(r.ReadVarInt(), PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}

public readonly record struct PlayerPropsChangedMsg(int Sender, int Target, PropertyTable Update) : IMessage<PlayerPropsChangedMsg>
{
    public static MsgType Id => MsgType.PlayerPropsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(Target);
        Update.Write(w);
    }

    public static PlayerPropsChangedMsg ReadBody(ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadVarInt(), PropertyTable.Read(ref r, Limits.MaxKeysPerUpdate));
}
