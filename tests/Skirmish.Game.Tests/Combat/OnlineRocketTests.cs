using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Game.Tests.Match;
using static Skirmish.Game.Tests.Combat.ExplosionTests;

namespace Skirmish.Game.Tests.Combat;

/// <summary>Rockets and bullets meeting barrels and characters, with Ann shooting and Bob on the other client.</summary>
public sealed class OnlineRocketTests
{
    private static readonly int s_RocketLauncher = WeaponTable.Rows.ToList().FindIndex(r => r.Kind == WeaponKind.RocketLauncher);

    private static PlayerController CharacterOf(MatchClient on, string nick) =>
        on.Run(() => on.Manager?.GetPlayerControllerOfPlayer(nick))!;

    private static bool Near(PlayerController pc, Vector2 at) =>
        Vector2.Distance(new Vector2(pc.Transform.Position.X, pc.Transform.Position.Y), at) < 0.005f;

    /// <summary>
    /// Both characters everywhere, Ann parked out of the way and Bob put <paramref name="bob"/> from
    /// <paramref name="spot"/>: open air high up inside the level's bounds (projectiles end outside them).
    /// </summary>
    private static OnlineMatch Start(Vector2 bobFromSpot, out Vector2 spot)
    {
        var m = new OnlineMatch(gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 60; }, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        m.Until(() => m.Clients.All(c => c.Manager is { gameStarted: true }) && m.Clients.All(c => CharacterOf(c, "Ann#1") is not null && CharacterOf(c, "Bob#2") is not null),
            "both characters are everywhere and the match runs");
        var b = m[0].Manager!.bounds!;
        // On the stream's 0.01 grid, so the copies land exactly where they are put.
        spot = new Vector2(MathF.Round(b.Offset.X - 4), MathF.Round(b.Max.Y - 3));
        var bob = spot + bobFromSpot;
        var ann = spot - new Vector2(12, 0);
        m[0].Run(() => Place(CharacterOf(m[0], "Ann#1"), ann));
        m[1].Run(() => Place(CharacterOf(m[1], "Bob#2"), bob));
        m.Until(() => Near(CharacterOf(m[0], "Bob#2"), bob) && Near(CharacterOf(m[1], "Ann#1"), ann), "each copy stands where its owner put it");
        return m;
    }

    /// <summary>
    /// Ann's shot as every client flies it: the same projectile from the same place on each, with Ann's
    /// copy there as the shooter. Returns the copies, Ann's first.
    /// </summary>
    private static Projectile[] Fire(OnlineMatch m, string pool, int weaponId, Vector2 from, float speed, float lifetime = 3) =>
        [.. m.Clients.Select(c => c.Run(() =>
        {
            var ann = CharacterOf(c, "Ann#1");
            var p = ann.pooler!.Spawn(pool, new Vector3(from, 0), 0)!.GetComponent<Projectile>()!;
            p.Reset(speed, 0, 1, lifetime, false, ann, weaponId, ann.pooler);
            return p;
        }))];

    /// <summary>The map's barrel, the same on both clients (the level is built alike everywhere), moved to <paramref name="at"/> on both.</summary>
    private static ExplosiveObject[] MoveBarrel(OnlineMatch m, Vector2 at)
    {
        var barrel = m[0].Run(() =>
        {
            var list = new List<ExplosiveObject>();
            GameObject.FindObjectsOfType(list);
            return list[0];
        });
        int id = m[0].Run(() => barrel.NetView.ViewId);
        var copy = m[1].Run(() => m[1].Client.FindView(id)!.GameObject.GetComponent<ExplosiveObject>()!);
        foreach (var (c, b) in m.Clients.Zip(new[] { barrel, copy })) c.Run(() => b.Transform.Position = new Vector3(at, 0));
        return [barrel, copy];
    }

    private static bool ShowsExplosionAt(Vector2 at)
    {
        var all = new List<Component>();
        GameObject.FindObjectsOfType(all);
        return all.Select(c => c.GameObject).Any(go => go.Name == CombatPools.Explosion
            && Vector2.Distance(new Vector2(go.Transform.Position.X, go.Transform.Position.Y), at) < 0.2f);
    }

