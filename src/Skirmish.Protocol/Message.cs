namespace Skirmish.Protocol;

/// <summary>
/// One message of the room service: its id (the first byte) and the layout of what follows, read
/// and written by the same type on every peer.
/// </summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>
{
    static abstract MsgType Id { get; }

    /// <summary>Writes everything after the id.</summary>
    void WriteBody(WireWriter w);

    /// <summary>Reads everything after the id; throws <see cref="WireFormatException"/> on bad input.</summary>
    static abstract TSelf ReadBody(ref WireReader r);
}

public static class Message
{
    /// <summary>Replaces the writer's contents with <paramref name="message"/>, id first.</summary>
    public static WireWriter Write<T>(WireWriter w, in T message) where T : IMessage<T>
    {
        w.Reset();
        w.WriteByte((byte)T.Id);
        message.WriteBody(w);
        return w;
    }

    /// <summary>The message as a new array.</summary>
    public static byte[] ToArray<T>(in T message) where T : IMessage<T> => Write(new WireWriter(), message).ToArray();

    /// <summary>Reads a body that must fill the rest of the message.</summary>
    public static T ReadBody<T>(ref WireReader r) where T : IMessage<T>
    {
        var message = T.ReadBody(ref r);
        r.ExpectEnd();
        return message;
    }

    /// <summary>Reads a whole message of type <typeparamref name="T"/>, id included.</summary>
    public static T Read<T>(ReadOnlySpan<byte> data) where T : IMessage<T>
    {
        var r = new WireReader(data);
        if ((MsgType)r.ReadByte() != T.Id)
        {
            throw new WireFormatException($"not a {T.Id} message");
        }
        return ReadBody<T>(ref r);
    }
}
