/*
 * Runs several clients against one server through NetFixture and checks rooms from the players'
 * side: the lobby list, creating and joining, random matching, change of master, kicking, the
 * shared clock and failed connections. A test issues a request inside a client's Run and then
 * waits with Until, because the answer comes only as the network is stepped. Results are read from
 * the client's state and from its Log, which keeps events in order as text such as "entered:b".
 * News reaches clients separately, so a test that looks at several of them waits for each one it
 * depends on.
 */
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Net.Tests;

public sealed class RoomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so rooms, actor numbers and logs
    /// start afresh, and Dispose ends the network after it.
    /// </summary>
    private readonly NetFixture m_Net = new();

    public void Dispose() => m_Net.Dispose();

    [Fact]
    public void Lobby_lists_visible_rooms_with_their_lobby_properties_as_a_new_list_each_change()
    {
        var browser = m_Net.Connect("browser");
        var host = m_Net.Connect("host");
        browser.Run(() => browser.Client.JoinLobby());
        m_Net.Until(() => browser.Client.InLobby && browser.Log.LastRoomList is not null, "the browser is in the lobby");
        // Kept to show below that a change brings a new list object, so a caller may hold on to an
        // old one.
        var first = browser.Client.RoomList;

        // Only the keys named in the lobby argument reach the browser. "secret" is a room property
        // like the others but is not named, so it must be missing from the listing.
        var props = new PropertyTable { { "map", 2 }, { "isInMatchmaking", false }, { "secret", "x" } };
        host.Run(() => host.Client.CreateRoom("custom", NetFixture.Options(max: 6, props: props, lobby: ["map", "isInMatchmaking"])));
        m_Net.Until(() => browser.Client.RoomList.Count == 1, "the room is listed");

        Assert.NotSame(first, browser.Client.RoomList);
        var info = browser.Client.RoomList[0];
        Assert.Equal("custom", info.Name);
        Assert.Equal(1, info.PlayerCount);
        Assert.Equal(6, info.MaxPlayers);
        Assert.True(info.IsOpen);
        Assert.Equal(2, info.CustomProperties.Get<int>("map"));
        Assert.False(info.CustomProperties.ContainsKey("secret"));

        host.Run(() => host.Client.CurrentRoom!.IsOpen = false);
        // A closed room stays in the list with IsOpen false, which is why the condition can index
        // the first entry while it polls.
        m_Net.Until(() => !browser.Client.RoomList[0].IsOpen, "the closed room is listed as closed");
    }

    [Fact]
    public void Creating_a_room_with_a_name_in_use_fails_and_joining_it_by_name_works()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        a.Run(() => a.Client.CreateRoom("duel", NetFixture.Options()));
        m_Net.Until(() => a.Client.InRoom, "a creates");
        // The whole log is compared, so an extra event or another order fails too: creating a room
        // also joins it, and "created" comes first.
        Assert.Equal(["connected", "created", "joined"], a.Log.Events);
        Assert.True(a.Client.IsMasterClient);

        b.Run(() => b.Client.CreateRoom("duel", NetFixture.Options()));
        m_Net.Until(() => b.Log.Has("createFailed"), "b's creation fails");
        Assert.Equal(ErrorCode.GameIdAlreadyExists, b.Log.CreateFailedCode);
        // A failed creation costs b only the request. It stays connected and can join at once.
        Assert.True(b.Client.IsConnectedAndReady);

        b.Run(() => b.Client.JoinRoom("duel"));
        m_Net.Until(() => b.Client.InRoom && a.Log.Has("entered:b"), "b joins by name");
        Assert.Equal(2, b.Client.LocalPlayer.ActorNumber);
        Assert.False(b.Client.IsMasterClient);
        // Both names appear although b came second: a player who joins is told of those already
        // inside.
        Assert.Equal(["a", "b"], b.Client.PlayerList.Select(p => p.NickName));
        Assert.True(b.Client.MasterClient!.IsMasterClient);
    }

    [Fact]
    public void Every_client_lists_the_players_in_actor_order_through_joins_and_a_leave_from_the_middle()
    {
        var a = m_Net.Connect("a");
        a.Run(() => a.Client.CreateRoom("order", NetFixture.Options(max: 6)));
        m_Net.Until(() => a.Client.InRoom, "a creates");
        var b = m_Net.Connect("b");
        var c = m_Net.Connect("c");
        b.Run(() => b.Client.JoinRoom("order"));
        // c may ask only after b is in, as actor numbers follow the order of joining and b has to
        // be the one in the middle.
        m_Net.Until(() => a.Log.Has("entered:b"), "b joins");
        c.Run(() => c.Client.JoinRoom("order"));
        m_Net.Until(() => a.Log.Has("entered:c") && b.Log.Has("entered:c"), "c joins");
        b.Run(() => b.Client.LeaveRoom());
        m_Net.Until(() => a.Log.Has("playerLeft:b") && c.Log.Has("playerLeft:b"), "b leaves");
        // d joins after b's place is free. If b's number were given out again, the order would be
        // a, d, c.
        var d = m_Net.Connect("d");
        d.Run(() => d.Client.JoinRoom("order"));
        m_Net.Until(() => d.Client.InRoom && a.Log.Has("entered:d") && c.Log.Has("entered:d"), "d joins");

        foreach (var client in new[] { a, c, d })
        {
            var room = client.Client.CurrentRoom!;
            // The dictionary walks in actor order: the list must say the same, by index and in the array copies.
            var expected = room.Players.Values.Select(p => p.NickName).ToArray();
            Assert.Equal(["a", "c", "d"], expected);
            Assert.Equal(expected, room.PlayersInOrder.Select(p => p.NickName));
            Assert.Equal(expected, client.Client.PlayerList.Select(p => p.NickName));
            Assert.Equal(expected.Where(n => n != client.Client.LocalPlayer.NickName), client.Client.PlayerListOthers.Select(p => p.NickName));
            // The list and the lookup by number must hand out the same Player object, not two with
            // equal names.
            Assert.All(room.PlayersInOrder, p => Assert.Same(room.GetPlayer(p.ActorNumber), p));
        }
    }

    [Fact]
    public void Server_names_a_room_created_without_a_name()
    {
        var a = m_Net.Connect("a");
        a.Run(() => a.Client.CreateRoom(null, NetFixture.Options()));
        m_Net.Until(() => a.Client.InRoom, "a creates");
        Assert.False(string.IsNullOrEmpty(a.Client.CurrentRoom!.Name));
    }

    [Fact]
    public void Random_join_matches_expected_properties_skips_custom_rooms_and_other_versions()
    {
        var custom = m_Net.Connect("custom");
        custom.Run(() => custom.Client.CreateRoom("c", NetFixture.Options(props: new PropertyTable { { "isInMatchmaking", false } })));
        var seeker = m_Net.Connect("seeker");
        // The custom room has to exist before the seeker asks, or the failure would prove only
        // that there were no rooms at all.
        m_Net.Until(() => custom.Client.InRoom, "custom room exists");
        var expected = new PropertyTable { { "isInMatchmaking", true } };

        seeker.Run(() => seeker.Client.JoinRandomRoom(expected));
        m_Net.Until(() => seeker.Log.Has("randomFailed"), "no matchmaking room yet");

        // This room has the wanted property and differs from the one below in its version, which
        // alone must rule it out.
        var other = m_Net.Connect("other", version: "0.2");
        other.Run(() => other.Client.CreateRoom(null, NetFixture.Options(props: new PropertyTable { { "isInMatchmaking", true } })));
        var mm = m_Net.Connect("mm");
        mm.Run(() => mm.Client.CreateRoom(null, NetFixture.Options(max: 2, props: new PropertyTable { { "isInMatchmaking", true } })));
        m_Net.Until(() => mm.Client.InRoom && other.Client.InRoom, "matchmaking rooms exist");

        seeker.Run(() => seeker.Client.JoinRandomRoom(expected));
        m_Net.Until(() => seeker.Client.InRoom, "seeker joins");
        // The server chose both names, so the seeker's room is compared with mm's rather than with
        // a fixed text.
        Assert.Equal(mm.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);

        // The room is now full (2 of 2): the next seeker finds nothing.
        var late = m_Net.Connect("late");
        late.Run(() => late.Client.JoinRandomRoom(expected));
        m_Net.Until(() => late.Log.Has("randomFailed"), "a full room is not joined");
    }

    [Fact]
    public void Master_leaving_hands_over_to_the_lowest_actor_and_room_objects_follow()
    {
        // All three register the templates, since b and c have to build their own copy of the room
        // object.
        var a = m_Net.Connect("a", Templates.Register);
        var b = m_Net.Connect("b", Templates.Register);
        var c = m_Net.Connect("c", Templates.Register);
        m_Net.MakeRoom("r", NetFixture.Options(cleanup: false), a, b, c);

        var roomObject = a.Run(() => a.Client.InstantiateRoomObject("thing", default, 0, 0, [7]))!;
        m_Net.Until(() => b.Client.FindView(roomObject.GetComponent<NetView>()!.ViewId) is not null, "b has the room object");
        int viewId = roomObject.GetComponent<NetView>()!.ViewId;
        // A room object belongs to whoever is master: IsMine is true on a now and turns true on b
        // once a has left, while c never gets it.
        Assert.True(a.Run(() => roomObject.GetComponent<NetView>()!.IsMine));
        Assert.False(b.Client.FindView(viewId)!.IsMine);
        Assert.Equal(7, (int)b.Client.FindView(viewId)!.InstantiationData[0]!);

        a.Run(() => a.Client.LeaveRoom());
        // Each client learns of the new master by itself, so the checks on b and c wait for both
        // logs.
        m_Net.Until(() => b.Log.Has("master:b") && c.Log.Has("master:b"), "b becomes master everywhere");
        Assert.True(b.Client.IsMasterClient);
        Assert.Contains("playerLeft:a", c.Log.Events);
        Assert.True(b.Client.FindView(viewId)!.IsMine);
        Assert.False(c.Client.FindView(viewId)!.IsMine);
        // Leaving a room is not a disconnect; a ends up ready for another room.
        m_Net.Until(() => a.Log.Has("left") && a.Client.IsConnectedAndReady, "a is back on the master connection");
    }

    [Fact]
    public void Kick_is_refused_for_a_non_master_and_closes_the_target_for_the_master()
    {
        var a = m_Net.Connect("a");
        var b = m_Net.Connect("b");
        m_Net.MakeRoom("r", NetFixture.Options(), a, b);

        // A client has its own Player objects, so the target is looked up on the client that makes
        // the request.
        var aOnB = b.Client.PlayerListOthers.Single();
        Assert.False(b.Run(() => b.Client.CloseConnection(aOnB)));
        // A tampered client that sends the request anyway is refused by the server.
        b.Run(() =>
        {
            b.Client.SendReliable(Message.Write(new WireWriter(), new KickMsg(aOnB.ActorNumber)));
        });
        // Without this wait the next check would pass simply because the server had not yet
        // handled the request.
        m_Net.Until(() => b.Log.Has("refused:Kick"), "the server refuses");
        Assert.True(a.Client.InRoom);

        var bOnA = a.Client.PlayerListOthers.Single();
        Assert.True(a.Run(() => a.Client.CloseConnection(bOnA)));
        // A kick ends b's whole connection with its own cause, unlike LeaveRoom, after which a
        // client stays connected.
        m_Net.Until(() => b.Log.Disconnected == DisconnectCause.Kicked && a.Log.Has("playerLeft:b"), "b is kicked");
        Assert.False(b.Client.IsConnected);
    }

    [Fact]
    public void Network_time_is_synchronised_with_the_server()
    {
        // Add, unlike Connect, leaves the client unconnected, so its clock can be seen before any
        // contact: close to zero and not synchronised.
        var a = m_Net.Add("a");
        Assert.True(a.Client.NetworkTime < 0.0001);
        Assert.False(a.Client.IsTimeSynchronized);
        a.Client.ConnectUsingSettings(NetFixture.Version);
        m_Net.Until(() => a.Client.IsConnectedAndReady, "connects");
        // The clock is already set when the client reports ready, so code that waits for that may
        // use NetworkTime at once.
        Assert.True(a.Client.IsTimeSynchronized);
        m_Net.For(2);
        // In lockstep a request reaches the server in the frame it is sent and the reply comes back a frame
        // later; the client takes the delay as even both ways, so it runs exactly half a frame behind.
        Assert.Equal(m_Net.Server.Time - m_Net.Lockstep.FrameSeconds / 2, a.Client.NetworkTime, 1e-6);
        Assert.Equal("local", a.Client.Region);
    }

    [Fact]
    public void A_failed_connection_is_reported_and_can_be_retried()
    {
        // The server is reached at LoopbackNetwork.Port, so an attempt on port 1 finds nobody.
        var lost = m_Net.Add("lost", tweak: s => s.ServerPort = 1);
        lost.Client.ConnectUsingSettings(NetFixture.Version);
        m_Net.Until(() => lost.Client.State == ClientState.Disconnected, "the attempt fails");
        // There is no "connected" here: a failed attempt reports connectFailed first and then
        // disconnected, both with the same cause.
        Assert.Equal(["connectFailed:ExceptionOnConnect", "disconnected:ExceptionOnConnect"], lost.Log.Events);
        // The same client is used again. It has reached Disconnected, and the next attempt takes
        // the port from the changed settings.
        lost.Client.Settings.ServerPort = LoopbackNetwork.Port;
        Assert.True(lost.Client.ConnectUsingSettings(NetFixture.Version));
        m_Net.Until(() => lost.Client.IsConnectedAndReady, "the retry connects");
    }
}
