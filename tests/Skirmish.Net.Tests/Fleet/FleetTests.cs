/*
 * Runs whole fleets of room server nodes over loopback sockets and a real Redis, and checks what
 * players see across nodes. Clients connect to a chosen node, create or join rooms that may live
 * on another, and are sent there with a join ticket. Nothing runs in lockstep, so each step waits
 * through FleetFixture.Until, which also steps the clients; an assertion on remote state belongs
 * after such a wait. TicketTap sits between a client and its transport to catch tickets and hold
 * back the move, which lets a test act while a place is reserved.
 */
using System.Security.Cryptography;
using Skirmish.Net;
using Skirmish.Net.Chat;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests.Fleet;

/// <summary>
/// Room server nodes sharing one lobby through a real Redis: the room list of the whole fleet on every
/// node, places taken atomically across nodes, joins and creates that send the client to the room's
/// node, and a fleet that carries on when a node dies or Redis restarts.
/// </summary>
public sealed class FleetTests : IDisposable
{
    /// <summary>
    /// MakeRooms and ConnectMany hand out nodes by index modulo 3, so client 7 of a batch starts on
    /// node b (7 % 3 = 1).
    /// </summary>
    private static readonly string[] s_Three = ["a", "b", "c"];
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so rooms and directory entries of one
    /// test cannot reach another.
    /// </summary>
    private readonly FleetFixture m_Fleet = new();

    public void Dispose() => m_Fleet.Dispose();

