using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skirmish.Game.Simulation;

/// <summary>
/// One bot's match. Kills, deaths, shots, hits, grenades and pickups are counted from the match's events;
/// score and rank are the match manager's own at the end (rank 1 is first). Distance is the ground covered
/// sideways while alive; the longest still spell is the longest time it stayed within
/// <see cref="MatchStatistics.StillRadius"/> of one place while alive in the running match, and where.
/// </summary>
public sealed record BotReport(
    string Nick, int Level, string Character, int Lives,
    int Kills, int Deaths, int Score, int Rank,
    int Shots, int Hits, int Grenades, int Pickups,
    double Distance, double LongestStill, double StillX, double StillY);

/// <summary>One match: its seed, the map, how long it ran, the winner (none in a draw) and every bot.</summary>
public sealed record MatchReport(int Index, int Seed, string Map, int Seconds, double Played, string? Winner, bool IsDraw, IReadOnlyList<BotReport> Bots)
{
    public int Kills => Bots.Sum(b => b.Kills);
    [JsonIgnore]
    public BotReport LongestStill => Bots.MaxBy(b => b.LongestStill)!;
}

/// <summary>One bot place over every match of a run (the same nick and level in each).</summary>
public sealed record BotSummary(
    string Nick, int Level, int Wins, int Kills, int Deaths, double AverageScore, double AverageRank,
    int Shots, int Hits, int Grenades, int Pickups, double Distance, double LongestStill, int LongestStillMatch, double StillX, double StillY);

/// <summary>What a run of matches came to.</summary>
public sealed record SimulationSummary(int Matches, int Draws, int MatchesWithoutKills, IReadOnlyList<BotSummary> Bots)
{
    public static SimulationSummary Of(IReadOnlyList<MatchReport> matches)
    {
        ArgumentNullException.ThrowIfNull(matches);
        int places = matches.Count == 0 ? 0 : matches.Max(m => m.Bots.Count);
        var bots = new List<BotSummary>(places);
        for (int i = 0; i < places; i++)
        {
            var mine = matches.Where(m => i < m.Bots.Count).Select(m => (Match: m, Bot: m.Bots[i])).ToList();
            var first = mine[0].Bot;
            var still = mine.MaxBy(x => x.Bot.LongestStill);
            bots.Add(new BotSummary(
                first.Nick, first.Level,
                Wins: mine.Count(x => !x.Match.IsDraw && x.Match.Winner == x.Bot.Nick),
                Kills: mine.Sum(x => x.Bot.Kills), Deaths: mine.Sum(x => x.Bot.Deaths),
                AverageScore: Math.Round(mine.Average(x => x.Bot.Score), 2), AverageRank: Math.Round(mine.Average(x => x.Bot.Rank), 2),
                Shots: mine.Sum(x => x.Bot.Shots), Hits: mine.Sum(x => x.Bot.Hits),
                Grenades: mine.Sum(x => x.Bot.Grenades), Pickups: mine.Sum(x => x.Bot.Pickups),
                Distance: Math.Round(mine.Sum(x => x.Bot.Distance), 1),
                still.Bot.LongestStill, still.Match.Index, still.Bot.StillX, still.Bot.StillY));
        }
        return new SimulationSummary(matches.Count, matches.Count(m => m.IsDraw), matches.Count(m => m.Kills == 0), bots);
    }
}

/// <summary>A whole run: what was asked, every match and the summary. <see cref="ToJson"/> is the --json document.</summary>
public sealed record SimulationReport(string Map, int Seconds, int Seed, IReadOnlyList<int> Levels, IReadOnlyList<MatchReport> Matches, SimulationSummary Summary)
{
    public string ToJson() => JsonSerializer.Serialize(this, SimulationJson.Default.SimulationReport);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SimulationReport))]
internal sealed partial class SimulationJson : JsonSerializerContext;
