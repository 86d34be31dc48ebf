using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>Where characters appear: the marker's position.</summary>
public sealed class PlayerSpawnPoint : Component
{
    protected override void Awake() => SpawnPoints.Flatten(Transform);
}

/// <summary>Where weapon pickups appear; its index among the level's markers names it in the spawn schedule.</summary>
public sealed class WeaponSpawnPoint : Component
{
    protected override void Awake() => SpawnPoints.Flatten(Transform);
}

/// <summary>Where power-up pickups appear; its index among the level's markers names it in the spawn schedule.</summary>
public sealed class PowerUpSpawnPoint : Component
{
    protected override void Awake() => SpawnPoints.Flatten(Transform);
}

internal static class SpawnPoints
{
    // Gameplay happens at depth 0; a marker placed off it would spawn things the physics never meets.
    public static void Flatten(Transform t)
    {
        var p = t.Position;
        if (p.Z != 0) t.Position = new System.Numerics.Vector3(p.X, p.Y, 0);
    }
}
