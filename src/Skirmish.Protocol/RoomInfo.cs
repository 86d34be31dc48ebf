/*
 * Carries one room's lobby entry as an immutable snapshot and moves it over the wire, where Write
 * and Read must keep the same field order because no field is tagged.
 */
namespace Skirmish.Protocol;

/// <summary>Room list entry as the lobby sees it.</summary>
public sealed class RoomInfo
{
    public RoomInfo(string name, int playerCount, byte maxPlayers, bool isOpen, bool isVisible, PropertyTable customProperties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = customProperties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }

    /// <summary>Only the properties the room lists in the lobby.</summary>
    public PropertyTable CustomProperties { get; }

    /// <summary>
    /// An open room gives "Arena 3/8", a closed one "Arena 3/8 closed".
    /// </summary>
    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}";

    internal void Write(WireWriter w)
    {
        w.WriteString(Name);
        // Must not be negative: the cast would turn -1 into 4294967295.
        w.WriteVarUInt((uint)PlayerCount);
        w.WriteByte(MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        CustomProperties.Write(w);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the constructor's parameter order is also the wire
    /// order; reordering parameters means changing Write too.
    /// </summary>
    internal static RoomInfo Read(ref WireReader r) => new(
        r.ReadString(Limits.MaxRoomNameLength),
        r.ReadCount(Limits.MaxPlayersPerRoom),
        r.ReadByte(),
        r.ReadBool(),
        r.ReadBool(),
        PropertyTable.Read(ref r, Limits.MaxLobbyProperties));
}
