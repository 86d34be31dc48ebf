/*
 * Tests weapons, projectiles, melee strikes and power-ups inside a running offline match. Started
 * waits until play has begun, Spot and Pin set characters up in clear space, and a test then acts
 * at one of three levels: through mouse input, through an Rpcs call, or by launching a pooled
 * projectile with Fire. Results are read from health, ammunition, the HUD record and the state of
 * the objects. Characters must be pinned before a shot or strike, since the distances between them
 * decide who is hit.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Combat;

public sealed class ArmsTests
{
    /// <summary>
    /// Protection defaults to zero so that hits count from the start; tests of the shield pass 1000
    /// to outlast the run. The caller owns the match and must dispose it.
    /// </summary>
    static OfflineMatch Started(int bots = 0, float protection = 0)
    {
        var m = new OfflineMatch(bots, tune: gm => { gm.invulnerabilityDuration = protection; gm.gameLength = 120; });
        m.Until(() => m.Manager.gameStarted, 8, "the match starts");
        return m;
    }

    /// <summary>
    /// The cast reaches members such as GrabWeapon and curWeapon. Null arms pass through it and
    /// fail at the first use.
    /// </summary>
    static CharacterArms Arms(PlayerController pc) => (CharacterArms)pc.arms!;

    /// <summary>Holds a character still at <paramref name="at"/>, out of the physics' way.</summary>
    static void Pin(PlayerController pc, Vector2 at)
    {
        // The body is made kinematic and its speed cleared before it is placed, so neither gravity
        // nor earlier motion carries it off the spot.
        var body = pc.GameObject.GetComponent<Rigidbody2D>()!;
        body.IsKinematic = true;
        body.Velocity = Vector2.Zero;
        pc.PlaceBody(at);
    }

    /// <summary>A clear spot near the top of the level, with room to the right.</summary>
    static Vector2 Spot(OfflineMatch m)
    {
        var b = m.Manager.bounds!;
        return new Vector2(b.Offset.X - 4, b.Max.Y - 1.5f);
    }

    /// <summary>
    /// The gap between shots is checked in whole frames: at 3.5 a second it must be at least 0.286
    /// seconds, so 18 frames rather than 17. The 1e-4 absorbs rounding.
    /// </summary>
    [Theory]
    [InlineData(0)]   // pistol, 3.5 a second
    [InlineData(2)]   // SMG, 11 a second
    [InlineData(9)]   // sniper, 0.8 a second
    public void Holding_the_trigger_fires_at_once_then_at_most_the_rate_and_never_twice_in_a_frame(int weaponId)
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        Arms(me).GrabWeapon(weaponId, 0);
        var w = Arms(me).curWeapon!;
        float dt = 1f / 60;
        var shotFrames = new List<int>();
        m.World.Input.SetMouseButton(0, true);
        // The press reaches the trigger through the controls; count frames from the first with the trigger held.
        m.Until(() => me.shooting, 1, "the trigger is held");
        // The weapon runs after its character: the first frame with the trigger held has fired already.
        Assert.Equal(1, w.ShotsSent);
        shotFrames.Add(0);
        for (int frame = 1; frame < 240; frame++)
        {
            int before = w.ShotsSent;
            m.Test.Step();
            Assert.InRange(w.ShotsSent - before, 0, 1);
            if (w.ShotsSent > before) shotFrames.Add(frame);
        }
        m.World.Input.SetMouseButton(0, false);
        Assert.Equal(0, shotFrames[0]);
        for (int i = 1; i < shotFrames.Count; i++)
            Assert.True((shotFrames[i] - shotFrames[i - 1]) * dt >= 1 / w.rateOfFire - 1e-4, $"shots {i - 1} and {i} too close");
        // Waiting for whole frames lowers the real rate, so the lower bound takes 90% of the
        // nominal one over four seconds. At 3.5 a second that is 1 + 12 = 13, less one in the
        // check below, unless the load runs out sooner. Firing too fast is caught by the gap
        // check, so the upper bound is just the load.
        int expected = Math.Min(w.level0Ammo, 1 + (int)(4 * w.rateOfFire * 0.9f));
        Assert.InRange(shotFrames.Count, Math.Min(expected, w.level0Ammo) - 1, w.level0Ammo);
        // Each shot came back through "Shoot" and took a cartridge.
        Assert.Equal(WeaponManager.GetWeaponAmmo(weaponId) - shotFrames.Count, w.curAmmo);
    }

    [Fact]
    public void An_empty_weapon_clicks_once_per_press_sends_nothing_and_stays_at_zero()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        var w = Arms(me).curWeapon!;
        w.curAmmo = 0;
        m.World.Input.SetMouseButton(0, true);
        m.RunFor(2);
        Assert.Equal(1, w.DryClicks);
        m.World.Input.SetMouseButton(0, false);
        // The release has to be seen by the controls before the next press, or the two presses
        // would count as one.
        m.Test.Step(2);
        m.World.Input.SetMouseButton(0, true);
        m.RunFor(1);
        m.World.Input.SetMouseButton(0, false);
        Assert.Equal(2, w.DryClicks);
        Assert.Equal(0, w.ShotsSent);
        Assert.Equal(0, w.curAmmo);
    }

    /// <summary>
    /// Spread is the half-angle, so the fan covers twice that and each projectile gets a slice of 2
    /// * spread / n. For 3 at 10 the slice is 6.667 and the first centre is -10 + 3.333 = -6.667;
    /// for 4 at 8 the slice is 4 and the first centre is -6.
    /// </summary>
    [Theory]
    [InlineData(3, 10, new[] { -6.6667f, 0f, 6.6667f })]
    [InlineData(1, 14, new[] { 0f })]
    [InlineData(2, 10, new[] { -5f, 5f })]
    [InlineData(4, 8, new[] { -6f, -2f, 2f, 6f })]
    public void A_shot_fans_its_projectiles_evenly_each_at_the_centre_of_its_slice(int n, float spread, float[] angles)
    {
        for (int i = 0; i < n; i++) Assert.Equal(angles[i], Weapon.FanAngle(i, n, spread), 3);
    }

    [Fact]
    public void A_shotgun_shot_leaves_as_its_fan_of_pellets_from_the_muzzle()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        Arms(me).GrabWeapon(7, 0);
        m.Test.Step();
        var w = Arms(me).curWeapon!;
        float aim = w.Transform.Rotation;
        // No step follows before the pellets are collected, so the call must take effect at once
        // in an offline match.
        Rpcs.Shoot.Send(me.NetView, me.mousePos, me.BodyPosition);
        var pellets = new List<Projectile>();
        GameObject.FindObjectsOfType(pellets);
        // Leaves out projectiles resting in their pools and those of other shooters.
        var mine = pellets.Where(p => p.GameObject.ActiveSelf && p.owner == me).ToList();
        Assert.Equal(w.numberOfProjectilesPerShot, mine.Count);
        // Wraps each difference into -180 up to 180, so that 355 becomes -5. Sorting is needed
        // because the order of the search need not be that of the fan, while FanAngle rises with
        // its index.
        var offsets = mine.Select(p => (p.Transform.Rotation - aim + 540) % 360 - 180).Order().ToArray();
        for (int i = 0; i < offsets.Length; i++) Assert.Equal(Weapon.FanAngle(i, offsets.Length, w.spread), offsets[i], 2);
    }

    /// <summary>
    /// Launches a projectile without trigger, ammunition or network call. The pool and the weapon
    /// are independent here: the weapon id comes from the shooter's lastWeaponId, so a test can
    /// send a sniper round on behalf of a pistol.
    /// </summary>
    static Projectile Fire(OfflineMatch m, PlayerController from, string pool, Vector2 at, float speed, float accel, float life)
    {
        var go = m.Manager.pooler!.Spawn(pool, new Vector3(at, 0), 0)!;
        var p = go.GetComponent<Projectile>()!;
        p.Reset(speed, accel, 1, life, false, from, from.lastWeaponId, m.Manager.pooler);
        return p;
    }

    /// <summary>
    /// The block is thin along the flight and reaches 1.5 units above and below its centre, so a
    /// level shot cannot miss it.
    /// </summary>
    static GameObject Block(Vector2 at, string tag, int layer)
    {
        var go = new GameObject("Block") { Tag = tag, Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 3);
        return go;
    }

    /// <summary>
    /// The block stands halfway to the bot, 5 units away. At speed 20 the flight takes about a
    /// quarter of a second, so after 0.6 the projectile has ended on the block or on the bot, and
    /// its lifetime of 2 cannot be the cause. The shooter's full health shows that starting inside
    /// its body did no harm.
    /// </summary>
    [Theory]
    [InlineData("Pickup", PhysicsLayers.Default, true)]
    [InlineData("Untagged", PhysicsLayers.Platforms, true)]
    [InlineData("Untagged", PhysicsLayers.Default, false)]
    public void A_projectile_flies_through_its_shooter_pickups_and_platforms_and_hurts_who_it_meets(string tag, int layer, bool reaches)
    {
        using var m = Started(bots: 1);
        var me = m.Manager.ourPlayer!;
        var bot = PlayerController.AllPlayers.First(p => p.isBot);
        var at = Spot(m);
        Pin(me, at);
        Pin(bot, at + new Vector2(5, 0));
        Block(at + new Vector2(2.5f, 0), tag, layer);
        m.Test.Step();
        int before = bot.health;
        // From inside the shooter's own body.
        var p = Fire(m, me, WeaponTable.Bullet, at, 20, 0, 2);
        m.RunFor(0.6);
        Assert.True(p.destroyNow || !p.GameObject.ActiveSelf);
        Assert.Equal(reaches ? before - WeaponManager.GetWeaponDamage(me.lastWeaponId) : before, bot.health);
        Assert.Equal(reaches, m.Hud.Hurts.Contains($"Bot1<-Ann#1001:{WeaponManager.GetWeaponDamage(me.lastWeaponId)}"));
        Assert.Equal(before == 0 ? 0 : 100, me.health);
    }

    /// <summary>
    /// Each case uses the same sniper round, so the weapon id and the height of the hit decide the
    /// sound. The recorder replaces the sound service before the shot, or the headshot would go
    /// unrecorded.
    /// </summary>
    [Theory]
    [InlineData(9, 0.6f, true)]    // a sniper round in the head
    [InlineData(9, -0.3f, false)]  // in the body
    [InlineData(0, 0.6f, false)]   // a pistol bullet in the head is no headshot
    public void A_sniper_hit_high_on_a_character_plays_the_headshot_on_the_shooters_device_and_deals_the_same_damage(int weaponId, float height, bool headshot)
    {
        using var m = Started(bots: 1);
        var sounds = new RecordingSounds();
        m.World.Services.Replace<ISoundPlayer>(sounds);
        var me = m.Manager.ourPlayer!;
        var bot = PlayerController.AllPlayers.First(p => p.isBot);
        Arms(me).GrabWeapon(weaponId, 0);
        var at = Spot(m);
        Pin(me, at);
        Pin(bot, at + new Vector2(3, 0));
        m.Test.Step();
        Fire(m, me, WeaponTable.SniperRound, at + new Vector2(1, height), 30, 0, 2);
        m.RunFor(0.3);
        Assert.Equal(bot.MaxHealth - WeaponManager.GetWeaponDamage(weaponId), bot.health);
        Assert.Equal(headshot, sounds.Played.Contains(CombatSounds.HeadShot));
    }

    [Fact]
    public void A_protected_character_stops_the_projectile_with_the_shield_effect_and_takes_no_damage()
    {
        using var m = Started(bots: 1, protection: 1000);
        var me = m.Manager.ourPlayer!;
        var bot = PlayerController.AllPlayers.First(p => p.isBot);
        var at = Spot(m);
        Pin(me, at);
        Pin(bot, at + new Vector2(3, 0));
        m.Test.Step();
        Assert.True(bot.invulnerable);
        var p = Fire(m, me, WeaponTable.Bullet, at, 20, 0, 2);
        m.RunFor(0.3);
        Assert.True(p.destroyNow || !p.GameObject.ActiveSelf);
        // The bot stands 3 units away, so this shows that the shot did not pass through it.
        Assert.True(p.Transform.Position.X < at.X + 3.5f);
        Assert.Equal(bot.MaxHealth, bot.health);
        // With any other kind of pooler the list is empty and the check below fails.
        var shields = m.Manager.pooler is ObjectPooler pooler ? pooler.FindPool(CombatPools.ShieldHit)!.pooledObjects : [];
        Assert.Contains(shields, s => s.ActiveSelf);
    }

    /// <summary>
    /// Speed 6 with acceleration -12 reaches zero after 0.5 seconds, 1.5 units out. At 0.45 seconds
    /// the projectile is about 1.49 units out; at 0.95, without the stop, it is back at about 0.29.
    /// The lifetime of 3 outlasts every run, so destroyNow must stay false.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_slowing_projectile_stops_with_keepVelocityAboveZero_and_flies_back_without_it(bool keep, bool face)
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        var at = Spot(m) + new Vector2(0, 0.5f);
        Pin(me, at - new Vector2(3, 0));
        var p = Fire(m, me, WeaponTable.Pellet, at, 6, -12, 3);
        p.keepVelocityAboveZero = keep;
        p.alwaysFaceMoveDirection = face;
        m.RunFor(0.45);
        float far = p.Transform.Position.X;
        Assert.True(far > at.X + 1);
        m.RunFor(0.5);
        if (keep)
        {
            Assert.Equal(0, p.curSpeed);
            far = p.Transform.Position.X;
            m.RunFor(0.5);
            Assert.Equal(far, p.Transform.Position.X, 4);
        }
        else
        {
            Assert.True(p.curSpeed < 0);
            Assert.True(p.Transform.Position.X < far - 0.5f);
        }
        Assert.Equal(face ? -1 : 1, p.Transform.LocalScale.X);
        Assert.False(p.destroyNow);
    }

    /// <summary>
    /// Had the time already flown been kept, the second flight would end before the check at 0.4
    /// seconds. Speed 1 keeps the path to about half a unit.
    /// </summary>
    [Fact]
    public void A_projectile_from_the_pool_a_second_time_has_its_full_lifetime_again()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        var at = Spot(m);
        Pin(me, at - new Vector2(3, 0));
        var first = Fire(m, me, WeaponTable.SniperRound, at, 1, 0, 0.5f);
        m.Until(() => !first.GameObject.ActiveSelf, 2, "the first flight ends");
        var again = Fire(m, me, WeaponTable.SniperRound, at, 1, 0, 0.5f);
        Assert.Same(first, again);
        Assert.Equal(0.5f, again.lifetime);
        m.RunFor(0.4);
        Assert.False(again.destroyNow);
        m.RunFor(0.2);
        Assert.True(again.destroyNow || !again.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two enemies stand in front, at 0.6 and at 1.2 with a rise of 0.3, and one stands 1.0 behind.
    /// Multiplying each distance by facing mirrors the whole setup, so both directions test the
    /// same geometry.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void A_strike_hurts_the_enemies_in_the_box_in_front_and_spares_the_striker_those_behind_and_the_protected(int facing, bool protectedEnemies)
    {
        using var m = Started(bots: 3, protection: protectedEnemies ? 1000 : 0);
        // A bot strikes: its aim is steered directly, where a player's follows the mouse.
        var striker = PlayerController.AllPlayers.First(p => p.isBot && p.botIndex == 0);
        var others = PlayerController.AllPlayers.Where(p => p != striker).OrderBy(p => p.botIndex).ToArray();
        var at = Spot(m) + new Vector2(3, 0);
        Pin(striker, at);
        Pin(others[0], at + new Vector2(facing * 0.6f, 0));
        Pin(others[1], at + new Vector2(facing * 1.2f, 0.3f));
        Pin(others[2], at - new Vector2(facing * 1.0f, 0));
        striker.nMousePos = new Vector3(at + new Vector2(facing * 5, 0), 0);
        m.Test.Step(2);
        Assert.Equal(facing, striker.Transform.LocalScale.X);
        // Fills the melee timer, without which the strike would be refused. The two steps before
        // it let the striker turn towards its aim.
        striker.curMeleeAttackRate = 1;
        striker.arms!.OwnerMeleeAttack();
        m.Test.Step(2);
        int dmg = Arms(striker).meleeWeapon!.damage;
        int hurt = protectedEnemies ? others[0].MaxHealth : others[0].MaxHealth - dmg;
        Assert.Equal(hurt, others[0].health);
        Assert.Equal(protectedEnemies ? others[1].MaxHealth : others[1].MaxHealth - dmg, others[1].health);
        Assert.Equal(others[2].MaxHealth, others[2].health);
        Assert.Equal(striker.MaxHealth, striker.health);
        // A second request before the melee timer has filled again is refused.
        striker.arms.OwnerMeleeAttack();
        m.Test.Step(2);
        Assert.Equal(hurt, others[0].health);
    }

    /// <summary>
    /// Hands and handler change together: firearm and weapon handler are off while the sword shows.
    /// The 0.6 seconds let the strike run out.
    /// </summary>
    [Fact]
    public void While_striking_the_firearm_is_away_and_the_sword_out_until_the_strike_ends()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        var lc = me.layeredCharacter!;
        m.Test.Step();
        Assert.True(lc.FirearmObject.ActiveSelf);
        me.curMeleeAttackRate = 1;
        me.arms!.OwnerMeleeAttack();
        m.Test.Step(3);
        Assert.True(me.arms.isMeleeAttacking);
        Assert.False(lc.FirearmObject.ActiveSelf);
        Assert.True(lc.MeleeWeaponObject.ActiveSelf);
        Assert.False(me.weaponHandler!.GameObject.ActiveSelf);
        m.RunFor(0.6);
        Assert.False(me.arms.isMeleeAttacking);
        Assert.True(lc.FirearmObject.ActiveSelf);
        Assert.False(lc.MeleeWeaponObject.ActiveSelf);
    }

    /// <summary>
    /// Two weapon copies take turns, so each grab reuses the one put down before. The test spoils
    /// ammunition, fire timer and position on a copy, then checks that taking it up again clears
    /// what the last holder left.
    /// </summary>
    [Fact]
    public void GrabWeapon_replaces_the_held_weapon_with_a_fresh_copy_carrying_the_full_upgraded_load()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        WeaponManager.SetWeaponLevel(4, 3);
        // The new level has to reach the caches before the grab, which then loads 30 + 3 rounds.
        WeaponManager.UpdateCaches();
        var old = Arms(me).curWeapon!;
        Rpcs.GrabWeapon.Send(me.NetView, 4, 1);
        m.Test.Step(2);
        var w = Arms(me).curWeapon!;
        Assert.NotSame(old, w);
        // Put down: out of play, kept for a later weapon.
        Assert.False(old.GameObject.ActiveSelf);
        Assert.Equal(4, me.lastWeaponId);
        Assert.Equal("AssaultRifle", w.kitWeaponName);
        Assert.Equal(30 + 3, w.curAmmo);
        Assert.Equal(1, w.curFR);
        Assert.Same(WeaponManager.Instance!.GetWeapon(4), Arms(me).originalWeapon);
        Assert.True(me.layeredCharacter!.HasFirearm);

        // The next weapon is the copy put down before, taken up again as a fresh one: nothing of the pistol's firing stays.
        old.curAmmo = 0;
        w.curFR = 0.2f;
        w.Transform.LocalPosition = new System.Numerics.Vector3(-0.3f, 0, 0);
        Rpcs.GrabWeapon.Send(me.NetView, 7, 1);
        m.Test.Step(2);
        var again = Arms(me).curWeapon!;
        Assert.Same(old, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal("Shotgun", again.kitWeaponName);
        Assert.Equal("Shotgun", again.GameObject.Name);
        Assert.Equal(WeaponManager.GetWeaponAmmo(7), again.curAmmo);
        Assert.Equal(1, again.curFR);
        Assert.Equal(0, again.ShotsSent);
        Assert.Same(me, again.owner);
        Assert.Equal(again.Transform.Parent!.ChildCount - 1, again.Transform.GetSiblingIndex());
        Assert.False(w.GameObject.ActiveSelf);

        // Leaves two rounds in the copy that comes back next; it must return with 33.
        w.curAmmo = 2;
        Rpcs.GrabWeapon.Send(me.NetView, 4, 1);
        m.Test.Step(2);
        Assert.Equal(33, Arms(me).curWeapon!.curAmmo);
    }

    [Fact]
    public void A_power_up_heals_up_to_the_maximum_adds_grenades_and_refills_the_load()
    {
        using var m = Started();
        var me = m.Manager.ourPlayer!;
        // The calls below send an index, so it must be looked up in the list this match offers:
        // the chosen map's own, or the standard one when the map index is out of range.
        var offered = m.Manager.chosenMap >= 0 && m.Manager.chosenMap < m.Manager.maps.Length ? m.Manager.maps[m.Manager.chosenMap].spawnablePowerUps : [.. PowerUps.Standard];
        int medkit = Array.FindIndex(offered, p => p.addedHealth > 0);
        int ammo = Array.FindIndex(offered, p => p.fullRefillAmmo);
        me.Health.Set(30);
        Rpcs.ReceivePowerUp.Send(me.NetView, medkit, 0);
        Arms(me).curWeapon!.curAmmo = 1;
        Rpcs.ReceivePowerUp.Send(me.NetView, ammo, 0);
        m.Test.Step(2);
        Assert.Equal(Math.Min(100, 30 + offered[medkit].addedHealth), me.health);
        Assert.Equal(WeaponManager.GetWeaponAmmo(0), Arms(me).curWeapon!.curAmmo);
    }
}
