using System.Buffers.Binary;
using System.Numerics;

namespace Skirmish.Protocol;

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

/// <summary>The remote call itself: handler name and arguments (sealed whole in a secure call).</summary>
public readonly record struct RpcBody(string Name, object?[] Args)
{
    public void Write(WireWriter w)
    {
        if (Args.Length > Limits.MaxRpcArgs)
        {
            throw new ArgumentException($"more than {Limits.MaxRpcArgs} values");
        }
        WriteStart(w, Name, Args.Length);
        foreach (var value in Args)
        {
            ValueCodec.Write(w, value);
        }
    }

    /// <summary>The name and the number of arguments; the caller writes the arguments after it.</summary>
    public static void WriteStart(WireWriter w, string name, int argCount)
    {
        if (name.Length == 0 || name.Length > Limits.MaxRpcNameLength)
        {
            throw new ArgumentException($"bad remote call name: it must have 1 to {Limits.MaxRpcNameLength} characters");
        }
        if (argCount > Limits.MaxRpcArgs)
        {
            throw new ArgumentException($"more than {Limits.MaxRpcArgs} values");
        }
        w.WriteString(name);
        w.WriteVarUInt((uint)argCount);
    }

    public static RpcBody Read(ref WireReader r) => new(CheckName(r.ReadString(Limits.MaxRpcNameLength)), RoomWire.ReadValues(ref r, Limits.MaxRpcArgs));

    /// <summary>
    /// As <see cref="Read"/>, for a receiver that runs the call at once: a name <paramref name="names"/> knows
    /// comes back as that string, and the values go into <paramref name="valuesByCount"/>'s array of their
    /// count, numbers, flags and vectors into the boxes of <paramref name="boxes"/> (a row per place; none,
    /// new boxes), texts <paramref name="texts"/> knows as those.
    /// </summary>
    internal static string ReadInto(ref WireReader r, KnownStrings names, KnownStrings texts, object?[]?[] valuesByCount, object?[][]? boxes, out object?[] values)
    {
        string name = CheckName(r.ReadString(Limits.MaxRpcNameLength, names));
        values = RoomWire.ReadValuesInto(ref r, Limits.MaxRpcArgs, valuesByCount, boxes, texts);
        return name;
    }

    private static string CheckName(string name) => name.Length == 0 ? throw new WireFormatException("empty remote call name") : name;

    /// <summary>A body that must fill <paramref name="data"/> exactly.</summary>
    public static RpcBody Parse(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var body = Read(ref r);
        r.ExpectEnd();
        return body;
    }

    /// <summary>The call's payload: a body read and vetted, or a sealed block whose framing is checked; returned as its bytes.</summary>
    internal static byte[] ReadPayload(ref WireReader r, bool secure)
    {
        if (secure)
        {
            return SessionCrypto.ReadSealed(ref r, Limits.MaxMessageBytes).ToArray();
        }
        int start = r.Position;
        Read(ref r);
        return r.ReadRawAt(start, r.Position).ToArray();
    }
}

