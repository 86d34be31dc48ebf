using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Match;

/// <summary>The match's frequent property writes of numbers (the item spawner's due times, the counters) cost no garbage on the writer once warm.</summary>
[Collection(AllocationMeasures.Name)]
public sealed class PropertyWriteAllocationTests
{
    // Rounds per batch: three messages each, within the server's message allowance.
    private const int Writes = 50;
    private static readonly string s_DueKey = RoomProps.NextWeaponSpawn(3).Name;

    /// <summary>Reads what changed the way the game's handlers do: typed, without keeping the table.</summary>
    private sealed class Watcher : NetBehaviour
    {
        public int RoomChanges;
        public int PlayerChanges;
        public double LastDue;
        public int LastKills;

        public override void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
        {
            RoomChanges++;
            if (propertiesThatChanged.TryGet<double>(s_DueKey, out var due)) LastDue = due;
        }

        public override void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps)
        {
            PlayerChanges++;
            if (PlayerProps.kills.TryRead(changedProps, out var kills)) LastKills = kills;
        }
    }

    /// <summary>Per round: a due time in the room, the local player's kills, a bot record's kills and a two-key update from one reused table.</summary>
    private static long Write(RoomClient client, NetPlayer bot, PropertyTable reused, int from, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = from; i < from + count; i++)
        {
            client.SetRoomProperty(s_DueKey, i + 0.5);
            client.LocalPlayer.SetCustomProperty(PlayerProps.kills.Name, i);
            bot.SetCustomProperty(PlayerProps.kills.Name, i);
            reused.Clear();
            PlayerProps.deaths.Write(reused, i);
            PlayerProps.otherScore.Write(reused, -i);
            client.LocalPlayer.SetCustomProperties(reused);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Offline_number_writes_allocate_nothing_after_warm_up_and_are_applied()
    {
        using var test = GameTestWorld.CreateInOfflineRoom();
        var client = RoomClient.Current;
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        var bot = new NetPlayer("Bot", new PropertyTable { { PlayerProps.bot.Name, 0 } });
        var reused = new PropertyTable();

        Write(client, bot, reused, 0, 3);
        Assert.Equal(0, Write(client, bot, reused, 3, Writes));
        int last = Writes + 2;
        Assert.Equal(last + 0.5, client.CurrentRoom!.CustomProperties.Get<double>(s_DueKey));
        Assert.Equal(last, PlayerProps.kills.Read(client.LocalPlayer.CustomProperties));
        Assert.Equal((last, -last), (PlayerProps.deaths.Read(client.LocalPlayer.CustomProperties), PlayerProps.otherScore.Read(client.LocalPlayer.CustomProperties)));
        Assert.Equal(last, PlayerProps.kills.Read(bot.CustomProperties));
        Assert.Equal((Writes + 3, 3 * (Writes + 3)), (watcher.RoomChanges, watcher.PlayerChanges));
        Assert.Equal((last + 0.5, last), (watcher.LastDue, watcher.LastKills));
    }

    [Fact]
    public void Online_number_writes_allocate_nothing_on_the_writer_and_arrive_as_written()
    {
        using var match = new OnlineMatch(null, "ann", "bob");
        match.MakeRoom(2);
        var ann = match[0];
        var bob = match[1];
        var bot = new NetPlayer("Bot", new PropertyTable { { PlayerProps.bot.Name, 0 } });
        var reused = new PropertyTable();
        var watcher = bob.Run(() => new GameObject("watcher").AddComponent<Watcher>());

        // Warm-up as large as the measured batch: the in-process network's buffers and queues reach their size.
        ann.Run(() => Write(ann.Client, bot, reused, 0, Writes));
        match.For(0.2);
        // A cost in every batch is the writer's; a one-off in one batch, seen only when the whole suite runs in
        // parallel, is the runtime's, so the cheapest of three equal batches must cost nothing.
        long cheapest = long.MaxValue;
        for (int batch = 1; batch <= 3; batch++)
        {
            cheapest = Math.Min(cheapest, ann.Run(() => Write(ann.Client, bot, reused, batch * Writes, Writes)));
            // Long enough for the server's message allowance to refill, so every write is relayed.
            match.For(1.5);
        }
        Assert.Equal(0, cheapest);
        match.For(1);

        int last = 4 * Writes - 1;
        var annOnBob = bob.Client.CurrentRoom!.GetPlayer(ann.Client.LocalPlayer.ActorNumber)!.CustomProperties;
        Assert.Equal(last + 0.5, bob.Client.CurrentRoom!.CustomProperties.Get<double>(s_DueKey));
        Assert.Equal((last, last, -last), (annOnBob.Get<int>(PlayerProps.kills.Name), annOnBob.Get<int>(PlayerProps.deaths.Name), annOnBob.Get<int>(PlayerProps.otherScore.Name)));
        // Every room write reached bob, in order; the bot record is ann's own and reached nobody.
        Assert.Equal((4 * Writes, last + 0.5), (watcher.RoomChanges, watcher.LastDue));
        Assert.Equal((2 * 4 * Writes, last), (watcher.PlayerChanges, watcher.LastKills));
        Assert.Equal(last, PlayerProps.kills.Read(bot.CustomProperties));
    }

    [Fact]
    public void Online_number_updates_cost_nothing_to_take_in_for_the_others_and_for_the_writer_own_echo()
    {
        using var match = new OnlineMatch(null, "ann", "bob");
        match.MakeRoom(2);
        var ann = match[0];
        var bob = match[1];
        var bot = new NetPlayer("Bot", new PropertyTable { { PlayerProps.bot.Name, 0 } });
        var reused = new PropertyTable();
        var watcher = bob.Run(() => new GameObject("watcher").AddComponent<Watcher>());

        // One batch's messages reach the server and come back, then each client takes them in with one frame of its own.
        (long Ann, long Bob) TakeIn(int from)
        {
            ann.Run(() => Write(ann.Client, bot, reused, from, Writes));
            match.Network.Pump();
            long before = GC.GetAllocatedBytesForCurrentThread();
            match.StepAlone(bob, 1f / 60);
            long bobCost = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            match.StepAlone(ann, 1f / 60);
            long annCost = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(from + Writes - 1 + 0.5, watcher.LastDue);
            match.For(1.5);
            return (annCost, bobCost);
        }

        TakeIn(0);
        var cheapest = (Ann: long.MaxValue, Bob: long.MaxValue);
        for (int batch = 1; batch <= 3; batch++)
        {
            var cost = TakeIn(batch * Writes);
            cheapest = (Math.Min(cheapest.Ann, cost.Ann), Math.Min(cheapest.Bob, cost.Bob));
        }
        Assert.Equal((0L, 0L), cheapest);
        Assert.Equal((4 * Writes, 2 * 4 * Writes), (watcher.RoomChanges, watcher.PlayerChanges));
        Assert.Equal(4 * Writes - 1, watcher.LastKills);
    }
}
