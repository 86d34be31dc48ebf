/*
 * Runs an offline match without bots and checks the schedule the item spawner keeps: a due time
 * and a current pickup for each weapon and power-up point, with the due times also written to the
 * room's properties. Each test builds its own OfflineMatch, sets the match timings through the
 * tune callback, waits with Until for the state it needs, and then compares three views of the
 * same fact: the spawner's arrays, the pickups PickupKit finds in the world, and the room
 * properties.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Game.Pickups;
using Skirmish.Game.Tests.Match;
using static Skirmish.Game.Tests.Pickups.PickupKit;

namespace Skirmish.Game.Tests.Pickups;

public sealed class ItemSpawnerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_point_gets_its_pickup_in_the_first_frames_of_the_match_and_none_before(int level)
    {
        // Three seconds of preparation leave a gap between the schedule being set up and the match
        // starting, so the state before any spawn can be observed.
        using var m = new OfflineMatch(bots: 0, level: level, tune: gm => { gm.preparationTime = 3; gm.gameLength = 120; });
        var gm = m.Manager;
        var spawner = gm.itemSpawner!;
        // The level's own settings are the match's map.
        Assert.Equal(Skirmish.Game.Lobby.GameMaps.All[level].displayName, gm.maps[gm.chosenMap].displayName);
        m.Until(() => spawner.IsSetUp, 4, "the schedule is set up");
        Assert.False(gm.gameStarted);
        Assert.Equal(gm.weaponSpawnPoints.Length, spawner.nextWeaponSpawnIn.Length);
        Assert.Equal(gm.powerUpSpawnPoints.Length, spawner.nextPowerUpSpawnIn.Length);
        Assert.NotEmpty(spawner.nextWeaponSpawnIn);
        Assert.NotEmpty(spawner.nextPowerUpSpawnIn);
        // A due time of 0 has already passed on the match clock, so only the match not having
        // started holds the first spawns back.
        Assert.All(spawner.nextWeaponSpawnIn.Concat(spawner.nextPowerUpSpawnIn), due => Assert.Equal(0, due));

        // Due at once, but nothing spawns before the match has started.
        m.RunFor(0.5);
        Assert.Empty(Weapons());
        Assert.Empty(PowerUps());

        m.Until(() => gm.gameStarted, 8, "the match starts");
        // One more frame lets the spawner run with the match started before the pickups are
        // counted.
        m.Test.Step();
        // The clock is read after the spawns, so a due time counted from the spawn frame can be a
        // little under a full spawn time ahead but not over it; hence the one-sided 0.05 margin
        // below.
        double now = gm.CurrentTime;
        var room = m.Client.CurrentRoom!.CustomProperties;
        for (int i = 0; i < gm.weaponSpawnPoints.Length; i++)
        {
            var w = Assert.Single(WeaponsAt(i));
            Assert.Same(w.GameObject, spawner.currentWeaponSpawns[i]);
            Assert.Equal(At(gm.weaponSpawnPoints[i]), At(w));
            Assert.Equal([w.itemId, i, i], w.data);
            Assert.InRange(w.itemId, 0, Skirmish.Game.Progression.WeaponManager.Instance!.WeaponCount - 1);
            Assert.InRange(spawner.nextWeaponSpawnIn[i], now + spawner.weaponSpawnTime - 0.05, now + spawner.weaponSpawnTime);
            // The fallback of -1 can't equal a real due time, so a property that was never
            // published fails here.
            Assert.Equal(spawner.nextWeaponSpawnIn[i], RoomProps.NextWeaponSpawn(i).Read(room, -1));
        }
        for (int i = 0; i < gm.powerUpSpawnPoints.Length; i++)
        {
            var p = Assert.Single(PowerUpsAt(i));
            Assert.Same(p.GameObject, spawner.currentPowerUpSpawns[i]);
            Assert.Equal(At(gm.powerUpSpawnPoints[i]), At(p));
            // A power-up's item id is an index into the chosen map's own list, not into a list
            // shared by all maps.
            Assert.Same(gm.maps[gm.chosenMap].spawnablePowerUps[p.itemId], p.itemHandled);
            Assert.InRange(spawner.nextPowerUpSpawnIn[i], now + spawner.powerUpSpawnTime - 0.05, now + spawner.powerUpSpawnTime);
            Assert.Equal(spawner.nextPowerUpSpawnIn[i], RoomProps.NextPowerUpSpawn(i).Read(room, -1));
        }
    }

    [Fact]
    public void A_pickup_nobody_takes_stays_the_one_pickup_of_its_point_while_its_due_time_moves_on()
    {
        using var m = new OfflineMatch(bots: 0, tune: gm =>
        {
            gm.gameLength = 120;
            gm.itemSpawner!.weaponSpawnTime = 0.5f;
            gm.itemSpawner.powerUpSpawnTime = 0.3f;
        });
        var gm = m.Manager;
        var spawner = gm.itemSpawner!;
        m.Until(() => gm.gameStarted && spawner.currentWeaponSpawns.All(p => p is not null) && spawner.currentPowerUpSpawns.All(p => p is not null),
            8, "every point has its pickup");
        var weapons = spawner.currentWeaponSpawns.ToArray();
        var powerUps = spawner.currentPowerUpSpawns.ToArray();
        // The spreads copy the values, so the comparison below is against the first due times even
        // after the spawner moves on.
        double[] firstWeaponDue = [.. spawner.nextWeaponSpawnIn], firstPowerUpDue = [.. spawner.nextPowerUpSpawnIn];

        // Several due times pass at every point.
        m.RunFor(2.2);
        var room = m.Client.CurrentRoom!.CustomProperties;
        for (int i = 0; i < weapons.Length; i++)
        {
            Assert.Same(weapons[i], Assert.Single(WeaponsAt(i)).GameObject);
            Assert.Same(weapons[i], spawner.currentWeaponSpawns[i]);
            // The first due time is at most 0.5 s ahead, so being past 2.2 s takes four steps of
            // 0.5, about 2.0. For power-ups it is at most 0.3 s ahead, which leaves at least 2.2 -
            // 0.3 = 1.9.
            Assert.True(spawner.nextWeaponSpawnIn[i] >= firstWeaponDue[i] + 1.9, $"weapon point {i} is due at {spawner.nextWeaponSpawnIn[i]}");
            Assert.True(spawner.nextWeaponSpawnIn[i] > gm.CurrentTime);
            Assert.Equal(spawner.nextWeaponSpawnIn[i], RoomProps.NextWeaponSpawn(i).Read(room, -1));
        }
        for (int i = 0; i < powerUps.Length; i++)
        {
            Assert.Same(powerUps[i], Assert.Single(PowerUpsAt(i)).GameObject);
            Assert.True(spawner.nextPowerUpSpawnIn[i] >= firstPowerUpDue[i] + 1.9, $"power-up point {i} is due at {spawner.nextPowerUpSpawnIn[i]}");
            Assert.Equal(spawner.nextPowerUpSpawnIn[i], RoomProps.NextPowerUpSpawn(i).Read(room, -1));
        }
    }

    [Fact]
    public void The_set_up_takes_the_due_times_the_room_already_holds_and_the_key_of_point_12_has_no_separator()
    {
        // The first value goes to weapon point 0 and the last to power-up point 1. The middle one
        // is not written: it is the 0 expected at weapon point 1, whose property is absent.
        double[] published = [41.5, 0, 77.25];
        using var m = new OfflineMatch(bots: 0, tune: gm => gm.gameLength = 120, beforeLoad: client =>
        {
            // As a client joining a running match finds them.
            var update = new Protocol.PropertyTable();
            RoomProps.NextWeaponSpawn(0).Write(update, published[0]);
            RoomProps.NextPowerUpSpawn(1).Write(update, published[2]);
            client.SetRoomProperties(update);
        });
        var spawner = m.Manager.itemSpawner!;
        m.Until(() => spawner.IsSetUp, 4, "the schedule is set up");
        Assert.Equal(published[0], spawner.nextWeaponSpawnIn[0]);
        Assert.Equal(published[1], spawner.nextWeaponSpawnIn[1]);
        Assert.Equal(published[2], spawner.nextPowerUpSpawnIn[1]);
        Assert.Equal("NextWeaponSpawn12", RoomProps.NextWeaponSpawn(12).Name);
        Assert.Equal("NextPowerUpSpawn12", RoomProps.NextPowerUpSpawn(12).Name);
    }
}