/// <summary>
/// A remote call on a network object. <see cref="Payload"/> is the encoded <see cref="RpcBody"/>, or in a
/// secure call that body sealed with the sender's session key.
/// </summary>
public readonly record struct RpcMsg(int ViewId, RpcTarget Target, bool Secure, byte[] Payload) : IMessage<RpcMsg>
{
    public const int SealingContextBytes = 5;

    public static MsgType Id => MsgType.Rpc;

    /// <summary>What a sealed body is bound to, so it cannot be replayed on another object or with another delivery.</summary>
    public static void WriteSealingContext(Span<byte> context, int viewId, RpcTarget target)
    {
        BinaryPrimitives.WriteInt32LittleEndian(context, viewId);
        context[4] = (byte)target;
    }

    public void WriteBody(WireWriter w)
    {
        WriteHeader(w, ViewId, Target, Secure);
        w.WriteRaw(Payload);
    }

    /// <summary>The whole message of a plain call whose encoded body is <paramref name="body"/>, without copying it to an array.</summary>
    public static WireWriter WritePlain(WireWriter w, int viewId, RpcTarget target, ReadOnlySpan<byte> body)
    {
        w.Reset();
        w.WriteByte((byte)Id);
        WriteHeader(w, viewId, target, secure: false);
        w.WriteRaw(body);
        return w;
    }

    /// <summary>The whole message of a secure call, sealing <paramref name="body"/> on the way.</summary>
    public static WireWriter WriteSealed(WireWriter w, int viewId, RpcTarget target, SessionCrypto crypto, ReadOnlySpan<byte> body)
    {
        w.Reset();
        w.WriteByte((byte)Id);
        WriteHeader(w, viewId, target, secure: true);
        Span<byte> context = stackalloc byte[SealingContextBytes];
        WriteSealingContext(context, viewId, target);
        crypto.Seal(body, context, w);
        return w;
    }

    private static void WriteHeader(WireWriter w, int viewId, RpcTarget target, bool secure)
    {
        w.WriteVarInt(viewId);
        w.WriteByte((byte)target);
        w.WriteBool(secure);
    }

    public static RpcMsg ReadBody(ref WireReader r)
    {
        int viewId = r.ReadVarInt();
        var target = (RpcTarget)r.ReadByte();
        bool secure = r.ReadBool();
        if (target > RpcTarget.AllViaServer || viewId == 0)
        {
            throw new WireFormatException("bad remote call target");
        }
        return new RpcMsg(viewId, target, secure, RpcBody.ReadPayload(ref r, secure));
    }
}

/// <summary>A remote call as the server delivers it: stamped with its sender and the server's time, resealed for the receiver.</summary>
public readonly record struct RpcRelayMsg(int Sender, int ViewId, double ServerTime, bool Secure, byte[] Payload) : IMessage<RpcRelayMsg>
{
    public const int SealingContextBytes = 8;

    public static MsgType Id => MsgType.RpcRelay;

    public static void WriteSealingContext(Span<byte> context, int sender, int viewId)
    {
        BinaryPrimitives.WriteInt32LittleEndian(context, sender);
        BinaryPrimitives.WriteInt32LittleEndian(context[4..], viewId);
    }

    /// <summary>The relay of a call for one receiver: a secure call's body sealed with that receiver's key.</summary>
    public static RpcRelayMsg For(int sender, int viewId, double serverTime, bool secure, byte[] body, SessionCrypto receiver)
    {
        if (!secure)
        {
            return new RpcRelayMsg(sender, viewId, serverTime, false, body);
        }
        Span<byte> context = stackalloc byte[SealingContextBytes];
        WriteSealingContext(context, sender, viewId);
        var w = new WireWriter(body.Length + SessionCrypto.Overhead + 8);
        receiver.Seal(body, context, w);
        return new RpcRelayMsg(sender, viewId, serverTime, true, w.ToArray());
    }

    /// <summary>The call's body: opened with this peer's key when it came sealed.</summary>
    public RpcBody Open(SessionCrypto crypto)
    {
        if (!Secure)
        {
            return RpcBody.Parse(Payload);
        }
        Span<byte> context = stackalloc byte[SealingContextBytes];
        WriteSealingContext(context, Sender, ViewId);
        return RpcBody.Parse(crypto.Open(Payload, context, Limits.MaxMessageBytes));
    }

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(ViewId);
        w.WriteDouble(ServerTime);
        w.WriteBool(Secure);
        w.WriteRaw(Payload);
    }

    public static RpcRelayMsg ReadBody(ref WireReader r)
    {
        ReadHeader(ref r, out int sender, out int viewId, out double time, out bool secure);
        return new RpcRelayMsg(sender, viewId, time, secure, RpcBody.ReadPayload(ref r, secure));
    }

    /// <summary>The relay's fields before its payload, which follows at the reader's position.</summary>
    internal static void ReadHeader(ref WireReader r, out int sender, out int viewId, out double serverTime, out bool secure)
    {
        sender = r.ReadVarInt();
        viewId = r.ReadVarInt();
        serverTime = r.ReadDouble();
        secure = r.ReadBool();
    }
}

