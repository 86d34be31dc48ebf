namespace Skirmish.Game.Bots;

/// <summary>
/// How a host wants this world's bots, a world service (none: they think). Tests and benchmarks that need
/// still targets make them passive. The bots' levels are the game's options (<see cref="GameOptions.BotLevels"/>).
/// </summary>
public sealed class BotOptions
{
    /// <summary>The bots' brains never run: bots stand where they appear and never attack.</summary>
    public bool Passive { get; init; }
}
