/*
 * Checks that a room's stored state stays bounded, and what happens to a client whose join state
 * is too large or unreadable. Most tests build a NetFixture, connect clients, fill room "r" with
 * buffered calls or objects, then poll with net.Until until each item is accounted for as kept or
 * refused. Only then do they bring in a late joiner or compare counts, since an earlier look could
 * catch messages still in flight. The second class damages the join message on its way into one
 * client and checks that the server frees the place it held.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Protocol;
using Skirmish.Server;

namespace Skirmish.Net.Tests;

/// <summary>What one player may leave in a room for everyone who joins later.</summary>
public sealed class BudgetTests
{
    // The message rate is not what these tests are about; the sizes are.
    private static ServerOptions Unthrottled(Action<ServerOptions>? tweak = null)
    {
        // Both limits are set far above the loops below, the largest of which sends 600 calls, so
        // a refusal in these tests comes from a size or count budget. The tweak runs last and can
        // therefore override either value.
        var options = new ServerOptions { MessagesPerSecond = 100_000, MessageBurst = 100_000 };
        tweak?.Invoke(options);
        return options;
    }

    /// <summary>Fifteen lines of a thousand characters: a call body of some 15 KB, under every message limit.</summary>
    private static string[] Lines() => Enumerable.Range(0, 15).Select(i => new string((char)('a' + i), 1000)).ToArray();

    /// <summary>
    /// Gives -1 rather than 0 while the client does not have the view, so a wait for a count of
    /// zero or more cannot be met before the object itself has arrived.
    /// </summary>
    private static int Notes(TestClient c, int viewId) =>
        c.Client.FindView(viewId)?.GameObject.GetComponent<Target>()!.Calls.Count(call => call.StartsWith("Note:", StringComparison.Ordinal)) ?? -1;

    [Fact]
    public void Buffered_calls_past_the_budget_are_refused_to_their_sender_and_a_late_joiner_still_enters()
    {
        // Runs on the default budgets, with only the message rate lifted.
        using var net = new NetFixture(Unthrottled());
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        var lines = Lines();
        const int sent = 600; // 9 MB: more than a client reads in one message
        for (int i = 0; i < sent; i++)
        {
            // The cast hands the array over as one argument. An uncast string[] converts to
            // object[] and could be taken as fifteen separate arguments.
            a.Run(() => view.RPC("Note", RpcTarget.AllBuffered, (object)lines));
        }
        // A kept call shows up at b and a refused one in a's log, so the two must add up to 600.
        // Waiting for the full sum makes the count read next final.
        net.Until(() => a.Log.Refusals.Count > 0 && Notes(b, view.ViewId) + a.Log.Refusals.Count == sent, "every call is kept or refused", 30);
        int kept = Notes(b, view.ViewId);
        var budget = net.Server.Options.BufferedCalls;
        // Each call carries 15 lines of 1000 one-byte characters, hence 15,000 bytes and a small
        // allowance. The lower bound of 1 rules out a server that refuses everything.
        Assert.InRange(kept * (15_000L + 48), 1, budget.ActorBytes);
        var (operation, code, message) = a.Log.Refusals[0];
        Assert.Equal("Rpc", operation);
        Assert.Equal(ErrorCode.TooLarge, code);
        Assert.Contains("buffered calls from one player", message);

        var late = net.Connect("late", Templates.Register);
        late.Run(() => late.Client.JoinRoom("r"));
        net.Until(() => late.Client.InRoom, "the late joiner enters", 30);
        // Equality fails both ways: a kept call that is not replayed leaves the count short, and a
        // refused call that was stored anyway pushes it over.
        net.Until(() => Notes(late, view.ViewId) == kept, "the late joiner gets the calls the room kept", 30);
        Assert.Equal(3, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void The_room_budget_and_each_players_budget_both_hold_for_objects_and_a_joiner_sees_only_kept_ones()
    {
        // Both byte limits are 1 MiB, far more than these small objects need, so the counts
        // decide. Of 8 objects each, a keeps 6 by its own limit; b then finds 10 - 6 = 4 places
        // left and is stopped by the room before reaching its own 6.
        using var net = new NetFixture(Unthrottled(o => o.NetworkObjects = new RoomBudget(roomCount: 10, roomBytes: 1 << 20, actorCount: 6, actorBytes: 1 << 20)));
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("r", NetFixture.Options(), a, b);
        var mine = new List<int>();
        foreach (var c in new[] { a, b })
        {
            for (int i = 0; i < 8; i++)
            {
                // The id is noted for each local object, including those the server refuses later.
                // Indexes 0 to 7 are thus a's and 8 to 15 are b's, which the Take and Skip calls
                // below rely on.
                mine.Add(c.Run(() => c.Client.Instantiate("thing", new Vector3(i, 0, 0), 0))!.GetComponent<NetView>()!.ViewId);
            }
            // Waiting inside the loop settles a's objects before b starts. If the two overlapped,
            // b could take room places early and the split of 6 and 4 would no longer be certain.
            net.Until(() => c.Log.Refusals.Count(r => r.Operation == "Instantiate") == (c == a ? 2 : 4), $"{c.Client.NickName}'s extra objects are refused");
        }
        Assert.All(a.Log.Refusals, r => Assert.Contains("from one player", r.Message));
        // The message tells which limit struck: b has only 4 objects kept, so its own limit of 6
        // cannot be the cause.
        Assert.All(b.Log.Refusals, r => Assert.Contains("the room keeps no more network objects (10", r.Message));

        var late = net.Connect("late", Templates.Register);
        late.Run(() => late.Client.JoinRoom("r"));
        net.Until(() => late.Client.InRoom, "the late joiner enters");
        net.Until(() => mine.Count(id => late.Client.FindView(id) is not null) == 10, "the late joiner has the kept objects");
        // What b sees of a's and what the late joiner sees agree: the refused ones reached nobody.
        net.For(0.1);
        Assert.Equal(mine.Take(6), mine.Take(8).Where(id => b.Client.FindView(id) is not null));
        // Compares ids in order, not just their number: a's first six, then b's first four.
        // Keeping a later object in place of an earlier one would fail here even though the total
        // is still 10.
        Assert.Equal(mine.Take(6).Concat(mine.Skip(8).Take(4)), mine.Where(id => late.Client.FindView(id) is not null));
        // Each sender's own copies of its refused objects are gone as well.
        Assert.Equal(mine.Take(6), mine.Take(8).Where(id => a.Client.FindView(id) is not null));
        Assert.Equal(mine.Skip(8).Take(4), mine.Skip(8).Where(id => b.Client.FindView(id) is not null));
    }

    [Fact]
    public void Instantiation_data_counts_against_the_object_budget()
    {
        using var net = new NetFixture(Unthrottled());
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("r", NetFixture.Options(), a, b);
        // Copies the lines into a real object array, so each line becomes one element of the
        // instantiation data.
        var data = Lines().Cast<object?>().ToArray(); // some 15 KB per object
        var ids = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            ids.Add(a.Run(() => a.Client.Instantiate("thing", default, 0, 0, data))!.GetComponent<NetView>()!.ViewId);
        }
        int Arrived() => ids.Count(id => b.Client.FindView(id) is not null);
        // As with calls, each of the 40 objects must be seen at b or refused to a before the count
        // means anything.
        net.Until(() => a.Log.Refusals.Count > 0 && Arrived() + a.Log.Refusals.Count == 40, "every object is kept or refused");
        long budget = net.Server.Options.NetworkObjects.ActorBytes;
        // Divides the budget by a rough size per object, 15,000 bytes of text and some overhead. A
        // budget of 302,000 would give 20, and the tolerance would then accept 19 to 21.
        Assert.Equal(budget / 15_100, Arrived(), tolerance: 1);
    }

    [Fact]
    public void A_join_whose_state_is_too_large_fails_with_a_reason_and_leaves_no_member_behind()
    {
        // The cap is 204,800 bytes, while the 20 calls below hold about 300,000. The calls fit
        // their own budget, so it is the join that fails and not the sending.
        using var net = new NetFixture(Unthrottled(o => o.MaxJoinStateBytes = 200 * 1024));
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        var lines = Lines();
        for (int i = 0; i < 20; i++)
        {
            a.Run(() => view.RPC("Note", RpcTarget.AllBuffered, (object)lines));
        }
        // The probe must not join before all 20 calls are stored, or the state might still be
        // small enough to let it in.
        net.Until(() => Notes(b, view.ViewId) == 20, "the room holds some 300 KB of calls");
        var probe = net.Connect("probe", Templates.Register);
        probe.Run(() => probe.Client.JoinRoom("r"));
        net.Until(() => probe.Log.Has("joinFailed"), "the joiner is told it cannot enter");
        Assert.Equal(ErrorCode.TooLarge, probe.Log.LastFailure!.Value.Code);
        Assert.Contains("larger than a joiner may receive", probe.Log.LastFailure!.Value.Message);
        // The failed join costs the probe only the room: it is still connected and can create
        // another one below.
        Assert.Equal(ClientState.ConnectedToMaster, probe.Client.State);
        // Gives a wrongly sent entry notice time to reach a, so that its absence below means
        // something.
        net.For(0.1);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        Assert.DoesNotContain("entered:probe", a.Log.Events);

        // Nothing of the refused join lingers: the joiner goes elsewhere, and a smaller room still takes joiners.
        probe.Run(() => probe.Client.CreateRoom("elsewhere", NetFixture.Options()));
        net.Until(() => probe.Client.InRoom, "the joiner makes its own room");
        Assert.Equal(1, probe.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_closed_room_leaves_no_large_buffers_behind()
    {
        using var net = new NetFixture(Unthrottled());
        var a = net.Connect("a", Templates.Register);
        var b = net.Connect("b", Templates.Register);
        net.MakeRoom("r", NetFixture.Options(), a, b);
        var view = a.Run(() => a.Client.Instantiate("thing", default, 0))!.GetComponent<NetView>()!;
        var lines = Lines();
        for (int i = 0; i < 60; i++)
        {
            a.Run(() => view.RPC("Note", RpcTarget.AllBuffered, (object)lines));
        }
        net.Until(() => Notes(b, view.ViewId) == 60, "the room holds the calls");
        var late = net.Connect("late", Templates.Register);
        late.Run(() => late.Client.JoinRoom("r"));
        // Sending the joiner its state makes the server build a message of about 60 × 15,000
        // bytes, which is the load whose buffers are checked after the room closes.
        net.Until(() => Notes(late, view.ViewId) == 60, "the late joiner gets some 900 KB of state", 30);

        foreach (var c in new[] { a, b, late })
        {
            c.Run(() => c.Client.LeaveRoom());
        }
        net.Until(() => net.Server.RoomCount == 0, "the room closes");
        // The limit of 131,072 bytes is well below the 900,000 bytes of calls, so holding on to a
        // buffer the size of that join state would fail.
        Assert.InRange(net.Server.RetainedBufferBytes, 0, 128 * 1024);
    }

    [Fact]
    public void Default_budgets_keep_a_full_room_under_the_join_state_cap()
    {
        var options = new ServerOptions();
        // Adds up the fullest state a room may reach: both room budgets and a table of the largest
        // size for each player place plus one. The cast comes before the multiplication, so the
        // product is computed as a long and cannot overflow an int.
        long worst = options.BufferedCalls.RoomBytes + options.NetworkObjects.RoomBytes
            + (long)Limits.MaxTableBytes * (options.MaxPlayersPerRoom + 1);
        Assert.InRange(worst, 0, options.MaxJoinStateBytes);
        // A cap equal to the largest server message is already rejected when the server is
        // constructed, so raising MaxJoinStateBytes means staying under that limit.
        Assert.Throws<ArgumentException>(() => new RoomServer(new ServerOptions { MaxJoinStateBytes = Limits.MaxServerMessageBytes }));
    }
}

/// <summary>A client whose join state arrives damaged: it must fail the join with a reason, not wait.</summary>
public sealed class UnreadableJoinTests
{
    /// <summary>Hands the client every message as the server sent it, except the join state, cut short.</summary>
    private sealed class DamagedJoins(IClientTransportFactory inner) : IClientTransportFactory
    {
        /// <summary>
        /// Only the listener is wrapped, so what the client sends goes out untouched and damage
        /// happens on the receiving side alone.
        /// </summary>
        public IClientTransport Create(ITransportListener listener) => inner.Create(new Cutter(listener));

        private sealed class Cutter(ITransportListener listener) : ITransportListener
        {
            /// <summary>
            /// Keeps the first half, so the type byte survives and the client still takes the
            /// message for a join state: 101 bytes become 50. Reading message[0] requires a message
            /// that is not empty.
            /// </summary>
            public void OnTransportReceive(byte[] message, bool reliable) =>
                listener.OnTransportReceive(message[0] == (byte)MsgType.JoinedRoom ? message[..(message.Length / 2)] : message, reliable);

            public void OnTransportDisconnected(DisconnectCause cause, int closeCode) => listener.OnTransportDisconnected(cause, closeCode);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_join_state_the_client_cannot_read_fails_the_join_and_frees_the_place(bool fromLobby)
    {
        using var net = new NetFixture();
        var host = net.Connect("host", Templates.Register);
        // With two places, the host and one other fill the room. The last player can therefore get
        // in only if the failed joiner's place was given back.
        net.MakeRoom("r", NetFixture.Options(max: 2, lobby: []), host);
        // Wraps the transport of this client only; the host and the later player receive their
        // messages whole.
        var joiner = net.Connect("joiner", Templates.Register, tweak: s => s.Transport = new DamagedJoins(s.Transport!));
        if (fromLobby)
        {
            joiner.Run(() => joiner.Client.JoinLobby());
            net.Until(() => joiner.Client.InLobby && joiner.Client.RoomList.Count == 1, "the joiner sees the room in the lobby");
        }
        joiner.Run(() => joiner.Client.JoinRoom("r"));
        net.Until(() => joiner.Log.Has("joinFailed"), "the joiner is told it cannot enter");
        // The code is the same one a join state over the cap gives, so the message text is what
        // tells the two cases apart.
        Assert.Equal(ErrorCode.TooLarge, joiner.Log.LastFailure!.Value.Code);
        Assert.Contains("could not be read", joiner.Log.LastFailure!.Value.Message);
        // The client falls back to where it stood before joining, which is why the test runs once
        // from the lobby and once without it.
        Assert.Equal(fromLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster, joiner.Client.State);

        // The server gave the place back: the room is down to its host again, and takes another player.
        net.Until(() => host.Log.Has("playerLeft:joiner"), "the host sees the joiner go");
        Assert.Equal(1, host.Client.CurrentRoom!.PlayerCount);
        var next = net.Connect("next", Templates.Register);
        next.Run(() => next.Client.JoinRoom("r"));
        net.Until(() => next.Client.InRoom, "the room takes another player");
        if (fromLobby)
        {
            // The pattern also guards against a list that is null or empty. A count of 2, the host
            // and the new player, must come from an update sent after the failed join.
            net.Until(() => joiner.Client.RoomList is [var first, ..] && first.PlayerCount == 2, "the lobby list keeps coming");
        }
    }
}
