using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Character;

/// <summary>
/// A character's kill streak (kills in quick succession earn the bonus of their step in the multikill table)
/// and the writing of score changes into the participants' properties.
/// </summary>
public sealed class CharacterScoring
{
    /// <summary>Kills in the current streak.</summary>
    public int Streak { get; private set; }

    /// <summary>Time left in which the next kill extends the streak.</summary>
    public float StreakTimeLeft { get; private set; } = 1;

    /// <summary>The streak runs out once its time is up.</summary>
    /// <summary>As a new character has it: no streak.</summary>
    public void StartOver()
    {
        Streak = 0;
        StreakTimeLeft = 1;
    }

    public void Tick(float dt)
    {
        if (StreakTimeLeft <= 0) Streak = 0;
        else StreakTimeLeft -= dt;
    }

    /// <summary>One more kill in the streak, which stays open for <paramref name="window"/> seconds; the new length.</summary>
    public int CountKill(float window)
    {
        Streak++;
        StreakTimeLeft = window;
        return Streak;
    }

    /// <summary>The multikill step of a streak of <paramref name="kills"/>: none for a single kill, the last step for streaks longer than the table.</summary>
    public static KillData? StepFor(IReadOnlyList<KillData> table, int kills) =>
        kills >= 2 && table.Count > 0 ? table[Math.Min(kills - 1, table.Count - 1)] : null;

    /// <summary>
    /// Adds a kill, a death and other points to the participant named <paramref name="player"/> in one
    /// update; a bot's counters are then published for everybody. No name, or a name nobody has, does nothing.
    /// </summary>
    public static void AddScore(GameManager gm, string? player, bool kill, bool death, int others)
    {
        if (AddScoreUnpublished(gm, player, kill, death, others)) gm.UpdateBotStats();
    }

    /// <summary>
    /// As <see cref="AddScore"/>, leaving a bot's counters in its record only: true when they are a bot's, for the
    /// caller to publish once with the others it changes (every publication is a new array in the room).
    /// </summary>
    public static bool AddScoreUnpublished(GameManager gm, string? player, bool kill, bool death, int others)
    {
        ArgumentNullException.ThrowIfNull(gm);
        if (player is null) return false;
        var target = gm.FindParticipant(player);
        if (target is null) return false;
        var props = target.CustomProperties;
        var update = gm.ScoreUpdate;
        update.Clear();
        if (kill) PlayerProps.kills.Write(update, PlayerProps.kills.Read(props) + 1);
        if (death) PlayerProps.deaths.Write(update, PlayerProps.deaths.Read(props) + 1);
        if (others >= 1) PlayerProps.otherScore.Write(update, PlayerProps.otherScore.Read(props) + others);
        target.SetCustomProperties(update);
        return PlayerProps.bot.IsIn(target.CustomProperties);
    }
}
