/*
 * Checks who may open a chat connection and which channels they may use, given that chat rights
 * come from a player's room connection. A test makes players with Player, then opens chats either
 * through the player's client or with a ticket fetched by hand and shown by ChatWith. Chat clients
 * move only when serviced, so waits on chat go through the local Until and For, which service each
 * client in m_Chats as the lockstep advances. Results are read from a Recorder, and checks that
 * nothing arrives first let some time pass.
 */
using System.Net;
using System.Security.Cryptography;
using Skirmish.Net.Chat;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

public sealed class ChatTests : IDisposable
{
    private const string App = "skirmish-chat";
    private readonly NetFixture m_Net = new();
    private readonly List<ChatClient> m_Chats = new();
    /// <summary>
    /// Remembers which rooms Player has made, by version and name, as the same name in another
    /// version is a separate room.
    /// </summary>
    private readonly HashSet<(string Version, string Room)> m_Rooms = new();

    public void Dispose()
    {
        // Chat clients go first because they run on the fixture's clock and connect to its server.
        foreach (var chat in m_Chats)
        {
            chat.Dispose();
        }
        m_Net.Dispose();
    }

    private sealed class Recorder : IChatClientListener
    {
        /// <summary>
        /// Keeps the batches as delivered; Received flattens them, so tests can compare messages
        /// without depending on how they were grouped.
        /// </summary>
        public readonly List<(string Channel, string[] Senders, object[] Messages)> Batches = new();
        public readonly List<string> Events = new();
        public IEnumerable<(string Sender, object Message)> Received => Batches.SelectMany(b => b.Senders.Zip(b.Messages));
        public bool Has(string e) => Events.Contains(e);
        public void DebugReturn(DebugLevel level, string message) => Events.Add("debug:" + message);
        public void OnDisconnected() => Events.Add("disconnected");
        public void OnConnected() => Events.Add("connected");
        public void OnChatStateChange(ChatState state) { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) => Batches.Add((channelName, senders, messages));
        /// <summary>
        /// A byte array is logged by its length, as its text form would show only the type: three
        /// bytes from Bob#2 give "private:Bob#2:3".
        /// </summary>
        public void OnPrivateMessage(string sender, object message, string channelName) => Events.Add($"private:{sender}:{(message is byte[] b ? b.Length : message)}");
        public void OnSubscribed(string[] channels, bool[] results) =>
            Events.AddRange(channels.Zip(results, (c, ok) => (ok ? "subscribed:" : "refused:") + c));
        public void OnUnsubscribed(string[] channels) => Events.AddRange(channels.Select(c => "unsubscribed:" + c));
        public void OnStatusUpdate(string user, int status, bool gotMessage, object message) { }
        public void OnUserSubscribed(string channel, string user) => Events.Add($"userSubscribed:{user}");
        public void OnUserUnsubscribed(string channel, string user) => Events.Add($"userUnsubscribed:{channel}:{user}");
    }

    /// <summary>A player on the room server, in <paramref name="room"/> (made by the first to ask) or in none.</summary>
    private TestClient Player(string nick, string? room, string version = NetFixture.Version)
    {
        var p = m_Net.Connect(nick, version: version);
        if (room is not null)
        {
            // Add returns false when the pair is already there, so the first player to ask creates
            // the room and later ones join it.
            bool made = !m_Rooms.Add((version, room));
            p.Run(() => made ? p.Client.JoinRoom(room) : p.Client.CreateRoom(room, NetFixture.Options()));
            // Waiting here ensures the room exists before a later call tries to join it.
            m_Net.Until(() => p.Client.InRoom, $"{nick} is in {room}");
        }
        return p;
    }

    private ChatClient NewChat(Recorder log)
    {
        // Shares the lockstep's clock, so chat timing follows simulated time. A client made
        // without being added to m_Chats would be neither serviced nor disposed.
        var chat = new ChatClient(log, m_Net.Settings(), m_Net.Lockstep.Clock);
        m_Chats.Add(chat);
        return chat;
    }

