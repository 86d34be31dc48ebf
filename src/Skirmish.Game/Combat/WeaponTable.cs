using Skirmish.Engine;
using Skirmish.Game.Progression;

namespace Skirmish.Game.Combat;

/// <summary>
/// Every firearm of the game and how it plays, in weapon id order: a weapon's place here is its id
/// everywhere (pickups, projectiles, stored upgrade levels), so new weapons go at the end. Weapon 0 is the
/// one every character starts with.
/// </summary>
public static class WeaponTable
{
    /// <summary>Pool names of the projectiles (all pool names live in <see cref="CombatPools"/>); what each does is set on its template.</summary>
    public const string Bullet = CombatPools.Bullet, Pellet = CombatPools.Pellet, SniperRound = CombatPools.SniperRound, Rocket = CombatPools.Rocket;

    /// <summary>How a projectile of each pool behaves, for the projectile templates.</summary>
    public static readonly IReadOnlyList<ProjectileKind> Projectiles =
    [
        //  pool          hit radius  explosion radius
        new(Bullet,       0.05f,      0),
        new(Pellet,       0.04f,      0),
        new(SniperRound,  0.07f,      0),
        new(Rocket,       0.15f,      2.4f),
    ];

    /// <summary>One row of the table: everything a weapon template is set up with.</summary>
    public sealed record Row(string Kit, WeaponKind Kind, int Damage, int Ammo, float RateOfFire, int Pellets, float Speed,
        float Acceleration, float Spread, float Sight, float Kickback, float Lifetime, string Projectile, bool Heavy);

    public static readonly IReadOnlyList<Row> Rows =
    [
        //  kit weapon         kind                       dmg  ammo  shots/s pellets speed  accel  spread  sight  kick   life  projectile   heavy
        new("Pistol",          WeaponKind.Short,           14,  16,   3.5f,   1,      36,    0,     1.5f,   3,     0.10f, 0.9f, Bullet,      false),
        new("Revolver",        WeaponKind.Short,           30,   6,   1.6f,   1,      44,    0,     0.5f,   4,     0.22f, 1.0f, Bullet,      true),
        new("SMG",             WeaponKind.Short,            8,  32,  11f,     1,      34,   -4,     5f,     3,     0.06f, 0.6f, Bullet,      false),
        new("MachinePistol",   WeaponKind.Short,            9,  24,   8f,     1,      34,    0,     4f,     3,     0.07f, 0.6f, Bullet,      false),
        new("AssaultRifle",    WeaponKind.Long,            13,  30,   7f,     1,      42,    0,     2.5f,   5,     0.10f, 0.9f, Bullet,      false),
        new("Carbine",         WeaponKind.Long,            16,  24,   5f,     1,      44,    0,     1.5f,   5,     0.10f, 0.9f, Bullet,      false),
        new("MachineGun",      WeaponKind.Long,            11,  80,  12f,     1,      40,    0,     6f,     5,     0.12f, 1.0f, Bullet,      false),
        // Shotguns: a fan of pellets that slow down and fade out at short range.
        new("Shotgun",         WeaponKind.Shotgun,          9,   8,   1.2f,   7,      30,  -25,    14f,     2.5f,  0.25f, 0.45f, Pellet,     true),
        new("AutoShotgun",     WeaponKind.Shotgun,          7,  16,   3f,     5,      30,  -30,    11f,     2.5f,  0.18f, 0.4f, Pellet,      true),
        // Snipers: slow, fast and straight, reaching across the map.
        new("SniperRifle",     WeaponKind.Sniper,          60,   5,   0.8f,   1,      70,    0,     0,      8,     0.30f, 1.5f, SniperRound, true),
        new("HeavySniper",     WeaponKind.Sniper,          85,   4,   0.55f,  1,      80,   10,     0,      9,     0.40f, 1.5f, SniperRound, true),
        // Rockets leave slowly, speed up, and explode where they hit.
        new("RocketLauncher",  WeaponKind.RocketLauncher,  70,   3,   0.6f,   1,      10,   28,     0,      6,     0.35f, 3f,   Rocket,      true),
    ];

    /// <summary>
    /// Builds one template per row under <paramref name="parent"/>, switched off (templates are copied
    /// when equipped, never used themselves), in table order.
    /// </summary>
    public static Weapon[] CreateTemplates(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Every weapon's shots at once on all cores, rather than kind after kind below.
        CombatSounds.Prepare();
        var weapons = new Weapon[Rows.Count];
        for (int i = 0; i < Rows.Count; i++)
        {
            var r = Rows[i];
            var go = new GameObject(r.Kit, parent);
            go.SetActive(false);
            var w = go.AddComponent<Weapon>();
            w.kitWeaponName = r.Kit;
            w.weaponType = r.Kind;
            w.damage = r.Damage;
            w.ammo = r.Ammo;
            w.rateOfFire = r.RateOfFire;
            w.numberOfProjectilesPerShot = r.Pellets;
            w.projectileSpeed = r.Speed;
            w.projectileAcceleration = r.Acceleration;
            w.spread = r.Spread;
            w.sightRange = r.Sight;
            w.kickbackAmount = r.Kickback;
            w.projectileLifetime = r.Lifetime;
            w.projectile = r.Projectile;
            w.shoot = [.. CombatSounds.ShotsFor(r.Kind)];
            w.dry = [CombatSounds.DryClick];
            weapons[i] = w;
        }
        return weapons;
    }
}

/// <summary>What a projectile pool's template is set up with: the radius swept for hits, and a blast radius (0: none).</summary>
public sealed record ProjectileKind(string Pool, float HitRadius, float ExplosionRadius);
