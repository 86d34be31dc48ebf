/*
 * Checks weapon levels, their storage, the price of an upgrade and the pinned weapon table.
 * WeaponManager.Create must come first in a test, because the static calls work on the instance it
 * sets up. An upgrade takes the coins, raises CoinCountChanged, stores the new level and then
 * raises WeaponUpgraded; the tests read the stored string, the balance and the derived damage and
 * ammo after it.
 */
using Skirmish.Engine;
using Skirmish.Game.Combat;
using Skirmish.Game.Progression;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Progression;

public class WeaponManagerTests
{
    /// <summary>
    /// The stored value is one string with a character for each weapon id, made by counting up from
    /// '0'. It reaches only as far as the levels set so far, so "0001" means level 1 for weapon 3.
    /// </summary>
    const string Levels = "weaponLevels";

    [Fact]
    public void A_fresh_install_has_every_weapon_at_level_0_with_its_base_values()
    {
        using var w = new TestWorld();
        var m = WeaponManager.Create();
        Assert.Same(m, WeaponManager.Instance);
        Assert.Equal(WeaponTable.Rows.Count, m.WeaponCount);
        for (int i = 0; i < m.WeaponCount; i++)
        {
            Assert.Equal(0, WeaponManager.GetWeaponLevel(i));
            Assert.Equal(m.GetWeapon(i).level0Damage, WeaponManager.GetWeaponDamage(i));
            Assert.Equal(m.GetWeapon(i).level0Ammo, WeaponManager.GetWeaponAmmo(i));
            Assert.Equal(m.GetWeapon(i).damage, WeaponManager.GetDefaultWeaponDamage(i));
        }
        // With every weapon at level 0 the best values are simply the largest in the table.
        Assert.Equal(WeaponTable.Rows.Max(r => r.Ammo), WeaponManager.BestClipSize);
        Assert.Equal(WeaponTable.Rows.Max(r => r.Damage), WeaponManager.BestDamage);
        Assert.Equal(WeaponTable.Rows.Max(r => r.RateOfFire), WeaponManager.BestFireRate);
        // Ids run from 0 to WeaponCount - 1, so the count itself is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => WeaponManager.GetWeaponLevel(m.WeaponCount));
    }

    [Fact]
    public void Upgrading_weapon_3_stores_0001_costs_the_price_and_raises_damage_and_clip_by_one()
    {
        using var w = new TestWorld();
        var m = WeaponManager.Create();
        CustomizationManager.CoinCount = 1000;
        // Read before the upgrade, so the checks below measure the change rather than absolute
        // values.
        int damage = WeaponManager.GetWeaponDamage(3), ammo = WeaponManager.GetWeaponAmmo(3);

        WeaponManager.UpgradeWeapon(3);

        Assert.Equal("0001", PreferenceStore.GetString(Levels));
        Assert.Equal(1000 - m.UpgradePrice, CustomizationManager.CoinCount);
        Assert.Equal(damage + 1, WeaponManager.GetWeaponDamage(3));
        Assert.Equal(ammo + 1, WeaponManager.GetWeaponAmmo(3));
        // The neighbouring weapon must keep its default damage: an upgrade touches one id.
        Assert.Equal(WeaponManager.GetDefaultWeaponDamage(2), WeaponManager.GetWeaponDamage(2));
    }

    /// <summary>
    /// The character is '0' (code 48) plus the level: level 10 gives 58, ':', level 11 gives 59,
    /// ';', and level 19 gives 67, 'C'.
    /// </summary>
    [Theory]
    [InlineData(9, ":")]
    [InlineData(10, ";")]
    [InlineData(18, "C")]
    public void Levels_past_9_are_stored_as_the_characters_after_the_digits(int from, string stored)
    {
        using var w = new TestWorld();
        WeaponManager.Create();
        WeaponManager.SetWeaponLevel(0, from);
        // Exactly one upgrade's price, as the 600 that drops to 300 in the listener test shows.
        CustomizationManager.CoinCount = 300;
        WeaponManager.UpgradeWeapon(0);
        Assert.Equal(stored, PreferenceStore.GetString(Levels));
        Assert.Equal(from + 1, WeaponManager.GetWeaponLevel(0));
    }

