/*
 * Turns match results into fixed-width text tables for reading in a console or a file. Text is the
 * whole-run path: it sends every match through WriteMatch, then the totals through WriteSummary,
 * into one in-memory writer. Both writers also work alone on a caller's TextWriter, which they
 * neither flush nor dispose. Numbers are formatted with the invariant culture throughout, so the
 * machine's regional settings do not change the output.
 */
using System.Globalization;

namespace Skirmish.Game.Simulation;

/// <summary>The run as text tables: one per match, then the summary. Only simulated figures, so the same seed prints the same text.</summary>
public static class ReportText
{
    private static readonly CultureInfo s_Invariant = CultureInfo.InvariantCulture;

    public static void WriteMatch(TextWriter to, MatchReport match, int matches)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(match);
        var outcome = match.IsDraw ? "a draw" : $"winner {match.Winner ?? "none"}";
        to.WriteLine(string.Create(s_Invariant, $"Match {match.Index + 1} of {matches}: seed {match.Seed}, {match.Map}, {match.Seconds} s clock, {match.Played:0.0} s played, {outcome}"));
        // The headings are spaced by hand to the alignment widths of the row below, so change both
        // together. A value wider than its column is not cut; it pushes the rest of its row right.
        to.WriteLine("  bot      level type     lives kills deaths score rank shots  hits grenades pickups distance  still s  still at");
        foreach (var b in match.Bots)
            to.WriteLine(string.Create(s_Invariant,
                $"  {b.Nick,-8} {b.Level,5} {b.Character,-8} {b.Lives,5} {b.Kills,5} {b.Deaths,6} {b.Score,5} {b.Rank,4} {b.Shots,5} {b.Hits,5} {b.Grenades,8} {b.Pickups,7} {b.Distance,8:0.0} {b.LongestStill,8:0.0}  {At(b.StillX, b.StillY)}"));
        to.WriteLine();
    }

    public static void WriteSummary(TextWriter to, SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(report);
        var s = report.Summary;
        // An empty run has no last match, so its range repeats the run's seed; seed 5 with three
        // matches prints "seeds 5 to 7".
        int last = report.Matches.Count == 0 ? report.Seed : report.Matches[^1].Seed;
        to.WriteLine(string.Create(s_Invariant, $"Summary: {s.Matches} match{(s.Matches == 1 ? "" : "es")} on {report.Map}, {report.Seconds} s clock, seeds {report.Seed} to {last}: {s.Draws} draw{(s.Draws == 1 ? "" : "s")}, {s.MatchesWithoutKills} without a kill"));
        to.WriteLine("  bot      level  wins kills deaths  avg score avg rank  shots   hits  hit %  grenades pickups  distance  longest still s (match, at)");
        foreach (var b in s.Bots)
        {
            // A bot that never fired shows "-" instead of dividing by zero; 3 hits from 8 shots
            // give 37.5. Hits are counted per hurt event, not per shot, so nothing caps this at
            // 100.
            var accuracy = b.Shots > 0 ? (100.0 * b.Hits / b.Shots).ToString("0.0", s_Invariant) : "-";
            // LongestStillMatch is an index from 0, so one is added to agree with the match
            // headings.
            to.WriteLine(string.Create(s_Invariant,
                $"  {b.Nick,-8} {b.Level,5} {b.Wins,5} {b.Kills,5} {b.Deaths,6} {b.AverageScore,10:0.00} {b.AverageRank,8:0.00} {b.Shots,6} {b.Hits,6} {accuracy,6} {b.Grenades,9} {b.Pickups,7} {b.Distance,9:0.0}  {b.LongestStill,8:0.0} (match {b.LongestStillMatch + 1}, at {At(b.StillX, b.StillY)})"));
        }
    }

    public static string Text(SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var text = new StringWriter(s_Invariant);
        foreach (var m in report.Matches) WriteMatch(text, m, report.Matches.Count);
        WriteSummary(text, report);
        return text.ToString();
    }

    private static string At(double x, double y) => string.Create(s_Invariant, $"{x:0.0}, {y:0.0}");
}
