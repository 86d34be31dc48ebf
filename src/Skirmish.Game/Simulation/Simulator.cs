using Microsoft.Extensions.Logging;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.Simulation;

/// <summary>Plays the matches of a run one after another, match k with seed <c>Seed + k</c>, and sums them up.</summary>
public static class Simulator
{
    /// <summary>How far a run has come: after each match, and every <see cref="MatchRunner.ProgressEvery"/> simulated seconds inside one.</summary>
    public readonly record struct Progress(int Match, int Matches, double MatchSeconds, double MatchLength, MatchReport? Finished);

    public static SimulationReport Run(SimulationSettings settings, Action<Progress>? progress = null, ILoggerFactory? logging = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        var matches = new List<MatchReport>(settings.Matches);
        for (int k = 0; k < settings.Matches; k++)
        {
            using var runner = new MatchRunner(settings, k, logging);
            int match = k;
            var report = runner.Run(progress is null ? null : played => progress(new Progress(match, settings.Matches, played, settings.Seconds, null)));
            matches.Add(report);
            progress?.Invoke(new Progress(k, settings.Matches, report.Played, settings.Seconds, report));
        }
        return new SimulationReport(GameMaps.All[settings.Map].displayName, settings.Seconds, settings.Seed, [.. settings.BotLevels], matches,
            SimulationSummary.Of(matches));
    }
}
