using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Simulation;
using Skirmish.Game.Tests.Match;
using static Skirmish.Game.Tests.Combat.ExplosionTests;

namespace Skirmish.Game.Tests.Combat;

/// <summary>
/// What the game scene makes ahead so a fight builds nothing (the first grenades) must not change the
/// fight: a seeded match with them plays frame for frame as one where each is built when first needed.
/// </summary>
[Collection(AllocationMeasures.Name)]
public sealed class KeptReadyTests
{
    private static SimulationSettings Settings() => new()
    {
        Map = 1,
        BotLevels = [0, 5, 10, 15, 20, 20],
        Seconds = 16,
        Seed = 3,
        ContentRoot = GameTestWorld.ContentRoot,
        RethrowComponentExceptions = true,
    };

    /// <summary>
    /// The bots fight with their own brains, and each also throws a grenade every two thirds of a second
    /// and takes another weapon every few seconds, so more grenades fly at once than are made ahead. Gives
    /// a line per frame (where every character and grenade is, the characters' health and weapons) and what
    /// was built after the level was loaded: grenades, and weapon copies beyond those each character makes
    /// ahead. Without the things made ahead, every grenade and weapon copy is built when first needed, as
    /// the game did before: the scene's grenades are removed at once, and every weapon copy put away.
    /// </summary>
    private static (List<string> Frames, int GrenadesBuilt, int CopiesBuilt) Fight(bool madeAhead)
    {
        using var runner = new MatchRunner(Settings(), 0);
        var grenades = new List<GrenadeController>();
        int AllGrenades()
        {
            grenades.Clear();
            GameObject.FindObjectsOfType(grenades, includeInactive: true);
            return grenades.Count;
        }
        var weapons = new List<Weapon>();
        var copies = new HashSet<Weapon>();
        var characters = new HashSet<PlayerController>();
        using (runner.World.MakeCurrent())
        {
            AllGrenades();
            if (!madeAhead)
                foreach (var g in grenades) GameObject.Destroy(g.GameObject);
        }
        Assert.True(runner.RunUntilStarted());
        int made;
        using (runner.World.MakeCurrent()) made = AllGrenades();
        Assert.Equal(madeAhead ? Grenades.KeptReady : 0, made);
        var frames = new List<string>();
        int frame = 0;
        while (!runner.IsOver)
        {
            using (runner.World.MakeCurrent())
            {
                weapons.Clear();
                GameObject.FindObjectsOfType(weapons, includeInactive: true);
                foreach (var w in weapons)
                {
                    if (w.Transform.Parent?.GameObject.GetComponentInParent<PlayerController>() is null) continue;
                    if (!madeAhead && !w.GameObject.ActiveSelf) GameObject.DestroyImmediate(w.GameObject);
                    else copies.Add(w);
                }
                var line = new System.Text.StringBuilder();
                foreach (var pc in runner.Match.playerControllers)
                {
                    if (pc.IsGone) continue;
                    characters.Add(pc);
                    var at = pc.Transform.Position;
                    var held = (pc.arms as CharacterArms)?.curWeapon;
                    line.Append(CultureInfo.InvariantCulture, $"{pc.botIndex}:{at.X:R},{at.Y:R},{pc.health},{pc.lastWeaponId},{held?.GameObject.Name},{held?.curAmmo},{held?.curFR:R} ");
                    if (pc.isDead || pc.arms is not CharacterArms arms) continue;
                    int i = pc.botIndex;
                    if ((frame + i * 7) % 40 == 0)
                    {
                        pc.curGrenadeCount = Math.Max(pc.curGrenadeCount, 1);
                        arms.OwnerThrowGrenade();
                    }
                    if ((frame + i * 37) % 200 == 0) Rpcs.GrabWeapon.Send(pc.NetView, (frame / 200 + i) % WeaponTable.Rows.Count, 0);
                }
                var live = new List<GrenadeController>();
                GameObject.FindObjectsOfType(live);
                foreach (var g in live)
                    if (!g.NetView.IsParked) line.Append(CultureInfo.InvariantCulture, $"g{g.Transform.Position.X:R},{g.Transform.Position.Y:R} ");
                frames.Add(line.ToString());
            }
            runner.Step();
            frame++;
        }
        using (runner.World.MakeCurrent())
            return (frames, AllGrenades() - made, copies.Count - (madeAhead ? CharacterArms.CopiesAhead * characters.Count : 0));
    }

