using Skirmish.Game.Lobby;

namespace Skirmish.Game.Simulation;

/// <summary>What a run of simulated matches plays: the map, the bots' levels, the match length, the seed and how many matches.</summary>
public sealed record SimulationSettings
{
    public const int MaxBots = 8;
    public const int MaxLevel = 20;
    public const int MaxSeconds = 24 * 60 * 60;

    public static int MapCount => GameMaps.All.Count;

    /// <summary>The map, an index into <see cref="GameMaps.All"/>.</summary>
    public int Map { get; init; }

    /// <summary>One entry per bot: its brain level (0 to 20). The number of entries is the number of bots.</summary>
    public IReadOnlyList<int> BotLevels { get; init; } = [0, 0, 0, 0, 0, 0];

    /// <summary>The match clock's length in seconds; as in every match, the end comes a second before it runs out.</summary>
    public int Seconds { get; init; } = 120;

    /// <summary>Match k (from 0) plays with seed <c>Seed + k</c>: the same seed gives the same matches.</summary>
    public int Seed { get; init; } = 1;

    public int Matches { get; init; } = 1;

    /// <summary>Simulated seconds per frame: the fixed step of the headless host.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Where the game's data files are (maps, texts).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Tests want a failing component to fail the run; a balancing run logs it and goes on.</summary>
    public bool RethrowComponentExceptions { get; init; }

    public int Bots => BotLevels.Count;

    /// <summary>The seed of match <paramref name="index"/>.</summary>
    public int SeedOf(int index) => unchecked(Seed + index);

    /// <summary>What is wrong with these settings, or null when they can be played.</summary>
    public string? Problem()
    {
        if (Map < 0 || Map >= GameMaps.All.Count) return $"the map must be 1 to {GameMaps.All.Count}, not {Map + 1}";
        if (Bots < 2 || Bots > MaxBots) return $"a match needs 2 to {MaxBots} bots, not {Bots}";
        foreach (var level in BotLevels)
            if (level < 0 || level > MaxLevel) return $"a bot level is 0 to {MaxLevel}, not {level}";
        if (Seconds < 2 || Seconds > MaxSeconds) return $"a match lasts 2 to {MaxSeconds} seconds, not {Seconds}";
        if (Matches < 1) return $"at least one match is played, not {Matches}";
        if (!(FrameTime > 0 && FrameTime <= 0.1f)) return $"the frame time must be above 0 and at most 0.1 s, not {FrameTime}";
        return null;
    }
}
