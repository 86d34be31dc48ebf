using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Skirmish.Engine.Storage;
using Skirmish.Game.DevScenes;
using Skirmish.Game.Simulation;

namespace Skirmish.Desktop;

/// <summary>
/// The desktop game's command line: the options that start the game and the `simulate` sub-command,
/// read by System.CommandLine. Every mistake is one line of our own words that names the option, and
/// `--help` is written from the same definitions, so an option cannot be read without being listed.
/// </summary>
internal sealed class HostCommandLine
{
    /// <summary>Exit code for a command line that is wrong.</summary>
    public const int BadCommandLine = 2;

    private readonly RootCommand m_Root = new("Skirmish");
    private readonly Command m_Simulate = new("simulate",
        "Plays matches of bots alone, offline and headless (no window, graphics or sound), as fast as the machine\n"
        + "allows, and prints a table per match and a summary; a progress line goes to the terminal (stderr).");

    private readonly HelpOption m_Help = new() { Description = "show this help" };
    private readonly Option<bool> m_Version = Flag("--version", "show the game's version");
    private readonly Option<string> m_Profile = Value("--profile", "NAME", "device profile (its own saved progress and screenshots); default \"default\"", ReadProfile);
    private readonly Option<string> m_Font = Value("--font", "PATH", "TrueType/OpenType font for text; default: the system's sans font (fontconfig, or the usual font folders)", path => path);
    private readonly Option<string> m_Scene = Value("--scene", "NAME",
        $"scene to open first (default \"{Skirmish.Game.Menus.MainMenu.SceneName}\", the main menu); developer scenes:\n"
        + string.Join(", ", DeveloperScenes.Names.Select(n => n.Contains(' ', StringComparison.Ordinal) ? $"\"{n}\"" : n)), name => name);
    private readonly Option<string> m_Level = Value("--level", "N", "show map N (1 to 4) whole, as the scene to open", text =>
        LevelViewer.SceneName(Whole(text, 1, LevelViewer.LevelCount, $"--level needs a map number from 1 to {LevelViewer.LevelCount}, not '{text}'")));
    private readonly Option<bool> m_QuickMatch = Flag("--quick-match", "straight into a match (offline, or with --online on the room server)");
    private readonly Option<bool> m_Online = Flag("--online", "with --quick-match: join or create a room on the room server (started here when none answers)");
    private readonly Option<int> m_Bots = Value("--bots", "N", "bots in a quick match's room, from the menu too (0 to 8, default 2 offline, 0 online)", text =>
        Whole(text, 0, 8, $"--bots needs a number from 0 to 8, not '{text}'"));
    private readonly Option<int> m_Map = Value("--map", "N", "map of an offline quick match (1 to 4)", text =>
        Whole(text, 1, LevelViewer.LevelCount, $"--map needs a map number from 1 to {LevelViewer.LevelCount}, not '{text}'"));
    private readonly Option<int> m_Players = Value("--players", "N", "players an online quick match waits for (default 2)", text =>
        Whole(text, 1, 8, $"--players needs a number from 1 to 8, not '{text}'"));
    private readonly Option<int> m_MatchLength = Value("--match-length", "S",
        $"seconds a match lasts ({HostOptions.MinMatchLength} to {HostOptions.MaxMatchLength}, default 120); online the room maker's length ends it", text =>
        Whole(text, HostOptions.MinMatchLength, HostOptions.MaxMatchLength, $"--match-length needs seconds from {HostOptions.MinMatchLength} to {HostOptions.MaxMatchLength}, not '{text}'"));
    private readonly Option<(string Host, int Port)> m_Server = Value("--server", "HOST[:PORT]", "room server address (default 127.0.0.1:27015; IPv6 as ::1 or [::1]:PORT)", text =>
        Skirmish.Net.NetworkSettings.TryParseAddress(text, out var host, out var port) ? (host, port) : throw new FormatException($"--server needs HOST[:PORT], not '{text}'"));
    private readonly Option<bool> m_Offscreen = Flag("--offscreen", "render without a display (SDL offscreen driver); use with --frames and --screenshot");
    private readonly Option<int> m_Frames = Value("--frames", "N", "stop after N frames", text =>
        Whole(text, 1, int.MaxValue, $"--frames needs a positive whole number, not '{text}'"));
    private readonly Option<string> m_Screenshot = Value("--screenshot", "FILE", "save the last frame as PNG when stopping", path => path);
    private readonly Option<bool> m_Stats = Flag("--stats", "log the frame figures (fps, update and draw time, objects, draw calls, allocations, network) once a second");
    private readonly Option<LogLevel> m_LogLevel = Value("--log-level", "LEVEL", "least important log lines kept: trace, debug, information (default), warning, error, critical", text =>
        ReadLogLevel(text) ?? throw new FormatException($"--log-level needs trace, debug, information, warning, error or critical, not '{text}'"));

