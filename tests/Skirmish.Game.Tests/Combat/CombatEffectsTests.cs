/*
 * Tests what combat shows and sounds like: pooled effects and projectiles, damage numbers, camera
 * shake and generated sounds. The effect tests register the templates, create the pools and step
 * once, then spawn by name and watch objects play and switch themselves off. The shake tests need
 * a camera tagged as the main one and compare its position frame by frame. The sound tests need no
 * world and examine the samples directly.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Combat;
using Skirmish.Game.Progression;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Combat;

/// <summary>
/// Tests that share a collection do not run in parallel with one another, which keeps the
/// allocation measurement below apart from the rest of that collection.
/// </summary>
[Collection(AllocationMeasures.Name)]
public class CombatEffectsTests
{
    /// <summary>
    /// Each pool named here must show particles within two frames and switch itself off within two
    /// seconds.
    /// </summary>
    private static readonly string[] s_Effects =
        [CombatPools.ObstacleHit, CombatPools.BodyHit, CombatPools.ShieldHit, CombatPools.Explosion, CombatPools.LandDust];

    private static readonly string[] s_Projectiles = [CombatPools.Bullet, CombatPools.Pellet, CombatPools.SniperRound, CombatPools.Rocket];

    /// <summary>
    /// Templates are registered before the pools are created, and the step lets the pooler start
    /// and fill them, so callers get pools ready for use.
    /// </summary>
    private static ObjectPooler StandardPools(TestWorld w)
    {
        CombatEffects.Register(w.World);
        var pooler = CombatPools.Create();
        w.Step();
        return pooler;
    }

    private static List<ParticleBurst> Bursts(GameObject go)
    {
        var list = new List<ParticleBurst>();
        go.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Every_standard_pool_has_its_template_and_is_filled_at_start()
    {
        using var w = new TestWorld();
        var pooler = StandardPools(w);

        Assert.Equal(CombatPools.Standard.Count, pooler.pools.Length);
        foreach (var (name, quantity) in CombatPools.Standard)
        {
            var pool = pooler.FindPool(name);
            Assert.NotNull(pool);
            Assert.Equal(quantity, pool.pooledObjects.Count);
            Assert.All(pool.pooledObjects, go => Assert.False(go.ActiveSelf));
        }
        // These two are checked as templates by name, apart from the pools above.
        Assert.True(w.World.Templates.Contains(CombatEffects.MuzzleFlash));
        Assert.True(w.World.Templates.Contains(CombatEffects.GrenadeExplosion));
    }

    [Theory]
    [InlineData(WeaponKind.Short, CombatPools.Bullet)]
    [InlineData(WeaponKind.Long, CombatPools.Bullet)]
    [InlineData(WeaponKind.Shotgun, CombatPools.Pellet)]
    [InlineData(WeaponKind.Sniper, CombatPools.SniperRound)]
    [InlineData(WeaponKind.RocketLauncher, CombatPools.Rocket)]
    public void Each_weapon_kind_names_a_standard_projectile_pool(WeaponKind kind, string pool)
    {
        Assert.Equal(pool, CombatPools.ProjectileFor(kind));
        Assert.Contains(CombatPools.Standard, p => p.Name == pool);
    }

    [Fact]
    public void Every_weapon_of_the_table_fires_from_a_standard_pool_with_its_kinds_shots()
    {
        using var w = new TestWorld();
        var weapons = WeaponTable.CreateTemplates(new GameObject("Weapons").Transform);
        Assert.All(weapons, weapon =>
        {
            Assert.Contains(CombatPools.Standard, p => p.Name == weapon.projectile);
            Assert.Equal(CombatSounds.ShotsFor(weapon.weaponType), weapon.shoot);
            Assert.Equal([CombatSounds.DryClick], weapon.dry);
        });
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so the method itself has to refuse a value that
    /// names no kind.
    /// </summary>
    [Fact]
    public void An_unknown_weapon_kind_is_refused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => CombatPools.ProjectileFor((WeaponKind)5));
        Assert.Equal("weaponKind", e.ParamName);
    }

    /// <summary>
    /// The two places lie 50 units apart, so particles left at the first one fail the limit of 2.5.
    /// Assert.Same makes sure the second use really gets the same object; with a new one the test
    /// would prove nothing about reuse.
    /// </summary>
    [Fact]
    public void Each_pooled_effect_plays_where_it_was_placed_and_goes_back_to_its_pool()
    {
        using var w = new TestWorld();
        var pooler = StandardPools(w);
        foreach (var name in s_Effects)
        {
            // Second use of the same object: it was switched on at its old place and moved after.
            var go = pooler.Spawn(name, new Vector3(-20, 0, 0))!;
            w.Host.RunFor(2);
            Assert.False(go.ActiveSelf, $"{name} did not switch itself off");

            var at = new Vector3(30, 5, 0);
            Assert.Same(go, pooler.Spawn(name, at));
            w.Step(2);
            var live = Bursts(go).Where(b => b.IsAlive).ToList();
            Assert.True(live.Count > 0, $"{name} shows no particles");
            foreach (var b in live)
            {
                var p = b.GetParticlePosition(0);
                Assert.True(Vector2.Distance(p, new Vector2(at.X, at.Y)) < 2.5f, $"{name} played at {p}, not at {at}");
            }
            w.Host.RunFor(2);
            Assert.False(go.ActiveSelf);
        }
    }

    /// <summary>
    /// This one is instantiated from its template and has no pool to return to, so it must be
    /// destroyed, not just switched off.
    /// </summary>
    [Fact]
    public void The_big_blast_of_grenades_and_barrels_removes_itself()
    {
        using var w = new TestWorld();
        CombatEffects.Register(w.World);
        var go = GameObject.Instantiate(CombatEffects.GrenadeExplosion, new Vector3(1, 2, 0));
        w.Step(2);
        Assert.Contains(Bursts(go), b => b.IsAlive);
        w.Host.RunFor(2);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The mirror comes before the rotation. Local 0 under scale -1 turns into 180, and a rotation
    /// of 30 makes it 210, the same as -150; local 90 is unchanged by the mirror, so -20 gives 70.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 180, 180)]
    [InlineData(0, -1, 180, 0)]
    [InlineData(90, 1, 0, 90)]
    [InlineData(30, -1, 0, -150)]
    [InlineData(-20, -1, 90, 70)]
    public void A_burst_sprays_in_the_effects_own_frame_mirroring_included(float rotation, float scaleX, float local, float expected)
    {
        using var w = new TestWorld();
        var go = new GameObject("Effect");
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = new Vector3(scaleX, 1, 1);

        var angle = EffectPlayer.WorldDirection(go.Transform, local);

        // The remainder brings the difference to the nearest full turn, so 210 and -150 count as
        // equal.
        Assert.Equal(0, Math.Abs(Math.IEEERemainder(angle - expected, 360)), 3);
    }

    /// <summary>
    /// The test moves the bullet by hand, ten times 0.5, which is enough to reach maxLength. Reuse
    /// 100 units away must start from length zero; after a move of 0.3 the length is 0.3, measured
    /// from the new place alone.
    /// </summary>
    [Fact]
    public void A_tracer_grows_to_its_length_in_flight_shrinks_away_when_stopped_and_starts_afresh_when_reused()
    {
        using var w = new TestWorld();
        var pooler = StandardPools(w);
        var bullet = pooler.Spawn(CombatPools.Bullet, Vector3.Zero)!;
        var tracer = bullet.GetComponentInChildren<Tracer>()!;

        for (int i = 0; i < 10; i++)
        {
            bullet.Transform.Position += new Vector3(0.5f, 0, 0);
            w.Step();
        }
        Assert.Equal(tracer.maxLength, tracer.Length, 3);

        w.Host.RunFor(0.5);
        Assert.Equal(0, tracer.Length, 3);

        bullet.SetActive(false);
        Assert.Same(bullet, pooler.Spawn(CombatPools.Bullet, new Vector3(100, 0, 0)));
        w.Step();
        Assert.Equal(0, tracer.Length, 3); // no streak across the map from its last flight
        bullet.Transform.Position += new Vector3(0.3f, 0, 0);
        w.Step();
        Assert.Equal(0.3f, tracer.Length, 3);
    }

    /// <summary>
    /// The number lands at a random offset of up to randomPos either way, so its start is read
    /// after the spawn. At 80% of the duration it must be past half its rise and partly faded; at
    /// 110% it must be off.
    /// </summary>
    [Fact]
    public void A_damage_number_shows_its_value_rises_fades_and_goes_back_to_its_pool()
    {
        using var w = new TestWorld();
        var pooler = StandardPools(w);
        var at = new Vector3(4, 2, 0);
        var go = pooler.Spawn(CombatPools.DamagePopup, at)!;
        var popup = go.GetComponent<DamagePopup>()!;
        popup.Set(37);

        var p = go.Transform.Position;
        Assert.InRange(p.X, at.X - popup.randomPos.X, at.X + popup.randomPos.X);
        Assert.InRange(p.Y, at.Y - popup.randomPos.Y, at.Y + popup.randomPos.Y);
        Assert.Equal("37", popup.damageText!.Text);
        var startY = popup.damageText.Transform.Position.Y;

        w.Host.RunFor(popup.duration * 0.8f);
        Assert.True(popup.damageText.Transform.Position.Y > startY + popup.riseHeight * 0.5f);
        Assert.InRange(popup.damageText.Color.A, 0.01f, 0.9f);
        w.Host.RunFor(popup.duration * 0.3f);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// Two full rounds run before anything is measured. The list is sized in advance for six
    /// objects from each pool, so adding to it costs nothing during the measured round.
    /// </summary>
    [Fact]
    public void Spawning_from_warm_pools_allocates_nothing()
    {
        using var w = new TestWorld();
        var pooler = StandardPools(w);
        string[] names = [.. s_Effects, .. s_Projectiles, CombatPools.DamagePopup];
        const int PerPool = 6;
        var spawned = new List<GameObject>(names.Length * PerPool);

        void Round()
        {
            spawned.Clear();
            for (int i = 0; i < PerPool; i++)
            {
                foreach (var name in names)
                {
                    var go = pooler.Spawn(name, new Vector3(i, 1, 0), 15)!;
                    go.GetComponent<DamagePopup>()?.Set(25);
                    spawned.Add(go);
                }
            }
        }

        void Settle()
        {
            w.Step(3);
            foreach (var go in spawned) go.SetActive(false);
            // Long enough for every pending switch-off call to come due and leave the timer queue.
            w.Host.RunFor(2);
        }

        // The first uses wake the objects and size their buffers; the next ones must cost nothing.
        Round();
        Settle();
        Round();
        Settle();

        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. Both results are stored before the first assertion, since assertions may allocate
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long spawning = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(3);
        long playing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, spawning);
        Assert.Equal(0, playing);
        // Shows that the measured round really put its objects into play.
        Assert.All(spawned, go => Assert.True(go.ActiveSelf));
    }
}

public class CameraShakeTests
{
    /// <summary>
    /// Sets the position before either component is added, so the shake starts from a camera
    /// already in place.
    /// </summary>
    private static (Camera Cam, CameraShake Shake) MainCamera(Vector3 at)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        var cam = go.AddComponent<Camera>();
        return (cam, go.AddComponent<CameraShake>());
    }

    /// <summary>Puts the camera back in place after every frame's updates, as the camera rig does.</summary>
    private sealed class Rig : Component
    {
        public Vector3 place;

        /// <summary>
        /// Runs after the frame's updates and overwrites the whole local position, including any
        /// offset a shake has left there.
        /// </summary>
        protected override void LateUpdate() => Transform.LocalPosition = place;
    }

    /// <summary>
    /// Twelve frames are 0.2 seconds, still within the shake of 0.3; the next 0.2 go past its end.
    /// The lower bound of 0.05 proves that the camera moved at all, the factor 1.0001 allows for
    /// rounding, and the return home is compared exactly.
    /// </summary>
    [Fact]
    public void A_shake_moves_the_camera_within_its_strength_and_leaves_it_exactly_where_it_was()
    {
        // Each shake has its own rattle; several of them cover more than one.
        for (int run = 0; run < 6; run++)
        {
            using var w = new TestWorld();
            var home = new Vector3(1.3f, 2.7f, -10);
            var (cam, shake) = MainCamera(home);
            w.Step();

            shake.Shake(0.5f, 0.3f);
            float largest = 0;
            for (int i = 0; i < 12; i++)
            {
                w.Step();
                var off = cam.Transform.Position - home;
                Assert.Equal(0, off.Z);
                largest = MathF.Max(largest, off.Length());
            }
            Assert.InRange(largest, 0.05f, 0.5f * 1.0001f);

            w.Host.RunFor(0.2);
            Assert.False(shake.IsShaking);
            Assert.Equal(home, cam.Transform.Position);
        }
    }

    /// <summary>
    /// The rig moves on every frame, so a shake that restored an older position would drag the
    /// camera behind. The offset has to sit on top of the rig's current place and be gone by the
    /// last of the 30 frames, twice the shake's length.
    /// </summary>
    [Fact]
    public void A_shake_does_not_fight_a_rig_that_places_the_camera_every_frame()
    {
        using var w = new TestWorld();
        var (cam, shake) = MainCamera(Vector3.Zero);
        var rig = cam.GameObject.AddComponent<Rig>();
        w.Step();

        shake.Shake(0.4f, 0.25f);
        for (int i = 0; i < 30; i++)
        {
            rig.place = new Vector3(i * 0.1f, 0, -10);
            w.Step();
            Assert.True(Vector3.Distance(cam.Transform.Position, rig.place) <= 0.4f * 1.0001f);
        }
        Assert.Equal(rig.place, cam.Transform.Position);
    }

    /// <summary>
    /// The weak shake must leave the running strength above 0.5, while a stronger one takes over at
    /// once.
    /// </summary>
    [Fact]
    public void A_weaker_shake_does_not_cut_a_stronger_one_short()
    {
        using var w = new TestWorld();
        var (_, shake) = MainCamera(Vector3.Zero);
        shake.Shake(0.6f, 0.5f);
        w.Step();

        shake.Shake(0.05f, 0.05f);
        Assert.True(shake.CurrentStrength > 0.5f);
        shake.Shake(1f, 0.2f);
        Assert.Equal(1f, shake.CurrentStrength, 3);
    }

    /// <summary>
    /// The distant blast comes first, as a shake already running would hide its result.
    /// </summary>
    [Fact]
    public void Only_blasts_in_or_near_view_shake_the_main_camera()
    {
        using var w = new TestWorld();
        var (_, shake) = MainCamera(new Vector3(0, 0, -10));
        w.Step();

        CameraShake.ShakeMainNear(new Vector3(200, 0, 0), 0.3f, 0.3f);
        Assert.False(shake.IsShaking);
        CameraShake.ShakeMainNear(new Vector3(1, 1, 0), 0.3f, 0.3f);
        Assert.True(shake.IsShaking);
    }
}

public class CombatSoundsTests
{
    [Fact]
    public void Every_combat_sound_is_short_audible_within_range_and_unlike_every_other()
    {
        var all = CombatSounds.All();
        // Five weapon kinds with their variants, plus six other sounds.
        Assert.Equal(5 * CombatSounds.ShotVariants + 6, all.Count);
        foreach (var clip in all)
        {
            Assert.InRange(clip.Length, 0.05f, 1.2f);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            // Needs its own check, because Max passes over NaN when other samples are numbers.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
            // A sound cut off while still loud ends in a click.
            var tail = clip.Samples.AsSpan(clip.Samples.Length - clip.Frequency / 200);
            // The tail is the last 1/200 of a second, 220 samples at a frequency of 44,100, and
            // must stay below 0.05.
            float tailPeak = 0;
            foreach (var v in tail) tailPeak = MathF.Max(tailPeak, MathF.Abs(v));
            Assert.True(tailPeak < 0.05f, $"{clip.Name} ends at {tailPeak:0.000}, not in silence");
        }
        // Starting j after i compares each pair once and no sound with itself.
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Samples.AsSpan().SequenceEqual(all[j].Samples), $"{all[i].Name} and {all[j].Name} are the same sound");
        }
    }

    /// <summary>
    /// Identity, not equal content, is checked: callers hold the same arrays and clips, so a change
    /// made by one would reach the others.
    /// </summary>
    [Fact]
    public void The_same_sound_is_made_once_and_shared()
    {
        Assert.Same(CombatSounds.ShotsFor(WeaponKind.Shotgun), CombatSounds.ShotsFor(WeaponKind.Shotgun));
        Assert.Same(CombatSounds.Explosion, CombatSounds.Explosion);
    }

    /// <summary>
    /// The values lie just outside both ends of the range of kinds.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_unknown_weapon_kind_has_no_shot(int kind)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => CombatSounds.ShotsFor((WeaponKind)kind));
        Assert.Equal("weaponKind", e.ParamName);
    }
}
