using Skirmish.Engine.Levels;

namespace Skirmish.Game.Character;

/// <summary>Gives the map object classes of the levels their components, so a built map is ready for a match.</summary>
public static class LevelComponents
{
    /// <summary>Registers the classes with the current world's level loader; maps built afterwards get the components.</summary>
    public static void Register() => Register(LevelObjectFactories.Current);

    public static void Register(LevelObjectFactories factories)
    {
        ArgumentNullException.ThrowIfNull(factories);
        factories.Register<LevelBounds>("LevelBounds");
        factories.Register<PlayerSpawnPoint>("PlayerSpawnPoint");
        factories.Register<WeaponSpawnPoint>("WeaponSpawnPoint");
        factories.Register<PowerUpSpawnPoint>("PowerUpSpawnPoint");
        factories.Register<OneWayPlatform>("OneWayPlatform");
        factories.Register<Background>("Background");
        factories.Register<GameMap>("GameMap");
    }
}
