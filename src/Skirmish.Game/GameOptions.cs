using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game;

/// <summary>
/// How one world's game is set up, given to <see cref="GameInstaller.Install"/> by the host (the desktop
/// window, a test, a benchmark) and found by the game as a service of the world.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Where the room server is and how the room client reaches it.</summary>
    public NetworkSettings Network { get; init; } = new();

    /// <summary>The clock the room client keeps network time on; the system clock when null (tests give a manual one).</summary>
    public TimeProvider? NetworkClock { get; init; }

    /// <summary>How the quick match is set up (offline or online, bots, players, level).</summary>
    public QuickMatchSettings QuickMatch { get; init; } = new();

    /// <summary>Level scenes get their sprites: a windowed client wants them, headless worlds skip the painting.</summary>
    public bool PaintLevels { get; init; }

    /// <summary>
    /// Offline, the brain level of each bot by its record index, for matches of mixed levels (the match
    /// simulator); a bot past the end, or every bot when null, plays the single-player level.
    /// </summary>
    public IReadOnlyList<int>? BotLevels { get; init; }

    /// <summary>Runs on the match manager as the game scene is built, before it wakes: tests and benchmarks tune the match here.</summary>
    public Action<GameManager>? TuneMatch { get; init; }
}
