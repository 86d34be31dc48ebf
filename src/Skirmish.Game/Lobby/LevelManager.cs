using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Lobby;

/// <summary>One level scene of the level list.</summary>
public sealed class Level
{
    public string SceneAssetPath = "";

    public string ScenePath => SceneAssetPath;
}

/// <summary>The list of level scenes and the choice of one for a match.</summary>
public sealed class LevelManager
{
    public Level[] Levels = [.. GameMaps.All.Select(m => new Level { SceneAssetPath = m.scenePath })];

    /// <summary>The single-player level to be fought next; 0 until the level ladder sets it.</summary>
    public int currentLevelIdx;

    /// <summary>
    /// The level an offline quick match asked for. Only the map: the bots keep the single-player level
    /// (<see cref="currentLevelIdx"/>), whichever map is played.
    /// </summary>
    public int? chosenLevelIdx;

    /// <summary>The index of the level this room plays: offline the chosen one or else the single-player level's, drawn from the room's "seed" online.</summary>
    public int ChooseLevelIndex()
    {
        if (Levels.Length == 0) throw new InvalidOperationException("the level list is empty");
        var client = RoomClient.Current;
        if (client.OfflineMode)
        {
            int index = chosenLevelIdx ?? currentLevelIdx;
            return ((index % Levels.Length) + Levels.Length) % Levels.Length;
        }
        var room = client.CurrentRoom;
        if (room is null || !RoomProps.seed.TryRead(room.CustomProperties, out var seed))
        {
            MyDebug.LogError("The room has no \"seed\"; playing the first level.");
            return 0;
        }
        // Every client of the room draws from the same seed, so all load the same level.
        GameRandom.InitState(seed);
        return GameRandom.Range(0, Levels.Length);
    }

    /// <summary>Chooses the level and loads its scene (registered by the installer) beside the game scene.</summary>
    public SceneLoadOperation LoadLevel()
    {
        var level = Levels[ChooseLevelIndex()];
        return World.Current.Scenes.LoadSceneAsync(level.ScenePath, LoadSceneMode.Additive);
    }
}
