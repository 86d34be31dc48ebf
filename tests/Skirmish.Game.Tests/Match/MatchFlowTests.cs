/*
 * Tests MatchFlow as a bare state machine, without a world or a room. Each case names a path of
 * moves, one move to try after it, whether that move is taken and the phase that results. After
 * walks the path through the s_Moves table, and the test then compares Phase, Previous and the
 * answers of Reached from before and after the tried move.
 */
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

public sealed class MatchFlowTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the cases name moves by these words and the table
    /// turns them into calls; an unknown word throws KeyNotFoundException. Each call returns
    /// whether the move was taken.
    /// </summary>
    private static readonly Dictionary<string, Func<MatchFlow, bool>> s_Moves = new()
    {
        ["loaded"] = f => f.LevelLoaded(),
        ["countdown"] = f => f.BeginCountdown(),
        ["publish"] = f => f.PublishStart(),
        ["start"] = f => f.Start(),
        ["end"] = f => f.End(),
        ["leave"] = f => f.Leave(),
    };

    /// <summary>
    /// Builds a fresh flow and makes the moves in order. Each has to be accepted, so a broken path
    /// fails here and is not mistaken for a result of the move under test. An empty path leaves the
    /// flow in its first phase.
    /// </summary>
    private static MatchFlow After(string path)
    {
        var flow = new MatchFlow();
        foreach (var move in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(s_Moves[move](flow), $"'{move}' on the way to the phase under test was refused");
        return flow;
    }

    [Theory]
    // The ways a match goes.
    [InlineData("", "loaded", true, MatchPhase.WaitingForPlayers)]
    [InlineData("loaded", "countdown", true, MatchPhase.Countdown)]
    [InlineData("loaded countdown", "publish", true, MatchPhase.Starting)]
    [InlineData("loaded countdown publish", "start", true, MatchPhase.Running)]
    [InlineData("loaded countdown", "start", true, MatchPhase.Running)]
    [InlineData("loaded countdown start", "end", true, MatchPhase.Over)]
    [InlineData("loaded", "end", true, MatchPhase.Over)]
    [InlineData("", "countdown", true, MatchPhase.Countdown)]
    [InlineData("loaded countdown start end", "leave", true, MatchPhase.Left)]
    [InlineData("loaded countdown start", "leave", true, MatchPhase.Left)]
    // Refused: repeated, backwards, skipped or after the end.
    [InlineData("loaded", "loaded", false, MatchPhase.WaitingForPlayers)]
    [InlineData("loaded countdown", "countdown", false, MatchPhase.Countdown)]
    [InlineData("loaded", "publish", false, MatchPhase.WaitingForPlayers)]
    [InlineData("loaded countdown publish", "publish", false, MatchPhase.Starting)]
    [InlineData("loaded countdown start", "countdown", false, MatchPhase.Running)]
    [InlineData("loaded countdown start", "publish", false, MatchPhase.Running)]
    [InlineData("loaded countdown start", "start", false, MatchPhase.Running)]
    [InlineData("loaded countdown start", "loaded", false, MatchPhase.Running)]
    [InlineData("loaded countdown start end", "start", false, MatchPhase.Over)]
    [InlineData("loaded countdown start end", "end", false, MatchPhase.Over)]
    [InlineData("loaded countdown start end", "countdown", false, MatchPhase.Over)]
    [InlineData("loaded leave", "start", false, MatchPhase.Left)]
    [InlineData("loaded leave", "end", false, MatchPhase.Left)]
    [InlineData("loaded leave", "leave", false, MatchPhase.Left)]
    public void Each_transition_is_taken_only_from_the_phases_it_fits_and_a_refused_one_changes_nothing(string path, string move, bool taken, MatchPhase after)
    {
        var flow = After(path);
        var before = (flow.Phase, flow.Previous);
        // ToArray takes the answers now; a lazy query would ask the flow only after the move, and
        // the comparison below would then prove nothing.
        var reached = Enum.GetValues<MatchPhase>().Select(flow.Reached).ToArray();

        Assert.Equal(taken, s_Moves[move](flow));
        Assert.Equal(after, flow.Phase);
        if (taken)
        {
            Assert.Equal(before.Phase, flow.Previous);
            Assert.True(flow.Reached(after));
        }
        else
        {
            Assert.Equal(before, (flow.Phase, flow.Previous));
            Assert.Equal(reached, Enum.GetValues<MatchPhase>().Select(flow.Reached));
        }
    }

    [Fact]
    public void A_match_that_ends_before_it_started_never_counts_as_started_and_a_running_one_still_does_once_over()
    {
        // Over is reached although Countdown and Running, which come before it in a full match,
        // were passed over: Reached goes by the phases visited, not by their order.
        var early = After("loaded end");
        Assert.False(early.Reached(MatchPhase.Countdown));
        Assert.False(early.Reached(MatchPhase.Running));
        Assert.True(early.Reached(MatchPhase.Over));

        var played = After("loaded countdown start end leave");
        Assert.True(played.Reached(MatchPhase.Countdown));
        Assert.False(played.Reached(MatchPhase.Starting)); // only the master publishes the start
        Assert.True(played.Reached(MatchPhase.Running));
        Assert.True(played.Reached(MatchPhase.Over));
    }
}
