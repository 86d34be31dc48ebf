using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Skirmish.Game.Lobby;

namespace Skirmish.Game.Simulation;

/// <summary>
/// Plays the matches of a run, match k with seed <c>Seed + k</c>, and sums them up. Each match is a world of
/// its own, so several can run side by side (<c>jobs</c>) with the same results as one after another.
/// </summary>
public static class Simulator
{
    /// <summary>
    /// How far a run has come: every <see cref="MatchRunner.ProgressEvery"/> simulated seconds inside a match
    /// (<see cref="Finished"/> null), and each finished match, in the order of the matches.
    /// </summary>
    public readonly record struct Progress(int Match, int Matches, double MatchSeconds, double MatchLength, MatchReport? Finished);

    /// <summary>
    /// Plays every match of <paramref name="settings"/> on up to <paramref name="jobs"/> threads. Progress
    /// is told one call at a time, whatever the number of jobs.
    /// </summary>
    public static SimulationReport Run(SimulationSettings settings, Action<Progress>? progress = null, ILoggerFactory? logging = null, int jobs = 1)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        int count = settings.Matches;
        var reports = new MatchReport?[count];
        var gate = new Lock();
        int told = 0;

        void Play(int k)
        {
            using var runner = new MatchRunner(settings, k, logging);
            Action<double>? during = progress is null ? null : played =>
            {
                lock (gate) progress(new Progress(k, count, played, settings.Seconds, null));
            };
            var report = runner.Run(during);
            lock (gate)
            {
                reports[k] = report;
                // Finished matches are told in order, whichever ended first.
                while (told < count && reports[told] is { } done)
                {
                    progress?.Invoke(new Progress(told, count, done.Played, settings.Seconds, done));
                    told++;
                }
            }
        }

        if (jobs <= 1 || count == 1)
            for (int k = 0; k < count; k++) Play(k);
        else
        {
            try
            {
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, Play);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                // The first failure says what went wrong, as it does when the matches run one after another.
                ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
        }
        var matches = reports.Select(r => r!).ToList();
        return new SimulationReport(GameMaps.All[settings.Map].displayName, settings.Seconds, settings.Seed, [.. settings.BotLevels], matches,
            SimulationSummary.Of(matches));
    }
}
