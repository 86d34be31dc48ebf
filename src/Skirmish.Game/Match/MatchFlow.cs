namespace Skirmish.Game.Match;

/// <summary>Where a match stands on this client, in the order a match goes through them.</summary>
public enum MatchPhase
{
    /// <summary>The game scene is up, the level is still loading.</summary>
    Loading,
    /// <summary>The level is in, our character is out, "score" 0 says we are ready; waiting for the others.</summary>
    WaitingForPlayers,
    /// <summary>"gameStartsIn" is known: the countdown runs.</summary>
    Countdown,
    /// <summary>The master client has published "started" and waits to read it back (master only).</summary>
    Starting,
    /// <summary>The room says "started": the clock runs, characters fight, die and respawn.</summary>
    Running,
    /// <summary>The rankings are known; the result has been handed on.</summary>
    Over,
    /// <summary>The player left the room or lost the connection; the main menu is on its way.</summary>
    Left,
}

/// <summary>
/// The phases of a match and the only ways between them. Each transition is a method that says whether it
/// was taken; one that does not fit the current phase is refused and changes nothing. The flow also keeps
/// which phases it went through, so a match that ended from the countdown never counts as started.
/// </summary>
public sealed class MatchFlow
{
    private int m_Reached = 1 << (int)MatchPhase.Loading;

    public MatchPhase Phase { get; private set; } = MatchPhase.Loading;

    /// <summary>The phase before the last transition (Loading until the first).</summary>
    public MatchPhase Previous { get; private set; } = MatchPhase.Loading;

    /// <summary>The match has been in <paramref name="phase"/> at some point.</summary>
    public bool Reached(MatchPhase phase) => (m_Reached & (1 << (int)phase)) != 0;

    /// <summary>Loading → waiting for players: the level is in the scene.</summary>
    public bool LevelLoaded() => Move(MatchPhase.WaitingForPlayers, Phase == MatchPhase.Loading);

    /// <summary>
    /// Loading or waiting → countdown: "gameStartsIn" arrived. A player whose level is still loading takes
    /// the countdown too (the master does not wait for a player that never said it was not ready).
    /// </summary>
    public bool BeginCountdown() => Move(MatchPhase.Countdown, Phase is MatchPhase.Loading or MatchPhase.WaitingForPlayers);

    /// <summary>Countdown → starting: the master client publishes "started" once the countdown has run out.</summary>
    public bool PublishStart() => Move(MatchPhase.Starting, Phase == MatchPhase.Countdown);

    /// <summary>Any phase before it → running: the room says "started" (a late client may not have seen the countdown).</summary>
    public bool Start() => Move(MatchPhase.Running, Phase < MatchPhase.Running);

    /// <summary>Any phase up to running → over: the rankings are known.</summary>
    public bool End() => Move(MatchPhase.Over, Phase <= MatchPhase.Running);

    /// <summary>Any phase → left: the player left the room or lost the connection. Leaving twice is refused.</summary>
    public bool Leave() => Move(MatchPhase.Left, Phase != MatchPhase.Left);

    private bool Move(MatchPhase to, bool allowed)
    {
        if (!allowed) return false;
        Previous = Phase;
        Phase = to;
        m_Reached |= 1 << (int)to;
        return true;
    }
}
