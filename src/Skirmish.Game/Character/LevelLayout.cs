using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;

namespace Skirmish.Game.Character;

/// <summary>
/// What the match needs to know of a built level, on its root object beside the <see cref="LevelInfo"/>:
/// its spawn points in map order and the height of its dead zone. The level's map classes fill it in.
/// </summary>
public sealed class LevelLayout : Component
{
    public List<Vector2> PlayerSpawnPoints { get; } = [];
    public List<Vector2> WeaponSpawnPoints { get; } = [];
    public List<Vector2> PowerUpSpawnPoints { get; } = [];
    /// <summary>Height below which characters die, when the map has a dead zone.</summary>
    public float? DeadZoneOffset { get; set; }
    /// <summary>The map has its LevelBounds (so <see cref="LevelInfo.Bounds"/> is the playable area, not the whole map).</summary>
    public bool HasBounds { get; set; }
    /// <summary>The map has its GameMap settings object.</summary>
    public bool HasGameMap { get; set; }

    /// <summary>The layout of <paramref name="level"/>, made on its root the first time a map class asks.</summary>
    public static LevelLayout Of(LevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.GameObject.GetComponent<LevelLayout>() ?? level.GameObject.AddComponent<LevelLayout>();
    }
}
