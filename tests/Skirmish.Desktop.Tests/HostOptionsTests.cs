/*
 * Checks the command line at two levels. HostOptions.Parse returns either the options with a null
 * error, or null with a one-line error. CommandLineRun.Of takes the same arguments further and
 * shows the exit code, both output streams and what would have been started: code 0 for help and
 * version, 2 for a mistake, and StartCode when a run would begin. The game and the simulate
 * command have their own limits and their own layout of error text, so they are tested apart.
 */
using Skirmish.Desktop;

namespace Skirmish.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_give_the_default_windowed_game()
    {
        // Parse returns null on a mistake, so the null-forgiving mark holds only for arguments
        // that are expected to be right. Frames, ScreenshotPath and MatchLength stay null when
        // they are not given.
        var o = HostOptions.Parse([], out var error)!;
        Assert.Null(error);
        // A plain start is the main menu; the engine demo is a developer scene.
        Assert.Equal(("default", "MainMenu", false, null, null, null), (o.Profile, o.Scene, o.Offscreen, o.Frames, o.ScreenshotPath, o.MatchLength));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(["--profile", "alice_2", "--font", "/f.ttf", "--offscreen", "--frames", "30", "--screenshot", "out.png", "--scene", "MainMenu"], out _)!;
        Assert.Equal(("alice_2", "/f.ttf", true, 30, "out.png", "MainMenu"), (o.Profile, o.FontPath, o.Offscreen, o.Frames, o.ScreenshotPath, o.Scene));
        // Stats is checked both with and without its flag, so a value stuck at true would fail as
        // well.
        Assert.True(HostOptions.Parse(["--quick-match", "--stats"], out _)!.Stats);
        Assert.False(HostOptions.Parse(["--quick-match"], out _)!.Stats);
        Assert.Contains("--stats", HostOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("trace", Microsoft.Extensions.Logging.LogLevel.Trace)]
    [InlineData("Debug", Microsoft.Extensions.Logging.LogLevel.Debug)]
    [InlineData("info", Microsoft.Extensions.Logging.LogLevel.Information)]
    [InlineData("warning", Microsoft.Extensions.Logging.LogLevel.Warning)]
    [InlineData("ERROR", Microsoft.Extensions.Logging.LogLevel.Error)]
    [InlineData("critical", Microsoft.Extensions.Logging.LogLevel.Critical)]
    public void The_log_level_is_read_by_name(string name, Microsoft.Extensions.Logging.LogLevel level)
    {
        // The names are read without regard to case, as Debug and ERROR show, and info is the word
        // for Information. That is also the level when the option is absent.
        Assert.Equal(level, HostOptions.Parse(["--quick-match", "--log-level", name], out _)!.LogLevel);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, HostOptions.Parse([], out _)!.LogLevel);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--quick-match", "--version")]
    public void The_version_option_prints_the_version_and_starts_nothing(params string[] args)
    {
        var run = CommandLineRun.Of(args);
        // A null Started shows that nothing was launched, even where --quick-match came before
        // --version.
        Assert.Equal((0, $"Skirmish {HostOptions.Version}", "", null), (run.ExitCode, run.Stdout.Trim(), run.Stderr, run.Started));
        Assert.False(string.IsNullOrWhiteSpace(HostOptions.Version));
    }

    /// <summary>
    /// Help takes precedence over mistakes: --fly is unknown and 99 bots are too many, and either
    /// would give code 2 without --help. The simulate command prints the same usage text as the
    /// game.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("simulate", "--help")]
    [InlineData("--fly", "--help")]
    [InlineData("simulate", "--bots", "99", "--help")]
    public void Help_prints_the_usage_and_starts_nothing_even_beside_a_mistake(params string[] args)
    {
        var run = CommandLineRun.Of(args);
        Assert.Equal((0, HostOptions.Usage, "", null), (run.ExitCode, run.Stdout.Trim(), run.Stderr, run.Started));
    }

    [Fact]
    public void A_right_command_line_starts_the_game_or_the_matches_with_what_it_read()
    {
        var game = CommandLineRun.Of("--quick-match", "--bots", "3");
        Assert.Equal((CommandLineRun.StartCode, "", ""), (game.ExitCode, game.Stdout, game.Stderr));
        // A null Simulate marks a game run. For simulate, the number of bots is read from the
        // nested Simulate options and not from the outer ones.
        Assert.Equal((true, 3, null), (game.Started!.QuickMatch, game.Started.Bots, game.Started.Simulate));

        var simulate = CommandLineRun.Of("simulate", "--bots", "3", "--json");
        Assert.Equal(CommandLineRun.StartCode, simulate.ExitCode);
        Assert.Equal((true, 3), (simulate.Started!.Json, simulate.Started.Simulate!.Bots));
    }

    /// <summary>
    /// A word in square brackets gets no special meaning and is reported as an unknown option, just
    /// like --fly.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--bots needs a number from 0 to 8, not '9'", "--quick-match", "--bots", "9")]
    [InlineData("--profile needs a value", "--profile")]
    [InlineData("unknown option '[suggest]'", "[suggest]")]
    public void A_wrong_game_command_line_gives_code_2_its_reason_on_one_line_then_the_usage(string reason, params string[] args)
    {
        var run = CommandLineRun.Of(args);
        Assert.Equal((2, "", null), (run.ExitCode, run.Stdout, run.Started));
        // The reason comes first, then an empty line, then the whole usage. Trim drops only the
        // white space around the text, so the layout between the parts is compared exactly.
        Assert.Equal($"Skirmish: {reason}{Environment.NewLine}{Environment.NewLine}{HostOptions.Usage}", run.Stderr.Trim());
    }

    /// <summary>
    /// The limits differ from the game's: simulate needs at least 2 bots, where the game accepts 0
    /// to 8.
    /// </summary>
    [Theory]
    [InlineData("--bots needs a number of bots from 2 to 8, not '1'", "--bots", "1")]
    [InlineData("--online does not go with simulate", "--online")]
    [InlineData("give --level or --levels, not both", "--level", "3", "--levels", "1,2")]
    public void A_wrong_simulate_command_line_gives_code_2_and_one_line(string reason, params string[] args)
    {
        var run = CommandLineRun.Of(["simulate", .. args]);
        Assert.Equal((2, "", null), (run.ExitCode, run.Stdout, run.Started));
        // Here stderr is compared untrimmed, so it must be this single line with its line end,
        // which points to --help where the game would print the usage.
        Assert.Equal($"Skirmish simulate: {reason} (Skirmish --help lists the options){Environment.NewLine}", run.Stderr);
    }

    /// <summary>
    /// The options --scene, --level and --quick-match all set the scene, and the later one replaces
    /// the earlier: --level 2 followed by --scene Demo opens Demo, and the reverse order opens
    /// Level 2. The first case names no scene and so keeps MainMenu.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "--bots", "3", "--bots", "4")]
    [InlineData("QuickMatch", "--scene", "Demo", "--quick-match")]
    [InlineData("Demo", "--quick-match", "--scene", "Demo")]
    [InlineData("Level 2", "--scene", "Demo", "--level", "2")]
    [InlineData("Demo", "--level", "2", "--scene", "Demo")]
    [InlineData("Level 3", "--quick-match", "--level", "1", "--level", "3")]
    public void The_last_of_an_option_given_twice_and_of_the_scene_choosers_wins(string scene, params string[] args)
    {
        var o = HostOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
        if (args[0] == "--bots") Assert.Equal(4, o.Bots);
        // --quick-match still asks for a quick match's room even when another scene opens first.
        Assert.Equal(args.Contains("--quick-match"), o.QuickMatch);
    }

    [Fact]
    public void An_argument_that_starts_with_at_is_a_name_not_a_file_of_more_arguments()
    {
        var o = HostOptions.Parse(["--offscreen", "--screenshot", "@shot.png", "--font", "@font.ttf"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("@shot.png", "@font.ttf"), (o.ScreenshotPath, o.FontPath));
    }

    [Fact]
    public void A_quick_match_reads_its_room_options()
    {
        var o = HostOptions.Parse(["--quick-match", "--online", "--bots", "3", "--players", "2", "--map", "4", "--server", "10.0.0.5:4000", "--match-length", "30"], out var error)!;
        Assert.Null(error);
        // The single --server value is split at its colon into a host and a numeric port, here
        // 4000.
        Assert.Equal((true, true, 3, 2, 4, "10.0.0.5", 4000, Skirmish.Game.Lobby.QuickMatch.SceneName, 30),
            (o.QuickMatch, o.Online, o.Bots, o.Players, o.Map, o.ServerHost, o.ServerPort, o.Scene, o.MatchLength));
        Assert.Contains("--match-length S", HostOptions.Usage, StringComparison.Ordinal);
        // Bots is null when the option is absent, which keeps "not given" apart from an explicit
        // 0, itself a valid number of bots.
        Assert.Null(HostOptions.Parse(["--quick-match"], out _)!.Bots);
    }

    [Fact]
    public void The_help_names_every_developer_scene_and_each_opens_with_scene()
    {
        // The names come from the game's own list, so a scene added there without a mention in the
        // usage text fails this test.
        foreach (var name in Skirmish.Game.DevScenes.DeveloperScenes.Names)
        {
            Assert.Contains(name, HostOptions.Usage, StringComparison.Ordinal);
            Assert.Equal(name, HostOptions.Parse(["--scene", name], out _)!.Scene);
        }
    }

    [Fact]
    public void An_offscreen_run_without_a_frame_count_still_ends()
    {
        // An offscreen run has no window to close, so Parse must supply a frame count of its own.
        // The test leaves the number open.
        Assert.NotNull(HostOptions.Parse(["--offscreen"], out _)!.Frames);
    }

    /// <summary>
    /// An option name is not taken as the value of the option before it, so --font --offscreen
    /// lacks a value. A negative number is taken as one: --frames -3 is refused for its range.
    /// Flags accept no value, which makes the word after --offscreen an unknown option, and a
    /// repeated option without a value fails even if its first use was right.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fly")]
    [InlineData("needs a value", "--profile")]
    [InlineData("needs a value", "--font", "--offscreen")]
    [InlineData("positive whole number", "--frames", "0")]
    [InlineData("positive whole number", "--frames", "-3")]
    [InlineData("positive whole number", "--frames", "ten")]
    [InlineData("may only use", "--profile", "../other")]
    [InlineData("may only use", "--profile", "a b")]
    [InlineData("from 0 to 8", "--bots", "9")]
    [InlineData("from 1 to 8", "--players", "0")]
    [InlineData("from 1 to 4", "--map", "5")]
    [InlineData("HOST[:PORT]", "--server", "host:0")]
    [InlineData("from 10 to 3600", "--match-length", "9")]
    [InlineData("from 10 to 3600", "--match-length", "3601")]
    [InlineData("from 10 to 3600", "--match-length", "1.5")]
    [InlineData("needs a value", "--match-length")]
    [InlineData("needs trace, debug", "--log-level", "loud")]
    [InlineData("needs a value", "--log-level")]
    [InlineData("does not go with simulate", "simulate", "--log-level", "debug")]
    [InlineData("unknown option 'true'", "--offscreen", "true")]
    [InlineData("unknown option 'extra'", "--frames", "3", "extra")]
    [InlineData("needs a value", "--screenshot", "--stats")]
    [InlineData("--frames needs a value", "--frames", "3", "--frames")]
    [InlineData("--seed needs a value", "simulate", "--seed", "--seed", "4")]
    public void Mistakes_are_named(string expected, params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Contains(expected, error);
        // The error has to fit on one line because the simulate command prints it inside a single
        // line of stderr.
        Assert.DoesNotContain('\n', error!);
    }

    [Theory]
    [InlineData("1", "Level 1")]
    [InlineData("4", "Level 4")]
    public void The_level_option_opens_that_map(string number, string scene)
    {
        var o = HostOptions.Parse(["--offscreen", "--level", number, "--screenshot", "map.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("two")]
    public void A_level_number_out_of_range_is_named(string number)
    {
        // A word and a number outside 1 to 4 get the same message, so the user learns the valid
        // range in both cases.
        Assert.Null(HostOptions.Parse(["--level", number], out var error));
        Assert.Contains("map number from 1 to 4", error);
    }
}
