using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Skirmish.Engine.Storage;
using Skirmish.Game.DevScenes;
using Skirmish.Game.Simulation;

namespace Skirmish.Desktop;

/// <summary>Command line of the desktop game.</summary>
internal sealed record HostOptions
{
    public static string Usage => $"""
        Usage: Skirmish [options]

          --profile NAME       device profile (its own saved progress and screenshots); default "default"
          --font PATH          TrueType/OpenType font for text; default: the system's sans font (fontconfig, or the usual font folders)
          --scene NAME         scene to open first (default "{Skirmish.Game.Menus.MainMenu.SceneName}", the main menu); developer scenes:
                               {string.Join(", ", DeveloperScenes.Names.Select(n => n.Contains(' ', StringComparison.Ordinal) ? $"\"{n}\"" : n))}
          --level N            show map N (1 to 4) whole, as the scene to open
          --quick-match        straight into a match (offline, or with --online on the room server)
          --online             with --quick-match: join or create a room on the room server (started here when none answers)
          --bots N             bots in a quick match's room, from the menu too (0 to 8, default 2 offline, 0 online)
          --map N              map of an offline quick match (1 to 4)
          --players N          players an online quick match waits for (default 2)
          --match-length S     seconds a match lasts (10 to 3600, default 120); online the room maker's length ends it
          --server HOST[:PORT] room server address (default 127.0.0.1:27015)
          --offscreen          render without a display (SDL offscreen driver); use with --frames and --screenshot
          --frames N           stop after N frames
          --screenshot FILE    save the last frame as PNG when stopping
          --stats              log the frame figures (fps, update and draw time, objects, draw calls, allocations, network) once a second
          --log-level LEVEL    least important log lines kept: trace, debug, information (default), warning, error, critical
          --version            show the game's version
          --help               show this help

        Keys: F3 shows or hides the frame figures, F11 toggles fullscreen, F12 saves a screenshot into the profile's folder.

        Usage: Skirmish simulate [options]
          Plays matches of bots alone, offline and headless (no window, graphics or sound), as fast as the machine
          allows, and prints a table per match and a summary; a progress line goes to the terminal (stderr).

          --map N              play map N (1 to {SimulationSettings.MapCount}, default 1)
          --bots N             bots in each match (2 to {SimulationSettings.MaxBots}, default {DefaultSimulatedBots})
          --level L            every bot plays at level L (0 to {SimulationSettings.MaxLevel}, default 0)
          --levels L1,L2,...   one level per bot (their number is the number of bots)
          --seconds S          the match clock in whole seconds (default 120; a match ends a second before it runs out)
          --seed N             match k (from 0) plays with seed N+k (default 1): the same seed gives the same result
          --matches K          matches to play (default 1)
          --jobs N             play up to N matches at once, each on its own core (default 1); the results are the same
          --json               print the run as one JSON document instead of the tables
        """;

    public const int DefaultSimulatedBots = 6;
    public const int MaxSimulatedMatches = 100_000;
    public const int MaxJobs = 64;

