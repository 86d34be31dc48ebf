/*
 * Holds one codec per message type and runs the same two properties over each: valid bytes survive
 * a read and a rewrite, and damaged bytes fail only with the format error. The valid samples come
 * from Generators, already encoded, so the tests work purely on bytes. A separate check compares
 * the table with the MsgType enum, which makes a new message id fail until it has an entry here.
 */
using CsCheck;

namespace Skirmish.Protocol.Tests;

/// <summary>
/// Every message type, generated within its limits: it reads back to the same bytes, and no input at all,
/// random or a valid message with a few bytes changed, makes its reader throw anything but <see cref="WireFormatException"/>.
/// </summary>
public sealed class MessageCodecTests
{
    /// <summary>
    /// Both members deal in bytes only, which hides the message type and lets codecs for different
    /// messages share one dictionary.
    /// </summary>
    private sealed record Codec(Gen<byte[]> Valid, Func<byte[], byte[]> ReadAndWriteAgain);

    /// <summary>
    /// Reading and writing are joined in one function, so a caller can compare bytes without
    /// knowing T. Comparing messages would be harder, as they hold arrays, which compare by
    /// reference, and floats that may be NaN.
    /// </summary>
    private static Codec Of<T>(Gen<T> gen) where T : IMessage<T> =>
        new(gen.Select(m => Message.ToArray(m)), bytes => Message.ToArray(Message.Read<T>(bytes)));

    /// <summary>
    /// Keys must equal the MsgType names, apart from Hello, which has its own read and write
    /// methods and does not go through Message. Messages without fields use a constant generator,
    /// as there is nothing to vary.
    /// </summary>
    private static readonly Dictionary<string, Codec> s_Codecs = new()
    {
        ["Hello"] = new(Generators.Hello.Select(m => m.ToArray()), bytes => HelloMsg.Read(bytes).ToArray()),
        ["Welcome"] = Of(Generators.Welcome),
        ["TimeRequest"] = Of(Generators.TimeRequest),
        ["TimeReply"] = Of(Generators.TimeReply),
        ["OpFailed"] = Of(Generators.OpFailed),
        ["JoinLobby"] = Of(Gen.Const(new JoinLobbyMsg())),
        ["LeaveLobby"] = Of(Gen.Const(new LeaveLobbyMsg())),
        ["JoinedLobby"] = Of(Gen.Const(new JoinedLobbyMsg())),
        ["LeftLobby"] = Of(Gen.Const(new LeftLobbyMsg())),
        ["RoomList"] = Of(Generators.RoomList),
        ["RoomListChanges"] = Of(Generators.RoomListChanges),
        ["CreateRoom"] = Of(Generators.CreateRoom),
        ["JoinRoom"] = Of(Generators.JoinRoom),
        ["JoinRandom"] = Of(Generators.JoinRandom),
        ["LeaveRoom"] = Of(Gen.Const(new LeaveRoomMsg())),
        ["LeftRoom"] = Of(Gen.Const(new LeftRoomMsg())),
        ["JoinedRoom"] = Of(Generators.JoinedRoom),
        ["SetNick"] = Of(Generators.SetNick),
        ["NickChanged"] = Of(Generators.NickChanged),
        ["SetRoomFlags"] = Of(Generators.SetRoomFlags),
        ["RoomFlagsChanged"] = Of(Generators.RoomFlagsChanged),
        ["Kick"] = Of(Generators.Kick),
        ["PlayerJoined"] = Of(Generators.PlayerJoined),
        ["PlayerLeft"] = Of(Generators.PlayerLeft),
        ["MasterChanged"] = Of(Generators.MasterChanged),
        ["SetRoomProps"] = Of(Generators.SetRoomProps),
        ["SetPlayerProps"] = Of(Generators.SetPlayerProps),
        ["RoomPropsChanged"] = Of(Generators.RoomPropsChanged),
        ["PlayerPropsChanged"] = Of(Generators.PlayerPropsChanged),
        ["Rpc"] = Of(Generators.Rpc),
        ["RpcRelay"] = Of(Generators.RpcRelay),
        ["Instantiate"] = Of(Generators.Instantiate),
        ["InstantiateRelay"] = Of(Generators.InstantiateRelay),
        ["Destroy"] = Of(Generators.Destroy),
        ["DestroyRelay"] = Of(Generators.DestroyRelay),
        ["Stream"] = Of(Generators.Stream),
        ["StreamRelay"] = Of(Generators.StreamRelay),
        ["LoadScene"] = Of(Generators.LoadScene),
        ["LoadSceneRelay"] = Of(Generators.LoadSceneRelay),
        ["ChatSubscribe"] = Of(Generators.ChatSubscribe),
        ["ChatUnsubscribe"] = Of(Generators.ChatUnsubscribe),
        ["ChatSubscribed"] = Of(Generators.ChatSubscribed),
        ["ChatUnsubscribed"] = Of(Generators.ChatUnsubscribed),
        ["ChatPublish"] = Of(Generators.ChatPublish),
        ["ChatPrivate"] = Of(Generators.ChatPrivate),
        ["ChatMessages"] = Of(Generators.ChatMessages),
        ["ChatPrivateRelay"] = Of(Generators.ChatPrivateRelay),
        ["ChatUserSubscribed"] = Of(Generators.ChatUserSubscribed),
        ["ChatUserUnsubscribed"] = Of(Generators.ChatUserUnsubscribed),
        ["ChatTicketRequest"] = Of(Gen.Const(new ChatTicketRequestMsg())),
        ["ChatTicket"] = Of(Generators.ChatTicket),
        ["MoveToNode"] = Of(Generators.MoveToNode),
        ["UseJoinTicket"] = Of(Generators.UseJoinTicket),
    };