/// <summary>Creates a template on every client; its id is in the sender's range.</summary>
public readonly record struct InstantiateMsg(int ViewId, bool IsRoomObject, string Template, Vector3 Position, float Rotation, byte Group, object?[] Data)
    : IMessage<InstantiateMsg>
{
    public static MsgType Id => MsgType.Instantiate;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteBool(IsRoomObject);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteSingle(Rotation);
        w.WriteByte(Group);
        RoomWire.WriteValues(w, Data, Limits.MaxInstantiationValues);
    }

    public static InstantiateMsg ReadBody(ref WireReader r) => new(
        r.ReadVarInt(),
        r.ReadBool(),
        r.ReadString(Limits.MaxTemplateNameLength),
        r.ReadVector3(),
        r.ReadSingle(),
        r.ReadByte(),
        RoomWire.ReadValues(ref r, Limits.MaxInstantiationValues));
}

public readonly record struct InstantiateRelayMsg(InstantiateRecord Record) : IMessage<InstantiateRelayMsg>
{
    public static MsgType Id => MsgType.InstantiateRelay;
    public void WriteBody(WireWriter w) => Record.Write(w);
    public static InstantiateRelayMsg ReadBody(ref WireReader r) => new(InstantiateRecord.Read(ref r));
}

public readonly record struct DestroyMsg(int ViewId) : IMessage<DestroyMsg>
{
    public static MsgType Id => MsgType.Destroy;
    public void WriteBody(WireWriter w) => w.WriteVarInt(ViewId);
    public static DestroyMsg ReadBody(ref WireReader r) => new(r.ReadVarInt());
}