    [Fact]
    public void A_fight_plays_the_same_with_its_first_grenades_and_weapon_copies_made_ahead_as_with_each_built_when_first_needed()
    {
        var plain = Fight(madeAhead: false);
        var ahead = Fight(madeAhead: true);
        Assert.Equal(plain.Frames.Count, ahead.Frames.Count);
        int differ = plain.Frames.Zip(ahead.Frames).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(differ == plain.Frames.Count, differ < plain.Frames.Count
            ? $"frame {differ} differs:\n{plain.Frames[differ]}\n{ahead.Frames[differ]}" : "");
        Assert.True(plain.GrenadesBuilt > Grenades.KeptReady, $"only {plain.GrenadesBuilt} grenades flew at once");
        Assert.Equal(plain.GrenadesBuilt - Grenades.KeptReady, ahead.GrenadesBuilt);
        // Every weapon taken up was a copy made ahead or one put down before.
        Assert.True(plain.CopiesBuilt > 20, $"only {plain.CopiesBuilt} weapon copies were taken up");
        Assert.Equal(0, ahead.CopiesBuilt);
    }

    [Fact]
    public void Grenades_made_ahead_are_the_first_thrown_and_throwing_them_allocates_nothing()
    {
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 120; });
        var spawner = m.Manager.itemSpawner!;
        m.Until(() => m.Manager.gameStarted && spawner.currentWeaponSpawns.All(p => p is not null) && spawner.currentPowerUpSpawns.All(p => p is not null),
            8, "the match runs with its pickups");
        var me = m.Manager.ourPlayer!;
        Place(me, Away);
        me.mousePos = new Vector3(Away + new Vector2(10, 0), 0);
        var thrower = me.GameObject.GetComponent<GrenadeThrower>()!;
        var first = new List<GrenadeController>();
        GameObject.FindObjectsOfType(first, includeInactive: true);
        Assert.Equal(Grenades.KeptReady, first.Count);
        // As many again, taken after the scene's own.
        Assert.Equal(Grenades.KeptReady, m.Client.KeepReady(Grenades.Template, Grenades.KeptReady, NetTemplates.GrenadeData(Vector2.Zero, "")));
        var second = new List<GrenadeController>();
        GameObject.FindObjectsOfType(second, includeInactive: true);
        second.RemoveAll(first.Contains);

        // The scene's twelve in flight at once, then gone for good: whatever a dozen grenades at once grow
        // in the match (lists, buffers) has grown, and the next throws find no removed grenade to take.
        var flying = new List<GrenadeController>();
        var each = Volley();
        Assert.Equal(first.ToHashSet(), flying.ToHashSet());
        Assert.All(flying, g => Assert.True(Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Y), Away) > 1, $"a grenade at {g.Transform.Position}"));
        m.RunFor(2.5);
        Assert.All(flying, g => Assert.True(g.Exploded && g.NetView.IsParked));
        foreach (var g in flying) GameObject.Destroy(g.GameObject);
        m.Test.Step(2);

        each = Volley();
        Assert.Equal(second.ToHashSet(), flying.ToHashSet());
        Assert.True(each.All(b => b == 0), $"bytes per throw: {string.Join(", ", each)}");
        m.RunFor(2.5);
        Assert.All(flying, g => Assert.True(g.Exploded && g.NetView.IsParked));

        long[] Volley()
        {
            var bytes = new long[Grenades.KeptReady];
            for (int i = 0; i < bytes.Length; i++)
            {
                me.curGrenadeCount = 2;
                long before = GC.GetAllocatedBytesForCurrentThread();
                thrower.OwnerThrowGrenade();
                m.Test.Step(2);
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            flying.Clear();
            GameObject.FindObjectsOfType(flying);
            return bytes;
        }
    }
}