    /// <summary>
    /// Only the names are handed to the theories, so each message is reported as its own case and
    /// looks up its codec when it runs.
    /// </summary>
    public static TheoryData<string> Names => [.. s_Codecs.Keys];

    [Fact]
    public void Every_message_id_has_a_codec()
    {
        // Hello is taken out because it has no MsgType. The comparison works both ways: an id
        // without a codec fails, and so does a key that matches no id.
        var covered = s_Codecs.Keys.Where(k => k != "Hello").ToHashSet();
        Assert.Equal(Enum.GetNames<MsgType>().Order(), covered.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Messages_read_back_to_the_bytes_they_were_written_as(string name)
    {
        var codec = s_Codecs[name];
        codec.Valid.Sample(bytes => Assert.Equal(bytes, codec.ReadAndWriteAgain(bytes)), iter: 300);
    }

    /// <summary>A valid message with a few bytes overwritten, inserted, removed or cut off at the end.</summary>
    private static Gen<byte[]> Mutated(Gen<byte[]> valid) =>
        Gen.Select(valid, Gen.Select(Gen.Int[0, 3], Gen.Int[0, 10_000], Gen.Byte).Array[1, 4], (bytes, edits) =>
        {
            // Edits apply one after another to the same list, so each sees the length left by the
            // one before.
            var list = bytes.ToList();
            foreach (var (op, at, value) in edits)
            {
                // Wraps the drawn position into the current length: 10 in a list of 7 gives index
                // 3. An empty list would mean a division by zero, so it uses 0.
                int i = list.Count == 0 ? 0 : at % list.Count;
                switch (op)
                {
                    case 0 when list.Count > 0: list[i] = value; break;
                    case 1: list.Insert(i, value); break;
                    case 2 when list.Count > 0: list.RemoveAt(i); break;
                    // Operation 3 cuts everything from i onwards. Overwriting or removing in an
                    // empty list also lands here, where it removes zero items and does nothing.
                    default: list.RemoveRange(i, list.Count - i); break;
                }
            }
            return list.ToArray();
        });

    [Theory]
    [MemberData(nameof(Names))]
    public void Random_and_damaged_bytes_fail_only_as_a_format_error(string name)
    {
        var codec = s_Codecs[name];
        // Purely random bytes tend to fail early in a reader, while damaged valid messages get
        // further in, so both sources are mixed.
        Gen.OneOf(Gen.Byte.Array[0, 64], Mutated(codec.Valid)).Sample(bytes =>
        {
            try
            {
                // The result is ignored, because damaged bytes may still form a readable message.
                // Such a message must also write again without throwing, since any exception other
                // than the one caught here fails the sample.
                codec.ReadAndWriteAgain(bytes);
            }
            catch (WireFormatException)
            {
            }
        }, iter: 2000);
    }
}