    [Fact]
    public void Anns_rocket_bursts_against_a_wall_hurting_Bob_behind_it_by_the_falloff_on_both_clients_and_setting_off_a_barrel_beside_it()
    {
        // A thin wall with its near face at Away.X + 0.85; Bob behind it, his near side 1.25 from that face.
        using var m = Start(new Vector2(2.5f, 0), out var spot);
        foreach (var c in m.Clients) c.Run(() => Wall(spot + new Vector2(1, 0), new Vector2(0.3f, 4)));
        // Above the rocket's path and within its blast; its own blast falls short of Bob.
        var barrels = MoveBarrel(m, spot + new Vector2(-1, 1.8f));
        int damage = m[0].Run(() => WeaponManager.GetWeaponDamage(s_RocketLauncher));
        float radius = WeaponTable.Projectiles.Single(k => k.Pool == CombatPools.Rocket).ExplosionRadius;
        int bobAfter = 100 - ExplosionManager.Falloff(1.25f, radius, damage);
        Assert.InRange(bobAfter, 1, 99);

        var rockets = Fire(m, CombatPools.Rocket, s_RocketLauncher, spot - new Vector2(2, 0), 12);
        m.Until(() => rockets.All(r => r.destroyNow), "the rocket bursts on both clients", 2);
        // Each copy stops where it met the wall, and shows the blast there.
        Assert.All(rockets, r => Assert.Equal(spot.X + 0.85f, r.Transform.Position.X, 0.01f));
        Assert.All(m.Clients, c => Assert.True(c.Run(() => ShowsExplosionAt(spot + new Vector2(0.85f, 0)))));

        m.Until(() => m.Clients.All(c => CharacterOf(c, "Bob#2").health == bobAfter), "Bob is hurt by the falloff on both clients");
        m.Until(() => barrels.All(b => b.IsDestroyed), "the barrel in the blast goes off on both clients");
        m.For(0.5);
        // Once: the damage came from Ann's copy alone (plus the barrel's own 3-wide blast, which Bob is beyond).
        Assert.All(m.Clients, c => Assert.Equal(bobAfter, CharacterOf(c, "Bob#2").health));
        Assert.All(m.Clients, c => Assert.Equal(["Bob#2<-Ann#1:" + (100 - bobAfter)], c.Hud.Hurts.Where(h => h.StartsWith("Bob#2", StringComparison.Ordinal))));
        Assert.All(m.Clients, c => Assert.Equal(100, CharacterOf(c, "Ann#1").health));
    }

    [Fact]
    public void Ann_shoots_a_barrel_it_counts_her_hits_on_her_client_alone_and_goes_off_once_on_both_when_they_run_out()
    {
        // Above the bullets' path, beside the barrel: the ray from its middle meets his side at (1.2, 0.9), 1.5 away.
        using var m = Start(new Vector2(1.6f, 1.2f), out var at);
        var barrels = MoveBarrel(m, at);
        m.Step();
        int hits = m[0].Run(() => barrels[0].HitsLeft) + 1;
        int copyHitsLeft = m[1].Run(() => barrels[1].HitsLeft);
        Assert.InRange(hits, 6, 11);

        for (int i = 1; i <= hits; i++)
        {
            // From the left, level with the barrel's middle; Bob stands beyond it.
            var bullets = Fire(m, CombatPools.Bullet, 0, at - new Vector2(3, 0), 40);
            m.Until(() => bullets.All(b => b.destroyNow), $"bullet {i} stops on both clients", 2);
            if (i < hits)
            {
                Assert.Equal(hits - 1 - i, m[0].Run(() => barrels[0].HitsLeft));
                // Bob's copies of Ann's bullets hit it too, but only her own copies count.
                Assert.Equal(copyHitsLeft, m[1].Run(() => barrels[1].HitsLeft));
                Assert.All(barrels, b => Assert.False(b.IsDestroyed));
            }
        }
        m.Until(() => barrels.All(b => b.IsDestroyed), "the barrel goes off on both clients");
        int bobAfter = 100 - ExplosionManager.Falloff(1.5f, barrels[0].ExplosionRadius, barrels[0].ExplosionDamage);
        m.Until(() => m.Clients.All(c => CharacterOf(c, "Bob#2").health == bobAfter), "Bob is hurt by the barrel on both clients");

        // More shots fly through where it stood: it went off once.
        _ = Fire(m, CombatPools.Bullet, 0, at - new Vector2(3, 0), 40);
        m.For(0.5);
        Assert.All(m.Clients, c => Assert.Equal(bobAfter, CharacterOf(c, "Bob#2").health));
        Assert.All(m.Clients, c => Assert.Single(c.Hud.Hurts, h => h.StartsWith("Bob#2", StringComparison.Ordinal)));
    }

    [Fact]
    public void Anns_rocket_whose_flight_runs_out_beside_Bob_goes_up_in_a_harmless_puff()
    {
        // Bob just above the rocket's path, his feet 0.35 over it.
        using var m = Start(new Vector2(2, 1.3f), out var spot);
        var rockets = Fire(m, CombatPools.Rocket, s_RocketLauncher, spot, 10, lifetime: 0.2f);
        m.Until(() => rockets.All(r => r.destroyNow), "the rocket's flight runs out on both clients", 2);
        var end = m[0].Run(() => new Vector2(rockets[0].Transform.Position.X, rockets[0].Transform.Position.Y));
        Assert.InRange(end.X - spot.X, 1.6f, 2.4f);
        Assert.All(m.Clients, c => Assert.True(c.Run(() => ShowsExplosionAt(end))));
        m.For(0.5);
        // Well inside the blast it would have had, yet nobody is hurt.
        Assert.All(m.Clients, c => Assert.Equal(100, CharacterOf(c, "Bob#2").health));
        Assert.All(m.Clients, c => Assert.Empty(c.Hud.Hurts));
    }
}
