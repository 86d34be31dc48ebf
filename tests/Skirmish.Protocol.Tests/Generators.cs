/*
 * Builds random but valid protocol messages with CsCheck, from small generators for text, values
 * and tables up to one generator per message type. Message generators draw each field separately
 * and pass the results to the message's constructor or factory, so fields are valid one by one but
 * need not agree with each other. Static fields initialise in textual order, and a generator
 * passed directly to another must already exist, so a new one belongs below those it is built
 * from. Lengths and counts are kept small, often well under the protocol's limits, to keep samples
 * cheap.
 */
using System.Numerics;
using CsCheck;

namespace Skirmish.Protocol.Tests;

/// <summary>Valid instances of every message, within the limits their readers enforce.</summary>
internal static class Generators
{
    // Lone surrogates do not survive UTF-8, so text is drawn from the rest of the basic plane.
    private static readonly Gen<char> s_Char = Gen.OneOf(Gen.Char['a', 'z'], Gen.Char['\0', '\uD7FF'], Gen.Char['\uE000', '\uFFFF']);

    /// <summary>
    /// The length runs from 0 to the smaller of max and 24, so a limit of 10 is reached exactly
    /// while a limit of 500 still gives at most 24 characters. Empty text is included; use
    /// NonEmptyText where a reader refuses it.
    /// </summary>
    public static Gen<string> Text(int max) => Gen.String[s_Char, 0, Math.Min(max, 24)];

    public static Gen<string> NonEmptyText(int max) => Gen.String[s_Char, 1, Math.Min(max, 24)];

    private static readonly Gen<Vector2> s_Vector2 = Gen.Select(Gen.Float, Gen.Float, (x, y) => new Vector2(x, y));

    /// <summary>
    /// The second choice fixes z at exactly 0, a case that three random floats would hardly ever
    /// produce.
    /// </summary>
    private static readonly Gen<Vector3> s_Vector3 = Gen.OneOf(
        Gen.Select(Gen.Float, Gen.Float, Gen.Float, (x, y, z) => new Vector3(x, y, z)),
        Gen.Select(Gen.Float, Gen.Float, (x, y) => new Vector3(x, y, 0f)));

    /// <summary>
    /// One choice per kind of value a property, call argument or stream can carry here. The casts
    /// give the choices the common type OneOf needs, while boxing keeps the runtime type, so a
    /// short stays a short and is not widened to an int. The first choice ignores its bool and
    /// yields null.
    /// </summary>
    public static readonly Gen<object?> Value = Gen.OneOf(
        Gen.Bool.Select(_ => (object?)null),
        Gen.Bool.Select(v => (object?)v),
        Gen.Short.Select(v => (object?)v),
        Gen.Int.Select(v => (object?)v),
        Gen.Float.Select(v => (object?)v),
        Gen.Double.Select(v => (object?)v),
        Text(Limits.MaxStringLength).Select(v => (object?)v),
        Text(16).Array[0, 4].Select(v => (object?)v),
        Gen.Int.Array[0, 6].Select(v => (object?)v),
        s_Vector3.Array[0, 3].Select(v => (object?)v),
        s_Vector2.Select(v => (object?)v),
        s_Vector3.Select(v => (object?)v),
        Gen.Byte.Array[0, 16].Select(v => (object?)v));

    public static readonly Gen<object?[]> Values = Value.Array[0, 5];

    /// <summary>
    /// Up to five pairs, where zero pairs give an empty table. Keys are never empty, but values may
    /// be null.
    /// </summary>
    public static readonly Gen<PropertyTable> Table = Gen.Select(NonEmptyText(Limits.MaxKeyLength), Value).Array[0, 5].Select(pairs =>
    {
        var table = new PropertyTable();
        foreach (var (key, value) in pairs)
        {
            // Pairs are drawn independently, so the same key, such as "a", can come up twice. The
            // table may then hold fewer entries than there were pairs.
            table[key] = value;
        }
        return table;
    });

    private static readonly Gen<byte[]> s_Key = Gen.Byte.Array[0, 91];

    private static readonly Gen<RpcBody> s_RpcBody = Gen.Select(NonEmptyText(Limits.MaxRpcNameLength), Values, (n, a) => new RpcBody(n, a));

