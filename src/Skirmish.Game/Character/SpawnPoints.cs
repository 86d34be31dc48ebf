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

/// <summary>The rule that picks where a character appears.</summary>
public static class SpawnChoice
{
    /// <summary>Points whose nearest living character is at most this much nearer than the best point's are as good.</summary>
    public const float Margin = 2;

    /// <summary>
    /// The index of the point to spawn at: among the points farthest from the nearest of
    /// <paramref name="living"/> (all of them when nobody lives), number (<paramref name="draw"/> +
    /// <paramref name="slot"/>) counted round, so participants with different slots get different points.
    /// </summary>
    public static int Pick(IReadOnlyList<System.Numerics.Vector3> points, IReadOnlyList<System.Numerics.Vector3> living, int slot, int draw)
    {
        ArgumentOutOfRangeException.ThrowIfZero(points.Count, nameof(points));
        float best = float.NegativeInfinity;
        for (int i = 0; i < points.Count; i++) best = MathF.Max(best, Room(points[i], living));
        int good = 0;
        for (int i = 0; i < points.Count; i++)
            if (Room(points[i], living) >= best - Margin) good++;
        int wanted = (int)(((long)draw + slot) % good + good) % good;
        for (int i = 0; i < points.Count; i++)
            if (Room(points[i], living) >= best - Margin && wanted-- == 0) return i;
        return 0;
    }

    private static float Room(System.Numerics.Vector3 point, IReadOnlyList<System.Numerics.Vector3> living)
    {
        float nearest = float.PositiveInfinity;
        // By index: walking the read-only list would box an enumerator on every call.
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            nearest = MathF.Min(nearest, System.Numerics.Vector2.Distance(new(point.X, point.Y), new(c.X, c.Y)));
        }
        return nearest;
    }
}
