using Skirmish.Engine;

namespace Skirmish.Game.Combat;

/// <summary>The projectile templates: each pool's look with the flight and hits of a <see cref="Projectile"/>.</summary>
public static class ProjectileTemplates
{
    /// <summary>Registers one template per projectile pool; call before the combat effects fill in the rest.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var kind in WeaponTable.Projectiles)
        {
            var k = kind;
            if (!world.Templates.Contains(k.Pool)) world.Templates.Register(k.Pool, go => Build(go, k));
        }
    }

    private static void Build(GameObject go, ProjectileKind kind)
    {
        CombatEffects.BuildProjectileLook(go, kind.Pool);
        var p = go.AddComponent<Projectile>();
        p.hitRadius = kind.HitRadius;
        p.spriteObj = go.Transform.Find(CombatEffects.SpriteChildName)?.GameObject;
        bool rocket = kind.Pool == CombatPools.Rocket;
        p.destroyDelay = rocket ? CombatEffects.RocketLinger : CombatEffects.BulletLinger;
        // Until the blast lands a rocket hits like a bullet, with the look of an explosion.
        p.bodyHitVFX = rocket ? CombatPools.Explosion : CombatPools.BodyHit;
        p.obstacleHitVFX = rocket ? CombatPools.Explosion : CombatPools.ObstacleHit;
        p.shieldHitVFX = CombatPools.ShieldHit;
        p.alwaysFaceMoveDirection = rocket;
        // Pellets slow down and die out; they never fly back at the shooter.
        p.keepVelocityAboveZero = kind.Pool == CombatPools.Pellet;
    }
}