    public string Profile { get; init; } = "default";
    public string? FontPath { get; init; }
    public string Scene { get; init; } = Skirmish.Game.Menus.MainMenu.SceneName;
    public bool Offscreen { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>The version the build stamped on the game.</summary>
    public static string Version =>
        typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    public bool Stats { get; init; }
    public bool QuickMatch { get; init; }
    public bool Online { get; init; }
    public int? Bots { get; init; }
    public int Players { get; init; } = 2;
    public int Map { get; init; } = 1;
    public int? MatchLength { get; init; }
    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = Skirmish.Net.NetworkSettings.DefaultPort;
    /// <summary>Set for `simulate`: the headless matches to play instead of opening the game.</summary>
    public SimulationSettings? Simulate { get; init; }
    /// <summary>With `simulate`: print JSON instead of the tables.</summary>
    public bool Json { get; init; }
    /// <summary>With `simulate`: matches played at once.</summary>
    public int Jobs { get; init; } = 1;

    // Shorter than the countdown and the last second's ranking would make no match at all.
    public const int MinMatchLength = 10;
    public const int MaxMatchLength = 3600;

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        bool simulate = args.Count > 0 && args[0] == "simulate";
        int? level = null;
        int[]? levels = null;
        var run = new SimulationSettings();
        for (var i = simulate ? 1 : 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--level" when simulate:
                        level = Number(a, Value(), 0, SimulationSettings.MaxLevel, "a bot level");
                        break;
                    case "--levels" when simulate:
                        var list = Value().Split(',');
                        levels = [.. list.Select(v => Number(a, v.Trim(), 0, SimulationSettings.MaxLevel, "one level per bot (commas between), each"))];
                        break;
                    case "--seconds" when simulate:
                        run = run with { Seconds = Number(a, Value(), 2, SimulationSettings.MaxSeconds, "whole seconds") };
                        break;
                    case "--seed" when simulate:
                        var sd = Value();
                        if (!int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            throw new FormatException($"--seed needs a whole number, not '{sd}'");
                        run = run with { Seed = seed };
                        break;
                    case "--matches" when simulate:
                        run = run with { Matches = Number(a, Value(), 1, MaxSimulatedMatches, "a number of matches") };
                        break;
                    case "--jobs" when simulate:
                        o = o with { Jobs = Number(a, Value(), 1, MaxJobs, "a number of matches at once") };
                        break;
                    case "--json" when simulate:
                        o = o with { Json = true };
                        break;
                    case "--map" when simulate:
                        run = run with { Map = Number(a, Value(), 1, SimulationSettings.MapCount, "a map number") - 1 };
                        break;
                    case "--bots" when simulate:
                        o = o with { Bots = Number(a, Value(), 2, SimulationSettings.MaxBots, "a number of bots") };
                        break;
                    case "--help" or "-h" or "-?":
                        o = o with { Help = true };
                        break;
                    case "--version":
                        o = o with { ShowVersion = true };
                        break;
                    case "--levels" or "--seconds" or "--seed" or "--matches" or "--jobs" or "--json":
                        throw new FormatException($"{a} goes with simulate: Skirmish simulate {a} ...");
                    case { } other when simulate:
                        throw new FormatException(other.StartsWith("--", StringComparison.Ordinal) ? $"{other} does not go with simulate" : $"unknown option '{other}'");
                    case "--profile":
                        var name = Value();
                        if (!ProfilePaths.IsValidProfileName(name))
                            throw new FormatException($"profile name '{name}' may only use letters, digits, '-' and '_' (1 to 32 characters)");
                        o = o with { Profile = name };
                        break;
                    case "--font":
                        o = o with { FontPath = Value() };
                        break;
                    case "--scene":
                        o = o with { Scene = Value() };
                        break;
                    case "--level":
                        var l = Value();
                        if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var shown) || shown < 1 || shown > LevelViewer.LevelCount)
                            throw new FormatException($"--level needs a map number from 1 to {LevelViewer.LevelCount}, not '{l}'");
                        o = o with { Scene = LevelViewer.SceneName(shown) };
                        break;
                    case "--quick-match":
                        o = o with { QuickMatch = true, Scene = Skirmish.Game.Lobby.QuickMatch.SceneName };
                        break;
                    case "--online":
                        o = o with { Online = true };
                        break;
                    case "--bots":
                        var b = Value();
                        if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var bots) || bots > 8)
                            throw new FormatException($"--bots needs a number from 0 to 8, not '{b}'");
                        o = o with { Bots = bots };
                        break;
                    case "--map":
                        var mp = Value();
                        if (!int.TryParse(mp, NumberStyles.None, CultureInfo.InvariantCulture, out var map) || map < 1 || map > LevelViewer.LevelCount)
                            throw new FormatException($"--map needs a map number from 1 to {LevelViewer.LevelCount}, not '{mp}'");
                        o = o with { Map = map };
                        break;
                    case "--players":
                        var pl = Value();
                        if (!int.TryParse(pl, NumberStyles.None, CultureInfo.InvariantCulture, out var players) || players < 1 || players > 8)
                            throw new FormatException($"--players needs a number from 1 to 8, not '{pl}'");
                        o = o with { Players = players };
                        break;
                    case "--match-length":
                        var ml = Value();
                        if (!int.TryParse(ml, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds < MinMatchLength || seconds > MaxMatchLength)
                            throw new FormatException($"--match-length needs seconds from {MinMatchLength} to {MaxMatchLength}, not '{ml}'");
                        o = o with { MatchLength = seconds };
                        break;
                    case "--server":
                        var addr = Value();
                        if (!Skirmish.Net.NetworkSettings.TryParseAddress(addr, out var host, out var port))
                            throw new FormatException($"--server needs HOST[:PORT], not '{addr}'");
                        o = o with { ServerHost = host, ServerPort = port };
                        break;
                    case "--offscreen":
                        o = o with { Offscreen = true };
                        break;
                    case "--frames":
                        var f = Value();
                        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new FormatException($"--frames needs a positive whole number, not '{f}'");
                        o = o with { Frames = n };
                        break;
                    case "--log-level":
                        var lv = Value();
                        o = o with { LogLevel = ParseLogLevel(lv) ?? throw new FormatException($"--log-level needs trace, debug, information, warning, error or critical, not '{lv}'") };
                        break;
                    case "--stats":
                        o = o with { Stats = true };
                        break;
                    case "--screenshot":
                        o = o with { ScreenshotPath = Value() };
                        break;
                    default:
                        throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (simulate)
        {
            try
            {
                o = o with { Simulate = Settings(run, o.Bots, level, levels) };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
            return o;
        }
        if (o.Offscreen && o.Frames is null)
        {
            // Without a frame limit an offscreen run would never end.
            o = o with { Frames = 120 };
        }
        return o;
    }

    private static SimulationSettings Settings(SimulationSettings run, int? bots, int? level, int[]? levels)
    {
        if (level is not null && levels is not null) throw new FormatException("give --level or --levels, not both");
        if (levels is not null && bots is not null && bots != levels.Length)
            throw new FormatException($"--levels names {levels.Length} levels but --bots asks for {bots} bots");
        if (levels is not null && (levels.Length < 2 || levels.Length > SimulationSettings.MaxBots))
            throw new FormatException($"--levels needs 2 to {SimulationSettings.MaxBots} levels, one per bot, not {levels.Length}");
        levels ??= [.. Enumerable.Repeat(level ?? 0, bots ?? DefaultSimulatedBots)];
        return run with { BotLevels = levels };
    }

    private static LogLevel? ParseLogLevel(string text) => text.ToLowerInvariant() switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "information" or "info" => LogLevel.Information,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        _ => null,
    };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or a mistake that names the option.</summary>
    private static int Number(string option, string text, int min, int max, string what)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"{option} needs {what} from {min} to {max}, not '{text}'");
        return n;
    }
}