    /// <summary>
    /// Writes the body alone into a fresh writer, without any message around it, because call
    /// messages carry it as an opaque byte payload.
    /// </summary>
    private static byte[] Encode(RpcBody body)
    {
        var w = new WireWriter();
        body.Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// One established session serves all sealed payloads, so the key exchange runs once and not
    /// for every sample.
    /// </summary>
    private static readonly SessionCrypto s_Sealer = Establish();

    /// <summary>
    /// Only the client side is kept. The server side exists to supply a public key and is disposed
    /// on return, so nothing produced by this sealer can be opened here. The client must not be
    /// disposed, since the caller stores it for the life of the process.
    /// </summary>
    private static SessionCrypto Establish()
    {
        var client = new SessionCrypto(isServer: false);
        using var server = new SessionCrypto(isServer: true);
        client.Establish(server.PublicKey);
        return client;
    }

    /// <summary>A call's payload: its body, or that body sealed (only the framing matters to a reader without the key).</summary>
    private static readonly Gen<(bool Secure, byte[] Payload)> s_Payload = Gen.Select(Gen.Bool, s_RpcBody, (secure, body) =>
    {
        if (!secure)
        {
            return (false, Encode(body));
        }
        var w = new WireWriter();
        // CsCheck runs samples on several threads and they all share this one sealer, so its calls
        // are made one at a time.
        lock (s_Sealer)
        {
            s_Sealer.Seal(Encode(body), [1, 2, 3], w);
        }
        return (true, w.ToArray());
    });

    /// <summary>
    /// Ten constructor arguments come from four generators, the first two yielding tuples of four.
    /// Several neighbours share a type, such as the three ints in ids, so the compiler would not
    /// notice two of them being swapped.
    /// </summary>
    public static readonly Gen<InstantiateRecord> Record = Gen.Select(
        Gen.Select(Gen.Int, Gen.Int, Gen.Int, Gen.Bool),
        Gen.Select(Text(Limits.MaxTemplateNameLength), s_Vector3, Gen.Float, Gen.Byte),
        Values,
        Gen.Double,
        (ids, shape, data, time) => new InstantiateRecord(ids.Item1, ids.Item2, ids.Item3, ids.Item4, shape.Item1, shape.Item2, shape.Item3, shape.Item4, data, time));

    public static readonly Gen<RpcRelayMsg> RpcRelay = Gen.Select(Gen.Int, Gen.Int, Gen.Double, s_Payload,
        (sender, view, time, p) => new RpcRelayMsg(sender, view, time, p.Secure, p.Payload));

    /// <summary>
    /// One object's stream values: exact values, quantised ones (with or without their steps per unit) and
    /// "same as before" markers, encoded as a writer does.
    /// </summary>
    private static readonly Gen<byte[]> s_StreamValues = Gen.OneOf(
        Value.Select(v => (Kind: 0, Value: v, Steps: 0)),
        Gen.Select(Gen.Float[-1000, 1000], Gen.Int[1, ValueCodec.MaxStepsPerUnit], Gen.Bool,
            (f, steps, asBefore) => (Kind: asBefore ? 2 : 1, Value: (object?)(ValueCodec.Quantise(f, steps) ?? f), Steps: steps)),
        Gen.Const((Kind: 3, Value: (object?)null, Steps: 0))).Array[0, 6].Select(values =>
    {
        // The value count comes first, then the values back to back. An entry with no values is
        // therefore just the encoded count 0.
        var w = new WireWriter();
        w.WriteVarUInt((uint)values.Length);
        // Kind 0 is an exact value, 1 a quantised one that carries its steps, 2 a quantised one
        // that says its steps are as before, and 3 the "same" marker. Kinds are drawn
        // independently, so a 2 or a 3 can come first, with nothing before it in this list.
        foreach (var (kind, value, steps) in values)
        {
            switch (kind)
            {
                case 0: ValueCodec.Write(w, value); break;
                case 3: w.WriteByte(ValueCodec.TagSame); break;
                // Covers kinds 1 and 2. The value was already passed through Quantise when drawn,
                // with the plain float kept where that returned null.
                default: ValueCodec.WriteQuantised(w, value, steps, stepsAsBefore: kind == 2); break;
            }
        }
        return w.ToArray();
    });

    private static readonly Gen<StreamEntry> s_StreamEntry = Gen.Select(Gen.Int, s_StreamValues, (id, values) => new StreamEntry(id, values));

    private static readonly Gen<StreamEntry[]> s_StreamEntries = s_StreamEntry.Array[0, 4];

    /// <summary>
    /// The player count and the maximum are drawn separately, so a room may list more players than
    /// its maximum allows.
    /// </summary>
    private static readonly Gen<RoomInfo> s_RoomInfo = Gen.Select(
        Text(Limits.MaxRoomNameLength), Gen.Int[0, Limits.MaxPlayersPerRoom], Gen.Byte, Gen.Bool, Gen.Bool, Table,
        (name, players, max, open, visible, props) => new RoomInfo(name, players, max, open, visible, props));

    /// <summary>
    /// Names may be empty or repeated within one list.
    /// </summary>
    private static readonly Gen<string[]> s_Channels = Text(Limits.MaxChatChannelLength).Array[0, 4];

    /// <summary>
    /// Chat messages are drawn from fewer kinds than Value: text, int or bytes, and never null.
    /// </summary>
    private static readonly Gen<object> s_ChatMessage = Gen.OneOf(
        Text(Limits.MaxChatMessageLength).Select(v => (object)v),
        Gen.Int.Select(v => (object)v),
        Gen.Byte.Array[0, 8].Select(v => (object)v));

    public static readonly Gen<TimeRequestMsg> TimeRequest = Gen.Double.Select(t => new TimeRequestMsg(t));
    public static readonly Gen<TimeReplyMsg> TimeReply = Gen.Select(Gen.Double, Gen.Double, (a, b) => new TimeReplyMsg(a, b));
    public static readonly Gen<WelcomeMsg> Welcome = Gen.Select(Gen.Double, Gen.Double, Text(Limits.MaxRoomNameLength), s_Key, (a, b, region, key) => new WelcomeMsg(a, b, region, key));
    /// <summary>
    /// Any byte is cast to the enum, so values without a named member are generated too.
    /// </summary>
    public static readonly Gen<OpFailedMsg> OpFailed = Gen.Select(Gen.Byte, Gen.Short, Text(Limits.MaxStringLength), (op, code, text) => new OpFailedMsg((FailedOp)op, code, text));
    public static readonly Gen<RoomListMsg> RoomList = s_RoomInfo.Array[0, 4].Select(rooms => new RoomListMsg(rooms));
    /// <summary>
    /// The low three bits of fields choose which optional parts are present: 1 for players, 2 for
    /// open, 4 for props. For example 5 sends players and props and leaves open null, and 0 gives
    /// an update that carries only its id.
    /// </summary>
    private static readonly Gen<RoomUpdate> s_RoomUpdate = Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, Limits.MaxPlayersPerRoom], Gen.Bool, Table, Gen.Int[0, 7],
        (id, players, open, props, fields) => new RoomUpdate(id, (fields & 1) != 0 ? players : null, (fields & 2) != 0 ? open : null, (fields & 4) != 0 ? props : null));
    /// <summary>
    /// The added, updated and removed lists are unrelated, so one id may appear in several of them.
    /// That suits a test of encoding, but these messages do not describe a consistent list of
    /// rooms.
    /// </summary>
    public static readonly Gen<RoomListChangesMsg> RoomListChanges = Gen.Select(Gen.Bool, Gen.Select(Gen.Int[0, 100_000], s_RoomInfo, (id, room) => new ListedRoom(id, room)).Array[0, 4],
        s_RoomUpdate.Array[0, 4], Gen.Int[0, 100_000].Array[0, 4], (replace, added, updated, removed) => new RoomListChangesMsg(replace, added, updated, removed));

    /// <summary>
    /// The lobby keys are drawn apart from the property table, so they may name properties the room
    /// does not have.
    /// </summary>
    public static readonly Gen<CreateRoomMsg> CreateRoom = Gen.Select(
        Gen.Select(Text(Limits.MaxRoomNameLength), Gen.Byte, Gen.Bool, Gen.Bool, Gen.Bool),
        Table,
        Text(Limits.MaxKeyLength).Array[0, Limits.MaxLobbyProperties],
        Text(Limits.MaxNickLength),
        Table,
        (room, props, lobby, nick, playerProps) => new CreateRoomMsg(room.Item1, room.Item2, room.Item3, room.Item4, room.Item5, props, lobby, nick, playerProps));

    public static readonly Gen<JoinRoomMsg> JoinRoom = Gen.Select(Text(Limits.MaxRoomNameLength), Text(Limits.MaxNickLength), Table, (r, n, p) => new JoinRoomMsg(r, n, p));
    public static readonly Gen<JoinRandomMsg> JoinRandom = Gen.Select(Table, Gen.Byte, Text(Limits.MaxNickLength), Table, (e, m, n, p) => new JoinRandomMsg(e, m, n, p));
    public static readonly Gen<SetNickMsg> SetNick = Text(Limits.MaxNickLength).Select(n => new SetNickMsg(n));
    public static readonly Gen<NickChangedMsg> NickChanged = Gen.Select(Gen.Int, Text(Limits.MaxNickLength), (a, n) => new NickChangedMsg(a, n));
    public static readonly Gen<SetRoomFlagsMsg> SetRoomFlags = Gen.Select(Gen.Bool, Gen.Bool, (o, v) => new SetRoomFlagsMsg(o, v));
    public static readonly Gen<RoomFlagsChangedMsg> RoomFlagsChanged = Gen.Select(Gen.Bool, Gen.Bool, (o, v) => new RoomFlagsChangedMsg(o, v));
    public static readonly Gen<KickMsg> Kick = Gen.Int.Select(a => new KickMsg(a));
    public static readonly Gen<PlayerJoinedMsg> PlayerJoined = Gen.Select(Gen.Int, Text(Limits.MaxNickLength), Table, (a, n, p) => new PlayerJoinedMsg(a, n, p));
    public static readonly Gen<PlayerLeftMsg> PlayerLeft = Gen.Int.Select(a => new PlayerLeftMsg(a));
    public static readonly Gen<MasterChangedMsg> MasterChanged = Gen.Int.Select(a => new MasterChangedMsg(a));

    /// <summary>
    /// The log mixes instantiation records and relayed calls in random order, both wrapped as log
    /// entries. The two ints in state are not tied to the members drawn, so they need not match
    /// anyone in the list.
    /// </summary>
    public static readonly Gen<JoinedRoomMsg> JoinedRoom = Gen.Select(
        Gen.Select(Gen.Bool, Text(Limits.MaxRoomNameLength), Gen.Byte, Gen.Bool, Gen.Bool, Gen.Bool),
        Gen.Select(Text(Limits.MaxKeyLength).Array[0, 3], Table, Gen.Int, Gen.Int, Text(Limits.MaxSceneNameLength)),
        Gen.Select(Gen.Int, Text(Limits.MaxNickLength), Table, (a, n, p) => new RoomMember(a, n, p)).Array[0, 4],
        Gen.OneOf(Record.Select(RoomLogEntry.Of), RpcRelay.Select(RoomLogEntry.Of)).Array[0, 4],
        (room, state, members, log) => new JoinedRoomMsg(room.Item1, room.Item2, room.Item3, room.Item4, room.Item5, room.Item6,
            state.Item1, state.Item2, state.Item3, state.Item4, state.Item5, members, log));

    public static readonly Gen<LoadSceneMsg> LoadScene = Text(Limits.MaxSceneNameLength).Select(s => new LoadSceneMsg(s));
    public static readonly Gen<LoadSceneRelayMsg> LoadSceneRelay = Text(Limits.MaxSceneNameLength).Select(s => new LoadSceneRelayMsg(s));
    public static readonly Gen<SetRoomPropsMsg> SetRoomProps = Table.Select(t => new SetRoomPropsMsg(t));
    public static readonly Gen<SetPlayerPropsMsg> SetPlayerProps = Gen.Select(Gen.Int, Table, (a, t) => new SetPlayerPropsMsg(a, t));
    public static readonly Gen<RoomPropsChangedMsg> RoomPropsChanged = Gen.Select(Gen.Int, Table, (a, t) => new RoomPropsChangedMsg(a, t));
    public static readonly Gen<PlayerPropsChangedMsg> PlayerPropsChanged = Gen.Select(Gen.Int, Gen.Int, Table, (a, b, t) => new PlayerPropsChangedMsg(a, b, t));

    /// <summary>
    /// View 0 is left out here, though RpcRelay may carry it. The target is drawn as a number from
    /// 0 to AllViaServer, so a target numbered above that would not be covered until this range is
    /// extended.
    /// </summary>
    public static readonly Gen<RpcMsg> Rpc = Gen.Select(Gen.Int.Where(v => v != 0), Gen.Int[0, (int)RpcTarget.AllViaServer], s_Payload,
        (view, target, p) => new RpcMsg(view, (RpcTarget)target, p.Secure, p.Payload));

    public static readonly Gen<InstantiateMsg> Instantiate = Gen.Select(
        Gen.Select(Gen.Int, Gen.Bool, Text(Limits.MaxTemplateNameLength)), s_Vector3, Gen.Float, Gen.Byte, Values,
        (head, pos, rot, group, data) => new InstantiateMsg(head.Item1, head.Item2, head.Item3, pos, rot, group, data));

    public static readonly Gen<InstantiateRelayMsg> InstantiateRelay = Record.Select(r => new InstantiateRelayMsg(r));
    public static readonly Gen<DestroyMsg> Destroy = Gen.Int.Select(v => new DestroyMsg(v));
    public static readonly Gen<DestroyRelayMsg> DestroyRelay = Gen.Int.Select(v => new DestroyRelayMsg(v));

    /// <summary>
    /// Gen.Double can yield NaN and infinities. This message needs a finite time, so those are
    /// filtered out, whereas the other doubles in these generators are left unrestricted.
    /// </summary>
    public static readonly Gen<StreamMsg> Stream = Gen.Select(Gen.Double.Where(double.IsFinite), s_StreamEntries, (t, e) => new StreamMsg(t, e));

    /// <summary>
    /// Nested lists: up to four senders, each with up to four entries of up to six values. Empty
    /// lists occur at each level.
    /// </summary>
    public static readonly Gen<StreamRelayMsg> StreamRelay = Gen.Select(Gen.Int, Gen.UShort, s_StreamEntries, (a, t, e) => new StreamSender(a, t, e))
        .Array[0, 4].Select(senders => new StreamRelayMsg(senders));

    public static readonly Gen<ChatSubscribeMsg> ChatSubscribe = s_Channels.Select(c => new ChatSubscribeMsg(c));
    public static readonly Gen<ChatUnsubscribeMsg> ChatUnsubscribe = s_Channels.Select(c => new ChatUnsubscribeMsg(c));
    public static readonly Gen<ChatSubscribedMsg> ChatSubscribed = Gen.Select(s_Channels, s_Channels, (c, refused) => new ChatSubscribedMsg(c, refused));
    public static readonly Gen<ChatUnsubscribedMsg> ChatUnsubscribed = s_Channels.Select(c => new ChatUnsubscribedMsg(c));
    public static readonly Gen<ChatPublishMsg> ChatPublish = Gen.Select(Text(Limits.MaxChatChannelLength), s_ChatMessage, (c, m) => new ChatPublishMsg(c, m));
    public static readonly Gen<ChatPrivateMsg> ChatPrivate = Gen.Select(Text(Limits.MaxNickLength), s_ChatMessage, (t, m) => new ChatPrivateMsg(t, m));
    public static readonly Gen<ChatMessagesMsg> ChatMessages = Gen.Select(Text(Limits.MaxChatChannelLength), Text(Limits.MaxNickLength), s_ChatMessage, (c, s, m) => new ChatMessagesMsg(c, s, m));
    public static readonly Gen<ChatPrivateRelayMsg> ChatPrivateRelay = Gen.Select(Text(Limits.MaxNickLength), Text(Limits.MaxNickLength), s_ChatMessage, (s, t, m) => new ChatPrivateRelayMsg(s, t, m));
    public static readonly Gen<ChatUserSubscribedMsg> ChatUserSubscribed = Gen.Select(Text(Limits.MaxChatChannelLength), Text(Limits.MaxNickLength), (c, u) => new ChatUserSubscribedMsg(c, u));
    /// <summary>
    /// An empty ticket is allowed here, while the chat form of Hello needs at least one byte.
    /// </summary>
    public static readonly Gen<ChatTicketMsg> ChatTicket = Gen.Select(Text(Limits.MaxNickLength), Gen.Byte.Array[0, Limits.MaxChatTicketBytes], Gen.Double,
        (user, ticket, lifetime) => new ChatTicketMsg(user, ticket, lifetime));
    public static readonly Gen<ChatUserUnsubscribedMsg> ChatUserUnsubscribed = Gen.Select(Text(Limits.MaxChatChannelLength), Text(Limits.MaxNickLength), (c, u) => new ChatUserUnsubscribedMsg(c, u));

    public static readonly Gen<MoveToNodeMsg> MoveToNode = Gen.Select(Gen.Byte, Text(Limits.MaxNodeAddressLength), Gen.Byte.Array[0, Limits.MaxJoinTicketBytes],
        (op, address, ticket) => new MoveToNodeMsg((FailedOp)op, address, ticket));

    public static readonly Gen<UseJoinTicketMsg> UseJoinTicket = Gen.Byte.Array[0, Limits.MaxJoinTicketBytes].Select(ticket => new UseJoinTicketMsg(ticket));

    /// <summary>
    /// A hello has two forms, for a room or for a chat, and each is made by its own factory. In the
    /// chat form the app id, the user name and the ticket must not be empty, while the game version
    /// may be.
    /// </summary>
    public static readonly Gen<HelloMsg> Hello = Gen.OneOf(
        Gen.Select(Text(Limits.MaxGameVersionLength), s_Key, Gen.Double, HelloMsg.Room),
        Gen.Select(NonEmptyText(Limits.MaxChatAppIdLength), Text(Limits.MaxGameVersionLength), NonEmptyText(Limits.MaxNickLength),
            Gen.Byte.Array[1, Limits.MaxChatTicketBytes], s_Key, HelloMsg.Chat));
}
