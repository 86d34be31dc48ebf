using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.DevScenes;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Game.Pickups;
using Skirmish.Net;

namespace Skirmish.Game;

/// <summary>
/// The one place the game is put together on a world: its options and services, its map classes, its
/// templates and its scenes. The desktop host, the tests and the benchmarks all call it and nothing else.
/// </summary>
public static class GameInstaller
{
    /// <summary>Registers the whole game on <paramref name="world"/>; call once, before its first frame.</summary>
    public static void Install(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        using var scope = world.MakeCurrent();

        world.Services.Register(options);
        world.Services.Register(new LocalizationManager());
        var factories = world.Services.Register(new LevelObjectFactories());
        LevelComponents.Register(factories);
        // The room client registers itself as the world's RoomClient service and joins its frame.
        _ = new RoomClient(world, options.Network, options.NetworkClock);

        // The projectiles' own templates first: the combat effects register only what is still missing.
        ProjectileTemplates.Register(world);
        CombatEffects.Register(world);
        GameScene.Register(world);
        Grenades.Register(world);
        PickupTemplates.Register(world);
        GameMaps.RegisterLevelScenes(world);
        QuickMatch.Register(world);
        MainMenu.Register(world);
        DeveloperScenes.Register(world);
    }
}
