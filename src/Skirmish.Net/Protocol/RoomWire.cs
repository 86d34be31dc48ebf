/*
 * Turns room messages into bytes and back through a caller's WireWriter and WireReader. Lists
 * travel as a count followed by the items, and remote call bodies and instantiation records build
 * on the same value-list pair. Nothing in the bytes names a field, so each reader must take the
 * fields in exactly the order its writer put them. Begin comes first for a message, since it
 * empties the writer.
 */
using System.Numerics;

namespace Skirmish.Net.Protocol;

/// <summary>Encoders for the messages both peers build; the readers live next to their handlers.</summary>
public static class RoomWire
{
    public static WireWriter Begin(WireWriter w, MsgType type)
    {
        w.Reset();
        w.WriteByte((byte)type);
        return w;
    }

    /// <summary>
    /// Checks the count before writing, so a list that is too long throws with nothing of it in the
    /// writer. An empty list is just the count 0.
    /// </summary>
    public static void WriteValues(WireWriter w, IReadOnlyList<object?> values, int max)
    {
        if (values.Count > max)
        {
            throw new ArgumentException($"more than {max} values");
        }
        w.WriteVarUInt((uint)values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            ValueCodec.Write(w, values[i]);
        }
    }

    /// <summary>
    /// The count read sizes the array, so max must be the limit the writer used for the same list.
    /// </summary>
    public static object?[] ReadValues(ref WireReader r, int max)
    {
        var values = new object?[r.ReadCount(max)];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ValueCodec.Read(ref r);
        }
        return values;
    }

    /// <summary>The remote call body: handler name and arguments.</summary>
    public static void WriteRpcBody(WireWriter w, string name, IReadOnlyList<object?> args)
    {
        if (name.Length == 0 || name.Length > Limits.MaxRpcNameLength)
        {
            throw new ArgumentException("bad remote call name", nameof(name));
        }
        w.WriteString(name);
        WriteValues(w, args, Limits.MaxRpcArgs);
    }

    public static (string Name, object?[] Args) ReadRpcBody(ref WireReader r)
    {
        // An empty name is refused here as it is in WriteRpcBody, before any argument is decoded.
        string name = r.ReadString(Limits.MaxRpcNameLength);
        if (name.Length == 0)
        {
            throw new WireFormatException("empty remote call name");
        }
        return (name, ReadValues(ref r, Limits.MaxRpcArgs));
    }

    public static void WriteStringArray(WireWriter w, IReadOnlyList<string> items)
    {
        w.WriteVarUInt((uint)items.Count);
        foreach (var s in items)
        {
            w.WriteString(s);
        }
    }

    public static string[] ReadStringArray(ref WireReader r, int maxCount, int maxLength)
    {
        var items = new string[r.ReadCount(maxCount)];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = r.ReadString(maxLength);
        }
        return items;
    }
}

/// <summary>One network-instantiated object as the room keeps it.</summary>
public sealed record InstantiateRecord(
    int ViewId,
    int OwnerActor,
    int CreatorActor,
    bool IsRoomObject,
    string Template,
    Vector3 Position,
    float Rotation,
    byte Group,
    object?[] Data,
    double ServerTime)
{
    public void Write(WireWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteVarInt(OwnerActor);
        w.WriteVarInt(CreatorActor);
        w.WriteBool(IsRoomObject);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteSingle(Rotation);
        w.WriteByte(Group);
        RoomWire.WriteValues(w, Data, Limits.MaxInstantiationValues);
        w.WriteDouble(ServerTime);
    }

    /// <summary>
    /// C# evaluates these arguments from left to right, which is what makes the reads follow the
    /// order of Write. A field added or moved must change in both places.
    /// </summary>
    public static InstantiateRecord Read(ref WireReader r) => new(
        r.ReadVarInt(),
        r.ReadVarInt(),
        r.ReadVarInt(),
        r.ReadBool(),
        r.ReadString(Limits.MaxTemplateNameLength),
        r.ReadVector3(),
        r.ReadSingle(),
        r.ReadByte(),
        RoomWire.ReadValues(ref r, Limits.MaxInstantiationValues),
        r.ReadDouble());
}