    private readonly Option<int> m_SimMap = Value("--map", "N", $"play map N (1 to {SimulationSettings.MapCount}, default 1)", text =>
        Number("--map", text, 1, SimulationSettings.MapCount, "a map number") - 1);
    private readonly Option<int> m_SimBots = Value("--bots", "N", $"bots in each match (2 to {SimulationSettings.MaxBots}, default {HostOptions.DefaultSimulatedBots})", text =>
        Number("--bots", text, 2, SimulationSettings.MaxBots, "a number of bots"));
    private readonly Option<int> m_SimLevel = Value("--level", "L", $"every bot plays at level L (0 to {SimulationSettings.MaxLevel}, default 0)", text =>
        Number("--level", text, 0, SimulationSettings.MaxLevel, "a bot level"));
    private readonly Option<int[]> m_SimLevels = Value<int[]>("--levels", "L1,L2,...", "one level per bot (their number is the number of bots)", text =>
        [.. text.Split(',').Select(v => Number("--levels", v.Trim(), 0, SimulationSettings.MaxLevel, "one level per bot (commas between), each"))]);
    private readonly Option<int> m_SimSeconds = Value("--seconds", "S", "the match clock in whole seconds (default 120; a match ends a second before it runs out)", text =>
        Number("--seconds", text, 2, SimulationSettings.MaxSeconds, "whole seconds"));
    private readonly Option<int> m_SimSeed = Value("--seed", "N", "match k (from 0) plays with seed N+k (default 1): the same seed gives the same result", text =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : throw new FormatException($"--seed needs a whole number, not '{text}'"));
    private readonly Option<int> m_SimMatches = Value("--matches", "K", "matches to play (default 1)", text =>
        Number("--matches", text, 1, HostOptions.MaxSimulatedMatches, "a number of matches"));
    private readonly Option<int> m_SimJobs = Value("--jobs", "N", "play up to N matches at once, each on its own core (default 1); the results are the same", text =>
        Number("--jobs", text, 1, HostOptions.MaxJobs, "a number of matches at once"));
    private readonly Option<bool> m_SimJson = Flag("--json", "print the run as one JSON document instead of the tables");

    /// <param name="start">Plays what the command line asks for (the game or the headless matches) and gives the exit code.</param>
    public HostCommandLine(Func<HostOptions, int> start)
    {
        // A command line names options only: no "[suggest]" directive for shell completion.
        m_Root.Directives.Clear();
        // Our own --help and --version, in our words, in place of the library's.
        m_Root.Options.Clear();
        m_Help.Action = new WriteAction(Usage);
        m_Version.Action = new WriteAction(() => $"Skirmish {HostOptions.Version}");
        foreach (Option option in (Option[])[m_Profile, m_Font, m_Scene, m_Level, m_QuickMatch, m_Online, m_Bots, m_Map, m_Players, m_MatchLength,
            m_Server, m_Offscreen, m_Frames, m_Screenshot, m_Stats, m_LogLevel, m_Version, m_Help])
        {
            m_Root.Options.Add(option);
        }
        foreach (Option option in (Option[])[m_SimMap, m_SimBots, m_SimLevel, m_SimLevels, m_SimSeconds, m_SimSeed, m_SimMatches, m_SimJobs, m_SimJson])
        {
            m_Simulate.Options.Add(option);
        }
        m_Root.Subcommands.Add(m_Simulate);
        m_Root.SetAction(parsed => start(Game(parsed)));
        m_Simulate.SetAction(parsed => start(Simulation(parsed)));
    }

    /// <summary>
    /// Reads the arguments and plays what they ask for. A mistake is one line on <paramref name="error"/> and
    /// code 2; the game's own start adds the help below it, a `simulate` mistake stays one line.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = Parse(args);
        if (Problem(parsed) is { } problem)
        {
            if (parsed.CommandResult.Command == m_Simulate)
            {
                error.WriteLine($"Skirmish simulate: {problem} (Skirmish --help lists the options)");
            }
            else
            {
                error.WriteLine($"Skirmish: {problem}");
                error.WriteLine();
                error.WriteLine(Usage());
            }
            return BadCommandLine;
        }
        // The game keeps its own crash file and exit code, and its own Ctrl+C: the library is only the parser here.
        return parsed.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>The options the arguments ask for, or null and the one-line reason.</summary>
    public HostOptions? Read(IReadOnlyList<string> args, out string? error)
    {
        var parsed = Parse(args);
        error = Problem(parsed);
        if (error is not null) return null;
        if (parsed.CommandResult.Command == m_Simulate) return Simulation(parsed);
        return Game(parsed);
    }