    [Fact]
    public void At_level_19_no_balance_buys_another_level()
    {
        using var w = new TestWorld();
        WeaponManager.Create();
        WeaponManager.SetWeaponLevel(1, WeaponManager.MaxLevel);
        Assert.Equal("0C", PreferenceStore.GetString(Levels));
        CustomizationManager.CoinCount = 1_000_000;
        Assert.False(WeaponManager.CanUpgradeWeapon(1));
        // Called although CanUpgradeWeapon said no: the method must refuse by itself, without
        // taking coins or changing the stored levels.
        WeaponManager.UpgradeWeapon(1);
        Assert.Equal(1_000_000, CustomizationManager.CoinCount);
        Assert.Equal("0C", PreferenceStore.GetString(Levels));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_exact_price_buys_a_level_one_coin_less_changes_nothing(int extra, bool bought)
    {
        using var w = new TestWorld();
        var m = WeaponManager.Create();
        CustomizationManager.CoinCount = m.UpgradePrice + extra;
        int coinEvents = 0, upgrades = 0;
        // Subscribed after the balance is set, so that assignment is not counted as an event of
        // the purchase.
        CustomizationManager.CoinCountChanged += () => coinEvents++;
        WeaponManager.WeaponUpgraded += () => upgrades++;

        WeaponManager.UpgradeWeapon(5);

        Assert.Equal(bought ? 0 : m.UpgradePrice - 1, CustomizationManager.CoinCount);
        Assert.Equal(bought ? 1 : 0, WeaponManager.GetWeaponLevel(5));
        Assert.Equal(bought ? 1 : 0, coinEvents);
        Assert.Equal(bought ? 1 : 0, upgrades);
        // Weapon 5 is the sixth character, so five zeros come before its 1.
        Assert.Equal(bought ? "000001" : "", PreferenceStore.GetString(Levels));
    }

    [Fact]
    public void Coin_listeners_see_the_old_level_upgrade_listeners_the_new_level_and_values()
    {
        using var w = new TestWorld();
        var m = WeaponManager.Create();
        CustomizationManager.CoinCount = 600;
        var seen = new List<string>();
        // Each listener records what it can read at that moment. With 600 coins the first entry
        // shows 300 left but still level 0, so code that displays levels must wait for
        // WeaponUpgraded.
        CustomizationManager.CoinCountChanged += () => seen.Add($"coins {CustomizationManager.CoinCount} level {WeaponManager.GetWeaponLevel(4)} damage {WeaponManager.GetWeaponDamage(4)}");
        WeaponManager.WeaponUpgraded += () => seen.Add($"upgraded level {WeaponManager.GetWeaponLevel(4)} damage {WeaponManager.GetWeaponDamage(4)}");
        int d = m.GetWeapon(4).damage;

        WeaponManager.UpgradeWeapon(4);

        Assert.Equal([$"coins 300 level 0 damage {d}", $"upgraded level 1 damage {d + 1}"], seen);
    }

    [Fact]
    public void A_second_manager_changes_nothing_and_the_first_one_survives_scene_loads()
    {
        using var w = new TestWorld();
        // The scene makes a second manager and empties its weapon list. If that one took over,
        // WeaponCount would be 0.
        w.World.Scenes.Register("Next", _ => WeaponManager.Create().Weapons = []);
        var first = WeaponManager.Create();
        WeaponManager.SetWeaponLevel(2, 4);
        // BestDamage is a cached value, so it is refreshed after the level change and then
        // compared across the scene load.
        WeaponManager.UpdateCaches();
        int best = WeaponManager.BestDamage;

        w.World.Scenes.LoadScene("Next");
        w.Step(2);

        Assert.Same(first, WeaponManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(WeaponTable.Rows.Count, WeaponManager.Instance!.WeaponCount);
        Assert.Equal(first.GetWeapon(2).damage + 4, WeaponManager.GetWeaponDamage(2));
        Assert.Equal(best, WeaponManager.BestDamage);
    }

    // A weapon's place in the table is its id in pickups, projectiles and stored levels on every device.
    [Fact]
    public void The_weapon_table_keeps_its_pinned_order_covers_every_kind_and_no_two_weapons_play_alike()
    {
        Assert.Equal(["Pistol", "Revolver", "SMG", "MachinePistol", "AssaultRifle", "Carbine", "MachineGun", "Shotgun", "AutoShotgun", "SniperRifle", "HeavySniper", "RocketLauncher"],
            WeaponTable.Rows.Select(r => r.Kit));
        // The distinct kinds are sorted to match the order of GetValues, so a kind without any
        // weapon makes the lists differ.
        Assert.Equal(Enum.GetValues<WeaponKind>(), WeaponTable.Rows.Select(r => r.Kind).Distinct().Order());
        // Rows are compared by the values that shape play, so two weapons differing in name alone
        // would lower the distinct count.
        Assert.Equal(WeaponTable.Rows.Count, WeaponTable.Rows.Select(r => (r.RateOfFire, r.Pellets, r.Speed, r.Acceleration, r.Spread, r.Damage)).Distinct().Count());
        Assert.Equal(2, WeaponTable.Rows.Count(r => r.Kind == WeaponKind.Shotgun && r.Pellets > 1));
        // Every row must name a pool that exists among the projectiles.
        Assert.All(WeaponTable.Rows, r => Assert.Contains(WeaponTable.Projectiles, p => p.Pool == r.Projectile));
        Assert.True(WeaponTable.Projectiles.Single(p => p.Pool == WeaponTable.Rocket).ExplosionRadius > 0);
    }
}
