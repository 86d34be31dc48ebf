/*
 * Checks the catalogue of heads, helmets, hair, eyes, armors and weapons that CollectionManager
 * gathers from the collections below it. Two tests load the game's own kit through Create and pin
 * its order and contents; the others build a small scene with Manager and look at merging, weapon
 * lookup and lifetime. The catalogue is built on first use of Instance, so a test must finish
 * arranging its scene before reading it. Each test opens a TestWorld first, which holds the
 * objects it creates.
 */
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Progression;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Progression;

public class CollectionManagerTests
{
    /// <summary>
    /// The name is what matters: tests read the order of a merged list from the names of its
    /// sprites.
    /// </summary>
    static Sprite Pic(string name) => Sprite.Create(new Texture(2, 2, name), 100, null, name);

    /// <summary>
    /// Each action fills one child collection, and the children keep the order of the arguments, so
    /// a later argument is a later collection.
    /// </summary>
    static CollectionManager Manager(params Action<SpriteCollection>[] collections)
    {
        var go = new GameObject("Catalogue");
        foreach (var fill in collections)
        {
            var c = new GameObject("Collection", go.Transform).AddComponent<SpriteCollection>();
            fill(c);
        }
        return go.AddComponent<CollectionManager>();
    }

    // Stored equipment, player properties and prizes name items by these positions on every device:
    // changing this order breaks existing installations, so the game's kit order is pinned here.
    [Fact]
    public void The_game_kit_gives_the_pinned_order_of_every_list()
    {
        using var w = new TestWorld();
        CollectionManager.Create();
        var c = CollectionManager.Instance;

        // Positions count here, not just membership: index 2 of the heads must stay "Scout", or a
        // stored 2 would show another head.
        Assert.Equal(["Rookie", "Veteran", "Scout", "Brawler", "Sarge", "Ace", "Ghost", "Bear", "Fox", "Doc", "Viking", "Sunny"], Names(KitArt.Heads));
        Assert.Equal(["None", "Cap", "Combat Helmet", "Beanie", "Bandana", "Beret", "Visor Helmet", "Headset"], Names(KitArt.Helmets));
        Assert.Equal(["Bald", "Buzz", "Crew", "Spiky", "Mohawk", "Ponytail", "Bob", "Quiff", "Side Part", "Long", "Afro", "Bun", "Curly"], Names(KitArt.Hair));
        Assert.Equal(["Fatigues", "Field Jacket", "Hoodie", "Tactical Vest", "Desert Camo", "Riot Armor", "Tracksuit", "Commander"], Names(KitArt.Armors));
        Assert.Equal(["Focused", "Wide", "Classic", "Lashes", "Sleepy", "Cyber"], Names(KitArt.Eyes));
        Assert.Equal(["Pistol", "Revolver", "SMG", "MachinePistol", "AssaultRifle", "Carbine", "MachineGun", "Shotgun", "AutoShotgun", "SniperRifle", "HeavySniper", "RocketLauncher", "LightSword"],
            c.WeaponsByName.Keys);

        // The names above come from KitArt. Comparing sprites position by position carries that
        // pinned order over to the lists the manager serves.
        Assert.Equal(KitArt.Heads.Select(e => e.Sprite), c.Heads);
        Assert.Equal(KitArt.Helmets.Select(e => e.Sprite), c.Helmets);
        Assert.Equal(KitArt.Hair.Select(e => e.Sprite), c.Hair);
        Assert.Equal(KitArt.Eyes.Select(e => e.Sprite), c.Eyes);
        Assert.Equal(KitArt.Armors.Select(e => e.Sprites), c.Armors);
    }

    static string[] Names(IReadOnlyList<KitEntry> entries) => [.. entries.Select(e => e.Name)];

    [Fact]
    public void The_game_kit_covers_the_defaults_the_prizes_and_every_weapon_of_the_table()
    {
        using var w = new TestWorld();
        CollectionManager.Create();
        var c = CollectionManager.Instance;
        // Default items (armor 1, hair 8, eyes 2) exist and prizes never draw index 0, so each list has room past it.
        Assert.InRange(c.Heads.Count, 10, int.MaxValue);
        Assert.InRange(c.Helmets.Count, 6, int.MaxValue);
        Assert.InRange(c.Hair.Count, 12, int.MaxValue);
        Assert.InRange(c.Armors.Count, 6, int.MaxValue);
        Assert.InRange(c.Eyes.Count, 6, int.MaxValue);
        // Exactly one torso per armor, and the next check fixes the sequence of the four parts as
        // well as their names.
        Assert.All(c.Armors, parts => Assert.Single(parts, s => s.Name == KitArt.TorsoName));
        Assert.All(c.Armors, parts => Assert.Equal([KitArt.TorsoName, KitArt.ArmName, KitArt.ThighName, KitArt.ShinName], parts.Select(s => s.Name)));

        foreach (var row in WeaponTable.Rows)
        {
            // FindWeapon throws for an unknown name, so a table row without a kit entry fails
            // here.
            var data = c.FindWeapon(row.Kit);
            Assert.False(data.IsMelee);
            Assert.NotNull(data.FirearmParams);
            Assert.Single(data.Sprites, s => s.Name == KitArt.RifleName);
        }
        // The sword is in the kit but has no row in the weapon table: every row was just required
        // to be a firearm.
        var sword = c.FindWeapon("LightSword");
        Assert.True(sword.IsMelee);
        Assert.False(sword.IsTwoHanded);
        Assert.Null(sword.FirearmParams);
        Assert.NotNull(sword.LinkedSprite);
        Assert.Equal(WeaponKind.Short, WeaponTable.Rows.Single(r => r.Kit == "Pistol").Kind);
        Assert.True(c.FindWeapon("AssaultRifle").IsTwoHanded);
        Assert.False(c.FindWeapon("Pistol").IsTwoHanded);
    }

