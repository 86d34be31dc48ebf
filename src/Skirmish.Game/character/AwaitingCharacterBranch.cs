// Stand-ins with the shapes the character branch is building; removed when it is merged.
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Character;

/// <summary>
/// Keeps a level's rectangle as centre and half-size, so its edges lie at Offset minus and plus
/// Extents.
/// </summary>
public sealed class LevelBounds : Component
{
    public Vector2 Extents { get; private set; }
    public Vector2 Offset { get; private set; }

    /// <summary>
    /// Both parameters are Vector2, so swapped arguments still compile: the centre comes first,
    /// then the half-size.
    /// </summary>
    public void Set(Vector2 offset, Vector2 extents)
    {
        Offset = offset;
        Extents = extents;
    }
}

/// <summary>
/// The spawn points carry no data; the component's type alone tells one kind of place from another.
/// </summary>
public sealed class PlayerSpawnPoint : Component { }
public sealed class WeaponSpawnPoint : Component { }
public sealed class PowerUpSpawnPoint : Component { }

public sealed class GameMap : Component
{
    public string deadZoneVFX = "";
}

public sealed class CharacterData
{
    public string name = "";
    public float moveSpeed = 5;
    public float jumpForce = 9;
    public int grenades;
    public AudioClip[] footstepSFX = [];
    public AudioClip[] jumpSFX = [];
    public AudioClip[] landingsSFX = [];

    /// <summary>
    /// Each call builds new objects, so changing one does not affect later calls. Tank and Jumper
    /// keep the empty sound arrays, so code picking a clip must allow for length zero.
    /// </summary>
    public static CharacterData[] All() =>
    [
        new() { name = "Runner", moveSpeed = 70, jumpForce = 12, grenades = 1, jumpSFX = [SoundKit.Jump], landingsSFX = [SoundKit.Land], footstepSFX = [SoundKit.Footstep(0), SoundKit.Footstep(1)] },
        new() { name = "Tank", moveSpeed = 55, jumpForce = 11, grenades = 3 },
        new() { name = "Jumper", moveSpeed = 62, jumpForce = 13.5f, grenades = 2 },
    ];
}

public sealed class CharacterFigure : Component
{
    public bool moving, falling, grounded, dead;
    public float aimAngle, runSpeed;

    /// <summary>
    /// Adds a component on every call without looking for an existing one.
    /// </summary>
    public static CharacterFigure Attach(GameObject go) => go.AddComponent<CharacterFigure>();
}

public static class CharacterLevelClasses
{
    public static void Register(LevelObjectFactories f)
    {
        // A factory already registered under a name is kept, so earlier registrations win and
        // calling this again on the same factories changes nothing.
        if (!f.Contains("LevelBounds"))
            f.Register("LevelBounds", o =>
            {
                // The size is halved because Set takes extents from the centre: a 40 by 20
                // rectangle gives 20 and 10.
                o.GameObject.AddComponent<LevelBounds>().Set(o.Rect.Center, o.Rect.Size / 2);
            });
        if (!f.Contains("PlayerSpawnPoint")) f.Register<PlayerSpawnPoint>("PlayerSpawnPoint");
        if (!f.Contains("WeaponSpawnPoint")) f.Register<WeaponSpawnPoint>("WeaponSpawnPoint");
        if (!f.Contains("PowerUpSpawnPoint")) f.Register<PowerUpSpawnPoint>("PowerUpSpawnPoint");
    }
}