public readonly record struct DestroyRelayMsg(int ViewId) : IMessage<DestroyRelayMsg>
{
    public static MsgType Id => MsgType.DestroyRelay;
    public void WriteBody(WireWriter w) => w.WriteVarInt(ViewId);
    public static DestroyRelayMsg ReadBody(ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>
/// One object's values in a state stream: its id relative to the sender's range (<see cref="ViewIds.ToStreamId"/>),
/// then its values, each a tagged value or <see cref="ValueCodec.TagSame"/>. Only the writer and the reader of
/// the object's slots know what the values mean, so <see cref="Values"/> keeps them encoded (count first).
/// </summary>
public readonly record struct StreamEntry(int StreamId, byte[] Values)
{
    public static void WriteStart(WireWriter w, int streamId, int valueCount)
    {
        w.WriteVarInt(streamId);
        w.WriteVarUInt((uint)valueCount);
    }

    /// <summary>Reads an entry's id and value count; the values follow.</summary>
    public static int ReadStart(ref WireReader r, out int valueCount)
    {
        int streamId = r.ReadVarInt();
        valueCount = r.ReadCount(Limits.MaxStreamValues);
        return streamId;
    }

    /// <summary>Checks one entry as a reader would accept it and reads past it without building its values; returns its stream id.</summary>
    public static int Skip(ref WireReader r)
    {
        int streamId = ReadStart(ref r, out int valueCount);
        for (int v = 0; v < valueCount; v++)
        {
            byte tag = r.ReadByte();
            if (tag != ValueCodec.TagSame)
            {
                ValueCodec.SkipStreamValue(ref r, tag);
            }
        }
        return streamId;
    }

    public void Write(WireWriter w)
    {
        w.WriteVarInt(StreamId);
        w.WriteRaw(Values);
    }

    public static StreamEntry Read(ref WireReader r)
    {
        int start = r.Position;
        Skip(ref r);
        var entry = r.ReadRawAt(start, r.Position);
        var idReader = new WireReader(entry);
        int streamId = idReader.ReadVarInt();
        return new StreamEntry(streamId, entry[idReader.Position..].ToArray());
    }
}

/// <summary>One send tick of the sender's objects, at its network time.</summary>
public readonly record struct StreamMsg(double Time, IReadOnlyList<StreamEntry> Entries) : IMessage<StreamMsg>
{
    public static MsgType Id => MsgType.Stream;

    /// <summary>Starts the message in <paramref name="w"/>: id and header; the entries are written after it.</summary>
    public static WireWriter Begin(WireWriter w, double time, int entryCount)
    {
        w.Reset();
        w.WriteByte((byte)Id);
        WriteHeader(w, time, entryCount);
        return w;
    }

    public static void WriteHeader(WireWriter w, double time, int entryCount)
    {
        w.WriteDouble(time);
        w.WriteVarUInt((uint)entryCount);
    }

    /// <summary>Reads the tick's time and its entry count; the entries follow.</summary>
    public static double ReadHeader(ref WireReader r, out int entryCount)
    {
        double time = r.ReadDouble();
        entryCount = r.ReadCount(Limits.MaxStreamViewsPerMessage);
        if (!double.IsFinite(time))
        {
            throw new WireFormatException("bad stream time");
        }
        return time;
    }

    public void WriteBody(WireWriter w)
    {
        WriteHeader(w, Time, Entries.Count);
        foreach (var e in Entries)
        {
            e.Write(w);
        }
    }

    public static StreamMsg ReadBody(ref WireReader r)
    {
        double time = ReadHeader(ref r, out int count);
        var entries = new StreamEntry[count];
        for (int i = 0; i < count; i++)
        {
            entries[i] = StreamEntry.Read(ref r);
        }
        return new StreamMsg(time, entries);
    }
}

/// <summary>One sender's entries in a relayed tick; its time is the low 16 bits of its milliseconds.</summary>
public readonly record struct StreamSender(int Actor, ushort TimeMs, IReadOnlyList<StreamEntry> Entries);

/// <summary>
/// The states of one tick of a receiver's room, gathered into one packet. The first sender's time goes
/// whole, the others' relative to it (the room ticks together, so they are a few milliseconds apart).
/// </summary>
public readonly record struct StreamRelayMsg(IReadOnlyList<StreamSender> Senders) : IMessage<StreamRelayMsg>
{
    public const int MaxSenders = Limits.MaxPlayersPerRoom * 4;

    public static MsgType Id => MsgType.StreamRelay;

    /// <summary>Starts the message in <paramref name="w"/>: id and sender count; the senders are written after it.</summary>
    public static WireWriter Begin(WireWriter w, int senderCount)
    {
        w.Reset();
        w.WriteByte((byte)Id);
        WriteHeader(w, senderCount);
        return w;
    }

    public static void WriteHeader(WireWriter w, int senderCount) => w.WriteVarUInt((uint)senderCount);

    public static int ReadHeader(ref WireReader r) => r.ReadCount(MaxSenders);

    /// <summary>Starts one sender's part; <paramref name="baseMs"/> is the first sender's time (ignored for the first).</summary>
    public static void WriteSender(WireWriter w, bool first, int actor, ushort timeMs, ushort baseMs, int entryCount)
    {
        w.WriteVarInt(actor);
        if (first)
        {
            w.WriteUInt16(timeMs);
        }
        else
        {
            w.WriteVarInt((short)(ushort)(timeMs - baseMs));
        }
        w.WriteVarUInt((uint)entryCount);
    }

    /// <summary>Reads one sender's actor, time and entry count; the first sender's read sets <paramref name="baseMs"/>.</summary>
    public static int ReadSender(ref WireReader r, bool first, ref ushort baseMs, out int actor, out ushort timeMs)
    {
        actor = r.ReadVarInt();
        timeMs = first ? baseMs = r.ReadUInt16() : (ushort)(baseMs + r.ReadVarInt());
        return r.ReadCount(Limits.MaxStreamViewsPerMessage);
    }

    public void WriteBody(WireWriter w)
    {
        WriteHeader(w, Senders.Count);
        ushort baseMs = Senders.Count > 0 ? Senders[0].TimeMs : (ushort)0;
        for (int s = 0; s < Senders.Count; s++)
        {
            var sender = Senders[s];
            WriteSender(w, s == 0, sender.Actor, sender.TimeMs, baseMs, sender.Entries.Count);
            foreach (var e in sender.Entries)
            {
                e.Write(w);
            }
        }
    }

    public static StreamRelayMsg ReadBody(ref WireReader r)
    {
        var senders = new StreamSender[ReadHeader(ref r)];
        ushort baseMs = 0;
        for (int s = 0; s < senders.Length; s++)
        {
            int count = ReadSender(ref r, s == 0, ref baseMs, out int actor, out ushort timeMs);
            var entries = new StreamEntry[count];
            for (int i = 0; i < count; i++)
            {
                entries[i] = StreamEntry.Read(ref r);
            }
            senders[s] = new StreamSender(actor, timeMs, entries);
        }
        return new StreamRelayMsg(senders);
    }
}
