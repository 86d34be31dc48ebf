/*
 * Checks a grenade's life in an offline match with one bot: the throw, the bounce, the fuse, the
 * blast, and the reuse of the same object by the next throw. Some tests create a grenade straight
 * on the client through Throw, choosing its place and velocity, while others go through
 * GrenadeThrower or the G key, which also spend the character's grenades. Each test builds its own
 * match and steps it by hand, so what it asserts depends on how much match time has run since the
 * throw. Characters are pinned in open air at Away, so that level geometry does not interfere.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;
using static Skirmish.Game.Tests.Combat.ExplosionTests;

namespace Skirmish.Game.Tests.Combat;

public sealed class GrenadeTests
{
    /// <summary>Counts the grenade's remote calls as every client runs them.</summary>
    private sealed class CallCounter : Component
    {
        /// <summary>
        /// Running totals: the counter stays on the grenade when it is put aside and taken back, so
        /// a second flight adds to the first one's counts.
        /// </summary>
        public int Bounces, Explosions;

        [NetRpc]
        public void CollisionSound() => Bounces++;

        [NetRpc]
        public void Explode() => Explosions++;
    }

    /// <summary>
    /// Without spawn invulnerability a blast can hurt the bot from the start, and 120 seconds of
    /// play outlast what these tests run.
    /// </summary>
    private static OfflineMatch Match() =>
        new(bots: 1, tune: gm => { gm.invulnerabilityDuration = 0; gm.gameLength = 120; });

    /// <summary>
    /// Skips the thrower, so no grenade is taken from a character and its aim plays no part; the
    /// velocity and the thrower's name travel in the instantiation data.
    /// </summary>
    private static GameObject Throw(OfflineMatch m, Vector2 at, Vector2 velocity) =>
        m.Client.Instantiate(Grenades.Template, new Vector3(at, 0), 0, 0, NetTemplates.GrenadeData(velocity, m.Client.NickName))!;

    [Fact]
    public void A_grenade_flies_bounces_runs_its_fuse_blows_up_once_and_is_removed()
    {
        using var m = Match();
        var bot = m.CharacterOf("Bot1");
        // The floor's top is at 0.75 below Away (centre 1 below, half height 0.25), so a grenade
        // starting 0.5 above Away has room to rise and fall before it bounces.
        Wall(Away + new Vector2(0, -1), new Vector2(8, 0.5f));
        Place(bot, Away + new Vector2(3.4f, -0.3f));
        // Read before the throw, so the elapsed time below covers the whole fuse.
        double thrown = m.Now;
        var go = Throw(m, Away + new Vector2(0, 0.5f), new Vector2(2, 3));
        var grenade = go.GetComponent<GrenadeController>()!;
        var calls = go.AddComponent<CallCounter>();
        var body = go.GetComponent<Rigidbody2D>()!;

        m.Test.Step(2);
        Assert.True(body.Velocity.X > 1.5f, "the throw's impulse sends it off");
        m.Until(() => calls.Bounces > 0, 1.5, "it bounces on the floor");
        Assert.False(grenade.Exploded);
        // Stops 0.1 short of the fuse's end to show that nothing has gone off early; the 0.3
        // allowed further down then leaves about 0.2 for it to go off late.
        m.Until(() => m.Now - thrown >= grenade.delay - 0.1, 3);
        Assert.Equal(0, calls.Explosions);
        Assert.Equal(100, bot.health);
        // Taken while the grenade is still in play, so the lookup after its removal uses the id it
        // flew under.
        int viewId = go.GetComponent<NetView>()!.ViewId;
        m.Until(() => go.IsRemoved(), 0.3, "the fuse runs out and the grenade is removed");
        Assert.Equal(1, calls.Explosions);
        Assert.True(bot.health < 100, "the bot beside it is hurt");
        Assert.Null(m.Client.FindView(viewId));
        Assert.False(grenade.graphic!.ActiveSelf);
        // Health must hold for another second, which rules out a second blast from the removed
        // grenade.
        int health = bot.health;
        m.RunFor(1);
        Assert.Equal(health, bot.health);

        // The next throw takes the removed grenade back, as a new network object flying afresh.
        var again = Throw(m, Away + new Vector2(0, 0.5f), new Vector2(-2, 3));
        // Being the same object, the grenade, body and counter fetched for the first flight also
        // serve for the second.
        Assert.Same(go, again);
        Assert.False(grenade.Exploded);
        Assert.True(grenade.graphic.ActiveSelf);
        Assert.Same(again, m.Client.FindView(again.GetComponent<NetView>()!.ViewId)?.GameObject);
        // Checked before any step runs, since the first one would already move the body.
        Assert.Equal(Away + new Vector2(0, 0.5f), body.Position);
        m.Test.Step(2);
        Assert.True(body.Velocity.X < -1.5f, "the new throw's impulse sends it off the other way");
        m.Until(() => go.IsRemoved(), grenade.delay + 0.3, "the new fuse runs out");
        // One blast for each of the two flights.
        Assert.Equal(2, calls.Explosions);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_bounce_off_the_local_players_own_character_makes_no_sound_off_anyone_else_it_does(bool ours, bool sounds)
    {
        using var m = Match();
        var target = ours ? m.Manager.ourPlayer! : m.CharacterOf("Bot1");
        Place(target, Away);
        // Dropped onto the character's head, it bounces off into the open.
        var go = Throw(m, Away + new Vector2(0.1f, 1.6f), new Vector2(0, -4));
        var calls = go.AddComponent<CallCounter>();
        m.RunFor(0.8);
        // Starting 1.6 above the character's centre, it must have dropped below 1.2, so silence
        // cannot come from a grenade that never got there.
        Assert.True(go.Transform.Position.Y < Away.Y + 1.2f, "it has come down past the head");
        Assert.Equal(sounds, calls.Bounces > 0);
    }

    [Fact]
    public void Once_a_grenade_has_been_removed_throwing_and_blowing_up_the_next_ones_allocates_nothing()
    {
        using var m = Match();
        // Measured in the running match, once its pickups have appeared: objects that come meanwhile would
        // grow what the scene keeps, once, in the middle of the measurement.
        var spawner = m.Manager.itemSpawner!;
        m.Until(() => m.Manager.gameStarted && spawner.currentWeaponSpawns.All(p => p is not null) && spawner.currentPowerUpSpawns.All(p => p is not null),
            8, "the match runs with its pickups");
        var me = m.Manager.ourPlayer!;
        Place(me, Away);
        me.mousePos = new Vector3(Away + new Vector2(10, 0), 0);
        m.Test.Step(2);
        var thrower = me.GameObject.GetComponent<GrenadeThrower>()!;
        // Enough for the 26 throws made here: one to warm up, 24 measured and a last one.
        me.curGrenadeCount = 100;
        thrower.OwnerThrowGrenade();
        var grenade = GameObject.FindObjectOfType<GrenadeController>()!;
        var view = grenade.NetView;
        // Sets it off without waiting for the fuse, so the grenade is already put aside when the
        // loop's first throw needs one.
        grenade.ExplodeCallFromOwner();

        // Frames run between throws, as in a match, so the blasts' looks go back to their pool; the
        // first few throws may still grow what they use.
        var each = new long[24];
        for (int i = 0; i < each.Length; i++)
        {
            m.RunFor(0.5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            thrower.OwnerThrowGrenade();
            // Acts on the grenade found after the first throw, so the loop relies on every throw
            // taking that same object back.
            grenade.ExplodeCallFromOwner();
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first four throws are exempt; each of the other twenty must allocate exactly zero
        // bytes.
        Assert.True(each.Skip(4).All(b => b == 0), $"bytes per throw: {string.Join(", ", each)}");
        // The warm-up throw and the 24 measured ones.
        Assert.Equal(100 - 25, me.curGrenadeCount);
        Assert.True(view.IsParked);
        // Each throw was the same object made again, carrying the throw's own data.
        thrower.OwnerThrowGrenade();
        Assert.False(view.IsParked);
        Assert.Equal(me.GetOwner()!.NickName, grenade.Thrower);
        Assert.IsType<Vector2>(view.InstantiationData[0]);
        // Compares only the length, so the force is checked whatever way the aim points.
        Assert.Equal(me.grenadeThrowForce, ((Vector2)view.InstantiationData[0]!).Length(), 0.001f);
    }

    [Fact]
    public void A_throw_takes_a_grenade_and_sends_one_along_the_aim_and_with_none_left_nothing_is_thrown()
    {
        using var m = Match();
        // Before the start the mouse does not steer the aim, so the test's aim holds.
        var me = m.Manager.ourPlayer!;
        Place(me, Away);
        me.mousePos = new Vector3(Away + new Vector2(10, 0), 0);
        m.Test.Step(2);
        var thrower = me.GameObject.GetComponent<GrenadeThrower>()!;
        // A single grenade, so the second throw below finds none left.
        me.curGrenadeCount = 1;
        thrower.OwnerThrowGrenade();
        Assert.Equal(0, me.curGrenadeCount);
        var grenades = new List<GrenadeController>();
        GameObject.FindObjectsOfType(grenades);
        var grenade = Assert.Single(grenades);
        Assert.Equal(me.GetOwner()!.NickName, grenade.Thrower);
        m.Test.Step(2);
        var v = grenade.rg!.Velocity;
        Assert.True(v.X > 0.9f * me.grenadeThrowForce, $"thrown along the aim, {v}");

        thrower.OwnerThrowGrenade();
        grenades.Clear();
        GameObject.FindObjectsOfType(grenades);
        // The one found is the first grenade, still in flight; a second entry would mean the
        // empty-handed throw had made one.
        Assert.Single(grenades);
        Assert.Equal(0, me.curGrenadeCount);
    }

    /// <summary>Arms that only count what they are asked.</summary>
    private sealed class CountingArms : ICharacterArms
    {
        public int Throws;
        public void EquipStartingWeapon() { }
        public void DisarmItem() { }
        public void OwnerMeleeAttack() { }
        public void OwnerThrowGrenade() => Throws++;
        public float sightRange => 0;
        public bool isMeleeAttacking => false;
        public float meleeAttackSpeed => 1;
    }

    [Fact]
    public void The_g_key_throws_once_per_press_while_the_match_runs_through_the_arms_or_without_them_through_the_thrower()
    {
        using var m = Match();
        var me = m.Manager.ourPlayer!;
        // Three presses spend a grenade, leaving one for the last press, so an unchanged count
        // there shows restraint and not an empty stock.
        me.curGrenadeCount = 4;
        var input = m.World.Input;
        // Holding the key for three steps would expose a throw on every frame; the step after
        // release lets the next call count as a new press.
        void Press()
        {
            input.SetKey(KeyCode.G, true);
            m.Test.Step(3);
            input.SetKey(KeyCode.G, false);
            m.Test.Step();
        }

        Press();
        Assert.Equal(4, me.curGrenadeCount); // not before the start
        m.Until(() => m.Manager.gameStarted, 6, "the match starts");
        Assert.IsType<CharacterArms>(me.arms);
        Press();
        Assert.Equal(3, me.curGrenadeCount);
        Press();
        Assert.Equal(2, me.curGrenadeCount);

        // A character without arms: the thrower answers the button itself.
        me.arms = null;
        Press();
        Assert.Equal(1, me.curGrenadeCount);

        // Arms of its own: the button is theirs, the thrower leaves it alone.
        var arms = new CountingArms();
        me.arms = arms;
        Press();
        Assert.Equal(1, me.curGrenadeCount);
        Assert.Equal(1, arms.Throws);
    }
}
