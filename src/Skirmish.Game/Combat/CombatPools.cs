using Skirmish.Engine;
using Skirmish.Game.Progression;

namespace Skirmish.Game.Combat;

/// <summary>
/// Every pool the match asks for, in one place: the names code asks for by literal, the projectiles the
/// weapons name and the effects the projectiles name. Each pool's template has the same name and is
/// registered by <see cref="CombatEffects.Register"/>.
/// </summary>
public static class CombatPools
{
    // Asked for by name in the character's and the melee weapon's code.
    public const string LandDust = "LandDust";
    public const string DamagePopup = "DamagePopup";
    /// <summary>A hit on a character: melee strikes, and the projectiles' body-hit effect.</summary>
    public const string BodyHit = "BodyHit";

    // Projectiles, named by the weapons.
    /// <summary>Pistols and rifles.</summary>
    public const string Bullet = "Bullet";
    /// <summary>One pellet of a shotgun's spread.</summary>
    public const string Pellet = "Pellet";
    public const string SniperRound = "SniperRound";
    /// <summary>An explosive projectile: set its explosion radius and its explosion effect.</summary>
    public const string Rocket = "Rocket";

    // Effects, named by the projectiles.
    /// <summary>Sparks where a projectile meets a wall or the end of its flight.</summary>
    public const string ObstacleHit = "ObstacleHit";
    /// <summary>A flash on an invulnerable character that was hit.</summary>
    public const string ShieldHit = "ShieldHit";
    /// <summary>A rocket's blast.</summary>
    public const string Explosion = "Explosion";

    // Effects shown by the explosion manager.
    /// <summary>The big blast of grenades and barrels: the pooled form of <see cref="CombatEffects.GrenadeExplosion"/>.</summary>
    public const string GrenadeBlast = "GrenadeBlast";

    /// <summary>Each pool with how many objects it makes at scene start: the most a busy match uses at once.</summary>
    public static IReadOnlyList<(string Name, int StartingQuantity)> Standard { get; } =
    [
        (Bullet, 40),
        (Pellet, 48),
        (SniperRound, 8),
        (Rocket, 8),
        (ObstacleHit, 40),
        (BodyHit, 32),
        (ShieldHit, 8),
        (Explosion, 6),
        (GrenadeBlast, 10),
        (LandDust, 12),
        (DamagePopup, 60),
    ];

    /// <summary>The pool that holds reusable copies of a plain effect template, or null when none does.</summary>
    public static string? PooledFormOf(string effectTemplate) => effectTemplate == CombatEffects.GrenadeExplosion ? GrenadeBlast : null;

    /// <summary>The projectile pool that suits a weapon kind.</summary>
    public static string ProjectileFor(WeaponKind weaponKind) => weaponKind switch
    {
        WeaponKind.Short or WeaponKind.Long => Bullet,
        WeaponKind.Shotgun => Pellet,
        WeaponKind.Sniper => SniperRound,
        WeaponKind.RocketLauncher => Rocket,
        _ => throw new ArgumentOutOfRangeException(nameof(weaponKind), weaponKind, "no such weapon kind"),
    };

    /// <summary>
    /// The scene's pooler with every standard pool, on a new object "Object Pools"; the pooled objects are
    /// made under it, switched off, when the scene starts. The templates must be registered first. Reused
    /// objects are placed in their parent's frame, so the pooler stays at the origin, unturned and unscaled.
    /// </summary>
    public static ObjectPooler Create(Transform? parent = null)
    {
        var go = new GameObject("Object Pools", parent);
        var pooler = go.AddComponent<ObjectPooler>();
        var pools = new ObjectPooler.Pool[Standard.Count];
        for (int i = 0; i < pools.Length; i++)
        {
            var (name, quantity) = Standard[i];
            pools[i] = new ObjectPooler.Pool
            {
                poolName = name,
                objectTemplate = name,
                startingParent = go.Transform,
                startingQuantity = quantity,
            };
        }
        pooler.pools = pools;
        return pooler;
    }
}
