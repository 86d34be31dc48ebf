namespace Skirmish.Game.Bots;

/// <summary>
/// How a host wants this world's bots, a world service (none: the usual rules). The match simulator pits
/// fixed levels against each other; tests and benchmarks that need still targets make the bots passive.
/// </summary>
public sealed class BotOptions
{
    /// <summary>Fixed levels by bot index; a bot beyond the list gets its level the usual way.</summary>
    public IReadOnlyList<int> Levels { get; init; } = [];

    /// <summary>The bots' brains never run: bots stand where they appear and never attack.</summary>
    public bool Passive { get; init; }

    /// <summary>The level fixed for bot <paramref name="botIndex"/>, or none.</summary>
    public int? LevelFor(int botIndex) => botIndex >= 0 && botIndex < Levels.Count ? Levels[botIndex] : null;
}
