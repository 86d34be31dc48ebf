/*
 * Runs a batch of simulated matches and reports on them, keeping results and diagnostics on
 * separate streams. Run hands the simulator a callback that serves both for progress ticks and for
 * finished matches. In text mode each match is written as it finishes and a summary follows; in
 * JSON mode nothing reaches standard output until the whole report is ready. The result is the
 * process's exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Skirmish.Game.Simulation;

namespace Skirmish.Desktop;

/// <summary>
/// `simulate`: plays the headless matches and prints them (tables or JSON) on standard output; the
/// progress line and the wall-time figures go to standard error, so the output of a seed never changes.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Returns 0 once the report is written, even if the level warning was given, and 1 when the
    /// simulator throws one of the two exception types caught below; other exceptions pass to the
    /// caller.
    /// </summary>
    public static int Run(SimulationSettings settings, bool json, int jobs)
    {
        // The Trace threshold sends log lines of every level to standard error, which keeps them
        // out of the tables or JSON.
        using var logging = LoggerFactory.Create(b => b
            .SetMinimumLevel(LogLevel.Warning)
            .AddSimpleConsole(o => o.SingleLine = true)
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace));
        var err = Console.Error;
        // The progress line rewrites itself with a carriage return and an erase-line sequence,
        // which would only litter a redirected file.
        bool live = !Console.IsErrorRedirected;
        var levels = string.Join(",", settings.BotLevels);
        err.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate: {settings.Matches} match(es){(jobs > 1 ? $", {jobs} at once," : "")} on map {settings.Map + 1}, {settings.Bots} bots at levels {levels}, {settings.Seconds} s clock, seeds {settings.Seed} to {settings.SeedOf(settings.Matches - 1)}"));

        var wall = Stopwatch.StartNew();
        // Restarted whenever a match finishes, so it holds the time since the previous finish.
        // That is a match's own duration only when matches run one at a time, which is why the
        // slowest figure is printed only then.
        var matchWall = Stopwatch.StartNew();
        double slowest = 0;
        SimulationReport report;
        try
        {
            report = Simulator.Run(settings, p =>
            {
                if (p.Finished is { } done)
                {
                    slowest = Math.Max(slowest, matchWall.Elapsed.TotalSeconds);
                    if (live) err.Write("\r\u001b[K");
                    // Matches side by side have no wall time of their own.
                    var took = jobs > 1 ? "" : string.Create(CultureInfo.InvariantCulture, $" in {matchWall.Elapsed.TotalSeconds:0.000} s wall");
                    err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"match {p.Match + 1}/{p.Matches} done{took}: {(done.IsDraw ? "draw" : done.Winner)}, {done.Kills} kills"));
                    if (!json) ReportText.WriteMatch(Console.Out, done, p.Matches);
                    matchWall.Restart();
                }
                else if (live)
                {
                    err.Write(string.Create(CultureInfo.InvariantCulture, $"\r\u001b[Kmatch {p.Match + 1}/{p.Matches}: {p.MatchSeconds:0} of {p.MatchLength} s"));
                }
            }, logging, jobs);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Wipes a half-written progress line so the error starts on a clean one.
            if (live) err.Write("\r\u001b[K");
            err.WriteLine($"simulate: {e.Message}");
            return 1;
        }
        wall.Stop();

        if (json) Console.Out.WriteLine(report.ToJson());
        else ReportText.WriteSummary(Console.Out, report);
        // The numbers are the bots' own: say so when they did not play the levels asked for.
        var wrong = report.Matches.SelectMany(m => m.Bots.Select((b, i) => (Bot: b, Asked: settings.BotLevels[i])))
            .FirstOrDefault(x => x.Bot.Lives > 0 && x.Bot.Level != x.Asked);
        // The search yields a tuple, whose default has a null Bot when no bot differs from its
        // level. Bots with no lives are not compared.
        if (wrong.Bot is not null)
            err.WriteLine($"simulate: warning: the bots did not play the levels asked for ({wrong.Bot.Nick} played level {wrong.Bot.Level}, not {wrong.Asked})");
        // Sums the game seconds of all matches for the speed figure: 600 s played in 4 s of wall
        // time prints as 150x.
        double simulated = report.Matches.Sum(m => m.Played);
        err.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate: {report.Matches.Count} match(es), {simulated:0} s played in {wall.Elapsed.TotalSeconds:0.00} s wall ({simulated / wall.Elapsed.TotalSeconds:0}x real time), {wall.Elapsed.TotalSeconds / report.Matches.Count:0.000} s wall per match{(jobs > 1 ? "" : string.Create(CultureInfo.InvariantCulture, $", slowest {slowest:0.000} s"))}"));
        return 0;
    }
}
