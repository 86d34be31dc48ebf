using Skirmish.Engine;
using Skirmish.Engine.Levels;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Lobby;

/// <summary>One playable map: the name players see and the level scene built from its map file.</summary>
public sealed record GameMapInfo(string displayName, string scenePath, string description);

/// <summary>The maps that ship with the game, in the order of the level list.</summary>
public static class GameMaps
{
    public static readonly IReadOnlyList<GameMapInfo> All =
    [
        new("Foundry", "Maps/Foundry.tmj", "A factory floor round a hot furnace block; catwalks above, jump pads at the docks."),
        new("Canopy", "Maps/Canopy.tmj", "Meadow hills and two great trees whose branches climb to a high bough."),
        new("Chasm", "Maps/Chasm.tmj", "Two cliffs over a bottomless pit, joined by a broken bridge and a high one."),
        new("Rooftops", "Maps/Rooftops.tmj", "City roofs of every height around a storm drain you do not climb out of."),
    ];

    /// <summary>What the player is told when a map cannot be loaded: "The map NAME cannot be loaded: …" with the file and the place.</summary>
    public static string CannotLoadMessage(string mapPath, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var name = All.FirstOrDefault(m => m.scenePath == mapPath)?.displayName ?? Path.GetFileNameWithoutExtension(mapPath);
        return $"The map {name} cannot be loaded: {error.Message}";
    }

    /// <summary>
    /// Registers one level scene per map, named by its map path, built a layer per step with the game's map
    /// classes; with <see cref="GameOptions.PaintLevels"/> the built level gets its sprites.
    /// </summary>
    public static void RegisterLevelScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var map in All)
        {
            var path = map.scenePath;
            world.Scenes.Register(path, scene => BuildLevel(scene, path));
        }
    }

    private static IEnumerator<float> BuildLevel(Scene scene, string mapPath)
    {
        var steps = LevelBuilder.BuildSteps(mapPath);
        while (steps.MoveNext()) yield return steps.Current * 0.9f;
        if (!World.Current.Services.Get<GameOptions>().PaintLevels) yield break;
        foreach (var root in scene.RootObjects.ToArray())
            if (root.GetComponent<LevelInfo>() is { } info) LevelPresentation.Attach(info);
        yield return 1;
    }
}