    /// <summary>The player's chat, connected the way the game does it: through the player's room connection.</summary>
    private (ChatClient Chat, Recorder Log) Chat(TestClient player, string version = NetFixture.Version)
    {
        var log = new Recorder();
        var chat = NewChat(log);
        // True means only that connecting has begun; the ticket and the server's answer are still
        // to come, hence the wait for CanChat.
        Assert.True(chat.Connect(App, version, player.Client.NickName, player.Client));
        Until(() => chat.CanChat, chat);
        return (chat, log);
    }

    private ChatTicket Ticket(TestClient player)
    {
        ChatTicket? ticket = null;
        // The reason given with the ticket is dropped, so a refused request leaves the variable
        // null and shows up as a failed wait.
        Assert.True(player.Client.RequestChatTicket((t, _) => ticket = t));
        m_Net.Until(() => ticket is not null, "the ticket comes");
        return ticket!;
    }

    /// <summary>Connects with a ticket in hand and steps until the server has answered.</summary>
    private (ChatClient Chat, Recorder Log) ChatWith(ChatTicket ticket, string claim, string version = NetFixture.Version)
    {
        var log = new Recorder();
        var chat = NewChat(log);
        Assert.True(chat.Connect(App, version, claim, ticket));
        // Ends on either outcome, so the same helper serves accepted and refused tickets and the
        // caller asserts which it was.
        Until(() => chat.CanChat || log.Has("disconnected"), chat);
        return (chat, log);
    }

    private void Subscribe(ChatClient chat, Recorder log, string channel)
    {
        Assert.True(chat.Subscribe(channel));
        // Looks through the whole log, so an older answer for the same channel ends the wait at
        // once. Clear the events before subscribing to a channel again.
        Until(() => log.Has("subscribed:" + channel) || log.Has("refused:" + channel), chat);
    }

    /// <summary>Services the chat clients every step of the lockstep until the condition holds.</summary>
    private void Until(Func<bool> condition, params ChatClient[] clients) =>
        m_Net.Lockstep.Until(() =>
        {
            // Servicing comes before the condition, so each check sees what the latest step
            // delivered.
            ServiceAll();
            return condition();
        }, "the chat delivers");

    /// <summary>Steps a while with every chat serviced, for checks that something does not arrive.</summary>
    private void For(double seconds)
    {
        // The end is measured on the lockstep's clock, not in real time.
        double end = m_Net.Lockstep.Now + seconds;
        while (m_Net.Lockstep.Now < end)
        {
            m_Net.Lockstep.Step();
            ServiceAll();
        }
    }

    private void ServiceAll()
    {
        foreach (var c in m_Chats)
        {
            c.Service();
        }
    }