    [Fact]
    public void A_name_repeated_in_a_later_collection_keeps_its_first_place_and_takes_the_later_picture()
    {
        using var w = new TestWorld();
        var first = Pic("first A");
        var second = Pic("second A");
        // "A" stands at index 2 in the first collection and comes again in the second. It keeps
        // index 2 with the later picture, and "Z" follows at 3, so positions already stored still
        // name the same items.
        Manager(
            c => c.Heads.AddRange([new("X", Pic("X")), new("Y", Pic("Y")), new("A", first)]),
            c => c.Heads.AddRange([new("A", second), new("Z", Pic("Z"))]));
        var heads = CollectionManager.Instance.Heads;
        Assert.Equal(["X", "Y", "second A", "Z"], heads.Select(s => s.Name));
        Assert.Same(second, heads[2]);
    }

    [Fact]
    public void A_weapon_in_two_groups_is_the_one_handed_entry_a_melee_weapon_has_no_firearm_record()
    {
        using var w = new TestWorld();
        // Both entries are called "Gun" and differ in their sprites, so the reference checks below
        // can tell which one was chosen.
        var one = new KitEntry("Gun", Pic("gun 1"), null, [Pic(KitArt.RifleName)]);
        var two = new KitEntry("Gun", Pic("gun 2"));
        var blade = new KitEntry("Blade", Pic("blade"), Pic("slash"), [Pic("blade part")]);
        var manager = Manager(c =>
        {
            // The two-handed entry is added first, so the one-handed one cannot win merely by
            // having been added earlier.
            c.TwoHandedFirearms.Add(two);
            c.OneHandedFirearms.Add(one);
            c.OneHandedMelee.Add(blade);
        });
        var record = new FirearmParams { Name = "Gun", MuzzlePoint = new Vector2(0.3f, 0.1f) };
        // Added after the manager component and still found, because nothing is gathered until
        // Instance is read. The record is matched to the weapon by its Name.
        manager.GameObject.AddComponent<FirearmCollection>().Firearms.Add(record);

        var c = CollectionManager.Instance;
        var gun = c.FindWeapon("Gun");
        Assert.Same(one, gun.GroupEntry);
        Assert.False(gun.IsTwoHanded);
        Assert.False(gun.IsMelee);
        Assert.Same(record, gun.FirearmParams);
        Assert.Same(one.Sprites, gun.Sprites);
        // The shared name gives one key, not two.
        Assert.Equal(["Gun", "Blade"], c.WeaponsByName.Keys);

        var melee = c.FindWeapon("Blade");
        Assert.True(melee.IsMelee);
        Assert.False(melee.IsTwoHanded);
        Assert.Null(melee.FirearmParams);
        Assert.Same(blade.LinkedSprite, melee.LinkedSprite);
        // An unknown weapon is an error and not a null result, so callers need no null check.
        Assert.Throws<KeyNotFoundException>(() => c.FindWeapon("Nothing"));
    }

    [Fact]
    public void The_catalogue_is_built_once_reads_only_active_collections_and_is_found_again_after_its_scene_went()
    {
        using var w = new TestWorld();
        var manager = Manager(c => c.Heads.Add(new("A", Pic("A"))), c => c.Heads.Add(new("B", Pic("B"))));
        // Switched off before the first read of Instance, so "B" is left out when the catalogue is
        // built.
        manager.Transform.GetChild(1).GameObject.SetActive(false);
        var first = CollectionManager.Instance;
        // The list itself is kept to show later that the same object is served again, not an equal
        // rebuilt one.
        var heads = first.Heads;
        Assert.Equal(["A"], heads.Select(s => s.Name));

        // A collection switched on later changes nothing: the catalogue is already built.
        manager.Transform.GetChild(1).GameObject.SetActive(true);
        Assert.Same(first, CollectionManager.Instance);
        Assert.Same(heads, CollectionManager.Instance.Heads);
        Assert.Equal(["A"], CollectionManager.Instance.Heads.Select(s => s.Name));

        // Destroyed at once, so the next read finds no manager and must throw instead of returning
        // the dead one.
        GameObject.DestroyImmediate(manager.GameObject);
        Assert.Throws<InvalidOperationException>(() => CollectionManager.Instance);
        // A manager made afterwards is picked up by the next read, with its own items and nothing
        // of the old catalogue.
        var next = Manager(c => c.Heads.Add(new("C", Pic("C"))));
        Assert.Same(next, CollectionManager.Instance);
        Assert.Equal(["C"], next.Heads.Select(s => s.Name));
    }
}