    /// <summary>
    /// Both properties are published to the lobby: the tests read "map" from the room list, and
    /// random joins filter on "mm".
    /// </summary>
    private static RoomOptions Matchmaking(byte max) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new PropertyTable { { "mm", true }, { "map", 2 } },
        CustomRoomPropertiesForLobby = ["mm", "map"],
    };

    /// <summary>
    /// Starts the three nodes and returns once each lists three entries, its own included. Without
    /// the wait, a create or join could be answered by a node that does not know the others yet.
    /// </summary>
    private void StartThree()
    {
        foreach (string id in s_Three)
        {
            m_Fleet.StartNode(id);
        }
        // Each node has heard of the others before the test asks for anything across them.
        m_Fleet.Until(() => m_Fleet.Nodes.All(n => n.FleetNodes.Count == 3), "every node lists the three nodes");
    }

    /// <summary>Creates rooms one after another, each on the least loaded node, and waits until each is made.</summary>
    private List<TestClient> MakeRooms(string prefix, int count, RoomOptions options, string version = FleetFixture.Version)
    {
        var hosts = new List<TestClient>();
        for (int i = 0; i < count; i++)
        {
            // The host starts on nodes a, b, c in turn, but the create may move it to another
            // node, so callers find a host's node by its current port and not by its index.
            var host = m_Fleet.Connect($"{prefix}{i}#1", s_Three[i % 3], version: version);
            host.Run(() => host.Client.CreateRoom($"{prefix}-{i}", options));
            m_Fleet.Until(() => host.Client.InRoom, $"room {prefix}-{i} is made");
            hosts.Add(host);
            // The next create sees this one's load: the nodes' lists are read every 0.1 s.
            int made = i + 1;
            // The sum counts rooms of all versions, so the fleet must hold no other rooms when
            // this method is called; with one left over, the sum would be 2 after the first create
            // and the wait would time out.
            m_Fleet.Until(() => m_Fleet.Nodes.All(n => n.FleetNodes.Sum(f => f.Rooms) == made), "every node has counted the rooms so far");
        }
        return hosts;
    }

    [RedisFact]
    public void Sixty_clients_on_three_nodes_each_list_every_room_of_the_fleet_and_new_rooms_spread_over_the_nodes()
    {
        StartThree();
        var hosts = MakeRooms("list", 6, Matchmaking(8));
        // With no players anywhere each create stays on its own node or goes to an emptier one: two rooms each.
        Assert.Equal([2, 2, 2], m_Fleet.Rooms().GroupBy(r => r.Node).Select(g => g.Count()).Order().ToArray());

        // 54 clients, 18 on each node, make sixty together with the six hosts.
        var clients = m_Fleet.ConnectMany("look", s_Three, 54, lobby: true);
        var names = Enumerable.Range(0, 6).Select(i => $"list-{i}").ToHashSet();
        m_Fleet.Until(() => clients.All(c => c.Client.RoomList.Select(r => r.Name).ToHashSet().SetEquals(names)), "every client lists the six rooms");
        // One client stands for the rest here; the player count of 1 is the room's host.
        foreach (var room in clients[7].Client.RoomList)
        {
            Assert.Equal((1, (byte)8, true), (room.PlayerCount, room.MaxPlayers, room.IsOpen));
            Assert.Equal(2, room.CustomProperties.Get<int>("map"));
        }

        // A change on one node reaches the lists on the others.
        hosts[0].Run(() => hosts[0].Client.CurrentRoom!.IsOpen = false);
        // Single throws if list-0 is missing, so this also requires a closed room to stay on the
        // list and to appear there once.
        m_Fleet.Until(() => clients.All(c => c.Client.RoomList.Single(r => r.Name == "list-0").IsOpen == false), "every client sees list-0 close");
        // The host is the only player of list-1, so its leaving empties the room and takes it off
        // the lists.
        hosts[1].Run(() => hosts[1].Client.LeaveRoom());
        m_Fleet.Until(() => clients.All(c => c.Client.RoomList.All(r => r.Name != "list-1")), "every client sees list-1 go");
    }

    [RedisFact]
    public void Many_clients_joining_at_once_on_every_node_fill_the_fleets_rooms_and_overfill_none()
    {
        StartThree();
        for (int run = 0; run < 4; run++)
        {
            // Each run in a game version of its own, so the runs do not meet.
            string version = "fill-" + run;
            // Each room keeps one place for its host and has 3 free, so six rooms offer 18 places
            // to 27 joiners: 18 must get in and 9 must be refused.
            const byte Max = 4;
            var hosts = MakeRooms($"r{run}h", 6, Matchmaking(Max), version);
            var joiners = m_Fleet.ConnectMany($"r{run}j", s_Three, 27, lobby: true, version);
            m_Fleet.Until(() => joiners.All(j => j.Client.RoomList.Count == 6), "every joiner lists the six rooms");
            // The requests go out without a wait between them, so joiners of all three nodes
            // compete for the same places.
            foreach (var j in joiners)
            {
                j.Run(() => j.Client.JoinRandomRoom(new PropertyTable { { "mm", true } }));
            }
            // Each joiner needs an answer before anything is counted, because a join still under
            // way would make the totals below come out short.
            m_Fleet.Until(() => joiners.All(j => j.Client.InRoom || j.Log.Has("randomFailed")), "every joiner is in a room or was told none has a place");

            var rooms = m_Fleet.Rooms().Where(r => r.Room.StartsWith($"r{run}h-", StringComparison.Ordinal)).ToList();
            // Rooms covers all versions, so the host prefix picks out this run's rooms.
            Assert.Equal(6, rooms.Count);
            // Full rooms with none above Max show both halves of the rule: no place is given
            // twice, and none is left unused while players are being refused.
            Assert.All(rooms, r => Assert.Equal(Max, r.Players));
            Assert.Equal(6 * (Max - 1), joiners.Count(j => j.Client.InRoom));
            Assert.Equal(27 - 6 * (Max - 1), joiners.Count(j => j.Log.Has("randomFailed")));
            // Every joiner's room says it is in it, with the players the node has.
            foreach (var j in joiners.Where(j => j.Client.InRoom))
            {
                var room = j.Client.CurrentRoom!;
                Assert.Contains(rooms, r => r.Room == room.Name);
                Assert.Contains(room.Players.Values, p => p.IsLocal && p.NickName == j.Client.NickName);
            }
            // Most joiners were sent to another node; the move showed the game a join only.
            Assert.All(joiners.Where(j => j.Client.InRoom), j => Assert.DoesNotContain(j.Log.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
            // Settings keep the port a client first connected to, while CurrentServerPort follows
            // the move, so a difference between the two marks a client that changed node.
            Assert.True(joiners.Count(j => j.Client.InRoom && j.Client.CurrentServerPort != j.Client.Settings.ServerPort) >= 6);

            foreach (var c in hosts.Concat(joiners))
            {
                c.Run(() => c.Client.Disconnect());
            }
            // The next run's MakeRooms waits for exact room counts over the whole fleet, so the
            // rooms of this run must be gone first.
            m_Fleet.Until(() => m_Fleet.Rooms().Count == 0, "the run's rooms close");
        }
    }

    [RedisFact]
    public void A_client_of_one_node_plays_in_a_custom_room_of_another_with_a_client_of_a_third_and_chats_on_the_rooms_node()
    {
        StartThree();
        var host = m_Fleet.Connect("Host#1", "c");
        host.Run(() => host.Client.CreateRoom("arena", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => host.Client.InRoom, "the custom room is made");
        // No node had a room yet, and the create stayed on the node the host was connected to. The
        // port checks below rely on this being c.
        Assert.Equal("c", Assert.Single(m_Fleet.Rooms()).Node);

        var ann = m_Fleet.Connect("Ann#2", "a", lobby: true);
        var bob = m_Fleet.Connect("Bob#3", "b", lobby: true);
        m_Fleet.Until(() => ann.Client.RoomList.Any(r => r.Name == "arena") && bob.Client.RoomList.Any(r => r.Name == "arena"), "both list the room");
        ann.Run(() => ann.Client.JoinRoom("arena"));
        bob.Run(() => bob.Client.JoinRoom(bob.Client.RoomList.Single(r => r.Name == "arena").Name));
        // Each sees the three of them only once the others' joins have reached it too.
        m_Fleet.Until(() => new[] { host, ann, bob }.All(c => c.Client.InRoom && c.Client.CurrentRoom!.PlayerCount == 3), "both are in the room with the host");

        // The "entered" events are left out of the comparison, because how many each of the two
        // saw depends on which of them arrived first.
        foreach (var c in new[] { ann, bob })
        {
            // The same callbacks as on one server, and none for the planned move.
            Assert.Equal(["connected", "lobby", "joined"], c.Log.Events.Where(e => !e.StartsWith("entered", StringComparison.Ordinal)));
            Assert.Equal(m_Fleet["c"].Port, c.Client.CurrentServerPort);
        }
        // Sorted by name, since the order of Ann's and Bob's arrival is not fixed.
        Assert.Equal(["Ann#2", "Bob#3", "Host#1"], ann.Client.PlayerList.Select(p => p.NickName).Order());

        // The match's traffic: room and player properties both ways.
        host.Run(() => host.Client.CurrentRoom!.SetCustomProperty("started", true));
        ann.Run(() => ann.Client.LocalPlayer.SetCustomProperty("kills", 3));
        bob.Run(() => bob.Client.LocalPlayer.SetCustomProperty("kills", 5));
        // Ann must see the host's room property and Bob's 5, and Bob must see Ann's 3, so changes
        // are checked in both directions. TryGet lets the condition be polled before the keys have
        // arrived.
        m_Fleet.Until(() => ann.Client.CurrentRoom!.CustomProperties.TryGet<bool>("started", out bool s) && s
            && ann.Client.PlayerList.Single(p => p.NickName == "Bob#3").CustomProperties.TryGet<int>("kills", out int bk) && bk == 5
            && bob.Client.PlayerList.Single(p => p.NickName == "Ann#2").CustomProperties.TryGet<int>("kills", out int ak) && ak == 3,
            "the players see each other's changes");

        // The room's chat is on the room's node, where both were sent.
        var (annLog, bobLog) = (new ChatLog(), new ChatLog());
        // Ann's settings name node a and Bob's name node b, so the settings alone would not bring
        // the two chats together on node c; Connect below is also given the game client.
        using var annChat = new ChatClient(annLog, ann.Client.Settings);
        using var bobChat = new ChatClient(bobLog, bob.Client.Settings);
        // The fixture steps game worlds only, not chat clients. Waits on chat go through this
        // function, which services both chats before each look at the condition.
        bool Serviced(Func<bool> condition)
        {
            annChat.Service();
            bobChat.Service();
            return condition();
        }
        Assert.True(annChat.Connect("skirmish-chat", FleetFixture.Version, "Ann#2", ann.Client));
        Assert.True(bobChat.Connect("skirmish-chat", FleetFixture.Version, "Bob#3", bob.Client));
        m_Fleet.Until(() => Serviced(() => annChat.CanChat && bobChat.CanChat), "both chats connect");
        annChat.Subscribe("arena");
        bobChat.Subscribe("arena");
        // Both subscriptions must be confirmed before Ann publishes, or her line could go out
        // before Bob is listening.
        m_Fleet.Until(() => Serviced(() => annLog.Events.Contains("subscribed:arena") && bobLog.Events.Contains("subscribed:arena")), "both listen on the room's channel");
        annChat.PublishMessage("arena", "gg");
        m_Fleet.Until(() => Serviced(() => bobLog.Lines.Contains("Ann#2: gg")), "Bob reads Ann's line");
    }

    [RedisFact]
    public void A_room_name_is_the_fleets_and_a_join_of_a_room_that_is_gone_fails_as_on_one_server()
    {
        StartThree();
        var first = m_Fleet.Connect("First#1", "a");
        first.Run(() => first.Client.CreateRoom("mine", new RoomOptions { MaxPlayers = 2 }));
        m_Fleet.Until(() => first.Client.InRoom, "the room is made");

        // The room is on another client's node, so the refusal shows that names are checked across
        // the fleet and not per node.
        var second = m_Fleet.Connect("Second#2", "b");
        second.Run(() => second.Client.CreateRoom("mine", new RoomOptions { MaxPlayers = 2 }));
        m_Fleet.Until(() => second.Log.Has("createFailed"), "the second create is refused");
        Assert.Equal(ErrorCode.GameIdAlreadyExists, second.Log.CreateFailedCode);
        // A refused create costs the player neither the connection nor the chance to try again,
        // which the joins below rely on.
        Assert.Equal(ClientState.ConnectedToMaster, second.Client.State);

        var third = m_Fleet.Connect("Third#3", "c");
        third.Run(() => third.Client.JoinRoom("nowhere"));
        m_Fleet.Until(() => third.Log.Has("joinFailed"), "a join of no room fails");
        Assert.Equal(ErrorCode.GameDoesNotExist, third.Log.LastFailure!.Value.Code);

        // Two nodes ask for the last place at once: which comes first is the network's choice.
        int thirdFailures = third.Log.Events.Count(e => e == "joinFailed");
        second.Run(() => second.Client.JoinRoom("mine"));
        third.Run(() => third.Client.JoinRoom("mine"));
        // Third already has a "joinFailed" from the room that does not exist, so a plain Has would
        // be true at once; only a count above the earlier one proves a new failure.
        m_Fleet.Until(() => second.Log.Has("joinFailed") || third.Log.Events.Count(e => e == "joinFailed") > thirdFailures, "one of them finds the room full");
        m_Fleet.Until(() => second.Client.InRoom || third.Client.InRoom, "the other takes the last place");
        var (winner, loser) = second.Client.InRoom ? (second, third) : (third, second);
        Assert.False(loser.Client.InRoom);
        Assert.Equal(ErrorCode.GameFull, loser.Log.LastFailure!.Value.Code);
        // The room holds two: First and the winner. A third player here would mean both nodes had
        // given away the last place.
        Assert.Equal(2, Assert.Single(m_Fleet.Rooms()).Players);

        // Once the room has closed its name is free again anywhere in the fleet.
        first.Run(() => first.Client.LeaveRoom());
        winner.Run(() => winner.Client.LeaveRoom());
        m_Fleet.Until(() => m_Fleet.Rooms().Count == 0 && first.Client.IsConnectedAndReady && winner.Client.IsConnectedAndReady, "the room closes");
        // The loser never entered the room and is on a different node from First, so its create
        // needs the name to be free in the shared directory.
        loser.Run(() => loser.Client.CreateRoom("mine", new RoomOptions { MaxPlayers = 2 }));
        m_Fleet.Until(() => loser.Client.InRoom, "the name is used again");
    }

    [RedisFact]
    public void A_join_sent_to_a_node_that_cannot_be_reached_fails_with_the_usual_callback_and_a_clear_reason()
    {
        m_Fleet.StartNode("a");
        // A node that tells the fleet a wrong address: nobody can reach it there.
        m_Fleet.StartNode("lost", o => o.PublicAddress = "127.0.0.1:9");
        m_Fleet.Until(() => m_Fleet.Nodes.All(n => n.FleetNodes.Count == 2), "both nodes list each other");
        // Connect uses the port the node really listens on, not its public address, so the host
        // gets in. Only a client that the fleet sends to this node meets the wrong address.
        var host = m_Fleet.Connect("Host#1", "lost");
        host.Run(() => host.Client.CreateRoom("far", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => host.Client.InRoom, "the room is made on its own node");

        var ann = m_Fleet.Connect("Ann#2", "a", lobby: true);
        m_Fleet.Until(() => ann.Client.RoomList.Any(r => r.Name == "far"), "Ann lists the room");
        ann.Run(() => ann.Client.JoinRoom("far"));
        m_Fleet.Until(() => ann.Log.Has("joinFailed"), "the join fails");
        Assert.Contains("127.0.0.1:9 could not be reached", ann.Log.LastFailure!.Value.Message, StringComparison.Ordinal);
        // The failure must be the whole answer: the game must not have been told of a join before
        // the move broke down.
        Assert.DoesNotContain("joined", ann.Log.Events);
    }

    [RedisFact]
    public void A_node_that_dies_takes_its_rooms_off_the_list_within_the_expiry_its_players_lose_the_connection_and_the_others_carry_on()
    {
        StartThree();
        var hosts = MakeRooms("live", 3, Matchmaking(4));
        // Three rooms are spread one to a node, so exactly one host matches each port. The lookups
        // must come before the crash, because the fixture forgets a crashed node and indexing it
        // would then throw.
        var onC = hosts.Single(h => h.Client.CurrentServerPort == m_Fleet["c"].Port);
        var onB = hosts.Single(h => h.Client.CurrentServerPort == m_Fleet["b"].Port);
        string roomOnC = onC.Client.CurrentRoom!.Name;
        var watcher = m_Fleet.Connect("Watcher#9", "a", lobby: true);
        m_Fleet.Until(() => watcher.Client.RoomList.Count == 3, "the watcher lists the three rooms");
        // Puts a player from node a into node b's room, so there is a match between two clients to
        // watch after node c dies.
        var mate = m_Fleet.Connect("Mate#8", "a");
        mate.Run(() => mate.Client.JoinRoom(onB.Client.CurrentRoom!.Name));
        m_Fleet.Until(() => mate.Client.InRoom, "a player of node a plays in node b's room");

        m_Fleet.Crash("c");
        m_Fleet.Until(() => watcher.Client.RoomList.All(r => r.Name != roomOnC) && watcher.Client.RoomList.Count == 2, "the dead node's room leaves the list");
        m_Fleet.Until(() => onC.Log.Disconnected is not null, "the dead node's player hears the connection is lost");
        // A crashed node sends no goodbye, so the client finds out by its own timeout, which the
        // fixture sets to 2 s. A normal stop gives DisconnectByServer instead.
        Assert.Equal(DisconnectCause.ServerTimeout, onC.Log.Disconnected);
        Assert.Equal(2, m_Fleet.Nodes.First().FleetNodes.Count);
        var status = new StringWriter();
        new ServerConsole(m_Fleet["a"], status, () => { }).Execute("status");
        Assert.Contains("fleet node a: 2 live nodes", status.ToString(), StringComparison.Ordinal);

        // The match on node b goes on, and new rooms go to the live nodes only.
        mate.Run(() => mate.Client.LocalPlayer.SetCustomProperty("kills", 1));
        m_Fleet.Until(() => onB.Client.PlayerList.Single(p => p.NickName == "Mate#8").CustomProperties.TryGet<int>("kills", out int k) && k == 1, "the match on b still carries changes");
        var late = m_Fleet.Connect("Late#7", "b");
        late.Run(() => late.Client.CreateRoom("after", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => late.Client.InRoom, "a new room is made after the death");
        // Rooms asks the remaining nodes only, so finding the room here shows that it was placed
        // on a live one.
        Assert.Contains(m_Fleet.Rooms(), r => r.Room == "after");
        m_Fleet.Until(() => watcher.Client.RoomList.Any(r => r.Name == "after"), "the watcher lists the new room");
    }

    [RedisFact]
    public void A_node_that_stops_normally_leaves_the_directory_at_once_and_says_goodbye_to_its_players()
    {
        StartThree();
        var hosts = MakeRooms("bye", 3, Matchmaking(4));
        var onB = hosts.Single(h => h.Client.CurrentServerPort == m_Fleet["b"].Port);
        string room = onB.Client.CurrentRoom!.Name;
        // The reply is compared in Redis's wire form, where a colon marks an integer: ":1" means
        // the key exists or the name is in the set. The 0.1 in the second key is the fixture's
        // default game version.
        Assert.Equal(":1", m_Fleet.Redis.Command("EXISTS skirmish:node:b"));
        Assert.Equal(":1", m_Fleet.Redis.Command("SISMEMBER skirmish:rooms:0.1 " + room));

        m_Fleet.Stop("b");
        // Nothing is left to lapse: the entry and the room are gone when the stop returns.
        Assert.Equal(":0", m_Fleet.Redis.Command("EXISTS skirmish:node:b"));
        Assert.Equal(":0", m_Fleet.Redis.Command("SISMEMBER skirmish:rooms:0.1 " + room));
        m_Fleet.Until(() => onB.Log.Disconnected is not null, "the stopped node's player is told");
        // The player is told of the stop, so the cause differs from the ServerTimeout that a crash
        // leaves behind.
        Assert.Equal(DisconnectCause.DisconnectByServer, onB.Log.Disconnected);
    }

    [RedisFact]
    public void A_restarted_redis_is_filled_again_by_the_nodes_without_restarting_them()
    {
        StartThree();
        MakeRooms("kept", 3, Matchmaking(4));
        var watcher = m_Fleet.Connect("Watcher#9", "a", lobby: true);
        m_Fleet.Until(() => watcher.Client.RoomList.Count == 3, "the watcher lists the three rooms");

        m_Fleet.Redis.Restart();
        // Shows that the restart lost the directory, so the counts of 3 awaited next can only come
        // from the nodes writing their entries again.
        Assert.Equal("0", m_Fleet.Redis.Command("EXISTS skirmish:nodes").TrimStart(':'));
        m_Fleet.Until(() => m_Fleet.Redis.Command("SCARD skirmish:nodes") == ":3" && m_Fleet.Redis.Command("SCARD skirmish:rooms:0.1") == ":3",
            "the nodes write their entries and rooms again");
        m_Fleet.Until(() => watcher.Client.RoomList.Count == 3, "the list is whole again");

        // Places are taken through the refilled directory as before.
        var joiner = m_Fleet.Connect("Joiner#5", "b");
        joiner.Run(() => joiner.Client.JoinRandomRoom(new PropertyTable { { "mm", true } }));
        m_Fleet.Until(() => joiner.Client.InRoom, "a random join after the restart");
        // Three hosts, each alone in a room, and the one joiner make four.
        Assert.Equal(4, m_Fleet.Rooms().Sum(r => r.Players));
    }

    [RedisFact]
    public void A_join_ticket_opens_one_entry_on_its_own_node_and_nowhere_else()
    {
        StartThree();
        var host = m_Fleet.Connect("Host#1", "c");
        host.Run(() => host.Client.CreateRoom("vault", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => host.Client.InRoom, "the room is made");
        // Withholding keeps Ben from following the move, so his ticket stays unused and the test
        // can present it itself.
        var tap = new TicketTap { Withhold = true };
        var ben = m_Fleet.Connect("Ben#2", "a", tweak: s => s.Transport = tap);
        ben.Run(() => ben.Client.JoinRoom("vault"));
        m_Fleet.Until(() => tap.Tickets.Count == 1, "Ben's node sends him to the room's node with a ticket");
        byte[] ticket = tap.Tickets[0];
        // The invented ticket below has the same length, so it is refused for being unknown and
        // not for its size.
        Assert.Equal(32, ticket.Length);

        // The order of the rows matters. The right use comes after the try on node a, which shows
        // that a refusal there does not spend the ticket, and before the repeat, which shows that
        // a successful use does.
        var shown = new List<(string Node, byte[] Ticket, bool Enters)>
        {
            ("a", ticket, false),                                  // another node's ticket
            ("c", RandomNumberGenerator.GetBytes(32), false),      // a ticket nobody gave
            ("c", ticket, true),                                   // the ticket, where it was given for
            ("c", ticket, false),                                  // the same ticket again
        };
        // Starts at 1 for the host and rises with each entry, so it doubles as the player count to
        // wait for.
        int players = 1;
        foreach (var (node, bytes, enters) in shown)
        {
            var eve = m_Fleet.Connect($"Eve{players}#9", node);
            // Sends the ticket message directly instead of calling JoinRoom, so the node has
            // nothing but the ticket to go by.
            eve.Run(() => eve.Client.SendReliable(Message.Write(new WireWriter(), new UseJoinTicketMsg(bytes))));
            if (enters)
            {
                players++;
                // The ticket carries the request it was given for: the entry is Ben's.
                m_Fleet.Until(() => host.Client.CurrentRoom!.PlayerCount == players, "the ticket's holder enters");
                Assert.Contains(host.Client.PlayerList, p => p.NickName == "Ben#2");
            }
            else
            {
                m_Fleet.Until(() => eve.Log.Has("joinFailed"), "the ticket is refused");
                Assert.Contains("join ticket is unknown, used, expired or another server's", eve.Log.LastFailure!.Value.Message, StringComparison.Ordinal);
            }
        }
        Assert.Equal(2, Assert.Single(m_Fleet.Rooms()).Players);
    }

    [RedisFact]
    public void A_place_held_for_a_ticket_that_is_never_used_comes_back_when_the_ticket_lapses()
    {
        // Both nodes get the short lifetime of 1 s, so the held place comes back well within the
        // 30 s limit of a wait.
        m_Fleet.StartNode("a", o => o.JoinTicketLifetime = TimeSpan.FromSeconds(1));
        m_Fleet.StartNode("b", o => o.JoinTicketLifetime = TimeSpan.FromSeconds(1));
        m_Fleet.Until(() => m_Fleet.Nodes.All(n => n.FleetNodes.Count == 2), "both nodes list each other");
        var host = m_Fleet.Connect("Host#1", "b");
        host.Run(() => host.Client.CreateRoom("duel", new RoomOptions { MaxPlayers = 2 }));
        m_Fleet.Until(() => host.Client.InRoom, "the room is made");
        var tap = new TicketTap { Withhold = true };
        var ben = m_Fleet.Connect("Ben#2", "a", tweak: s => s.Transport = tap);
        ben.Run(() => ben.Client.JoinRoom("duel"));
        m_Fleet.Until(() => tap.Tickets.Count == 1, "Ben is given the last place and never goes");

        var ann = m_Fleet.Connect("Ann#3", "a");
        ann.Run(() => ann.Client.JoinRoom("duel"));
        m_Fleet.Until(() => ann.Log.Has("joinFailed"), "the held place counts as taken");
        // The room has one player and two places, yet it counts as full: the other place is
        // reserved by Ben's unused ticket.
        Assert.Equal(ErrorCode.GameFull, ann.Log.LastFailure!.Value.Code);
        // This condition also acts: whenever Ann is back from a refused join, it asks again. The
        // state check keeps it from sending another request while one is still being answered.
        m_Fleet.Until(() =>
        {
            if (!ann.Client.InRoom && ann.Client.State == ClientState.ConnectedToMaster)
            {
                ann.Run(() => ann.Client.JoinRoom("duel"));
            }
            return ann.Client.InRoom;
        }, "once the ticket lapses the place is Ann's");
        // The host and Ann; Ben's lapsed reservation no longer counts.
        Assert.Equal(2, Assert.Single(m_Fleet.Rooms()).Players);
    }

    [RedisFact]
    public void A_move_to_a_room_that_closed_meanwhile_fails_as_a_join_and_leaves_the_client_in_the_lobby_of_the_node_it_went_to()
    {
        StartThree();
        var host = m_Fleet.Connect("Host#1", "c");
        host.Run(() => host.Client.CreateRoom("brief", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => host.Client.InRoom, "the room is made");
        var tap = new TicketTap { Withhold = true };
        var ben = m_Fleet.Connect("Ben#2", "a", lobby: true, tweak: s => s.Transport = tap);
        m_Fleet.Until(() => ben.Client.RoomList.Any(r => r.Name == "brief"), "Ben lists the room");
        ben.Run(() => ben.Client.JoinRoom("brief"));
        m_Fleet.Until(() => tap.Tickets.Count == 1, "Ben is given a ticket");
        // The host is the only player, so the room closes while Ben's ticket for it is still
        // outstanding.
        host.Run(() => host.Client.LeaveRoom());
        m_Fleet.Until(() => m_Fleet.Rooms().Count == 0, "the room closes before Ben arrives");

        // Hands Ben the move he was kept from, so he reaches node c with a ticket for a room that
        // no longer exists.
        tap.Deliver();
        m_Fleet.Until(() => ben.Log.Has("joinFailed"), "Ben's join fails where he was sent");
        Assert.Equal(ErrorCode.GameDoesNotExist, ben.Log.LastFailure!.Value.Code);
        Assert.Equal(m_Fleet["c"].Port, ben.Client.CurrentServerPort);
        Assert.Equal(ClientState.JoinedLobby, ben.Client.State);
        // The exact list matters: changing node adds no second "connected" or "lobby" and no
        // "disconnected", so the game sees nothing but a failed join.
        Assert.Equal(["connected", "lobby", "joinFailed"], ben.Log.Events);

        // Back in a lobby, on the other node, with the whole fleet's list.
        var later = m_Fleet.Connect("Later#3", "b");
        later.Run(() => later.Client.CreateRoom("later", new RoomOptions { MaxPlayers = 4 }));
        m_Fleet.Until(() => ben.Client.RoomList.Select(r => r.Name).SequenceEqual(["later"]), "Ben lists the new room");
        // Deliver has switched withholding off, so a move that this join brings reaches the client
        // directly.
        ben.Run(() => ben.Client.JoinRoom("later"));
        m_Fleet.Until(() => ben.Client.InRoom, "Ben moves again, to the new room's node");
        // A create may be placed on another node than its client's, so the room's node is looked
        // up and matched by port instead of being taken for b.
        Assert.Equal(m_Fleet.Rooms().Single().Node, m_Fleet.Nodes.Single(n => n.Port == ben.Client.CurrentServerPort).NodeId);
    }

    [RedisFact]
    public void The_first_player_of_a_version_on_a_node_random_joins_the_room_that_waits_on_another_node()
    {
        m_Fleet.StartNode("one");
        // Node two reads the directory rarely, so it has not read this version's rooms when its first player asks.
        m_Fleet.StartNode("two", o => (o.RoomListInterval, o.FleetExpiry) = (TimeSpan.FromSeconds(20), TimeSpan.FromMinutes(2)));
        var host = m_Fleet.Connect("Host#1", "one");
        host.Run(() => host.Client.CreateRoom("waiting", Matchmaking(4)));
        m_Fleet.Until(() => host.Client.InRoom, "the room on node one is made");

        var first = m_Fleet.Connect("First#2", "two");
        first.Run(() => first.Client.JoinRandomRoom(new PropertyTable { { "mm", true } }));
        m_Fleet.Until(() => first.Client.InRoom || first.Log.Has("randomFailed"), "the first player is in a room or was told none matches");
        // The wait also ends on a refusal, when CurrentRoom can be null; the null check then turns
        // that into a plain failed comparison.
        Assert.Equal("waiting", first.Client.CurrentRoom?.Name);
        Assert.Equal(m_Fleet["one"].Port, first.Client.CurrentServerPort);
        m_Fleet.Until(() => host.Client.CurrentRoom!.PlayerCount == 2, "the host sees the first player come in");
        // Still one room, so the random join used the waiting one and no second room was made.
        Assert.Single(m_Fleet.Rooms());

        // A version with no room anywhere is told, after its read, that none matches.
        var lone = m_Fleet.Connect("Lone#3", "two", version: "other");
        // The filter would match the room "waiting", but that room belongs to another game
        // version, so it must not be offered.
        lone.Run(() => lone.Client.JoinRandomRoom(new PropertyTable { { "mm", true } }));
        m_Fleet.Until(() => lone.Client.InRoom || lone.Log.Has("randomFailed"), "the other version's player is answered");
        Assert.Equal(ErrorCode.NoMatchFound, lone.Log.LastFailure!.Value.Code);
    }

    /// <summary>A client transport that keeps the join tickets the client is sent and, when asked, keeps the client from following them.</summary>
    private sealed class TicketTap : IClientTransportFactory
    {
        /// <summary>
        /// Each message is kept with the listener it was meant for, so that it can later be handed
        /// to the same one.
        /// </summary>
        private readonly List<(ITransportListener Listener, byte[] Message)> m_Withheld = new();

        /// <summary>
        /// Holds the ticket of each move message seen, whether or not the move was withheld.
        /// </summary>
        public List<byte[]> Tickets { get; } = new();
        public bool Withhold { get; set; }

        /// <summary>Lets the client follow the moves it was kept from, and any later ones.</summary>
        public void Deliver()
        {
            // Must come before the loop: a further move arriving during delivery would otherwise
            // be added to the list while it is being enumerated, which throws.
            Withhold = false;
            foreach (var (listener, message) in m_Withheld)
            {
                // Goes straight to the inner listener and not through Tapped, so the ticket is not
                // recorded a second time.
                listener.OnTransportReceive(message, true);
            }
            m_Withheld.Clear();
        }

        /// <summary>
        /// Wraps the listener and leaves the real UDP transport to do the work. Any further
        /// transport made through this factory reports to the same tap, so the tickets gather in
        /// one list.
        /// </summary>
        public IClientTransport Create(ITransportListener listener) => UdpTransportFactory.Instance.Create(new Tapped(this, listener));

        private sealed class Tapped(TicketTap tap, ITransportListener inner) : ITransportListener
        {
            public void OnTransportReceive(byte[] message, bool reliable)
            {
                // The first byte of a message is its type; the length is checked first because an
                // empty message has none.
                if (message.Length > 0 && message[0] == (byte)MsgType.MoveToNode)
                {
                    tap.Tickets.Add(Message.Read<MoveToNodeMsg>(message).Ticket);
                    if (tap.Withhold)
                    {
                        tap.m_Withheld.Add((inner, message));
                        // Returning here means the client never hears of the move and goes on
                        // waiting on its first node, while the place stays reserved.
                        return;
                    }
                }
                inner.OnTransportReceive(message, reliable);
            }

            public void OnTransportDisconnected(DisconnectCause cause, int closeCode) => inner.OnTransportDisconnected(cause, closeCode);
        }
    }
}