    [Fact]
    public void Players_of_a_room_chat_both_ways_under_their_own_names_and_private_messages_and_leaving_are_told()
    {
        var ann = Player("Ann#1", "room-1");
        var bob = Player("Bob#2", "room-1");
        // The same room name in another game version is another room, and another chat.
        var eve = Player("Eve#3", "room-1", version: "0.2");
        var (annChat, annLog) = Chat(ann);
        var (bobChat, bobLog) = Chat(bob);
        var (eveChat, eveLog) = Chat(eve, version: "0.2");
        Assert.Equal("Ann#1", annChat.UserId);
        Subscribe(annChat, annLog, "room-1");
        Subscribe(bobChat, bobLog, "room-1");
        Subscribe(eveChat, eveLog, "room-1");
        Assert.True(annLog.Has("subscribed:room-1") && bobLog.Has("subscribed:room-1") && eveLog.Has("subscribed:room-1"));

        annChat.PublishMessage("room-1", "hello");
        annChat.PublishMessage("room-1", "again");
        bobChat.PublishMessage("room-1", "hi Ann");
        // Three messages on each side include the sender's own, as the channel echoes a post back
        // to the one who wrote it.
        Until(() => bobLog.Received.Count() == 3 && annLog.Received.Count() == 3);
        (string, object)[] expected = [("Ann#1", "hello"), ("Ann#1", "again"), ("Bob#2", "hi Ann")];
        Assert.Equal(expected, bobLog.Received);
        Assert.Equal(expected, annLog.Received);
        // Eve is subscribed to a channel of the same name, so an empty log shows that the game
        // version keeps the two apart.
        Assert.Empty(eveLog.Batches);

        bobChat.SendPrivateMessage("Ann#1", new byte[] { 1, 2, 3 });
        Until(() => annLog.Has("private:Bob#2:3"));

        // Closes the chat alone, with Bob still in the room. Dispose of the test class will
        // dispose this client a second time.
        bobChat.Dispose();
        Until(() => annLog.Has("userUnsubscribed:room-1:Bob#2"));
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        // Eve's own ticket, with Ann's name on the connection.
        { "own ticket, another's name", "given to another user" },
        { "made-up ticket", "not one the server gave" },
        // A ticket of Eve's 0.2 room connection, shown by a 0.1 chat.
        { "ticket of another game version", "not one the server gave" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_chat_connection_that_claims_a_user_its_ticket_does_not_prove_is_refused_and_told_why(string forgery, string reason)
    {
        var ann = Player("Ann#1", "r");
        var (annChat, annLog) = Chat(ann);
        Subscribe(annChat, annLog, "r");
        var eve = Player("Eve#3", "r", version: forgery == "ticket of another game version" ? "0.2" : NetFixture.Version);
        // The made-up ticket names Ann and carries 32 random bytes; the other two cases use a
        // genuine ticket of Eve's, from the same or another version. Each is then shown under
        // Ann's name by a chat of the default version.
        var ticket = forgery == "made-up ticket" ? new ChatTicket("Ann#1", RandomNumberGenerator.GetBytes(32)) : Ticket(eve);

        var (forged, log) = ChatWith(ticket, "Ann#1");
        Assert.False(forged.CanChat);
        Assert.Equal(ChatState.Disconnected, forged.State);
        Assert.Contains(reason, forged.RefusalReason, StringComparison.Ordinal);
        Assert.Contains(log.Events, e => e.StartsWith("debug:Chat refused: ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.False(forged.PublishMessage("r", "I am Ann"));
        // The same request again (the transport repeats one it has not heard back on) gets the same answer.
        var (again, _) = ChatWith(ticket, "Ann#1");
        Assert.Contains(reason, again.RefusalReason, StringComparison.Ordinal);
        // Leaves time for a forged post to reach Ann before her log is checked for being empty.
        For(0.5);
        Assert.Empty(annLog.Batches);
    }

    [Theory]
    [InlineData("in no room")]
    [InlineData("in another room")]
    public void One_not_in_the_room_can_neither_read_nor_post_on_its_channel(string where)
    {
        var ann = Player("Ann#1", "r");
        var bob = Player("Bob#2", "r");
        // A null room makes a player who is connected to the server but in no room.
        var eve = Player("Eve#3", where == "in another room" ? "other" : null);
        var (annChat, annLog) = Chat(ann);
        var (bobChat, bobLog) = Chat(bob);
        var (eveChat, eveLog) = Chat(eve);
        Subscribe(annChat, annLog, "r");
        Subscribe(bobChat, bobLog, "r");

        Subscribe(eveChat, eveLog, "r");
        Assert.True(eveLog.Has("refused:r"));
        Assert.DoesNotContain("r", eveChat.PublicChannels);
        // Publishing succeeds locally because the chat is connected; the refusal comes later from
        // the server and reaches the log as debug text.
        Assert.True(eveChat.PublishMessage("r", "I am in"));
        Until(() => eveLog.Events.Any(e => e.Contains("only the players in room r", StringComparison.Ordinal)));
        annChat.PublishMessage("r", "just us");
        // Bob's receipt proves the channel was delivering, so Eve's empty log cannot be put down
        // to a dead channel.
        Until(() => bobLog.Received.Any());
        For(0.5);
        Assert.Equal([("Ann#1", (object)"just us")], bobLog.Received);
        Assert.Equal([("Ann#1", (object)"just us")], annLog.Received);
        Assert.Empty(eveLog.Batches);
        Assert.DoesNotContain(annLog.Events, e => e.Contains("Eve#3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaving keeps the room connection, so the chat stays open and loses only the channel. A kick
    /// or a disconnect ends the chat connection as well, which is what chatEnds selects.
    /// </summary>
    [Theory]
    [InlineData("leaves", false)]
    [InlineData("is kicked", true)]
    [InlineData("disconnects", true)]
    public void A_player_who_goes_out_of_the_room_goes_out_of_its_channel(string how, bool chatEnds)
    {
        var ann = Player("Ann#1", "r");
        var bob = Player("Bob#2", "r");
        var (annChat, annLog) = Chat(ann);
        var (bobChat, bobLog) = Chat(bob);
        Subscribe(annChat, annLog, "r");
        Subscribe(bobChat, bobLog, "r");

        switch (how)
        {
            case "leaves": bob.Run(() => bob.Client.LeaveRoom()); break;
            // Single needs Bob to be the only other player in Ann's view of the room.
            case "is kicked": ann.Run(() => ann.Client.CloseConnection(ann.Client.PlayerListOthers.Single())); break;
            default: bob.Run(() => bob.Client.Disconnect()); break;
        }
        Until(() => annLog.Has("userUnsubscribed:r:Bob#2"));
        Assert.DoesNotContain("r", bobChat.PublicChannels);
        if (chatEnds)
        {
            Until(() => bobLog.Has("disconnected"));
            Assert.Contains("room connection", bobChat.RefusalReason, StringComparison.Ordinal);
        }
        else
        {
            Until(() => bobLog.Has("unsubscribed:r"));
            Assert.True(bobChat.CanChat);
            Assert.True(bobChat.PublishMessage("r", "still here?"));
            // The log still holds "subscribed:r" from the first time, which would end the wait in
            // Subscribe before the new answer came.
            bobLog.Events.Clear();
            Subscribe(bobChat, bobLog, "r");
            Assert.True(bobLog.Has("refused:r"));
        }
        annChat.PublishMessage("r", "gone?");
        Until(() => annLog.Received.Any());
        For(0.5);
        Assert.Empty(bobLog.Batches);
        // Only Ann's own line is there, so Bob's "still here?" was not delivered although
        // publishing it returned true.
        Assert.Equal([("Ann#1", (object)"gone?")], annLog.Received);
    }

    [Theory]
    [InlineData("used")]
    [InlineData("expired")]
    [InlineData("its room connection closed")]
    public void A_ticket_opens_one_connection_while_fresh_and_its_room_connection_is_there(string how)
    {
        var ann = Player("Ann#1", "r");
        var ticket = Ticket(ann);
        switch (how)
        {
            case "used":
                // The first chat stays open while the ticket is shown again, so the refusal does
                // not depend on that connection having ended.
                var (first, _) = ChatWith(ticket, "Ann#1");
                Assert.True(first.CanChat);
                break;
            case "expired":
                // Just past the ticket's lifetime: a wait of 29 in a later test still leaves a
                // usable ticket.
                m_Net.Lockstep.For(31);
                break;
            default:
                ann.Run(() => ann.Client.Disconnect());
                m_Net.Until(() => !ann.Client.IsConnected, "Ann is gone");
                break;
        }
        // Another connection, on another player's machine, shows the same ticket.
        var (replay, log) = ChatWith(ticket, "Ann#1");
        Assert.False(replay.CanChat);
        // One message covers all three cases, so the text does not tell which of them applied.
        Assert.Contains("not one the server gave, was used already or has expired", replay.RefusalReason, StringComparison.Ordinal);
        Assert.True(log.Has("disconnected"));
    }

    /// <summary>
    /// Drops whatever the server sends, as the handshake test needs links only as distinct
    /// identities for the server to compare.
    /// </summary>
    private sealed class SilentLink : IPeerLink
    {
        public void Send(ReadOnlySpan<byte> message, bool reliable) { }
        public void Close(byte closeCode) { }
    }

    [Fact]
    public void The_same_handshake_again_gets_the_same_answer_and_the_ticket_stays_with_the_connection_it_opened()
    {
        var ann = Player("Ann#1", "r");
        var ticket = Ticket(ann);
        using var crypto = new SessionCrypto(isServer: false);
        // Built once and passed unchanged to all three calls, so what differs in the last one is
        // the link and not the request.
        byte[] hello = HelloMsg.Chat(App, NetFixture.Version, "Ann#1", ticket.Token, crypto.PublicKey).ToArray();
        var (first, other) = (new SilentLink(), new SilentLink());
        var server = m_Net.Server;

        Assert.True(server.ConnectInProcess(first, IPAddress.Loopback, hello, out _));
        // Counted after the first handshake; a repeat on the same link must leave the number as it
        // is.
        int open = server.ConnectionCount;
        // The transport asks again about a request whose client has not heard back yet.
        Assert.True(server.ConnectInProcess(first, IPAddress.Loopback, hello, out _));
        Assert.Equal(open, server.ConnectionCount);
        // The same bytes on another link are refused, as the ticket belongs to the connection it
        // opened.
        Assert.False(server.ConnectInProcess(other, IPAddress.Loopback, hello, out byte code));
        Assert.Equal((byte)CloseCode.ChatTicketRefused, code);
        server.DisconnectInProcess(first);
    }

    [Fact]
    public void A_fresh_ticket_a_moment_before_it_expires_still_opens_the_chat_and_asking_needs_a_connection()
    {
        var ann = Player("Ann#1", "r");
        var ticket = Ticket(ann);
        m_Net.Lockstep.For(29);
        var (chat, _) = ChatWith(ticket, "Ann#1");
        Assert.True(chat.CanChat);

        // Add, unlike Connect in the other tests, leaves this player unconnected, so there is
        // nothing to ask for a ticket and Connect fails at once.
        var offline = m_Net.Add("Zed#9");
        var log = new Recorder();
        var unconnected = NewChat(log);
        Assert.False(unconnected.Connect(App, NetFixture.Version, "Zed#9", offline.Client));
        Assert.Equal(ChatState.Disconnected, unconnected.State);
    }

    [Fact]
    public void A_chat_given_up_before_its_ticket_comes_stays_closed_and_a_player_without_a_nick_gets_no_ticket()
    {
        var ann = Player("Ann#1", "r");
        var log = new Recorder();
        var chat = NewChat(log);
        Assert.True(chat.Connect(App, NetFixture.Version, "Ann#1", ann.Client));
        // No step runs between the two calls, so the ticket cannot have arrived yet. The second of
        // stepping that follows gives a late answer its chance to reopen the chat.
        chat.Disconnect();
        For(1);
        Assert.Equal(ChatState.Disconnected, chat.State);
        // The exact list also rules out a later "connected", a debug line or a second
        // "disconnected".
        Assert.Equal(["disconnected"], log.Events);

        var nameless = Player("", null);
        (ChatTicket? Ticket, string Why)? answer = null;
        // The request itself is accepted because the player is connected; the refusal arrives
        // through the callback as a null ticket with a reason.
        Assert.True(nameless.Client.RequestChatTicket((t, why) => answer = (t, why)));
        m_Net.Until(() => answer is not null, "the server answers");
        Assert.Null(answer!.Value.Ticket);
        Assert.Contains("nick name", answer.Value.Why, StringComparison.Ordinal);
    }

    [Fact]
    public void Chat_refuses_to_connect_without_an_application_id()
    {
        var ann = Player("Ann#1", null);
        var log = new Recorder();
        var client = NewChat(log);
        // Ann is connected, so the refusal cannot come from a missing room connection as it does
        // for an offline player.
        Assert.False(client.Connect("", "0.1", "Ann#1", ann.Client));
        Assert.False(client.PublishMessage("room", "x"));
    }
}
