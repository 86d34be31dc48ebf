/*
 * Runs several clients against one room and checks that they agree on pickups: who gets one, what
 * stands at each point and when the next is due. Each client has its own world, so lookups that
 * depend on the current world go through that client's Run, while Until, For and Step on the
 * OnlineMatch let time pass for the whole group. Characters are moved on their owner's client and
 * the other clients' copies follow. The first client, Ann, loads the level and spawns the pickups
 * as master client, until one test drops her. TakenLog listeners record the awards each world
 * publishes.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Pickups;
using Skirmish.Game.Progression;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Pickups;

public sealed class OnlinePickupTests
{
    /// <summary>
    /// Gives null while the client has no match manager or the character has not appeared, so it
    /// can be polled from a wait condition.
    /// </summary>
    private static PlayerController? CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick));

    private static ItemSpawner Spawner(MatchClient c) => c.Manager!.itemSpawner!;

    private static Vector2 At(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>
    /// PickupKit searches the current world, so the call has to run inside the client; outside it,
    /// another client's pickups could be returned.
    /// </summary>
    private static WeaponPickup[] WeaponsAt(MatchClient c, int point) => c.Run(() => PickupKit.WeaponsAt(point));

    private static PowerUpPickup[] PowerUpsAt(MatchClient c, int point) => c.Run(() => PickupKit.PowerUpsAt(point));

    private static void Start(OnlineMatch m, byte players)
    {
        m.MakeRoom(players);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        // Checks each pair of client and character, so with 2 players 4 copies must exist before a
        // test touches any of them.
        m.Until(() => m.Clients.All(c => m.Clients.All(o => CharacterOf(c, o.Nick) is not null)), "every character is on every client");
    }

    [Fact]
    public void Two_characters_reaching_a_weapon_in_the_same_frame_online_get_one_award_the_same_on_both_clients()
    {
        // Five seconds of preparation give both characters time to get into place before the first
        // weapon spawns, which the two gameStarted checks confirm.
        using var m = new OnlineMatch(gm => { gm.gameLength = 60; gm.preparationTime = 5; gm.invulnerabilityDuration = 0; }, "Ann#1", "Bob#2");
        // The logs listen before the match begins, so no award can be missed.
        var logs = m.Clients.Select(c => new TakenLog().ListenOn(c.World)).ToArray();
        Start(m, 2);
        Assert.False(m[0].Manager!.gameStarted);
        // Each owner puts its own character beside the first weapon point; the other client's copy follows.
        var point = m[0].Run(() => At(m[0].Manager!.weaponSpawnPoints[0]));
        // Equal distances on either side of the point give neither character a head start on the
        // weapon.
        var spots = new[] { point - new Vector2(0.45f, 0), point + new Vector2(0.45f, 0) };
        for (int i = 0; i < 2; i++)
        {
            var c = m[i];
            c.Run(() => CharacterOf(c, c.Nick)!.PlaceBody(spots[i]));
        }
        // Four positions are compared, two characters on two clients. The 0.3 tolerance allows for
        // copies that have not settled exactly on the spot.
        m.Until(() => m.Clients.All(c => m.Clients.Select((o, i) => Vector2.Distance(At(CharacterOf(c, o.Nick)!), spots[i]) < 0.3f).All(x => x)),
            "both stand there on both clients");
        Assert.False(m[0].Manager!.gameStarted);

        m.Until(() => logs.All(l => l.Taken.Count > 0), "the weapon appears among them and is taken", 10);
        // A further second gives a wrong second award time to arrive, without which the
        // single-entry check would prove little.
        m.For(1);
        Assert.All(logs, l => Assert.Single(l.Taken));
        Assert.Equal(logs[0].Lines, logs[1].Lines);
        var taker = logs[0].Taken[0].Character.GetOwner()!.NickName;
        int id = logs[0].Taken[0].Id;
        Assert.All(m.Clients, c =>
        {
            Assert.Empty(WeaponsAt(c, 0));
            Assert.Equal(id, CharacterOf(c, taker)!.lastWeaponId);
            Assert.Equal(Spawner(m[0]).nextWeaponSpawnIn[0], Spawner(c).nextWeaponSpawnIn[0]);
        });
        var other = m.Clients.Single(c => c.Nick != taker).Nick;
        // The character that lost the race still has the starting value 0 on both clients, so it
        // was not armed even for a moment that left a trace.
        Assert.All(m.Clients, c => Assert.Equal(0, CharacterOf(c, other)!.lastWeaponId));
    }

    [Fact]
    public void A_pickup_a_client_saw_touched_comes_back_there_when_the_master_client_never_awarded_it()
    {
        using var m = new OnlineMatch(gm => { gm.gameLength = 60; gm.invulnerabilityDuration = 0; }, "Ann#1", "Bob#2");
        var logs = m.Clients.Select(c => new TakenLog().ListenOn(c.World)).ToArray();
        Start(m, 2);
        // The length test comes first because indexing an empty array would throw while the pickup
        // is still on its way.
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true } && PowerUpsAt(c, 0).Length == 1 && PowerUpsAt(c, 0)[0].inited),
            "the first power-up is on both clients");
        var onBob = PowerUpsAt(m[1], 0)[0];
        var onAnn = PowerUpsAt(m[0], 0)[0];
        // On Bob's client his copy of a character brushed it; on the master's nobody came near.
        var bob = CharacterOf(m[1], "Bob#2")!;
        // Touched is called directly on Bob's client alone, so his copy hides itself and plays its
        // effect while Ann's world has no contact to award.
        Assert.True(m[1].Run(() => onBob.Touched(bob.GameObject.GetComponent<Engine.Physics.Collider2D>()!)));
        Assert.False(onBob.look!.ActiveSelf);
        Assert.True(m[1].Run(() => EffectPlaying(onBob.itemHandled!.pickUpEffect!)));

        // The two waits bracket the deadline: still hidden 0.2 s before ShowAgainAfter, and back
        // 0.2 s after it.
        m.For(PickupCore.ShowAgainAfter - 0.2);
        Assert.False(onBob.look.ActiveSelf);
        m.For(0.4);
        Assert.True(onBob.allowPickup);
        Assert.True(onBob.look.ActiveSelf && onBob.area!.Enabled);
        Assert.False(PickupKit.Gone(onBob) || PickupKit.Gone(onAnn));
        // Ann's copy was not touched, so it stays visible.
        Assert.True(onAnn.look!.ActiveSelf);
        Assert.All(logs, l => Assert.Empty(l.Taken));

        // The pooler is found in the current world, so this has to be called inside the Run of the
        // client being examined.
        static bool EffectPlaying(string pool) =>
            GameObject.FindObjectOfType<ObjectPooler>()!.FindPool(pool)!.pooledObjects.Any(o => o.ActiveSelf);
    }

    [Fact]
    public void A_new_master_client_goes_on_from_the_published_due_times_with_the_pickups_already_standing()
    {
        using var m = new OnlineMatch(gm =>
        {
            gm.gameLength = 120;
            gm.invulnerabilityDuration = 0;
            // With 1 s and 0.7 s between spawns, each wait of 1.5 s below is long enough for a due
            // time to pass at each point.
            gm.itemSpawner!.weaponSpawnTime = 1;
            gm.itemSpawner.powerUpSpawnTime = 0.7f;
        }, "Ann#1", "Bob#2", "Cid#3");
        Start(m, 3);
        int weapons = m[0].Run(() => m[0].Manager!.weaponSpawnPoints.Length);
        int powerUps = m[0].Run(() => m[0].Manager!.powerUpSpawnPoints.Length);
        m.Until(() => m.Clients.All(c => Enumerable.Range(0, weapons).All(i => WeaponsAt(c, i).Length == 1)), "every weapon point has its pickup everywhere");
        m.For(1.5);
        // Everybody keeps the master's schedule, and knows what stands where.
        var bob = m[1];
        Assert.Equal(Spawner(m[0]).nextWeaponSpawnIn, Spawner(bob).nextWeaponSpawnIn);
        Assert.Equal(Spawner(m[0]).nextPowerUpSpawnIn, Spawner(bob).nextPowerUpSpawnIn);
        // These are Bob's own objects, kept so that identity can show later that the change of
        // master did not replace them.
        var standing = Enumerable.Range(0, weapons).Select(i => WeaponsAt(bob, i)[0].GameObject).ToArray();
        Assert.Equal(standing, Spawner(bob).currentWeaponSpawns);

        // Copied by value, so that changes to Bob's schedule after the handover can't alter the
        // baseline.
        double[] adopted = [.. Spawner(bob).nextWeaponSpawnIn];
        double[] adoptedPowerUps = [.. Spawner(bob).nextPowerUpSpawnIn];
        m.Drop(m[0]);
        m.Until(() => bob.Client.IsMasterClient, "Bob is the master client");
        Assert.Equal(adopted, Spawner(bob).nextWeaponSpawnIn);
        Assert.Equal(adoptedPowerUps, Spawner(bob).nextPowerUpSpawnIn);

        // Due times pass: Bob re-arms them from where Ann left them, and publishes them, without a second pickup anywhere.
        m.For(1.5);
        // Dropping Ann moved the others up, so index 1 is now Cid; the bob variable still holds
        // the client that used to be there.
        var cid = m[1];
        for (int i = 0; i < weapons; i++)
        {
            Assert.True(Spawner(bob).nextWeaponSpawnIn[i] > adopted[i], $"weapon point {i} moved on");
            // Cid hears Bob's due times (the latest may still be on its way).
            Assert.True(Spawner(cid).nextWeaponSpawnIn[i] > adopted[i], $"Cid's weapon point {i} moved on");
            Assert.Same(standing[i], Assert.Single(WeaponsAt(bob, i)).GameObject);
            Assert.Single(WeaponsAt(cid, i));
        }
        for (int i = 0; i < powerUps; i++)
        {
            Assert.True(Spawner(bob).nextPowerUpSpawnIn[i] > adoptedPowerUps[i], $"power-up point {i} moved on");
            Assert.Single(PowerUpsAt(bob, i));
        }

        // And what Ann left is Bob's to hand out: Cid walks into one, and it goes everywhere.
        var log = new TakenLog().ListenOn(bob.World);
        var target = WeaponsAt(cid, 0)[0];
        // The character is placed through Cid's own client because he owns it; the award then has
        // to come from Bob.
        cid.Run(() => CharacterOf(cid, cid.Nick)!.PlaceBody(At(target)));
        m.Until(() => WeaponsAt(bob, 0).Length == 0 && WeaponsAt(cid, 0).Length == 0, "the weapon is taken and removed everywhere");
        m.Until(() => log.Taken.Count > 0, "the award reaches Bob");
        double first = m.Now;
        Assert.Equal([$"Cid#3 weapon {target.itemId}"], log.Lines);
        // Still standing there, Cid takes the next one as soon as Bob spawns it, a spawn time later.
        m.Until(() => log.Taken.Count > 1, "Bob spawns the next weapon there", 3);
        // The window surrounds the 1 s weapon spawn time, with room for the frames and messages
        // between the award, the spawn and the next award.
        Assert.InRange(m.Now - first, 0.8, 1.3);
    }

    [Fact]
    public void A_client_joining_a_running_match_takes_the_published_due_times_and_the_pickups_already_standing()
    {
        using var m = new OnlineMatch(gm =>
        {
            gm.gameLength = 120;
            // Long enough that no due time moves while Cid comes in.
            gm.itemSpawner!.weaponSpawnTime = 40;
            gm.itemSpawner.powerUpSpawnTime = 40;
        }, "Ann#1", "Bob#2", "Cid#3");
        var (ann, bob, cid) = (m[0], m[1], m[2]);
        // Start would bring all three players in before the level loads, so the room is set up by
        // hand here and Cid stays out until the match is running.
        ann.Run(() =>
        {
            // Scene syncing is switched on before entering the room, so that Ann's level load
            // takes Bob along, and later brings Cid into the running match.
            ann.Client.AutomaticallySyncScene = true;
            ann.Client.CreateRoom("match", MatchRoom.Options(3, 0));
        });
        m.Until(() => ann.Client.InRoom, "the room is created");
        bob.Run(() =>
        {
            bob.Client.AutomaticallySyncScene = true;
            bob.Client.JoinRoom("match");
        });
        m.Until(() => bob.Client.InRoom, "Bob joins");
        foreach (var c in new[] { ann, bob }) c.Run(() => MatchRoom.WriteJoinProperties(c.Client));
        ann.Run(() => ann.Client.LoadLevelAsync(GameScene.Name));
        int weapons = 0, powerUps = 0;
        // The counts are assigned inside the condition and used by the loops below. Requiring more
        // than 0 matters because All is true for an empty array, which would end the wait too
        // early.
        m.Until(() => ann.Manager is { gameStarted: true } && Spawner(ann).IsSetUp
            && (weapons = Spawner(ann).currentWeaponSpawns.Length) > 0 && Spawner(ann).currentWeaponSpawns.All(p => p is not null)
            && (powerUps = Spawner(ann).currentPowerUpSpawns.Length) > 0 && Spawner(ann).currentPowerUpSpawns.All(p => p is not null),
            "the match runs with every point's pickup", 12);
        m.For(1);

        cid.Run(() =>
        {
            cid.Client.AutomaticallySyncScene = true;
            cid.Client.JoinRoom("match");
        });
        m.Until(() => cid.Client.InRoom, "Cid joins");
        cid.Run(() => MatchRoom.WriteJoinProperties(cid.Client));
        m.Until(() => cid.Manager?.itemSpawner is { IsSetUp: true }, "Cid's schedule is set up", 8);
        // One more frame after set-up lets the joined client settle before its schedule and
        // pickups are compared.
        m.Step();

        Assert.Equal(Spawner(ann).nextWeaponSpawnIn, Spawner(cid).nextWeaponSpawnIn);
        Assert.Equal(Spawner(ann).nextPowerUpSpawnIn, Spawner(cid).nextPowerUpSpawnIn);
        // An unpublished due time reads as 0, so values above 0 rule out two equal but empty
        // schedules.
        Assert.All(Spawner(cid).nextWeaponSpawnIn, due => Assert.True(due > 0));
        for (int i = 0; i < weapons; i++)
        {
            var there = Assert.Single(WeaponsAt(cid, i));
            // Cid did not see these pickups spawn, so his spawner must have linked the objects
            // already standing to their points.
            Assert.Same(there.GameObject, Spawner(cid).currentWeaponSpawns[i]);
            Assert.Equal(WeaponsAt(ann, i)[0].itemId, there.itemId);
            Assert.NotNull(there.itemHandled);
        }
        for (int i = 0; i < powerUps; i++)
        {
            var there = Assert.Single(PowerUpsAt(cid, i));
            Assert.Same(there.GameObject, Spawner(cid).currentPowerUpSpawns[i]);
            Assert.Equal(PowerUpsAt(ann, i)[0].itemHandled!.name, there.itemHandled!.name);
        }
    }

    /// <summary>
    /// A taken weapon waits on each client for the point's next one, and every client's copy is reused: the
    /// next weapon there is the same object on both, shown and whole, and taking it is one award everywhere.
    /// </summary>
    [Fact]
    public void A_reused_pickup_online_is_taken_once_and_the_same_on_both_clients()
    {
        using var m = new OnlineMatch(gm => { gm.gameLength = 60; gm.invulnerabilityDuration = 0; }, "Ann#1", "Bob#2");
        var logs = m.Clients.Select(c => new TakenLog().ListenOn(c.World)).ToArray();
        Start(m, 2);
        // Changed on Ann's spawner only, since she is the one who schedules; Bob receives the
        // resulting due times.
        Spawner(m[0]).weaponSpawnTime = 2;
        // The list pattern asks for exactly one pickup at the point, and an initialised one.
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true } && WeaponsAt(c, 0) is [{ inited: true }]), "the first weapon is on both clients");
        var bob = m[1];
        // Bob returns here after each take; if he stayed on the point, he would collect the next
        // weapon before it could be inspected.
        var home = bob.Run(() => At(CharacterOf(bob, bob.Nick)!));
        var firsts = m.Clients.Select(c => WeaponsAt(c, 0)[0]).ToArray();

        // Bob may also pick up power-ups on the way, so only the weapon lines are counted and
        // compared.
        IEnumerable<string> Weapons(TakenLog l) => l.Lines.Where(x => x.Contains(" weapon ", StringComparison.Ordinal));
        // The awards argument is the total number of weapon awards so far, not the number for this
        // take, so the second call passes 2.
        void Take(WeaponPickup on, int awards)
        {
            bob.Run(() => CharacterOf(bob, bob.Nick)!.PlaceBody(At(on)));
            m.Until(() => m.Clients.All(c => WeaponsAt(c, 0).Length == 0) && logs.All(l => Weapons(l).Count() == awards), "the weapon is taken everywhere");
            bob.Run(() => CharacterOf(bob, bob.Nick)!.PlaceBody(home));
            m.For(0.5);
        }

        Take(firsts[1], awards: 1);
        m.Until(() => m.Clients.All(c => WeaponsAt(c, 0) is [{ inited: true }]), "the point's next weapon is on both clients", 6);
        var seconds = m.Clients.Select(c => WeaponsAt(c, 0)[0]).ToArray();
        for (int i = 0; i < 2; i++)
        {
            var (c, w) = (m[i], seconds[i]);
            // Each client reuses its own object: the comparison is between its first and second
            // pickup, never across clients.
            Assert.Same(firsts[i], w);
            Assert.True(w.allowPickup && w.look!.ActiveSelf && w.area!.Enabled && w.glow!.Enabled);
            // What the earlier use left behind must be reset: the glow's phase is back at 0 and
            // the pickup belongs to point 0 again.
            Assert.Equal((0, 0.0f), (w.spawnPoint, w.glow.phase));
            Assert.Same(c.Run(() => WeaponManager.Instance!.GetWeapon(w.itemId)), w.itemHandled);
        }
        Assert.Equal(seconds[0].itemId, seconds[1].itemId);

        Take(seconds[1], awards: 2);
        // Leaves time for a duplicate award of the reused pickup to show up before the logs are
        // compared.
        m.For(0.5);
        Assert.Equal(Weapons(logs[0]), Weapons(logs[1]));
        Assert.Equal($"Bob#2 weapon {seconds[0].itemId}", Weapons(logs[0]).Last());
        // Read from Ann's copy of Bob, so the weapon must have reached the other client too.
        Assert.Equal(seconds[0].itemId, CharacterOf(m[0], "Bob#2")!.lastWeaponId);
        Assert.Equal(Spawner(m[0]).nextWeaponSpawnIn[0], Spawner(bob).nextWeaponSpawnIn[0]);
    }
}
