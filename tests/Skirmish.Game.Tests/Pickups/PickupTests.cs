/*
 * Plays offline matches frame by frame to check when a weapon or power-up pickup may be taken,
 * what its taker receives and when its point is due again. Running starts a match and waits until
 * the points are filled; Lone adds a pickup in a far corner when a test needs a chosen item or
 * point. Tests either move a character's body onto the pickup and step until it is gone, or call
 * Touched directly to read its answer. The award can arrive after the pickup has gone, so results
 * are read after further steps, while a TakenLog records who took what.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Pickups;
using Skirmish.Game.Progression;
using Skirmish.Game.Tests.Match;
using Skirmish.Net;
using static Skirmish.Game.Tests.Pickups.PickupKit;

namespace Skirmish.Game.Tests.Pickups;

public sealed class PickupTests
{
    /// <summary>An offline match that has started, with every point's first pickup standing.</summary>
    static OfflineMatch Running(int bots = 0)
    {
        var m = new OfflineMatch(bots, tune: gm => { gm.gameLength = 120; gm.invulnerabilityDuration = 0; });
        var spawner = m.Manager.itemSpawner!;
        // gameStarted alone does not prove that the slots are filled, and a test that takes the
        // pickup at point 0 would find nothing there if it began while that slot was still null.
        m.Until(() => m.Manager.gameStarted && spawner.currentWeaponSpawns.All(p => p is not null) && spawner.currentPowerUpSpawns.All(p => p is not null),
            8, "every point has its pickup");
        // The pickups made in that frame start in the next.
        m.Test.Step();
        return m;
    }

    /// <summary>
    /// Throws a cast exception if the arms are of another kind, so the tests can reach curWeapon
    /// and originalWeapon without checking each time.
    /// </summary>
    static CharacterArms Arms(PlayerController pc) => (CharacterArms)pc.arms!;

    /// <summary>A pickup made here, far from every point and character, so only the test touches it.</summary>
    static GameObject Lone(OfflineMatch m, string template, int item, int point)
    {
        var b = m.Manager.bounds!;
        // Half a unit inside the left and top edges: with an Offset of (0, 0) and Extents of (20,
        // 10) the pickup lands at (-19.5, 9.5). Item and point travel in the creation data, so a
        // pickup can name a point it does not lie on.
        var go = m.Client.Instantiate(template, new Vector3(b.Offset.X - b.Extents.X + 0.5f, b.Offset.Y + b.Extents.Y - 0.5f, 0), 0, 0, NetTemplates.PickupData(item, point))!;
        m.Test.Step();
        return go;
    }

    /// <summary>
    /// A pool's list also holds idle objects, so being active marks an effect as playing, and its
    /// place, within 0.01 units, ties it to the pickup under test.
    /// </summary>
    static bool EffectPlaying(string pool, Vector2 at) =>
        GameObject.FindObjectOfType<ObjectPooler>()!.FindPool(pool)!.pooledObjects.Any(o => o.ActiveSelf && Vector2.Distance(At(o.Transform), at) < 0.01f);

    /// <summary>
    /// Hides the At imported from PickupKit, which is why calls that pass a pickup write
    /// PickupKit.At in full.
    /// </summary>
    static Vector2 At(Transform t) => new(t.Position.X, t.Position.Y);

    [Fact]
    public void Walking_into_a_weapon_gives_a_fresh_copy_with_the_upgraded_load_and_the_point_is_due_a_spawn_time_after()
    {
        using var m = Running();
        var log = new TakenLog().ListenOn(m.World);
        // Every weapon is raised, whichever one point 0 offers, because the ammo check further
        // down needs a load that differs from level0Ammo.
        for (int id = 0; id < WeaponManager.Instance!.WeaponCount; id++) WeaponManager.SetWeaponLevel(id, 4);
        WeaponManager.UpdateCaches();
        var me = m.Manager.ourPlayer!;
        // Kept so that the swap can be recognised by reference: the wait below ends when curWeapon
        // is another object.
        var held = Arms(me).curWeapon!;
        var spawner = m.Manager.itemSpawner!;
        var pickup = Assert.Single(WeaponsAt(0));
        var at = PickupKit.At(pickup);
        int id0 = pickup.itemId;

        me.PlaceBody(at);
        m.Until(() => PickupKit.Gone(pickup), 1, "the pickup is taken");
        // Read in the frame that showed the pickup gone, so it can lie slightly after the moment
        // the spawner restarted its timer. The range check at the end allows 0.05 for that.
        double takenAt = m.Manager.CurrentTime;
        Assert.False(pickup.allowPickup);
        Assert.True(EffectPlaying(PickupEffects.Weapon, at));
        Assert.Contains(AudioDevice.Current.Voices, v => v.Clip == CombatSounds.PickUp && v.Source?.GameObject.Name.StartsWith(PickupEffects.Weapon, StringComparison.Ordinal) == true);
        // The pickup vanishes before the new weapon is necessarily in hand, so this needs a wait
        // of its own.
        m.Until(() => Arms(me).curWeapon != held, 1, "the weapon is in hand");

        var w = Arms(me).curWeapon!;
        Assert.False(held.GameObject.ActiveSelf);
        Assert.Equal(id0, me.lastWeaponId);
        // originalWeapon must be the shared record itself, not an equal one, and both managers
        // must hand out that same object for the id.
        Assert.Same(WeaponManager.Instance.GetWeapon(id0), Arms(me).originalWeapon);
        Assert.Same(m.Manager.GetWeapon(id0), Arms(me).originalWeapon);
        Assert.Equal(WeaponManager.Instance.GetWeapon(id0).kitWeaponName, w.kitWeaponName);
        Assert.Equal(WeaponManager.GetWeaponAmmo(id0), w.curAmmo);
        Assert.True(w.curAmmo > WeaponManager.Instance.GetWeapon(id0).level0Ammo, "the load is the upgraded one");
        // Comparing the whole list also proves that the weapon was awarded once, since a second
        // award would add a line.
        Assert.Equal([$"{me.GetOwner()!.NickName} weapon {id0}"], log.Lines);
        Assert.Null(spawner.currentWeaponSpawns[0]);
        Assert.InRange(spawner.nextWeaponSpawnIn[0], takenAt + spawner.weaponSpawnTime - 0.05, takenAt + spawner.weaponSpawnTime);
    }

    [Theory]
    [InlineData("Medkit")]
    [InlineData("Grenades")]
    [InlineData("Ammo")]
    public void Walking_into_a_power_up_applies_it_once_everywhere_it_counts(string kind)
    {
        using var m = Running();
        var log = new TakenLog().ListenOn(m.World);
        var offered = m.Manager.maps[m.Manager.chosenMap].spawnablePowerUps;
        // FindIndex gives -1 when the chosen map does not offer this kind, and the next line then
        // throws instead of testing the wrong item.
        int id = Array.FindIndex(offered, p => p.name == kind);
        var p = offered[id];
        var me = m.Manager.ourPlayer!;
        // Health, grenades and ammo all start low so that a gain in any of them shows, and so does
        // a gain that this kind should not give.
        me.Health.Set(30);
        me.curGrenadeCount = 1;
        Arms(me).curWeapon!.curAmmo = 1;
        var spawner = m.Manager.itemSpawner!;
        // Point 1 is named although the pickup lies in the corner: the timer check at the end must
        // follow the pickup's data, not its position.
        var go = Lone(m, NetTemplates.PowerUpPickup, id, point: 1);
        var pickup = go.GetComponent<PowerUpPickup>()!;
        Assert.Same(p.icon, pickup.itemGraphic!.Sprite);

        me.PlaceBody(PickupKit.At(pickup));
        m.Until(() => PickupKit.Gone(go), 1, "the pickup is taken");
        double takenAt = m.Manager.CurrentTime;
        Assert.True(EffectPlaying(p.pickUpEffect!, PickupKit.At(pickup)));
        // The taker's values are read two frames later, so that the award has landed and a
        // repeated one would show too.
        m.Test.Step(2);

        // The gain is capped: from 30, an addedHealth of 50 gives 80, while 100 stops at MaxHealth
        // if that is 100.
        Assert.Equal(Math.Min(me.MaxHealth, 30 + p.addedHealth), me.health);
        Assert.Equal(1 + p.addedGrenade, me.curGrenadeCount);
        // Without fullRefillAmmo the single round set above must remain; with it, the clip is
        // filled to the load for the weapon's current level.
        Assert.Equal(p.fullRefillAmmo ? WeaponManager.GetWeaponAmmo(me.lastWeaponId) : 1, Arms(me).curWeapon!.curAmmo);
        Assert.Equal([$"{me.GetOwner()!.NickName} power-up {id}"], log.Lines);
        // "Picked" restarts the timer of the point the pickup names.
        Assert.InRange(spawner.nextPowerUpSpawnIn[1], takenAt + spawner.powerUpSpawnTime - 0.05, takenAt + spawner.powerUpSpawnTime);
    }

    [Fact]
    public void Two_characters_reaching_a_weapon_in_the_same_frame_get_one_award_between_them()
    {
        // Running is not used here, because it returns with the weapon already standing. Both
        // characters must be in place during the preparation time, before it appears.
        using var m = new OfflineMatch(bots: 1, tune: gm => { gm.gameLength = 120; gm.preparationTime = 4; });
        var log = new TakenLog().ListenOn(m.World);
        var gm = m.Manager;
        m.Until(() => gm.playerControllers.Count == 2, 4, "the bot's character is in");
        var both = gm.playerControllers.ToArray();
        // A running brain would walk the bot away from its place beside the point.
        foreach (var pc in both)
            if (pc.ai is not null) pc.ai.enabled = false;
        var point = At(gm.weaponSpawnPoints[0].Transform);
        // Side by side on the floor under the point, both inside the pickup's area once it appears.
        both[0].PlaceBody(point - new Vector2(0.45f, 0));
        both[1].PlaceBody(point + new Vector2(0.45f, 0));
        // Gives both bodies time to settle; the assertion after it confirms that the preparation
        // time has not run out meanwhile.
        m.RunFor(0.5);
        Assert.False(gm.gameStarted);
        // Same order as both, so a character's index there finds the weapon it held before the
        // contest.
        var held = both.Select(pc => Arms(pc).curWeapon).ToArray();

        m.Until(() => gm.gameStarted && log.Taken.Count > 0, 8, "the weapon appears among them and is taken");
        // Keeps playing after the first award, since a second one arriving a few frames late would
        // otherwise go unseen.
        m.RunFor(0.5);
        var taken = Assert.Single(log.Taken);
        Assert.True(taken.IsWeapon);
        Assert.Contains(taken.Character, both);
        var other = both.Single(pc => pc != taken.Character);
        // The loser keeps the very weapon it held, and the winner must hold a different one.
        Assert.Same(held[Array.IndexOf(both, other)], Arms(other).curWeapon);
        Assert.NotSame(held[Array.IndexOf(both, taken.Character)], Arms(taken.Character).curWeapon);
        Assert.Empty(WeaponsAt(0));
    }

    /// <summary>
    /// The ways a shape can meet a pickup. The last one touches twice with the same living
    /// character, so what refuses it is the pickup's state and not the toucher.
    /// </summary>
    public enum Toucher { OurCharacter, DyingCharacter, DeadCharacter, PlayerTaggedShapeOfNoCharacter, ShapeOfAnotherTag, TheSecondAfterTheFirst }

    [Theory]
    [InlineData(Toucher.OurCharacter, true)]
    [InlineData(Toucher.DyingCharacter, false)]
    [InlineData(Toucher.DeadCharacter, false)]
    [InlineData(Toucher.PlayerTaggedShapeOfNoCharacter, false)]
    [InlineData(Toucher.ShapeOfAnotherTag, false)]
    [InlineData(Toucher.TheSecondAfterTheFirst, false)]
    public void Only_a_living_character_takes_a_pickup_and_only_the_first(Toucher who, bool takes)
    {
        using var m = Running();
        var log = new TakenLog().ListenOn(m.World);
        var me = m.Manager.ourPlayer!;
        var pickup = Lone(m, NetTemplates.WeaponPickup, 5, point: 0).GetComponent<WeaponPickup>()!;
        // Touched takes a collider, so our character's own one is the default and the shape cases
        // replace it.
        Collider2D shape = me.GameObject.GetComponent<Collider2D>()!;
        switch (who)
        {
            case Toucher.DyingCharacter:
                // Its death is noticed in its next frame: no health pack saves it in between.
                me.Health.Set(0);
                break;
            case Toucher.DeadCharacter:
                me.Health.Set(0);
                // The step lets the character notice its empty health and become dead; the dying
                // case above leaves it out on purpose.
                m.Test.Step();
                Assert.True(me.isDead);
                break;
            case Toucher.PlayerTaggedShapeOfNoCharacter:
                shape = Shape(Projectile.PlayerTag);
                break;
            case Toucher.ShapeOfAnotherTag:
                shape = Shape("Untagged");
                break;
            case Toucher.TheSecondAfterTheFirst:
                // This first touch succeeds, so the common call below becomes the second one and
                // must return false.
                Assert.True(pickup.Touched(shape));
                break;
        }
        // False only when the pickup was already taken, which separates a refused toucher from one
        // that came too late.
        bool before = pickup.allowPickup;
        Assert.Equal(takes, pickup.Touched(shape));
        m.Test.Step(3);
        // Our character: takes is true, so it is gone. A dead one: takes is false and before is
        // true, so it stays. The second touch: both are false, so it is gone through the first.
        Assert.Equal(takes || !before, PickupKit.Gone(pickup));
        // A refusal must leave the pickup whole: still on offer, still visible and with no award.
        // Otherwise exactly one award exists, even after two touches.
        if (!takes && before)
        {
            Assert.True(pickup.allowPickup);
            Assert.True(pickup.look!.ActiveSelf);
            Assert.Empty(log.Taken);
        }
        else Assert.Single(log.Taken);

        static Collider2D Shape(string tag)
        {
            var go = new GameObject("Shape") { Tag = tag };
            return go.AddComponent<CircleCollider2D>();
        }
    }

    [Fact]
    public void A_weapon_pickup_shows_the_kits_body_magazine_and_slide_at_the_kits_offsets_and_each_weapon_can_be_taken()
    {
        using var m = Running();
        var me = m.Manager.ourPlayer!;
        var kit = CollectionManager.Instance;
        // Guards the test itself: the comparisons with a missing part only mean something if at
        // least one weapon lacks one.
        bool sawOneWithoutAPart = false;
        for (int id = 0; id < WeaponManager.Instance!.WeaponCount; id++)
        {
            var pickup = Lone(m, NetTemplates.WeaponPickup, id, point: 0).GetComponent<WeaponPickup>()!;
            var record = kit.FindWeapon(WeaponManager.Instance.GetWeapon(id).kitWeaponName);
            // Null when the kit has no sprite of that name, and the matching graphic must then
            // show no sprite either. The body is checked for null separately because every weapon
            // needs one.
            Sprite? Part(string name) => record.GroupEntry.Sprites.FirstOrDefault(s => s.Name == name);
            Assert.Same(Part(KitArt.RifleName), pickup.itemGraphic!.Sprite);
            Assert.NotNull(pickup.itemGraphic.Sprite);
            Assert.Same(Part(KitArt.MagazineName), pickup.MagazineGraphic!.Sprite);
            Assert.Same(Part(KitArt.SlideName), pickup.SlideGraphic!.Sprite);
            Assert.Equal(Vector3.One, pickup.itemGraphic.Transform.LocalScale);
            Assert.Equal(new Vector3(record.FirearmParams!.MagazinePosition, 0), pickup.MagazineGraphic.Transform.LocalPosition);
            Assert.Equal(new Vector3(record.FirearmParams.SlidePosition, 0), pickup.SlideGraphic.Transform.LocalPosition);
            sawOneWithoutAPart |= Part(KitArt.MagazineName) is null || Part(KitArt.SlideName) is null;

            // Touching directly spares the walk, and the same character takes every weapon in
            // turn, so each id must replace the one before it.
            Assert.True(pickup.Touched(me.GameObject.GetComponent<Collider2D>()!), $"weapon {id} can be taken");
            m.Test.Step(2);
            Assert.Equal(id, me.lastWeaponId);
            Assert.Equal(record.GroupEntry.Name, Arms(me).curWeapon!.kitWeaponName);
        }
        Assert.True(sawOneWithoutAPart, "some kit weapon lacks a magazine or a slide");
    }

    [Fact]
    public void A_pickup_is_seen_exactly_while_it_can_be_taken_and_its_look_bobs_above_a_still_trigger()
    {
        using var m = Running();
        var pickup = Lone(m, NetTemplates.PowerUpPickup, 0, point: 0).GetComponent<PowerUpPickup>()!;
        var bob = pickup.glow!.bobbing!;
        var area = pickup.area!;
        var place = pickup.Transform.Position;
        var heights = new List<float>();
        // Sixty frames are sampled to catch the movement. With a bobHeight of 0.1, heights from
        // -0.08 to 0.08 span 0.16 and pass, while the pickup's own position must not change at
        // all.
        for (int i = 0; i < 60; i++)
        {
            m.Test.Step();
            heights.Add(bob.LocalPosition.Y);
        }
        Assert.Equal(place, pickup.Transform.Position);
        Assert.True(heights.Max() - heights.Min() > pickup.glow.bobHeight, "the look bobs up and down");
        Assert.True(pickup.look!.ActiveSelf && area.Enabled);
        Assert.True(pickup.glow.halo!.Color.A > 0);

        // Hidden the moment it is taken, area and all, before "Picked" or the removal could come.
        var grab = pickup.Touched(m.Manager.ourPlayer!.GameObject.GetComponent<Collider2D>()!);
        Assert.True(grab);
        // No step lies between the touch and these checks, so the hiding has to happen inside
        // Touched.
        Assert.False(pickup.look.ActiveSelf);
        Assert.False(area.Enabled);
    }

    /// <summary>
    /// A taken pickup waits for the next of its kind: the next one is the same object, and nothing of the
    /// last one shows through (item, point, look, trigger, bob phase, hidden state, the award and the timer).
    /// </summary>
    [Theory]
    [InlineData(NetTemplates.WeaponPickup)]
    [InlineData(NetTemplates.PowerUpPickup)]
    public void A_reused_pickup_is_taken_like_a_new_one(string template)
    {
        using var m = Running();
        var log = new TakenLog().ListenOn(m.World);
        var me = m.Manager.ourPlayer!;
        var spawner = m.Manager.itemSpawner!;
        bool weapon = template == NetTemplates.WeaponPickup;
        var first = Lone(m, template, item: 0, point: 0);
        me.PlaceBody(At(first.Transform));
        m.Until(() => PickupKit.Gone(first), 1, "the first pickup is taken");
        // Off the point: the next one is placed where nobody stands.
        me.PlaceBody(At(first.Transform) + new Vector2(0, 30));
        m.Test.Step(2);
        // The glow is switched off while the object waits for reuse, so the later check that it is
        // enabled shows that reuse turned it on again.
        Assert.False(first.GetComponent<PickupGlow>()!.Enabled);

        // Item and point both differ from the first pickup's, so a value left over from that one
        // cannot pass as correct.
        var again = Lone(m, template, item: 1, point: 1);
        Assert.Same(first, again);
        var glow = again.GetComponent<PickupGlow>()!;
        var area = again.GetComponent<Collider2D>()!;
        var look = again.Transform.Find(PickupTemplates.LookName)!.GameObject;
        Assert.True(glow.Enabled && area.Enabled && look.ActiveSelf);
        if (weapon)
        {
            var w = again.GetComponent<WeaponPickup>()!;
            Assert.Equal((1, 1, true), (w.itemId, w.spawnPoint, w.allowPickup));
            Assert.Same(WeaponManager.Instance!.GetWeapon(1), w.itemHandled);
            Assert.Equal(1.3f, glow.phase);
        }
        else
        {
            var p = again.GetComponent<PowerUpPickup>()!;
            var offered = m.Manager.maps[m.Manager.chosenMap].spawnablePowerUps;
            Assert.Equal((1, 1, true), (p.itemId, p.spawnPoint, p.allowPickup));
            Assert.Same(offered[1], p.itemHandled);
            Assert.Same(offered[1].icon, p.itemGraphic!.Sprite);
            Assert.Equal(PowerUpPickup.HaloFor(offered[1]), glow.haloColor);
            // At point 1 a weapon's bob phase is 1.3 and a power-up's is 1.3 + 0.6 = 1.9.
            Assert.Equal(1.3f + 0.6f, glow.phase);
        }
        // Still there after the time a hidden pickup waits to show again: it was never hidden.
        m.RunFor(PickupCore.ShowAgainAfter + 0.2);
        Assert.False(PickupKit.Gone(again));
        Assert.True(look.ActiveSelf && area.Enabled);

        // Drops the first pickup's award so that the log shows what the reused object gives.
        log.Taken.Clear();
        me.PlaceBody(At(again.Transform));
        m.Until(() => PickupKit.Gone(again), 1, "the reused pickup is taken");
        double takenAt = m.Manager.CurrentTime;
        m.Test.Step(2);
        Assert.Equal([$"{me.GetOwner()!.NickName} {(weapon ? "weapon" : "power-up")} 1"], log.Lines);
        // Weapons and power-ups keep separate timers. The new pickup named point 1, so slot 1 must
        // have restarted rather than the first pickup's slot 0.
        double due = weapon ? spawner.nextWeaponSpawnIn[1] : spawner.nextPowerUpSpawnIn[1];
        float wait = weapon ? spawner.weaponSpawnTime : spawner.powerUpSpawnTime;
        Assert.InRange(due, takenAt + wait - 0.05, takenAt + wait);
    }
}