    // An "@name" is a value (a file, say), never a file of more arguments; and there are no one-letter options to bundle.
    private ParseResult Parse(IReadOnlyList<string> args) =>
        m_Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });

    /// <summary>The first mistake in our own words, or null. `--help` and `--version` win over any mistake.</summary>
    private string? Problem(ParseResult parsed)
    {
        if (parsed.Action is WriteAction) return null;
        bool simulate = parsed.CommandResult.Command == m_Simulate;
        // The library would take a first "[word]" for a directive and pass over it without a word.
        if (parsed.Tokens.FirstOrDefault(t => t.Type == TokenType.Directive) is { } directive) return $"unknown option '{directive.Value}'";
        // A value left out comes first, then a wrong one: the words after it may only look unknown because of it.
        foreach (var option in parsed.CommandResult.Command.Options)
        {
            // Given twice, once with nothing after it, the library would quietly take the other one's value.
            if (parsed.GetResult(option) is { Implicit: false } given && option.Arity.MinimumNumberOfValues > 0 && given.IdentifierTokenCount > given.Tokens.Count)
                return $"{option.Name} needs a value";
        }
        if (parsed.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) is { } wrong)
            return wrong.SymbolResult is OptionResult { Tokens.Count: 0 } empty ? $"{empty.Option.Name} needs a value" : wrong.Message;
        if (parsed.UnmatchedTokens.Count > 0)
        {
            var token = parsed.UnmatchedTokens[0];
            if (simulate && Names(m_Root).Contains(token)) return $"{token} does not go with simulate";
            if (!simulate && Names(m_Simulate).Contains(token)) return $"{token} goes with simulate: Skirmish simulate {token} ...";
            return $"unknown option '{token}'";
        }
        if (parsed.Errors.Count > 0) return parsed.Errors[0].Message;
        if (simulate)
        {
            try
            {
                _ = Simulation(parsed);
            }
            catch (FormatException e)
            {
                return e.Message;
            }
        }
        return null;
    }

    private static HashSet<string> Names(Command command) =>
        [.. command.Options.SelectMany(o => o.Aliases.Append(o.Name))];

    private HostOptions Game(ParseResult parsed)
    {
        var o = new HostOptions();
        if (Given(parsed, m_Profile, out var profile)) o = o with { Profile = profile };
        if (Given(parsed, m_Font, out var font)) o = o with { FontPath = font };
        if (Given(parsed, m_Bots, out var bots)) o = o with { Bots = bots };
        if (Given(parsed, m_Map, out var map)) o = o with { Map = map };
        if (Given(parsed, m_Players, out var players)) o = o with { Players = players };
        if (Given(parsed, m_MatchLength, out var length)) o = o with { MatchLength = length };
        if (Given(parsed, m_Server, out var server)) o = o with { ServerHost = server.Host, ServerPort = server.Port };
        if (Given(parsed, m_Frames, out var frames)) o = o with { Frames = frames };
        if (Given(parsed, m_Screenshot, out var screenshot)) o = o with { ScreenshotPath = screenshot };
        if (Given(parsed, m_LogLevel, out var level)) o = o with { LogLevel = level };
        o = o with
        {
            QuickMatch = parsed.GetValue(m_QuickMatch),
            Online = parsed.GetValue(m_Online),
            Offscreen = parsed.GetValue(m_Offscreen),
            Stats = parsed.GetValue(m_Stats),
        };

        // --scene, --level and --quick-match each name the first scene: the last one given wins.
        var last = -1;
        foreach (var (option, scene) in ((Option, Func<string>)[])[
            (m_Scene, () => parsed.GetValue(m_Scene)!),
            (m_Level, () => parsed.GetValue(m_Level)!),
            (m_QuickMatch, () => Skirmish.Game.Lobby.QuickMatch.SceneName)])
        {
            if (parsed.GetResult(option) is not { Implicit: false, IdentifierToken: { } token }) continue;
            var at = LastIndexOf(parsed.Tokens, token);
            if (at <= last) continue;
            last = at;
            o = o with { Scene = scene() };
        }

        // Without a frame limit an offscreen run would never end.
        if (o.Offscreen && o.Frames is null) o = o with { Frames = 120 };
        return o;
    }

    private static int LastIndexOf(IReadOnlyList<Token> tokens, Token token)
    {
        for (var i = tokens.Count - 1; i >= 0; i--)
        {
            if (tokens[i] == token) return i;
        }
        return -1;
    }

    /// <summary>The `simulate` run; a FormatException names options that disagree with each other.</summary>
    private HostOptions Simulation(ParseResult parsed)
    {
        var run = new SimulationSettings();
        if (Given(parsed, m_SimMap, out var map)) run = run with { Map = map };
        if (Given(parsed, m_SimSeconds, out var seconds)) run = run with { Seconds = seconds };
        if (Given(parsed, m_SimSeed, out var seed)) run = run with { Seed = seed };
        if (Given(parsed, m_SimMatches, out var matches)) run = run with { Matches = matches };
        int? bots = Given(parsed, m_SimBots, out var b) ? b : null;
        int? level = Given(parsed, m_SimLevel, out var l) ? l : null;
        int[]? levels = Given(parsed, m_SimLevels, out var ls) ? ls : null;

        if (level is not null && levels is not null) throw new FormatException("give --level or --levels, not both");
        if (levels is not null && bots is not null && bots != levels.Length)
            throw new FormatException($"--levels names {levels.Length} levels but --bots asks for {bots} bots");
        if (levels is not null && (levels.Length < 2 || levels.Length > SimulationSettings.MaxBots))
            throw new FormatException($"--levels needs 2 to {SimulationSettings.MaxBots} levels, one per bot, not {levels.Length}");
        levels ??= [.. Enumerable.Repeat(level ?? 0, bots ?? HostOptions.DefaultSimulatedBots)];
        return new HostOptions
        {
            Simulate = run with { BotLevels = levels },
            Bots = bots,
            Json = parsed.GetValue(m_SimJson),
            Jobs = Given(parsed, m_SimJobs, out var jobs) ? jobs : 1,
        };
    }

    private static bool Given<T>(ParseResult parsed, Option<T> option, out T value)
    {
        var given = parsed.GetResult(option) is { Implicit: false };
        value = given ? parsed.GetValue(option)! : default!;
        return given;
    }

    /// <summary>The help: both commands' options, each with its value's name, in the order they are defined.</summary>
    public string Usage()
    {
        var rows = m_Root.Options.Concat(m_Simulate.Options).Select(Label).ToList();
        var column = rows.Max(r => r.Length) + 1;
        var text = new StringBuilder();
        text.AppendLine("Usage: Skirmish [options]").AppendLine();
        WriteOptions(text, m_Root, column);
        text.AppendLine().AppendLine("Keys: F3 shows or hides the frame figures, F11 toggles fullscreen, F12 saves a screenshot into the profile's folder.");
        text.AppendLine().AppendLine("Usage: Skirmish simulate [options]");
        foreach (var line in m_Simulate.Description!.Split('\n')) text.Append("  ").AppendLine(line);
        text.AppendLine();
        WriteOptions(text, m_Simulate, column);
        return text.ToString().TrimEnd();
    }

    private static void WriteOptions(StringBuilder text, Command command, int column)
    {
        foreach (var option in command.Options)
        {
            var lines = option.Description!.Split('\n');
            text.Append("  ").Append(Label(option).PadRight(column)).AppendLine(lines[0]);
            foreach (var more in lines.Skip(1)) text.Append(' ', column + 2).AppendLine(more);
        }
    }

    private static string Label(Option option) => option.HelpName is { } value ? $"{option.Name} {value}" : option.Name;

    /// <summary>An option that takes no value.</summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option with one value, read by <paramref name="read"/>, which throws FormatException with the
    /// reason. Given twice, the last one counts.
    /// </summary>
    private static Option<T> Value<T>(string name, string helpName, string description, Func<string, T> read) => new(name)
    {
        HelpName = helpName,
        Description = description,
        Arity = ArgumentArity.OneOrMore,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "--";
            // Another option where the value should be: the value was left out.
            if (text.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError($"{name} needs a value");
                return default!;
            }
            try
            {
                return read(text);
            }
            catch (FormatException e)
            {
                result.AddError(e.Message);
                return default!;
            }
        },
    };

    private static string ReadProfile(string name) => ProfilePaths.IsValidProfileName(name)
        ? name
        : throw new FormatException($"profile name '{name}' may only use letters, digits, '-' and '_' (1 to 32 characters)");

    private static LogLevel? ReadLogLevel(string text) => text.ToLowerInvariant() switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "information" or "info" => LogLevel.Information,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        _ => null,
    };

    private static int Whole(string text, int min, int max, string mistake) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : throw new FormatException(mistake);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or a mistake that names the option.</summary>
    private static int Number(string option, string text, int min, int max, string what) =>
        Whole(text, min, max, $"{option} needs {what} from {min} to {max}, not '{text}'");

    /// <summary>`--help` and `--version`: a text on standard output and exit code 0, whatever else is given.</summary>
    private sealed class WriteAction(Func<string> text) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(text());
            return 0;
        }
    }
}
